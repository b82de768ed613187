using Scopefall.Engine;

namespace Scopefall.Game.Tests.ads;

/// <summary>The ads object with both stand-in networks answering at once, and no promotion server.</summary>
internal sealed class AdsFixture
{
    public readonly World W;
    public readonly SceneObject Ads;
    public readonly AdManager Manager;
    public readonly AdmobAds Admob;
    public readonly VistarAds Vistar;
    public int CustomInterstitials, CustomBanners, CustomHides;

    public AdsFixture(bool dev = false, PreferenceStore? prefs = null)
    {
        W = GameFixture.NewWorld(dev, prefs);
        W.Platform.AdSettings.LatencySeconds = 0f;
        foreach (var k in new[] { "Admob_ad_count", "Vistar_ad_count", "Home_ad_count", "Reward_ad_count", "level_start_count" })
            if (!W.Prefs.HasKey(k)) W.Prefs.SetInt(k, 1);
        Ads = W.Create("ads_obj");
        Ads.Add(new Get_Data_From_Server());
        Manager = Ads.Add(new AdManager());
        Admob = Ads.Add(new AdmobAds());
        Vistar = Ads.Add(new VistarAds());
        Ads.Add(new Ads_Count_Analytics());
        AdManager.On_Show_Custom_Interstitial += () => CustomInterstitials++;
        AdManager.On_Show_Custom_Banner += () => CustomBanners++;
        AdManager.On_Hide_Custom_Banner += () => CustomHides++;
    }

    public void Frames(int n = 2) => W.Run(n);

    public List<(string Name, int Value)> Events =>
        W.Platform.Analytics.Recent.Select(e => (e.Name, e.Values.Values.Single())).ToList();
}

