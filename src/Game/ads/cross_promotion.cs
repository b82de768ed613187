/*
 * Promotes other games through a full-screen interstitial, a banner, an icon, a tile and link
 * buttons. The interstitial and the banner subscribe to static AdManager events while enabled, so
 * the manager can raise them without holding a reference. Downloaded pictures and links come from
 * Get_Data_From_Server on the object tagged "ads_obj" and are copied into arrays that share one
 * index per game. The cycling types draw an index in a real-time sequence and keep what a later
 * click needs to open the matching game.
 */
using System.Collections;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The cross-promotion interstitial, the ad manager's fallback: a full-screen picture of one of
/// the publisher's games with a link, walking through the pictures the loader has fetched.
/// </summary>
public sealed class Custom_Interstitial : Component
{
    public UiRawImage? inst_bg;
    /// <summary>
    /// Shares its index with links: Show_Custom_Interstitial writes a downloaded picture and its
    /// link together or not at all.
    /// </summary>
    public PromoPicture?[] inst_images = Array.Empty<PromoPicture?>();
    public string?[] links = Array.Empty<string?>();
    public SceneObject? TimerImageObj;
    public SceneObject? LevelStartPanel, PausePanel, VictoryPanel, FailPanel;
    /// <summary>
    /// Start sets this only when all four panels are assigned and at least one is active at that
    /// moment; close_btn then picks the banner by panel.
    /// </summary>
    public bool IsInGame;
    /// <summary>
    /// Index of the picture on screen, which open_game uses to find the link.
    /// </summary>
    public int random_number_for_links;
    /// <summary>
    /// Turns true when an interstitial is shown and false in Awake or UI_Close_btn; close_btn alone
    /// leaves it unchanged.
    /// </summary>
    public static bool custom_ins_started;
    /// <summary>The ad network's privacy page (a setting).</summary>
    public string privacy_link = "https://scopefall.games/privacy";

    public SceneObject? ads_obj;
    private Get_Data_From_Server? _loader;
    /// <summary>
    /// Holds the delegate that OnEnable added, so OnDisable removes that same one and does nothing
    /// if none was added.
    /// </summary>
    private Action? _registered;

    [StaticReset]
    private static void ResetStatics() => custom_ins_started = false;

    private bool Online => World.Platform.InternetReachable;
    private SceneObject? Interstitial => inst_bg?.Owner;

    protected override void Awake()
    {
        ads_obj = World.FindWithTag("ads_obj");
        custom_ins_started = false;
        // Besides hiding the interstitial this asks for a banner. Start has not run yet, so
        // IsInGame still has its preset value here.
        close_btn();
    }

    protected override void Start()
    {
        _loader = ads_obj?.GetComponent<Get_Data_From_Server>();
        if (LevelStartPanel != null && PausePanel != null && VictoryPanel != null && FailPanel != null
            && (LevelStartPanel.ActiveSelf || PausePanel.ActiveSelf || VictoryPanel.ActiveSelf || FailPanel.ActiveSelf))
            IsInGame = true;
    }

    protected override void OnEnable()
    {
        ads_obj ??= World.FindWithTag("ads_obj");
        _loader = ads_obj?.GetComponent<Get_Data_From_Server>();
        _registered = Show_Custom_Interstitial;
        AdManager.On_Show_Custom_Interstitial += _registered;
        if (!Online) close_btn();
    }

    protected override void OnDisable()
    {
        if (_registered != null) AdManager.On_Show_Custom_Interstitial -= _registered;
        _registered = null;
    }

