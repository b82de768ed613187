using System.Numerics;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The island chain's five levels: their ground, their vehicles' lanes and their circuits, and a win at a player's pace.</summary>
public class TropicalIslandsTests
{
    public static TheoryData<int> IslandLevels => new() { 21, 22, 23, 24, 25 };

    /// <summary>
    /// Where a level sits in the environments list: the settings are merged block by block, so
    /// the list position is looked up by the environment's name rather than assumed.
    /// </summary>
    private static int Slot(int level)
    {
        int i = Array.FindIndex(Levels.Environments, t => t?.Name == $"env_level_{level}");
        Assert.True(i > 0, $"level {level} is registered");
        return i;
    }

    private static (World World, SceneObject Env, array_start_pos Start) SpawnLevel(int level)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = Slot(level);
        var w = new World(new WorldOptions { Seed = 3 });
        w.Create("auto_blocker").Add(new AutoBlockerTag());
        var env = w.Spawn(Levels.Environments[Slot(level)]!, Vector3.Zero, Quaternion.Identity);
        w.Run(3);
        return (w, env, env.GetComponent<array_start_pos>()!);
    }

    private static Vector3[] List(World w, string tag) =>
        w.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn.Select(t => t!.Position).ToArray();

    /// <summary>The height the level's solid ground (or the sea floor's stop) has under a point.</summary>
    private static float Floor(World w, float x, float z)
    {
        Assert.True(w.Physics().Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var hit, 120f), $"nothing under ({x}, {z})");
        return hit.Point.Y;
    }

    private static readonly HashSet<string> SurfaceTags = new() { "blocker", "wood", "metal", "sand", "water", "wall", "explosion_barrel", "ground" };

    [Theory]
    [MemberData(nameof(IslandLevels))]
    public void Each_level_builds_quietly_with_spawn_points_on_open_ground_and_its_position_lists(int level)
    {
        var (w, env, start) = SpawnLevel(level);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
        int largestWave = LevelTables.MaxNumberOfWaves[Slot(level)] - 1;
        Assert.True(start.array_enemy_pos.Length >= Math.Max(8, largestWave), $"{start.array_enemy_pos.Length} spawn positions");
        Assert.InRange(start.level_elements.Length, 2, 4);
        Assert.Equal(0, start.level_elements[0]);
        foreach (var t in start.array_enemy_pos)
        {
            var p = t!.Position;
            Assert.True(p.Y > 0.5f, $"spawn {p} is ashore");
            Assert.True(w.Physics().Raycast(p + new Vector3(0, 4f, 0), -Vector3.UnitY, out var hit, 8f), $"nothing under {p}");
            Assert.InRange(hit.Distance, 3.6f, 4.4f);
        }
        foreach (var tag in new[] { "humvee_spawn_pos", "humvee_end_pos", "tank_spawn_pos", "tank_end_pos", "heli_spawn_pos", "heli_dest_pos" })
            Assert.InRange(List(w, tag).Length, 2, 4);
        Assert.All(env.GetComponentsInChildren<Collider>(), c => Assert.Contains(c.Owner.Tag, SurfaceTags));
        // Drums and a destructible store stand by the soldiers.
        Assert.Contains(w.FindAll<Collider>(), c => c.Owner.Tag == "explosion_barrel");
    }

    [Fact]
    public void The_cliff_top_post_sees_the_fortress_within_range_and_arc() =>
        new LevelsTests().The_post_is_raised_and_every_spawn_point_stands_on_open_ground_in_view_of_it(Slot(23));

    [Theory]
    [InlineData(21, "boat_wandering_pos")]
    [InlineData(22, "heli_wandering_pos")]
    [InlineData(24, "heli_wandering_pos")]
    [InlineData(25, "boat_wandering_pos")]
    public void From_a_moving_platform_every_spawn_point_is_seen_from_its_circuit_and_the_circuit_stays_off_the_islands(int level, string tag)
    {
        var (w, _, start) = SpawnLevel(level);
        var circuit = w.FindWithTag(tag)!.Children.Select(c => c.Transform.Position).ToArray();
        Assert.True(circuit.Length >= 6);
        bool boat = tag.StartsWith("boat");
        // The boat keeps to water deep enough along every leg; the gunship stays well above the ground.
        for (int i = 0; i < circuit.Length; i++)
        {
            var a = circuit[i];
            var b = circuit[(i + 1) % circuit.Length];
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                var p = Vector3.Lerp(a, b, t);
                float floor = Floor(w, p.X, p.Z);
                if (boat) Assert.True(floor < 0f, $"the boat's leg {i} runs aground at {p}");
                else Assert.True(p.Y - floor > 25f, $"the gunship's leg {i} flies low at {p}");
            }
        }
        var eyes = circuit.Select(c => c + new Vector3(0, 1.6f, 0)).ToArray();
        foreach (var s in start.array_enemy_pos)
        {
            var chest = s!.Position + new Vector3(0, 1.3f, 0);
            Assert.True(eyes.Any(e => Vector3.Distance(e, chest) < 220f && !w.Physics().Linecast(e, chest, out _)), $"spawn {s.Position} is never in sight of the circuit");
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(25)]
    public void Gunboats_come_in_over_open_water_on_every_lane(int level)
    {
        var (w, _, _) = SpawnLevel(level);
        foreach (var from in List(w, "tank_spawn_pos"))
            foreach (var to in List(w, "tank_end_pos"))
            {
                float length = Vector3.Distance(from, to);
                // Up to the shallows at the lane's end, where the boat stops and lands its men.
                for (float d = 0f; d < length - 10f; d += 4f)
                {
                    var p = Vector3.Lerp(from, to, d / length);
                    Assert.True(Floor(w, p.X, p.Z) < 0f, $"the lane from {from} to {to} crosses land at {p}");
                }
            }
    }

    [Theory]
    [InlineData("humvee_spawn_pos", "humvee_end_pos", 23)]
    [InlineData("tank_spawn_pos", "tank_end_pos", 23)]
    [InlineData("humvee_spawn_pos", "humvee_end_pos", 25)]
    public void Vehicles_on_the_fortress_drive_level_across_the_plateau(string spawns, string ends, int level)
    {
        var (w, _, _) = SpawnLevel(level);
        var from = List(w, spawns);
        var to = List(w, ends);
        // Humvees drive from a spawn to the end of the same index; a tank to any end. Both move
        // in a straight line, so the ground under the line must be where the vehicle is.
        var lanes = spawns.StartsWith("humvee")
            ? from.Zip(to)
            : from.SelectMany(a => to.Select(b => (a, b)));
        foreach (var (a, b) in lanes)
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                var p = Vector3.Lerp(a, b, t);
                Assert.InRange(Floor(w, p.X, p.Z) - p.Y, -0.3f, 0.3f);
            }
    }

    [Fact]
    public void On_the_landing_level_gunboats_stop_in_the_shallows_and_the_tanks_between_them_drive_up_the_beach()
    {
        var (w, env, _) = SpawnLevel(25);
        var landing = env.GetComponent<level_vehicles>()!.tank!;
        var end = w.FindWithTag("tank_end_pos")!.GetComponent<class_of_trans>()!.trasn[0]!;
        var spawnAt = List(w, "tank_spawn_pos")[0];
        var boat = w.Spawn(landing, spawnAt, Quaternion.Identity);
        var tank = w.Spawn(landing, spawnAt, Quaternion.Identity);
        foreach (var v in new[] { boat, tank }) v.SendMessage(nameof(BoatMovement.SetDestination), end);
        Assert.Null(boat.GetComponent<beach_landing>());
        Assert.Same(end, boat.GetComponent<BoatMovement>()!.destination);
        var ashore = tank.GetComponent<BoatMovement>()!.destination!.Position;
        Assert.True(ashore.Y > 0.4f && Floor(w, ashore.X, ashore.Z) > 0.4f, $"the tank stops at {ashore}, on the sand");
        Assert.InRange(Vector2.Distance(new Vector2(ashore.X, ashore.Z), new Vector2(end.Position.X, end.Position.Z)), 5f, 90f);
    }

    /// <summary>
    /// Each level played at a steady pace through the start button: one soldier shot every
    /// four seconds, a vehicle ten seconds after it appears. The player is kept alive
    /// (the measuring mode does the same); what is checked is that the waves, garrisons and
    /// vehicles can all be cleared before a gunship's fuel runs out.
    /// </summary>
    [Theory]
    [MemberData(nameof(IslandLevels))]
    public void Each_level_is_won_at_a_players_pace(int level)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", Slot(level));
        prefs.SetInt("tut", 3);
        var w = GameplayWorld.New(prefs, seed: 11);
        GameManager.level_no = Slot(level);
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var gm = w.FindAll<GameManager>().Single();
        var health = w.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;
        var onField = new Dictionary<SceneObject, int>();
        int frame = 0, shots = 0;
        bool ended = w.RunUntil(() =>
        {
            frame++;
            health.overall_damage = 0f;
            if (frame % 240 == 0 && w.FindAllWithTag("enemy_soldier").FirstOrDefault() is { } soldier)
            {
                soldier.SendMessage("damage_is", 1000f);
                shots++;
            }
            foreach (var v in w.FindAllWithTag("Enemy"))
            {
                onField.TryGetValue(v, out int seen);
                onField[v] = ++seen;
                if (seen == 600) v.SendMessage("damage_is", 15010f);
            }
            return gm.game_end_called;
        }, 60 * 60 * 12);
        Assert.True(ended, $"the level ends: waves {GameManager.waves_completed} soldiers {w.CountWithTag("enemy_soldier")} vehicles {w.CountWithTag("Enemy")}");
        Assert.True(gm.is_game_status, $"won, not lost, after {frame / 60} s and {shots} shots");
        Assert.True(shots >= LevelTables.NumberOfWaves[Slot(level)] * 2);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
