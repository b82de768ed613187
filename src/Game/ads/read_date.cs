using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The release-date checker: some requests are honoured only once today's date (UTC) has
/// reached the release date. Once reached, "dev_rel" remembers it for every later run.
/// </summary>
public sealed class read_date : Component, IReleaseDateChecker
{
    public static bool dev_release;
    public int date, month, year;
    public int expected_date = 28, expected_month = 5;
    public int expected_year { get; set; } = 2016;

    [StaticReset]
    private static void ResetStatics() => dev_release = false;

    protected override void Awake() => check_release_date();

    public void check_release_date()
    {
        if (!Prefs.HasKey(PrefKeys.DevRel)) Prefs.SetInt(PrefKeys.DevRel, 0);
        if (Prefs.GetInt(PrefKeys.DevRel) != 0)
        {
            dev_release = true;
            return;
        }
        var today = World.Platform.UtcNow();
        date = today.Day;
        month = today.Month;
        year = today.Year;
        bool reached = year > expected_year
            || (year == expected_year && month > expected_month)
            || (year == expected_year && month == expected_month && date >= expected_date);
        dev_release = reached;
        if (reached) Prefs.SetInt(PrefKeys.DevRel, 1);
    }
}

/// <summary>Keeps an interface element hidden before the release date.</summary>
public sealed class can_enable : Component
{
    public bool can_show_without_date;
    public bool is_language_changer_button;

    protected override void Start() => Check();
    protected override void OnEnable() => Check();

    private void Check()
    {
        if (!can_show_without_date && !read_date.dev_release && !is_language_changer_button) Owner.SetActive(false);
    }
}

/// <summary>
/// Keeps the cross-promotion banner in step with the AdMob banner: every 59 frames (the first
/// time on the 60th) it hides the cross-promotion banner while an AdMob banner shows and shows
/// it otherwise, so the slot is never empty.
/// </summary>
public sealed class BannerHandlerScript : Component
{
    public custom_banner_timer? banner_script;
    public bool CanDoCHeck = true;
    public int count = 60;
    private Scene? _scene;

    protected override void Update()
    {
        ResumeOutsideLevels();
        if (!CanDoCHeck) return;
        if (count <= 1 && banner_script != null)
        {
            if (AdManager.IsBannerOnScreen) banner_script.close_btn_banner();
            else banner_script.on_btn_banner();
            count = 60;
        }
        count--;
    }

    /// <summary>The loading screen stops the checks before a scene switch.</summary>
    public void stop_banner_check() => CanDoCHeck = false;

    // The loading screen stops the checks so no banner comes back over it; they resume when
    // a menu scene has arrived, but never inside a level, where a banner would cover the fight
    // (there the screens ask for their banners themselves).
    private void ResumeOutsideLevels()
    {
        var active = World.Scenes.Active;
        if (ReferenceEquals(active, _scene)) return;
        _scene = active;
        bool level = active.Name == GameplaySceneName;
        if (level) CanDoCHeck = false;
        else if (!CanDoCHeck)
        {
            CanDoCHeck = true;
            count = 60;
        }
    }

    public const string GameplaySceneName = "assult_scene";
}
