/*
 * Checks which analytics events the game sends and how the counters kept in preferences decide it.
 * Ad and failure counters hold the next number to send, and the level-start counter holds the next
 * level to report, so each moves on after a send. Tests push events directly or let Play run a
 * sender component for one frame, then compare the recorded name and value pairs with the stored
 * counter.
 */
using Scopefall.Engine;

namespace Scopefall.Game.Tests.ads;

public class AnalyticsEventTests
{
    /// <summary>
    /// The counter starts at 1 and holds the number for the next event: two pushes send 1 and 2 and
    /// leave 3 in the store. Each event carries a single value, under the key "_Ad_count".
    /// </summary>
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
        // Kinds are matched with their case, so "Admob" is not "admob".
        f.Ads.GetComponent<Ads_Count_Analytics>()!.Push_Ad_Data("Admob");
        Assert.Empty(f.Events);
        var w = GameFixture.NewWorld();
        // This world is built without the ads objects. Both counters are set to 1 and the level is
        // 1, so the level start would be due if a loader were present; the unchanged counters
        // prove that nothing was used up.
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

    /// <summary>
    /// Sets the static level number first, because the sender reads it once its object runs. Each
    /// play needs a new component, hence the factory, and the object is destroyed afterwards so
    /// that it cannot send again in a later play.
    /// </summary>
    private static void Play(AdsFixture f, int level, Func<Component> sender)
    {
        GameManager.level_no = level;
        var o = f.W.Create("level_" + level);
        o.Add(sender());
        f.Frames(1);
        f.W.Destroy(o);
        f.Frames(1);
    }

    /// <summary>
    /// A start is sent when the level equals the stored counter, which then goes up by one. Playing
    /// 1, 1, 3, 2 sends 1, skips the repeat, skips 3 because 2 is due, then sends 2 and leaves 3.
    /// </summary>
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
        // Level 6 gets a counter as well, so its silence below comes from the five-level limit and
        // not from a missing key.
        for (int n = 1; n <= 6; n++) f.W.Prefs.SetInt("level_no_" + n + "_fail_count", 1);
        for (int i = 0; i < 3; i++) Play(f, 4, () => new Level_Fail_Analytics());
        // The last level counted, and the first one not.
        Play(f, 5, () => new Level_Fail_Analytics());
        Play(f, 6, () => new Level_Fail_Analytics());
        Assert.Equal(new[] { ("scopefall_Level_no_4", 1), ("scopefall_Level_no_4", 2), ("scopefall_Level_no_4", 3), ("scopefall_Level_no_5", 1) }, f.Events);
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
        // No frame runs after the component is added, so the one event comes from this call.
        c.push_level_complete_data(2);
        Assert.Equal(new[] { ("scopefall_Level_Complete", 2) }, f.Events);
    }
}
