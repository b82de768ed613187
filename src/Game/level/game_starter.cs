/*
 * Sets up a level scene in two stages, then lets play begin. In Awake, game_starter settles the
 * level number, writes it back to GameManager, spawns that level's environment and uses its
 * array_start_pos to pick scenery, player movement and enemies. OnEnable and Start then hold the
 * game at time scale 0 until start_the_game releases it. env_start_meta and AutoBlockerTag work
 * separately in their own Start: one reads the stored level number to choose sky, light and fog,
 * the other walks the object tagged "env", so both depend on the level being settled and spawned
 * by then.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Builds the level whose number is stored, places its first enemies, and holds the game still
/// behind the start panel until start is pressed.
/// </summary>
public sealed class game_starter : Component
{
    public SceneObject? banner_script;
    public SceneObject?[] env = Array.Empty<SceneObject?>();
    public SceneObject?[] Tripods = Array.Empty<SceneObject?>();
    public float native_width = 1280, native_height = 800;
    /// <summary>
    /// Set when the wait behind the start panel begins, not when play does; it keeps a later enable
    /// from freezing time again.
    /// </summary>
    public bool is_game_started;
    public int level_no;
    public InGameGUI? gui_script;
    public bool once_called;
    public bool play_it_is;
    /// <summary>
    /// Indexed by the values in the environment's level_elements.
    /// </summary>
    public Template?[] prefabs_enemy_objs = Array.Empty<Template?>();
    /// <summary>
    /// Indexed by level number, with env_array_pos in parallel. Slot 0 is not spawned because level
    /// 0 becomes 1, so five entries serve levels 1 to 4.
    /// </summary>
    public Template?[] env_array = Array.Empty<Template?>();
    public Transform?[] env_array_pos = Array.Empty<Transform?>();
    public SceneObject? start_panel;
    public SceneObject? tutorial_panel;
    public SceneObject? tips_panel;
    public SceneObject?[] start_objs = Array.Empty<SceneObject?>();
    public SceneObject? player;
    public SceneObject? ads_obj;
    public bool cut_scene_played;

    protected override void Awake()
    {
        ads_obj = World.FindWithTag("ads_obj");
        GameManager.level_start_count++;
        // The count is raised first, so the message goes out on counts 2, 4, 6 and so on.
        if (GameManager.level_start_count % 2 == 0 && ads_obj != null)
            ads_obj.SendMessage(nameof(Get_Data_From_Server.check_more_inst_images), SendOptions.DontRequireReceiver);
        // With this set, the stored level number stays as it is and no environment or enemy is
        // spawned here.
        if (play_it_is) return;

        level_no = GameManager.level_no;
        if (level_no == 0)
        {
            level_no = 1;
            GameManager.level_no = 1;
        }
        if (level_no >= env_array.Length)
        {
            Log.Info("level number is greater than what we have made");
            level_no = 1;
        }
        // Written back because Start and env_start_meta read the stored number, and must see the
        // level built rather than the one asked for.
        GameManager.level_no = level_no;
        if (level_no >= env_array.Length || env_array[level_no] == null) return;

        var at = level_no < env_array_pos.Length ? env_array_pos[level_no] : null;
        var copy = Spawn(env_array[level_no]!, at?.Position ?? Vector3.Zero, at?.Rotation ?? Quaternion.Identity);
        var start = copy.GetComponent<array_start_pos>();
        if (start == null) return;

        Switch(env, start.env_no_to_active);
        Switch(Tripods, start.env_no_to_active);

        if (player != null)
        {
            var moving = player.GetComponent<bird_movement_1>();
            var still = player.GetComponent<heli_static_movement>();
            // Exactly one of the two movement components is left enabled when the player carries
            // both.
            if (moving != null) moving.Enabled = !start.is_static;
            if (still != null) still.Enabled = start.is_static;
        }

        PlaceFirstEnemies(start);
    }

    /// <summary>
    /// Clears the whole list before switching one entry on, so an index out of range leaves
    /// everything off.
    /// </summary>
    private static void Switch(SceneObject?[] list, int on)
    {
        foreach (var o in list) o?.SetActive(false);
        if (on >= 0 && on < list.Length) list[on]?.SetActive(true);
    }

    private void PlaceFirstEnemies(array_start_pos start)
    {
        int count = start.array_enemy_pos.Length;
        if (count == 0) return;
        // Starts at a random position and then goes round in order. With 3 positions, a start of 2
        // and 4 elements, enemies land on 2, 0, 1, 2; positions repeat only once all have been
        // used.
        int l = Random.Range(0, count);
        foreach (int e in start.level_elements)
        {
            if (e < 0 || e >= prefabs_enemy_objs.Length || prefabs_enemy_objs[e] == null)
            {
                Log.Info("see your input regarding generation of the enemies");
                // Skips the advance of l, so a bad element does not use up a position.
                continue;
            }
            var pos = start.array_enemy_pos[l]?.Position ?? Vector3.Zero;
            var enemy = Spawn(prefabs_enemy_objs[e]!, pos, Quaternion.Identity);
            // Must come before l moves on, since the enemy is told the index of the position it
            // was placed at.
            if (e == 0) enemy.SendMessage(nameof(CoverFiringSoldier.my_spawn_id), l, SendOptions.DontRequireReceiver);
            l++;
            if (l >= count) l = 0;
        }
    }

    protected override void OnEnable()
    {
        gui_script = World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        if (gui_script != null) gui_script.Mode = HudMode.Waiting;
        if (!is_game_started)
        {
            is_game_started = true;
            Time.TimeScale = 0f;
        }
    }

    protected override void Start()
    {
        if (gui_script != null) gui_script.Mode = HudMode.Waiting;
        GameManager.soldier_killed = 0;
        foreach (var o in start_objs) o?.SetActive(false);
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        // Level 1 shows no interstitial, and that includes a number past the end that Awake turned
        // into 1.
        if (GameManager.level_no != 1) show_ad_without_date_checker(INTERSTITIALTYPE.LevelStartInterstitial);
    }

    public void start_the_game()
    {
        Hide_Banner();
        cut_scene_played = false;
        // Repeated presses still hide the banner and clear cut_scene_played, but everything below
        // runs once.
        if (once_called) return;
        once_called = true;
        Time.TimeScale = 1f;
        if (gui_script != null) gui_script.Mode = HudMode.Playing;
        var tut = World.FindWithTag("tut_manager");
        if (tut != null) tut.SendMessage(nameof(tut_manager.custom_start), SendOptions.DontRequireReceiver);
        else Log.Info("tut_manager not found");
        gui_script?.permit_to_fire();
        var voice = World.FindWithTag("interactive_sound");
        // Level 1 always gets the voice line; other levels get it about half the time.
        if (voice != null && (Random.Range(0, 2) == 0 || level_no == 1))
            voice.SendMessage(nameof(interactive_sound_player.play_kill_them_all), SendOptions.DontRequireReceiver);
        foreach (var o in start_objs) o?.SetActive(true);
        start_panel?.SetActive(false);
        if (Prefs.GetInt(PrefKeys.Tut) != 3) tutorial_panel?.SetActive(true);
        Enabled = false;
        World.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.play_click_sound), SendOptions.DontRequireReceiver);
    }

    public void Show_Banner(BANNERTYPE type) => AdCalls.Show_Banner(ads_obj, type);
    public void Hide_Banner() => AdCalls.Hide_Banner(ads_obj);
    public void show_ad_without_date_checker(INTERSTITIALTYPE type) => AdCalls.show_ad_without_date_checker(ads_obj, type);
    public void show_ad_with_date_checker(INTERSTITIALTYPE type) => AdCalls.show_ad_with_date_checker(ads_obj, type);
}

public enum start_effects { random = 0, random_after = 1, public_seq = 2, seq = 3 }
public enum fog_checker { use_fog = 0, no_fog = 1 }

/// <summary>The environment's mood at level start: sky, ambient light and fog.</summary>
public sealed class env_start_meta : Component
{
    public SkyMaterial?[] skyboxes = Array.Empty<SkyMaterial?>();
    public Color[] ambient_color = Array.Empty<Color>();
    /// <summary>
    /// Indexed by level; each value is an index into skyboxes and ambient_color. In public_seq
    /// mode, -1 keeps the random pick.
    /// </summary>
    public int[] public_seq_array = Array.Empty<int>();
    public int[] seq_array = Array.Empty<int>();
    public int random_after_no;
    public start_effects start_effects_type;
    public float fog_intial_value = 0.002f;
    public float fog_final_value = 0.003f;
    public fog_checker fog_value;
    public Light? dir_light;

    private RenderSettings Render => World.Scenes.Active.Render;

    protected override void Start()
    {
        if (skyboxes.Length == 0) return;
        // Drawn up front as the fallback for levels the table does not cover.
        int a = Random.Range(0, skyboxes.Length);
        int level = GameManager.level_no;
        switch (start_effects_type)
        {
            case start_effects.public_seq:
                if (level >= 0 && level < public_seq_array.Length && public_seq_array[level] != -1) a = public_seq_array[level];
                Apply(a);
                Fog(a, false);
                break;
            case start_effects.random_after:
                // The table holds up to and including random_after_no: with 5, level 5 reads its
                // entry and level 6 keeps the random pick.
                if (level <= random_after_no && level >= 0 && level < public_seq_array.Length) a = public_seq_array[level];
                Apply(a);
                if (dir_light != null && a >= 0 && a < ambient_color.Length) dir_light.Color = ambient_color[a];
                Fog(a, true);
                break;
            case start_effects.random:
                Apply(a);
                Fog(a, true);
                break;
        }
    }

    /// <summary>
    /// Sky and ambient light are checked separately, so an index beyond one list can still apply
    /// the other.
    /// </summary>
    private void Apply(int a)
    {
        if (a >= 0 && a < skyboxes.Length && skyboxes[a] != null) Render.Skybox = skyboxes[a];
        if (a >= 0 && a < ambient_color.Length) Render.AmbientLight = ambient_color[a];
    }

    private void Fog(int a, bool checkEnvironment)
    {
        if (fog_value != fog_checker.use_fog) return;
        if (a >= 0 && a < ambient_color.Length) Render.FogColor = ambient_color[a];
        Render.FogDensity = Random.Range(fog_intial_value, fog_final_value);
        if (!checkEnvironment) return;
        var envObj = World.FindWithTag("env");
        // Comes after the random draw to override it: should_not_fog pins the density to the
        // initial value rather than turning fog off.
        if (envObj != null && envObj.GetComponent<array_start_pos>() is { should_not_fog: true }) Render.FogDensity = fog_intial_value;
    }

    /// <summary>
    /// Redraws the density alone, leaving the fog colour as it is and not consulting
    /// should_not_fog.
    /// </summary>
    public void fog_settings()
    {
        if (fog_value == fog_checker.use_fog) Render.FogDensity = Random.Range(fog_intial_value, fog_final_value);
    }
}

/// <summary>Tags the environment's untagged solid scenery "blocker" at level start.</summary>
public sealed class AutoBlockerTag : Component
{
    protected override void Start()
    {
        var envObj = World.FindWithTag("env");
        if (envObj == null)
        {
            Log.Info("Level Not Found");
            return;
        }
        MarkBlockers(envObj);
    }

    /// <summary>
    /// Goes through the whole tree, including below objects that already have a tag. Existing tags
    /// are kept, and an object with neither a mesh nor a box collider stays untagged.
    /// </summary>
    private static void MarkBlockers(SceneObject o)
    {
        if (o.GetComponent<MeshCollider>() != null && o.Tag == SceneObject.Untagged) o.Tag = "blocker";
        if (o.GetComponent<BoxCollider>() != null && o.Tag == SceneObject.Untagged) o.Tag = "blocker";
        foreach (var c in o.Children) MarkBlockers(c);
    }
}
