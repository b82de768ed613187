using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Scopefall.Engine;

/// <summary>
/// The physics world of one game world: keeps a Jitter2 body for every enabled collider and
/// rigid body, steps it at the fixed rate, and reports triggers and collisions to components.
/// Reach it with <c>world.Physics()</c>. Nothing of Jitter2 shows outside this file.
/// </summary>
/// <remarks>
/// Shapes follow their objects: before each step (and before a query) the poses of colliders
/// whose transforms changed are pushed into the physics world, and after the step the poses of
/// dynamic bodies are written back to their transforms. Scenery is checked for movement once a
/// frame; a collider seen to move, and everything carried by a rigid body, is checked before
/// every query, so a ray fired right after a soldier moved sees the soldier where he is.
/// </remarks>
public sealed class PhysicsSystem : IWorldSystem
{
    private readonly JitterWorld _jitter = new();
    private World? _world;
    private int _nextId = 1;

    private readonly List<ColliderProxy> _pending = new();
    private readonly List<ColliderProxy> _static = new();   // own bodies never seen to move
    private readonly List<ColliderProxy> _moving = new();   // own bodies that move, checked before each query
    private readonly List<ColliderProxy> _triggers = new();
    private readonly List<BodyProxy> _bodies = new();
    private readonly List<BodyProxy> _massDirty = new();
    private int _staticSyncFrame = -1;

    // Contacts and triggers, reported after each step.
    // Keyed by the arbiter itself: by the time a pair ends its contact data is already released.
    private readonly Dictionary<Arbiter, ContactPair> _contacts = new(ReferenceEqualityComparer.Instance);
    private Dictionary<long, TriggerPair> _triggerPairs = new();
    private Dictionary<long, TriggerPair> _triggerPairsNext = new();
    private readonly List<ContactEvent> _events = new();
    private bool _dispatching;

    // Reused by queries so that they allocate nothing.
    private readonly List<IDynamicTreeProxy> _treeHits = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<Arbiter> _keyScratch = new();
    private readonly List<RigidBody> _toWake = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly Action<Arbiter> _beginCollide, _endCollide;
    private int _queryMask;
    private bool _queryTriggers;
    private bool _warnedBadRay;

    public PhysicsSystem()
    {
        _jitter.BroadPhaseFilter = new ContactFilter(this);
        _jitter.AllowDeactivation = true;
        _rayPre = proxy => AcceptForQuery(proxy);
        // A ray that starts inside a shape reports it at distance zero with no normal; game
        // rays start inside their shooter's own volume, so those are passed over.
        _rayPost = result => result.Normal.LengthSquared() > 0f;
        _sweepPre = proxy => AcceptForQuery(proxy);
        _beginCollide = OnBeginCollide;
        _endCollide = OnEndCollide;
    }

    /// <summary>Physics runs before the other systems' fixed steps, so they see this step's poses.</summary>
    public int Order => -100;

    public Vector3 Gravity
    {
        get => _jitter.Gravity;
        set => _jitter.Gravity = value;
    }

    /// <summary>Whether queries that do not say otherwise see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Bodies in the physics world, the internal empty one excepted (tests check for leftovers).</summary>
    internal int BodyCount => _jitter.RigidBodies.Count - 1;

    internal int RegisteredColliderCount => _static.Count + _moving.Count + CountAttached();


    internal void Bind(World world) => _world ??= world;

    // ---- registration ----

    private readonly List<Collider> _queryOnly = new();

