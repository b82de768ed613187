using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.menus;

/// <summary>Records the interface sounds and panel messages an object hears, in order.</summary>
public sealed class MenuHeard : Component
{
    public readonly List<string> Calls = new();
    public void Click() => Calls.Add("Click");
    public void ClickBack() => Calls.Add("ClickBack");
    public void Locked() => Calls.Add("Locked");
    public void Play() => Calls.Add("Play");
    public void start_loading(string scene) => Calls.Add("start_loading:" + scene);
}

/// <summary>
/// A main-menu scene of plain panels: the controller with every panel it moves between, three
/// language buttons with ticks, a store panel with its selection component, a main camera that
/// records the interface sounds, and optionally the ads object.
/// </summary>
public sealed class MainMenuFixture
{
    public World World = null!;
    public main_menu_1 Menu = null!;
    public MenuHeard Camera = null!;
    public MenuHeard Loader = null!;
    public store_selection Store = null!;
    public SceneObject Languages = null!, Main = null!, Settings = null!, Weapons = null!, Levels = null!, Rate = null!, WantToRate = null!, Share = null!, Anim = null!;
    public SceneObject[] Lang = Array.Empty<SceneObject>();
    public PreferenceStore Prefs = PreferenceStore.InMemory();
    public bool WithAds = true;
    /// <summary>Runs after the process-wide state is reset and before the menu is built.</summary>
    public Action? BeforeLoad;

    public MainMenuFixture Start(int frames = 2)
    {
        World = GameFixture.NewWorld(prefs: Prefs);
        BeforeLoad?.Invoke();
        World.Scenes.Register("main_menu", (w, s) => BuildScene(w));
        World.Scenes.LoadNow("main_menu");
        World.Run(frames);
        return this;
    }

    /// <summary>Opens the menu again on the same store, as the next launch or a return from a level does.</summary>
    public MainMenuFixture Restart(int frames = 2)
    {
        World.Scenes.LoadNow("main_menu");
        World.Run(frames);
        return this;
    }

    private void BuildScene(World w)
    {
        if (WithAds)
        {
            var ads = w.Create("ads");
            ads.Tag = "ads_obj";
            ads.Add(new AdManager());
        }
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        Camera = cam.Add(new MenuHeard());

        SceneObject Panel(string name, bool active = false)
        {
            var o = w.Create(name);
            o.SetActive(active);
            return o;
        }
        Languages = Panel("languages_panel");
        Main = Panel("main_menu_panel", true);
        Settings = Panel("setting_menu_panel");
        Weapons = Panel("Weapon_Selection");
        Levels = Panel("level_selection_panel");
        Rate = Panel("rate_us_panel");
        WantToRate = Panel("want_to_rate");
        Share = Panel("share_panel");
        Anim = w.Create("anim", Main);
        var store = Panel("store_panel");
        store.Tag = "store";
        Store = store.Add(new store_selection());
        var loading = Panel("loading_panel");
        Loader = loading.Add(new MenuHeard());

        Lang = new SceneObject[4];
        var langs = new SceneObject?[4];
        for (int n = 1; n <= 3; n++)
        {
            var b = w.Create("lang_" + n, Languages);
            var tick = w.Create("tick", b);
            tick.SetActive(false);
            w.Create("label", b);
            Lang[n] = b;
            langs[n] = b;
        }

        Menu = w.Create("main_menu").Add(new main_menu_1
        {
            Lang = langs,
            languages_panel = Languages,
            main_menu_panel = Main,
            setting_menu_panel = Settings,
            Weapon_Selection = Weapons,
            level_selection_panel = Levels,
            store_panel = store,
            loading_panel = loading,
            rate_us_panel = Rate,
            want_to_rate = WantToRate,
            ShareUsPanel = Share,
            anim = new SceneObject?[] { Anim },
        });
    }

    /// <summary>The ad requests of this run, in order, as the ad manager logged them.</summary>
    public List<string> Ads() => World.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("ad manager: ", StringComparison.Ordinal))
        .Select(t => t["ad manager: ".Length..]).ToList();

    public int TickShown() => Array.FindIndex(Lang, b => b != null && b.Children[0].ActiveSelf);

    /// <summary>A level button as the level panel makes them.</summary>
    public SceneObject LevelButton(int myLevel)
    {
        var b = World.Create("level_button");
        b.Add(new LevelUnlockedHandler { MyLevel = myLevel });
        return b;
    }
}
