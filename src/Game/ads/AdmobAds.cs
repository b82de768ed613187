/*
 * Creates and loads the AdMob ads behind the manager's placements and shows a received native ad
 * in a panel. AdmobAds sends its load calls through BuildRequest, and its event handlers keep
 * interstitials and rewarded videos reloading and pass results to the AdManager on the same
 * object. A native ad travels from the loader's event into the manager's fields, where
 * AdmobNativeAds picks it up in Update and fills its widgets. InitializeAdmobAds should run before
 * other requests, since it sets the testing flag and initializes the client.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>The AdMob side of the ad manager: one object per placement, built and loaded on request.</summary>
public sealed class AdmobAds : Component
{
    // Unit identifiers are settings of the publishing account; these are the desktop stand-in's.
    public string BannerIdLevelSelection = "sf-banner-level-selection";
    public string BannerIdLevelLoad = "sf-banner-level-load";
    public string BannerIdLevelEnd = "sf-banner-level-end";
    public string BannerIdPaused = "sf-banner-paused";
    public string InitIdLevelLoad = "sf-interstitial-level-load";
    public string InitIdLevelEnd = "sf-interstitial-level-end";
    public string RewardVideoId = "sf-rewarded";
    public string NativeAdId = "sf-native";
    /// <summary>The developers' test device, registered in debug builds only.</summary>
    public string TestDeviceId = "5C7546FF5B5CDB9F93852C4738103F7F";

    /// <summary>
    /// Null until first requested. A banner request puts a new object in its field, while the
    /// interstitials, rewarded video and native loader are created once and loaded again.
    /// </summary>
    public SimAd? BannerViewLevelSelection, BannerViewLevelLoad, BannerViewLevelEnd, BannerViewPaused;
    public SimAd? InitAdViewLevelLoad, InitAdLevelEnd, rewardedAd, NativeAd;
    public bool NativeLoaded;
    public bool IsTesting;

    private AdMobClient Client => World.Platform.AdMob;
    private AdManager? Manager => GetComponent<AdManager>();

    public void InitializeAdmobAds()
    {
        // Set before the requests below, because BuildRequest reads it to decide on the test
        // device.
        IsTesting = World.DevelopmentBuild;
        Client.Initialize(null);
        // The client is initialized even offline; only the preloading is skipped. The manager's
        // walk can still ask for interstitials later.
        if (!World.Platform.InternetReachable) return;
        RequestInterstitialLevelLoad();
        RequestInterstitialLevelEnd();
        RequestRewardVideoAd();
    }

    /// <summary>The one way every placement's request is built: consent as "npa", the test device in debug builds.</summary>
    public AdRequest BuildRequest()
    {
        var r = new AdRequest();
        // Only a stored consent of exactly 1 gives "0"; other values give "1", which asks AdMob
        // for non-personalised ads.
        r.Extras["npa"] = Prefs.GetInt(PrefKeys.PlayerConsent) == 1 ? "0" : "1";
        if (IsTesting) r.TestDevices.Add(TestDeviceId);
        return r;
    }

    private SimAd Banner(string unitId)
    {
        var b = Client.CreateBanner(unitId);
        // Both handlers are attached before Load, so an early answer is not missed.
        b.Loaded += () => AdManager.IsBannerOnScreen = true;
        b.FailedToLoad += _ => AdManager.IsBannerOnScreen = false;
        Client.Load(b, BuildRequest());
        return b;
    }

    /// <summary>
    /// These four only load a banner. Hiding the old one and falling back on the custom banner
    /// happen in AdManager.ShowBanner.
    /// </summary>
    public void RequestBannerLevelSelection() => BannerViewLevelSelection = Banner(BannerIdLevelSelection);
    public void RequestBannerLevelLoad() => BannerViewLevelLoad = Banner(BannerIdLevelLoad);
    public void RequestBannerLevelEnd() => BannerViewLevelEnd = Banner(BannerIdLevelEnd);
    public void RequestBannerPause() => BannerViewPaused = Banner(BannerIdPaused);
    public void RequestLevelSelectBanner() => RequestBannerLevelSelection();
    public void RequestLoadBanner() => RequestBannerLevelLoad();
    public void RequestLevelEndBanner() => RequestBannerLevelEnd();
    public void RequestPauseBanner() => RequestBannerPause();

    public void RequestInterstitialLevelLoad()
    {
        // Created on the first call only, so the Closed handler is attached once. That handler
        // calls this method again, which prepares the next ad after each closing.
        var ad = InitAdViewLevelLoad ??= Interstitial(InitIdLevelLoad, () => RequestInterstitialLevelLoad());
        // A load under way or an ad on screen is left alone. IsLoaded is not tested, so a call
        // while an ad is ready loads again.
        if (!ad.IsLoading && !ad.IsShowing) Client.Load(ad, BuildRequest());
    }

    public void RequestInterstitialLevelEnd()
    {
        var ad = InitAdLevelEnd ??= Interstitial(InitIdLevelEnd, () => RequestInterstitialLevelEnd());
        if (!ad.IsLoading && !ad.IsShowing) Client.Load(ad, BuildRequest());
    }

    public void LoadLevelLoadInitAdmob() => RequestInterstitialLevelLoad();
    public void LoadLevelEndInitAdmob() => RequestInterstitialLevelEnd();

    /// <summary>
    /// Only closing triggers a reload. After a failed load, the next request comes when the
    /// manager's walk finds no ad ready.
    /// </summary>
    private SimAd Interstitial(string unitId, Action reload)
    {
        var ad = Client.CreateInterstitial(unitId);
        ad.Closed += reload;
        return ad;
    }

    public void RequestRewardVideoAd()
    {
        // The handlers belong to creation, not to each request; attached again on every reload,
        // they would run several times for one event.
        if (rewardedAd == null)
        {
            rewardedAd = Client.CreateRewarded(RewardVideoId);
            // A failed load is asked again, one latency later: the stand-in never spins within a frame.
            rewardedAd.FailedToLoad += _ => RequestRewardVideoAd();
            rewardedAd.Closed += () =>
            {
                // Harmless after a finished video: reward_earned has by then cleared the waiting
                // button. If the video closes without a reward, this drops the button.
                Manager?.reward_forfeited();
                RequestRewardVideoAd();
            };
            rewardedAd.RewardEarned += () => Manager?.reward_earned();
        }
        // Also stops a retry or a repeated call from starting a second load beside a running one.
        if (!rewardedAd.IsLoading && !rewardedAd.IsShowing) Client.Load(rewardedAd, BuildRequest());
    }

    public void LoadRewardVideoAdAdmob() => RequestRewardVideoAd();

    public void RequestNativeAd()
    {
        if (NativeAd == null)
        {
            NativeAd = Client.CreateNativeLoader(NativeAdId);
            NativeAd.NativeLoaded += d =>
            {
                NativeLoaded = true;
                _native = d;
                var m = Manager;
                // Without a manager the ad is still kept and can be read through LastNative.
                if (m == null) return;
                // The ad is stored before the flag is raised, because the panel reads NativeAd as
                // soon as it sees NativeFound.
                m.NativeAd = d;
                m.NativeFound = true;
            };
        }
        if (!NativeAd.IsLoading) Client.Load(NativeAd, BuildRequest());
    }

    private NativeAdData? _native;
    /// <summary>The last native ad received.</summary>
    public NativeAdData? LastNative => _native;

    public void LoadAdmobNativeAd() => RequestNativeAd();

    public void HideBanner()
    {
        // Goes through all four, since nothing records which one is showing. Null marks a
        // placement not yet requested, and the fields keep their objects after hiding.
        foreach (var b in new[] { BannerViewPaused, BannerViewLevelEnd, BannerViewLevelSelection, BannerViewLevelLoad })
            if (b != null) Client.HideBanner(b);
    }
}

/// <summary>A native ad inside a panel: shown only when it carries both an icon and an ad-choices logo.</summary>
public sealed class AdmobNativeAds : Component
{
    /// <summary>
    /// Each part is optional: populate and SetShown skip those left null.
    /// </summary>
    public UiImage? adNativePanel;
    public UiRawImage? adIcon, adChoices;
    public UiText? adHeadline, adCallToAction, adAdvertiser;
    public SceneObject? adImage, Button;
    public SceneObject? ads_obj;
    public bool NativeFound;
    public NativeAdData? NativeAd;

    protected override void OnEnable()
    {
        // Hidden at each enabling, so an empty panel does not show before populate has filled it.
        SetShown(false);
        // Finds the object by the tag that Get_Data_From_Server gives its owner in Awake. When
        // offline the field is left as it was, and if that is null, Start and Update do nothing.
        if (World.Platform.InternetReachable) ads_obj = World.FindWithTag("ads_obj");
        Log.Info("native ad panel: parts hidden");
    }

    protected override void Start()
    {
        if (!World.Platform.InternetReachable || ads_obj == null) return;
        Log.Info("native ad panel: asking for a native ad");
        // Only starts the request; Update watches for the answer.
        ads_obj.GetComponent<AdManager>()?.RequestNativeAd();
    }

    protected override void Update()
    {
        var m = ads_obj?.GetComponent<AdManager>();
        if (m == null || !m.NativeFound) return;
        // Lowered at once so the ad is taken a single time. With two panels, the first to update
        // gets it.
        m.NativeFound = false;
        NativeAd = m.NativeAd;
        NativeFound = true;
        populate();
    }

    public void populate()
    {
        if (!World.Platform.InternetReachable || NativeAd == null) return;
        // Checked before a widget is touched, so a refused ad leaves the panel as it was.
        if (NativeAd.IconImage == null || NativeAd.AdChoicesImage == null)
        {
            Log.Info("native ad panel: ad without icon or ad-choices logo, not shown");
            return;
        }
        if (adIcon != null) adIcon.Texture = NativeAd.IconImage;
        if (adChoices != null) adChoices.Texture = NativeAd.AdChoicesImage;
        if (adHeadline != null) adHeadline.Text = NativeAd.Headline;
        if (adAdvertiser != null) adAdvertiser.Text = NativeAd.Advertiser;
        if (adCallToAction != null) adCallToAction.Text = NativeAd.CallToAction;
        // Shown last, once the pictures and texts are in place.
        SetShown(true);
        Log.Info("native ad panel: populated");
    }

    /// <summary>The panel's button: the native ad's click-through.</summary>
    public void open_native() => World.Platform.OpenUrl(NativeAd?.Link);

    /// <summary>
    /// Widgets are switched by Enabled, but Button and adImage as whole objects. This component is
    /// not disabled, so it can go on watching for an ad.
    /// </summary>
    private void SetShown(bool on)
    {
        if (adNativePanel != null) adNativePanel.Enabled = on;
        if (adIcon != null) adIcon.Enabled = on;
        if (adChoices != null) adChoices.Enabled = on;
        if (adHeadline != null) adHeadline.Enabled = on;
        if (adCallToAction != null) adCallToAction.Enabled = on;
        if (adAdvertiser != null) adAdvertiser.Enabled = on;
        Button?.SetActive(on);
        adImage?.SetActive(on);
    }
}