public class AdManagerTests
{
    [Fact]
    public void Level_end_with_AdMob_not_loaded_and_the_second_network_not_ready_reloads_AdMob_and_shows_the_cross_promotion()
    {
        var f = new AdsFixture();
        int requests = f.W.Platform.AdMob.Requests;
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.LevelEndInterstitial, false);
        Assert.Equal(1, f.CustomInterstitials);
        Assert.Equal(requests + 1, f.W.Platform.AdMob.Requests);
        Assert.True(f.Admob.InitAdLevelEnd!.IsLoading);
        Assert.Null(f.W.Platform.AdMob.Current);
        Assert.Empty(f.Events); // the cross-promotion interstitial counts its own "home" ad
    }

    [Fact]
    public void The_pause_list_tries_the_second_network_then_shows_the_cross_promotion_even_with_AdMob_loaded()
    {
        var f = new AdsFixture();
        f.Admob.InitializeAdmobAds();
        f.Frames();
        Assert.True(f.Admob.InitAdViewLevelLoad!.IsLoaded);
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.PauseInterstitial, false);
        Assert.Equal(1, f.CustomInterstitials);
        Assert.Null(f.W.Platform.AdMob.Current);
        Assert.True(f.Admob.InitAdViewLevelLoad.IsLoaded);
    }

    [Theory]
    [InlineData(INTERSTITIALTYPE.LevelEndInterstitial, "AdMob", "scopefall_For_Admob")]
    [InlineData(INTERSTITIALTYPE.LevelStartInterstitial, "AdMob", "scopefall_For_Admob")]
    [InlineData(INTERSTITIALTYPE.PauseInterstitial, "Vistar", "scopefall_For_Vistar")]
    [InlineData(INTERSTITIALTYPE.SettingsInterstitial, "Vistar", "scopefall_For_Vistar")]
    [InlineData(INTERSTITIALTYPE.ExitInterstitial, "Vistar", "scopefall_For_Vistar")]
    public void With_both_networks_ready_each_list_shows_its_first_network_and_counts_it_from_1(INTERSTITIALTYPE type, string network, string evt)
    {
        var f = new AdsFixture();
        read_date.dev_release = true;
        f.Manager.InitializeAds();
        f.Frames();
        f.Manager.ShowInterstitial(type, DateChecker: true);
        var shown = network == "AdMob" ? f.W.Platform.AdMob.Current : f.W.Platform.VideoNetwork.Current;
        Assert.NotNull(shown);
        Assert.Equal(AdFormat.Interstitial, shown!.Format);
        Assert.Equal(0, f.CustomInterstitials);
        Assert.Equal(new[] { (evt, 1) }, f.Events);
        Assert.Equal(2, f.W.Prefs.GetInt(network == "AdMob" ? "Admob_ad_count" : "Vistar_ad_count"));
    }

    [Fact]
    public void A_shown_interstitial_closes_only_after_its_delay_and_AdMob_then_loads_it_again()
    {
        var f = new AdsFixture();
        f.Manager.InitializeAds();
        f.Frames();
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.LevelEndInterstitial, false);
        var shown = f.W.Platform.AdMob.Current!;
        Assert.False(shown.Close());
        f.W.Run((int)(f.W.Platform.AdSettings.InterstitialCloseDelay * 60) + 1);
        Assert.True(shown.Close());
        f.Frames();
        Assert.True(f.Admob.InitAdLevelEnd!.IsLoaded);
    }

    [Fact]
    public void SimpleBanner_never_asks_AdMob_while_the_level_banners_do_and_their_events_keep_the_flag()
    {
        var f = new AdsFixture();
        f.Manager.ShowBanner(BANNERTYPE.SimpleBanner);
        Assert.Empty(f.W.Platform.AdMob.Banners);
        Assert.Equal(1, f.CustomBanners);

        f.Manager.ShowBanner(BANNERTYPE.PauseBanner);
        Assert.Equal(1, f.CustomBanners);
        f.Frames();
        Assert.True(AdManager.IsBannerOnScreen);
        Assert.Same(f.Admob.BannerViewPaused, f.W.Platform.AdMob.ShowingBanner);

        f.W.Platform.AdSettings.FillRate = 0f;
        f.Manager.ShowBanner(BANNERTYPE.LevelEndBanner);
        f.Frames();
        Assert.False(AdManager.IsBannerOnScreen);
        Assert.Null(f.W.Platform.AdMob.ShowingBanner);

        f.Manager.HideBanner();
        Assert.False(AdManager.IsBannerOnScreen);
        Assert.True(f.CustomHides >= 3);
    }

    [Fact]
    public void Offline_nothing_is_shown_and_no_rewarded_video_reads_loaded()
    {
        var f = new AdsFixture();
        f.Manager.InitializeAds();
        f.Frames();
        f.W.Platform.InternetReachable = false;
        f.Manager.ShowBanner(BANNERTYPE.SimpleBanner);
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.Equal(0, f.CustomBanners + f.CustomInterstitials);
        Assert.False(f.Manager.IsRewardedVideiLoaded_Victory());
        Assert.False(f.Manager.IsRewardedVideiLoaded_NotEnoughCoins());
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)]
    public void A_rewarded_video_with_none_ready_shows_nothing_and_leaves_no_button_waiting(int admobFill, int vistarReady, bool shows)
    {
        var f = new AdsFixture();
        if (admobFill == 1) f.Admob.RequestRewardVideoAd();
        if (vistarReady == 1) f.Vistar.InitializeVistarAds();
        f.Frames();
        var button = f.W.Create("double_coins");
        f.Manager.DoubleCoinsButtonObj = button;
        Assert.Equal(shows, f.Manager.IsRewardedVideiLoaded_Victory());
        f.Manager.ShowRewardVideoAd_Victory();
        var current = f.W.Platform.AdMob.Current ?? f.W.Platform.VideoNetwork.Current;
        if (shows)
        {
            Assert.Same(button, f.Manager.DoubleCoinsButtonObj);
            Assert.Equal(AdFormat.Rewarded, current!.Format);
            Assert.Equal(new[] { ("scopefall_For_Reward", 1) }, f.Events);
        }
        else
        {
            Assert.Null(f.Manager.DoubleCoinsButtonObj);
            Assert.Null(current);
            Assert.Empty(f.Events);
        }
    }

    [Theory]
    [InlineData(1, "0")]
    [InlineData(0, "1")]
    [InlineData(null, "1")]
    public void Every_AdMob_request_carries_the_consent_as_npa_and_only_a_debug_build_registers_the_test_device(int? consent, string npa)
    {
        foreach (bool dev in new[] { false, true })
        {
            var f = new AdsFixture(dev);
            if (consent is int c) f.W.Prefs.SetInt("PlayerConsent", c);
            f.Manager.InitializeAds();
            f.Manager.ShowBanner(BANNERTYPE.LevelSelectionBanner);
            foreach (var ad in new[] { f.Admob.InitAdLevelEnd, f.Admob.InitAdViewLevelLoad, f.Admob.rewardedAd, f.Admob.BannerViewLevelSelection })
            {
                Assert.Equal(npa, ad!.LastRequest!.Extras["npa"]);
                Assert.Equal(dev ? new[] { f.Admob.TestDeviceId } : Array.Empty<string>(), ad.LastRequest.TestDevices);
            }
        }
    }
}

