/*
 * Makes Jitter2 shapes from colliders, keeps bodies in step with the transforms they follow, and
 * runs the fixed step. Build gets its shapes from ConvexShape or MeshShapes; a refusal is logged
 * and leaves the collider without a body. A transform whose Version differs from the proxy's
 * SyncedVersion has changed, and the sync methods then place its body again or rebuild it.
 * FixedStep syncs, steps, writes poses back and then deals with contacts and triggers, while
 * PrepareQuery does a lighter sync.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Scopefall.Engine;

// Shapes, following moved objects, and the fixed step.
public sealed partial class PhysicsSystem
{
    // ---- shapes ----

    private RigidBodyShape? ConvexShape(Collider c, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        switch (c)
        {
            case BoxCollider box:
            {
                var size = Vector3.Abs(box.Size) * s;
                // The negated test also refuses NaN, for which every comparison is false; the sum
                // catches an infinite side.
                if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
                    return Refuse(c, $"box size {box.Size} at scale {scale} has no volume");
                return new BoxShape(size);
            }
            case SphereCollider sphere:
            {
                // A sphere cannot be stretched, so the largest axis wins: radius 0.5 at scale (1,
                // 2, 3) gives 1.5.
                float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                if (!(r > 0f) || !float.IsFinite(r)) return Refuse(c, $"radius {sphere.Radius} is not positive");
                return new SphereShape(r);
            }
            case CapsuleCollider capsule:
            {
                float r = capsule.Radius * MathF.Max(s.X, s.Z);
                float h = capsule.Height * s.Y;
                if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(h)) return Refuse(c, $"radius {capsule.Radius} is not positive");
                // Height includes both round caps, but CapsuleShape takes the straight part alone.
                // Radius 0.5 and height 2 leave 1; height 1 leaves 0, so a sphere is used.
                float straight = h - 2f * r;
                return straight > 0f ? new CapsuleShape(r, straight) : new SphereShape(r);
            }
            default:
                return Refuse(c, $"{c.GetType().Name} is not a shape the physics world knows");
        }
    }

    /// <summary>
    /// Returns null so that callers can log and give up in one statement; Build then stops before
    /// making or joining a body.
    /// </summary>
    private RigidBodyShape? Refuse(Collider c, string why)
    {
        Log($"{c.GetType().Name} on '{c.Owner.Name}': {why}; it gets no collision");
        return null;
    }

    private bool MeshShapes(MeshCollider mc, Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = mc.Mesh;
        if (mesh == null || mesh.TriangleCount == 0)
        {
            Log($"MeshCollider on '{mc.Owner.Name}': mesh '{mesh?.Name ?? "(none)"}' has no triangles; it gets no collision");
            return false;
        }
        var idx = mesh.Indices;
        int count = mesh.TriangleCount * 3;
        var verts = new JVector[mesh.Vertices.Length];
        // The centre is added before scaling and so baked into the vertices, which is why
        // PlaceOwnBody puts a mesh body at the bare transform position.
        for (int i = 0; i < verts.Length; i++) verts[i] = (mesh.Vertices[i] + mc.Center) * scale;
        for (int i = 0; i < count; i++)
        {
            // The unsigned cast turns a negative index into a huge one, so one comparison checks
            // both ends.
            if ((uint)idx[i] < (uint)verts.Length) continue;
            Log($"MeshCollider on '{mc.Owner.Name}': mesh '{mesh.Name}' has an index out of range; it gets no collision");
            return false;
        }
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, idx.AsSpan(0, count), ignoreDegenerated: true); }
        catch (Exception e)
        {
            Log($"MeshCollider on '{mc.Owner.Name}': mesh '{mesh.Name}' was refused ({e.Message}); it gets no collision");
            return false;
        }
        if (tm.Indices.Length == 0)
        {
            Log($"MeshCollider on '{mc.Owner.Name}': mesh '{mesh.Name}' has only flat triangles; it gets no collision");
            return false;
        }
        // Each triangle that survived becomes a shape of its own, all sharing one TriangleMesh.
        for (int i = 0; i < tm.Indices.Length; i++) into.Add(new SceneryTriangle(tm, i));
        return true;
    }

    private void Log(string text)
    {
        if (_world != null) _world.Log.Warning(text);
    }

    // ---- following transforms ----

    private void SyncStatic()
    {
        // Runs backwards because Remove fills the freed slot with the last entry, which has been
        // visited already.
        for (int i = _static.Count - 1; i >= 0; i--)
        {
            var p = _static[i];
            if (p.Collider.Transform.Version == p.SyncedVersion) continue;
            // Scenery that moves once will likely move again (doors, platforms): from now on it
            // is a kinematic body, which wakes what rests on it and is checked before queries.
            p.HasMoved = true;
            // Remove comes before Add, which overwrites the ListSlot that Remove reads. SyncOwn
            // comes last, since a changed scale makes it detach and rebuild by InMovingList and
            // HasMoved.
            Remove(_static, p);
            p.Body!.Body.MotionType = MotionType.Kinematic;
            Add(_moving, p, true);
            SyncOwn(p);
        }
    }

    private void SyncMoving()
    {
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            var p = _moving[i];
            if (p.Collider.Transform.Version != p.SyncedVersion) SyncOwn(p);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bp = _bodies[i];
            if (bp.Transform.Version != bp.SyncedVersion) bp.PullPose();
        }
    }

    private void SyncOwn(ColliderProxy p)
    {
        var t = p.Collider.Transform;
        p.SyncedVersion = t.Version;
        // Scale is built into the shapes, so a new one needs a rebuild, while a move or turn only
        // places the body again. If the new scale is refused, the proxy ends up in neither list.
        if (t.LossyScale != p.BakedScale)
        {
            Detach(p);
            Build(p);
            return;
        }
        PlaceOwnBody(p, p.Body!.Body);
    }

    private void PrepareQuery()
    {
        Flush();
        int frame = _world?.Time.FrameCount ?? 0;
        // Scenery is scanned once per frame number; FixedStep records the frame too, so later
        // queries in it skip the scan.
        if (frame != _staticSyncFrame)
        {
            SyncStatic();
            _staticSyncFrame = frame;
        }
        SyncMoving();
    }

    /// <summary>Pushes every changed transform into the physics world now, scenery included.</summary>
    public void SyncTransforms()
    {
        Flush();
        SyncStatic();
        SyncMoving();
    }

    // ---- the step ----

    public void FixedStep(float dt)
    {
        // Zero, negative and NaN steps all stop here.
        if (!(dt > 0f)) return;
        SyncTransforms();
        _staticSyncFrame = _world?.Time.FrameCount ?? 0;

        foreach (var bp in _bodies) bp.BeforeStep(dt);
        _jitter.Step(dt, false);

        foreach (var bp in _bodies) bp.PushPose();
        // Triggers carried by a body that just moved follow it before overlaps are measured.
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            var p = _moving[i];
            if (p.IsTrigger && p.Collider.Transform.Version != p.SyncedVersion) SyncOwn(p);
        }
        FillContactPoints();
        FindTriggerPairs();
        Dispatch();
    }

    public void SceneChanged()
    {
        // Objects of the old scene have unregistered on their way out; anything that did not
        // (an object destroyed without its callbacks) is swept up here.
        var all = new List<ColliderProxy>(_static);
        // Works on a copy, because Unregister changes these lists as it goes.
        all.AddRange(_moving);
        foreach (var bp in _bodies) all.AddRange(bp.Attached);
        foreach (var p in all)
            if (!p.Collider.IsActiveAndEnabled) Unregister(p.Collider);
        foreach (var bp in _bodies.ToArray())
            if (bp.Rigidbody != null && !bp.Rigidbody.IsActiveAndEnabled) Unregister(bp.Rigidbody);
        _pending.RemoveAll(p => !p.Collider.IsActiveAndEnabled);

        _keyScratch.Clear();
        // A collider registered again has a new proxy, so comparing proxies also drops pairs left
        // from its earlier registration.
        foreach (var kv in _contacts)
            if (kv.Value.A.Collider.Proxy != kv.Value.A || kv.Value.B.Collider.Proxy != kv.Value.B) _keyScratch.Add(kv.Key);
        foreach (var k in _keyScratch) _contacts.Remove(k);
        _keyScratch.Clear();

        // Surviving pairs are copied across and the dictionaries swapped; dropped pairs queue no
        // exit event here.
        _triggerPairsNext.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.A.Collider.Proxy == kv.Value.A && kv.Value.B.Collider.Proxy == kv.Value.B) _triggerPairsNext[kv.Key] = kv.Value;
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);
        _triggerPairsNext.Clear();
        if (!_dispatching) _events.Clear();
    }
}
