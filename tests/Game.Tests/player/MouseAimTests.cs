/*
 * Drives the mouse look through a fake input feed and checks the angles, settings and input state
 * that result. A test builds an InputFixture, writes to its feed or to the static look settings,
 * then steps the world, because input takes effect only in a frame. Captured supplies the common
 * start: pointer captured and one frame already spent, so that later moves count as motion. The
 * remaining tests cover when the pointer is asked for, what losing the window does, very short
 * clicks, and the repair of stored settings.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class MouseAimTests
{
    /// <summary>
    /// Wrapped to the half-circle range so that it compares with the look's target: an Euler yaw of
    /// 300 reads as -60.
    /// </summary>
    private static float Yaw(InputFixture f) => EulerMath.Wrap180(f.Rig.Transform.EulerAngles.Y);

    /// <summary>A level in play with the host's capture granted, and one captured frame behind it.</summary>
    private static InputFixture Captured(int tut = 0, bool fireButton = false)
    {
        var f = new InputFixture { Tut = tut, WithFireButton = fireButton, SetUpLook = l => l.Owner.Add(new desktop_weapon_keys()) }.Build();
        f.Feed.PointerCaptured = true;
        // Set in the same frame as the capture, so the Step below takes this far-off point as the
        // place to measure from and not as a huge turn.
        f.Feed.MousePosition = new Vector2(5000, -3000); // where a captured pointer's virtual position may be
        f.Step();
        return f;
    }

    /// <summary>
    /// In the scoped rows the hip value must have no effect. In the last row 30 counts at scope
    /// sensitivity 1.5 give 45 times the degrees per count, added to yaw and, with Y inverted,
    /// taken from pitch.
    /// </summary>
    [Theory]
    // field of view, scoped, hip and scope sensitivity, invert Y, counts moved -> degrees of yaw and pitch
    [InlineData(55f, false, 1f, 1f, false, 100f, 0f)]
    [InlineData(55f, false, 2f, 0.5f, false, 100f, 50f)]
    [InlineData(8f, true, 2f, 0.5f, false, -100f, 40f)]
    [InlineData(8f, true, 1f, 1.5f, true, 30f, 30f)]
    public void Mouse_counts_turn_the_view_at_the_rate_of_the_view_and_the_hip_or_scope_sensitivity(
        float fov, bool scoped, float hip, float scope, bool invert, float dx, float dy)
    {
        var f = Captured();
        f.Camera.FieldOfView = fov;
        MouseLook.sensitivity = hip;
        look_settings.scope_sensitivity = scope;
        look_settings.invert_y = invert;
        Gun.Zooming = scoped;
        // Read after the capture frame, so the expected angles below are changes from wherever the
        // fixture left the view.
        float yaw0 = f.Look.rotationX, pitch0 = f.Look.rotationY;

        f.MoveTo(f.Feed.MousePosition + new Vector2(dx, dy));

        float k = look_settings.DegreesPerCount(fov) * (scoped ? scope : hip);
        Assert.Equal(yaw0 + dx * k, f.Look.rotationX, 3);
        Assert.Equal(pitch0 + (invert ? -dy : dy) * k, f.Look.rotationY, 3);
        // Applied at once, and nothing moves on once the mouse rests.
        Assert.Equal(f.Look.rotationX, Yaw(f), 2);
        // Ten idle frames must leave the rotation exactly equal, which rules out smoothing or
        // drift that carries on after the last count.
        var rot = f.Rig.Transform.Rotation;
        f.Step(10);
        Assert.Equal(rot, f.Rig.Transform.Rotation);
    }

    /// <summary>
    /// With limits a full circle apart the target wraps: 300 degrees to the right ends at 300 - 360
    /// = -60. With limits of 60 and -60, steps of 25 degrees give 25, 50 and then 60, where the
    /// view stays.
    /// </summary>
    [Theory]
    // yaw limits (maximum, minimum, start), counts moved right in steps -> final target yaw
    [InlineData(180f, -180f, 0f, 12, 300f, -60f)]   // a moving platform: round and on past the end
    [InlineData(180f, -180f, 0f, 12, -300f, 60f)]
    [InlineData(60f, -60f, 0f, 12, 300f, 60f)]      // a fixed post: its wall holds
    public void A_full_circle_of_yaw_limits_lets_the_view_turn_on_round_it(float max, float min, float start, int steps, float degrees, float expected)
    {
        var f = new InputFixture { RotX = new[] { max, min, start }, SetUpLook = l => l.Owner.Add(new desktop_weapon_keys()) }.Build();
        f.Feed.PointerCaptured = true;
        f.Step();
        f.Camera.FieldOfView = 60f;
        // Turns degrees into counts: 300 over 12 steps is 25 degrees a step, divided by the
        // degrees one count is worth at this field of view. The sum leaves out the hip
        // sensitivity, so it holds only while that is 1.
        float perStep = degrees / steps / look_settings.DegreesPerCount(60f);
        for (int i = 0; i < steps; i++) f.MoveTo(f.Feed.MousePosition + new Vector2(perStep, 0));
        Assert.Equal(expected, f.Look.rotationX, 1);
        // The working angle must respect the limits too, even when the total turn went past them.
        Assert.InRange(f.Look.rotationXtemp, min, max);
        Assert.Equal(EulerMath.Wrap180(expected), Yaw(f), 1);
    }

    [Fact]
    public void A_hand_movement_slides_the_picture_by_the_same_share_of_the_screen_at_every_zoom_step()
    {
        // Share of half the view that 50 counts slide the picture: the tangent of the turn over
        // the tangent of half the field of view. Dividing by 360 instead of 180 does the halving.
        float Share(float fov)
        {
            float turn = 50f * look_settings.DegreesPerCount(fov) * MathF.PI / 180f;
            return MathF.Tan(turn) / MathF.Tan(fov * MathF.PI / 360f);
        }
        float wide = Share(55f);
        // Half of 55 degrees has a tangent near 0.52 and half of 2 degrees one near 0.017, so the
        // turn per count has to shrink about thirtyfold for the shares to agree to two decimals.
        foreach (var fov in new[] { 30f, 15f, 6f, 2f }) Assert.Equal(wide, Share(fov), 2);
    }

    /// <summary>
    /// The first row meets every condition and each later row breaks at least one, so a condition
    /// dropped from the look shows up as a failing row. The fifth row has HUD mode 0 and is refused
    /// on the stopped time scale alone.
    /// </summary>
    [Theory]
    // HUD mode, look mode, time scale, focused -> the look asks for the pointer
    [InlineData(0, LookMode.Mouse, 1f, true, true)]
    [InlineData(-1, LookMode.Mouse, 1f, true, false)]
    [InlineData(1, LookMode.Mouse, 0f, true, false)]
    [InlineData(2, LookMode.Mouse, 0f, true, false)]
    [InlineData(0, LookMode.Mouse, 0f, true, false)] // the item store over a running level
    [InlineData(0, LookMode.Drag, 1f, true, false)]
    [InlineData(0, LookMode.Mouse, 1f, false, false)]
    public void The_pointer_is_captured_only_while_the_level_runs_with_no_panel_up(int mode, LookMode look, float scale, bool focused, bool captured)
    {
        var f = new InputFixture().Build();
        f.Hud!.Mode = mode;
        f.World.Time.TimeScale = scale;
        f.World.Prefs.SetInt(look_settings.LookModeKey, (int)look);
        // Load copies the stored mode into the static settings, so it has to come after SetInt and
        // before the frame in which the look decides.
        look_settings.Load(f.World.Prefs);
        f.Feed.Focused = focused;
        f.Step();
        Assert.Equal(captured, f.World.Input.WantCursorCaptured);
    }

    [Fact]
    public void The_jump_to_the_capture_point_is_no_motion_and_a_captured_left_button_fires_without_touching_the_screen()
    {
        var f = new InputFixture { Tut = 3, WithFireButton = true, SetUpLook = l => l.Owner.Add(new desktop_weapon_keys()) }.Build();
        // Read before the capture begins, which is why this test does not start from Captured: the
        // jump itself is under test.
        float yaw = f.Look.rotationX;
        f.Feed.PointerCaptured = true;
        f.Feed.MousePosition = new Vector2(90000, 400);
        f.Step();
        Assert.Equal(yaw, f.Look.rotationX);

        // Over the on-screen fire button's place, too: the captured pointer is no finger.
        f.Feed.MousePosition = InputFixture.FireButtonCentre;
        f.Step();
        // Moving to the button's place was real motion and may have turned the view. Taking the
        // yaw here lets the last check show that the press alone turns nothing.
        float turned = f.Look.rotationX;
        f.Press(InputFixture.FireButtonCentre);
        Assert.Empty(f.World.Input.Touches);
        Assert.False(f.FireButton!.IsHeld);
        Assert.Equal(1, f.Tutorial.CompleteTut); // the fire input ran
        Assert.Equal(turned, f.Look.rotationX);
        f.Release();
    }

    [Fact]
    public void Losing_the_window_pauses_a_running_level()
    {
        var f = Captured();
        // One frame without focus is enough to switch the HUD to paused, stop time and give the
        // pointer back.
        f.Feed.Focused = false;
        f.Step();
        Assert.Equal(HudMode.Paused, f.Hud!.Mode);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.False(f.World.Input.WantCursorCaptured);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_one_frame_of_the_button_down()
    {
        var f = new InputFixture().Build();
        var input = f.World.Input;
        // The feed counts presses per button, so a click that is over before the frame starts is
        // still seen. It is spread over frames: down and Began in the first, up and Ended in the
        // second, no touch in the third.
        f.Feed.MousePresses[0] = 1; // pressed and released between two frames
        f.Step();
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);
        f.Step();
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
        f.Step();
        Assert.Empty(input.Touches);
    }

    /// <summary>
    /// The rows show the scope sensitivity held between 0.1 and 2 (50 becomes 2, -3 becomes 0.1)
    /// and NaN replaced by 1. An invert value of 7 or -1 counts as off, and an unknown look mode
    /// falls back to the mouse.
    /// </summary>
    [Theory]
    // stored scope sensitivity, invert Y, look mode -> what the level uses
    [InlineData(0.6f, 1, 1, 0.6f, true, LookMode.Drag)]
    [InlineData(50f, 0, 0, 2f, false, LookMode.Mouse)]
    [InlineData(float.NaN, 7, 9, 1f, false, LookMode.Mouse)]
    [InlineData(-3f, -1, -1, 0.1f, false, LookMode.Mouse)]
    public void Stored_look_settings_are_pulled_back_to_valid_values_on_load(float scope, int invert, int mode, float useScope, bool useInvert, LookMode useMode)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetFloat(look_settings.ScopeSensitivityKey, scope);
        prefs.SetInt(look_settings.InvertYKey, invert);
        prefs.SetInt(look_settings.LookModeKey, mode);
        look_settings.Load(prefs);
        Assert.Equal((useScope, useInvert, useMode), (look_settings.scope_sensitivity, look_settings.invert_y, look_settings.look_mode));
    }
}
