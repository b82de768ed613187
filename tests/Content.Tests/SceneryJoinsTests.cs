using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Environments;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// Pieces of the levels that must meet where they join, checked on the meshes and objects the
/// environments build: the harbour lighthouse's parts, the mountain road, the sea's colours,
/// and the health bars over soldiers killed by a blast.
/// </summary>
public class SceneryJoinsTests
{
    private static (World World, SceneObject Env) SpawnLevel(int level)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = level;
        var w = new World(new WorldOptions { Seed = 3 });
        var env = w.Spawn(Levels.Environments[level]!, Vector3.Zero, Quaternion.Identity);
        w.Run(2);
        return (w, env);
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f;

    /// <summary>The vertical extent of a cylinder drawn in one colour (its bottom disc is drawn a shade darker).</summary>
    private static (float Bottom, float Top) Span(Mesh mesh, string hex)
    {
        var c = Color.Hex(hex);
        var ys = mesh.Vertices.Where((_, i) => Near(mesh.Colors[i], c) || Near(mesh.Colors[i], c * 0.8f)).Select(v => v.Y).ToList();
        Assert.NotEmpty(ys);
        return (ys.Min(), ys.Max());
    }

    [Fact]
    public void The_lighthouse_stands_on_the_ground_with_its_lantern_on_the_tower_and_its_cap_on_the_lantern()
    {
        var (w, _) = SpawnLevel(9);
        var house = Assert.Single(w.FindAll<MeshRenderer>(), r => r.Owner.Name == "lighthouse");
        var mesh = house.Mesh!;
        var tower = Span(mesh, "e8e4da");
        var lantern = Span(mesh, "f2e6a0");
        // The band and the cap share a red; the cap is the red above the lantern.
        var red = Color.Hex("b8372c");
        var reds = mesh.Vertices.Where((_, i) => Near(mesh.Colors[i], red) || Near(mesh.Colors[i], red * 0.8f)).Select(v => v.Y).ToList();
        float capBottom = reds.Where(y => y >= lantern.Top - 0.01f).Min();
        var band = reds.Where(y => y < lantern.Bottom).ToList();

        Assert.Equal(0f, tower.Bottom, 3);
        Assert.Equal(tower.Top, lantern.Bottom, 3);
        Assert.Equal(lantern.Top, capBottom, 3);
        Assert.NotEmpty(band);
        Assert.InRange(band.Min(), tower.Bottom, tower.Top);
        Assert.InRange(band.Max(), tower.Bottom, tower.Top);
        // The box that stops bullets reaches the top of the cap.
        var box = house.Owner.GetComponent<BoxCollider>()!;
        Assert.True(box.Size.Y >= mesh.Bounds.Max.Y - 0.01f, $"collider {box.Size.Y} under a lighthouse {mesh.Bounds.Max.Y} high");
    }

    private static List<Vector3[]> WorldTriangles(SceneObject holder)
    {
        var tris = new List<Vector3[]>();
        foreach (var r in holder.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.Mesh!;
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                tris.Add(new[] { 0, 1, 2 }.Select(k => r.Transform.TransformPoint(m.Vertices[m.Indices[i + k]])).ToArray());
        }
        return tris;
    }

