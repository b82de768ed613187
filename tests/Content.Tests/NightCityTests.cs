using System.Numerics;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The burning city's levels: posts that see their fight, circuits that stay clear, tables that point at the city's skies.</summary>
public class NightCityTests
{
    /// <summary>The level number an environment sits at, found by its name so the tests follow the campaign's order.</summary>
    private static int LevelOf(int cityLevel) => Array.FindIndex(Levels.Environments, t => t?.Name == $"env_level_{cityLevel}");

    public static TheoryData<int> Posts => new() { 16, 17, 19 };
    public static TheoryData<int> AllCity => new() { 16, 17, 18, 19, 20 };

    private static (World World, SceneObject Env, array_start_pos Start) Spawn(int cityLevel)
    {
        int level = LevelOf(cityLevel);
        Assert.True(level > 0, $"env_level_{cityLevel} is registered");
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = level;
        var w = new World(new WorldOptions { Seed = 3 });
        w.Create("auto_blocker").Add(new AutoBlockerTag());
        // The gameplay scene's sun, made before the environment as the scene makes it.
        w.Create("sun").Add(new Light { Kind = LightKind.Directional, Intensity = 1.05f });
        var env = w.Spawn(Levels.Environments[level]!, Vector3.Zero, Quaternion.Identity);
        w.Run(3);
        return (w, env, env.GetComponent<array_start_pos>()!);
    }

    [Theory]
    [MemberData(nameof(Posts))]
    public void A_post_level_passes_the_checks_of_every_post(int cityLevel)
    {
        var levels = new LevelsTests();
        levels.The_post_is_raised_and_every_spawn_point_stands_on_open_ground_in_view_of_it(LevelOf(cityLevel));
        levels.Every_collider_of_a_level_carries_a_surface_tag_once_blockers_are_marked(LevelOf(cityLevel));
    }

    [Theory]
    [MemberData(nameof(AllCity))]
    public void Each_city_level_spawns_quietly_with_spawn_points_for_its_largest_wave_and_every_position_list(int cityLevel)
    {
        var (w, env, start) = Spawn(cityLevel);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
        Assert.Same(env, w.FindWithTag("env"));
        int level = LevelOf(cityLevel);
        Assert.True(start.array_enemy_pos.Length >= Math.Max(8, LevelTables.MaxNumberOfWaves[level] - 1), $"{start.array_enemy_pos.Length} spawn positions");
        Assert.Equal(0, start.level_elements[0]);
        foreach (var tag in new[] { "humvee_spawn_pos", "humvee_end_pos", "tank_spawn_pos", "tank_end_pos", "heli_spawn_pos", "heli_dest_pos" })
            Assert.InRange(Assert.Single(w.FindAllWithTag(tag)).GetComponent<class_of_trans>()!.trasn.Length, 2, 4);
        // The sun is turned to a dim moon on the level's first frame; at full strength it would wash out the night.
        Assert.True(w.FindAll<Light>().Single().Intensity < 0.6f);
    }

    /// <summary>
    /// Where the armour stops and the helicopters hover must be in view of a fixed post, or the
    /// level can never be won from it: every end point is seen over the scenery.
    /// </summary>
    [Theory]
    [MemberData(nameof(Posts))]
    public void Every_vehicle_end_point_is_in_sight_of_the_post_and_within_its_arc(int cityLevel)
    {
        var (w, _, start) = Spawn(cityLevel);
        var physics = w.Physics();
        var post = start.player_start_pos!.Position;
        foreach (var tag in new[] { "humvee_end_pos", "tank_end_pos", "heli_dest_pos" })
            foreach (var t in w.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn)
            {
                var p = t!.Position + new Vector3(0, 1.5f, 0);
                Assert.False(physics.Linecast(post, p, out var hit), $"{tag} {p} hidden from the post by {hit.Collider?.Owner.Name}");
                float yaw = MathF.Atan2(p.X - post.X, p.Z - post.Z) * 180f / MathF.PI;
                Assert.InRange(EulerMath.Wrap180(yaw - start.rot_x_limits[2]), start.rot_x_limits[1] - start.rot_x_limits[2], start.rot_x_limits[0] - start.rot_x_limits[2]);
                // A helicopter hovering too steeply above the post is out of the view's reach.
                float pitch = MathF.Atan2(p.Y - post.Y, new Vector2(p.X - post.X, p.Z - post.Z).Length()) * 180f / MathF.PI;
                Assert.InRange(pitch, start.rot_y_limits[1], start.rot_y_limits[0]);
            }
    }

