/*
 * Checks that a rewarded video pays its reward when it has run to its end, and pays nothing when
 * closed early. FreeCoins prepares initialized ads, 100 coins and a button worth 25. A test
 * presses a button, takes the video now showing, runs frames for its length or for one second,
 * closes it, and reads the stored preferences. The manager holds the waiting button between the
 * press and the close.
 */
using Scopefall.Engine;

namespace Scopefall.Game.Tests.ads;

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
        // The length is in seconds, so it is multiplied by 60 for frames, with two more to be past
        // the end. The other branch stops after one second; closing succeeds in both cases, and
        // just the payment differs.
        if (watch) f.W.Run((int)(f.W.Platform.AdSettings.RewardedLength * 60) + 2);
        else f.W.Run(60);
        Assert.True(video.Close());
        f.Frames();
        Assert.Equal(coins, f.W.Prefs.GetInt("total_coins"));
        // The waiting button is cleared whether or not it was paid, so a later ad cannot pay for
        // this press.
        Assert.Null(f.Manager.DoubleCoinsButtonObj);
    }

    [Fact]
    public void An_interstitial_watched_while_a_button_waits_pays_nothing()
    {
        var (f, b) = FreeCoins();
        // The waiting button is set by hand, as if its video were pending, so a payment on closing
        // the interstitial would show up as 125 coins.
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
        // Both values are read straight after Close, with no frame between: rifle 3 is marked as
        // unlocked and is also the selected one.
        Assert.Equal(1, f.W.Prefs.GetInt("weapons_unlocked_3"));
        Assert.Equal(3, f.W.Prefs.GetInt("weapon_sel_1"));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void A_get_ammo_video_closes_its_strip_and_pays_rockets_only_when_watched_to_its_end(bool watch, int rockets)
    {
        var (f, _) = FreeCoins();
        f.W.Prefs.SetInt("rocket_count", 1);
        var strip = f.W.Create("get_ammo_strip");
        var b = f.W.Create("get_ammo_btn", strip).Add(new reward_video_interface { IsGetAmmoButton = true, PanelToOffAfterAd_GetAmmo = strip, ammo_to_give = 2 });
        f.Frames();
        Assert.True(strip.ActiveSelf); // the victory placement is ready, so the offer stays
        b.double_coins_pressed();
        // The button is a child of the strip, so it goes inactive with it; the reward must still
        // arrive when the video closes, taking 1 rocket to 3.
        Assert.False(strip.ActiveSelf);
        var video = f.W.Platform.VideoNetwork.Current!;
        Assert.Equal("LevelEndRewardVideo", video.Placement);
        f.W.Run(watch ? (int)(f.W.Platform.AdSettings.RewardedLength * 60) + 2 : 60);
        Assert.True(video.Close());
        f.Frames();
        Assert.Equal(rockets, f.W.Prefs.GetInt("rocket_count"));
        // Paid once: nothing more comes later.
        f.Frames();
        Assert.Equal(rockets, f.W.Prefs.GetInt("rocket_count"));
        Assert.Null(f.Manager.DoubleCoinsButtonObj);
    }
}
