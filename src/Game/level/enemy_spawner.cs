/*
 * Feeds enemies into a level in two separate ways. enemy_spawner works from tables indexed by
 * level: Awake settles the level and the rocket allowance, Start finds the spawn positions, and
 * Update alternates between waiting for a thin field and releasing one soldier a frame, then adds
 * vehicles when the wave is out. Wave_manager instead shows groups already placed in the scene,
 * one for each call that finds a group left. Both finish by setting GameManager.waves_completed,
 * without which GameManager does not look for a victory.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Brings the rest of a level after its first enemies: a wave of soldiers whenever the field is
/// clear, one soldier a frame, and after each wave the next helicopter, humvee and tank owed.
/// </summary>
public sealed class enemy_spawner : Component
{
    /// <summary>
    /// Helicopters plus humvees of the level, with the saved missiles then added on top; InGameGUI
    /// reads it in its Start.
    /// </summary>
    public static int max_rockets;

    [StaticReset]
    private static void ResetStatics() => max_rockets = 0;

    public game_starter? game_starter;
    public bool cut_played;
    public int[] number_of_waves = Array.Empty<int>();
    public Template? enemy_soldier_prefab;
    /// <summary>
    /// A new wave may start while up to this many enemies are still alive.
    /// </summary>
    public int min_enemies;
    public array_start_pos? start_positions_script;
    public int counter;
    public bool can_gen_enemies;
    public int number_to_generate;
    public int start_rand;
    public int max_start_pos;
    public bool waves_completed;
    public int current_wave, max_waves;
    public int level_no;
    public int rem_number;
    public Template? tank_prefab;
    public int[] number_of_tank = Array.Empty<int>();
    public class_of_trans? start_pos_script_tank;
    public int max_tank_start_pos, tank_rand_pos, tank_generated;
    /// <summary>
    /// Placed in the scene and switched on for the first humvee, until HumveeCutSceneDone is saved;
    /// later ones are spawned from wc_humvee_prefab.
    /// </summary>
    public SceneObject? humvee_prefab;
    public Template? wc_humvee_prefab;
    public int[] number_of_humvees = Array.Empty<int>();
    public class_of_trans? start_pos_script;
    public int max_humvee_start_pos, humvee_rand_pos, humvee_generated;
    public int[] number_of_helis = Array.Empty<int>();
    public class_of_trans? heli_start_pos;
    public int max_heli_start_pos, ran_heli_start_pos, heli_generated;
    public SceneObject? heli_prefab;
    public Template? wc_heli_prefab;
    public int[] max_number_of_waves = Array.Empty<int>();
    /// <summary>
    /// Upper bound for the random size of a wave, not a count of waves.
    /// </summary>
    public int max_of_wave;
    public InGameGUI? gui_script;

    private static int At(int[] table, int i) => i >= 0 && i < table.Length ? table[i] : 0;

    protected override void Awake()
    {
        level_no = GameManager.level_no;
        rem_number = level_no % 3;
        // rem_number above is taken from the raw level, so level 0 leaves it at 0 although the
        // tables are read at 1.
        if (level_no == 0) level_no = 1;
        if (level_no < number_of_helis.Length && level_no < number_of_humvees.Length)
            max_rockets = number_of_helis[level_no] + number_of_humvees[level_no];
        else
        {
            max_rockets = 3;
            Log.Info("problem is with the level number and array in enemy_spawner");
        }
        if (!Prefs.HasKey(PrefKeys.SavedMissiles)) Prefs.SetInt(PrefKeys.SavedMissiles, 0);
        var hud = World.FindWithTag("ingamegui");
        if (hud != null)
        {
            gui_script = hud.GetComponent<InGameGUI>();
            if (gui_script != null) gui_script.total_level_rockets = max_rockets;
        }
        else Log.Info("enemy spawner::: issue in finding ingamegui script");
        // Added after the HUD got its copy: with 1 helicopter, 2 humvees and 4 saved missiles the
        // HUD holds 3 here, and takes 7 in its own Start.
        max_rockets += Prefs.GetInt(PrefKeys.SavedMissiles);
    }

    protected override void Start()
    {
        can_gen_enemies = false;
        waves_completed = false;
        start_positions_script = World.FindWithTag("env")?.GetComponent<array_start_pos>();
        max_start_pos = start_positions_script?.array_enemy_pos.Length ?? 0;
        max_waves = At(number_of_waves, level_no);
        current_wave = 0;

        start_pos_script = World.FindWithTag("humvee_spawn_pos")?.GetComponent<class_of_trans>();
        max_humvee_start_pos = start_pos_script?.trasn.Length ?? 0;
        humvee_rand_pos = Random.Range(0, max_humvee_start_pos);
        start_pos_script_tank = World.FindWithTag("tank_spawn_pos")?.GetComponent<class_of_trans>();
        max_tank_start_pos = start_pos_script_tank?.trasn.Length ?? 0;
        tank_rand_pos = Random.Range(0, max_tank_start_pos);
        heli_start_pos = World.FindWithTag("heli_spawn_pos")?.GetComponent<class_of_trans>();
        max_heli_start_pos = heli_start_pos?.trasn.Length ?? 0;
        ran_heli_start_pos = Random.Range(0, max_heli_start_pos);

        if (level_no < 1 || level_no >= max_number_of_waves.Length)
        {
            max_of_wave = Random.Range(10, 15);
            Log.Info("maximum number of waves is not defined in aray");
        }
        else max_of_wave = max_number_of_waves[level_no];
    }

    protected override void Update()
    {
        if (current_wave >= max_waves)
        {
            // Needed for a level with no waves, which never reaches the branch that closes a wave;
            // the instance field keeps this to one write.
            if (!waves_completed) GameManager.waves_completed = true;
            waves_completed = true;
            return;
        }
        if (!can_gen_enemies)
        {
            // The counter is not set back between waves, so it delays only the first one; from the
            // fifth waiting frame on, the field is checked on every waiting frame.
            counter++;
            if (counter < 5) return;
            int alive = World.CountWithTag("enemy_soldier") + World.CountWithTag("Enemy");
            if (alive > min_enemies) return;
            // A draw of 1 becomes 2 and a draw of 13 becomes 10, so a wave has 2 to 10 soldiers.
            number_to_generate = Math.Clamp(Random.Range(1, max_of_wave), 2, 10);
            start_rand = 0;
            can_gen_enemies = true;
            World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.play_wave_sound), SendOptions.DontRequireReceiver);
            return;
        }
        if (number_to_generate <= 0)
        {
            current_wave++;
            can_gen_enemies = false;
            // The count rises even when make_heli builds nothing, which also lets the loops below
            // end.
            if (heli_generated < At(number_of_helis, level_no)) { make_heli(); heli_generated++; }
            if (humvee_generated < At(number_of_humvees, level_no)) { make_humvee(); humvee_generated++; }
            if (tank_generated < At(number_of_tank, level_no)) { make_tank(); tank_generated++; }
            if (current_wave >= max_waves)
            {
                GameManager.waves_completed = true;
                // The last wave brings whatever is still owed: 3 humvees over 2 waves come as one,
                // then two together.
                while (humvee_generated < At(number_of_humvees, level_no)) { make_humvee(); humvee_generated++; }
                while (heli_generated < At(number_of_helis, level_no)) { make_heli(); heli_generated++; }
                while (tank_generated < At(number_of_tank, level_no)) { make_tank(); tank_generated++; }
            }
            return;
        }
        ReleaseOne();
    }

    private void ReleaseOne()
    {
        if (enemy_soldier_prefab == null || max_start_pos == 0)
        {
            // Nothing to release from; count the soldier as released so the wave can end.
            number_to_generate--;
            return;
        }
        // Start sets max_start_pos above 0 only when the script was found, hence the
        // null-forgiving access. An empty entry puts the soldier at the world origin.
        var pos = start_positions_script!.array_enemy_pos[start_rand]?.Position ?? Vector3.Zero;
        var soldier = Spawn(enemy_soldier_prefab, pos, Quaternion.Identity);
        soldier.SendMessage(nameof(enemy_controller.start_shooting), SendOptions.DontRequireReceiver);
        soldier.SendMessage(nameof(CoverFiringSoldier.my_spawn_id), start_rand, SendOptions.DontRequireReceiver);
        number_to_generate--;
        // Positions are taken in turn from entry 0 in each wave; with 3 positions, the fourth
        // soldier shares the first one's.
        start_rand++;
        if (start_rand >= max_start_pos) start_rand = 0;
    }

    /// <summary>
    /// Gives the origin for a missing list, an index out of range or an empty entry, so the vehicle
    /// methods can spawn even without positions.
    /// </summary>
    private static Vector3 PositionAt(class_of_trans? list, int i) =>
        list != null && i >= 0 && i < list.trasn.Length ? list.trasn[i]?.Position ?? Vector3.Zero : Vector3.Zero;

    /// <summary>
    /// Spawns from the template once the first entrance is recorded in the preferences, or when no
    /// scene helicopter is set. Otherwise it uses the scene helicopter, with a cut scene only if
    /// none has played and the level is 6 or lower.
    /// </summary>
    public void make_heli()
    {
        if (heli_prefab == null || Prefs.HasKey(PrefKeys.HeliCutSceneDone))
        {
            if (wc_heli_prefab == null) return;
            var heli = Spawn(wc_heli_prefab, PositionAt(heli_start_pos, ran_heli_start_pos), Quaternion.Identity);
            heli.SendMessage(nameof(CoverFiringSoldier.my_spawn_id), ran_heli_start_pos, SendOptions.DontRequireReceiver);
            ran_heli_start_pos++;
            if (ran_heli_start_pos >= max_heli_start_pos) ran_heli_start_pos = 0;
            return;
        }
        // Saved before the choice below, so a skipped cut scene also uses up the first entrance.
        Prefs.SetInt(PrefKeys.HeliCutSceneDone, 1);
        heli_prefab.SetActive(true);
        var cut = heli_prefab.GetComponent<cut_scene_manager>();
        if ((game_starter != null && game_starter.cut_scene_played) || GameManager.level_no > 6)
        {
            cut?.off_object_not_cut_scene();
            return;
        }
        World.FindWithTag("ingame_music")?.SendMessage(nameof(ingame_music.change_music), 2, SendOptions.DontRequireReceiver);
        cut?.on_object_not_cut_scene();
        if (game_starter != null) game_starter.cut_scene_played = true;
    }

    /// <summary>
    /// Follows the same two paths as make_heli, with its own saved key but the same
    /// cut_scene_played flag, so with a game_starter set the two vehicles share a single cut scene.
    /// </summary>
    public void make_humvee()
    {
        if (humvee_prefab == null || Prefs.HasKey(PrefKeys.HumveeCutSceneDone))
        {
            if (wc_humvee_prefab == null) return;
            var humvee = Spawn(wc_humvee_prefab, PositionAt(start_pos_script, humvee_rand_pos), Quaternion.Identity);
            humvee.SendMessage(nameof(Humvee_Mover.set_spawn_id), humvee_rand_pos, SendOptions.DontRequireReceiver);
            humvee_rand_pos++;
            if (humvee_rand_pos >= max_humvee_start_pos) humvee_rand_pos = 0;
            return;
        }
        Prefs.SetInt(PrefKeys.HumveeCutSceneDone, 1);
        humvee_prefab.SetActive(true);
        var cut = humvee_prefab.GetComponent<cut_scene_manager>();
        if ((game_starter != null && game_starter.cut_scene_played) || GameManager.level_no > 6)
        {
            cut?.off_object_not_cut_scene();
            return;
        }
        cut?.on_object_not_cut_scene();
        if (game_starter != null) game_starter.cut_scene_played = true;
        World.FindWithTag("ingame_music")?.SendMessage(nameof(ingame_music.change_music), 2, SendOptions.DontRequireReceiver);
    }

    public void make_tank()
    {
        if (tank_prefab == null) return;
        var ends = World.FindWithTag("tank_end_pos")?.GetComponent<class_of_trans>();
        var tank = Spawn(tank_prefab, PositionAt(start_pos_script_tank, tank_rand_pos), Quaternion.Identity);
        if (ends != null && ends.trasn.Length > 0)
            tank.SendMessage(nameof(BoatMovement.SetDestination), ends.trasn[Random.Range(0, ends.trasn.Length)], SendOptions.DontRequireReceiver);
        tank_rand_pos++;
        if (tank_rand_pos >= max_tank_start_pos) tank_rand_pos = 0;
    }

    /// <summary>
    /// Schedules builds at 10, 20, 30 seconds and so on, one for each humvee of the level. Builds
    /// run this way do not raise humvee_generated.
    /// </summary>
    public void invoke_humvees()
    {
        humvee_rand_pos = Random.Range(0, max_humvee_start_pos);
        int n = At(number_of_humvees, level_no);
        for (int i = 1; i <= n; i++) Invoke(nameof(make_humvee), 10f * i);
    }

    public void invoke_tanks()
    {
        tank_rand_pos = Random.Range(0, max_tank_start_pos);
        int n = At(number_of_tank, level_no);
        for (int i = 1; i <= n; i++) Invoke(nameof(make_tank), 10f * i);
    }

    public void invoke_heli()
    {
        int n = At(number_of_helis, level_no);
        for (int i = 1; i <= n; i++) Invoke(nameof(make_heli), 12f * i);
    }
}

/// <summary>Shows pre-placed enemy groups as the player's platform reaches marked waypoints.</summary>
public sealed class Wave_manager : Component
{
    public SceneObject?[] wave = Array.Empty<SceneObject?>();
    public SceneObject?[] level_fail_gizmo = Array.Empty<SceneObject?>();
    public Template?[] tower = Array.Empty<Template?>();
    public Transform?[] tower_pos = new Transform?[3];
    public int gizmo_counter;
    public int wave_count;
    /// <summary>
    /// enable_next_wave shows no group while this is false; show_enemy sets it true.
    /// </summary>
    public bool have_wave = true;

    protected override void Start()
    {
        // A random first slot, then onward with wrap-around: starting at index 2 of 3, two towers
        // land on slots 2 and 0.
        int i = Random.Range(0, tower_pos.Length);
        foreach (var t in tower)
        {
            if (t != null && i >= 0 && i < tower_pos.Length && tower_pos[i] != null)
            {
                Spawn(t, tower_pos[i]!.Position, tower_pos[i]!.Rotation);
                i++;
            }
            if (i >= tower_pos.Length) i = 0;
        }
    }

    /// <summary>
    /// Shows the next group quietly: unlike enable_next_wave it sends no wave sound or speed
    /// message and leaves gizmo_counter alone.
    /// </summary>
    public void show_enemy()
    {
        if (wave_count >= wave.Length) return;
        wave[wave_count]?.SetActive(true);
        have_wave = true;
        wave_count++;
    }

    public void enable_next_wave()
    {
        // With 3 groups shown, the fourth call lands here and opens GameManager's check for
        // victory; an empty list does so on the first call.
        if (wave.Length == 0 || wave_count >= wave.Length)
        {
            GameManager.waves_completed = true;
            return;
        }
        if (wave[wave_count] == null || !have_wave) return;
        wave[wave_count]!.SetActive(true);
        wave_count++;
        World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.play_wave_sound), SendOptions.DontRequireReceiver);
        gizmo_counter++;
        World.FindWithTag("Player")?.SendMessage(nameof(PlatformCircuit.increase_speed), SendOptions.DontRequireReceiver);
    }
}