public class RewardTests
{
    private static (AdsFixture F, reward_video_interface Button) FreeCoins()
    {
        var f = new AdsFixture();
        f.W.Prefs.SetInt("total_coins", 100);
        f.Manager.InitializeAds();
        f.Frames();
        var o = f.W.Create("free_coins_btn");
        var b = o.Add(new reward_video_interface { is_any_panel_to_enable = true, how_much_coins_to_give = 25 });
        f.Frames();
        return (f, b);
    }

    [Theory]
    [InlineData(true, 125)]
    [InlineData(false, 100)]
    public void The_reward_comes_only_when_the_video_runs_to_its_end(bool watch, int coins)
    {
        var (f, b) = FreeCoins();
        b.double_coins_pressed();
        Assert.False(b.Owner.ActiveSelf);
        var video = f.W.Platform.VideoNetwork.Current!;
        Assert.Equal("AddCoinsRewardVideo", video.Placement);
        if (watch) f.W.Run((int)(f.W.Platform.AdSettings.RewardedLength * 60) + 2);
        else f.W.Run(60);
        Assert.True(video.Close());
        f.Frames();
        Assert.Equal(coins, f.W.Prefs.GetInt("total_coins"));
        Assert.Null(f.Manager.DoubleCoinsButtonObj);
    }

    [Fact]
    public void An_interstitial_watched_while_a_button_waits_pays_nothing()
    {
        var (f, b) = FreeCoins();
        f.Manager.DoubleCoinsButtonObj = b.Owner;
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.PauseInterstitial, false);
        var shown = f.W.Platform.VideoNetwork.Current!;
        f.W.Run((int)(f.W.Platform.AdSettings.InterstitialCloseDelay * 60) + 2);
        Assert.True(shown.Close());
        Assert.Equal(100, f.W.Prefs.GetInt("total_coins"));
    }

    [Fact]
    public void A_rifle_unlocked_by_video_is_current_at_once_and_stays_unlocked()
    {
        var (f, _) = FreeCoins();
        var b = f.W.Create("unlock_rifle").Add(new reward_video_interface { IsUnlockCarsOrWeapons = true, num = 3 });
        f.Frames();
        b.double_coins_pressed();
        f.W.Run((int)(f.W.Platform.AdSettings.RewardedLength * 60) + 2);
        f.W.Platform.VideoNetwork.Current!.Close();
        Assert.Equal(1, f.W.Prefs.GetInt("weapons_unlocked_3"));
        Assert.Equal(3, f.W.Prefs.GetInt("weapon_sel_1"));
    }
}

