using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Steering and destruction steps the vehicles share.</summary>
internal static class VehicleMath
{
    /// <summary>The rotation that looks from <paramref name="from"/> to <paramref name="to"/>, or the current one when they coincide.</summary>
    public static Quaternion LookFrom(Vector3 from, Vector3 to, Quaternion current)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-8f ? current : EulerMath.LookRotation(Vector3.Normalize(d));
    }

    /// <summary>Turns a transform part of the way towards looking at a point.</summary>
    public static void TurnTowards(Transform t, Vector3 target, float factor) =>
        t.Rotation = Quaternion.Slerp(t.Rotation, LookFrom(t.Position, target, t.Rotation), Math.Clamp(factor, 0f, 1f));

    /// <summary>Angle in degrees between the transform's forward axis and the direction to a point.</summary>
    public static float AngleTo(Transform t, Vector3 target)
    {
        var d = target - t.Position;
        if (d.LengthSquared() < 1e-8f) return 0f;
        float c = Math.Clamp(Vector3.Dot(Vector3.Normalize(d), t.Forward), -1f, 1f);
        return MathF.Acos(c) * 180f / MathF.PI;
    }

    /// <summary>The points of a position list, or none when the list or its carrier is missing.</summary>
    public static Transform?[] Points(World world, string tag) =>
        world.FindWithTag(tag)?.GetComponent<class_of_trans>()?.trasn ?? Array.Empty<Transform?>();

    /// <summary>
    /// The end of a destroyed vehicle: the explosion (when there is one), the wreck where the
    /// vehicle stood, and the vehicle gone.
    /// </summary>
    public static void Wreck(Component c, Template? explosion, Template? wreck, bool wreckKeepsRotation)
    {
        var t = c.Transform;
        if (explosion != null) c.Spawn(explosion, t.Position, Quaternion.Identity);
        if (wreck != null) c.Spawn(wreck, t.Position, wreckKeepsRotation ? t.Rotation : Quaternion.Identity);
        c.Destroy(c.Owner);
    }
}
