using System.Numerics;
using RColor = Raylib_cs.Color;
using EColor = Scopefall.Engine.Color;

namespace Scopefall.App.Render;

internal static class Conv
{
    /// <summary>The engine's left-handed point in the GPU's right-handed space.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static readonly Matrix4x4 S = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>An engine world matrix as raylib wants it: mirrored, and transposed into its column-vector layout.</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engineWorld) => Matrix4x4.Transpose(S * engineWorld * S);

    public static RColor Color(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
