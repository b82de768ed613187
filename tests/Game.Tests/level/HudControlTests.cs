/*
 * Presses the HUD's buttons and checks what they change: pause and time scale, panels and
 * warnings, stored counts, the store, sound and ads. A test sets stored numbers through Ints and
 * static values through BeforeLoad, which must be in place before the HUD loads, then calls Start
 * and acts through f.Gui. Results are read from the panels, from the preferences through f.Pref,
 * or from the Calls lists, which hold the messages other objects received in order. Timed warnings
 * are stepped in frames of 0.02 s, so frame counts convert directly to seconds.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class HudControlTests
{
    [Fact]
    public void Pause_freezes_play_and_resume_restores_it_with_the_enemies_sound()
    {
        var f = new HudFixture { BeforeLoad = () => GameManager1.sound_volume = 1f }.Start();
        f.Gui.paused_btn_pressed();
        // The mode and the time scale change together: 1 with time stopped while paused, 0 with
        // time at full speed after resuming.
        Assert.Equal((1, 0f), (f.Gui.Mode, f.World.Time.TimeScale));
        Assert.True(f.Gui.pause_panel!.ActiveSelf);
        Assert.False(f.Gui.ingame_penel!.ActiveSelf);
        Assert.True(f.EnemySound.Mute);

        f.Gui.resume_pressed();
        Assert.Equal((0, 1f), (f.Gui.Mode, f.World.Time.TimeScale));
        Assert.False(f.Gui.pause_panel.ActiveSelf);
        Assert.True(f.Gui.ingame_penel.ActiveSelf);
        Assert.False(f.EnemySound.Mute);
        // One click for the pause and one for the resume.
        Assert.Equal(new[] { "play_click_sound", "play_click_sound" }, f.CameraHeard.Calls);
    }

    [Fact]
    public void A_lost_focus_pauses_like_the_button_but_without_its_click()
    {
        var f = new HudFixture { BeforeLoad = () => GameManager1.sound_volume = 1f }.Start();
        f.Gui.paused_by_focus_loss();
        Assert.Equal((1, 0f), (f.Gui.Mode, f.World.Time.TimeScale));
        Assert.True(f.Gui.pause_panel!.ActiveSelf);
        Assert.False(f.Gui.ingame_penel!.ActiveSelf);
        Assert.True(f.EnemySound.Mute);
        // The pause state is the same as after a button press; only the click is missing, since
        // the player pressed nothing.
        Assert.Empty(f.CameraHeard.Calls);
        f.Gui.resume_pressed();
        Assert.Equal((0, 1f), (f.Gui.Mode, f.World.Time.TimeScale));
    }

    [Fact]
    public void Enemies_are_left_alone_when_the_game_is_silent()
    {
        var f = new HudFixture().Start(); // the sound volume starts at 0
        f.Gui.paused_btn_pressed();
        Assert.False(f.EnemySound.Mute);
        // An enemy without a sound source is skipped, not a fault.
        GameManager1.sound_volume = 1f;
        f.World.Create("tank").Tag = "Enemy";
        // The HUD is still paused from the first press. This press must apply the mute all the
        // same, now that the volume is 1, and cope with the tank on the way.
        f.Gui.paused_btn_pressed();
        Assert.True(f.EnemySound.Mute);
    }

    [Fact]
    public void A_disabled_air_strike_button_does_nothing_even_with_strikes_left()
    {
        // Three strikes are in stock, so only the disabled button can be what stops the call. The
        // handler is called directly and therefore has to check Interactable itself.
        var f = new HudFixture { Ints = { ["air_strike_count"] = 3 } }.Start();
        f.Gui.air_strike_btn!.Interactable = false;
        f.Gui.air_strike_pressed();
        f.World.Step(1f / 60f);
        Assert.Equal(0, f.World.CountWithTag("jet"));
        Assert.Equal(3, f.Pref("air_strike_count"));
        // A refused press must not be taken for an empty stock, which would open the store.
        Assert.False(f.Gui.store_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData("air_strike", new[] { "set_open_store_id:2", "set_prev_panel:ingame_penel", "open_store_panel_no:2" })]
    [InlineData("medic_kit", new[] { "set_open_store_id:1", "set_prev_panel:ingame_penel" })]
    [InlineData("rockets", new[] { "set_open_store_id:3", "set_prev_panel:ingame_penel", "open_store_panel_no:3" })]
    public void With_nothing_left_the_store_opens_on_the_items_tab(string item, string[] told)
    {
        // The expected messages are compared as an exact sequence. The store ids are 1 for medic
        // kits, 2 for air strikes and 3 for rockets, and the medic kit sends no
        // open_store_panel_no.
        var f = new HudFixture { Ints = { ["air_strike_count"] = 0, ["medic_pack_count"] = 0 } }.Start();
        switch (item)
        {
            case "air_strike": f.Gui.air_strike_pressed(); break;
            case "medic_kit": f.Gui.medi_kit_pressed(); break;
            default: f.Gui.buy_rockets(); break;
        }
        Assert.True(f.Gui.store_panel!.ActiveSelf);
        Assert.Equal(told, f.StoreHeard.Calls);
    }

    [Fact]
    public void Store_buttons_tolerate_a_scene_without_a_store()
    {
        var f = new HudFixture { Ints = { ["air_strike_count"] = 0 } }.Start();
        f.Gui.store_panel = null;
        f.Gui.air_strike_pressed();
        f.Gui.buy_rockets();
        f.Gui.buy_button_pressed();
        // Not throwing is only half of it: a fault that was caught and logged as an error would
        // fail here.
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(25, true)]
    [InlineData(24, false)]
    public void A_medic_kit_is_used_below_76_health_and_refused_with_a_warning_above(int damage, bool used)
    {
        // One kit is in stock, so a refusal can only come from the health. From 100, damage of 25
        // leaves 75 and the kit is used; 24 leaves 76 and it is kept.
        var f = new HudFixture { Ints = { ["medic_pack_count"] = 1 } }.Start();
        f.Gui.health_changes(damage); // 75 or 76 health left
        f.Gui.medi_kit_pressed();
        Assert.Equal(used ? 0 : 1, f.Pref("medic_pack_count"));
        Assert.Equal(used ? new[] { "use_medic_kit" } : Array.Empty<string>(), f.PlayerHeard!.Calls);
        Assert.Equal(!used, f.Gui.Health_warning!.ActiveSelf);
        if (used) return;

        f.World.Run(120, 0.02f); // 2.4 s
        Assert.True(f.Gui.Health_warning.ActiveSelf);
        // Six more frames make 2.52 s, so the warning ends between 2.4 s and 2.52 s after the
        // press.
        f.World.Run(6, 0.02f);
        Assert.False(f.Gui.Health_warning.ActiveSelf);
    }

    [Fact]
    public void A_second_refused_kit_keeps_the_warning_up_for_its_full_time()
    {
        var f = new HudFixture { Ints = { ["medic_pack_count"] = 1 } }.Start();
        // Health is still full, so both presses are refused.
        f.Gui.medi_kit_pressed();
        f.World.Run(100, 0.02f); // 2 s
        f.Gui.medi_kit_pressed();
        f.World.Run(100, 0.02f); // 2 s after the second press, 4 s after the first
        // The first press's time ran out about half a second after the second press. The warning
        // is still up only if the second press started the time afresh.
        Assert.True(f.Gui.Health_warning!.ActiveSelf);
        // This makes 2.6 s since the second press, just past the warning's full time.
        f.World.Run(30, 0.02f);
        Assert.False(f.Gui.Health_warning.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0, false)] // no rocket: the warning stays as it was
    [InlineData(true, 0, true)]
    [InlineData(true, 3, false)]
    public void A_rocket_update_hides_the_warning_only_when_rockets_remain(bool warningShown, int rockets, bool warningAfter)
    {
        var f = new HudFixture().Start();
        f.Gui.out_of_rockets!.SetActive(warningShown);
        // The update can hide the warning but does not raise it: with 0 rockets the warning stays
        // as it was set above. The count text is written in every case.
        f.Gui.update_rocket_value(rockets);
        Assert.Equal(warningAfter, f.Gui.out_of_rockets.ActiveSelf);
        Assert.Equal(rockets.ToString(), f.Gui.rocket_count!.Text);
    }

    [Fact]
    public void A_fired_rocket_spends_a_pack_or_warns_when_there_is_none()
    {
        var f = new HudFixture { Ints = { ["rocket_count"] = 1 } }.Start();
        f.Gui.rocket_used();
        Assert.Equal(0, f.Pref("rocket_count"));
        // Spending the last pack does not warn; only a shot that finds nothing does.
        Assert.False(f.Gui.out_of_rockets!.ActiveSelf);
        f.Gui.rocket_used(); // the HUD now knows there is no pack left
        Assert.True(f.Gui.out_of_rockets.ActiveSelf);
        Assert.Equal(0, f.Pref("rocket_count"));
        // The stock is still 0 here, so these two calls hide and show the warning without any
        // rocket being gained or spent.
        f.Gui.setactiverocket_val();
        Assert.False(f.Gui.out_of_rockets.ActiveSelf);
        f.Gui.rocket_finished();
        Assert.True(f.Gui.out_of_rockets.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 1, 4, 0, 0, true)]  // the level's two first, then the owned one, then nothing left
    [InlineData(2, 0, 1, 1, 0, false)] // one of the level's left: nothing owned is touched
    [InlineData(0, 3, 2, 0, 1, false)] // a level without vehicles spends owned rockets only
    public void Fired_rockets_spend_the_level_allowance_before_the_owned_ones(int allowance, int owned, int fired, int remainingAfter, int ownedAfter, bool warned)
    {
        // The allowance is set before loading because the HUD takes rocket_remaining from it. In
        // the first row the text starts at 3; two shots empty the allowance, the third takes the
        // owned rocket, and the fourth finds nothing and warns.
        var f = new HudFixture { BeforeLoad = () => enemy_spawner.max_rockets = allowance, Ints = { ["rocket_count"] = owned } }.Start();
        Assert.Equal(allowance, f.Gui.rocket_remaining);
        Assert.Equal((allowance + owned).ToString(), f.Gui.rocket_count!.Text);
        for (int i = 0; i < fired; i++) f.Gui.rocket_used();
        Assert.Equal(remainingAfter, f.Gui.rocket_remaining);
        Assert.Equal(ownedAfter, f.Pref("rocket_count"));
        Assert.Equal(warned, f.Gui.out_of_rockets!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_level_end_keeps_what_is_left_of_the_level_rockets(bool won)
    {
        // Two of four rockets are fired, leaving 2. That is below the 3 saved earlier, so 2 is
        // stored, whether the level was won or lost.
        var f = new HudFixture { BeforeLoad = () => enemy_spawner.max_rockets = 4, Ints = { ["saved_missiles"] = 3 } }.Start();
        f.Gui.rocket_used();
        f.Gui.rocket_used();
        f.Gui.game_is_ended(won);
        Assert.Equal(2, f.Pref("saved_missiles"));
    }

    [Fact]
    public void The_switch_button_alternates_its_picture_and_tells_the_weapon_holder()
    {
        var f = new HudFixture().Start();
        // Shown beforehand so that the first switch can be seen to hide it.
        f.Gui.out_of_rockets!.SetActive(true);
        f.Gui.switch_gun();
        Assert.Equal("gunner", f.Gui.but!.Sprite);
        Assert.False(f.Gui.rocket_count_left!.ActiveSelf);
        Assert.False(f.Gui.out_of_rockets.ActiveSelf);
        Assert.True(f.Gui.cross!.ActiveSelf);
        f.Gui.switch_gun();
        Assert.Equal("rocket", f.Gui.but.Sprite);
        Assert.True(f.Gui.rocket_count_left.ActiveSelf);
        Assert.Equal(new[] { "SwitchGun", "SwitchGun" }, f.PlayerHeard!.Calls);
    }

    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(1, 4, 1)]
    public void Saved_rockets_never_grow_past_what_remains(int saved, int remaining, int stored)
    {
        var f = new HudFixture { Ints = { ["saved_missiles"] = saved } }.Start();
        // Set directly instead of firing rockets. The smaller number is stored: 5 saved with 2
        // remaining gives 2, and 1 saved with 4 remaining stays 1.
        f.Gui.rocket_remaining = remaining;
        f.Gui.check_for_rockets();
        Assert.Equal(stored, f.Pref("saved_missiles"));
    }

    [Fact]
    public void Replay_reloads_the_level_with_time_running_and_sound_choice_is_stored()
    {
        var f = new HudFixture().Start();
        // Time is stopped as a pause would leave it; without the reset the reloaded level would
        // start frozen.
        f.World.Time.TimeScale = 0f;
        f.Gui.SoundButtonPressed_(2);
        Assert.Equal(2, f.Pref("SoundPref"));
        // Compared as a difference, so loads made during set-up do not matter. The new load is
        // looked for only after one more frame.
        int loads = f.World.Scenes.LoadCount;
        f.Gui.start_play();
        Assert.Equal(1f, f.World.Time.TimeScale);
        f.World.Step(1f / 60f);
        Assert.Equal(loads + 1, f.World.Scenes.LoadCount);
        Assert.Equal("assult_scene", f.World.Scenes.Active.Name);
    }

    [Fact]
    public void Ads_go_to_the_ad_manager_when_there_is_one()
    {
        var f = new HudFixture { WithAds = true }.Start();
        f.Gui.paused_btn_pressed();
        f.Gui.resume_pressed();
        // The log is where the ad calls can be seen: pausing asks for a banner and an
        // interstitial, resuming hides the banner.
        Assert.True(f.World.Log.Contains("ad manager: banner PauseBanner"));
        Assert.True(f.World.Log.Contains("ad manager: interstitial PauseInterstitial (date check False)"));
        Assert.True(f.World.Log.Contains("ad manager: hide banner"));
    }
}
