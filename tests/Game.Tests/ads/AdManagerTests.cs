/*
 * Pins which source AdManager picks for each kind of interstitial, banner and rewarded video, and
 * what is left behind when none can serve. Each test builds its own AdsFixture, drives the manager
 * and then reads the simulated platform: the ad in Current, the showing banner, the recorded
 * events and the fixture's cross-promotion counters. Requests are answered only as the world runs,
 * so Frames must come between asking for an ad and expecting it to be loaded.
 */
using Scopefall.Engine;

namespace Scopefall.Game.Tests.ads;

public class AdManagerTests
{
    [Fact]
    public void Level_end_with_AdMob_not_loaded_and_the_second_network_not_ready_reloads_AdMob_and_shows_the_cross_promotion()
    {
        var f = new AdsFixture();
        // Taken as a baseline, so that the later check counts just the request made by
        // ShowInterstitial, whatever building the fixture has already asked for.
        int requests = f.W.Platform.AdMob.Requests;
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.LevelEndInterstitial, false);
        Assert.Equal(1, f.CustomInterstitials);
        Assert.Equal(requests + 1, f.W.Platform.AdMob.Requests);
        // No frame has run since the request, so the ad is still loading; a Frames call before
        // this point would let it finish and break the check.
        Assert.True(f.Admob.InitAdLevelEnd!.IsLoading);
        Assert.Null(f.W.Platform.AdMob.Current);
        Assert.Empty(f.Events); // the cross-promotion interstitial counts its own "home" ad
    }

    [Fact]
    public void The_pause_list_tries_the_second_network_then_shows_the_cross_promotion_even_with_AdMob_loaded()
    {
        var f = new AdsFixture();
        // AdMob alone is initialised. Its loaded ad proves that the fall to the cross-promotion
        // comes from the order of the pause list and not from a lack of ads.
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
        // The flag matters because DateChecker is true below; ReleaseDateTests shows the same
        // argument holding back the cross-promotion while the flag is false.
        read_date.dev_release = true;
        f.Manager.InitializeAds();
        f.Frames();
        f.Manager.ShowInterstitial(type, DateChecker: true);
        var shown = network == "AdMob" ? f.W.Platform.AdMob.Current : f.W.Platform.VideoNetwork.Current;
        Assert.NotNull(shown);
        Assert.Equal(AdFormat.Interstitial, shown!.Format);
        Assert.Equal(0, f.CustomInterstitials);
        Assert.Equal(new[] { (evt, 1) }, f.Events);
        // The event carries the count as it stood, 1 from the fixture, and the stored value then
        // moves on to 2 for the next ad.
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
        // The delay is in seconds and Run takes frames, 60 to the second. The cast drops a
        // fraction, so one more frame lands past the delay: 5 seconds would give 301 frames.
        f.W.Run((int)(f.W.Platform.AdSettings.InterstitialCloseDelay * 60) + 1);
        Assert.True(shown.Close());
        // Closing starts a new request, and these frames let it be answered before the level-end
        // ad is checked again.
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
        // Still 1, because the pause banner went to AdMob and asked for no second cross-promotion
        // banner.
        Assert.Equal(1, f.CustomBanners);
        f.Frames();
        Assert.True(AdManager.IsBannerOnScreen);
        Assert.Same(f.Admob.BannerViewPaused, f.W.Platform.AdMob.ShowingBanner);

        // With a fill rate of 0 the level-end banner cannot load. The flag raised by the pause
        // banner must then drop, since BannerHandlerScript keeps the cross-promotion strip hidden
        // while it is set.
        f.W.Platform.AdSettings.FillRate = 0f;
        f.Manager.ShowBanner(BANNERTYPE.LevelEndBanner);
        f.Frames();
        Assert.False(AdManager.IsBannerOnScreen);
        Assert.Null(f.W.Platform.AdMob.ShowingBanner);

        f.Manager.HideBanner();
        Assert.False(AdManager.IsBannerOnScreen);
        // A lower bound, so the test does not depend on the exact number of hide calls made along
        // the way.
        Assert.True(f.CustomHides >= 3);
    }

    [Fact]
    public void Offline_nothing_is_shown_and_no_rewarded_video_reads_loaded()
    {
        var f = new AdsFixture();
        // Both networks are initialised while still online, so the refusals below come from the
        // lost connection and not from missing ads.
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
        // Loads just the network named by the row: (1, 0) gives AdMob a rewarded ad, (0, 1) gives
        // the second network one, and (0, 0) leaves both empty.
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
            // The button stays registered while the video plays because the reward is still to
            // come; RewardTests sees it cleared after the close.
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
            // A null row never writes the preference, and a missing consent must go out as npa 1
            // just as a stored 0 does.
            if (consent is int c) f.W.Prefs.SetInt("PlayerConsent", c);
            f.Manager.InitializeAds();
            f.Manager.ShowBanner(BANNERTYPE.LevelSelectionBanner);
            foreach (var ad in new[] { f.Admob.InitAdLevelEnd, f.Admob.InitAdViewLevelLoad, f.Admob.rewardedAd, f.Admob.BannerViewLevelSelection })
            {
                // No frames are run first: LastRequest is set when the request goes out, before
                // any answer arrives.
                Assert.Equal(npa, ad!.LastRequest!.Extras["npa"]);
                Assert.Equal(dev ? new[] { f.Admob.TestDeviceId } : Array.Empty<string>(), ad.LastRequest.TestDevices);
            }
        }
    }
}
