using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The first scene's controller: asks for privacy consent once, writes every missing
/// preference with its first-run value, starts the ads and loads the main menu behind the bar.
/// </summary>
public sealed class preloadingscene : Component
{
    public bool can_show_direct_rate_us;
    public static bool ignore_country;
    public bool can_ignour_country;
    public bool doNotIncreaseCoins;
    public bool doNotAlterDateChecker;
    public SceneObject? ads_obj;
    public SceneObject? loading_panel;
    public SceneObject? dialog;
    public SceneLoad? asyncOperation;
    public SceneObject? date_checker;
    /// <summary>First-run coins of a release build and of test mode.</summary>
    public const int ReleaseCoins = 10, TestModeCoins = 999999;

    public int default_coins = ReleaseCoins;

    [StaticReset]
    private static void ResetStatics() => ignore_country = false;

    protected override void Awake()
    {
        World.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        World.Screen.Orientation = ScreenOrientation.AutoRotation;
        if (World.DevelopmentBuild)
        {
            MakeTestingModeEnable();
            return;
        }
        default_coins = ReleaseCoins;
        can_ignour_country = false;
    }

    protected override void Start()
    {
        if (Prefs.HasKey(PrefKeys.PlayerConsent))
        {
            dialog?.SetActive(false);
            consent_taken();
        }
        else
        {
            dialog?.SetActive(true);
        }
        ignore_country = can_ignour_country;
        set_player_prefs();
        asyncOperation = World.Scenes.LoadAsync("main_menu");
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = false;
    }

    /// <summary>The consent dialog's answer: true from accept, false from refuse.</summary>
    public void yes_consent(bool accepted)
    {
        World.Platform.VideoNetwork.SetMetaData("gdpr", "consent", accepted ? "true" : "false");
        Prefs.SetInt(PrefKeys.PlayerConsent, accepted ? 1 : 0);
        dialog?.SetActive(false);
        consent_taken();
        World.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.Click), SendOptions.DontRequireReceiver);
    }

    public void consent_taken()
    {
        if (ads_obj != null) ads_obj.SendMessage(nameof(AdManager.InitializeAds), SendOptions.DontRequireReceiver);
        start_loading();
    }

    public void start_loading() => loading_panel?.SetActive(true);

    public void now_start()
    {
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = true;
    }

    public void set_player_prefs()
    {
        var p = Prefs;
        void Int(string key, int v) { if (!p.HasKey(key)) p.SetInt(key, v); }
        void Float(string key, float v) { if (!p.HasKey(key)) p.SetFloat(key, v); }

        for (int n = 1; n <= 5; n++) Int(PrefKeys.LevelFailCount(n), 1);
        Int(PrefKeys.AdmobAdCount, 1);
        Int(PrefKeys.VistarAdCount, 1);
        Int(PrefKeys.HomeAdCount, 1);
        Int(PrefKeys.RewardAdCount, 1);
        Int(PrefKeys.LevelStartCount, 1);
        Int(PrefKeys.Consent, -1);
        if (!p.HasKey(PrefKeys.WhichCountry)) p.SetString(PrefKeys.WhichCountry, "");
        Float(PrefKeys.FakeLoadingTimeFactor, 6.0f);
        Int(PrefKeys.TotalCoins, default_coins);
        Float(PrefKeys.LevelEndTotalFps, 60.0f);
        Float(PrefKeys.SenValue, 1.0f);
        Int(PrefKeys.AirStrikeCount, 2);
        Int(PrefKeys.MedicPackCount, 3);
        Int(PrefKeys.RocketCount, 3);
        Int(PrefKeys.YesNoRateUs, can_show_direct_rate_us ? 1 : -1);
        if (!p.HasKey(PrefKeys.SoundValue))
        {
            p.SetFloat(PrefKeys.SoundValue, 0.5f);
            GameManager1.sound_volume = 0.5f;
        }
        if (!p.HasKey(PrefKeys.MusicValue))
        {
            p.SetFloat(PrefKeys.MusicValue, 0.5f);
            GameManager1.music_volume = 0.5f;
        }
        Int(PrefKeys.GrenadeCount, 2);
        Int(PrefKeys.Tut, 0);
        Int(PrefKeys.RateUsPressed, 0);
        foreach (var display in World.FindAll<show_values>()) display.show();
        Int(PrefKeys.MusicPref, 2);
        Int(PrefKeys.SoundPref, 2);
    }

    /// <summary>
    /// The first-run values for a run that starts straight in a level (the command line's level
    /// option) and so never passes the preloading screen or the main menu: the same keys as
    /// <see cref="set_player_prefs"/> (with the test mode's coins in a development build) and the
    /// first unlocked level, which the menu would otherwise write and a win counts from.
    /// Keys already stored are left alone.
    /// </summary>
    public static void first_run_pass(World world)
    {
        var o = world.Create("first_run_pass");
        try
        {
            // Awake picks the coins for the build (test mode in a development build).
            var pass = o.Add(new preloadingscene());
            pass.set_player_prefs();
            if (!world.Prefs.HasKey(PrefKeys.LevelsUnlocked)) world.Prefs.SetInt(PrefKeys.LevelsUnlocked, 1);
        }
        finally { world.DestroyImmediate(o); }
    }

    public void MakeTestingModeEnable()
    {
        if (date_checker != null && !doNotAlterDateChecker)
        {
            var checker = date_checker.GetComponent<IReleaseDateChecker>();
            if (checker != null)
            {
                checker.expected_year = 2010;
                checker.check_release_date();
            }
        }
        can_ignour_country = true;
        default_coins = doNotIncreaseCoins ? 20 : TestModeCoins;
    }
}
