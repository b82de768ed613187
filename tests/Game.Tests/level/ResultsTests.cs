/*
 * Tests what happens from the end of a level until the player leaves it: coins, unlocks, panels,
 * rewards, the rating prompt and the switch to the next scene. ResultsCoinTests.End is the shared
 * entry: it starts a HudFixture, sets the kill counters, runs an optional hook, fixes the random
 * coin rate and calls game_is_ended. The tests then press buttons on f.Gui and compare
 * preferences, panel states and recorded messages. Much of the state is static, in GameManager,
 * Gun, HUDFPS and game_data, so it outlives a single fixture.
 */
using Scopefall.Engine.UI;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

/// <summary>
/// Holds the payout tests and the End helper that the other classes here build on. With its
/// defaults a victory on the newest level pays 1116 coins, which takes the balance from 100 to
/// 1216; those two numbers recur below.
/// </summary>
public class ResultsCoinTests
{
    /// <summary>A seed whose first draw from [44, 61) is the given coin rate.</summary>
    public static int SeedForRate(int r) => Enumerable.Range(0, 10_000).First(s => new RandomSource(s).Range(44, 61) == r);

    /// <summary>Ends a level with the given counters; the coin rate per soldier is fixed at r.</summary>
    public static HudFixture End(bool victory, int level, int unlocked, int soldiers = 10, int humvees = 1, int helis = 0, int tanks = 0,
        int headShots = 2, int r = 50, int coins = 100, Action<HudFixture>? before = null)
    {
        // The single air strike is the base for the later count: three more on unlocking level 10
        // make 4.
        var f = new HudFixture { Level = level, Ints = { ["levels_unlocked"] = unlocked, ["total_coins"] = coins, ["air_strike_count"] = 1 } }.Start();
        // These counters are static, so each call writes all of them; a value left out would carry
        // over from the test before.
        GameManager.soldier_killed = soldiers;
        GameManager.humvee_destroyed = humvees;
        GameManager.heli_destroyed = helis;
        GameManager.tank_destroyed = tanks;
        Gun.head_shot_count = headShots;
        // Runs after the counters are set, so a hook can still override them, and before the
        // reseeding, so random draws made by the hook do not disturb the coin rate.
        before?.Invoke(f);
        // Must stay directly before game_is_ended: the seed fixes just the first draw, and any
        // draw in between would use it up and change the payout.
        f.World.Random.Reseed(SeedForRate(r));
        f.Gui.game_is_ended(victory);
        return f;
    }

