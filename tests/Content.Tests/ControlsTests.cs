/*
 * Feeds raw keyboard, mouse and gamepad state into real menu and level worlds and checks which
 * operation, label or subtitle results. Launch builds a world on a preference store, and calling
 * it twice with one store stands for restarting the game, which is how stored bindings are tested.
 * Tap and Pad press and release; a test that needs an input held writes to Input.Feed itself. The
 * subtitle tests start from Level, which waits until the opening lines are over. Some state, such
 * as GameManager.level_no and Gun.Zooming, is static and so shared by the worlds of one process.
 */
using Scopefall.Content.Menu;
using Scopefall.Content.Scenes;
using Scopefall.Content.Sound;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>Rebound keys in the real scenes, the controls panel, and the radio's subtitles.</summary>
public class ControlsTests
{
    /// <summary>
    /// level_no is static and would otherwise keep what an earlier world left in it, so it is set
    /// before the scene loads. The start flag clicks start_btn and makes sense for a level scene,
    /// not for the menu.
    /// </summary>
    private static World Launch(PreferenceStore prefs, string scene, bool start = false)
    {
        var w = GameplayWorld.New(prefs, 5);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(scene);
        w.Run(5);
        if (start) Pointer.Click(w, Pointer.Button(w, "start_btn"));
        return w;
    }