    /// <summary>
    /// Takes one slot from the loader, stores its picture and link if they qualify, then swaps the
    /// banner for the interstitial. Without a loader it still shows whatever the arrays already
    /// hold.
    /// </summary>
    public void Show_Custom_Interstitial()
    {
        if (!Online)
        {
            close_btn();
            return;
        }
        TimerImageObj?.SetActive(true);
        // A counter of 5 stands for a random slot from 1 to 4, as the upper bound is exclusive;
        // another value is the slot itself, so 3 shows slot 3.
        int n = Get_Data_From_Server.inst_counter == 5 ? Random.Range(1, 5) : Get_Data_From_Server.inst_counter;
        random_number_for_links = n;
        var loader = _loader ?? ads_obj?.GetComponent<Get_Data_From_Server>();
        if (loader != null)
        {
            var link = loader.get_inst_link(n);
            var picture = loader.get_inst_image(n);
            // A link to this game's own package is refused, so the game does not promote itself.
            // On a refusal, or an index outside either array, the slot keeps its earlier content.
            if (link != null && picture != null && Get_Data_From_Server.PackageOf(link) != loader.my_package_id
                && n >= 0 && n < links.Length && n < inst_images.Length)
            {
                links[n] = link;
                inst_images[n] = picture;
            }
            ads_obj?.GetComponent<Ads_Count_Analytics>()?.Push_Ad_Data("home");
            // Runs after the slot, link and picture were read into locals, so a change the loader
            // makes here cannot alter which slot this call shows.
            loader.check_more_inst_images();
        }
        custom_ins_started = true;
        AdCalls.Hide_Banner(ads_obj);
        // Entry 0 is the built-in picture shown before anything has been downloaded.
        int shown = n >= 0 && n < inst_images.Length && inst_images[n] != null ? n : 0;
        if (shown < inst_images.Length) inst_images[shown]?.ShowOn(inst_bg);
        // The link has to follow the picture: if slot 3 has no picture, shown is 0 and a click
        // opens links[0], not links[3].
        random_number_for_links = shown;
        Interstitial?.SetActive(true);
    }

    /// <summary>
    /// An index outside links opens nothing, but the interstitial still closes.
    /// </summary>
    public void open_game()
    {
        int n = random_number_for_links;
        if (n >= 0 && n < links.Length) World.Platform.OpenUrl(links[n]);
        UI_Close_btn();
    }

    public void open_privacy()
    {
        World.Platform.OpenUrl(privacy_link);
        UI_Close_btn();
    }

    public void UI_Close_btn()
    {
        custom_ins_started = false;
        close_btn();
    }

    /// <summary>
    /// Undoes the banner hiding of Show_Custom_Interstitial, so calling it when nothing is open
    /// still requests a banner.
    /// </summary>
    public void close_btn()
    {
        Interstitial?.SetActive(false);
        TimerImageObj?.SetActive(false);
        // The ads object outlives the level whose panels it was given.
        if (IsInGame && LevelStartPanel is { IsAlive: true }) ShowBannerRespectively();
        else AdCalls.Show_Banner(ads_obj, BANNERTYPE.SimpleBanner);
    }

    /// <summary>
    /// The first active panel in this order decides: with both the pause and victory panels active,
    /// the pause banner is requested. With none active it stays the simple banner.
    /// </summary>
    public void ShowBannerRespectively()
    {
        var type = BANNERTYPE.SimpleBanner;
        if (LevelStartPanel is { ActiveSelf: true }) type = BANNERTYPE.LevelLoadBanner;
        else if (PausePanel is { ActiveSelf: true }) type = BANNERTYPE.PauseBanner;
        else if (VictoryPanel is { ActiveSelf: true } || FailPanel is { ActiveSelf: true }) type = BANNERTYPE.LevelEndBanner;
        AdCalls.Show_Banner(ads_obj, type);
    }

    public bool IsShowing => Interstitial is { ActiveSelf: true };
}

/// <summary>The cross-promotion banner, the ad manager's fallback banner: it cycles through promoted games.</summary>
public sealed class custom_banner_timer : Component
{
    public SceneObject? banner_obj;
    public UiRawImage? icon;
    public UiText? game_name;
    public PromoPicture?[] game_images = Array.Empty<PromoPicture?>();
    public string?[] game_names = Array.Empty<string?>();
    public string?[] games_links = Array.Empty<string?>();
    /// <summary>
    /// Slot drawn last by Cycle; open_link reads it, so a click opens the game of the latest draw.
    /// </summary>
    public int rand;
    public SceneObject? ads_obj;
    private Action? _show, _hide;
    private Sequence? _cycle;

    private bool Online => World.Platform.InternetReachable;

    protected override void Awake()
    {
        Owner.Tag = "custom_banner_timer";
        ads_obj = World.FindWithTag("ads_obj");
    }

    protected override void OnEnable()
    {
        ads_obj ??= World.FindWithTag("ads_obj");
        _hide = close_btn_banner;
        _show = on_btn_banner;
        AdManager.On_Hide_Custom_Banner += _hide;
        AdManager.On_Show_Custom_Banner += _show;
        take_promoted_games();
    }

    protected override void OnDisable()
    {
        if (_hide != null) AdManager.On_Hide_Custom_Banner -= _hide;
        if (_show != null) AdManager.On_Show_Custom_Banner -= _show;
        _hide = _show = null;
    }

    protected override void Start()
    {
        if (!Online) disable_all();
    }

