/*
 * Builds static scenery meshes in code and supplies the height function that shapes the desert
 * floor. Each mesh method forms a key from its arguments and passes Cached a factory, which runs
 * only when the key is absent, so callers with equal arguments share one Mesh instance. The ground
 * takes its shape from DesertHeight and its colour variation from Noise; both depend on their
 * coordinates alone.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Models;

/// <summary>Low-poly scenery pieces, built once and shared by every scene that shows them.</summary>
public static class Scenery
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>
    /// The key must carry every argument that shapes the mesh, or two variants would share the
    /// first one built. The lock is held while make runs, so threads cannot build the same key
    /// twice. If make throws, nothing is stored and the next call tries again.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    /// <summary>Rolling desert ground with dunes, sand colours varying with height.</summary>
    public static Mesh DesertGround(float size = 900f, int cells = 48) => Cached($"desert{size}:{cells}", () =>
    {
        var sand = Color.Hex("c9a86a");
        var dark = Color.Hex("a5834b");
        var light = Color.Hex("dcc08a");
        return new MeshBuilder().Terrain(size, size, cells, DesertHeight, (x, y, z) =>
        {
            // Heights from -2 to 8 map to 0..1, so flat ground at 0 gets t = 0.2, near the dark
            // end.
            float t = Math.Clamp((y + 2f) / 10f, 0f, 1f);
            var c = Color.Lerp(dark, light, t);
            float n = Noise(x * 0.05f, z * 0.05f);
            return Color.Lerp(c, sand, 0.3f + 0.2f * n);
        }).Build("desert_ground");
    });

    /// <summary>The desert ground's height at a point: flat near the centre where the action is, dunes beyond.</summary>
    public static float DesertHeight(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        // Exactly 0 within 60 units of the origin, which cancels the dunes there; they reach full
        // height at 180.
        float far = Math.Clamp((r - 60f) / 120f, 0f, 1f);
        float dunes = 3.5f * MathF.Sin(x * 0.021f + 1.3f) * MathF.Cos(z * 0.017f) + 2.2f * MathF.Sin((x + z) * 0.035f);
        // The outer rim rises from radius 260 to 400, where it stands 9 to 45 high. The angle's
        // multiplier must stay whole, or the rim would break where Atan2 jumps from pi to -pi.
        float ridge = Math.Clamp((r - 260f) / 140f, 0f, 1f) * 45f * (0.6f + 0.4f * MathF.Sin(MathF.Atan2(z, x) * 5f));
        return far * dunes + ridge;
    }

    /// <summary>A flat-roofed mud-brick house with a door and windows.</summary>
    public static Mesh House(float w, float h, float d, Color wall) => Cached($"house{w}:{h}:{d}:{wall}", () =>
    {
        var b = new MeshBuilder();
        var trim = wall * 0.82f;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall, wall * 1.08f);
        b.Box(new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.3f, 0.5f, d + 0.3f), trim, trim * 1.1f);
        var dark = Color.Hex("2b2118");
        b.Box(new Vector3(0, 1.1f, -d / 2 - 0.02f), new Vector3(1.2f, 2.2f, 0.1f), dark);
        // Steps from -1 to 1, skipping the middle where the door stands.
        for (int i = -1; i <= 1; i += 2)
            b.Box(new Vector3(i * w * 0.28f, h * 0.62f, -d / 2 - 0.02f), new Vector3(0.9f, 0.8f, 0.1f), dark);
        b.Box(new Vector3(w / 2 + 0.02f, h * 0.62f, 0), new Vector3(0.1f, 0.8f, 0.9f), dark);
        return b.Build("house");
    });

    /// <summary>A table-top rock for the horizon.</summary>
    public static Mesh Mesa(float radius, float height, Color color) => Cached($"mesa{radius}:{height}:{color}", () =>
    {
        var b = new MeshBuilder();
        // The lower tier fills 0 to 0.7 of the height and the upper the rest, so their centres and
        // heights must change together.
        b.Cylinder(Matrix4x4.CreateTranslation(0, height * 0.35f, 0), radius, height * 0.7f, 9, color, radius * 0.82f);
        b.Cylinder(Matrix4x4.CreateTranslation(0, height * 0.85f, 0), radius * 0.8f, height * 0.3f, 9, color * 1.08f, radius * 0.7f);
        return b.Build("mesa");
    });

    public static Mesh Palm() => Cached("palm", () =>
    {
        var b = new MeshBuilder();
        var trunk = Color.Hex("7a5a3a");
        var leaf = Color.Hex("4f7a32");
        b.Cylinder(Matrix4x4.CreateTranslation(0, 3f, 0), 0.22f, 6f, 6, trunk, 0.15f);
        for (int i = 0; i < 6; i++)
        {
            // Order matters: the leaf is stretched, pushed out by half its 2.6 length so it hinges
            // at its inner end, tilted so the tip droops, turned to its place in the circle, then
            // raised to the trunk's top.
            var m = Matrix4x4.CreateScale(0.5f, 0.08f, 2.6f) * Matrix4x4.CreateTranslation(0, 0, 1.3f) *
                    Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateRotationY(i * MathF.Tau / 6f) * Matrix4x4.CreateTranslation(0, 6f, 0);
            b.Box(m, Vector3.One, leaf * (0.9f + 0.05f * i));
        }
        return b.Build("palm");
    });

    public static Mesh Crate() => Cached("crate", () =>
    {
        var b = new MeshBuilder();
        var wood = Color.Hex("8c6a3f");
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), wood, wood * 1.1f);
        b.Box(new Vector3(0, 0.5f, -0.51f), new Vector3(0.9f, 0.12f, 0.02f), wood * 0.7f);
        b.Box(new Vector3(0, 0.5f, 0.51f), new Vector3(0.9f, 0.12f, 0.02f), wood * 0.7f);
        return b.Build("crate");
    });

    public static Mesh SandbagWall(float length) => Cached($"sandbags{length}", () =>
    {
        var b = new MeshBuilder();
        var bag = Color.Hex("a08f63");
        // Whole bags only: length 3 gives 3 bags, and anything under 0.8 still gives one.
        int n = Math.Max(1, (int)(length / 0.8f));
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < n - (row % 2); i++)
            {
                // The odd row shifts by half a bag to cover the joints below. For length 3 the
                // bottom row sits at -1.1, -0.3 and 0.5, the middle one at -0.7 and 0.1.
                float x = -length / 2 + 0.4f + i * 0.8f + (row % 2) * 0.4f;
                b.Box(new Vector3(x, 0.2f + row * 0.36f, 0), new Vector3(0.76f, 0.36f, 0.5f), bag * (0.92f + 0.04f * ((i + row) % 3)));
            }
        return b.Build("sandbags");
    });

    /// <summary>A smooth-ish value noise in [0, 1], enough for colour variation.</summary>
    public static float Noise(float x, float z)
    {
        // The two half-weighted sines stay within -1..1, which the next line maps to 0..1.
        float v = MathF.Sin(x * 1.7f + MathF.Cos(z * 1.3f)) * 0.5f + MathF.Sin(z * 2.1f + x * 0.7f) * 0.5f;
        return v * 0.5f + 0.5f;
    }
}