public class ReleaseDateTests
{
    [Theory]
    [InlineData(2016, 5, 27, false)]
    [InlineData(2016, 5, 28, true)]
    [InlineData(2016, 6, 1, true)]
    [InlineData(2017, 1, 1, true)]
    [InlineData(2016, 4, 30, false)]
    public void The_release_date_is_reached_from_28_May_2016_and_remembered(int y, int m, int d, bool reached)
    {
        var f = new AdsFixture();
        read_date.dev_release = false;
        f.W.Platform.UtcNow = () => new DateTime(y, m, d, 12, 0, 0, DateTimeKind.Utc);
        f.W.Create("date_checker").Add(new read_date());
        Assert.Equal(reached, read_date.dev_release);
        Assert.Equal(reached ? 1 : 0, f.W.Prefs.GetInt("dev_rel", -1));

        f.Manager.ShowInterstitial(INTERSTITIALTYPE.SettingsInterstitial, DateChecker: true);
        Assert.Equal(reached ? 1 : 0, f.CustomInterstitials);

        // Once seen, the date is no longer compared: an earlier clock keeps it reached.
        f.W.Platform.UtcNow = () => new DateTime(2010, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        read_date.dev_release = false;
        f.W.Create("date_checker").Add(new read_date());
        Assert.Equal(reached, read_date.dev_release);
    }

    [Fact]
    public void The_banner_handler_checks_on_the_60th_frame_and_every_59_after()
    {
        var f = new AdsFixture();
        var banner = f.W.Create("custom_banner");
        var strip = f.W.Create("banner_obj", banner);
        strip.SetActive(false);
        var timer = banner.Add(new custom_banner_timer { banner_obj = strip });
        var handler = f.Ads.Add(new BannerHandlerScript { banner_script = timer });
        var shownAt = new List<int>();
        bool was = false;
        for (int frame = 1; frame <= 60 + 59 + 59; frame++)
        {
            if (frame == 61) AdManager.IsBannerOnScreen = true;
            if (frame == 120) AdManager.IsBannerOnScreen = false;
            f.W.Step(1f / 60f);
            if (strip.ActiveSelf != was) { shownAt.Add(frame); was = strip.ActiveSelf; }
        }
        // Shown on 60, hidden at 119 (an AdMob banner took the slot), shown again at 178.
        Assert.Equal(new[] { 60, 119, 178 }, shownAt);
        handler.stop_banner_check();
        f.W.Run(120);
        Assert.True(strip.ActiveSelf);
    }
}

public class AnalyticsEventTests
{
    [Theory]
    [InlineData("admob", "scopefall_For_Admob", "Admob_ad_count")]
    [InlineData("vistar", "scopefall_For_Vistar", "Vistar_ad_count")]
    [InlineData("home", "scopefall_For_Home", "Home_ad_count")]
    [InlineData("reward", "scopefall_For_Reward", "Reward_ad_count")]
    public void Each_ad_kind_sends_its_count_before_the_ad_and_then_counts_on(string kind, string evt, string key)
    {
        var f = new AdsFixture();
        var counts = f.Ads.GetComponent<Ads_Count_Analytics>()!;
        counts.Push_Ad_Data(kind);
        counts.Push_Ad_Data(kind);
        Assert.Equal(new[] { (evt, 1), (evt, 2) }, f.Events);
        Assert.Equal(3, f.W.Prefs.GetInt(key));
        Assert.All(f.W.Platform.Analytics.Recent, e => Assert.Equal("_Ad_count", e.Values.Keys.Single()));
    }

    [Fact]
    public void An_unknown_kind_or_a_missing_loader_sends_nothing_and_counts_nothing()
    {
        var f = new AdsFixture();
        f.Ads.GetComponent<Ads_Count_Analytics>()!.Push_Ad_Data("Admob");
        Assert.Empty(f.Events);
        var w = GameFixture.NewWorld();
        w.Prefs.SetInt("Admob_ad_count", 1);
        w.Prefs.SetInt("level_start_count", 1);
        GameManager.level_no = 1;
        w.Create("x").Add(new Ads_Count_Analytics()).Push_Ad_Data("admob");
        w.Create("level").Add(new level_Start_analytics());
        w.Run(2);
        Assert.Empty(w.Platform.Analytics.Recent);
        Assert.Equal(1, w.Prefs.GetInt("Admob_ad_count"));
        Assert.Equal(1, w.Prefs.GetInt("level_start_count"));
    }

    private static void Play(AdsFixture f, int level, Func<Component> sender)
    {
        GameManager.level_no = level;
        var o = f.W.Create("level_" + level);
        o.Add(sender());
        f.Frames(1);
        f.W.Destroy(o);
        f.Frames(1);
    }

    [Fact]
    public void Level_starts_are_sent_for_the_first_start_of_each_level_in_order()
    {
        var f = new AdsFixture();
        Play(f, 1, () => new level_Start_analytics());
        Play(f, 1, () => new level_Start_analytics());
        Play(f, 3, () => new level_Start_analytics());
        Play(f, 2, () => new level_Start_analytics());
        Assert.Equal(new[] { ("scopefall_Level_Start", 1), ("scopefall_Level_Start", 2) }, f.Events);
        Assert.Equal("level_number", f.W.Platform.Analytics.Recent[0].Values.Keys.Single());
        Assert.Equal(3, f.W.Prefs.GetInt("level_start_count"));
    }

