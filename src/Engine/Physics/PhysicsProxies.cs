using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Scopefall.Engine;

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

    public void SleepDelayChanged(float seconds) => Body.DeactivationTime = TimeSpan.FromSeconds(seconds);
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
