/*
 * Exercises the scope from the raise of the weapon to the view, sway, sound of the bolt and
 * controls around it. A GunFixture supplies the gun, camera and a log of messages, and tests then
 * call the gun and run frames, since the camera follows only when a frame passes. Gun.Zooming
 * turns true as soon as Zoom is called, while zoom_temp_bool waits for the raise to finish, so
 * tests that need the zoomed view go through RaiseScope first. Zooming and IndexZoom are static
 * and shared by all guns. Later tests cover the zoom steps, the clip display, the dial and the
 * camera rig.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class ScopeTests
{
    /// <summary>Opens the scope and waits for the raise to finish.</summary>
    private static void RaiseScope(GunFixture f)
    {
        f.Gun.Zoom();
        Assert.True(Gun.Zooming);
        // The limit of 60 frames is a second, well over the 0.3 s raise, so a raise that never
        // ends fails here and not in a later check.
        Assert.True(f.World.RunUntil(() => f.Gun.zoom_temp_bool, 60));
    }

    [Fact]
    public void The_view_changes_only_once_the_raise_animation_has_played_to_its_end()
    {
        var f = new GunFixture(stability: 1, withScope: true);
        f.Gun.fov_radial_slider_value(100f);
        f.Gun.Zoom();
        f.World.Run(10); // 0.17 s of a 0.3 s raise
        Assert.False(f.Gun.zoom_temp_bool);
        Assert.InRange(f.Camera.FieldOfView, 59.9f, 60.1f);
        Assert.True(f.World.RunUntil(() => f.Gun.zoom_temp_bool, 30));
        // The flag only says that the raise is over; the camera takes the dialled value in the
        // frame after it.
        f.World.Run(1);
        Assert.Equal(15f, f.Camera.FieldOfView, 3);
    }

    [Fact]
    public void A_weapon_without_a_raise_animation_zooms_at_once()
    {
        // Built without a scope, so there is no raise to wait for, and a single frame brings both
        // the flag and the view.
        var f = new GunFixture(stability: 2);
        f.Gun.fov_radial_slider_value(100f);
        f.Gun.Zoom();
        f.World.Run(1);
        Assert.True(f.Gun.zoom_temp_bool);
        Assert.Equal(10f, f.Camera.FieldOfView, 3);
    }

    /// <summary>
    /// The view runs in a straight line from 40 degrees at 0 percent to 15 at 100 percent for
    /// stability 1, with 5 degrees less at the end for each further point. Stability 5 at 70
    /// percent gives 40 - 45 * 0.7 = 8.5; at 90 percent the sum is -0.5, so the minimum applies and
    /// the view stays above zero.
    /// </summary>
    [Theory]
    // stability stat, dial percent, field of view
    [InlineData(1, 0f, 40f)]
    [InlineData(1, 50f, 27.5f)]
    [InlineData(1, 100f, 15f)]
    [InlineData(2, 100f, 10f)]
    [InlineData(3, 100f, 5f)]
    [InlineData(4, 100f, Gun.MinZoomFieldOfView)]
    [InlineData(5, 90f, Gun.MinZoomFieldOfView)]
    [InlineData(5, 70f, 8.5f)]
    public void The_zoomed_view_follows_the_dial_within_the_stability_range(int stability, float dial, float fov)
    {
        var f = new GunFixture(stability: stability, withScope: true);
        RaiseScope(f);
        f.Gun.fov_radial_slider_value(dial);
        f.World.Run(1);
        Assert.Equal(fov, f.Camera.FieldOfView, 3);
        Assert.True(f.Camera.FieldOfView > 0f);
    }

    [Fact]
    public void Leaving_the_scope_eases_the_view_back_and_switching_weapons_restores_it_at_once()
    {
        var f = new GunFixture(withScope: true);
        RaiseScope(f);
        f.Gun.fov_radial_slider_value(100f);
        f.World.Run(1);
        f.Gun.Zoom();
        f.World.Run(1);
        // One frame closes a tenth of the gap: 15 + 4.5 = 19.5 degrees. SetActive below skips this
        // easing and must land on exactly 60.
        Assert.Equal(15f + (60f - 15f) / 10f, f.Camera.FieldOfView, 3);
        f.Gun.SetActive(true);
        Assert.Equal(60f, f.Camera.FieldOfView);
        Assert.False(Gun.Zooming);
    }

    /// <summary>
    /// The mark itself counts on both sides: reaching 5 fades once, and a second frame at 5 already
    /// counts as coming back, which fades again and leaves the scope. At 4.9 the mark is never
    /// reached, and at 5.1 the dial stays past it.
    /// </summary>
    [Theory]
    // dial values on successive frames, "fade_in" count, still zoomed at the end
    [InlineData(new[] { 0f, 5f, 5f }, 2, false)]
    [InlineData(new[] { 0f, 20f, 5f }, 2, false)]
    [InlineData(new[] { 0f, 20f, 3f }, 2, false)]
    [InlineData(new[] { 0f, 4.9f, 4.9f }, 0, true)]
    [InlineData(new[] { 0f, 5.1f, 5.1f }, 1, true)]
    public void The_dial_passing_its_five_percent_mark_fades_and_coming_back_leaves_the_scope(float[] dial, int fades, bool zoomed)
    {
        var f = new GunFixture(withScope: true);
        RaiseScope(f);
        foreach (var v in dial)
        {
            f.Gun.fov_radial_slider_value(v);
            // A frame after each value, so the gun sees them one by one; otherwise only the last
            // value of the row would be left to act on.
            f.World.Run(1);
        }
        Assert.Equal(fades, f.Of("fade").Count(l => l == "fade:fade_in"));
        Assert.Equal(zoomed, Gun.Zooming);
        // The player is told to move again just once, and only when the scope was left.
        Assert.Equal(zoomed ? 0 : 1, f.Of("player").Count(l => l == "player:now_move"));
    }

    [Fact]
    public void A_bolt_started_while_zoomed_tilts_and_kicks_the_camera()
    {
        var shell = new Template("shell", w => { var o = w.Create("shell"); o.Add(new Rigidbody()); o.Add(new SphereCollider { Radius = 0.05f }); return o; });
        var f = new GunFixture(withScope: true, configure: g => g.Shell = shell);
        f.Gun.ShellSpawn = f.World.Create("ejector", f.Gun.Owner);
        f.Target("rock", "blocker", 20f);
        RaiseScope(f);
        f.Gun.Shoot();
        Assert.True(f.World.RunUntil(() => f.Gun.gunState == GunState.Bolt, 120));
        Assert.Equal(0, f.Gun.Clip);
        // Compared to the nearest whole degree, which leaves room for a little easing since the
        // tilt was set. The tilt then swings from 20 to -5 once the bolt is out.
        Assert.Equal(20f, f.Motor.localCameraRotationOffset.Z, 0);
        Assert.InRange(f.Motor.stunY, 0.15f, 0.2f);

        Assert.True(f.World.RunUntil(() => f.Gun.boltout, 60));
        Assert.Equal(-5f, f.Motor.localCameraRotationOffset.Z, 0);
        Assert.NotNull(f.World.Find("shell"));
        // Five seconds of frames and five more as margin, after which the ejected shell has to be
        // gone.
        f.World.Run(5 * 60 + 5);
        Assert.Null(f.World.Find("shell"));
    }

    [Fact]
    public void The_weapon_model_is_hidden_and_the_sway_on_exactly_while_zoomed()
    {
        var f = new GunFixture(withScope: true, configure: g => g.MouseSensitive = 2f);
        var gunView = f.World.Create("gun_view", f.Rig).Add(new Camera());
        f.Motor.GunView = gunView;
        RaiseScope(f);
        f.World.Run(1);
        Assert.False(gunView.Enabled);
        Assert.True(f.Motor.Noise);
        // The zoomed sensitivity is the gun's own, times 0.16 / 10, times the field of view of the
        // zoom step: 2 * 0.016 * 30 = 0.96. Leaving the scope brings back the plain 2.
        Assert.Equal(2f * 0.16f / 10f * 30f, f.Motor.sensitivityXMult, 4);
        f.Gun.Zoom();
        f.World.Run(1);
        Assert.True(gunView.Enabled);
        Assert.False(f.Motor.Noise);
        Assert.Equal(2f, f.Motor.sensitivityYMult);
    }

    /// <summary>
    /// The index stops at both ends of the list: going down from 0 stays at 0, going up from 3
    /// stays at 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(1, 2, 3)]
    [InlineData(1, 3, 3)]
    [InlineData(-1, 3, 2)]
    public void Zoom_steps_stay_within_the_list(int delta, int from, int to)
    {
        var f = new GunFixture();
        Gun.IndexZoom = from;
        f.Gun.ZoomDelta(delta);
        Assert.Equal(to, Gun.IndexZoom);
    }

    [Theory]
    [InlineData(ButtonType.zoomIn, 2, 3)]
    [InlineData(ButtonType.zoomIn, 3, 3)]
    [InlineData(ButtonType.zoomOut, 0, 0)]
    [InlineData(ButtonType.zoomOut, 3, 2)]
    public void The_zoom_step_buttons_move_one_step_up_to_the_fourth(ButtonType kind, int from, int to)
    {
        var f = new GunFixture();
        var button = f.World.Create("step").Add(new ZoomInOut { btnType = kind });
        Gun.IndexZoom = from;
        button.ButtonPressedAction();
        Assert.Equal(to, Gun.IndexZoom);
    }

    [Fact]
    public void A_short_step_list_is_read_at_its_last_step_when_the_buttons_go_past_it()
    {
        var f = new GunFixture(withScope: true, configure: g => g.ZoomFOVLists = new[] { 30f, 20f });
        RaiseScope(f);
        // Index 3 lies past this two-entry list. The gun must read the last entry, 20, which gives
        // 1 * 0.016 * 20 = 0.32, and must do so without an exception in the log.
        Gun.IndexZoom = 3;
        f.World.Run(2);
        Assert.Equal(1f * 0.16f / 10f * 20f, f.Gun.MouseSensitiveZoom, 5);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Text.Contains("Exception"));
    }

    [Theory]
    // rounds ready, icons shown (elements 1..5), spent-round effect shown
    [InlineData(3, "11100", true)]
    [InlineData(5, "11111", false)]
    [InlineData(0, "00000", true)]
    public void The_clip_display_shows_one_icon_per_round(int rounds, string shown, bool spent)
    {
        var f = new GunFixture();
        game_data.Instance!.ist_clip_size = 5;
        // Element 0 stays null because icons are numbered from 1, so round n belongs to element n;
        // the checks skip the first element for the same reason.
        var icons = new SceneObject?[6];
        for (int i = 1; i < 6; i++) icons[i] = f.World.Create("icon" + i);
        var spentFx = f.World.Create("spent");
        spentFx.SetActive(false);
        var display = f.World.Create("clip").Add(new clip_size_manager { bullets = icons, fired_bullet_anim = spentFx });
        f.World.Run(1);
        // The first frame has taken the clip size as the previous count. The rows below 5 are
        // therefore a drop and show the spent-round effect, while 5 is no change.
        Assert.Equal(5, display.last_time_bullets);

        display.set_bullet_active(rounds);

        Assert.Equal(shown, string.Concat(icons.Skip(1).Select(o => o!.ActiveSelf ? '1' : '0')));
        Assert.Equal(spent, spentFx.ActiveSelf);
    }

    [Fact]
    public void A_shot_updates_the_clip_display_through_the_panel()
    {
        var f = new GunFixture(clipStat: 3);
        game_data.Instance!.ist_clip_size = 3;
        var icons = new SceneObject?[4];
        for (int i = 1; i < 4; i++) icons[i] = f.World.Create("icon" + i);
        var panel = f.World.Create("clip");
        panel.Add(new clip_size_manager { bullets = icons });
        f.Gun.clip_size_panel = panel;
        f.World.Run(1);
        f.Gun.Shoot();
        // No frame runs after Shoot, so the gun has to update the panel within the call: three
        // rounds less one leaves the first two icons.
        Assert.Equal(new[] { true, true, false }, icons.Skip(1).Select(o => o!.ActiveSelf));
    }

    [Fact]
    public void Dragging_the_dial_down_sets_the_zoom_in_percent_of_the_way_to_the_bottom()
    {
        var f = new GunFixture();
        var bar = f.World.Create("bar").Add(new Scopefall.Engine.UI.UiImage());
        var dial = f.World.Create("dial").Add(new radial_slider_zoom { _bar = bar });
        f.World.Run(1);
        var feed = f.World.Input.Feed;

        // The press carries only default event data, so the finger id 3 checked below must come
        // from the touch found in the next frame.
        dial.OnPointerDown(default);
        feed.TouchPoints.Add((3, new Vector2(900f, 400f)));
        f.World.Run(1);
        Assert.Equal(3, dial.slider_finger_id);
        Assert.Contains("player:do_not_move:3", f.Lines);

        feed.TouchPoints[0] = (3, new Vector2(905f, 200f));
        f.World.Run(1);
        // The finger went from height 400 to 200, half of the way down to 0, hence 50 percent; the
        // 5 units sideways do not count.
        Assert.Equal(50f, dial._value, 3);
        Assert.Equal(50f, f.Gun.value_radial_slider, 3);
        // A full dial fills 155 of the image's 360 degrees, so half of it is a fill of about
        // 0.215.
        Assert.Equal(0.5f * 155f / 360f, bar.FillAmount, 4);

        feed.TouchPoints.Clear();
        f.World.Run(2);
        Assert.False(dial.can_save_value);
        // An id of -1 means that no finger holds the dial.
        Assert.Equal(-1, dial.slider_finger_id);
        Assert.Contains("player:now_move", f.Lines);
    }

    [Fact]
    public void The_rig_kicks_the_view_up_and_eases_the_kick_and_the_tilt_back()
    {
        var f = new GunFixture();
        // The second rig has a camera of its own, so its kick is measured apart from the fixture's
        // view.
        var eye = f.World.Create("eye", f.Rig).Add(new Camera());
        var rig = f.World.Create("rig2", f.Rig).Add(new FPSController { FPSCamera = eye });
        f.World.Run(1);

        rig.stunY = 10f;
        rig.localCameraRotationOffset = new Vector3(0f, 0f, 20f);
        f.World.Run(1);
        // One frame removes a twentieth of the kick. At that rate 180 frames leave about 0.001 of
        // the 10 degrees, inside the limit checked at the end.
        Assert.Equal(9.5f, rig.stunY, 3);
        Assert.True(eye.Transform.Forward.Y > MathF.Sin(9f * MathF.PI / 180f)); // looking up by the kick

        f.World.Run(180);
        Assert.InRange(rig.stunY, 0f, 0.01f);
        Assert.InRange(rig.localCameraRotationOffset.Z, 0f, 0.1f);
        Assert.InRange(eye.Transform.Forward.Y, -0.01f, 0.01f);
    }
}