    [Theory]
    // 10 × 50 + 29 = 529, doubled for the newest level to 1058, plus 29 × 2 head shots = 1116
    [InlineData(3, 3, 1116, 4, 1)]
    // an older level: no doubling and no unlock
    [InlineData(2, 5, 587, 5, 1)]
    // the victory that unlocks level 10 also gives three air strikes
    [InlineData(9, 9, 1116, 10, 4)]
    public void A_victory_pays_coins_and_unlocks_only_on_the_newest_level(int level, int unlocked, int coins, int unlockedAfter, int airStrikes)
    {
        var f = End(true, level, unlocked);
        Assert.Equal(coins, f.Gui.total_coins);
        // The saved balance includes the 100 coins owned before the level, while f.Gui.total_coins
        // holds this level's earnings alone.
        Assert.Equal(100 + coins, f.Pref("total_coins"));
        Assert.Equal(unlockedAfter, f.Pref("levels_unlocked"));
        Assert.Equal(airStrikes, f.Pref("air_strike_count"));
        Assert.Equal(coins.ToString(), f.Gui.game_end_total_coins!.Text);
        Assert.Equal("2", f.Gui.game_end_headshot_count!.Text);
        Assert.True(f.Gui.level_success_panel!.ActiveSelf);
        Assert.False(f.Gui.ingame_penel!.ActiveSelf);
        Assert.False(f.Gui.level_fail_panel!.ActiveSelf);
        // The success listener gets exactly one message, carrying the number of the level played
        // and not of the one unlocked.
        Assert.Equal(new[] { "push_level_complete_data:" + level }, f.SuccessHeard.Calls);
        Assert.True(game_data.is_game_end);
        // A victory leaves game time running, unlike a defeat, which sets the scale to 0.
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void Every_kind_of_kill_pays_its_own_rate()
    {
        // 3 × 44 + 2 × 29 + 1 × 31 + 2 × 30 = 281 on an older level without head shots
        var f = End(true, 1, 4, soldiers: 3, humvees: 2, helis: 1, tanks: 2, headShots: 0, r: 44);
        Assert.Equal(281, f.Gui.total_coins);
        // The HUD shows the destroyed humvees in infantry_units_killed, hence the 2 in the middle.
        Assert.Equal((3, 2, 1), (f.Gui.soldier_killed, f.Gui.infantry_units_killed, f.Gui.heli_destroyed));
    }

    [Fact]
    public void A_defeat_stores_nothing_shows_the_failure_and_stops_time()
    {
        // Level 3 is the newest one here, so a victory would have paid and unlocked; the unchanged
        // 100 and 3 come from the defeat.
        var f = End(false, 3, 3);
        Assert.Equal(100, f.Pref("total_coins"));
        Assert.Equal(3, f.Pref("levels_unlocked"));
        Assert.True(f.Gui.level_fail_panel!.ActiveSelf);
        Assert.False(f.Gui.level_success_panel!.ActiveSelf);
        Assert.False(f.Gui.ingame_penel!.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Empty(f.SuccessHeard.Calls);

        // The ended mode waits for game time, which only runs again once something restarts it.
        f.World.Run(120);
        Assert.Equal(0, f.Gui.Mode);
        f.World.Time.TimeScale = 1f;
        // Mode can change now because the wait counts scaled time: the 120 frames run at scale 0
        // added nothing to it.
        f.World.Run(61);
        Assert.Equal(2, f.Gui.Mode);
    }

    [Fact]
    public void The_ended_mode_comes_one_game_second_after_the_result()
    {
        var f = End(true, 1, 1);
        // 48 frames of 0.02 s make 0.96 s, just short of the second; the next three bring it to
        // 1.02 s.
        f.World.Run(48, 0.02f);
        Assert.Equal(0, f.Gui.Mode);
        f.World.Run(3, 0.02f);
        Assert.Equal(2, f.Gui.Mode);
    }

    [Fact]
    public void A_second_report_is_ignored_but_marks_the_level_ended_again()
    {
        var f = End(true, 3, 3);
        // Cleared by hand to show that the repeated call sets the flag again even though it
        // ignores the result it is given.
        game_data.is_game_end = false;
        f.Gui.game_is_ended(false);
        Assert.True(game_data.is_game_end);
        // Still 100 + 1116: the second report neither pays again nor replaces the victory with the
        // defeat passed to it.
        Assert.Equal(1216, f.Pref("total_coins"));
        Assert.False(f.Gui.level_fail_panel!.ActiveSelf);
        Assert.True(f.Gui.game_status);
    }

    [Fact]
    public void A_rewarded_video_pays_the_level_once_more_and_shows_the_double()
    {
        var f = End(true, 3, 3);
        f.Gui.reward_video_add_coins();
        // The level's 1116 is added to the balance a second time, giving 2332, while the labels
        // show the earnings without the first 100, which is 2232.
        Assert.Equal(100 + 1116 + 1116, f.Pref("total_coins"));
        Assert.Equal(2232, f.Gui.total_coins);
        Assert.Equal("2232", f.Gui.double_coins_text!.Text);
        Assert.Equal("2232", f.Gui.game_end_total_coins!.Text);
        Assert.True(f.Gui.doubled_panel!.ActiveSelf);
        f.Gui.ok_pressed_doubled();
        Assert.False(f.Gui.doubled_panel.ActiveSelf);
    }

    [Fact]
    public void Sharing_pays_one_hundred_coins_when_the_share_goes_through()
    {
        var f = End(true, 3, 3);
        f.Gui.share_us_panel!.SetActive(true);
        f.Gui.share_game();
        Assert.Equal(1216 + 100, f.Pref("total_coins"));
        // The label rises from 1116 to 1216 and the saved balance from 1216 to 1316, so both gain
        // the same hundred.
        Assert.Equal("1216", f.Gui.game_end_total_coins!.Text);
        Assert.Equal(1, f.Pref("share_us_propmt"));
        Assert.False(f.Gui.share_us_panel.ActiveSelf);
        Assert.True(f.Gui.share_added_coins!.ActiveSelf);
        Assert.Single(f.World.Platform.Shared, s => s.Contains(f.Gui.share_text));
        f.Gui.ok_pressed_share_added_coins();
        Assert.False(f.Gui.share_added_coins.ActiveSelf);
    }

    [Fact]
    public void A_share_that_fails_pays_nothing()
    {
        var f = End(true, 3, 3);
        // The platform's clipboard step throws, and share_game has to absorb the exception: if it
        // escaped, the test would fail before reaching its assertions.
        f.World.Platform.Clipboard = _ => throw new IOException("no clipboard");
        f.Gui.share_us_panel!.SetActive(true);
        f.Gui.share_game();
        Assert.Equal(1216, f.Pref("total_coins"));
        Assert.Equal("1116", f.Gui.game_end_total_coins!.Text);
        Assert.False(f.Gui.share_added_coins!.ActiveSelf);
    }

    [Fact]
    public void A_victory_on_a_full_purse_stops_at_the_largest_balance_instead_of_turning_negative()
    {
        // Only 100 coins of room are left for a payout of 1116, so the sum has to be cut at
        // MaxCoins. The rewarded video then adds to a balance that is already full.
        var f = End(true, 3, 3, coins: SavedFormat.MaxCoins - 100);
        Assert.Equal(SavedFormat.MaxCoins, f.Pref("total_coins"));
        f.Gui.reward_video_add_coins();
        Assert.Equal(SavedFormat.MaxCoins, f.Pref("total_coins"));
    }

    [Fact]
    public void With_nothing_to_share_no_reward_is_paid()
    {
        var f = End(true, 3, 3);
        // With an empty text both share paths end without a payment, without a platform call and
        // without creating the share_us_propmt key.
        f.Gui.share_text = "";
        f.Gui.share_game();
        f.Gui.simple_share();
        Assert.Equal(1216, f.Pref("total_coins"));
        Assert.False(f.World.Prefs.HasKey("share_us_propmt"));
        Assert.Empty(f.World.Platform.Shared);
    }

    [Fact]
    public void The_frame_rate_average_is_stored_and_is_not_a_number_before_any_sample()
    {
        var f = End(true, 1, 1);
        // The fallback of 60 would come back if the key were absent, so reading NaN proves that a
        // value was stored; zero samples give zero divided by zero.
        Assert.True(float.IsNaN(f.World.Prefs.GetFloat("level_end_total_fps", 60f)));
        // The sum and the count are set in the hook, just before the ending divides them: 180 / 4
        // = 45.
        var g = End(true, 1, 1, before: _ => { HUDFPS.frame_rates = 180; HUDFPS.frame_counter = 4; });
        Assert.Equal(45f, g.World.Prefs.GetFloat("level_end_total_fps"));
    }

    [Fact]
    public void Links_open_the_configured_web_addresses_only()
    {
        var f = End(true, 1, 1);
        f.Gui.rate_us_pressed();
        f.Gui.open_more_games();
        // The last call meets a file address and opens nothing, which is why the list below has
        // two entries for three calls.
        f.Gui.more_games_link1 = "file:///etc/passwd";
        f.Gui.open_more_games();
        Assert.Equal(new[] { f.Gui.rate_us_link, "https://scopefall.games/more-games" }, f.World.Platform.OpenedLinks);
    }
}

/// <summary>
/// Follows the rating prompt through End, where a hook stores the earlier answers before the result
/// is reported. An agreed answer opens the panel on levels 2, 4, 8 and 12, but not on 3 or 6, so
/// being even is not enough.
/// </summary>
public class ResultsRatePromptTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(8, true)]
    [InlineData(12, true)]
    [InlineData(3, false)]
    [InlineData(6, false)]
    public void An_agreed_player_is_asked_to_rate_on_level_two_and_every_fourth(int level, bool asked)
    {
        var f = ResultsCoinTests.End(true, level, level, before: h =>
        {
            h.World.Prefs.SetInt("yes_no_rate_us", 1);
            // Switched on first because a panel that was already off could not show whether the
            // ending closes it.
            h.Gui.share_us_panel!.SetActive(true);
        });
        Assert.Equal(asked, f.Gui.rate_us_panel!.ActiveSelf);
        // Not asking also clears the share prompt.
        Assert.Equal(asked, f.Gui.share_us_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, 0, 4, false, true)] // not asked yet: the question comes first
    [InlineData(0, 0, 4, false, false)] // declined: never again
    [InlineData(1, 1, 4, false, false)] // already rated
    [InlineData(1, 0, 1, false, false)] // level 1 never asks
    public void The_prompt_follows_the_players_earlier_answers(int answer, int rated, int level, bool ratePanel, bool question)
    {
        var f = ResultsCoinTests.End(true, level, level, before: h =>
        {
            h.World.Prefs.SetInt("yes_no_rate_us", answer);
            // Once rate_us_pressed is 1 the prompt stays away, even though the player agreed and
            // level 4 is otherwise a level that asks.
            h.World.Prefs.SetInt("rate_us_pressed", rated);
        });
        Assert.Equal(ratePanel, f.Gui.rate_us_panel!.ActiveSelf);
        Assert.Equal(question, f.Gui.rate_us_check_panel!.ActiveSelf);
    }

