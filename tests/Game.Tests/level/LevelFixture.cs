/*
 * Builds a world with a level starter, a spawner and an outcome manager, and records what soldiers
 * and the voice object are told. A test may change the arrays and counts, then calls Build with a
 * level number; it loads the scene and looks up the main components but runs no frame itself, so
 * the test steps the world. KillAllSoldiers removes the present wave's soldiers by message, while
 * the two recorder components keep what the game sent.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

/// <summary>
/// A small gameplay scene: HUD object with the outcome, a spawner, a level starter with one
/// environment template per level, and a plain soldier template.
/// </summary>
public sealed class LevelFixture
{
    public World World = null!;
    public game_starter Starter = null!;
    public enemy_spawner Spawner = null!;
    public GameManager Manager = null!;
    public InGameGUI Hud = null!;
    public readonly List<string> Voice = new();
    /// <summary>
    /// Number of spawn points that each environment gets.
    /// </summary>
    public int SpawnPositions = 4;
    public int[] LevelElements = { 0 };
    /// <summary>
    /// This array and the three after it have slots 0 to 3, in step with the environments, where
    /// slot 0 is empty. Keep their lengths equal when replacing one; the tank array takes its
    /// length from Waves.
    /// </summary>
    public int[] Waves = { 0, 2, 2, 2 };
    public int[] MaxWave = { 0, 4, 4, 4 };
    public int[] Helis = { 0, 0, 0, 0 };
    public int[] Humvees = { 0, 0, 0, 0 };
    public int Seed = 3;

    /// <summary>
    /// Static, so all fixtures share the template, but each use of it creates a new soldier with
    /// its own recorder.
    /// </summary>
    public static Template Soldier = new("soldier", w =>
    {
        var o = w.Create("soldier");
        o.Tag = "enemy_soldier";
        o.Add(new enemy_damage());
        o.Add(new SpawnIdRecorder());
        return o;
    });

    /// <summary>
    /// The body runs when the environment is created, not when this method is called, so it uses
    /// the values SpawnPositions and LevelElements have at that moment.
    /// </summary>
    public Template Environment(int level) => new("env" + level, w =>
    {
        var root = w.Create("env" + level);
        root.Tag = "env";
        var positions = new Transform?[SpawnPositions];
        for (int i = 0; i < SpawnPositions; i++)
        {
            var p = w.Create("spawn" + i, root);
            // Points stand 10 apart along x at z = 50, relative to the environment: x is 0, 10, 20
            // and 30 for four points.
            p.Transform.LocalPosition = new Vector3(i * 10, 0, 50);
            positions[i] = p.Transform;
        }
        root.Add(new array_start_pos { array_enemy_pos = positions, level_elements = LevelElements, is_static = true });
        return root;
    });

    public LevelFixture Build(int level)
    {
        World = GameFixture.NewWorld(seed: Seed);
        // Set after NewWorld, which resets shared state, and before loading, so the starter sees
        // the right level.
        GameManager.level_no = level;
        World.Scenes.Register("assult_scene", (w, s) =>
        {
            var hudObj = w.Create("hud");
            hudObj.Tag = "ingamegui";
            // No panels or labels are assigned, unlike in HudFixture, so only the HUD's own state
            // can be examined here.
            hudObj.Add(new InGameGUI());
            hudObj.Add(new GameManager());
            var spawnerObj = w.Create("spawner");
            spawnerObj.Tag = "enemy_spawner";
            spawnerObj.Add(new enemy_spawner
            {
                enemy_soldier_prefab = Soldier,
                number_of_waves = Waves,
                max_number_of_waves = MaxWave,
                number_of_helis = Helis,
                number_of_humvees = Humvees,
                number_of_tank = new int[Waves.Length],
            });
            var voice = w.Create("voice");
            voice.Tag = "interactive_sound";
            // Writes into the fixture's own list, so the entries can be read from Voice without
            // looking up the component.
            voice.Add(new VoiceRecorder { Heard = Voice });
            var player = w.Create("player");
            player.Tag = "Player";
            var envs = new Template?[4];
            // Slot 0 stays null so that level numbers 1 to 3 can be used as indexes directly.
            for (int i = 1; i < 4; i++) envs[i] = Environment(i);
            w.Create("starter").Add(new game_starter
            {
                env_array = envs,
                env_array_pos = new Transform?[4],
                prefabs_enemy_objs = new Template?[] { Soldier, Soldier },
                player = player,
                start_panel = w.Create("start_panel"),
            });
        });
        World.Scenes.LoadNow("assult_scene");
        // Inactive objects are included so that the starter is found even if its object is
        // switched off once loading is done.
        Starter = World.FindAll<game_starter>(includeInactive: true).Single();
        Spawner = World.FindAll<enemy_spawner>().Single();
        Manager = World.FindAll<GameManager>().Single();
        Hud = World.FindAll<InGameGUI>().Single();
        return this;
    }

    public void KillAllSoldiers()
    {
        // Reaches only soldiers that exist at the time of the call; a later wave needs another
        // call.
        foreach (var s in World.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
    }

    public sealed class SpawnIdRecorder : Component
    {
        /// <summary>
        /// Null until an id arrives, which keeps "never told" apart from an id of 0. A second
        /// message overwrites the first.
        /// </summary>
        public int? Id;
        /// <summary>
        /// Goes true with the first start_shooting message and is not cleared again.
        /// </summary>
        public bool Alarmed;
        public void my_spawn_id(int id) => Id = id;
        public void start_shooting() => Alarmed = true;
    }

    public sealed class VoiceRecorder : Component
    {
        public List<string> Heard = new();
        public void play_kill_them_all() => Heard.Add("kill_them_all");
        public void play_wave_sound() => Heard.Add("wave");
        public void play_mission_accomplished() => Heard.Add("accomplished@" + World.Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        public void play_generic_mission_fail() => Heard.Add("fail");
        public void play_you_spotted() => Heard.Add("spotted");
    }
}
