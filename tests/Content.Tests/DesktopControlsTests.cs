/*
 * Checks what a player does with keyboard and mouse in the real menu and level: backing out with
 * Escape, changing the desktop settings, healing too late, and aiming through the scope. Launch
 * builds a world on a preference store; the settings test launches twice on one store to stand for
 * a restart. Input is written into Input.Feed and takes effect on the next stepped frame, so a
 * press needs a step before its release. Panels are judged through Shown, and changes that take
 * time are awaited with RunUntil and a frame limit.
 */
using Scopefall.Content.Menu;
using Scopefall.Content.Scenes;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>Escape, the settings' desktop switches and their survival across a restart, in the real scenes.</summary>
public class DesktopControlsTests
{
    /// <summary>
    /// Sets the static level_no before the load, so a value left by an earlier world cannot choose
    /// the level.
    /// </summary>
    private static World Launch(PreferenceStore prefs, string scene)
    {
        var w = GameplayWorld.New(prefs, 5);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(scene);
        w.Run(5);
        return w;
    }

    /// <summary>
    /// One frame down and one frame up, so that two calls in a row are two separate presses.
    /// </summary>
    private static void Escape(World w)
    {
        w.Input.Feed.KeysHeld.Add(Key.Escape);
        w.Step(1f / 60f);
        w.Input.Feed.KeysHeld.Remove(Key.Escape);
        w.Step(1f / 60f);
    }

    /// <summary>
    /// False for a missing object as well as a hidden one, so tests asserting that a panel is gone
    /// usually assert first that it was open.
    /// </summary>
    private static bool Shown(World w, string name) => w.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void Escape_pauses_and_resumes_a_level_and_steps_back_out_of_the_pause_settings()
    {
        var w = Launch(PreferenceStore.InMemory(), AssaultScene.Name);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var hud = w.FindAll<InGameGUI>().Single();
        Assert.Equal(HudMode.Playing, hud.Mode);

        Escape(w);
        // Mode 1 is paused and goes with a stopped clock; mode 0 is playing at normal speed. Both
        // are compared, since a pause that left the time scale at 1 would let the fight go on.
        Assert.Equal((1, 0f), (hud.Mode, w.Time.TimeScale));
        Escape(w);
        Assert.Equal((0, 1f), (hud.Mode, w.Time.TimeScale));

        Escape(w);
        Pointer.Click(w, Pointer.Button(w, "pause_settings_btn"));
        Assert.True(Shown(w, "pause_settings_panel"));
        Escape(w);
        // The first Escape closes just the settings and the game stays paused; it takes a second
        // one to resume.
        Assert.False(Shown(w, "pause_settings_panel"));
        Assert.True(Shown(w, "pause_panel"));
        Assert.Equal(HudMode.Paused, hud.Mode);
        Escape(w);
        Assert.Equal(HudMode.Playing, hud.Mode);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Escape_goes_back_one_panel_in_the_menus()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", 1);
        var w = Launch(prefs, MainMenuScene.Name);
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        Assert.True(Shown(w, "level_selection_panel"));
        Escape(w);
        Assert.False(Shown(w, "level_selection_panel"));
        // Play and continue led two panels deep, so it takes a second Escape to reach the main
        // menu again.
        Escape(w);
        Assert.True(Shown(w, "main_menu_panel"));

        Pointer.Click(w, Pointer.Button(w, "settings"));
        Escape(w);
        Assert.True(Shown(w, "main_menu_panel"));
        Assert.False(Shown(w, "setting_menu_panel"));
        // Nothing behind the main menu itself: Escape there leaves it as it is.
        Escape(w);
        Assert.True(Shown(w, "main_menu_panel"));
    }

