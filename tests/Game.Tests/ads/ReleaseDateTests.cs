/*
 * Covers two gates on the cross-promotion: the release date, which read_date compares with the
 * clock and stores in dev_rel, and the periodic check with which BannerHandlerScript shows its
 * strip or gives way to an AdMob banner.
 */
using Scopefall.Engine;

namespace Scopefall.Game.Tests.ads;

public class ReleaseDateTests
{
    /// <summary>
    /// The rows catch a comparison made field by field: 1 June and 1 January 2017 have smaller days
    /// than 28, while 30 April has a larger day in an earlier month.
    /// </summary>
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
        // Replaced before read_date is added, since adding it already makes the comparison.
        f.W.Platform.UtcNow = () => new DateTime(y, m, d, 12, 0, 0, DateTimeKind.Utc);
        f.W.Create("date_checker").Add(new read_date());
        Assert.Equal(reached, read_date.dev_release);
        Assert.Equal(reached ? 1 : 0, f.W.Prefs.GetInt("dev_rel", -1));

        f.Manager.ShowInterstitial(INTERSTITIALTYPE.SettingsInterstitial, DateChecker: true);
        Assert.Equal(reached ? 1 : 0, f.CustomInterstitials);

        // Once seen, the date is no longer compared: an earlier clock keeps it reached.
        f.W.Platform.UtcNow = () => new DateTime(2010, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Clears only the static flag, so a true result can come back just from the stored
        // dev_rel.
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
        // The 178 frames end on the third check. The flag changes right after a check, at 61 and
        // 120, so each change waits until 119 and 178.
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