    /// <summary>Copies every fetched promoted game that may be shown over the built-in one at its slot.</summary>
    public void take_promoted_games()
    {
        var loader = ads_obj?.GetComponent<Get_Data_From_Server>();
        if (loader == null) return;
        // Starts at 1, which leaves the built-in game at slot 0 untouched.
        for (int i = 1; i < loader.native_images.Length; i++)
        {
            // A slot must fit all three target arrays, so picture, link and name stay in step. If
            // game_names had 4 entries, slot 4 would be skipped even with 6 pictures.
            if (!loader.IsShowablePromoted(i) || i >= game_images.Length || i >= games_links.Length || i >= game_names.Length) continue;
            game_images[i] = loader.native_images[i];
            games_links[i] = loader.native_links[i];
            game_names[i] = loader.native_names[i];
        }
    }

    /// <summary>
    /// How long the banner keeps one game. A banner that changed every few seconds, or every
    /// time the banner handler checks on it, would read as flicker at the edge of the screen.
    /// </summary>
    public float seconds_per_game = 30f;

    /// <summary>
    /// Starts the cycle afresh unless one is already running with the banner visible. Offline it
    /// hides the banner instead.
    /// </summary>
    public void on_btn_banner()
    {
        if (!Online)
        {
            disable_all();
            return;
        }
        // Asked again while it shows (the banner handler's check): it keeps its game and its clock.
        if (_cycle is { IsRunning: true } && IsShowing) return;
        StopSequence(nameof(Cycle));
        // Real time: the banner also cycles over the pause panel, where game time stands still.
        _cycle = StartSequence(nameof(Cycle), Cycle(), SequenceClock.RealTime);
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            banner_obj?.SetActive(true);
            // Games fetched since the banner was enabled join the cycle.
            take_promoted_games();
            // Draws a slot from 1 to 5, and may draw the same one twice running. The length checks
            // below let shorter arrays pass without an exception.
            rand = Random.Range(1, 6);
            if (rand < game_images.Length) game_images[rand]?.ShowOn(icon);
            if (game_name != null && rand < game_names.Length) game_name.Text = game_names[rand] ?? "";
            yield return Wait.Seconds(seconds_per_game);
        }
    }

    public void close_btn_banner()
    {
        // The cycle has to stop before the banner is hidden, because each of its turns sets
        // banner_obj active again.
        StopSequence(nameof(Cycle));
        if (banner_obj == null)
        {
            if (World.DevelopmentBuild) Log.Info("Banner obj not assigned");
            return;
        }
        banner_obj.SetActive(false);
    }

    public void disable_all() => close_btn_banner();

    public void open_link()
    {
        if (rand >= 0 && rand < games_links.Length) World.Platform.OpenUrl(games_links[rand]);
    }

    /// <summary>
    /// Looks at the whole hierarchy: a banner under an inactive parent counts as not showing, so
    /// on_btn_banner restarts the cycle rather than returning early.
    /// </summary>
    public bool IsShowing => banner_obj is { ActiveInHierarchy: true };
}

/// <summary>An icon that cycles through the promoted games.</summary>
public sealed class native_icon_ad : Component
{
    public UiRawImage? icon;
    public PromoPicture?[] game_images = Array.Empty<PromoPicture?>();
    public string?[] games_links = Array.Empty<string?>();
    /// <summary>
    /// When true, the downloaded games are not copied in and the icon cycles only through what its
    /// arrays already hold.
    /// </summary>
    public bool server_games_off;
    public int rand;
    public string sponsored_link = "https://scopefall.games/privacy";

    protected override void OnEnable()
    {
        if (!World.Platform.InternetReachable)
        {
            // Offline the whole object is switched off before a cycle starts. OnEnable does not
            // run on an inactive object, so other code has to activate it again.
            Owner.SetActive(false);
            return;
        }
        if (!server_games_off && World.FindWithTag("ads_obj")?.GetComponent<Get_Data_From_Server>() is { } loader)
        {
            // Stops at the shortest of the three arrays, so a picture is not stored without room
            // for its link.
            for (int i = 1; i < loader.native_images.Length && i < game_images.Length && i < games_links.Length; i++)
            {
                if (!loader.IsShowablePromoted(i)) continue;
                game_images[i] = loader.native_images[i];
                games_links[i] = loader.native_links[i];
            }
        }
        if (icon == null && World.DevelopmentBuild) Log.Info("Icon or game name " + Owner.Name + " is not assigned");
        StartSequence(nameof(Cycle), Cycle(), SequenceClock.RealTime);
    }