    [Theory]
    [InlineData("graphics", "setting_menu_panel")]
    [InlineData("language", "main_menu_panel")]
    [InlineData("exit", "main_menu_panel")]
    public void Escape_closes_the_graphics_and_language_panels_and_the_quit_question(string opened, string backTo)
    {
        var prefs = PreferenceStore.InMemory();
        // A stored language other than 1 makes it visible at the end if closing the panel were to
        // overwrite the choice.
        prefs.SetInt("language_selected", 2);
        prefs.SetInt("yes_no_rate_us", -1);
        var w = Launch(prefs, MainMenuScene.Name);
        string panel = opened switch { "graphics" => "graphics_panel", "language" => "languages_panel", _ => "want_to_rate" };
        // The graphics button sits inside the settings, so those are opened first, and Escape has
        // to return there instead of to the main menu.
        if (opened == "graphics") Pointer.Click(w, Pointer.Button(w, "settings"));
        Pointer.Click(w, Pointer.Button(w, opened));
        w.Run(3);
        Assert.True(Shown(w, panel), panel + " did not open");
        Escape(w);
        w.Run(2);
        Assert.False(Shown(w, panel), "Escape left " + panel + " open");
        Assert.True(Shown(w, backTo));
        // Escape on the quit question means staying, so it must not count as a request to quit.
        Assert.False(w.Platform.QuitRequested);
        // Closing the language panel keeps the language chosen before.
        Assert.Equal(2, prefs.GetInt("language_selected"));
    }

