/*
 * Checks that physics follows the objects that own the shapes when they are moved, destroyed,
 * disabled, resized or swapped out with their scene. Each test builds its own fixture, makes one
 * kind of change and reads the outcome through raycasts, often with BodyCount beside them. Some
 * tests step the world between change and query; others query at once, which demands that the
 * query itself picks up the change.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

[Collection("Physics")]
public class PhysicsLifecycleTests
{
    [Fact]
    public void Colliders_follow_a_moved_parent()
    {
        var f = new PhysicsFixture();
        var parent = f.World.Create("helicopter");
        // LocalPosition replaces the world position Box has set, so the hull sits 10 ahead of its
        // parent and is carried along with it.
        f.Box("hull", Vector3.Zero, parent: parent).Transform.LocalPosition = new Vector3(0, 0, 10);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        parent.Transform.Position = new Vector3(20, 0, 0);
        f.Steps(1);

        // The old place must be empty as well: a body left behind at x = 0 would still be hit
        // here.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(f.Physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("hull", hit.Owner!.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void Moving_parts_are_seen_where_they_are_without_waiting_for_a_step()
    {
        // A soldier's head, moved by animation under a kinematic body, between two shots of one frame.
        var f = new PhysicsFixture();
        var soldier = f.World.Create("soldier");
        soldier.Add(new Rigidbody { IsKinematic = true });
        var head = f.Box("head", Vector3.Zero, new Vector3(0.3f), parent: soldier);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 10);
        Assert.True(f.Physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out var before));
        Assert.Equal("head", before.Owner!.Name);

        head.Transform.LocalPosition = new Vector3(0.5f, 1.7f, 10);

        // The head is 0.3 wide, so after the shift it spans x = 0.35 to 0.65 and the old line of
        // fire passes beside it.
        Assert.False(f.Physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out _));
        Assert.True(f.Physics.Raycast(new Vector3(0.5f, 1.7f, 0), Vector3.UnitZ, out var after));
        Assert.True(after.Collider!.HasRigidbody);
        // The head has no body of its own; the hit must name the one on its parent.
        Assert.Same(soldier.GetComponent<Rigidbody>(), after.Rigidbody);
    }

    [Fact]
    public void Destroying_an_object_removes_its_body()
    {
        var f = new PhysicsFixture();
        var crate = f.Box("crate", new Vector3(0, 0, 5));
        crate.AddComponent<Rigidbody>().UseGravity = false;
        f.Box("wall", new Vector3(0, 0, 50));
        f.Steps(1);
        Assert.Equal(2, f.Physics.BodyCount);

        f.World.Destroy(crate);
        f.Steps(1);

        // The ray reaches the wall only if the crate at z = 5 no longer blocks it.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Owner!.Name);
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Fact]
    public void Disabled_collider_or_inactive_object_is_not_hit_and_comes_back_when_enabled()
    {
        var f = new PhysicsFixture();
        var o = f.Box("door", new Vector3(0, 0, 5));
        var col = o.GetComponent<BoxCollider>()!;

        col.Enabled = false;
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        col.Enabled = true;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        o.SetActive(false);
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // An inactive object must hold no body at all, not just one that rays skip.
        Assert.Equal(0, f.Physics.BodyCount);
    }

    [Fact]
    public void Changing_a_size_rebuilds_the_shape()
    {
        var f = new PhysicsFixture();
        var box = f.Box("box", new Vector3(0, 0, 5)).GetComponent<BoxCollider>()!;
        // Resized after the collider was added: the front face moves to 5 - 4 / 2 = 3. A body
        // count of 1 shows that the new shape replaced the old one instead of joining it.
        box.Size = new Vector3(4f);

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Fact]
    public void Switching_scenes_leaves_no_body_of_the_old_scene()
    {
        var f = new PhysicsFixture();
        f.World.Scenes.Register("range", (w, s) =>
        {
            var floor = w.Create("floor");
            floor.Add(new BoxCollider { Size = new Vector3(20, 1, 20) });
            var crate = w.Create("crate");
            crate.Transform.Position = new Vector3(0, 3, 0);
            crate.Add(new BoxCollider());
            crate.AddComponent<Rigidbody>();
            var volume = w.Create("volume");
            volume.Add(new BoxCollider { Size = new Vector3(3), IsTrigger = true });
        });
        f.World.Scenes.Register("empty", (w, s) => { });
        f.World.Scenes.LoadNow("range");
        f.Steps(30);
        // Floor, crate and volume make three, so the zeros below prove a clean-up and not a scene
        // that never had bodies.
        Assert.True(f.Physics.BodyCount >= 3);

        f.World.Scenes.LoadNow("empty");
        f.Steps(2);

        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(0, f.Physics.RegisteredColliderCount);
        Assert.False(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
    }
}
