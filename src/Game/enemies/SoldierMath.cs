using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Small steps the enemy projectiles, soldiers and weapons share.</summary>
internal static class SoldierMath
{
    /// <summary>Whether the segment from a to b passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max) => SegmentEntersBox(a, b, min, max, out _);

    /// <summary>As <see cref="SegmentHitsBox"/>, with the share of the segment (0 to 1) at which it enters the box.</summary>
    public static bool SegmentEntersBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max, out float entry)
    {
        entry = 0f;
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        entry = t0;
        return true;
    }

    /// <summary>A step of at most <paramref name="maxStep"/> towards the target that lands on it exactly rather than passing it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len < 1e-6f) return to;
        return from + d / len * maxStep;
    }

    /// <summary>Starts the main camera's shake when it carries one and it is not already shaking.</summary>
    public static void SwitchOnShake(World world)
    {
        var shake = world.FindWithTag("MainCamera")?.GetComponent<CameraShake>();
        if (shake != null) shake.Enabled = true;
    }

    /// <summary>
    /// The world adds the effects system the first time a shake is switched on; that first time
    /// must not fall in a physics step (trigger contacts), whose pass over the systems it would
    /// upset. Projectiles make sure of it on their first frame.
    /// </summary>
    public static void PrepareShake(World world)
    {
        if (world.FindWithTag("MainCamera")?.GetComponent<CameraShake>() != null) world.System<EffectsSystem>();
    }

    /// <summary>The voice-over player is optional; its cues are dropped quietly when it is not in the scene.</summary>
    public static void Voice(World world, string cue) =>
        world.FindWithTag("interactive_sound")?.SendMessage(cue, SendOptions.DontRequireReceiver);

    public static bool Playing(InGameGUI? hud) => hud == null || hud.Mode == HudMode.Playing;
}