    internal void Register(Collider collider)
    {
        Bind(collider.World);
        if (collider.QueryOnly && !collider.IsTrigger && collider is not MeshCollider)
        {
            if (!_queryOnly.Contains(collider)) _queryOnly.Add(collider);
            return;
        }
        if (collider.Proxy != null) return;
        var p = new ColliderProxy(collider, _nextId++);
        collider.Proxy = p;
        MarkPending(p);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.QueryOnly) _queryOnly.Remove(collider);
        var p = collider.Proxy;
        if (p == null) return;
        Detach(p);
        p.Pending = false;
        collider.Proxy = null;
        collider.HasRigidbody = false;
        collider.AttachedRigidbody = null;
    }

    /// <summary>The collider's shape or attachment changed: build it again before it is next used.</summary>
    internal void Rebuild(Collider collider)
    {
        var p = collider.Proxy;
        if (p == null) return;
        Detach(p);
        MarkPending(p);
    }

    internal void Register(Rigidbody rb)
    {
        Bind(rb.World);
        if (rb.Proxy != null) return;
        var body = _jitter.CreateRigidBody();
        var bp = new BodyProxy(rb, body, rb.Transform);
        body.Tag = bp;
        body.Damping = (0f, 0f); // drag is applied per second, not per step, before each step
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        body.SetMassInertia(rb.Mass);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }
        body.BeginCollide += _beginCollide;
        body.EndCollide += _endCollide;
        bp.SyncedVersion = rb.Transform.Version;
        bp.Slot = _bodies.Count;
        _bodies.Add(bp);
        rb.Proxy = bp;
        ReattachBelow(rb.Owner);
    }

    internal void Unregister(Rigidbody rb)
    {
        var bp = rb.Proxy;
        if (bp == null) return;
        rb.KeepMotion(bp.Velocity, bp.AngularVelocity);
        rb.Proxy = null;
        // Colliders it carried fall back to their own bodies (or a rigid body further up).
        ReattachBelow(rb.Owner);
        foreach (var p in bp.Attached.ToArray()) { Detach(p); MarkPending(p); }
        RemoveAt(_bodies, bp.Slot, static (b, i) => b.Slot = i);
        bp.Slot = -1;
        _massDirty.Remove(bp);
        _jitter.Remove(bp.Body);
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        var bp = rb.Proxy;
        if (bp == null) return;
        bp.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic) bp.Body.SetActivationState(true);
        ReattachBelow(rb.Owner);
    }

    private void ReattachBelow(SceneObject root)
    {
        _colliderScratch.Clear();
        root.GetComponentsInChildren(false, _colliderScratch);
        foreach (var c in _colliderScratch)
        {
            if (c.Proxy == null) continue;
            Detach(c.Proxy);
            MarkPending(c.Proxy);
        }
        _colliderScratch.Clear();
    }

    private void MarkPending(ColliderProxy p)
    {
        if (p.Pending) return;
        p.Pending = true;
        _pending.Add(p);
    }

    /// <summary>Builds colliders registered or changed since the last step or query.</summary>
    private void Flush()
    {
        if (_pending.Count > 0)
        {
            // Building can log and, through the log sink, reach game code; take the list as it grows.
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (!p.Pending || p.Collider.Proxy != p) continue;
                p.Pending = false;
                Build(p);
            }
            _pending.Clear();
        }
        if (_massDirty.Count > 0)
        {
            foreach (var bp in _massDirty) bp.MassChanged();
            _massDirty.Clear();
        }
    }

    private static Rigidbody? CarryingRigidbody(Collider c)
    {
        for (var o = c.Owner; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Proxy != null) return rb;
        }
        return null;
    }

    private void Build(ColliderProxy p)
    {
        var c = p.Collider;
        var rb = CarryingRigidbody(c);
        c.AttachedRigidbody = rb;
        c.HasRigidbody = rb != null;
        p.IsTrigger = c.IsTrigger;
        p.BakedScale = c.Transform.LossyScale;
        p.SyncedVersion = c.Transform.Version;

        // A dynamic body carries its solid convex colliders as parts of itself. Everything else
        // has a body of its own that follows its transform: triggers (which must never push),
        // triangle meshes, and every part of a kinematic body, whose bones animation moves.
        bool part = rb != null && !rb.IsKinematic && !c.IsTrigger && c is not MeshCollider;
        if (part)
        {
            var shape = ConvexShape(c, p.BakedScale);
            if (shape == null) return;
            var bp = rb!.Proxy!;
            var rbRot = bp.Transform.Rotation;
            var inv = Quaternion.Conjugate(rbRot);
            var offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - bp.Transform.Position, inv);
            var turn = Quaternion.Normalize(inv * c.Transform.Rotation);
            if (offset.LengthSquared() > 1e-12f || MathF.Abs(turn.W) < 0.999999f)
                shape = new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(turn));
            p.Shapes.Add(shape);
            bp.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            bp.Attached.Add(p);
            p.Body = bp;
            p.OwnsBody = false;
            if (!_massDirty.Contains(bp)) _massDirty.Add(bp);
            return;
        }

        if (c is MeshCollider mc) { if (!MeshShapes(mc, p.BakedScale, p.Shapes)) return; }
        else
        {
            var shape = ConvexShape(c, p.BakedScale);
            if (shape == null) return;
            p.Shapes.Add(shape);
        }

        var body = _jitter.CreateRigidBody();
        var own = new BodyProxy(null, body, c.Transform) { Single = p };
        body.Tag = own;
        // Placed and given its motion type before its shapes: each change of a body with shapes
        // updates every shape in the broad phase, which for a ground of thousands of triangles
        // cost a third of a second on the level's first frame.
        PlaceOwnBody(p, body);
        bool moves = rb != null || p.HasMoved;
        body.MotionType = moves ? MotionType.Kinematic : MotionType.Static;
        foreach (var s in p.Shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        p.Body = own;
        p.OwnsBody = true;
        Add(moves ? _moving : _static, p, moves);
        if (p.IsTrigger)
        {
            p.TriggerSlot = _triggers.Count;
            _triggers.Add(p);
        }
    }

    private static void PlaceOwnBody(ColliderProxy p, RigidBody body)
    {
        var t = p.Collider.Transform;
        // Mesh vertices carry the centre offset already; primitives sit at their centre.
        body.Position = p.Collider is MeshCollider ? t.Position : t.TransformPoint(p.Collider.Center);
        body.Orientation = t.Rotation;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    private void Detach(ColliderProxy p)
    {
        if (p.Body == null) return;
        DropContactsOf(p);
        if (p.OwnsBody)
        {
            Remove(p.InMovingList ? _moving : _static, p);
            // Bodies resting on scenery sleep; taking the scenery away must let them fall. They
            // are woken once it is gone: woken before, they would doze off again against it.
            foreach (var contact in p.Body.Body.Contacts) { KeepToWake(contact.Body1); KeepToWake(contact.Body2); }
            _jitter.Remove(p.Body.Body);
        }
        else
        {
            var bp = p.Body;
            foreach (var s in p.Shapes) bp.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            bp.Attached.Remove(p);
            if (!_massDirty.Contains(bp)) _massDirty.Add(bp);
        }
        if (p.TriggerSlot >= 0)
        {
            RemoveAt(_triggers, p.TriggerSlot, static (t, i) => t.TriggerSlot = i);
            p.TriggerSlot = -1;
        }
        p.Shapes.Clear();
        p.Body = null;
        foreach (var b in _toWake) b.SetActivationState(true);
        _toWake.Clear();
    }

    private void KeepToWake(RigidBody? body)
    {
        // A contact whose other side is already gone carries no body.
        if (body == null) return;
        if (body.MotionType == MotionType.Dynamic && !_toWake.Contains(body)) _toWake.Add(body);
    }

    // ---- shapes ----

    private RigidBodyShape? ConvexShape(Collider c, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        switch (c)
        {
            case BoxCollider box:
            {
                var size = Vector3.Abs(box.Size) * s;
                if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
                    return Refuse(c, $"box size {box.Size} at scale {scale} has no volume");
                return new BoxShape(size);
            }
            case SphereCollider sphere:
            {
                float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                if (!(r > 0f) || !float.IsFinite(r)) return Refuse(c, $"radius {sphere.Radius} is not positive");
                return new SphereShape(r);
            }
            case CapsuleCollider capsule:
            {
                float r = capsule.Radius * MathF.Max(s.X, s.Z);
                float h = capsule.Height * s.Y;
                if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(h)) return Refuse(c, $"radius {capsule.Radius} is not positive");
                float straight = h - 2f * r;
                return straight > 0f ? new CapsuleShape(r, straight) : new SphereShape(r);
            }
            default:
                return Refuse(c, $"{c.GetType().Name} is not a shape the physics world knows");
        }
    }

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
        for (int i = 0; i < verts.Length; i++) verts[i] = (mesh.Vertices[i] + mc.Center) * scale;
        for (int i = 0; i < count; i++)
        {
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
        for (int i = _static.Count - 1; i >= 0; i--)
        {
            var p = _static[i];
            if (p.Collider.Transform.Version == p.SyncedVersion) continue;
            // Scenery that moves once will likely move again (doors, platforms): from now on it
            // is a kinematic body, which wakes what rests on it and is checked before queries.
            p.HasMoved = true;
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
        all.AddRange(_moving);
        foreach (var bp in _bodies) all.AddRange(bp.Attached);
        foreach (var p in all)
            if (!p.Collider.IsActiveAndEnabled) Unregister(p.Collider);
        foreach (var bp in _bodies.ToArray())
            if (bp.Rigidbody != null && !bp.Rigidbody.IsActiveAndEnabled) Unregister(bp.Rigidbody);
        _pending.RemoveAll(p => !p.Collider.IsActiveAndEnabled);

        _keyScratch.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.A.Collider.Proxy != kv.Value.A || kv.Value.B.Collider.Proxy != kv.Value.B) _keyScratch.Add(kv.Key);
        foreach (var k in _keyScratch) _contacts.Remove(k);
        _keyScratch.Clear();

        _triggerPairsNext.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.A.Collider.Proxy == kv.Value.A && kv.Value.B.Collider.Proxy == kv.Value.B) _triggerPairsNext[kv.Key] = kv.Value;
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);
        _triggerPairsNext.Clear();
        if (!_dispatching) _events.Clear();
    }

    // ---- contacts ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair may report it; the first report counts.
        if (_contacts.ContainsKey(arbiter)) return;
        var key = arbiter.Handle.Data.Key;
        var a = ProxyWithShape(arbiter.Body1, key.Key1) ?? ProxyWithShape(arbiter.Body1, key.Key2);
        var b = ProxyWithShape(arbiter.Body2, key.Key2) ?? ProxyWithShape(arbiter.Body2, key.Key1);
        if (a == null || b == null) return;
        _contacts[arbiter] = new ContactPair(a, b, key);
        Vector3 va = arbiter.Body1.Velocity, vb = arbiter.Body2.Velocity;
        Vector3 mid = (arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f;
        _events.Add(new ContactEvent(EventKind.CollisionEnter, a.Collider, b.Collider, mid, Vector3.Zero, vb - va, key));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (!_contacts.Remove(arbiter, out var pair)) return;
        Vector3 va = arbiter.Body1.Velocity, vb = arbiter.Body2.Velocity;
        _events.Add(new ContactEvent(EventKind.CollisionExit, pair.A.Collider, pair.B.Collider,
            (arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f, Vector3.Zero, vb - va, pair.Key));
    }

    private void DropContactsOf(ColliderProxy p)
    {
        if (_contacts.Count == 0) return;
        _keyScratch.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.A == p || kv.Value.B == p) _keyScratch.Add(kv.Key);
        foreach (var k in _keyScratch)
        {
            _contacts.Remove(k, out var pair);
            KeepToWake(k.Body1);
            KeepToWake(k.Body2);
            _events.Add(new ContactEvent(EventKind.CollisionExit, pair.A.Collider, pair.B.Collider, pair.A.Collider.Transform.Position, Vector3.Zero, Vector3.Zero, pair.Key));
        }
        _keyScratch.Clear();
    }

    private void FillContactPoints()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != EventKind.CollisionEnter || e.Filled) continue;
            e.Filled = true;
            if (_jitter.GetArbiter(e.Key.Key1, e.Key.Key2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                Vector3 sum = Vector3.Zero, normal = Vector3.Zero;
                int n = 0;
                JVector body1 = arbiter.Body1.Position;
                if ((data.UsageMask & ContactData.MaskContact0) != 0) { sum += body1 + data.Contact0.RelativePosition1; normal = data.Contact0.Normal; n++; }
                if ((data.UsageMask & ContactData.MaskContact1) != 0) { sum += body1 + data.Contact1.RelativePosition1; normal = data.Contact1.Normal; n++; }
                if ((data.UsageMask & ContactData.MaskContact2) != 0) { sum += body1 + data.Contact2.RelativePosition1; normal = data.Contact2.Normal; n++; }
                if ((data.UsageMask & ContactData.MaskContact3) != 0) { sum += body1 + data.Contact3.RelativePosition1; normal = data.Contact3.Normal; n++; }
                if (n > 0)
                {
                    e.Point = sum / n;
                    e.Normal = normal; // from the first body towards the second
                }
            }
            _events[i] = e;
        }
    }

    private void FindTriggerPairs()
    {
        var next = _triggerPairsNext;
        next.Clear();
        foreach (var t in _triggers)
        {
            var tb = t.Body!.Body;
            bool tMoves = tb.MotionType != MotionType.Static;
            foreach (var ts in t.Shapes)
            {
                var box = ts.WorldBoundingBox;
                _treeHits.Clear();
                _jitter.DynamicTree.Query(_treeHits, box);
                foreach (var hit in _treeHits)
                {
                    if (hit is not RigidBodyShape os) continue;
                    var o = ProxyOf(os);
                    if (o == null || o == t || o.Body == null) continue;
                    var ob = os.RigidBody;
                    // Two pieces of scenery that never move do not report each other.
                    if (!tMoves && ob.MotionType == MotionType.Static) continue;
                    if (o.Collider.Owner == t.Collider.Owner) continue;
                    var rbT = t.Collider.AttachedRigidbody;
                    if (rbT != null && rbT == o.Collider.AttachedRigidbody) continue;
                    long key = PairKey(t.Id, o.Id);
                    if (next.ContainsKey(key)) continue;
                    JVector pa = tb.Position, pb = ob.Position;
                    JQuaternion qa = tb.Orientation, qb = ob.Orientation;
                    var sa = ts;
                    if (!NarrowPhase.Overlap(sa, os, qa, qb, pa, pb)) continue;
                    next[key] = t.Id < o.Id ? new TriggerPair(t, o) : new TriggerPair(o, t);
                }
            }
        }
        _treeHits.Clear();

        foreach (var kv in next)
        {
            var kind = _triggerPairs.ContainsKey(kv.Key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            _events.Add(new ContactEvent(kind, kv.Value.A.Collider, kv.Value.B.Collider));
        }
        foreach (var kv in _triggerPairs)
            if (!next.ContainsKey(kv.Key))
                _events.Add(new ContactEvent(EventKind.TriggerExit, kv.Value.A.Collider, kv.Value.B.Collider));
        _triggerPairsNext = _triggerPairs;
        _triggerPairs = next;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Handlers may disable colliders, which adds exit reports; those go out in this pass.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerStay:
                    case EventKind.TriggerExit:
                        Deliver(e.A, e.B, e.Kind, null);
                        Deliver(e.B, e.A, e.Kind, null);
                        break;
                    default:
                        Deliver(e.A, e.B, e.Kind, new Collision(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity));
                        Deliver(e.B, e.A, e.Kind, new Collision(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity));
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    /// <summary>Tells every enabled component of the collider's object, and of its parents up to the carrying body's object.</summary>
    private void Deliver(Collider self, Collider other, EventKind kind, Collision? collision)
    {
        var stop = self.AttachedRigidbody?.Owner;
        for (var o = self.Owner; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            int n = comps.Count;
            for (int i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                try
                {
                    switch (kind)
                    {
                        case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                        case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                        case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                        case EventKind.CollisionEnter: c.OnCollisionEnter(collision!); break;
                        default: c.OnCollisionExit(collision!); break;
                    }
                }
                catch (Exception ex) { o.World.ReportException(c, kind.ToString(), ex); }
            }
            if (stop == null || o == stop) break;
        }
    }

    // ---- query-only colliders: tested here, never simulated ----

    /// <summary>The nearest query-only collider along a unit ray, closer than maxDistance.</summary>
    private bool QueryOnlyRay(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RaycastHit best)
    {
        best = default;
        bool found = false;
        float limit = maxDistance;
        foreach (var c in _queryOnly)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.Owner.Layer & 31))) == 0) continue;
            if (!RayQueryOnly(c, origin, dir, out float t, out var n) || t > limit) continue;
            limit = t;
            best = new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = c };
            found = true;
        }
        return found;
    }

    /// <summary>Ray against one shape in its own space; a ray starting inside the shape misses it, as with bodies.</summary>
    private static bool RayQueryOnly(Collider c, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        var toLocal = c.Transform.WorldToLocal;
        var o = Vector3.Transform(origin, toLocal) - c.Center;
        // Mapping a second point keeps t in world units even under scale.
        var d = Vector3.Transform(origin + dir, toLocal) - c.Center - o;
        Vector3 localNormal;
        switch (c)
        {
            case BoxCollider box:
            {
                var h = Vector3.Abs(box.Size) * 0.5f;
                if (!RayBox(o, d, h, out t, out localNormal)) return false;
                break;
            }
            case SphereCollider sphere:
            {
                if (!RaySphere(o, d, Vector3.Zero, sphere.Radius, out t)) return false;
                localNormal = o + d * t;
                break;
            }
            case CapsuleCollider cap:
            {
                float half = MathF.Max(0f, cap.Height * 0.5f - cap.Radius);
                if (!RayCapsule(o, d, new Vector3(0, -half, 0), new Vector3(0, half, 0), cap.Radius, out t, out localNormal)) return false;
                break;
            }
            default:
                return false;
        }
        var wn = c.Transform.TransformDirection(localNormal);
        normal = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
        return t >= 0f;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0f;
        n = Vector3.UnitY;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisIn = 1;
        float signIn = 1f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z, ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axisIn = a; signIn = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmin < 0f) return false; // starts inside, or the box is behind
        t = tmin;
        n = axisIn == 0 ? new Vector3(signIn, 0, 0) : axisIn == 1 ? new Vector3(0, signIn, 0) : new Vector3(0, 0, signIn);
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 centre, float r, out float t)
    {
        t = 0f;
        var oc = o - centre;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(oc, d), cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false; // starts inside
        float disc = b * b - a * cc;
        if (disc < 0f || a < 1e-12f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0f;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 pa, Vector3 pb, float r, out float t, out Vector3 n)
    {
        t = float.PositiveInfinity;
        n = Vector3.UnitY;
        // Inside test: distance from the origin to the axis segment.
        var ba = pb - pa;
        float hh = Math.Clamp(Vector3.Dot(o - pa, ba) / MathF.Max(Vector3.Dot(ba, ba), 1e-12f), 0f, 1f);
        if (Vector3.DistanceSquared(o, pa + ba * hh) <= r * r) return false;
        bool hit = false;
        // The two caps.
        if (RaySphere(o, d, pa, r, out float ta) && ta < t) { t = ta; n = o + d * ta - pa; hit = true; }
        if (RaySphere(o, d, pb, r, out float tb) && tb < t) { t = tb; n = o + d * tb - pb; hit = true; }
        // The side: the infinite cylinder round the axis, kept between the caps.
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - pa;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float A = baba * Vector3.Dot(d, d) - bard * bard;
            float B = baba * Vector3.Dot(oa, d) - baoa * bard;
            float C = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            float disc = B * B - A * C;
            if (A > 1e-12f && disc >= 0f)
            {
                float tc = (-B - MathF.Sqrt(disc)) / A;
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba && tc < t)
                {
                    t = tc;
                    var p = o + d * tc;
                    n = p - (pa + ba * (y / baba));
                    hit = true;
                }
            }
        }
        return hit;
    }

    // ---- queries ----

    /// <summary>
    /// The closest hit along a ray, at most <paramref name="maxDistance"/> away, on a layer in
    /// <paramref name="layerMask"/>. The direction need not be of unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return false;
        PrepareQuery();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide || triggers == QueryTriggers.UseGlobal && QueriesHitTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // Jitter measures the hit in lengths of the direction given, hence the unit direction.
        bool any = false;
        if (_jitter.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
        {
            var p = ProxyOf(proxy as RigidBodyShape);
            if (p != null)
            {
                hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = p.Collider };
                any = true;
                max = lambda;
            }
        }
        if (_queryOnly.Count > 0 && QueryOnlyRay(origin, dir, max, layerMask, out var qHit))
        {
            hit = qHit;
            any = true;
        }
        if (!any) return false;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Casts a ray such as <see cref="Camera.ScreenPointToRay"/> gives.</summary>
    public bool Raycast((Vector3 Origin, Vector3 Direction) ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The first hit between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var d = end - start;
        float len = d.Length();
        if (!(len > 1e-6f)) return false;
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    /// <summary>The first hit of a ball swept along a ray; the distance is how far the ball's centre travels.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return false;
        PrepareQuery();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide || triggers == QueryTriggers.UseGlobal && QueriesHitTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        JVector o = origin, d = dir;
        if (!_jitter.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var p = ProxyOf(proxy as RigidBodyShape);
        if (p == null) return false;
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = p.Collider };
        return true;
    }

    /// <summary>Every collider touching a ball (explosions); allocates the array it returns.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Adds every collider touching a ball to <paramref name="results"/>, once each; returns how many it added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !Finite(center))
        {
            WarnBadQuery($"Physics.OverlapSphere: centre {center} or radius {radius} is not usable; nothing overlaps");
            return 0;
        }
        PrepareQuery();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide || triggers == QueryTriggers.UseGlobal && QueriesHitTriggers;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _treeHits.Clear();
        _jitter.DynamicTree.Query(_treeHits, box);
        int start = results.Count;
        var ball = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        foreach (var h in _treeHits)
        {
            if (h is not RigidBodyShape s || !AcceptForQuery(s)) continue;
            var p = ProxyOf(s)!;
            if (p.LastOverlapQuery == _overlapQuery) continue;
            var body = s.RigidBody;
            JQuaternion q = body.Orientation;
            JVector pos = body.Position - (JVector)center;
            if (!NarrowPhase.Overlap(ball, s, q, pos)) continue;
            p.LastOverlapQuery = _overlapQuery;
            results.Add(p.Collider);
        }
        foreach (var c in _queryOnly)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.Owner.Layer & 31))) == 0) continue;
            var (mn, mx) = c.WorldBounds;
            var nearest = Vector3.Clamp(center, mn, mx);
            if (Vector3.DistanceSquared(nearest, center) <= radius * radius) results.Add(c);
        }
        _overlapQuery++;
        _treeHits.Clear();
        return results.Count - start;
    }

    private int _overlapQuery = 1;

    private bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        float len = direction.Length();
        if (!Finite(origin) || !(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance))
        {
            WarnBadQuery($"Physics ray from {origin} along {direction} (max {maxDistance}) is not usable; it hits nothing");
            return false;
        }
        if (!(maxDistance > 0f)) return false;
        unit = direction / len;
        return true;
    }

    private void WarnBadQuery(string text)
    {
        // Once per world: a bad ray from an update would otherwise fill the log every frame.
        if (_warnedBadRay) return;
        _warnedBadRay = true;
        if (_world != null) _world.Log.Warning(text);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        var p = ProxyOf(proxy as RigidBodyShape);
        if (p == null) return false;
        if (p.IsTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << (p.Collider.Owner.Layer & 31))) != 0;
    }

    // ---- shape lookup ----

    private static ColliderProxy? ProxyOf(RigidBodyShape? shape)
    {
        if (shape?.RigidBody?.Tag is not BodyProxy bp) return null;
        if (bp.Single != null) return bp.Single;
        var list = bp.Attached;
        for (int i = 0; i < list.Count; i++)
        {
            var shapes = list[i].Shapes;
            for (int j = 0; j < shapes.Count; j++)
                if (ReferenceEquals(shapes[j], shape)) return list[i];
        }
        return null;
    }

    private static ColliderProxy? ProxyWithShape(RigidBody body, ulong shapeId)
    {
        if (body.Tag is not BodyProxy bp) return null;
        if (bp.Single != null) return bp.Single;
        foreach (var p in bp.Attached)
            foreach (var s in p.Shapes)
                if (s.ShapeId == shapeId) return p;
        return null;
    }

    private int CountAttached()
    {
        int n = 0;
        foreach (var bp in _bodies) n += bp.Attached.Count;
        return n;
    }

    // ---- list helpers ----

    private static void Add(List<ColliderProxy> list, ColliderProxy p, bool moving)
    {
        p.ListSlot = list.Count;
        p.InMovingList = moving;
        list.Add(p);
    }

    private static void Remove(List<ColliderProxy> list, ColliderProxy p)
    {
        if (p.ListSlot < 0) return;
        RemoveAt(list, p.ListSlot, static (x, i) => x.ListSlot = i);
        p.ListSlot = -1;
    }

    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        if (slot < last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
    }

    /// <summary>Keeps pushing pairs that the physics world should not resolve out of its narrow phase.</summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        private readonly PhysicsSystem _system;
        public ContactFilter(PhysicsSystem system) => _system = system;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            // Only a dynamic body is ever pushed; the rest is left to the trigger pass.
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            var a = ProxyOf(sa);
            var b = ProxyOf(sb);
            if (a == null || b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            var rb = a.Collider.AttachedRigidbody;
            return rb == null || rb != b.Collider.AttachedRigidbody;
        }
    }

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private struct ContactEvent
    {
        public ContactEvent(EventKind kind, Collider a, Collider b, Vector3 point = default, Vector3 normal = default,
            Vector3 relativeVelocity = default, ArbiterKey key = default)
        {
            Kind = kind; A = a; B = b; Point = point; Normal = normal; RelativeVelocity = relativeVelocity; Key = key; Filled = false;
        }

        public EventKind Kind;
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
        public ArbiterKey Key;
        public bool Filled;
    }

    private readonly record struct ContactPair(ColliderProxy A, ColliderProxy B, ArbiterKey Key);
    private readonly record struct TriggerPair(ColliderProxy A, ColliderProxy B);
}

