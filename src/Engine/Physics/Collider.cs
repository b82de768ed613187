using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// A shape on a scene object that the physics world knows. The concrete shapes and the
/// physics system that moves them live beside this file.
/// </summary>
/// <remarks>
/// A collider joins the physics world while it is enabled on an active object. Without a
/// <see cref="Rigidbody"/> on its object or a parent it is scenery; once its object moves it
/// is treated as a moving (kinematic) shape, so it still wakes bodies and enters triggers.
/// </remarks>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports contacts but never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>
    /// Answers ray casts and overlap queries but takes no part in the simulation: no body, no
    /// contacts, nothing to move each step. Meant for the hit boxes of animated characters, which
    /// only bullets and blasts ever ask about. Set it before the collider is enabled.
    /// </summary>
    public bool QueryOnly { get; set; }

    /// <summary>True when a rigid body moves this collider; false for static scenery.</summary>
    public bool HasRigidbody { get; internal set; }

    /// <summary>The rigid body on this object or a parent that carries this collider, if any.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>The world-space box around the shape (navigation bakes its grid from these).</summary>
    public virtual (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var h = Transform.LossyScale * 0.5f;
            return (c - h, c + h);
        }
    }

    /// <summary>The physics system's record of this collider while it is registered.</summary>
    internal ColliderProxy? Proxy;

    protected internal sealed override void OnEnable() => World.System<PhysicsSystem>().Register(this);
    protected internal sealed override void OnDisable() => World.GetSystem<PhysicsSystem>()?.Unregister(this);
    protected internal sealed override void OnDestroy() => World.GetSystem<PhysicsSystem>()?.Unregister(this);

    /// <summary>Size properties call this so a registered shape is rebuilt before the next query or step.</summary>
    protected void ShapeChanged()
    {
        if (Proxy != null) World.GetSystem<PhysicsSystem>()?.Rebuild(this);
    }

    /// <summary>Box of a local-space box under the object's world matrix.</summary>
    private protected (Vector3 Min, Vector3 Max) TransformedBox(Vector3 localCenter, Vector3 halfExtents)
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(localCenter, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return (c - e, c + e);
    }
}

/// <summary>One contact between two colliders, as the components on either side see it.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the object that receives this report.</summary>
    public Collider Collider { get; }
    /// <summary>The collider it touched.</summary>
    public Collider Other { get; }
    public SceneObject OtherObject => Other.Owner;
    public Vector3 Point { get; }
    /// <summary>Points from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; }
    /// <summary>The other side's velocity minus the receiver's, at the moment they met.</summary>
    public Vector3 RelativeVelocity { get; }
}
