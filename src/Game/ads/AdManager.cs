/*
 * Decides which ad source answers a screen's request for a banner, interstitial, rewarded video or
 * native ad. Interstitial requests become a walk over a priority list of names, which ends at the
 * first source that shows something or at the custom callback. Banners go to AdMob by type or else
 * to the custom banner callback, while rewarded videos try Vistar before AdMob where both are
 * allowed. The network components are looked up on the same object as the manager. AdmobAds
 * reports back through reward_earned, reward_forfeited, the native ad fields and the static banner
 * flag.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Only the first four values have an AdMob request in ShowBanner; the others match no case there
/// and reach the custom banner callback.
/// </summary>
public enum BANNERTYPE { LevelSelectionBanner = 0, LevelLoadBanner = 1, PauseBanner = 2, LevelEndBanner = 3, SimpleBanner = 4, NoBanner = 5 }

/// <summary>
/// Settings and Exit share the main-menu list. SimpleInterstitial has no list and goes straight to
/// the custom callback.
/// </summary>
public enum INTERSTITIALTYPE { SettingsInterstitial = 0, ExitInterstitial = 1, LevelStartInterstitial = 2, PauseInterstitial = 3, LevelEndInterstitial = 4, SimpleInterstitial = 5 }

/// <summary>
/// The one ad manager, on the ads object kept across scenes. Screens ask it for placements; it
/// decides which network serves each, walking a priority list, and falls back on the
/// cross-promotion elements through three process-wide callbacks.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>
    /// Gates each use of AdMob in this class, so turning it off leaves Vistar and the callbacks
    /// working.
    /// </summary>
    public bool IsAdmobAvailable = true;
    /// <summary>
    /// Entries are tried from left to right. Walk knows only "Vistar" and "Admob" by name; another
    /// entry, such as "Server", calls the custom interstitial and ends the walk, so it belongs
    /// last.
    /// </summary>
    public List<string> MainMenuInitPriority = new() { "Vistar", "Server" };
    public List<string> LevelLoadInitPriority = new() { "Admob", "Vistar", "Server" };
    public List<string> LevelEndInitPriority = new() { "Admob", "Vistar", "Server" };
    public List<string> PauseInitPriority = new() { "Vistar", "Admob", "Server" };

    /// <summary>
    /// Static so that AdmobAds can set it from its banner events: true on load, false on a failed
    /// load. HideBanners clears it too.
    /// </summary>
    public static bool IsBannerOnScreen;
    /// <summary>
    /// These three stay null until something subscribes, and a call through a null one does
    /// nothing.
    /// </summary>
    public static Action? On_Show_Custom_Interstitial;
    public static Action? On_Show_Custom_Banner;
    public static Action? On_Hide_Custom_Banner;

    /// <summary>
    /// The object whose reward_video_interface is paid when a video ends. Set it before asking for
    /// the video, because a request that starts none clears it.
    /// </summary>
    public SceneObject? DoubleCoinsButtonObj;
    /// <summary>
    /// A one-time signal: AdmobAds raises it after storing NativeAd, and the panel that takes the
    /// ad lowers it.
    /// </summary>
    public bool NativeFound;
    public NativeAdData? NativeAd;

    /// <summary>
    /// Statics outlive the component, so without this reset an old banner flag or callbacks into
    /// objects of an earlier run would carry over.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        IsBannerOnScreen = false;
        On_Show_Custom_Interstitial = null;
        On_Show_Custom_Banner = null;
        On_Hide_Custom_Banner = null;
    }

    /// <summary>
    /// Looked up at each use and null when the object has no such component, which callers must
    /// allow for.
    /// </summary>
    private AdmobAds? Admob => GetComponent<AdmobAds>();
    private VistarAds? Vistar => GetComponent<VistarAds>();
    private bool Online => World.Platform.InternetReachable;

    public void InitializeAds()
    {
        if (IsAdmobAvailable) Admob?.InitializeAdmobAds();
        Vistar?.InitializeVistarAds();
    }

    // ---- banners ----

    public void ShowBanner(BANNERTYPE type)
    {
        Log.Info("ad manager: banner " + type);
        // Returning before HideBanners means that an offline request leaves the present banner as
        // it is.
        if (!Online) return;
        // Clears AdMob and custom banners first, so the new one does not join an old one.
        HideBanners();
        var admob = Admob;
        if (IsAdmobAvailable && admob != null)
        {
            // Each case returns once the request is made, so an AdMob banner that later fails to
            // load does not bring up the custom one.
            switch (type)
            {
                case BANNERTYPE.LevelSelectionBanner: admob.RequestBannerLevelSelection(); return;
                case BANNERTYPE.LevelLoadBanner: admob.RequestBannerLevelLoad(); return;
                case BANNERTYPE.PauseBanner: admob.RequestBannerPause(); return;
                case BANNERTYPE.LevelEndBanner: admob.RequestBannerLevelEnd(); return;
            }
        }
        On_Show_Custom_Banner?.Invoke();
    }

    public void HideBanner()
    {
        Log.Info("ad manager: hide banner");
        HideBanners();
    }

    /// <summary>
    /// Shared by ShowBanner and HideBanner; only the latter logs a hide.
    /// </summary>
    private void HideBanners()
    {
        IsBannerOnScreen = false;
        if (IsAdmobAvailable) Admob?.HideBanner();
        On_Hide_Custom_Banner?.Invoke();
    }

    // ---- interstitials ----

    public void ShowInterstitial(INTERSTITIALTYPE type, bool DateChecker)
    {
        Log.Info($"ad manager: interstitial {type} (date check {DateChecker})");
        if (!Online) return;
        // The date gate applies only when the caller asks for it; with DateChecker false,
        // read_date is not consulted.
        if (DateChecker && !read_date.dev_release) return;
        switch (type)
        {
            case INTERSTITIALTYPE.SettingsInterstitial:
            case INTERSTITIALTYPE.ExitInterstitial: ShowInterstitial_MainMenu(); break;
            case INTERSTITIALTYPE.LevelStartInterstitial: ShowInterstitial_LevelLOad(); break;
            case INTERSTITIALTYPE.PauseInterstitial: ShowInterstitial_Pause(); break;
            case INTERSTITIALTYPE.LevelEndInterstitial: ShowInterstitial_LevelEnd(); break;
            default: show_custom_inst(); break;
        }
    }

    /// <summary>
    /// Without a Vistar component the placement is null and Walk passes over the "Vistar" entry.
    /// The pause list uses the level-start placement.
    /// </summary>
    public void ShowInterstitial_MainMenu() => Walk(MainMenuInitPriority, Vistar?.InitPlacementId_MainMenu, admobLevel: null);
    public void ShowInterstitial_LevelLOad() => Walk(LevelLoadInitPriority, Vistar?.InitPlacementId_LevelStart, admobLevel: false);
    public void ShowInterstitial_LevelEnd() => Walk(LevelEndInitPriority, Vistar?.InitPlacementId_GameEnd, admobLevel: true);
    public void ShowInterstitial_Pause() => Walk(PauseInitPriority, Vistar?.InitPlacementId_LevelStart, admobLevel: null);

    /// <summary>
    /// Walks one priority list. admobLevel says which AdMob interstitial the list may try: false
    /// the level-load one, true the level-end one, null none (those lists treat "Admob" as the
    /// cross-promotion fallback).
    /// </summary>
    private void Walk(List<string> priority, string? vistarPlacement, bool? admobLevel)
    {
        // Shows at most one ad per call. Example for the level-end list: AdMob is not loaded, so a
        // load is requested and the walk goes on; Vistar is ready, so it shows, is counted as
        // "vistar", and "Server" is not reached.
        foreach (var entry in priority)
        {
            if (entry == "Vistar")
            {
                var vistar = Vistar;
                if (vistar != null && vistarPlacement != null && vistar.IsPlacementReady(vistarPlacement))
                {
                    vistar.ShowPlacement(vistarPlacement);
                    Push("vistar");
                    return;
                }
                continue;
            }
            // The pattern fails when admobLevel is null, so "Admob" then drops to the custom
            // interstitial below and ends the walk.
            if (entry == "Admob" && admobLevel is bool levelEnd)
            {
                var admob = Admob;
                if (!IsAdmobAvailable || admob == null) continue;
                var ad = levelEnd ? admob.InitAdLevelEnd : admob.InitAdViewLevelLoad;
                // The pattern also rejects a null ad, and a Show that returns false counts as not
                // shown.
                if (ad is { IsLoaded: true } && World.Platform.AdMob.Show(ad))
                {
                    Push("admob");
                    return;
                }
                // Asks for a load so that a later walk may find an ad ready; this walk moves on
                // without waiting.
                if (levelEnd) admob.RequestInterstitialLevelEnd();
                else admob.RequestInterstitialLevelLoad();
                continue;
            }
            show_custom_inst();
            return;
        }
    }

    public void show_custom_inst() => On_Show_Custom_Interstitial?.Invoke();

    private void Push(string kind) => GetComponent<Ads_Count_Analytics>()?.Push_Ad_Data(kind);

    // ---- rewarded videos ----

    public bool IsRewardedVideiLoaded_Victory()
    {
        // Tests the same sources as ShowRewardVideoAd_Victory, so a screen can offer the button
        // only when a video could start.
        if (!Online) return false;
        var vistar = Vistar;
        if (vistar != null && vistar.IsPlacementReady(vistar.RewardVideoPlacementId_LevelEnd)) return true;
        return IsAdmobAvailable && Admob?.rewardedAd is { IsLoaded: true };
    }

    public void ShowRewardVideoAd_Victory()
    {
        var vistar = Vistar;
        if (Online && vistar != null && vistar.IsPlacementReady(vistar.RewardVideoPlacementId_LevelEnd))
        {
            vistar.ShowPlacement(vistar.RewardVideoPlacementId_LevelEnd);
            Push("reward");
            return;
        }
        if (Online && IsAdmobAvailable && Admob?.rewardedAd is { IsLoaded: true } rewarded && World.Platform.AdMob.Show(rewarded))
        {
            Push("reward");
            return;
        }
        // No video started, so no report will come. Dropping the button keeps a later video from
        // paying it.
        DoubleCoinsButtonObj = null;
    }

    /// <summary>
    /// This placement is served by Vistar alone; a loaded AdMob video does not count.
    /// </summary>
    public bool IsRewardedVideiLoaded_NotEnoughCoins()
    {
        if (!Online) return false;
        var vistar = Vistar;
        return vistar != null && vistar.IsPlacementReady(vistar.RewardVideoPlacementId_NotEnoughCoins);
    }

    public void ShowRewardVideoAd_NotEnoughCoins()
    {
        var vistar = Vistar;
        if (Online && vistar != null && vistar.IsPlacementReady(vistar.RewardVideoPlacementId_NotEnoughCoins))
        {
            vistar.ShowPlacement(vistar.RewardVideoPlacementId_NotEnoughCoins);
            Push("reward");
            return;
        }
        DoubleCoinsButtonObj = null;
    }

    /// <summary>A network reports a rewarded video watched to its end: the waiting button gets its reward.</summary>
    public void reward_earned()
    {
        var button = DoubleCoinsButtonObj;
        if (button == null) return;
        // Cleared before the callback, so a second report pays nothing and a button set during
        // VideoAdCompleted is kept.
        DoubleCoinsButtonObj = null;
        button.GetComponent<reward_video_interface>()?.VideoAdCompleted();
    }

    /// <summary>A rewarded video closed before its end: nothing is granted, and no button keeps waiting.</summary>
    public void reward_forfeited() => DoubleCoinsButtonObj = null;

    // ---- native ads and test hooks ----

    public void RequestNativeAd()
    {
        // The answer arrives later through NativeAd and NativeFound, not as a result of this call.
        if (IsAdmobAvailable) Admob?.RequestNativeAd();
    }

    public void SHOW_Init() => ShowInterstitial_LevelEnd();
    public void SHOW_Banner_Test() => ShowBanner(BANNERTYPE.LevelSelectionBanner);
}

/// <summary>The screens' shared way to reach the ad manager; every call is skipped without an ads object.</summary>
public static class AdCalls
{
    public static void Show_Banner(SceneObject? ads_obj, BANNERTYPE type) => ads_obj?.GetComponent<AdManager>()?.ShowBanner(type);
    public static void Hide_Banner(SceneObject? ads_obj) => ads_obj?.GetComponent<AdManager>()?.HideBanner();
    /// <summary>
    /// Passes false for DateChecker, so the ad may show whatever read_date says; the next method
    /// passes true.
    /// </summary>
    public static void show_ad_without_date_checker(SceneObject? ads_obj, INTERSTITIALTYPE type) => ads_obj?.GetComponent<AdManager>()?.ShowInterstitial(type, false);
    public static void show_ad_with_date_checker(SceneObject? ads_obj, INTERSTITIALTYPE type) => ads_obj?.GetComponent<AdManager>()?.ShowInterstitial(type, true);
}