    [Fact]
    public void Failures_count_from_1_for_the_first_five_levels_only()
    {
        var f = new AdsFixture();
        for (int n = 1; n <= 6; n++) f.W.Prefs.SetInt("level_no_" + n + "_fail_count", 1);
        for (int i = 0; i < 3; i++) Play(f, 4, () => new Level_Fail_Analytics());
        Play(f, 6, () => new Level_Fail_Analytics());
        Assert.Equal(new[] { ("scopefall_Level_no_4", 1), ("scopefall_Level_no_4", 2), ("scopefall_Level_no_4", 3) }, f.Events);
        Assert.Equal("_Fail_count_is", f.W.Platform.Analytics.Recent[2].Values.Keys.Single());
        Assert.Equal(1, f.W.Prefs.GetInt("level_no_6_fail_count"));
    }

    [Fact]
    public void A_completion_is_sent_once_per_victory()
    {
        var f = new AdsFixture();
        f.W.Prefs.SetInt("levels_unlocked", 3);
        // First frame on an already counted level: nothing; the HUD's call sends it.
        Play(f, 2, () => new level_complete_analytics());
        Assert.Empty(f.Events);
        var c = f.W.Create("panel").Add(new level_complete_analytics());
        c.push_level_complete_data(2);
        Assert.Equal(new[] { ("scopefall_Level_Complete", 2) }, f.Events);
    }
}

public class CrossPromotionTests
{
    private static (AdsFixture F, Custom_Interstitial Inst, custom_banner_timer Banner, Get_Data_From_Server Loader) Build()
    {
        var f = new AdsFixture();
        var loader = f.Ads.GetComponent<Get_Data_From_Server>()!;
        var holder = f.W.Create("custom_interstitial");
        var picture = f.W.Create("inst_bg", holder);
        var bg = picture.Add(new Engine.UI.UiRawImage());
        var inst = holder.Add(new Custom_Interstitial
        {
            inst_bg = bg,
            inst_images = new PromoPicture?[] { PromoPicture.OfSprite("b0"), PromoPicture.OfSprite("b1"), PromoPicture.OfSprite("b2"), PromoPicture.OfSprite("b3"), PromoPicture.OfSprite("b4") },
            links = new string?[] { "https://s/?id=b0", "https://s/?id=b1", "https://s/?id=b2", "https://s/?id=b3", "https://s/?id=b4" },
        });
        var bannerObj = f.W.Create("custom_banner");
        var strip = f.W.Create("banner_obj", bannerObj);
        var banner = bannerObj.Add(new custom_banner_timer
        {
            banner_obj = strip,
            game_images = new PromoPicture?[6],
            game_names = new string?[6],
            games_links = new string?[6],
        });
        f.Frames();
        return (f, inst, banner, loader);
    }

    [Fact]
    public void A_fetched_entry_pointing_at_this_game_never_replaces_the_built_in_one()
    {
        var (f, inst, _, loader) = Build();
        var fetched = new PromoPicture(null, new byte[] { 1 });
        Get_Data_From_Server.inst_counter = 1;
        loader.inst_links[1] = "https://play.google.com/store/apps/details?id=" + loader.my_package_id;
        loader.Inst_images[1] = fetched;
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.True(inst.IsShowing);
        Assert.True(Custom_Interstitial.custom_ins_started);
        Assert.Equal("b1", inst.inst_bg!.Texture);
        Assert.Equal("https://s/?id=b1", inst.links[1]);
        Assert.Equal(new[] { ("scopefall_For_Home", 1) }, f.Events);

        // Another game's entry takes the slot and is what the link button opens.
        inst.UI_Close_btn();
        loader.inst_links[1] = "https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer";
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.Same(fetched.Bytes, inst.inst_bg.TextureBytes);
        inst.open_game();
        Assert.Equal("https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer", f.W.Platform.OpenedLinks.Last());
        Assert.False(inst.IsShowing);
        Assert.False(Custom_Interstitial.custom_ins_started);
    }

