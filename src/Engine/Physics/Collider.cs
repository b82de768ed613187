using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// A shape on a scene object that the physics world knows. The concrete shapes and the
/// physics system that moves them live beside this file.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts but never pushes.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>True when a rigid body moves this collider; false for static scenery.</summary>
    public bool HasRigidbody { get; internal set; }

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
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
