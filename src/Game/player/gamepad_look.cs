using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The gamepad's right stick as aim: a dead zone round the centre, then a squared response so
/// small deflections aim finely, turned into the mouse counts the look already understands, so
/// the stick follows the zoom, the look speeds and invert Y exactly as the mouse does.
/// </summary>
public static class gamepad_look
{
    /// <summary>Deflections under this share of the stick's travel are rest (worn sticks drift).</summary>
    public const float DeadZone = 0.15f;
    /// <summary>The turn at full deflection with a 60-degree view, in degrees per second.</summary>
    public const float FullTurnDegreesPerSecond = 150f;

    /// <summary>The response: 0 inside the dead zone, rising as the square of the rest of the travel to 1.</summary>
    public static float Curve(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        float a = MathF.Abs(v);
        if (a <= DeadZone) return 0f;
        float t = Math.Min(1f, (a - DeadZone) / (1f - DeadZone));
        return MathF.Sign(v) * t * t;
    }

    /// <summary>This frame's stick as mouse counts (y up, like the mouse's motion).</summary>
    public static Vector2 Counts(InputState input, float dt)
    {
        if (!input.GamepadPresent || dt <= 0f) return Vector2.Zero;
        float perSecond = FullTurnDegreesPerSecond / look_settings.DegreesPerCountAtSixty;
        return new Vector2(Curve(input.GetGamepadAxis(GamepadAxis.RightX)), -Curve(input.GetGamepadAxis(GamepadAxis.RightY))) * perSecond * dt;
    }
}