/// <summary>The physics system's record of one registered collider.</summary>
internal sealed class ColliderProxy
{
    public ColliderProxy(Collider collider, int id)
    {
        Collider = collider;
        Id = id;
    }

    public readonly Collider Collider;
    public readonly int Id;
    public readonly List<RigidBodyShape> Shapes = new();
    public BodyProxy? Body;
    public bool OwnsBody, Pending, IsTrigger, HasMoved, InMovingList;
    public int ListSlot = -1, TriggerSlot = -1, SyncedVersion;
    public int LastOverlapQuery;
    public Vector3 BakedScale;
}

/// <summary>A Jitter2 body: a rigid body's, or the own body of a collider that has none.</summary>
internal sealed class BodyProxy
{
    public BodyProxy(Rigidbody? rigidbody, RigidBody body, Transform transform)
    {
        Rigidbody = rigidbody;
        Body = body;
        Transform = transform;
    }

    public readonly Rigidbody? Rigidbody;
    public readonly RigidBody Body;
    public readonly Transform Transform;
    public ColliderProxy? Single;
    public readonly List<ColliderProxy> Attached = new();
    public int SyncedVersion, Slot = -1;

    private bool Dynamic => Body.MotionType == MotionType.Dynamic;

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set { Body.Velocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set { Body.AngularVelocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
    }

    public bool IsAwake => Body.IsActive;
    public void Wake() => Body.SetActivationState(true);

    // Forces gather here and act in the next step, as velocity changes over that step: the
    // physics world's own force slot would hold them back one step more.
    private Vector3 _force, _torque;

    public void AddForce(Vector3 force)
    {
        _force += force;
        Body.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque)
    {
        _torque += torque;
        Body.SetActivationState(true);
    }

    public Vector3 ApplyInverseInertia(Vector3 v)
    {
        JVector j = v;
        return JVector.Transform(j, Body.Data.InverseInertiaWorld);
    }

    public Vector3 ApplyInertia(Vector3 v)
    {
        var inv = Body.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia)) return v;
        JVector j = v;
        return JVector.Transform(j, inertia);
    }

    public void MassChanged()
    {
        if (Rigidbody == null) return;
        try { Body.SetMassInertia(Rigidbody.Mass); }
        catch (Exception)
        {
            // Degenerate parts (a flat box) have no inertia; a point mass keeps the body usable.
            var unit = JSymmetricMatrix.Identity;
            Body.SetMassInertia(unit, Rigidbody.Mass, false);
        }
    }

    public void ModeChanged()
    {
        if (Rigidbody != null) Body.AffectedByGravity = Rigidbody.UseGravity;
    }

    /// <summary>Moves the body to its transform (kinematic motion, or game code placing a body).</summary>
    public void PullPose()
    {
        SyncedVersion = Transform.Version;
        Body.Position = Transform.Position;
        Body.Orientation = Transform.Rotation;
        if (!Dynamic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Writes a dynamic body's pose to its transform after a step.</summary>
    public void PushPose()
    {
        if (!Dynamic || !Body.IsActive) return;
        Transform.Position = Body.Position;
        Transform.Rotation = Body.Orientation;
        SyncedVersion = Transform.Version;
    }

    public void BeforeStep(float dt)
    {
        if (Rigidbody == null || !Dynamic) return;
        if (_force != Vector3.Zero || _torque != Vector3.Zero)
        {
            Body.Velocity += (JVector)(_force * (dt / Rigidbody.Mass));
            Body.AngularVelocity += (JVector)(ApplyInverseInertia(_torque) * dt);
            _force = _torque = Vector3.Zero;
        }
        if (!Body.IsActive) return;
        // Straight into the body's data: the velocity setters wake the body, and a resting body
        // kept awake by its own drag would never sleep.
        ref var data = ref Body.Data;
        if (Rigidbody.Drag > 0f) data.Velocity *= 1f / (1f + Rigidbody.Drag * dt);
        if (Rigidbody.AngularDrag > 0f) data.AngularVelocity *= 1f / (1f + Rigidbody.AngularDrag * dt);
    }
}

/// <summary>
/// A triangle of static scenery as the physics library sees it, with two repairs for ray casts:
/// its bounding box gets a sliver of thickness (a flat triangle's box is otherwise empty in one
/// axis and straight-down rays slip past it), and the ray test admits points on its edges, so a
/// ray along the line two triangles share hits one of them.
/// </summary>
internal sealed class SceneryTriangle : TriangleShape
{
    private const float Slack = 0.01f;
    private const float EdgeTolerance = 1e-5f;

    public SceneryTriangle(TriangleMesh mesh, int index) : base(mesh, index) { }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        box.Min -= new JVector(Slack, Slack, Slack);
        box.Max += new JVector(Slack, Slack, Slack);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var tri = Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var b = Mesh.Vertices[tri.IndexB];
        var c = Mesh.Vertices[tri.IndexC];
        // Möller-Trumbore, two-sided, with a small allowance at the edges.
        var e1 = b - a;
        var e2 = c - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        normal = JVector.Zero;
        lambda = 0f;
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        var n = JVector.Normalize(JVector.Cross(e1, e2));
        // Face the ray, whichever side it came from.
        normal = JVector.Dot(n, direction) > 0f ? -n : n;
        return true;
    }
}
