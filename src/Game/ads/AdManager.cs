using Scopefall.Engine;

namespace Scopefall.Game;

public enum BANNERTYPE { LevelSelectionBanner = 0, LevelLoadBanner = 1, PauseBanner = 2, LevelEndBanner = 3, SimpleBanner = 4, NoBanner = 5 }

public enum INTERSTITIALTYPE { SettingsInterstitial = 0, ExitInterstitial = 1, LevelStartInterstitial = 2, PauseInterstitial = 3, LevelEndInterstitial = 4, SimpleInterstitial = 5 }

/// <summary>The one ad manager, on the ads object kept across scenes. Screens ask it for placements.</summary>
public sealed partial class AdManager : Component
{
    public void ShowBanner(BANNERTYPE type) => Log.Info("ad manager: banner " + type);
    public void HideBanner() => Log.Info("ad manager: hide banner");
    public void ShowInterstitial(INTERSTITIALTYPE type, bool with_date_check) => Log.Info($"ad manager: interstitial {type} (date check {with_date_check})");
}

/// <summary>The screens' shared way to reach the ad manager; every call is skipped without an ads object.</summary>
public static class AdCalls
{
    public static void Show_Banner(SceneObject? ads_obj, BANNERTYPE type) => ads_obj?.GetComponent<AdManager>()?.ShowBanner(type);
    public static void Hide_Banner(SceneObject? ads_obj) => ads_obj?.GetComponent<AdManager>()?.HideBanner();
    public static void show_ad_without_date_checker(SceneObject? ads_obj, INTERSTITIALTYPE type) => ads_obj?.GetComponent<AdManager>()?.ShowInterstitial(type, false);
    public static void show_ad_with_date_checker(SceneObject? ads_obj, INTERSTITIALTYPE type) => ads_obj?.GetComponent<AdManager>()?.ShowInterstitial(type, true);
}
