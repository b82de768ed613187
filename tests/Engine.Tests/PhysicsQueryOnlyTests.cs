using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public class PhysicsQueryOnlyTests
{
    private static World WithWall(out SceneObject wall)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        wall = w.Create("wall");
        wall.Transform.Position = new Vector3(0, 0, 20);
        wall.Add(new BoxCollider { Size = new Vector3(10, 10, 1) });
        return w;
    }

    [Theory]
    // Rays past the corner or the end of a shape that is scaled, turned and off its object's centre:
    // the quick ball test before the exact one must never throw away what the exact test hits.
    [InlineData("box", 1.35f, true)]      // a 2 x 2 face (1 x 1 scaled by 2) turned 45 degrees: its corner is 1.41 up
    [InlineData("box", 1.5f, false)]
    [InlineData("sphere", 0.95f, true)]   // radius 1 (0.5 scaled by 2)
    [InlineData("sphere", 1.05f, false)]
    [InlineData("capsule", 1.45f, true)]  // 3 long (1.5 scaled by 2) standing on its end: its top is 1.5 up
    [InlineData("capsule", 1.55f, false)]
    public void Grazing_rays_hit_scaled_offset_query_only_shapes_and_wider_ones_miss(string shape, float height, bool hits)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var holder = w.Create("holder");
        holder.Transform.LocalScale = new Vector3(2f);
        var target = w.Create("target", holder);
        // Each shape's centre ends up at (0, 0, 10).
        Collider c;
        if (shape == "box")
        {
            holder.Transform.Position = new Vector3(0, 0, 10);
            target.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
            c = new BoxCollider { Size = Vector3.One, QueryOnly = true };
        }
        else
        {
            holder.Transform.Position = new Vector3(0, -1f, 10);
            c = shape == "sphere"
                ? new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 0.5f, 0), QueryOnly = true }
                : new CapsuleCollider { Radius = 0.25f, Height = 1.5f, Center = new Vector3(0, 0.5f, 0), QueryOnly = true };
        }
        target.Add(c);
        w.Step(1f / 60f);
        bool hit = w.Physics().Raycast(new Vector3(-5f, height, 10), Vector3.UnitX, out var h, 100f);
        Assert.Equal(hits, hit && h.Collider == c);
    }

    [Theory]
    [InlineData("box", 9.4226f)]   // turned 30 degrees: 0.5 / cos 30 in front of its centre
    [InlineData("sphere", 9.5f)]
    [InlineData("capsule", 9.5f)]
    public void A_query_only_hit_box_answers_rays_and_the_nearest_hit_wins(string shape, float expected)
    {
        var w = WithWall(out _);
        var target = w.Create("target");
        target.Transform.Position = new Vector3(0, 0, 10);
        target.Transform.EulerAngles = new Vector3(0, 30, 0);
        Collider c = shape switch
        {
            "box" => new BoxCollider { Size = new Vector3(1, 1, 1), QueryOnly = true },
            "sphere" => new SphereCollider { Radius = 0.5f, QueryOnly = true },
            _ => new CapsuleCollider { Radius = 0.5f, Height = 2f, QueryOnly = true },
        };
        target.Add(c);
        w.Step(1f / 60f);
        Assert.True(w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(c, hit.Collider);
        Assert.InRange(hit.Distance, expected - 0.01f, expected + 0.01f);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.5f);

        // Beyond the wall it is never reported; masked out or disabled it is skipped.
        target.Transform.Position = new Vector3(0, 0, 30);
        Assert.Equal("wall", w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f) ? hit.Owner!.Name : "none");
        target.Transform.Position = new Vector3(0, 0, 10);
        target.Layer = 3;
        Assert.Equal("wall", w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 3)) ? hit.Owner!.Name : "none");
        c.Enabled = false;
        Assert.Equal("wall", w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f) ? hit.Owner!.Name : "none");
    }

    [Fact]
    public void A_ray_from_inside_misses_it_and_blasts_still_find_it()
    {
        var w = WithWall(out _);
        var target = w.Create("target");
        target.Transform.Position = new Vector3(0, 0, 10);
        var c = target.Add(new SphereCollider { Radius = 1f, QueryOnly = true });
        w.Step(1f / 60f);
        Assert.True(w.Physics().Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("wall", hit.Owner!.Name);
        var near = new List<Collider>();
        w.Physics().OverlapSphere(new Vector3(0, 0, 12), 1.5f, near);
        Assert.Contains(c, near);
        near.Clear();
        w.Physics().OverlapSphere(new Vector3(0, 0, 14), 1.5f, near);
        Assert.DoesNotContain(c, near);
    }
}