    [Fact]
    public void The_quit_question_has_a_way_to_stay()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", 1);
        prefs.SetInt("yes_no_rate_us", -1);
        var w = Launch(prefs, MainMenuScene.Name);
        Pointer.Click(w, Pointer.Button(w, "exit"));
        Assert.True(Shown(w, "want_to_rate"));
        Pointer.Click(w, Pointer.Button(w, "want_rate_stay"));
        w.Run(2);
        Assert.False(Shown(w, "want_to_rate"));
        Assert.True(Shown(w, "main_menu_panel"));
        Assert.False(w.Platform.QuitRequested);
    }

    [Fact]
    public void The_desktop_settings_are_stored_and_read_back_by_the_next_run()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", 1);
        var w = Launch(prefs, MainMenuScene.Name);
        Pointer.Click(w, Pointer.Button(w, "settings"));
        // One click on each switch turns it from its default to the other state, stored as 1 for
        // all three.
        foreach (var b in new[] { "invert_y_btn", "look_mode_btn", "fullscreen_btn" }) Pointer.Click(w, Pointer.Button(w, b));
        // Last is static and refers to a menu scene; it is read before the second launch below.
        var scope = MainMenuScene.Last!.Canvas.GetComponentsInChildren<UiSlider>().Single(s => s.Owner.Name == "scope_sensitivity_slider");
        scope.Value = 0.8f;
        Assert.Equal((1, 1, 1), (prefs.GetInt(look_settings.InvertYKey), prefs.GetInt(look_settings.LookModeKey), prefs.GetInt(look_settings.FullscreenKey)));
        // The stored sensitivity is twice the slider position: 0.8 becomes 1.6.
        Assert.Equal(1.6f, prefs.GetFloat(look_settings.ScopeSensitivityKey), 4);
        Assert.True(w.Platform.WantFullscreen);

        // A new run on the same store: the level uses them, and the settings show them.
        var next = Launch(prefs, AssaultScene.Name);
        // look_settings is static, so these values are read after the second launch, along with
        // the labels of the level's own settings panel. A stored look mode of 1 comes back as
        // Drag.
        Assert.Equal((true, LookMode.Drag, 1.6f), (look_settings.invert_y, look_settings.look_mode, look_settings.scope_sensitivity));
        Pointer.Click(next, Pointer.Button(next, "start_btn"));
        Escape(next);
        Pointer.Click(next, Pointer.Button(next, "pause_settings_btn"));
        // Hidden panels also carry texts, so the labels are limited to those on active objects.
        var labels = next.FindAll<UiText>().Where(t => t.Owner.ActiveInHierarchy).Select(t => t.Text).ToList();
        Assert.Contains("INVERT Y: ON", labels);
        Assert.Contains("AIM: DRAG", labels);
        Assert.Contains("FULLSCREEN: ON", labels);
    }

    [Fact]
    public void A_medic_kit_is_refused_and_kept_once_the_killing_hit_has_landed()
    {
        var prefs = PreferenceStore.InMemory();
        var w = Launch(prefs, AssaultScene.Name);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var hud = w.FindAll<InGameGUI>().Single();
        var player = w.FindWithTag("Player")!;
        var health = player.GetComponent<player_damage_controller>()!;
        int kits = prefs.GetInt("medic_pack_count");
        // The test stores no kits itself, so the game has to grant some on a new store; with none
        // to use, the refusal below would prove nothing.
        Assert.True(kits > 0);

        player.SendMessage("make_damage", 1000f);
        // The player is dead as soon as the message returns. The click on the kit therefore falls
        // between the killing hit and the fail panel, which comes some frames later.
        Assert.True(health.is_player_dead);
        Pointer.Click(w, Pointer.Button(w, "medi_kit_btn"));
        Assert.Equal(kits, prefs.GetInt("medic_pack_count"));
        // overall_damage counts damage taken, not health left, so a kit that worked would have
        // lowered it.
        Assert.True(health.overall_damage >= 100f);
        Assert.True(w.RunUntil(() => hud.level_fail_panel is { ActiveSelf: true }, 300));
    }

    [Fact]
    public void Fire_and_scope_buttons_leave_the_view_while_the_mouse_aims_and_work_when_the_pointer_is_free()
    {
        var w = Launch(PreferenceStore.InMemory(), AssaultScene.Name);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(30);
        var fire = w.Find("shoot_btn")!;
        var scope = w.Find("zoom_btn")!;
        float Width(SceneObject o) => o.GetComponent<UiRect>()!.WorldRect.Width;

        w.Input.Feed.PointerCaptured = true;
        w.Run(2);
        Assert.True(fire.ActiveInHierarchy && scope.ActiveInHierarchy, "the buttons stay active for the weapon's cycle");
        // While the mouse aims, the buttons are hidden by taking their width to 0 and not by
        // deactivating them.
        Assert.Equal(0f, Width(fire));
        Assert.Equal(0f, Width(scope));
        // The mouse's own right button is the scope.
        w.Input.Feed.MouseButtons[1] = true;
        w.Step(1f / 60f);
        w.Input.Feed.MouseButtons[1] = false;
        Assert.True(w.RunUntil(() => w.Find("zoom_panel") is { ActiveInHierarchy: true }, 180), "the right button did not open the scope");
        // A second press of the same button closes the scope, so it works as a toggle and must be
        // released in between.
        w.Input.Feed.MouseButtons[1] = true;
        w.Step(1f / 60f);
        w.Input.Feed.MouseButtons[1] = false;
        Assert.True(w.RunUntil(() => w.Find("zoom_panel") is not { ActiveInHierarchy: true }, 180));

        // A free pointer (drag aim): the buttons are back and a click on SCOPE works.
        w.Input.Feed.PointerCaptured = false;
        w.Run(2);
        Assert.True(Width(fire) > 100f && Width(scope) > 50f);
        // The scope button may come back some frames after the zoom has closed, so the click waits
        // until it is active.
        Assert.True(w.RunUntil(() => scope.ActiveInHierarchy, 180));
        Pointer.Click(w, scope.GetComponent<UiButton>()!);
        Assert.True(w.RunUntil(() => w.Find("zoom_panel") is { ActiveInHierarchy: true }, 180), "a click on SCOPE did not open the scope");
    }

    [Fact]
    public void A_shot_through_the_scope_shows_the_muzzle_glow_for_a_moment()
    {
        var w = Launch(PreferenceStore.InMemory(), AssaultScene.Name);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Input.Feed.MouseButtons[1] = true;
        w.Step(1f / 60f);
        w.Input.Feed.MouseButtons[1] = false;
        Assert.True(w.RunUntil(() => w.Find("zoom_panel") is { ActiveInHierarchy: true }, 180), "the scope did not open");
        var glow = w.FindAll<scope_view>().Single().muzzle_glow!;
        Assert.False(glow.ActiveSelf);

        // Space is held until the shot lights the glow, then released so that another shot does
        // not light it again while its end is awaited.
        w.Input.Feed.KeysHeld.Add(Key.Space);
        Assert.True(w.RunUntil(() => glow.ActiveSelf, 30), "no glow after the shot");
        w.Input.Feed.KeysHeld.Remove(Key.Space);
        Assert.True(w.RunUntil(() => !glow.ActiveSelf, 30), "the glow stayed on");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(700, 700)]
    [InlineData(2560, 1080)]
    public void The_scope_is_a_circle_on_every_window_shape_with_black_to_the_edges(int width, int height)
    {
        // Launch is not used here because the window size has to be set before the scene loads.
        var w = GameplayWorld.New(PreferenceStore.InMemory(), 5);
        w.Screen.Width = width;
        w.Screen.Height = height;
        GameManager.level_no = 1;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Input.Feed.MouseButtons[1] = true;
        w.Step(1f / 60f);
        w.Input.Feed.MouseButtons[1] = false;
        Assert.True(w.RunUntil(() => w.Find("zoom_panel") is { ActiveInHierarchy: true }, 180), "the scope did not open");
        w.Run(2);

        var eyepiece = w.Find("zoom_panel")!.GetComponent<UiRect>()!;
        // WorldRect is in canvas units; multiplying by the scale factor gives window pixels, the
        // unit the window size is in.
        float k = eyepiece.Canvas!.ScaleFactor;
        var r = eyepiece.WorldRect;
        float pw = r.Width * k, ph = r.Height * k;
        // The picture's circle spans its height: it stays round when the picture keeps its shape.
        Assert.Equal(ScopeFit.PictureSize.X / ScopeFit.PictureSize.Y, pw / ph, 2);
        // Together with the next check this means the largest fit: within the window, give or take
        // a pixel, and touching it in one direction. A square picture in 800 by 600 would measure
        // 600 by 600.
        Assert.True(pw <= width + 1 && ph <= height + 1, $"the eyepiece {pw:0}x{ph:0} is larger than the window");
        Assert.True(MathF.Abs(pw - width) < 1 || MathF.Abs(ph - height) < 1, "the eyepiece does not fill the window's width or height");
        // Every part of the window outside the eyepiece is covered by black.
        var screen = new Rect(0, 0, width, height);
        var eye = new Rect(r.X * k, r.Y * k, pw, ph);
        var black = w.Find("zoom_panel")!.Children.Where(c => c.Name.StartsWith("black_"))
            .Select(c => c.GetComponent<UiRect>()!.WorldRect).Select(b => new Rect(b.X * k, b.Y * k, b.Width * k, b.Height * k)).ToList();
        Assert.Equal(4, black.Count);
        // Samples the four corners and the middle of two edges, one pixel inside the window. For
        // 800 by 600 these include (1, 1), (799, 599), (400, 1) and (1, 300).
        foreach (var (x, y) in new[] { (1f, 1f), (width - 1f, 1f), (1f, height - 1f), (width - 1f, height - 1f), (width / 2f, 1f), (1f, height / 2f) })
        {
            var p = new System.Numerics.Vector2(x, y);
            // A sample can fall on the eyepiece itself, for instance mid-edge where it fills the
            // height, and needs no black there.
            if (eye.Contains(p)) continue;
            Assert.True(black.Any(b => b.Contains(p)), $"({x:0},{y:0}) is outside the eyepiece and not black");
        }
    }
}
