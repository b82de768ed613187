/*
 * Builds the world the ad tests share, wiring the manager, both networks, the promotion loader and
 * the event counter onto one object, and exposes what they did as counters and a list of events.
 */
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
        // Counts start at 1, but a value already in a store passed by the caller is kept.
        foreach (var k in new[] { "Admob_ad_count", "Vistar_ad_count", "Home_ad_count", "Reward_ad_count", "level_start_count" })
            if (!W.Prefs.HasKey(k)) W.Prefs.SetInt(k, 1);
        Ads = W.Create("ads_obj");
        Ads.Add(new Get_Data_From_Server());
        Manager = Ads.Add(new AdManager());
        Admob = Ads.Add(new AdmobAds());
        Vistar = Ads.Add(new VistarAds());
        Ads.Add(new Ads_Count_Analytics());
        // These events are static, so subscribing must follow NewWorld, which resets static state.
        AdManager.On_Show_Custom_Interstitial += () => CustomInterstitials++;
        AdManager.On_Show_Custom_Banner += () => CustomBanners++;
        AdManager.On_Hide_Custom_Banner += () => CustomHides++;
    }

    public void Frames(int n = 2) => W.Run(n);

    public List<(string Name, int Value)> Events =>
        W.Platform.Analytics.Recent.Select(e => (e.Name, e.Values.Values.Single())).ToList();
}