    [Fact]
    public void A_defeat_never_asks()
    {
        // The unanswered state is chosen on purpose: after a victory on level 4 it would open the
        // question.
        var f = ResultsCoinTests.End(false, 4, 4, before: h => h.World.Prefs.SetInt("yes_no_rate_us", -1));
        Assert.False(f.Gui.rate_us_check_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1, true, rate_us_check.RateUsText)]
    [InlineData(0, 0, false, rate_us_check.MoreGamesText)]  // a refusal turns the rate buttons into more-games buttons at once
    [InlineData(7, -1, false, rate_us_check.RateUsText)]    // any other answer changes nothing
    public void The_answer_to_the_question_is_stored(int temp, int stored, bool ratePanel, string buttonLabel)
    {
        var f = ResultsCoinTests.End(true, 4, 4, before: h => h.World.Prefs.SetInt("yes_no_rate_us", -1));
        var buttonObj = f.World.Create("rate_button");
        var label = f.World.Create("label", buttonObj).Add(new UiText());
        // The component writes its label as soon as it is added, so the child with the UiText has
        // to exist by then.
        buttonObj.Add(new rate_us_check());
        Assert.Equal(rate_us_check.RateUsText, label.Text);
        f.Gui.yes_or_no(temp);
        Assert.Equal(stored, f.Pref("yes_no_rate_us"));
        Assert.Equal(ratePanel, f.Gui.rate_us_panel!.ActiveSelf);
        // The question closes for 0 and 1 only; after 7 it remains open and the preference keeps
        // its -1.
        Assert.Equal(temp is not (0 or 1), f.Gui.rate_us_check_panel!.ActiveSelf);
        Assert.Equal(buttonLabel, label.Text);
    }
}