    [Fact]
    public void The_banner_takes_only_promoted_games_with_an_icon_and_another_games_link_and_cycles_in_real_time()
    {
        var (f, _, banner, loader) = Build();
        loader.native_links[1] = "https://play.google.com/store/apps/details?id=games.sfstudio.harborrush";
        loader.native_names[1] = "Harbor Rush";
        loader.native_images[1] = new PromoPicture(null, new byte[] { 1 });
        loader.native_links[2] = "https://play.google.com/store/apps/details?id=" + loader.my_package_id;
        loader.native_names[2] = "Ourselves";
        loader.native_images[2] = new PromoPicture(null, new byte[] { 2 });
        loader.native_links[3] = "https://play.google.com/store/apps/details?id=games.sfstudio.noicon";
        banner.take_promoted_games();
        Assert.Equal("Harbor Rush", banner.game_names[1]);
        Assert.Null(banner.game_names[2]);
        Assert.Null(banner.game_names[3]);

        f.Manager.ShowBanner(BANNERTYPE.SimpleBanner);
        Assert.True(banner.IsShowing);
        // Paused game time does not stop it: it cycles over the pause panel too.
        f.W.Time.TimeScale = 0f;
        var seen = new HashSet<int>();
        for (int i = 0; i < 60 * 40; i++) { f.W.Step(1f / 60f); seen.Add(banner.rand); }
        Assert.True(seen.Count >= 4, "the banner should have shown most of its five slots");
        f.Manager.HideBanner();
        Assert.False(banner.IsShowing);
    }
}

public class PromotedElementTests
{
    [Theory]
    [InlineData(0, true)]   // icon and ad-choices logo
    [InlineData(2, false)]  // no ad-choices logo
    [InlineData(3, false)]  // no icon
    public void A_native_ad_shows_only_with_both_its_icon_and_its_ad_choices_logo(int creative, bool shown)
    {
        var f = new AdsFixture();
        var panel = f.W.Create("native_panel");
        var icon = f.W.Create("icon", panel).Add(new Engine.UI.UiRawImage());
        var choices = f.W.Create("choices", panel).Add(new Engine.UI.UiRawImage());
        var button = f.W.Create("button", panel);
        // Nothing fills on its own here: the test hands the panel each house native in turn.
        f.W.Platform.AdSettings.FillRate = 0f;
        var native = panel.Add(new AdmobNativeAds { adIcon = icon, adChoices = choices, Button = button });
        f.Frames();
        Assert.False(button.ActiveSelf);
        Assert.NotNull(f.Admob.NativeAd);
        f.Manager.NativeFound = true;
        f.Manager.NativeAd = AdMobClient.HouseNative(creative);
        f.Frames(1);
        Assert.Equal(shown, button.ActiveSelf);
        Assert.Equal(shown, icon.Enabled);
        Assert.False(f.Manager.NativeFound);
        Assert.NotNull(native.NativeAd);
    }

    [Fact]
    public void The_icon_and_the_built_in_tile_cycle_their_games_and_open_their_store_pages()
    {
        var f = new AdsFixture();
        f.Ads.Add(new open_adv_games());
        var loader = f.Ads.GetComponent<Get_Data_From_Server>()!;
        loader.native_links[2] = "https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer";
        loader.native_images[2] = new PromoPicture(null, new byte[] { 7 });
        var iconImage = f.W.Create("icon_img").Add(new Engine.UI.UiRawImage());
        var icon = f.W.Create("native_icon").Add(new native_icon_ad
        {
            icon = iconImage,
            game_images = Enumerable.Range(0, 6).Select(i => (PromoPicture?)PromoPicture.OfSprite("g" + i)).ToArray(),
            games_links = Enumerable.Range(0, 6).Select(i => (string?)("https://s/?id=g" + i)).ToArray(),
        });
        Assert.Equal("https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer", icon.games_links[2]);
        var tile = f.W.Create("tile").Add(new custom_ad_static
        {
            game_images = new PromoPicture?[] { PromoPicture.OfSprite("a"), PromoPicture.OfSprite("b") },
            game_names = new string?[] { "A", "B" },
            games_links = new string?[] { "games.sfstudio.a", "games.sfstudio.b" },
        });
        var seen = new HashSet<string>();
        for (int i = 0; i < 60 * 30; i++) { f.W.Step(1f / 60f); seen.Add(tile.pkg_id); }
        Assert.Equal(new HashSet<string> { "games.sfstudio.a", "games.sfstudio.b" }, seen);
        tile.open_link();
        Assert.Equal("https://play.google.com/store/apps/details?id=" + tile.pkg_id, f.W.Platform.OpenedLinks.Last());
        icon.open_link();
        Assert.Equal(icon.games_links[icon.rand], f.W.Platform.OpenedLinks.Last());

        // Without internet the icon hides itself.
        f.W.Platform.InternetReachable = false;
        icon.Owner.SetActive(false);
        icon.Owner.SetActive(true);
        Assert.False(icon.Owner.ActiveSelf);
    }
}
