/*
 * Checks what becomes of a spawned copy once it is recycled. A copy of a reusable template is
 * parked and handed out again by the next spawn, with OnReused called on its components, while a
 * copy of any other template is destroyed. Loading a scene destroys the parked copies too, so a
 * spawn after it builds a new one.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public class ReuseTests
{
    private sealed class Shot : Component, IReusable
    {
        public int Enables, Reuses;
        public bool Fired;
        protected internal override void OnEnable() => Enables++;
        public void OnReused() { Reuses++; Fired = false; }
        public void fire() => Fired = true;
    }

    [Fact]
    public void A_recycled_copy_of_a_reusable_template_is_spawned_again_and_told_so()
    {
        var w = TestWorld.Make();
        var t = new Template("shot", world => { var o = world.Create("shot"); o.Tag = "Bullet"; o.Add(new Shot()); return o; }) { Reusable = true };
        var first = w.Spawn(t, new Vector3(1, 0, 0), Quaternion.Identity);
        var shot = first.GetComponent<Shot>()!;
        shot.Invoke("fire", 1f);
        w.Recycle(first);
        Assert.False(first.ActiveSelf);
        Assert.Null(w.FindWithTag("Bullet"));
        var second = w.Spawn(t, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.Equal(new Vector3(5, 0, 0), second.Transform.Position);
        // Two enables, one for each spawn, but one reuse, because the first spawn built the copy.
        Assert.Equal((2, 1), (shot.Enables, shot.Reuses));
        // 90 frames at 60 fps are 1.5 s, past the 1 s delay of the call made in the first life.
        // OnReused cleared Fired, so a true here could come only from that call.
        w.Run(90);
        Assert.False(shot.Fired); // the first life's delayed call went with it
        // These rounds let buffers grow and code compile before the count starts. The limit of
        // 4096 bytes then leaves about 40 bytes for each of the 100 reuses.
        for (int i = 0; i < 20; i++) w.Recycle(w.Spawn(t, Vector3.Zero, Quaternion.Identity));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) w.Recycle(w.Spawn(t, Vector3.Zero, Quaternion.Identity));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A new copy costs several hundred bytes; a reused one next to nothing.
        Assert.True(bytes < 4096, $"{bytes} bytes for 100 reuses");
    }

    [Fact]
    public void Other_copies_are_destroyed_and_a_new_scene_starts_with_none_parked()
    {
        var w = TestWorld.Make();
        w.Scenes.Register("s", (world, scene) => world.Create("x"));
        w.Scenes.LoadNow("s");
        var plain = new Template("plain", world => world.Create("plain"));
        var p = w.Spawn(plain, Vector3.Zero, Quaternion.Identity);
        w.Recycle(p);
        w.Step(0.01f);
        Assert.True(p.IsDestroyed);

        var t = new Template("shot", world => world.Create("shot")) { Reusable = true };
        var a = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        w.Recycle(a);
        w.Scenes.LoadNow("s");
        var b = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.True(a.IsDestroyed);
    }
}
