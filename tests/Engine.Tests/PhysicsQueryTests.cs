/*
 * Pins what rays, sphere casts, line casts and sphere overlaps answer for boxes, balls, capsules
 * and meshes, under layer masks, trigger settings and unusable input. Range lays out a scene that
 * several tests share, and AssertNear compares vectors within a tolerance. Only the test for
 * meshes without triangles steps the world; the others query as soon as their shapes are placed.
 * One test also asks the static Physics class, which is passed no world, and xUnit runs the
 * classes of this collection one after another.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

[Collection("Physics")]
public class PhysicsQueryTests
{
    /// <summary>Three unit boxes down +Z, one to the left, and a box scaled to 2 up +Y.</summary>
    private static PhysicsFixture Range()
    {
        // Expected distances follow from a centre less half a size: near 5 - 0.5 = 4.5, left 8 -
        // 0.5 = 7.5, and up, doubled by its scale, 6 - 1 = 5.
        var f = new PhysicsFixture();
        f.Box("near", new Vector3(0, 0, 5));
        f.Box("mid", new Vector3(0, 0, 10));
        f.Box("far", new Vector3(0, 0, 15));
        f.Box("left", new Vector3(-8, 0, 0));
        f.Box("up", new Vector3(0, 6, 0)).Transform.LocalScale = new Vector3(2f);
        return f;
    }

    [Theory]
    [InlineData(0, 0, 1, "near", 4.5f, 0, 0, -1)]
    [InlineData(0, 0, 7, "near", 4.5f, 0, 0, -1)]   // the direction's length must not scale the distance
    [InlineData(-1, 0, 0, "left", 7.5f, 1, 0, 0)]
    [InlineData(0, 1, 0, "up", 5f, 0, -1, 0)]       // scaled box: its face is 1 away from its centre
    public void Ray_hits_the_nearest_box_with_its_point_normal_and_distance(float dx, float dy, float dz, string expected, float distance, float nx, float ny, float nz)
    {
        var f = Range();
        var dir = new Vector3(dx, dy, dz);

        Assert.True(f.Physics.Raycast(Vector3.Zero, dir, out var hit));

        Assert.Equal(expected, hit.Owner!.Name);
        Assert.Same(hit.Owner.Transform, hit.Transform);
        Assert.Equal(distance, hit.Distance, 3);
        // The direction goes in unnormalised: for (0, 0, 7) the point must lie 4.5 along the unit
        // direction, not 31.5.
        AssertNear(Vector3.Normalize(dir) * distance, hit.Point);
        AssertNear(new Vector3(nx, ny, nz), hit.Normal);
    }

    [Fact]
    public void Ray_shorter_than_the_nearest_box_misses_and_one_reaching_it_hits()
    {
        var f = Range();
        // The near face is at 4.5, so the two limits fall 0.1 short of it and 0.1 past it.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4.4f));
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, maxDistance: 4.6f));
        Assert.Equal("near", hit.Owner!.Name);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_it_over()
    {
        var f = Range();
        // The origin is the centre of near, so counting the shape a ray starts in would name near
        // instead of mid.
        Assert.True(f.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Equal("mid", hit.Owner!.Name);
    }

    [Theory]
    [InlineData(~0, "shield")]
    [InlineData(~(1 << 8), "wall")]   // every layer except 8, as the aim ray asks
    [InlineData(1 << 8, "shield")]
    [InlineData(1 << 3, null)]
    public void Layer_mask_selects_which_layers_a_ray_sees(int mask, string? expected)
    {
        var f = new PhysicsFixture();
        f.Box("shield", new Vector3(0, 0, 3), layer: 8);
        f.Box("wall", new Vector3(0, 0, 6));

        // The wall is on layer 0, so ~(1 << 8) keeps its bit and drops the shield. Nothing is on
        // layer 3, so 1 << 3 must miss even though two boxes stand in the way.
        bool hit = f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask);

        Assert.Equal(expected != null, hit);
        // On a miss the hit must carry no owner, which is compared with the null in the last row.
        Assert.Equal(expected, h.Owner?.Name);
    }

    [Theory]
    [InlineData(QueryTriggers.UseGlobal, false, "wall")]
    [InlineData(QueryTriggers.Ignore, true, "wall")]
    [InlineData(QueryTriggers.Collide, false, "volume")]
    [InlineData(QueryTriggers.UseGlobal, true, "volume")]
    public void Triggers_are_passed_over_by_rays_unless_asked_for(QueryTriggers triggers, bool globalHitsTriggers, string expected)
    {
        var f = new PhysicsFixture();
        f.Box("volume", new Vector3(0, 0, 3), new Vector3(2), trigger: true);
        f.Box("wall", new Vector3(0, 0, 8));
        // The global setting counts only under UseGlobal: the rows set it against Ignore and
        // Collide, and the ray's own choice wins both times.
        f.Physics.QueriesHitTriggers = globalHitsTriggers;

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, triggers: triggers));
        Assert.Equal(expected, hit.Owner!.Name);
    }

    [Fact]
    public void Camera_ray_through_the_screen_centre_hits_what_the_camera_faces()
    {
        var f = new PhysicsFixture();
        f.Box("target", new Vector3(0, 0, 20));
        var cam = f.World.Create("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, 0);

        // (400, 300) is the middle of an 800 by 600 screen, so the ray leaves along the way the
        // unturned camera faces, +Z.
        var ray = cam.ScreenPointToRay(new Vector2(400, 300), new Vector2(800, 600));

        Assert.True(f.Physics.Raycast(ray, out var hit, 1500f, ~(1 << 8)));
        Assert.Equal("target", hit.Owner!.Name);
        // The static call must reach this fixture's world and find the same collider as the call
        // on its own system.
        Assert.True(Physics.Raycast(ray, out var viaFacade, 1500f));
        Assert.Equal(hit.Collider, viaFacade.Collider);
    }

    [Fact]
    public void Shapes_other_than_boxes_are_hit_at_their_surface()
    {
        var f = new PhysicsFixture();
        var ball = f.World.Create("ball");
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.Add(new SphereCollider { Radius = 1f });
        var pole = f.World.Create("pole");
        pole.Transform.Position = new Vector3(5, 0, 0);
        pole.Add(new CapsuleCollider { Radius = 0.5f, Height = 4f });

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h1));
        Assert.Equal(9f, h1.Distance, 3);
        // At y = 1.8 the ray crosses the rounded cap, which begins at 4 / 2 - 0.5 = 1.5, so a
        // plain cylinder between the caps would be missed.
        Assert.True(f.Physics.Raycast(new Vector3(0, 1.8f, 0), Vector3.UnitX, out var h2));
        Assert.Equal("pole", h2.Owner!.Name);
        Assert.True(f.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var h3));
        Assert.Equal(8f, h3.Distance, 3); // top of the cap at y = 2
    }

    [Fact]
    public void Mesh_collider_is_hit_from_the_side_its_faces_look_at()
    {
        var f = new PhysicsFixture();
        var mb = new MeshBuilder();
        // The corner order sets the side the face looks to. Here the first two edges have a cross
        // product along +Y, towards the ray; reversing the corners would turn the face away from
        // it.
        mb.Quad(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), Color.Hex("406030"));
        var ground = f.World.Create("ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.Add(new MeshCollider { Mesh = mb.Build("ground") });

        Assert.True(f.Physics.Raycast(new Vector3(1, 10, -2), -Vector3.UnitY, out var hit));
        Assert.Equal("ground", hit.Owner!.Name);
        // From y = 10 down to the ground object at y = -1 is 11.
        Assert.Equal(11f, hit.Distance, 3);
        AssertNear(Vector3.UnitY, hit.Normal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mesh_without_triangles_logs_one_line_and_adds_no_body(bool nullMesh)
    {
        var f = new PhysicsFixture();
        var empty = new Mesh("nothing", Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Color>(), Array.Empty<int>());
        var o = f.World.Create("scenery");
        o.Add(new MeshCollider { Mesh = nullMesh ? null : empty });

        // Three steps and a ray give the collider several chances to complain again, yet the line
        // must be logged once.
        f.Steps(3);
        Assert.False(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));

        string mesh = nullMesh ? "(none)" : "nothing";
        Assert.Equal(1, f.World.Log.Count($"MeshCollider on 'scenery': mesh '{mesh}' has no triangles; it gets no collision"));
        Assert.Equal(0, f.Physics.BodyCount);
    }

    [Fact]
    public void Sphere_cast_stops_where_the_ball_first_touches_and_line_cast_stops_at_its_end()
    {
        var f = Range();

        // The centre line at x = 0.8 passes beside the box, whose side is at 0.5; only the ball's
        // radius, reaching in to x = 0.3, makes this a hit.
        Assert.True(f.Physics.SphereCast(new Vector3(0.8f, 0, 0), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.Owner!.Name);
        Assert.InRange(hit.Distance, 3.9f, 4.1f); // the ball's edge reaches the face at z = 4.5
        // Head on, the ball meets the face; the normal points out of it, back at the ball.
        Assert.True(f.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var face));
        // The distance is how far the ball's centre travels: the face at 4.5 less the radius 0.5
        // gives 4.
        Assert.InRange(face.Distance, 3.95f, 4.05f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, face.Normal) < 1e-3f, $"normal {face.Normal}");
        // This ball reaches in only to x = 1.5, clear of all three boxes on the axis.
        Assert.False(f.Physics.SphereCast(new Vector3(2f, 0, 0), 0.5f, Vector3.UnitZ, out _, 20f));

        // The first line ends 0.1 before the near face. The second runs on past mid as well, and
        // must still report near.
        Assert.False(f.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4.4f), out _));
        Assert.True(f.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 12f), out var line));
        Assert.Equal("near", line.Owner!.Name);
    }

    [Fact]
    public void Overlap_sphere_finds_each_collider_it_touches_once()
    {
        var f = new PhysicsFixture();
        f.Box("inside", new Vector3(1, 0, 0));
        f.Box("edge", new Vector3(0, 0, 2.9f));   // face at 2.4, inside a radius of 2.5
        f.Box("outside", new Vector3(0, 0, 3.1f));
        f.Box("hidden", new Vector3(-1, 0, 0), layer: 8);

        // Sorting by name keeps the test free of the order of the results. A collider reported
        // twice would appear twice and fail the comparison.
        var found = f.Physics.OverlapSphere(Vector3.Zero, 2.5f, ~(1 << 8)).Select(c => c.Name).OrderBy(n => n);

        Assert.Equal(new[] { "edge", "inside" }, found);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    public void Unusable_ray_misses_with_one_warning_and_no_exception(float dx, float dy, float dz)
    {
        var f = Range();
        var dir = new Vector3(dx, dy, dz);

        // The same bad direction is cast twice, so the single warning below shows that it is not
        // repeated per call.
        Assert.False(f.Physics.Raycast(Vector3.Zero, dir, out var hit));
        Assert.False(f.Physics.Raycast(Vector3.Zero, dir, out _));

        Assert.Null(hit.Collider);
        Assert.Single(f.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is not usable"));
    }

    /// <summary>
    /// The tolerance bounds the straight distance between the two, not each axis. A NaN in either
    /// makes the comparison false, so it fails.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
