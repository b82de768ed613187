/*
 * Plays the game from the opening language panel through the menu into a level, checking along the
 * way which advert is up. Each test builds a world on a fresh in-memory store, clicks buttons by
 * name through Pointer, advances frames with Run or RunUntil, then compares the scene objects with
 * the platform's AdMob, VideoNetwork and Analytics state. The helpers stack: PlayLevelOneToVictory
 * calls StartLevelOne, which expects the world as ToMenu leaves it, with the language not yet
 * chosen. Waits are counted in frames at 60 a second, so changing a delay in the game can shift
 * these checks.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The ads object through the real scenes: banner slot, interstitials and the rewarded video.</summary>
public class AdsFlowTests
{
    /// <summary>
    /// With language: false the language choice is left open, so a test that goes further into the
    /// menu has to click lang_1 first.
    /// </summary>
    private static World ToMenu(PreferenceStore prefs) => GameplayWorld.ToMainMenu(prefs, language: false);

    /// <summary>
    /// Searches hidden objects too, so a test can assert that a panel is not active. First throws
    /// when no UiRect owner has the name, which makes a renamed object fail loudly instead of
    /// counting as hidden.
    /// </summary>
    private static SceneObject Named(World w, string name) =>
        w.FindAll<UiRect>(includeInactive: true).First(r => r.Owner.Name == name).Owner;

    [Fact]
    public void The_ads_object_survives_into_the_menu_and_the_promotion_banner_fills_the_empty_slot()
    {
        var w = ToMenu(PreferenceStore.InMemory());
        var ads = w.FindWithTag("ads_obj");
        Assert.NotNull(ads);
        Assert.NotNull(ads!.GetComponent<AdManager>());
        Assert.Equal(1, w.CountWithTag("ads_obj"));
        // No AdMob banner on the opening panel: within 60 frames the handler shows the promotion banner.
        w.Run(61);
        var strip = Named(w, "banner_obj");
        Assert.True(strip.ActiveInHierarchy);
        var name = Named(w, "game_name").GetComponent<UiText>()!;
        // The promoted game is not fixed, so the check accepts whichever name from the built-in
        // list is showing.
        Assert.Contains(name.Text, Ads.AdsObject.BuiltInGames.Select(g => g.Name));

        // Beside the opening panel's column, clear of every button of the menu.
        Pointer.Click(w, Pointer.Button(w, "lang_1"));
        w.Run(2);
        var slot = Named(w, "custom_banner").GetComponent<UiRect>()!.WorldRect;
        // get_btn is exempt from the overlap check; another button placed inside the slot would
        // need the same exemption.
        var buttons = w.FindAll<UiButton>().Where(b => b.IsActiveAndEnabled && !b.Owner.Name.Equals("get_btn")).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.GetComponent<UiRect>()!.WorldRect;
            // The comparisons are strict, so rectangles that merely touch do not overlap: a button
            // ending at x = 100 beside a slot starting at 100 passes.
            bool overlaps = r.X < slot.XMax && slot.X < r.XMax && r.Y < slot.YMax && slot.Y < r.YMax;
            Assert.False(overlaps, $"the banner covers '{b.Owner.Name}'");
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Only_levels_after_the_first_open_with_a_full_screen_advert(int level, bool advert)
    {
        var prefs = PreferenceStore.InMemory();
        // Both rows unlock level 2, so the level clicked is the one difference between them.
        prefs.SetInt("levels_unlocked", 2);
        var w = ToMenu(prefs);
        Pointer.Click(w, Pointer.Button(w, "lang_1"));
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        Pointer.Click(w, Pointer.Button(w, "level_" + level));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "assult_scene", 600));
        w.Run(30);
        // Either network may supply the advert, so one open on either side is enough for level 2,
        // while level 1 needs both closed. The property patterns are false when Current is null.
        Assert.Equal(advert, w.Platform.AdMob.Current is { IsOpen: true, Format: AdFormat.Interstitial } || w.Platform.VideoNetwork.Current is { IsOpen: true });
        Assert.Equal(advert, Named(w, "ad_network_screen").ActiveInHierarchy);
    }

    /// <summary>A full-screen advert of a network or the cross-promotion interstitial is up.</summary>
    private static bool FullScreenAdShown(World w) =>
        Named(w, "ad_network_screen").ActiveInHierarchy || Named(w, "inst_bg").ActiveInHierarchy;

    [Fact]
    public void A_lost_focus_pauses_without_a_full_screen_advert_and_the_pause_button_keeps_its_own()
    {
        var w = ToMenu(PreferenceStore.InMemory());
        StartLevelOne(w);
        w.Run(70);
        var hud = w.FindAll<InGameGUI>().Single();
        Assert.Equal(HudMode.Playing, hud.Mode);

        // Another window takes the focus.
        w.Input.Feed.Focused = false;
        w.Step(1f / 60f);
        // The half second gives an advert that follows the pause with a delay time to appear
        // before its absence is asserted.
        w.Run(30);
        Assert.Equal(HudMode.Paused, hud.Mode);
        Assert.True(Named(w, "pause_panel").ActiveInHierarchy);
        Assert.False(FullScreenAdShown(w), "a lost focus brought a full-screen advert");
        w.Input.Feed.Focused = true;
        w.Run(3);
        Pointer.Click(w, Pointer.Button(w, "resume_btn"));
        w.Run(3);
        Assert.Equal(HudMode.Playing, hud.Mode);

        // The player's own pause is the pause button's, advert and all.
        Pointer.Click(w, Pointer.Button(w, "pause_btn"));
        w.Run(30);
        Assert.Equal(HudMode.Paused, hud.Mode);
        Assert.True(FullScreenAdShown(w), "the pause button's advert did not come");
    }

    /// <summary>
    /// Needs the opening panel with the language still to choose, and returns right after the click
    /// on start_btn; callers run further frames before they look at the HUD.
    /// </summary>
    private static void StartLevelOne(World w)
    {
        Pointer.Click(w, Pointer.Button(w, "lang_1"));
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        w.Run(2);
        Pointer.Click(w, Pointer.Button(w, "level_1"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "assult_scene", 600));
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
    }

    private static void PlayLevelOneToVictory(World w)
    {
        StartLevelOne(w);
        // No banner and no full-screen advert while the fight is on.
        w.Run(70);
        Assert.Null(w.Platform.AdMob.ShowingBanner);
        Assert.False(Named(w, "banner_obj").ActiveInHierarchy);
        Assert.False(Named(w, "ad_network_screen").ActiveInHierarchy);
        // The condition does work as well as testing: on each check it sends 1000 damage to the
        // enemies present, so soldiers that appear later are killed too. It gives up after 3600
        // frames, one minute of play.
        Assert.True(w.RunUntil(() =>
        {
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            return w.Find("level_success_panel") != null;
        }, 60 * 60));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_won_level_shows_a_closable_interstitial_and_doubles_the_coins_only_for_a_video_watched_to_the_end(bool watchToEnd)
    {
        var prefs = PreferenceStore.InMemory();
        var w = ToMenu(prefs);
        PlayLevelOneToVictory(w);
        w.Run(2);

        // The level-end list starts with AdMob, whose interstitial was loaded at start-up.
        var inst = w.Platform.AdMob.Current;
        Assert.NotNull(inst);
        Assert.True(inst!.IsOpen);
        Assert.Equal(AdFormat.Interstitial, inst.Format);
        Assert.True(Named(w, "ad_network_screen").ActiveInHierarchy);
        Assert.False(Pointer.Button(w, "cta").Owner.Name != "cta");
        Assert.DoesNotContain(w.FindAll<UiButton>(), b => b.Owner.Name == "close_btn" && b.IsActiveAndEnabled);
        // Turns the delay from seconds into frames and adds two for the button to appear; a delay
        // of 5 seconds would run 302 frames.
        w.Run((int)(60 * w.Platform.AdSettings.InterstitialCloseDelay) + 2);
        Pointer.Click(w, Pointer.Button(w, "close_btn"));
        Assert.False(inst.IsOpen);
        w.Run(2);
        Assert.False(Named(w, "ad_network_screen").ActiveInHierarchy);

        // The balance is read before the video, so the reward must be exactly one more
        // hud.total_coins: 500 stored and 120 from the level must give 620.
        int coins = prefs.GetInt("total_coins");
        var hud = w.FindAll<InGameGUI>().Single();
        int levelCoins = hud.total_coins;
        Pointer.Click(w, Pointer.Button(w, "double_coins_btn"));
        var video = w.Platform.VideoNetwork.Current;
        Assert.NotNull(video);
        Assert.Equal(AdFormat.Rewarded, video!.Format);
        // Pointer.Button throws when it finds no button to hand out, which is how the test sees
        // that the offer is gone once the video has started.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(w, "double_coins_btn"));
        if (watchToEnd)
        {
            w.Run((int)(60 * w.Platform.AdSettings.RewardedLength) + 5);
            Assert.True(video.Completed);
            Pointer.Click(w, Pointer.Button(w, "close_btn"));
            Assert.Equal(coins + levelCoins, prefs.GetInt("total_coins"));
            Assert.True(Named(w, "doubled_panel").ActiveInHierarchy);
        }
        else
        {
            // Two seconds in, the video is left through skip_btn, and both the stored coins and
            // the panel must show that nothing was paid.
            w.Run(120);
            Pointer.Click(w, Pointer.Button(w, "skip_btn"));
            w.Run(5);
            Assert.Equal(coins, prefs.GetInt("total_coins"));
            Assert.False(Named(w, "doubled_panel").ActiveInHierarchy);
        }
        Assert.False(video.IsOpen);
        // The manager drops its reference whether the video was watched or skipped, so the offer
        // is used up in both cases.
        Assert.Null(w.FindAll<AdManager>().Single().DoubleCoinsButtonObj);

        // Names are checked for presence alone; their order and number are left open.
        var names = w.Platform.Analytics.Recent.Select(e => e.Name).ToList();
        Assert.Contains("scopefall_Level_Start", names);
        Assert.Contains("scopefall_Level_Complete", names);
        Assert.Contains("scopefall_For_Admob", names);
        Assert.Contains("scopefall_For_Reward", names);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
