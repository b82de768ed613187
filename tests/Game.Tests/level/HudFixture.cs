/*
 * Sets up a world with a HUD scene for tests and records the messages its objects hear. A test
 * sets the option fields first, then calls Build, which resets shared state, applies the options,
 * loads the scene and looks up the HUD and the controller; Start does the same and runs one frame.
 * BuildScene is registered as the scene's builder, so it runs again when the level is reloaded. It
 * then replaces the player, enemy and recorder fields, while Gui and Items keep pointing at the
 * objects found by Build.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

/// <summary>Records the named messages an object hears, in order, as "name" or "name:argument".</summary>
public sealed class Heard : Component
{
    /// <summary>
    /// Only messages that have a method of the same name below can be recorded, so these names must
    /// stay equal to the ones the game sends.
    /// </summary>
    public readonly List<string> Calls = new();
    public void use_medic_kit() => Calls.Add("use_medic_kit");
    public void SwitchGun() => Calls.Add("SwitchGun");
    public void play_click_sound() => Calls.Add("play_click_sound");
    /// <summary>
    /// Stores the panel's name instead of the object, so expectations can be plain strings such as
    /// "set_prev_panel:ingame_penel".
    /// </summary>
    public void set_prev_panel(SceneObject panel) => Calls.Add("set_prev_panel:" + panel.Name);
    public void open_store_panel_no(int n) => Calls.Add("open_store_panel_no:" + n);
    public void set_open_store_id(int n) => Calls.Add("set_open_store_id:" + n);
    public void push_level_complete_data(int level) => Calls.Add("push_level_complete_data:" + level);
    public void stop_banner_check() => Calls.Add("stop_banner_check");
}

/// <summary>
/// A small gameplay scene with the HUD and every widget it drives, the consumables controller,
/// a player, a main camera, a store panel that records what it is told, a loading panel, and
/// an empty "main_menu" to leave to.
/// </summary>
public sealed class HudFixture
{
    /// <summary>
    /// The fields down to EnemySound are null until Build has run, even those declared as non-null.
    /// </summary>
    public World World = null!;
    public InGameGUI Gui = null!;
    public store_item_controller Items = null!;
    /// <summary>
    /// Stays null, like PlayerHeard, when WithPlayer is false.
    /// </summary>
    public SceneObject? Player;
    public Heard? PlayerHeard;
    public Heard CameraHeard = null!;
    public Heard StoreHeard = null!;
    public Heard SuccessHeard = null!;
    public loading_text Loader = null!;
    public SceneObject Enemy = null!;
    public AudioSource EnemySound = null!;

    /// <summary>
    /// The options from here to BeforeLoad take effect during Build, so set them before calling it
    /// or Start.
    /// </summary>
    public int Level = 1;
    public bool WithPlayer = true;
    /// <summary>
    /// When false the camera object still exists but lacks the main camera tag, so CameraHeard is
    /// set either way.
    /// </summary>
    public bool WithCamera = true;
    public bool WithAds;
    /// <summary>
    /// Differs from CameraAt and from the origin in every coordinate, so a position worked out from
    /// the wrong base cannot pass by chance.
    /// </summary>
    public Vector3 PlayerAt = new(5, 12, -3);
    public Vector3 CameraAt = new(1, 2, 3);
    /// <summary>
    /// Null gives the controller no jet to send.
    /// </summary>
    public Template? Jet = JetTemplate;
    /// <summary>
    /// Preferences to store before the scene loads, by key. A key left out stays missing, which
    /// lets the game fill in its first-run value.
    /// </summary>
    public readonly Dictionary<string, int> Ints = new();
    public int Seed = 1;
    /// <summary>Runs after the process-wide state is reset and before the scene is built.</summary>
    public Action? BeforeLoad;

    /// <summary>
    /// A bare object with only a tag, which is enough for tests to find and count jets.
    /// </summary>
    public static readonly Template JetTemplate = new("jet", w =>
    {
        var o = w.Create("jet");
        o.Tag = "jet";
        return o;
    });

    public HudFixture Build()
    {
        // Must come first: it resets the process-wide state, which would wipe the level number and
        // anything BeforeLoad sets.
        World = GameFixture.NewWorld(seed: Seed);
        foreach (var kv in Ints) World.Prefs.SetInt(kv.Key, kv.Value);
        GameManager.level_no = Level;
        // Runs after the preferences and the level are set, so it can override them, and before
        // loading, so the scene's components see its values.
        BeforeLoad?.Invoke();
        World.Scenes.Register("main_menu", (w, s) => w.Create("menu"));
        // The builder uses this fixture's fields at the time of each load, so a reload gets the
        // same options unless a test has changed them.
        World.Scenes.Register("assult_scene", (w, s) => BuildScene(w));
        World.Scenes.LoadNow("assult_scene");
        // Single throws unless exactly one is found, so a badly built scene fails here and not
        // later in a test.
        Gui = World.FindAll<InGameGUI>().Single();
        Items = World.FindAll<store_item_controller>().Single();
        return this;
    }

    /// <summary>Builds the scene and runs its first frame.</summary>
    public HudFixture Start()
    {
        Build();
        World.Step(1f / 60f);
        return this;
    }

    private static SceneObject Panel(World w, string name, SceneObject? parent = null, bool active = true)
    {
        // Objects are active when created, so a hidden panel is switched off right after creation.
        var o = w.Create(name, parent);
        o.SetActive(active);
        return o;
    }

    private static UiText Text(World w, string name, SceneObject parent) => w.Create(name, parent).Add(new UiText());

    private void BuildScene(World w)
    {
        if (WithAds)
        {
            var ads = w.Create("ads");
            // The HUD is handed no reference to this object; the tag is what identifies it.
            ads.Tag = "ads_obj";
            ads.Add(new AdManager());
        }
        var canvas = w.Create("canvas");
        // Created ahead of the loader and the HUD because both are given this same panel.
        var ingame = Panel(w, "ingame_penel", canvas);
        var store = Panel(w, "store_panel", canvas, active: false);
        StoreHeard = store.Add(new Heard());
        var success = Panel(w, "level_success_panel", canvas, active: false);
        SuccessHeard = success.Add(new Heard());
        var loading = Panel(w, "loading_panel", canvas, active: false);
        Loader = loading.Add(new loading_text
        {
            loading_string = Text(w, "dots", loading),
            percentage_loaded = Text(w, "percent", loading),
            loading_bar = w.Create("bar", loading).Add(new UiImage { Type = ImageType.Filled, FillAmount = 0f }),
            loading_bar_bg = w.Create("bar_bg", loading).Add(new UiImage { Type = ImageType.Filled, FillAmount = 0f }),
            objs = new SceneObject?[] { ingame },
        });
        // Starts with the same name as rocket_sprite below, so the button's first switch goes to
        // the gunner picture.
        var switchPicture = w.Create("but", ingame).Add(new UiImage { Sprite = "rocket" });

        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        // Receives its panels and widgets as references, but not the controller, player, camera or
        // ad manager. Panels that the game is to open start hidden, so that showing them is a
        // visible change.
        hud.Add(new InGameGUI
        {
            loading_obj = loading,
            store_panel = store,
            ingame_penel = ingame,
            pause_panel = Panel(w, "pause_panel", canvas, active: false),
            level_success_panel = success,
            level_fail_panel = Panel(w, "level_fail_panel", canvas, active: false),
            rate_us_panel = Panel(w, "rate_us_panel", canvas, active: false),
            rate_us_check_panel = Panel(w, "rate_us_check_panel", canvas, active: false),
            share_us_panel = Panel(w, "share_us_panel", canvas, active: false),
            share_added_coins = Panel(w, "share_added_coins", canvas, active: false),
            doubled_panel = Panel(w, "doubled_panel", canvas, active: false),
            air_strike_count = Text(w, "air_strike_count", ingame),
            medi_kit_count = Text(w, "medi_kit_count", ingame),
            health_value_count = Text(w, "health_value_count", ingame),
            enemies_killed_count = Text(w, "enemies_killed_count", ingame),
            game_end_enimies_killed_count = Text(w, "game_end_enimies_killed_count", success),
            game_end_headshot_count = Text(w, "game_end_headshot_count", success),
            game_end_total_coins = Text(w, "game_end_total_coins", success),
            double_coins_text = Text(w, "double_coins_text", canvas),
            rocket_count = Text(w, "rocket_count", ingame),
            health_img = w.Create("health_img", ingame).Add(new UiImage { Type = ImageType.Filled }),
            Health_warning = Panel(w, "Health_warning", ingame, active: false),
            air_strike_btn = w.Create("air_strike_btn", ingame).Add(new UiButton()),
            but = switchPicture,
            rocket_sprite = "rocket",
            gunner_sprite = "gunner",
            rocket_count_left = Panel(w, "rocket_count_left", ingame),
            out_of_rockets = Panel(w, "out_of_rockets", ingame, active: false),
            cross = Panel(w, "cross", ingame, active: false),
        });
        // Shares the HUD's object, so a message sent to the "ingamegui" tag can reach both
        // components.
        hud.Add(new GameManager());

        var items = w.Create("items");
        items.Tag = "store_item_controller";
        items.Add(new store_item_controller { jet = Jet });

        if (WithPlayer)
        {
            Player = w.Create("player");
            Player.Tag = "Player";
            Player.Transform.Position = PlayerAt;
            // Holds the maximum health that the HUD's bar is measured against.
            Player.Add(new player_damage_controller());
            PlayerHeard = Player.Add(new Heard());
        }
        var camera = w.Create("camera");
        camera.Tag = WithCamera ? "MainCamera" : SceneObject.Untagged;
        camera.Transform.Position = CameraAt;
        CameraHeard = camera.Add(new Heard());

        Enemy = w.Create("humvee");
        Enemy.Tag = "Enemy";
        // Does not play on load; tests look only at its Mute flag.
        EnemySound = Enemy.Add(new AudioSource { PlayOnAwake = false });
    }

    /// <summary>
    /// Reads the store directly, not the HUD's or controller's copy, so it shows what was really
    /// saved.
    /// </summary>
    public int Pref(string key) => World.Prefs.GetInt(key);

    /// <summary>Steps frames until the active scene is no longer this one (or the limit passes).</summary>
    public bool RunUntilSceneSwitch(int maxFrames = 200)
    {
        // Counting loads instead of comparing names means that a reload of the same scene also
        // ends the wait. The count is taken on entry, so a load finished earlier is not noticed.
        int loads = World.Scenes.LoadCount;
        return World.RunUntil(() => World.Scenes.LoadCount != loads, maxFrames);
    }
}
