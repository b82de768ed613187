/*
 * Ends a level through the results screen and checks the coins, unlocks, panels and saved values
 * that follow. End prepares the saved values and the static kill counters, fixes the random coin
 * rate by choosing a seed, and then reports the result with game_is_ended. In the default case a
 * victory on level 3 pays 1116 on top of a purse of 100, so 1216 is the balance from which many of
 * the tests start. Rewards for videos and sharing are then added to the saved balance.
 */
using Scopefall.Engine.UI;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class ResultsCoinTests
{
    /// <summary>A seed whose first draw from [44, 61) is the given coin rate.</summary>
    public static int SeedForRate(int r) => Enumerable.Range(0, 10_000).First(s => new RandomSource(s).Range(44, 61) == r);

    /// <summary>Ends a level with the given counters; the coin rate per soldier is fixed at r.</summary>
    public static HudFixture End(bool victory, int level, int unlocked, int soldiers = 10, int humvees = 1, int helis = 0, int tanks = 0,
        int headShots = 2, int r = 50, int coins = 100, Action<HudFixture>? before = null)
    {
        // The purse and the single air strike are saved before Start, so the screen finds them
        // there as it would in play.
        var f = new HudFixture { Level = level, Ints = { ["levels_unlocked"] = unlocked, ["total_coins"] = coins, ["air_strike_count"] = 1 } }.Start();
        GameManager.soldier_killed = soldiers;
        GameManager.humvee_destroyed = humvees;
        GameManager.heli_destroyed = helis;
        GameManager.tank_destroyed = tanks;
        Gun.head_shot_count = headShots;
        before?.Invoke(f);
        // The reseeding must come directly before game_is_ended, whose first draw is the rate per
        // soldier. A random draw between the two would shift the sequence and change the sums the
        // tests expect.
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
        // Head shots are added after the doubling: 529 × 2 + 58 = 1116, where doubling everything
        // would give 1174. The text on screen shows only what was earned, while the saved total
        // includes the purse of 100.
        var f = End(true, level, unlocked);
        Assert.Equal(coins, f.Gui.total_coins);
        Assert.Equal(100 + coins, f.Pref("total_coins"));
        Assert.Equal(unlockedAfter, f.Pref("levels_unlocked"));
        Assert.Equal(airStrikes, f.Pref("air_strike_count"));
        Assert.Equal(coins.ToString(), f.Gui.game_end_total_coins!.Text);
        Assert.Equal("2", f.Gui.game_end_headshot_count!.Text);
        Assert.True(f.Gui.level_success_panel!.ActiveSelf);
        Assert.False(f.Gui.ingame_penel!.ActiveSelf);
        Assert.False(f.Gui.level_fail_panel!.ActiveSelf);
        Assert.Equal(new[] { "push_level_complete_data:" + level }, f.SuccessHeard.Calls);
        Assert.True(game_data.is_game_end);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    /// <summary>
    /// The four kinds use different rates, and the soldiers' rate is pinned to the lowest draw, 44,
    /// so a mixed-up rate would change the sum.
    /// </summary>
    [Fact]
    public void Every_kind_of_kill_pays_its_own_rate()
    {
        // 3 × 44 + 2 × 29 + 1 × 31 + 2 × 30 = 281 on an older level without head shots
        var f = End(true, 1, 4, soldiers: 3, humvees: 2, helis: 1, tanks: 2, headShots: 0, r: 44);
        Assert.Equal(281, f.Gui.total_coins);
        Assert.Equal((3, 2, 1), (f.Gui.soldier_killed, f.Gui.infantry_units_killed, f.Gui.heli_destroyed));
    }

    /// <summary>
    /// Nothing is saved after a defeat, not even coins for the kills that were counted.
    /// </summary>
    [Fact]
    public void A_defeat_stores_nothing_shows_the_failure_and_stops_time()
    {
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
        Assert.Equal(HudMode.Playing, f.Gui.Mode);
        f.World.Time.TimeScale = 1f;
        // At 1/60 second a frame, 61 frames are just over one second of game time, so the delay
        // starts running only when time does.
        f.World.Run(61);
        Assert.Equal(HudMode.Ended, f.Gui.Mode);
    }

    [Fact]
    public void The_ended_mode_comes_one_game_second_after_the_result()
    {
        var f = End(true, 1, 1);
        // The frames are 0.02 s long here: 48 make 0.96 s, just short of the mark, and three more
        // make 1.02 s.
        f.World.Run(48, 0.02f);
        Assert.Equal(HudMode.Playing, f.Gui.Mode);
        f.World.Run(3, 0.02f);
        Assert.Equal(HudMode.Ended, f.Gui.Mode);
    }

    [Fact]
    public void A_second_report_is_ignored_but_marks_the_level_ended_again()
    {
        var f = End(true, 3, 3);
        // The flag is cleared by hand to show that the second report sets it again. The rest must
        // keep the first result: the balance stays 1216, the status stays a victory and the
        // failure panel stays hidden.
        game_data.is_game_end = false;
        f.Gui.game_is_ended(false);
        Assert.True(game_data.is_game_end);
        Assert.Equal(1216, f.Pref("total_coins"));
        Assert.False(f.Gui.level_fail_panel!.ActiveSelf);
        Assert.True(f.Gui.game_status);
    }

    [Fact]
    public void A_rewarded_video_pays_the_level_once_more_and_shows_the_double()
    {
        var f = End(true, 3, 3);
        f.Gui.reward_video_add_coins();
        // The purse receives the level's 1116 a second time. The shown total is 2232, both
        // payments without the 100 that were there before.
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
        // The saved balance goes from 1216 to 1316. The screen reads 1216 for another reason: it
        // adds the 100 to the 1116 earned on the level.
        Assert.Equal(1216 + 100, f.Pref("total_coins"));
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
        // Sharing writes to the clipboard, so this makes it fail. The exception must be caught
        // inside share_game, and the balance must stay at 1216.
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
        // The purse has room for only 100 of the 1116 coins. Both this payment and the video's
        // must stop at MaxCoins, since a plain addition could overflow to a negative balance.
        var f = End(true, 3, 3, coins: SavedFormat.MaxCoins - 100);
        Assert.Equal(SavedFormat.MaxCoins, f.Pref("total_coins"));
        f.Gui.reward_video_add_coins();
        Assert.Equal(SavedFormat.MaxCoins, f.Pref("total_coins"));
    }

    [Fact]
    public void With_nothing_to_share_no_reward_is_paid()
    {
        var f = End(true, 3, 3);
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
        // Without samples the average is zero divided by zero. The default of 60 would come back
        // if the key were missing, so NaN proves that the value was really stored. The second case
        // gives 180 / 4 = 45.
        Assert.True(float.IsNaN(f.World.Prefs.GetFloat("level_end_total_fps", 60f)));
        var g = End(true, 1, 1, before: _ => { HUDFPS.frame_rates = 180; HUDFPS.frame_counter = 4; });
        Assert.Equal(45f, g.World.Prefs.GetFloat("level_end_total_fps"));
    }

    [Fact]
    public void Links_open_the_configured_web_addresses_only()
    {
        var f = End(true, 1, 1);
        f.Gui.rate_us_pressed();
        f.Gui.open_more_games();
        // The third request points to a local file and must leave no entry, so three calls give
        // just two opened links.
        f.Gui.more_games_link1 = "file:///etc/passwd";
        f.Gui.open_more_games();
        Assert.Equal(new[] { f.Gui.rate_us_link, "https://scopefall.games/more-games" }, f.World.Platform.OpenedLinks);
    }
}