    /// <summary>
    /// With a language already stored the menu opens on its main panel instead of the language
    /// choice. No bindings are written, so the defaults apply until a test changes them.
    /// </summary>
    private static PreferenceStore Store(int language = 1)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", language);
        return prefs;
    }

    /// <summary>
    /// Holds the binding down for one frame and leaves it up for the next. The second step lets the
    /// game see the release, so that a following Tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(World w, Binding b)
    {
        if (b.Button is { } m) w.Input.Feed.MouseButtons[(int)m] = true;
        else w.Input.Feed.KeysHeld.Add(b.Key);
        w.Step(1f / 60f);
        if (b.Button is { } m2) w.Input.Feed.MouseButtons[(int)m2] = false;
        else w.Input.Feed.KeysHeld.Remove(b.Key);
        w.Step(1f / 60f);
    }

    /// <summary>
    /// Gives an empty string when the note is missing or has no text, so a comparison fails with a
    /// readable difference instead of a null reference.
    /// </summary>
    private static string Note(World w) => w.Find("note") is { } n && n.GetComponent<UiText>() is { } t ? t.Text : "";

    /// <summary>
    /// Starts from the main menu panel. Single throws unless exactly one controls panel is active,
    /// so a click that opened nothing is caught here.
    /// </summary>
    private static ControlsPanel OpenControls(World w)
    {
        Pointer.Click(w, Pointer.Button(w, "settings"));
        Pointer.Click(w, Pointer.Button(w, "controls"));
        var panel = w.FindAll<ControlsPanel>().Single(p => p.Owner.ActiveInHierarchy);
        return panel;
    }

    /// <summary>
    /// Button names are built from the action's numeric value and its slot, so the panel and these
    /// tests must agree on the numbers of ControlAction.
    /// </summary>
    private static string SlotLabel(World w, ControlAction a, int slot) =>
        Pointer.Button(w, $"key_{(int)a}_{slot}").Owner.Transform.Find("label")!.Owner.GetComponent<UiText>()!.Text;

    [Fact]
    public void A_key_chosen_in_the_settings_reloads_in_the_next_run_and_the_old_key_no_longer_does()
    {
        var prefs = Store();
        var w = Launch(prefs, MainMenuScene.Name);
        OpenControls(w);
        Assert.Equal("R", SlotLabel(w, ControlAction.Reload, 0));
        Pointer.Click(w, Pointer.Button(w, $"key_{(int)ControlAction.Reload}_0"));
        // The ellipsis marks a slot that is waiting for its new key; the next key pressed is taken
        // as the choice.
        Assert.Equal("…", SlotLabel(w, ControlAction.Reload, 0));
        Tap(w, new Binding(Key.K));
        Assert.Equal("K", SlotLabel(w, ControlAction.Reload, 0));

        // A new run on the same store: the level answers K, not R.
        var level = Launch(prefs, AssaultScene.Name, start: true);
        var gun = level.FindAll<GunHanddle>().Single().CurrentGun!;
        // An empty clip gives the reload something to fill. The Ready check after R also shows
        // that the gun does not start reloading by itself within these frames.
        gun.Clip = 0;
        Tap(level, new Binding(Key.R));
        level.Run(2);
        Assert.Equal(GunState.Ready, gun.gunState);
        Tap(level, new Binding(Key.K));
        Assert.NotEqual(GunState.Ready, gun.gunState);
        Assert.DoesNotContain(level.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_tutorials_zoom_and_shoot_steps_name_the_keys_as_bound_and_the_pads_when_it_was_used_last()
    {
        var prefs = Store();
        // The binding is stored before the launch, so the level starts with Z as its scope key.
        Assert.True(key_bindings.TrySet(prefs, ControlAction.Scope, 0, new Binding(Key.Z), out _));
        var w = Launch(prefs, AssaultScene.Name, start: true);
        // The hints of later tutorial steps are still hidden at this point, hence includeInactive.
        var hints = w.FindAll<key_hint>(includeInactive: true);
        var zoom = hints.Single(h => h.action == ControlAction.Scope);
        var shoot = hints.Single(h => h.action == ControlAction.Fire);
        Assert.True(w.RunUntil(() => w.Find("move_tut_ok") is { ActiveInHierarchy: true }, 300), "no tutorial");
        Pointer.Click(w, Pointer.Button(w, "move_tut_ok"));
        Assert.True(w.RunUntil(() => zoom.Owner.ActiveInHierarchy, 120), "no zoom step");
        w.Run(1);
        Assert.Equal("Z", zoom.label!.Text);

        // The rebound key opens the scope, and the shoot step names the fire keys.
        Tap(w, new Binding(Key.Z));
        Assert.True(w.RunUntil(() => shoot.Owner.ActiveInHierarchy, 300), "no shoot step");
        w.Run(1);
        Assert.Equal("SPACE / F", shoot.label!.Text);
        w.Input.Feed.GamepadPresent = true;
        // DpadUp is not the fire control; pressing it just makes the pad the device used last. The
        // label must then change from the two fire keys to RT, the pad's own fire control.
        w.Input.Feed.GamepadButtons.Add(GamepadButton.DpadUp);
        w.Run(2);
        Assert.Equal("RT", shoot.label!.Text);
    }

    /// <summary>
    /// The strings are codes that Binding.TryParse reads. Mouse1 is the one that belongs to another
    /// action by default, and the test frees it before use.
    /// </summary>
    public static TheoryData<ControlAction, string> Rebinds() => new()
    {
        { ControlAction.Fire, "Mouse2" },
        { ControlAction.Scope, "Z" },
        { ControlAction.SwitchWeapon, "Alpha1" },
        { ControlAction.HoldBreath, "Mouse1" },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Every_rebound_action_reaches_the_operation_of_its_default_key(ControlAction action, string code)
    {
        Assert.True(Binding.TryParse(code, out var chosen));
        var prefs = Store();
        // Mouse1 (the right button) opens the scope by default: it has to be freed first.
        if (action == ControlAction.HoldBreath) Assert.True(key_bindings.TrySet(prefs, ControlAction.Scope, 0, new Binding(Key.X), out _));
        // The new binding goes into slot 0 and slot 1 is emptied, so a second default key, such as
        // F for fire, stays out of the result.
        Assert.True(key_bindings.TrySet(prefs, action, 0, chosen, out var why), why);
        Assert.True(key_bindings.TrySet(prefs, action, 1, Binding.None, out why), why);
        var w = Launch(prefs, AssaultScene.Name, start: true);
        var holder = w.FindAll<GunHanddle>().Single();
        var breath = w.FindAll<breath_hold>().Single();
        var gun = holder.CurrentGun!;
        // Breath can be held only with the scope open, so the scope is opened first with X, the
        // key it was moved to above.
        if (action == ControlAction.HoldBreath)
        {
            Tap(w, new Binding(Key.X));
            Assert.True(w.RunUntil(() => Gun.Zooming && w.Find("breath_bar") is { ActiveInHierarchy: true }, 120), "the scope did not open");
        }
        w.Run(30); // past the first fire-rate window
        int rounds = gun.AmmoIn;
        // Default returns the built-in binding whatever the store holds, so this is still the key
        // from before the rebind.
        Binding old = key_bindings.Default(action, 0);

        // The old key does nothing now...
        Tap(w, old);
        w.Run(30);
        // Index 1 is the weapon the level starts with. Comparing the three values together shows
        // that the old key neither fired, switched weapon nor held the breath.
        Assert.Equal((rounds, 1, false), (gun.AmmoIn, holder.GunIndex, breath.Holding));

        // ...and the new one does what it did.
        if (chosen.Button is { } b) w.Input.Feed.MouseButtons[(int)b] = true;
        else w.Input.Feed.KeysHeld.Add(chosen.Key);
        // The new input stays held while this condition is polled, since holding the breath ends
        // on release. With 5 rounds loaded, fire counts as done at 4; a switch is done when the
        // index goes from 1 to 0.
        Func<bool> done = action switch
        {
            ControlAction.Fire => () => gun.AmmoIn == rounds - 1,
            ControlAction.Scope => () => Gun.Zooming,
            ControlAction.SwitchWeapon => () => holder.GunIndex == 0,
            _ => () => breath.Holding,
        };
        Assert.True(w.RunUntil(done, 10), $"{action} on {chosen.Label} did nothing");
    }

    [Fact]
    public void A_key_another_action_has_or_one_kept_for_pause_is_refused_with_its_reason_and_reset_brings_the_defaults_back()
    {
        var prefs = Store();
        var w = Launch(prefs, MainMenuScene.Name);
        var panel = OpenControls(w);
        var reload = $"key_{(int)ControlAction.Reload}_0";

        Pointer.Click(w, Pointer.Button(w, reload));
        Tap(w, new Binding(Key.Q));
        // Q is the default key of another action. The refusal has to name that action and leave
        // the slot showing R.
        Assert.Equal("Q is already used by SWITCH WEAPON.", Note(w));
        Assert.Equal("R", SlotLabel(w, ControlAction.Reload, 0));

        Pointer.Click(w, Pointer.Button(w, reload));
        Tap(w, new Binding(Key.F11));
        // The expected text comes from Reserved itself, so rewording the reason does not break
        // this check.
        Assert.Equal(key_bindings.Reserved(new Binding(Key.F11)), Note(w));

        // Escape ends the wait and keeps the panel up.
        Pointer.Click(w, Pointer.Button(w, reload));
        Tap(w, new Binding(Key.Escape));
        Assert.Null(panel.Waiting);
        Assert.True(panel.Owner.ActiveInHierarchy);
        Assert.Equal("R", SlotLabel(w, ControlAction.Reload, 0));
        // Neither the two refusals nor the cancelled wait may write to the store; the key first
        // exists after T is accepted below.
        Assert.False(prefs.HasKey(key_bindings.PrefKey));

        Pointer.Click(w, Pointer.Button(w, reload));
        Tap(w, new Binding(Key.T));
        Assert.True(prefs.HasKey(key_bindings.PrefKey));
        Pointer.Click(w, Pointer.Button(w, "reset_keys_btn"));
        Assert.Equal("R", SlotLabel(w, ControlAction.Reload, 0));
        // Reset removes the stored entry instead of saving a copy of the defaults, so a missing
        // key is what stands for default bindings.
        Assert.False(prefs.HasKey(key_bindings.PrefKey));
        Assert.Equal(ControlsPanel.ResetNote, Note(w));

        // Escape with no wait leaves the panel for the settings.
        Tap(w, new Binding(Key.Escape));
        Assert.False(panel.Owner.ActiveInHierarchy);
        Assert.True(w.Find("setting_menu_panel") is { ActiveInHierarchy: true });
    }

    // ---- gamepad ----

    private static void Pad(World w, GamepadButton? button = null, GamepadAxis? axis = null, float value = 1f, int frames = 2)
    {
        // Holds one button or axis for the given number of frames, then clears the pad's buttons
        // and axes, including those a test set itself, and runs a frame for the release.
        // GamepadPresent stays true afterwards.
        var f = w.Input.Feed;
        f.GamepadPresent = true;
        if (button is { } b) f.GamepadButtons.Add(b);
        if (axis is { } a) f.GamepadAxes[(int)a] = value;
        w.Run(frames);
        f.GamepadButtons.Clear();
        Array.Clear(f.GamepadAxes);
        w.Run(1);
    }

    [Fact]
    public void The_gamepads_triggers_buttons_and_stick_reach_the_same_operations_as_the_mouse_and_keys()
    {
        var w = Launch(Store(), AssaultScene.Name, start: true);
        var holder = w.FindAll<GunHanddle>().Single();
        var breath = w.FindAll<breath_hold>().Single();
        var hud = w.FindAll<InGameGUI>().Single();
        var look = w.FindAll<MouseLook>().Single();
        var gun = holder.CurrentGun!;
        w.Run(30);

        // The right stick turns the view; a touch inside the dead zone does not.
        float yaw = look.rotationXtemp;
        Pad(w, axis: GamepadAxis.RightX, value: 0.1f, frames: 30);
        // Exact equality is meant: a deflection of 0.1 must add nothing at all, even over 30
        // frames.
        Assert.Equal(yaw, look.rotationXtemp);
        Pad(w, axis: GamepadAxis.RightX, value: 1f, frames: 30);
        Assert.True(look.rotationXtemp > yaw + 10f, $"full right stick for half a second turned {look.rotationXtemp - yaw} degrees");

        int rounds = gun.AmmoIn;
        Pad(w, axis: GamepadAxis.RightTrigger);
        // The trigger is down for two frames and must still cost exactly one round.
        Assert.Equal(rounds - 1, gun.AmmoIn);

        Pad(w, axis: GamepadAxis.LeftTrigger);
        // Pad has already let go of the trigger here, so the scope toggles on a press and does not
        // depend on holding.
        Assert.True(Gun.Zooming);
        Assert.True(w.RunUntil(() => w.Find("breath_bar") is { ActiveInHierarchy: true }, 120));
        w.Input.Feed.GamepadPresent = true;
        // Set directly instead of through Pad, which would release the stick before the breath
        // could be checked.
        w.Input.Feed.GamepadButtons.Add(GamepadButton.RightStick);
        w.Run(3);
        Assert.True(breath.Holding);
        Assert.Contains("R3", breath.hint!.Text);
        w.Input.Feed.GamepadButtons.Clear();
        w.Run(2);
        Assert.False(breath.Holding);

        Pad(w, GamepadButton.Y);
        Assert.Equal(0, holder.GunIndex);
        Pad(w, GamepadButton.Y);
        Assert.Equal(1, holder.GunIndex);

        // Fetched again after the two weapon switches, so that the emptied clip belongs to the gun
        // now in hand.
        gun = holder.CurrentGun!;
        gun.Clip = 0;
        Pad(w, GamepadButton.X);
        Assert.NotEqual(GunState.Ready, gun.gunState);

        Pad(w, GamepadButton.Start);
        Assert.Equal(HudMode.Paused, hud.Mode);
        Pad(w, GamepadButton.Start);
        Assert.Equal(HudMode.Playing, hud.Mode);
    }

    [Fact]
    public void The_dpad_moves_a_visible_focus_over_the_buttons_that_can_be_clicked_and_A_clicks_it()
    {
        var w = Launch(Store(), MainMenuScene.Name);
        var nav = w.Ui!.Gamepad;
        Pad(w, GamepadButton.DpadDown);
        var first = nav.Focus;
        Assert.NotNull(first);
        // The visible sign of focus is the button's scale, compared to three decimals.
        Assert.Equal(UiGamepadNavigator.FocusScale, first!.Transform.LocalScale.X, 3);
        // Steer the focus towards the settings button, as a player would.
        var target = Pointer.ScreenCentre(Pointer.Button(w, "settings"));
        for (int i = 0; i < 20 && nav.Focus?.Owner.Name != "settings"; i++)
        {
            // Moves along the axis with the larger distance, with positive Y meaning up. An offset
            // of (30, -80) presses DpadDown, (90, 20) presses DpadRight, and a tie goes to the
            // vertical. Twenty presses are the limit, so a focus that gets stuck fails the
            // assertion after the loop.
            var d = target - Pointer.ScreenCentre(nav.Focus!);
            Pad(w, MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft)
                : d.Y > 0 ? GamepadButton.DpadUp : GamepadButton.DpadDown);
        }
        Assert.Equal("settings", nav.Focus?.Owner.Name);
        // The button focused first has to return to normal size once the focus moves on, so it
        // must be a different one from settings.
        Assert.Equal(1f, first.Transform.LocalScale.X, 3);
        Pad(w, GamepadButton.A);
        Assert.True(w.Find("setting_menu_panel") is { ActiveInHierarchy: true });

        // Only the settings' own buttons can take the focus now, and B goes back.
        Pad(w, GamepadButton.DpadDown);
        Assert.True(nav.Focus!.Owner.GetComponentInParent<Canvas>() != null);
        var panel = w.Find("setting_menu_panel")!;
        // Climbs from the focused button towards the root and stops at the settings panel. If the
        // button lies outside the panel, the climb reaches an object without a parent and the
        // assertion fails.
        for (var o = nav.Focus.Owner; o != panel; o = o.Parent!) Assert.NotNull(o.Parent);
        Pad(w, GamepadButton.B);
        Assert.False(w.Find("setting_menu_panel") is { ActiveInHierarchy: true });
        Assert.True(w.Find("main_menu_panel") is { ActiveInHierarchy: true });

        // The mouse takes over: the focus goes.
        w.Input.Feed.MouseButtons[0] = true;
        w.Run(1);
        w.Input.Feed.MouseButtons[0] = false;
        w.Run(1);
        Assert.Null(nav.Focus);
    }

    // ---- subtitles ----

    private static (World W, interactive_sound_player Voice, subtitles Subs, UiText Label) Level(int language, float soundVolume = 0.5f, bool subtitlesOn = true)
    {
        // The preferences are written before the launch, so the level starts with them.
        var prefs = Store(language);
        // Nothing is stored when subtitles are wanted, so those runs also rely on subtitles being
        // on by default.
        if (!subtitlesOn) subtitles.Set(prefs, false);
        // The sound switch of the settings: the level reads it every frame.
        prefs.SetFloat(PrefKeys.SoundValue, soundVolume);
        var w = Launch(prefs, AssaultScene.Name, start: true);
        var voice = w.FindAll<interactive_sound_player>().Single();
        var subs = voice.GetComponent<subtitles>()!;
        // Let the level's opening lines end first.
        Assert.True(w.RunUntil(() => subs.Showing.Count == 0, 600));
        return (w, voice, subs, subs.label!);
    }

    [Theory]
    [InlineData(1, "Open fire!", false)]
    [InlineData(3, "Ouvrez le feu !", false)]
    [InlineData(5, null, true)]
    public void A_radio_line_shows_its_subtitle_in_the_chosen_language_for_as_long_as_it_is_spoken(int language, string? expected, bool rightToLeft)
    {
        var (w, voice, subs, label) = Level(language);
        var m = Language_Changer_Manager.instance!;
        // A null row takes its text from the language manager, so the right-to-left translation is
        // not repeated here.
        expected ??= m.GetText("Open fire!");
        // Guards against a missing translation: if the lookup gave the English text back, the
        // comparison below would prove nothing.
        if (language != 1) Assert.NotEqual("Open fire!", expected);

        voice.play_open_fire();
        w.Step(1f / 60f);
        Assert.Equal(expected, label.Text);
        Assert.Equal(rightToLeft, label.RightToLeft);
        Assert.True(subs.plate!.ActiveInHierarchy);
        Assert.True(voice.audio_player!.IsPlayingAny(c => ReferenceEquals(c, voice.open_fire)));

        float length = voice.open_fire!.Length;
        // Checks shortly before and after the expected end. A line of 1.5 seconds lasts 90 frames:
        // counting the step above, the subtitle must still show after 85 and be gone after 97.
        w.Run((int)(length * 60f) - 6);
        Assert.Equal(expected, label.Text);
        w.Run(12);
        Assert.Empty(subs.Showing);
        Assert.False(subs.plate!.ActiveInHierarchy);
    }

    [Fact]
    public void Hurt_cries_and_battle_sounds_show_nothing_and_the_lines_show_with_the_sound_off_unless_subtitles_are_switched_off()
    {
        var (w, voice, subs, _) = Level(1);
        // Drawn over the controls, under the pause and results panels.
        var order = subs.plate!.Parent!.Children.ToList();
        Assert.True(order.IndexOf(subs.plate) > order.FindIndex(o => o.Name == "ingame_penel"));
        Assert.True(order.IndexOf(subs.plate) < order.FindIndex(o => o.Name == "pause_panel"));
        voice.player_Hit();
        voice.barrel_shot_sound();
        voice.play_rocket_sound();
        w.Step(1f / 60f);
        Assert.Empty(subs.Showing);

        (w, voice, subs, _) = Level(1, soundVolume: 0f);
        voice.play_head_shot();
        w.Step(1f / 60f);
        // With the volume at 0 the clip must not play, yet its subtitle appears, so subtitles
        // cannot be driven by what is audible.
        Assert.Equal(new[] { "Head shot!" }, subs.Showing);
        Assert.False(voice.audio_player!.IsPlayingAny(c => ReferenceEquals(c, voice.head_shot)));

        (w, voice, subs, _) = Level(1, subtitlesOn: false);
        voice.play_head_shot();
        w.Step(1f / 60f);
        // The reverse case: subtitles are off, the line is silent on screen and still heard.
        Assert.Empty(subs.Showing);
        Assert.True(voice.audio_player!.IsPlayingAny(c => ReferenceEquals(c, voice.head_shot)));
    }

    [Fact]
    public void Every_radio_line_has_a_subtitle_and_no_hurt_cry_has_one()
    {
        var clips = VoiceOver.Clips(new EngineLog());
        // This player belongs to no world; it is filled just to learn which clips are hurt cries.
        var voice = new interactive_sound_player();
        VoiceOver.Fill(voice, new EngineLog());
        var cries = voice.player_hit_sounds.OfType<AudioClip>().Select(c => c.Name).ToHashSet();
        // Without at least one cry the second half of the rule would pass with nothing to test.
        Assert.NotEmpty(cries);
        // Compares two truths that must agree: being a cry and having no text. A cry with a text
        // gives true against false, a radio line without one gives false against true, and both
        // fail with the clip's name.
        foreach (var (name, clip) in clips)
            Assert.True(cries.Contains(name) == (VoiceLineTexts.Of(clip) == null), name);
    }
}
