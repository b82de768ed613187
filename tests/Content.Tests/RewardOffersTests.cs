/*
 * Drives the game headlessly, from the main menu to the place where an offer appears, by clicking
 * named buttons and letting frames pass. Each test makes its own in-memory PreferenceStore, seeds
 * it where the case needs it, and reads the outcome back from that store as well as from the
 * panels on screen. ToMenu and ToLevel1 do the travelling. Watch then finishes or skips the video,
 * so it has to follow the click that opened one. Balances are compared with a value read just
 * before the offer is taken. The last test earns its coins by sharing and involves no rewarded
 * video.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// Every rewarded video where the player meets it, through the real scenes and the mouse: the
/// not-enough-coins panel's free coins, the level panel's unlock, a locked rifle's unlock and the
/// empty launcher's rockets. Each pays once for a video watched to its end and nothing for one
/// closed early.
/// </summary>
public class RewardOffersTests
{
    private static World ToMenu(PreferenceStore prefs) => GameplayWorld.ToMainMenu(prefs);

    /// <summary>From the menu through the armory and level selection into level 1's brief.</summary>
    private static World ToLevel1(PreferenceStore prefs)
    {
        // The store must be seeded before this call, because the menu, the armory and the level
        // all load on the way. The scene change takes a varying number of frames, so it is polled
        // for with a limit instead of run for a fixed count.
        var w = ToMenu(prefs);
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        w.Run(2);
        Pointer.Click(w, Pointer.Button(w, "level_1"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "assult_scene", 600));
        w.Run(5);
        return w;
    }

    /// <summary>
    /// Hidden objects are searched too, so a panel can be asked about while it is closed. The first
    /// match wins when a name occurs twice, and an unknown name throws.
    /// </summary>
    private static SceneObject Named(World w, string name) =>
        w.FindAll<UiRect>(includeInactive: true).First(r => r.Owner.Name == name).Owner;

    /// <summary>
    /// Looks at the whole parent chain, so an element that is itself switched on still counts as
    /// hidden inside a closed panel. A misspelt name throws in Named instead of passing as "not
    /// shown".
    /// </summary>
    private static bool Shown(World w, string name) => Named(w, name).ActiveInHierarchy;

    /// <summary>Plays the video that the last press asked for, to its end or closed early.</summary>
    private static void Watch(World w, bool toTheEnd)
    {
        // Two networks can serve the video. The video network is asked first and AdMob only when
        // the former has nothing current, so the helper works whichever one answered the press.
        var video = w.Platform.VideoNetwork.Current ?? w.Platform.AdMob.Current;
        Assert.NotNull(video);
        Assert.True(video!.IsOpen);
        Assert.Equal(AdFormat.Rewarded, video.Format);
        if (toTheEnd)
        {
            // The length is in seconds and the world runs at 60 frames a second: a 30 second video
            // would give 60 * 30 + 5 = 1805 frames. The 5 spare frames carry it past its end
            // before Completed is checked.
            w.Run((int)(60 * w.Platform.AdSettings.RewardedLength) + 5);
            Assert.True(video.Completed);
            Pointer.Click(w, Pointer.Button(w, "close_btn"));
        }
        else
        {
            // 90 frames are a second and a half of viewing, after which the skip button is pressed
            // instead of the close button.
            w.Run(90);
            Pointer.Click(w, Pointer.Button(w, "skip_btn"));
        }
        w.Run(3);
        Assert.False(video.IsOpen);
        // No button may stay registered with the ad manager once the video has closed, whether it
        // paid or not.
        Assert.Null(w.FindAll<AdManager>().Single().DoubleCoinsButtonObj);
    }

    /// <summary>
    /// The cases share one death in level 1 and differ only in what the player owns. With 10 coins
    /// and no items the advice is the video; 150 coins point to the store; 2 kits or 1 strike, even
    /// with only 10 coins, point to using them.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, failure_advice.WatchForCoins)]
    [InlineData(150, 0, 0, failure_advice.StockUp)]
    [InlineData(10, 2, 0, failure_advice.UseKits)]
    [InlineData(10, 0, 1, failure_advice.UseStrike)]
    public void The_failure_panel_offers_what_the_player_can_afford_or_already_has(int coins, int kits, int strikes, string advice)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("total_coins", coins);
        prefs.SetInt("medic_pack_count", kits);
        prefs.SetInt("air_strike_count", strikes);
        var w = ToLevel1(prefs);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(30);
        w.FindWithTag("Player")!.SendMessage(nameof(player_damage_controller.make_damage), 1000f);
        Assert.True(w.RunUntil(() => w.FindAll<UiRect>().Any(r => r.Owner.Name == "level_fail_panel"), 60 * 10));
        // The level-end interstitial first; the player closes it once it may be closed.
        w.Run(30);
        // The condition acts as well as tests: each poll tries to close whatever either network
        // has open. An absent advert counts as closed, so the wait also ends when none was shown.
        Assert.True(w.RunUntil(() =>
        {
            w.Platform.AdMob.Current?.Close();
            w.Platform.VideoNetwork.Current?.Close();
            return w.Platform.AdMob.Current is not { IsOpen: true } && w.Platform.VideoNetwork.Current is not { IsOpen: true };
        }, 60 * 20));
        w.Run(5);

        var text = Named(w, "level_fail_panel").GetComponentsInChildren<UiText>().Single(t => t.Owner.Name == "text");
        Assert.Equal(advice, text.Text);
        // Only the first case carries on to the video; for the other three, the button being
        // hidden is the end of the test.
        bool offered = advice == failure_advice.WatchForCoins;
        Assert.Equal(offered, Shown(w, "free_coins_btn"));
        if (!offered) return;

        // The video pays, and the advice moves on to the store the coins now reach.
        Pointer.Click(w, Pointer.Button(w, "free_coins_btn"));
        Watch(w, toTheEnd: true);
        Assert.Equal(coins + Ads.RewardButtons.FreeCoinsAmount, prefs.GetInt("total_coins"));
        // The panel rereads the player's means only at intervals, so one frame more than the
        // interval guarantees that a recheck has happened since the coins were paid.
        w.Run(failure_advice.RecheckFrames + 1);
        Assert.Equal(failure_advice.StockUp, text.Text);
        Assert.False(Shown(w, "free_coins_btn"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_not_enough_coins_panel_offers_free_coins_shown_on_the_coins_panel(bool toTheEnd)
    {
        var prefs = PreferenceStore.InMemory();
        var w = ToMenu(prefs);
        Pointer.Click(w, Pointer.Button(w, "store"));
        w.Run(2);
        int coins = prefs.GetInt("total_coins");
        Pointer.Click(w, Pointer.Button(w, "buy_btn"));
        w.Run(2);
        Assert.True(Shown(w, "not_enough_coins_panel"));
        var missing = Named(w, "missing").GetComponent<UiText>()!;
        // The label reads as words, a colon, a space and the number, so the part after the
        // separator is the shortfall before any video is watched.
        int short_ = int.Parse(missing.Text.Split(": ")[1]);

        Pointer.Click(w, Pointer.Button(w, "free_coins_btn"));
        Watch(w, toTheEnd);
        w.Run(30);
        if (toTheEnd)
        {
            Assert.Equal(coins + Ads.RewardButtons.FreeCoinsAmount, prefs.GetInt("total_coins"));
            // The coins panel covers the not-enough-coins panel with what was paid, and gives it back.
            Assert.True(Shown(w, "coins_panel"));
            Assert.False(Shown(w, "not_enough_coins_panel"));
            // The displayed amount is written out here while the balance checks use
            // FreeCoinsAmount, so changing that constant means changing this text as well.
            Assert.Equal("100", Named(w, "reward_coins").GetComponent<UiText>()!.Text);
            Pointer.Click(w, Pointer.Button(w, "ok_btn"));
            w.Run(2);
            Assert.False(Shown(w, "coins_panel"));
            Assert.True(Shown(w, "not_enough_coins_panel"));
            Assert.Equal(coins + Ads.RewardButtons.FreeCoinsAmount, prefs.GetInt("total_coins"));
            // What is still missing counts the coins just earned.
            string expected = short_ > Ads.RewardButtons.FreeCoinsAmount ? $"Coins still needed: {short_ - Ads.RewardButtons.FreeCoinsAmount}" : "";
            // With 150 coins missing and 100 paid, the text must say 50 are still needed. When the
            // payment covers the shortfall, the text must be empty.
            Assert.Equal(expected, missing.Text);
        }
        else
        {
            Assert.Equal(coins, prefs.GetInt("total_coins"));
            Assert.False(Shown(w, "coins_panel"));
            Assert.True(Shown(w, "not_enough_coins_panel"));
        }
        // Closed and opened again, the panel offers the video again.
        Pointer.Click(w, Pointer.Button(w, "ok_btn"));
        w.Run(2);
        // The purse is emptied so that the next purchase fails again, even after the video has
        // paid.
        prefs.SetInt("total_coins", 0);
        Pointer.Click(w, Pointer.Button(w, "buy_btn"));
        w.Run(2);
        Assert.True(Pointer.Button(w, "free_coins_btn").IsActiveAndEnabled);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_level_store_offers_free_coins_too_and_the_level_waits_behind_it()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("air_strike_count", 0);
        var w = ToLevel1(prefs);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        // Level-start adverts have to be gone before the strike button is clicked. Both networks
        // are checked, and having no current advert passes at once.
        Assert.True(w.RunUntil(() => w.Platform.AdMob.Current is not { IsOpen: true } && w.Platform.VideoNetwork.Current is not { IsOpen: true }, 600));
        w.Run(30);
        // No strike left: the button opens the store, which holds the level still.
        Pointer.Click(w, Pointer.Button(w, "air_strike_btn"));
        w.Run(2);
        Assert.Equal(0f, w.Time.TimeScale);
        int coins = prefs.GetInt("total_coins");
        Pointer.Click(w, Pointer.Button(w, "buy_btn"));
        w.Run(2);
        Assert.True(Shown(w, "not_enough_coins_panel"));
        Pointer.Click(w, Pointer.Button(w, "free_coins_btn"));
        Watch(w, toTheEnd: true);
        w.Run(30);
        Assert.Equal(coins + Ads.RewardButtons.FreeCoinsAmount, prefs.GetInt("total_coins"));
        Assert.True(Shown(w, "coins_panel"));
        Pointer.Click(w, Pointer.Button(w, "ok_btn"));
        w.Run(2);
        Assert.True(Shown(w, "not_enough_coins_panel"));
        // The store is still open underneath, so neither the end of the video nor closing the
        // coins panel may set the level's clock running.
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_level_panel_offers_the_next_locked_level(bool toTheEnd)
    {
        var prefs = PreferenceStore.InMemory();
        var w = ToMenu(prefs);
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        w.Run(2);
        Assert.Equal(1, prefs.GetInt("levels_unlocked"));
        // Pointer.Button throws when there is no such button to press, and the tests use that to
        // prove that something is not on offer.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(w, "level_2"));
        // A press on a locked level offers the video.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(w, "unlock_level_btn"));
        Pointer.Click(w, Pointer.Button(w, "locked_5"));
        w.Run(2);
        Assert.True(Shown(w, "level_locked_panel"));
        var offer = Pointer.Button(w, "unlock_level_btn");
        // Slot 5 was pressed, yet the offer names level 2: it follows the player's progress, one
        // past levels_unlocked, and not the slot.
        Assert.Equal("WATCH AD: UNLOCK LEVEL 2", offer.Owner.FindChild("label")!.GetComponent<UiText>()!.Text);

        Pointer.Click(w, offer);
        Assert.False(Shown(w, "level_locked_panel"));
        Watch(w, toTheEnd);
        w.Run(30);
        if (toTheEnd)
        {
            Assert.Equal(2, prefs.GetInt("levels_unlocked"));
            Assert.True(Shown(w, "level_unlocked_panel"));
            Assert.False(Shown(w, "level_selection_panel"));
            Pointer.Click(w, Pointer.Button(w, "level_unlocked_ok_btn"));
            w.Run(5);
            Assert.True(Shown(w, "level_selection_panel"));
            // The new level is playable now, and the offer moves on to the next one.
            Assert.True(Pointer.Button(w, "level_2").IsActiveAndEnabled);
            Pointer.Click(w, Pointer.Button(w, "locked_5"));
            w.Run(2);
            Assert.Equal("WATCH AD: UNLOCK LEVEL 3", Pointer.Button(w, "unlock_level_btn").Owner.FindChild("label")!.GetComponent<UiText>()!.Text);
            // Opening the second offer must not unlock anything by itself; progress stays at 2
            // until another video is watched.
            Assert.Equal(2, prefs.GetInt("levels_unlocked"));
        }
        else
        {
            Assert.Equal(1, prefs.GetInt("levels_unlocked"));
            Assert.False(Shown(w, "level_unlocked_panel"));
            Assert.True(Shown(w, "level_selection_panel"));
        }
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_level_panel_offers_no_unlock_once_every_level_is_open()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", Menu.MenuCatalog.LevelsAvailable);
        var w = ToMenu(prefs);
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        w.Run(2);
        Assert.True(Shown(w, "level_selection_panel"));
        // The last page shows the slots past the last level locked: pressing one offers no video.
        Pointer.Click(w, Pointer.Button(w, "locked_10"));
        w.Run(2);
        Assert.True(Shown(w, "level_locked_panel"));
        // The locked panel was just shown to be open, so the throw means that the offer is missing
        // from it, not that the panel failed to appear.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(w, "unlock_level_btn"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_locked_rifle_offers_its_unlock(bool toTheEnd)
    {
        var prefs = PreferenceStore.InMemory();
        var w = ToMenu(prefs);
        Pointer.Click(w, Pointer.Button(w, "play"));
        w.Run(2);
        Pointer.Click(w, Pointer.Button(w, "next_weapon"));
        w.Run(2);
        Assert.True(Shown(w, "gun_2"));
        Assert.Equal(0, prefs.GetInt("weapons_unlocked_2"));
        int coins = prefs.GetInt("total_coins");

        Pointer.Click(w, Pointer.Button(w, "unlock_rifle_btn"));
        Watch(w, toTheEnd);
        w.Run(5);
        var page = Named(w, "gun_2");
        if (toTheEnd)
        {
            Assert.Equal(1, prefs.GetInt("weapons_unlocked_2"));
            // The unlock also equips the rifle: the first weapon slot changes from rifle 1 to
            // rifle 2.
            Assert.Equal(2, prefs.GetInt("weapon_sel_1"));
            // Redrawn on the spot: owned, equipped, and nothing was paid for it.
            Assert.True(page.ActiveInHierarchy);
            Assert.True(page.FindChild("unlocked")!.ActiveInHierarchy);
            Assert.False(page.FindChild("locked")!.ActiveInHierarchy);
            Assert.Equal(coins, prefs.GetInt("total_coins"));
        }
        else
        {
            Assert.Equal(0, prefs.GetInt("weapons_unlocked_2"));
            Assert.Equal(1, prefs.GetInt("weapon_sel_1"));
            Assert.True(page.FindChild("locked")!.ActiveInHierarchy);
            // Browsing away and back offers it again.
            Pointer.Click(w, Pointer.Button(w, "next_weapon"));
            Pointer.Click(w, Pointer.Button(w, "prev_weapon"));
            w.Run(2);
            Assert.True(Pointer.Button(w, "unlock_rifle_btn").IsActiveAndEnabled);
        }
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_launcher_offers_rockets_and_the_fight_waits_for_the_video(bool toTheEnd)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("rocket_count", 0);
        var w = ToLevel1(prefs);
        // Level 1 sends no vehicles, so it has no rockets of its own either.
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(30);
        var hud = w.FindAll<InGameGUI>().Single();
        // Both the player's own stock and the level's supply must be zero, or the launcher would
        // not run empty after a single shot.
        Assert.Equal(0, hud.total_level_rockets);
        // Any full-screen advert of the level start is over before the fight.
        Assert.True(w.RunUntil(() => w.Platform.AdMob.Current is not { IsOpen: true } && w.Platform.VideoNetwork.Current is not { IsOpen: true }, 600));
        Pointer.Click(w, Pointer.Button(w, "switch_gun_btn"));
        w.Run(30);
        // The rocket in the tube goes first; then the launcher is empty.
        Hold(w, "shoot_btn", 20);
        Assert.True(w.RunUntil(() => Shown(w, "out_of_rockets"), 600));
        Assert.Equal("0", hud.rocket_count!.Text);

        Pointer.Click(w, Pointer.Button(w, "get_ammo_btn"));
        // Checked straight after the click with no frame in between: the fight must already stand
        // still when the video opens.
        Assert.Equal(0f, Time_Scale(w));
        Assert.Equal(HudMode.Paused, hud.Mode);
        Watch(w, toTheEnd);
        w.Run(3);
        // The fight runs on once the video has closed.
        Assert.Equal(1f, Time_Scale(w));
        Assert.Equal(HudMode.Playing, hud.Mode);
        if (toTheEnd)
        {
            // The paid rockets must agree in three places: the saved count, the number on the HUD
            // and the HUD's own total.
            Assert.Equal(Ads.RewardButtons.AmmoAmount, prefs.GetInt("rocket_count"));
            Assert.Equal(Ads.RewardButtons.AmmoAmount.ToString(), hud.rocket_count!.Text);
            Assert.False(Shown(w, "out_of_rockets"));
            Assert.Equal(Ads.RewardButtons.AmmoAmount, hud.total_rocket_pack);
        }
        else
        {
            Assert.Equal(0, prefs.GetInt("rocket_count"));
            Assert.True(Shown(w, "out_of_rockets"));
        }
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private static float Time_Scale(World w) => w.Time.TimeScale;

    /// <summary>Holds the mouse down on an element for some frames, as a player holds the fire button.</summary>
    private static void Hold(World w, string name, int frames)
    {
        var rect = Named(w, name).GetComponent<UiRect>()!;
        var canvas = rect.Owner.GetComponentInParent<Canvas>()!;
        var feed = w.Input.Feed;
        // The element's centre is converted from canvas to screen coordinates. One frame passes
        // with the pointer there before the button goes down, and one more after release so that
        // the game sees the button come up.
        feed.MousePosition = canvas.CanvasToScreen(rect.WorldRect.Center);
        w.Step(1f / 60f);
        feed.MouseButtons[0] = true;
        w.Run(frames);
        feed.MouseButtons[0] = false;
        w.Step(1f / 60f);
    }

    [Fact]
    public void The_victory_panel_opens_share_and_earn_which_pays_once()
    {
        var prefs = PreferenceStore.InMemory();
        var w = ToLevel1(prefs);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        Assert.True(w.RunUntil(() =>
        {
            // Repeated at every poll, so soldiers who appear later are hit too, until the success
            // panel exists. The limit is 3600 frames, one minute of play.
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            return w.Find("level_success_panel") != null;
        }, 60 * 60));
        // Past the level-end advert.
        w.Run(2);
        // The advert may not come at all. If it does, its close button is pressed only after the
        // close delay: 5 seconds would give 60 * 5 + 2 = 302 frames.
        if (w.Platform.AdMob.Current is { IsOpen: true } inst)
        {
            w.Run((int)(60 * w.Platform.AdSettings.InterstitialCloseDelay) + 2);
            Pointer.Click(w, Pointer.Button(w, "close_btn"));
        }
        w.Run(120);
        // Read only after the panel has had 120 frames to settle, so that coins paid for the win
        // are not taken for the sharing reward.
        int coins = prefs.GetInt("total_coins");
        Pointer.Click(w, Pointer.Button(w, "share_earn_btn"));
        w.Run(2);
        Assert.True(Shown(w, "share_us_panel"));
        Pointer.Click(w, Pointer.Button(w, "share_game_btn"));
        w.Run(60);
        Assert.Equal(coins + 100, prefs.GetInt("total_coins"));
        Assert.True(Shown(w, "share_added_coins"));
        Assert.False(Shown(w, "share_us_panel"));
        Pointer.Click(w, Pointer.Button(w, "share_added_ok_btn"));
        w.Run(2);
        // With the button gone the reward cannot be claimed a second time, and confirming the
        // first one must leave the balance as it was.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(w, "share_earn_btn"));
        Assert.Equal(coins + 100, prefs.GetInt("total_coins"));
    }
}
