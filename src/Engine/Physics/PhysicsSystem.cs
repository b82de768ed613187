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
/// Reach it with <c>world.Physics()</c>. Nothing of Jitter2 shows outside the physics folder.
/// </summary>
/// <remarks>
/// Shapes follow their objects: before each step (and before a query) the poses of colliders
/// whose transforms changed are pushed into the physics world, and after the step the poses of
/// dynamic bodies are written back to their transforms. Scenery is checked for movement once a
/// frame; a collider seen to move, and everything carried by a rigid body, is checked before
/// every query, so a ray fired right after a soldier moved sees the soldier where he is.
/// </remarks>
public sealed partial class PhysicsSystem : IWorldSystem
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
        // Resting props here are thrown parts that sleep within a second; the extra contact points
        // steady a settling stack but cost more than the rest of a blast frame's physics.
        _jitter.EnableAuxiliaryContactPoints = false;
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
        body.DeactivationTime = TimeSpan.FromSeconds(rb.SleepDelay);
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
