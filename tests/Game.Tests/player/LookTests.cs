/*
 * Tests how drags, fingers and mouse axes turn the player's view, and how the level's limits, the
 * field of view and the saved sensitivity shape that turn. In MouseLook, rotationXtemp and
 * rotationYtemp are the target angles, while rotationX and rotationY are the smoothed ones that
 * are shown, so tests of input read the former and tests of the view the latter. Sensitivity is
 * static and loaded from the preferences when a level or the settings panel starts; a test that
 * wants its own value sets it after Build.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class LookTests
{
    /// <summary>
    /// Brings an angle such as 325 back to -35, so that it can be compared with limits below zero.
    /// </summary>
    private static float Yaw(InputFixture f) => EulerMath.Wrap180(f.Rig.Transform.EulerAngles.Y);

    [Theory]
    // environment limits (maximum, minimum, start) -> start yaw, yaw range, pitch range
    [InlineData(new[] { 60f, -60f, 35f }, new[] { 20f, -10f, 0f }, 35f, -60f, 60f, -10f, 20f)]
    [InlineData(new[] { 10f, -80f, -30f }, new[] { 5f, -45f, 0f }, -30f, -80f, 10f, -45f, 5f)]
    // no environment: the constructor's limits, and the starting yaw of 35
    [InlineData(null, null, 35f, -360f, 360f, -60f, 60f)]
    public void The_level_sets_the_start_yaw_and_holds_the_view_inside_its_limits(
        float[]? rotX, float[]? rotY, float startYaw, float minYaw, float maxYaw, float minPitch, float maxPitch)
    {
        var f = new InputFixture { RotX = rotX, RotY = rotY }.Build();
        Assert.Equal(startYaw, Yaw(f), 2);
        Assert.Equal(startYaw, f.Look.rotationXtemp, 3);
        Assert.True(f.Look.is_flag_ignore_limit);
        Assert.Equal((minYaw, maxYaw, minPitch, maxPitch), (f.Look.minimumX, f.Look.maximumX, f.Look.minimumY, f.Look.maximumY));

        // A drag far beyond every limit, one way and then the other; the smoothed view never
        // leaves the limits either, not even for a frame.
        foreach (var step in new[] { new Vector2(400, 300), new Vector2(-400, -300) })
        {
            var at = new Vector2(640, 400);
            f.Press(at);
            for (int i = 0; i < 80; i++)
            {
                // Each frame moves 100 pixels across and 75 up or down. At 0.1 degree a pixel, 80
                // frames ask for 800 degrees of yaw, enough to cross even the widest range of 720.
                at += step / 4f;
                f.MoveTo(at);
                Assert.InRange(f.Look.rotationX, minYaw - 1e-3f, maxYaw + 1e-3f);
                Assert.InRange(f.Look.rotationY, minPitch - 1e-3f, maxPitch + 1e-3f);
            }
            f.Release();
            bool positive = step.X > 0;
            // The target stops exactly on the limit and does not store the excess, so the drag the
            // other way acts at once.
            Assert.Equal(positive ? maxYaw : minYaw, f.Look.rotationXtemp, 3);
            Assert.Equal(positive ? maxPitch : minPitch, f.Look.rotationYtemp, 3);
        }
    }

    [Fact]
    public void The_first_frame_keeps_the_pitch_within_forty_degrees_whatever_the_level_allows()
    {
        var f = new InputFixture
        {
            RotY = new[] { 80f, -80f, 0f },
            SetUpLook = look => look.rotationYtemp = 70f,
        }.Build();
        // The 70 degrees set before the first frame lie inside the level's 80, yet that frame cuts
        // them to 40.
        Assert.Equal(40f, f.Look.rotationY, 3);
        // Pitch has the opposite sign in the transform: a positive rotationY is a negative X
        // angle.
        Assert.Equal(-40f, EulerMath.Wrap180(f.Rig.Transform.EulerAngles.X), 2); // looking up
        // From the next frame on the level's wider limits are in force.
        Assert.Equal((-80f, 80f), (f.Look.minimumY, f.Look.maximumY));
    }

    [Fact]
    public void A_short_limits_list_keeps_the_default_limits_with_a_warning()
    {
        var f = new InputFixture { RotX = new[] { 60f, -60f } }.Build();
        // The two values given are not used in part; the list is ignored as a whole.
        Assert.Equal((-360f, 360f), (f.Look.minimumX, f.Look.maximumX));
        Assert.Contains(f.World.Log.Lines, l => l.Text.Contains("rot_x_limits needs three values"));
    }

    [Theory]
    // field of view, sensitivity, pixels dragged -> degrees of target yaw
    [InlineData(60f, 1f, 100f, 10f)]
    [InlineData(15f, 1f, 100f, 2.5f)]
    [InlineData(15f, 2f, 100f, 5f)]
    [InlineData(60f, 0.1f, 100f, 1f)]
    public void Degrees_per_pixel_follow_the_field_of_view_and_the_sensitivity(float fov, float sens, float pixels, float degrees)
    {
        var f = new InputFixture { FieldOfView = fov }.Build();
        // Build loads the saved sensitivity, so the test's value has to come after it.
        MouseLook.sensitivity = sens;
        float before = f.Look.rotationXtemp;
        f.Drag(new Vector2(pixels / 4f, 0), 4);
        Assert.Equal(fov / 600f, f.Look.sensitivityX, 5);
        // Degrees are pixels * field of view / 600 * sensitivity: 100 * 15 / 600 * 2 = 5.
        Assert.Equal(degrees, f.Look.rotationXtemp - before, 3);
    }

    [Fact]
    public void Zooming_in_while_dragging_slows_the_next_steps()
    {
        var f = new InputFixture { FieldOfView = 60f }.Build();
        var at = new Vector2(640, 400);
        f.Press(at);
        f.MoveTo(at += new Vector2(30, 0));
        float afterWide = f.Look.rotationXtemp;
        f.Camera.FieldOfView = 15f;
        f.MoveTo(at += new Vector2(30, 0));
        // The second 30 pixels turn 0.75 degrees instead of the 3 of the first, so the field of
        // view is read anew for each step.
        Assert.Equal(30f * 15f / 600f, f.Look.rotationXtemp - afterWide, 4);
    }

    [Theory]
    // the same 60-pixel drag in 1, 3 and 12 frames turns the view by the same 6 degrees
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void Equal_drags_turn_the_view_equally_at_any_speed_and_it_stops_on_release(int frames)
    {
        var f = new InputFixture().Build();
        float x0 = f.Look.rotationX;
        f.Drag(new Vector2(60f / frames, 0), frames);
        // Drag ends with the release frame, by which time the smoothed view has to be on its
        // target: 60 pixels at 0.1 degree are 6.
        Assert.Equal(x0 + 6f, f.Look.rotationX, 3);
        Assert.Equal(x0 + 6f, Yaw(f), 2);
        var rot = f.Rig.Transform.Rotation;
        f.Step(20); // released: no glide
        Assert.Equal(rot, f.Rig.Transform.Rotation);
    }

    [Fact]
    public void A_small_drag_back_turns_back_and_a_press_elsewhere_is_no_motion()
    {
        var f = new InputFixture().Build();
        f.Drag(new Vector2(40, 0), 3);
        float after = f.Look.rotationX;
        f.Drag(new Vector2(-2, 0), 1);
        Assert.True(f.Look.rotationX < after, "a drag to the left turns left");

        // Released and pressed again 300 pixels away between two frames: the jump is no drag.
        float before = f.Look.rotationX;
        f.Press(new Vector2(300, 400));
        f.Feed.MousePosition = new Vector2(600, 400);
        // The button reads as down in both frames, so only this count tells the game that a new
        // press came between them.
        f.Feed.MousePresses[0] = 1;
        f.Step();
        f.Release();
        Assert.Equal(before, f.Look.rotationX, 4);
    }

    [Fact]
    public void Every_moving_finger_on_the_view_is_a_drag_step_and_a_finger_on_a_widget_is_not()
    {
        var f = new InputFixture { WithFireButton = true }.Build();
        var feed = f.Feed;
        feed.TouchPoints.Add((3, new Vector2(600, 400)));
        feed.TouchPoints.Add((4, new Vector2(900, 400)));
        // The fingers land in this frame, which sets their starting points and turns nothing.
        f.Step();
        float before = f.Look.rotationXtemp;
        feed.TouchPoints.Clear();
        feed.TouchPoints.Add((3, new Vector2(610, 400)));
        feed.TouchPoints.Add((4, new Vector2(920, 400)));
        f.Step();
        // The steps of both fingers add up: 10 and 20 pixels give 3 degrees, not their average.
        Assert.Equal((10 + 20) * 60f / 600f, f.Look.rotationXtemp - before, 3);

        // A finger that went down on the fire button slides across the view: no look.
        feed.TouchPoints.Clear();
        // A frame without touches lifts both fingers before the next one lands.
        f.Step();
        feed.TouchPoints.Add((5, InputFixture.FireButtonCentre));
        f.Step();
        before = f.Look.rotationXtemp;
        for (int i = 1; i <= 5; i++)
        {
            feed.TouchPoints.Clear();
            // The button reaches 50 pixels from its centre and the finger ends 250 away. The touch
            // belongs to the widget it began on, wherever it goes.
            feed.TouchPoints.Add((5, InputFixture.FireButtonCentre + new Vector2(50 * i, 0)));
            f.Step();
        }
        Assert.Equal(before, f.Look.rotationXtemp);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Look_acts_only_while_the_hud_is_playing(int mode, bool turns)
    {
        var f = new InputFixture().Build();
        f.Hud!.Mode = mode;
        float before = f.Look.rotationXtemp;
        var rot = f.Rig.Transform.Rotation;
        f.Drag(new Vector2(20, 10), 5);
        // The target must stay still too, otherwise the view would jump when play resumes.
        Assert.Equal(turns, f.Look.rotationXtemp != before);
        Assert.Equal(turns, f.Rig.Transform.Rotation != rot);
    }

    [Fact]
    public void The_mouse_axes_turn_the_view_only_when_asked_and_only_until_the_first_drag()
    {
        var f = new InputFixture().Build();
        float before = f.Look.rotationXtemp;
        f.MoveTo(new Vector2(700, 400));
        f.MoveTo(new Vector2(760, 400));
        // Moving the mouse with no button down has no effect until mouse_axes_look is set.
        Assert.Equal(before, f.Look.rotationXtemp);

        f.Look.mouse_axes_look = true;
        f.MoveTo(new Vector2(820, 400));
        float moved = f.Look.rotationXtemp;
        Assert.True(moved > before);

        // A drag of a single pixel is enough to turn the mouse path off.
        f.Drag(new Vector2(1, 0), 1);
        float afterDrag = f.Look.rotationXtemp;
        f.MoveTo(new Vector2(900, 400));
        Assert.Equal(afterDrag, f.Look.rotationXtemp);

        // Re-enabled (the soldier close-up does so): the mouse path is armed again.
        f.Look.Enabled = false;
        f.Look.Enabled = true;
        f.MoveTo(new Vector2(960, 400));
        Assert.True(f.Look.rotationXtemp > afterDrag);
    }

    private static (World w, sensitivity_value s, UiSlider slider) Settings(float? stored)
    {
        var w = GameFixture.NewWorld();
        // The value has to be stored before the panel's first frame, which reads it.
        if (stored != null) w.Prefs.SetFloat("sen_value", stored.Value);
        var panel = w.Create("settings");
        var slider = panel.Add(new UiSlider());
        var s = panel.Add(new sensitivity_value { sen_slider = slider });
        w.Step(1f / 60f);
        return (w, s, slider);
    }

    [Theory]
    // stored value (null: none yet), slider moved to (null: untouched) -> stored, slider shown, sensitivity
    [InlineData(null, null, 1f, 0.5f, 1f)]
    [InlineData(1.6f, null, 1.6f, 0.8f, 1.6f)]
    [InlineData(null, 0.02f, 0.1f, 0.05f, 0.1f)]
    [InlineData(1f, 1f, 2f, 1f, 2f)]
    [InlineData(1f, 0.3f, 0.6f, 0.3f, 0.6f)]
    public void The_sensitivity_slider_shows_half_the_stored_value_and_keeps_it_between_a_tenth_and_two(
        float? stored, float? moveTo, float expectStored, float expectSlider, float expectSensitivity)
    {
        var (w, _, slider) = Settings(stored);
        // No frame runs between this and the checks, so moving the slider must store and apply the
        // value at once. A slider at 0.02 means 0.04, which is raised to 0.1, and the slider
        // itself then goes back to 0.05.
        if (moveTo != null) slider.Value = moveTo.Value;
        Assert.Equal(expectStored, w.Prefs.GetFloat("sen_value"), 4);
        Assert.Equal(expectSlider, slider.Value, 4);
        Assert.Equal(expectSensitivity, MouseLook.sensitivity, 4);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(40f, 2f)]
    [InlineData(0f, 0.1f)]
    public void A_level_looks_at_the_saved_sensitivity_without_the_settings_being_opened(float stored, float used)
    {
        // Only the static sensitivity matters here, so the fixture is not kept. A saved 40 is cut
        // to 2 and a saved 0 raised to 0.1, the same range the settings slider keeps.
        new InputFixture { SenValue = stored }.Build();
        Assert.Equal(used, MouseLook.sensitivity, 4);
    }
}
