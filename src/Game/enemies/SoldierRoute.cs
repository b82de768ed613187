using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Route lookups and straight-line steps shared by the route-walking soldiers.</summary>
internal static class SoldierRoute
{
    public static Transform?[]? Of(array_class_of_trans? routes, int id)
    {
        var all = routes?.class_of_trans_array;
        if (all == null || id < 0 || id >= all.Length) return null;
        var route = all[id]?.trasn;
        return route is { Length: > 0 } ? route : null;
    }

    /// <summary>A step towards the goal that lands on it rather than passing it, facing the way walked.</summary>
    public static void StepTowards(Transform t, Vector3 goal, float maxStep)
    {
        var from = t.Position;
        var d = goal - from;
        float len = d.Length();
        t.Position = len <= maxStep || len < 1e-6f ? goal : from + d / len * maxStep;
        var flat = new Vector3(goal.X, t.Position.Y, goal.Z);
        if (Vector3.DistanceSquared(flat, t.Position) > 1e-8f) t.LookAt(flat);
    }
}