    protected override void OnDisable() => StopSequence(nameof(Cycle));

    private IEnumerator Cycle()
    {
        while (true)
        {
            rand = Random.Range(1, 6);
            if (rand < game_images.Length) game_images[rand]?.ShowOn(icon);
            yield return Wait.Seconds(3f);
        }
    }

    public void open_link()
    {
        if (rand >= 0 && rand < games_links.Length) World.Platform.OpenUrl(games_links[rand]);
    }

    public void open_sponsored_link() => World.Platform.OpenUrl(sponsored_link);
}

/// <summary>A tile that cycles through games built into the scene.</summary>
public sealed class custom_ad_static : Component
{
    public UiRawImage? icon;
    public UiText? game_name;
    public PromoPicture?[] game_images = Array.Empty<PromoPicture?>();
    public string?[] game_names = Array.Empty<string?>();
    /// <summary>
    /// Holds package identifiers rather than full addresses: open_link passes the chosen one to
    /// open_adv_games, which appends it to a store address.
    /// </summary>
    public string?[] games_links = Array.Empty<string?>();
    public string pkg_id = "";
    public string sponsored_link = "https://scopefall.games/privacy";

    protected override void OnEnable() => StartSequence(nameof(Cycle), Cycle(), SequenceClock.RealTime);
    protected override void OnDisable() => StopSequence(nameof(Cycle));

    private IEnumerator Cycle()
    {
        bool dev = World.DevelopmentBuild;
        while (true)
        {
            // One empty array ends the sequence for good; it starts again only when the component
            // is next enabled.
            if (game_images.Length == 0 || game_names.Length == 0 || games_links.Length == 0)
            {
                if (dev) Log.Info("Check Arrays lengths");
                yield break;
            }
            // The range comes from game_images alone, so the shorter-array checks below are needed
            // for names and links but not for the picture.
            int i = Random.Range(0, game_images.Length);
            if (game_images[i] is { } picture) picture.ShowOn(icon);
            else if (dev) Log.Info(i + " index of images is null");
            if (i < game_names.Length && game_names[i] is { } name) { if (game_name != null) game_name.Text = name; }
            else if (dev) Log.Info(i + " index of games name is null");
            if (i < games_links.Length && games_links[i] is { } pkg) pkg_id = pkg;
            else if (dev) Log.Info(i + " index of games link is null");
            yield return Wait.Seconds(2f);
        }
    }

    public void open_link() => World.FindFirst<open_adv_games>()?.open_link(pkg_id);
    public void open_sponsored_link() => World.Platform.OpenUrl(sponsored_link);
}

/// <summary>A button that opens a random promoted game, or the more-games page when there is none.</summary>
public sealed class Top_new_games : Component
{
    public string more_games_link1 = "https://scopefall.games/more-games";
    private Get_Data_From_Server? _loader;

    protected override void Start()
    {
        if (!World.Platform.InternetReachable)
        {
            Owner.SetActive(false);
            return;
        }
        // Stays null when the ads object or its loader is missing, and pressed then falls back to
        // the more-games page.
        _loader = World.FindWithTag("ads_obj")?.GetComponent<Get_Data_From_Server>();
    }

    public void pressed()
    {
        var link = _loader?.get_me_random_inst_link();
        // A non-null link proves _loader is not null, which is why the null-forgiving operator
        // holds here. A link to this game's own package also leads to the more-games page.
        if (link != null && Get_Data_From_Server.PackageOf(link) != _loader!.my_package_id) World.Platform.OpenUrl(link);
        else World.Platform.OpenUrl(more_games_link1);
    }
}

/// <summary>Opens a store page for a package identifier.</summary>
public sealed class open_adv_games : Component
{
    public string android_store = "https://play.google.com/store/apps/details?id=";
    public string apple_store = "https://apps.apple.com/app/id";

    public void open_link(string package_id)
    {
        // Checked before the text is joined to a store address, so a value that is not an
        // identifier opens nothing.
        if (!Get_Data_From_Server.IsIdentifier(package_id)) return;
        string platform = World.Platform.PlatformName;
        // Desktop and editor runs use the Android store page, as they have none of their own here.
        // A platform name matching neither branch opens nothing.
        if (platform is "Android" or "Desktop" or "Editor") World.Platform.OpenUrl(android_store + package_id);
        else if (platform == "IPhone") World.Platform.OpenUrl(apple_store + package_id);
    }
}