/// <summary>
/// Covers the ways out of the results screen. Each test starts from a defeat, so a button has to
/// get the player to another scene although game time stands still.
/// </summary>
public class ResultsLeavingTests
{
    [Theory]
    [InlineData("restart", "assult_scene", 3, false)]
    [InlineData("home", "main_menu", 3, false)]
    [InlineData("next", "main_menu", 4, true)]
    public void Leaving_goes_through_the_loading_panel_to_the_right_scene(string button, string scene, int levelAfter, bool weaponSelection)
    {
        var f = ResultsCoinTests.End(false, 3, 3); // a defeat leaves time stopped
        f.World.Time.TimeScale = 0f;
        var startScene = f.World.Scenes.Active;
        // Taken before the button press, since the final 100% has to be read from the loader that
        // did the work.
        var loader = f.Loader; // the reloaded scene brings its own
        // The ending has already hidden this panel, so it is shown again to make its hiding by the
        // loading panel visible.
        f.Gui.ingame_penel!.SetActive(true);
        switch (button)
        {
            case "restart": f.Gui.restart_btn_pressed(); break;
            case "home": f.Gui.home_btn_pressed(); break;
            default: f.Gui.next_button_pressed(); break;
        }
        Assert.False(game_data.is_game_end);
        Assert.True(f.Gui.loading_obj!.ActiveSelf);
        Assert.False(f.Gui.ingame_penel.ActiveSelf); // hidden by the panel
        // The next button raises the level from 3 to 4 and asks for the weapon selection even
        // after a defeat; the other two leave both alone.
        Assert.Equal(levelAfter, GameManager.level_no);
        Assert.Equal(weaponSelection, GameManager1.make_weapon_selection);
        Assert.Equal("play_click_sound", f.CameraHeard.Calls.Last());

        // The switch takes several frames, so the scene is compared only once it has happened;
        // NotSame matters for the restart, which must bring a new scene object.
        Assert.True(f.RunUntilSceneSwitch());
        Assert.Equal(scene, f.World.Scenes.Active.Name);
        Assert.NotSame(startScene, f.World.Scenes.Active);
        Assert.Equal("100%", loader.percentage_loaded!.Text);
    }

    [Fact]
    public void The_failure_panels_store_button_opens_the_store_over_it()
    {
        var f = ResultsCoinTests.End(false, 3, 3);
        f.Gui.buy_button_pressed();
        Assert.True(f.Gui.store_panel!.ActiveSelf);
        // The store is told the name of the panel it was opened from, which here is the failure
        // panel.
        Assert.Equal(new[] { "set_prev_panel:level_fail_panel" }, f.StoreHeard.Calls);
    }

    [Fact]
    public void Without_a_loading_panel_the_player_is_not_left_on_a_frozen_screen()
    {
        var f = ResultsCoinTests.End(false, 3, 3);
        // Without the object that normally carries the loading, the button itself must still bring
        // about the scene switch.
        f.Gui.loading_obj = null;
        f.Gui.home_btn_pressed();
        Assert.True(f.RunUntilSceneSwitch(3));
        Assert.Equal("main_menu", f.World.Scenes.Active.Name);
    }
}
