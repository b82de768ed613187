using System.Numerics;

namespace Scopefall.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsSystem.QueriesHitTriggers"/> (off unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sphere cast struck.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>The surface normal at the point, facing back along the ray.</summary>
    public Vector3 Normal;
    /// <summary>World units from the cast's origin.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly SceneObject? Owner => Collider?.Owner;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>Layer-mask helpers: a mask has one bit per <see cref="SceneObject.Layer"/>.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static int Only(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
    public static int AllExcept(int layer) => ~Only(layer);
}

public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics, created on first use.</summary>
    public static PhysicsSystem Physics(this World world)
    {
        var system = world.System<PhysicsSystem>();
        system.Bind(world);
        return system;
    }
}

/// <summary>
/// Queries against the physics of the world being stepped on this thread, for game code that
/// has no world at hand. Outside a world every query misses.
/// </summary>
public static class Physics
{
    public const int AllLayers = LayerMask.Everything;

    private static PhysicsSystem? Current => World.Current?.Physics();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        return Current?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Casts a ray such as <see cref="Camera.ScreenPointToRay"/> gives.</summary>
    public static bool Raycast((Vector3 Origin, Vector3 Direction) ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        return Current?.Linecast(start, end, out hit, layerMask, triggers) ?? false;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        return Current?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Current?.OverlapSphere(center, radius, layerMask, triggers) ?? Array.Empty<Collider>();
}