    /// <summary>The boat keeps to open water (never under the broken bridge) and the gunship flies clear of the blocks.</summary>
    [Theory]
    [InlineData(18, "heli_wandering_pos")]
    [InlineData(20, "boat_wandering_pos")]
    public void A_circuit_runs_clear_of_the_scenery(int cityLevel, string tag)
    {
        var (w, _, _) = Spawn(cityLevel);
        var physics = w.Physics();
        var points = w.FindWithTag(tag)!.Children.Select(c => c.Transform.Position).ToList();
        Assert.True(points.Count >= 6);
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            Assert.False(physics.Linecast(a, b, out var hit), $"{a} to {b} runs into {hit.Collider?.Owner.Name}");
            if (tag == "boat_wandering_pos")
            {
                Assert.True(physics.Raycast(a, -Vector3.UnitY, out var below, 10f), $"nothing under {a}");
                Assert.Equal("water", below.Collider!.Owner.Tag);
            }
        }
    }

    /// <summary>The boat's eye is low over the water: each spawn point and each vehicle's end point must show over the embankment's clutter from somewhere on its circuit.</summary>
    [Fact]
    public void From_somewhere_on_the_boat_circuit_every_spawn_and_end_point_is_seen()
    {
        var (w, _, start) = Spawn(20);
        var physics = w.Physics();
        var circuit = w.FindWithTag("boat_wandering_pos")!.Children.Select(c => c.Transform.Position).ToList();
        var targets = start.array_enemy_pos.Select(t => t!.Position + new Vector3(0, 1.3f, 0))
            .Concat(new[] { "humvee_end_pos", "tank_end_pos" }.SelectMany(tag => w.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn.Select(t => t!.Position + new Vector3(0, 1.5f, 0))));
        foreach (var p in targets)
            Assert.True(circuit.Any(eye => !physics.Linecast(eye, p, out _)), $"{p} is hidden from the whole circuit");
    }

    [Fact]
    public void The_city_levels_show_the_city_skies_and_grow_harder_than_the_levels_before()
    {
        var skies = LevelTables.Skies();
        Assert.Equal("night_city_fires", skies[LevelTables.NightCityFires].Name);
        Assert.Equal("night_city_smoke", skies[LevelTables.NightCitySmoke].Name);
        Assert.Equal(skies.Length, LevelTables.Ambient.Length);
        int first = LevelOf(16);
        int mostWavesBefore = Enumerable.Range(1, 10).Max(l => LevelTables.NumberOfWaves[l]);
        int Vehicles(int l) => LevelTables.NumberOfHelis[l] + LevelTables.NumberOfHumvees[l] + LevelTables.NumberOfTanks[l];
        for (int level = first; level < first + 5; level++)
        {
            Assert.Contains(skies[LevelTables.SkyOfLevel[level]].Name, new[] { "night_city_fires", "night_city_smoke" });
            // More waves than any level of the first ten, and armour on every one.
            Assert.True(LevelTables.NumberOfWaves[level] > mostWavesBefore, $"level {level}");
            Assert.True(LevelTables.NumberOfTanks[level] >= 1 && Vehicles(level) >= 3, $"level {level}");
        }
        Assert.True(Vehicles(first + 4) >= Enumerable.Range(first, 4).Max(Vehicles), "the last level brings the most armour");
    }

    [Theory]
    [MemberData(nameof(AllCity))]
    public void A_city_level_builds_in_the_gameplay_scene_and_waits_at_its_start_panel(int cityLevel)
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, LevelOf(cityLevel), 9);
        w.Run(10);
        Assert.True(w.CountWithTag("enemy_soldier") > 0);
        Assert.Equal(-1, w.FindAll<InGameGUI>().Single().Mode);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
        var sky = w.Scenes.Active.Render.Skybox!;
        Assert.StartsWith("night_city", sky.Name);
    }
}
