using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Models;

/// <summary>
/// The tropical islands' own pieces: the fortress's concrete works, its masts, the jetty and
/// fuel depot, stilt huts and palms. Pivots sit on the ground at the footprint's centre and
/// fronts face -Z, as with the other level props. Every piece is a handful of boxes and
/// cylinders: the islands are seen through a scope from far away, where a bold outline reads
/// better than detail.
/// </summary>
public static class IslandProps
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    public static readonly Color Concrete = Color.Hex("9a968a");
    private static readonly Color Slit = Color.Hex("1c1c1a");
    private static readonly Color Steel = Color.Hex("4a4d50");
    private static readonly Color Plank = Color.Hex("8a6a48");

    /// <summary>
    /// A squat concrete pillbox with a dark firing slit along its front and a thick roof slab
    /// overhanging it; a foundation reaches below the ground for sloping sites.
    /// </summary>
    public static Mesh Bunker(float w, float d) => Cached($"bunker{w}:{d}", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(w, 3.2f, d), Concrete * 0.92f);
        b.Box(new Vector3(0, 2.35f, 0), new Vector3(w + 0.8f, 0.7f, d + 0.8f), Concrete, Concrete * 1.06f);
        b.Box(new Vector3(0, 1.45f, -d / 2 - 0.02f), new Vector3(w * 0.7f, 0.35f, 0.1f), Slit);
        b.Box(new Vector3(w / 2 + 0.02f, 1.45f, 0), new Vector3(0.1f, 0.35f, d * 0.5f), Slit);
        b.Box(new Vector3(-w / 2 - 0.02f, 0.9f, d * 0.2f), new Vector3(0.1f, 1.8f, 1.0f), Slit);
        return b.Build("island_bunker");
    });

    /// <summary>A round concrete gun pit with a heavy gun on a turntable, its barrel raised towards the sea (-Z).</summary>
    public static Mesh GunEmplacement() => Cached("gun_pit", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.3f, 0), 4.2f, 1.8f, 10, Concrete * 0.95f, 4f);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 1.3f, 0), 1.4f, 0.6f, 8, Steel);
        b.Box(new Vector3(0, 2.0f, 0.2f), new Vector3(1.8f, 1.1f, 2.2f), Steel * 1.1f);
        var barrel = Matrix4x4.CreateRotationX(-MathF.PI / 2 + 0.25f) * Matrix4x4.CreateTranslation(0, 2.3f, -2.6f);
        b.Cylinder(barrel, 0.22f, 4.6f, 6, Steel * 0.8f, 0.18f);
        return b.Build("gun_pit");
    });

    /// <summary>A tall guyed radio mast: a thin tapering lattice (a square tube), a red-and-white top and cross arms.</summary>
    public static Mesh RadioMast(float height) => Cached($"mast{height}", () =>
    {
        var b = new MeshBuilder();
        var red = Color.Hex("b8372c");
        var white = Color.Hex("e4e2dc");
        int bands = 5;
        for (int i = 0; i < bands; i++)
        {
            float h = height / bands, y = h * (i + 0.5f);
            float r0 = 0.7f - 0.45f * i / bands, r1 = 0.7f - 0.45f * (i + 1) / bands;
            b.Cylinder(Matrix4x4.CreateTranslation(0, y, 0), r0, h, 4, i % 2 == 0 ? red : white, r1);
        }
        for (int i = 1; i <= 2; i++)
            b.Box(new Vector3(0, height * (0.55f + 0.2f * i), 0), new Vector3(3.2f - i, 0.12f, 0.12f), Steel);
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(2.4f, 0.8f, 2.4f), Concrete);
        return b.Build("radio_mast");
    });

    /// <summary>A plank jetty on posts, centred on its pivot and running along Z, its head (with the mooring bollards) at -Z.</summary>
    public static Mesh Jetty(float length) => Cached($"jetty{length}", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(4f, 0.35f, length), Plank, Plank * 1.08f);
        for (float z = length / 2 - 3f; z > -length / 2; z -= 6f)
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * 1.8f, -0.5f, z), new Vector3(0.35f, 3f, 0.35f), Plank * 0.7f);
        for (int s = -1; s <= 1; s += 2) b.Cylinder(Matrix4x4.CreateTranslation(s * 1.6f, 1.5f, -length / 2 + 0.8f), 0.22f, 0.7f, 6, Steel);
        return b.Build("jetty");
    });

    /// <summary>An upright fuel tank of the depot: a squat cylinder with a darker roof cone and a ladder stripe.</summary>
    public static Mesh StorageTank(float radius, float height) => Cached($"stank{radius}:{height}", () =>
    {
        var b = new MeshBuilder();
        var paint = Color.Hex("c9c4b4");
        b.Cylinder(Matrix4x4.CreateTranslation(0, height / 2 - 0.5f, 0), radius, height + 1f, 10, paint);
        b.Cylinder(Matrix4x4.CreateTranslation(0, height + 0.4f, 0), radius, 0.8f, 10, paint * 0.75f, radius * 0.3f);
        b.Box(new Vector3(0, height / 2, -radius - 0.05f), new Vector3(0.5f, height, 0.1f), Color.Hex("b8372c"));
        return b.Build("storage_tank");
    });

    /// <summary>A fisherman's hut on stilts with a steep thatched roof.</summary>
    public static Mesh StiltHut() => Cached("stilt_hut", () =>
    {
        var b = new MeshBuilder();
        var wall = Color.Hex("a88a5c");
        var thatch = Color.Hex("c2a461");
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(i % 2 == 0 ? -1.6f : 1.6f, 0.4f, i < 2 ? -1.4f : 1.4f), new Vector3(0.25f, 2.4f, 0.25f), Plank * 0.7f);
        b.Box(new Vector3(0, 1.7f, 0), new Vector3(4f, 0.25f, 3.6f), Plank);
        b.Box(new Vector3(0, 2.9f, 0), new Vector3(3.4f, 2.2f, 3f), wall);
        b.Box(new Vector3(0.6f, 2.7f, -1.52f), new Vector3(0.9f, 1.6f, 0.06f), Slit);
        LevelProps.Prism(b, Matrix4x4.CreateTranslation(0, 4f, 0), 4.6f, 4.2f, 2.4f, thatch, thatch * 0.9f);
        return b.Build("stilt_hut");
    });

    /// <summary>
    /// A coconut palm whose trunk leans and bends, fronds drooping from the crown: each seed
    /// gives another lean, so a grove of a few variants does not look planted in rows.
    /// </summary>
    public static Mesh Palm(float height, int seed) => Cached($"tpalm{height}:{seed}", () =>
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        var trunk = Color.Hex("8a6c48");
        var leaf = Color.Lerp(Color.Hex("3f7a2a"), Color.Hex("5f9a34"), (float)rnd.NextDouble());
        float lean = 0.12f + 0.18f * (float)rnd.NextDouble(), dir = (float)rnd.NextDouble() * MathF.Tau;
        var top = Vector3.Zero;
        const int Segments = 2;
        for (int i = 0; i < Segments; i++)
        {
            float seg = height / Segments;
            // Each segment leans a little more than the one below: the curve of a palm bent by the trade wind.
            float tilt = lean * (i + 1) / Segments * 1.6f;
            var axis = Vector3.Normalize(new Vector3(MathF.Sin(dir) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Cos(dir) * MathF.Sin(tilt)));
            var up = Vector3.UnitY;
            var rot = Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(up, axis) + new Vector3(1e-5f, 0, 0)), MathF.Acos(Math.Clamp(Vector3.Dot(up, axis), -1f, 1f)));
            var mid = top + axis * seg / 2;
            b.Cylinder(rot * Matrix4x4.CreateTranslation(mid), 0.26f - 0.05f * i, seg + 0.1f, 4, trunk * (0.9f + 0.06f * i), 0.21f - 0.05f * i);
            top += axis * seg;
        }
        // Six fronds as flat quads: a box's far sides are never seen through a scope.
        for (int i = 0; i < 6; i++)
        {
            float yaw = i * MathF.Tau / 6f + (float)rnd.NextDouble() * 0.3f;
            var m = Matrix4x4.CreateScale(0.7f, 0.07f, 3.2f) * Matrix4x4.CreateTranslation(0, 0, 1.5f) *
                    Matrix4x4.CreateRotationX(0.45f + 0.2f * (i % 2)) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(top);
            Vector3 P(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), m);
            var c = leaf * (0.88f + 0.04f * (i % 3));
            b.Quad(P(-0.5f, -0.5f), P(-0.5f, 0.5f), P(0.5f, 0.5f), P(0.5f, -0.5f), c);
            b.Quad(P(0.5f, -0.5f), P(0.5f, 0.5f), P(-0.5f, 0.5f), P(-0.5f, -0.5f), c * 0.8f);
        }
        return b.Build("tropical_palm");
    });

    /// <summary>
    /// A sandbag wall two bags high (knee height): cover a soldier crouches behind, yet low
    /// enough that a post far off and not much higher still sees his hips over it.
    /// </summary>
    public static Mesh LowSandbags(float length) => Cached($"lowbags{length}", () =>
    {
        var b = new MeshBuilder();
        var bag = Color.Hex("a08f63");
        int n = Math.Max(1, (int)(length / 0.8f));
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < n - row; i++)
                b.Box(new Vector3(-length / 2 + 0.4f + i * 0.8f + row * 0.4f, 0.18f + row * 0.34f, 0), new Vector3(0.76f, 0.34f, 0.5f), bag * (0.92f + 0.04f * ((i + row) % 3)));
        return b.Build("low_sandbags");
    });

    /// <summary>A low green shrub: two squashed lumps, for the undergrowth between the palms.</summary>
    public static Mesh Shrub(float size) => Cached($"shrub{size}", () =>
    {
        var b = new MeshBuilder();
        var leaf = Color.Hex("3d6b2c");
        b.Sphere(Matrix4x4.CreateScale(size, size * 0.6f, size) * Matrix4x4.CreateTranslation(0, size * 0.3f, 0), 1f, 6, leaf);
        b.Sphere(Matrix4x4.CreateScale(size * 0.6f, size * 0.45f, size * 0.6f) * Matrix4x4.CreateTranslation(size * 0.6f, size * 0.35f, size * 0.2f), 1f, 5, leaf * 1.12f);
        return b.Build("shrub");
    });
}