    [Fact]
    public void The_mountain_road_is_one_strip_whose_stretches_meet_edge_to_edge_on_the_ground_under_the_humvees()
    {
        var (w, env) = SpawnLevel(6);
        var road = env.FindChild("road");
        Assert.NotNull(road);
        var tris = WorldTriangles(road!);
        Assert.True(tris.Count > 100, $"{tris.Count} triangles");

        // Each edge across the road (both ends at one distance along it) is shared by the stretch
        // before and the stretch after; only the two ends of the road are edges of one stretch.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 100), (int)MathF.Round(p.Y * 100), (int)MathF.Round(p.Z * 100));
        var across = new Dictionary<((int, int, int), (int, int, int)), int>();
        foreach (var t in tris)
            for (int k = 0; k < 3; k++)
            {
                var (a, b) = (t[k], t[(k + 1) % 3]);
                if (MathF.Abs(a.Z - b.Z) > 1e-3f) continue;
                var ka = Key(a); var kb = Key(b);
                var key = ka.CompareTo(kb) < 0 ? (ka, kb) : (kb, ka);
                across[key] = across.GetValueOrDefault(key) + 1;
            }
        var single = across.Where(kv => kv.Value == 1).Select(kv => kv.Key.Item1.Item3 / 100f).Distinct().ToList();
        Assert.Equal(2, single.Count);
        Assert.All(across.Values, n => Assert.InRange(n, 1, 2));

        // The strip lies just above the ground it follows, nowhere buried, nowhere floating.
        var ground = env.FindChild("ground")!.GetComponent<MeshCollider>()!;
        var physics = w.Physics();
        int checkedPoints = 0;
        foreach (var t in tris.Where((_, i) => i % 3 == 0))
        {
            var p = (t[0] + t[1] + t[2]) / 3f;
            // From just above the strip: the first thing under it is the ground (or a prop standing on the road).
            Assert.True(physics.Raycast(p + new Vector3(0, 1f, 0), -Vector3.UnitY, out var hit, 3f, Physics.AllLayers, QueryTriggers.Ignore),
                $"the road at {p} is more than 2 units above anything");
            if (hit.Collider != ground) continue;
            Assert.True(p.Y - hit.Point.Y is > 0.01f and < 0.5f, $"the road at {p} lies {p.Y - hit.Point.Y} above the ground");
            checkedPoints++;
        }
        Assert.True(checkedPoints > 20);

        // The humvees drive on it: every point of their drive lies inside the strip's width.
        foreach (var tag in new[] { "humvee_spawn_pos", "humvee_end_pos", "tank_end_pos" })
            foreach (var at in w.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn)
            {
                var p = at!.Position;
                var near = tris.SelectMany(t => t).Where(v => MathF.Abs(v.Z - p.Z) < 2.6f).ToList();
                Assert.NotEmpty(near);
                Assert.InRange(p.X, near.Min(v => v.X), near.Max(v => v.X));
            }
    }

    [Theory]
    [InlineData(9)]
    [InlineData(21)]
    [InlineData(23)]
    public void The_sea_has_one_colour_at_every_corner_so_its_faces_blend_without_edges(int level)
    {
        var (w, env) = SpawnLevel(level);
        var water = env.FindChild("water")!.GetComponent<MeshRenderer>()!.Mesh!;
        var seen = new Dictionary<(int, int), Color>();
        int corners = 0;
        for (int i = 0; i < water.Vertices.Length; i++)
        {
            var v = water.Vertices[i];
            var key = ((int)MathF.Round(v.X * 10), (int)MathF.Round(v.Z * 10));
            if (seen.TryGetValue(key, out var c))
            {
                Assert.True(Near(c, water.Colors[i]), $"the corner at ({v.X}, {v.Z}) shows {c} on one face and {water.Colors[i]} on another");
                corners++;
            }
            else seen[key] = water.Colors[i];
        }
        Assert.True(corners > 1000, $"{corners} shared corners");
        // Still a sea of more than one shade.
        Assert.True(seen.Values.Distinct().Count() > 100);
    }
}

/// <summary>Soldiers that die carry no health bar, however they were killed.</summary>
public class DeadSoldierBarTests
{
    private static (World World, SceneObject Soldier, SceneObject Bar) Guard()
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = 11;
        var w = new World(new WorldOptions { Seed = 9 });
        var ground = w.Create("ground");
        ground.Add(new BoxCollider { Size = new Vector3(50, 1, 50), Center = new Vector3(0, -0.5f, 0) });
        var cam = w.Create("camera");
        cam.Tag = "MainCamera";
        cam.Add(new Camera());
        cam.Transform.Position = new Vector3(0, 2, -10);
        var soldier = w.Spawn(SoldierKinds.Guard, new Vector3(0, 0, 6), Quaternion.Identity);
        w.Run(2);
        var bar = soldier.GetComponent<enemy_damage>()!.health_dis_contrl!;
        return (w, soldier, bar);
    }

    private static bool BarShows(SceneObject bar) => bar.GetComponentsInChildren<MeshRenderer>().Any(r => r.IsActiveAndEnabled);

    [Theory]
    [InlineData("die_with_barrel_explosion")]
    [InlineData("die_with_building")]
    [InlineData("die_with_air_strike")]
    [InlineData("damage_is")]
    public void A_soldier_killed_by_anything_loses_his_bar_and_a_wounded_one_keeps_it(string kill)
    {
        var (w, soldier, bar) = Guard();
        Assert.True(BarShows(bar));
        soldier.SendMessage("damage_is", 30f);
        w.Run(1);
        Assert.Equal("enemy_soldier", soldier.Tag);
        Assert.True(BarShows(bar), "a wounded soldier shows what health he has left");

        if (kill == "damage_is") soldier.SendMessage(kill, 1000f);
        else soldier.SendMessage(kill);
        w.Run(3);
        Assert.Equal("dead_soldier", soldier.Tag);
        Assert.True(soldier.IsAlive, "the body stays a while");
        Assert.False(BarShows(bar), "an empty bar floats over the body");
    }
}
