using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Models;

/// <summary>
/// The buildings and props of the burning city. A piece that glows comes in two meshes: its
/// <c>Body</c>, drawn lit like any scenery, and its <c>Glow</c> (flames, fire-lit windows, lamp
/// heads, the light they throw on the ground), drawn unlit so it keeps its colour in the dark.
/// Pivots stand on the ground at the centre of the footprint; fronts face -Z.
/// </summary>
public static class CityProps
{
    private static readonly Dictionary<string, (Mesh Body, Mesh Glow)> Pairs = new();
    private static readonly Dictionary<string, Mesh> Singles = new();

    private static (Mesh Body, Mesh Glow) Cached(string key, Func<(Mesh, Mesh)> make)
    {
        lock (Pairs)
        {
            if (!Pairs.TryGetValue(key, out var m)) Pairs[key] = m = make();
            return m;
        }
    }

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Singles)
        {
            if (!Singles.TryGetValue(key, out var m)) Singles[key] = m = make();
            return m;
        }
    }

    public static readonly Color FireCore = Color.Hex("ffe07a");
    public static readonly Color FireMid = Color.Hex("ff8c1f");
    public static readonly Color FireEdge = Color.Hex("d2481a");
    /// <summary>The light a fire throws on the ground round it: dim enough to read as light, not as paint.</summary>
    public static readonly Color FirePool = Color.Hex("5a2a12");
    public static readonly Color WindowFire = Color.Hex("ff9a3c");
    public static readonly Color WindowWarm = Color.Hex("c8873e");
    public static readonly Color LampGlow = Color.Hex("ffe4a6");
    public static readonly Color Soot = Color.Hex("24211f");
    private static readonly Color DarkPane = Color.Hex("1c1f26");
    private static readonly Color Steel = Color.Hex("3a3d40");

    private const float Storey = 3f;

    /// <summary>A pane on a face: the face matrix puts the face's plane at z = 0, its outside towards -Z.</summary>
    private static void Pane(MeshBuilder b, Matrix4x4 face, float x, float y, float w, float h, Color c)
    {
        Vector3 P(float px, float py) => Vector3.Transform(new Vector3(px, py, 0), face);
        b.Quad(P(x + w / 2, y - h / 2), P(x - w / 2, y - h / 2), P(x - w / 2, y + h / 2), P(x + w / 2, y + h / 2), c);
    }

    /// <summary>A balcony slab sticking out of a face: only its top and front are ever seen.</summary>
    private static void Balcony(MeshBuilder b, Matrix4x4 m, Color c)
    {
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        b.Quad(P(-1f, 0, -1f), P(-1f, 0, 0), P(1f, 0, 0), P(1f, 0, -1f), c * 1.1f);
        b.Quad(P(1f, -0.15f, -1f), P(-1f, -0.15f, -1f), P(-1f, 0, -1f), P(1f, 0, -1f), c);
    }

    /// <summary>The four outer faces of a w by d box: each face's matrix and its width.</summary>
    private static IEnumerable<(Matrix4x4 Face, float Width, bool Front)> Faces(float w, float d)
    {
        for (int k = 0; k < 4; k++)
        {
            float half = k % 2 == 0 ? d / 2 : w / 2;
            float width = k % 2 == 0 ? w : d;
            yield return (Matrix4x4.CreateTranslation(0, 0, -half - 0.03f) * Matrix4x4.CreateRotationY(k * MathF.PI / 2), width, k == 0);
        }
    }

    /// <summary>A four-sided pyramid standing on the matrix's origin: the cheapest solid that reads as a tongue of flame from every side.</summary>
    private static void Spike(MeshBuilder b, Matrix4x4 m, float radius, float height, Color c)
    {
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        var top = P(0, height, 0);
        var centre = P(0, height * 0.25f, 0);
        var q = new[] { P(-radius, 0, 0), P(0, 0, radius), P(radius, 0, 0), P(0, 0, -radius) };
        for (int i = 0; i < 4; i++) b.TriangleOutward(q[i], q[(i + 1) % 4], top, c, centre);
    }

    /// <summary>A tongue of flame: an outer spike with brighter ones inside and a few tilted tips round it.</summary>
    public static void Flame(MeshBuilder b, Matrix4x4 m, float size)
    {
        Spike(b, m, size * 0.42f, size, FireEdge);
        Spike(b, Matrix4x4.CreateRotationY(0.8f) * m, size * 0.32f, size * 0.85f, FireMid);
        Spike(b, m, size * 0.2f, size * 0.5f, FireCore);
        for (int i = 0; i < 3; i++)
        {
            var tip = Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(size * 0.28f, size * 0.1f, 0) * Matrix4x4.CreateRotationY(i * MathF.Tau / 3f + 0.4f);
            Spike(b, tip * m, size * 0.13f, size * 0.6f, FireMid);
        }
    }

    /// <summary>
    /// The warm pool a fire throws on the ground: a flat hexagon just above it. One layer only:
    /// every pixel of it is drawn a second time over the ground.
    /// </summary>
    public static void Pool(MeshBuilder b, Matrix4x4 m, float radius, Color c)
    {
        var centre = Vector3.Transform(new Vector3(0, 0.04f, 0), m);
        for (int i = 0; i < 6; i++)
        {
            float a0 = i * MathF.Tau / 6f, a1 = (i + 1) * MathF.Tau / 6f;
            var p0 = Vector3.Transform(new Vector3(MathF.Sin(a0) * radius, 0.04f, MathF.Cos(a0) * radius), m);
            var p1 = Vector3.Transform(new Vector3(MathF.Sin(a1) * radius, 0.04f, MathF.Cos(a1) * radius), m);
            // Wound to face up (clockwise seen from above).
            b.Triangle(centre, p0, p1, c);
        }
    }

    /// <summary>A small flame licking out of a window: two spikes.</summary>
    private static void WindowFlame(MeshBuilder b, Matrix4x4 m)
    {
        Spike(b, m, 0.45f, 1.3f, FireEdge);
        Spike(b, Matrix4x4.CreateRotationY(0.8f) * m, 0.28f, 0.9f, FireCore);
    }

    /// <summary>
    /// A block of flats of the given storeys: a window grid on every face, shop fronts on the
    /// ground floor, a few balconies, a stair house and water tank on the roof. A few windows burn
    /// (their frames sooted, flames licking out) and a few glow from fires further in.
    /// When ruined, the upper storeys are broken off to jagged stumps of wall.
    /// </summary>
    public static (Mesh Body, Mesh Glow) FlatBlock(float w, float d, int storeys, Color wall, int seed, bool ruined = false) =>
        Cached($"flats{w}:{d}:{storeys}:{wall}:{seed}:{ruined}", () =>
        {
            var rnd = new Random(seed);
            var b = new MeshBuilder();
            var g = new MeshBuilder();
            int whole = ruined ? Math.Max(1, storeys - 2) : storeys;
            float h = whole * Storey;
            b.Box(new Vector3(0, (h - 1f) / 2, 0), new Vector3(w, h + 1f, d), wall, wall * 0.7f);
            // A band between the storeys.
            for (int s = 1; s < whole; s++)
                b.Box(new Vector3(0, s * Storey, 0), new Vector3(w + 0.12f, 0.18f, d + 0.12f), wall * 0.82f);
            if (!ruined)
            {
                b.Box(new Vector3(0, h + 0.35f, 0), new Vector3(w + 0.2f, 0.7f, d + 0.2f), wall * 0.85f, wall * 0.55f);
                b.Box(new Vector3(w * 0.25f, h + 1.3f, d * 0.1f), new Vector3(3f, 2.6f, 3f), wall * 0.9f);
                b.Cylinder(Matrix4x4.CreateTranslation(-w * 0.28f, h + 1.6f, 0), 1.1f, 2f, 6, Steel);
            }
            else
            {
                // Stumps of the broken storeys: pieces of the outer walls left standing.
                foreach (var (face, width, _) in Faces(w, d))
                {
                    int pieces = Math.Max(2, (int)(width / 4f));
                    for (int i = 0; i < pieces; i++)
                    {
                        if (rnd.NextDouble() < 0.35) continue;
                        float x = -width / 2 + width * (i + 0.5f) / pieces;
                        float ph = (float)(0.8 + rnd.NextDouble() * (storeys - whole) * Storey);
                        var m = Matrix4x4.CreateTranslation(x, h + ph / 2, 0.3f) * face;
                        b.Box(m, new Vector3(width / pieces * 0.9f, ph, 0.5f), wall * 0.9f, Soot);
                    }
                }
                b.Box(new Vector3(0, h + 0.1f, 0), new Vector3(w - 1f, 0.3f, d - 1f), Color.Hex("3a3632"));
            }
            int k = 0;
            foreach (var (face, width, front) in Faces(w, d))
            {
                // The back (+Z) has its windows in pairs with a blind wall between: it is seen far less.
                bool back = k++ == 2;
                int cols = Math.Max(1, (int)(width / (back ? 6.4f : 3.2f)));
                for (int s = 0; s < whole; s++)
                    for (int c = 0; c < cols; c++)
                    {
                        float x = -width / 2 + width * (c + 0.5f) / cols;
                        float y = s * Storey + 1.7f;
                        if (s == 0 && front)
                        {
                            // Shop fronts: wide dark openings, now and then one still burning inside.
                            bool burning = rnd.NextDouble() < 0.12;
                            Pane(burning ? g : b, face, x, 1.3f, width / cols * 0.8f, 2.2f, burning ? WindowFire : DarkPane);
                            continue;
                        }
                        double r = rnd.NextDouble();
                        if (r < 0.04)
                        {
                            Pane(b, face, x, y + 0.3f, 1.8f, 2.4f, Soot);
                            Pane(g, face, x, y, 1.1f, 1.3f, WindowFire);
                            WindowFlame(g, Matrix4x4.CreateTranslation(x, y + 0.5f, -0.35f) * face);
                        }
                        else if (r < 0.13) Pane(g, face, x, y, 1.1f, 1.3f, r < 0.09 ? WindowFire : WindowWarm);
                        // Unlit windows on the ends and the back are left to the night: at scope
                        // range they read as wall, and every pane is another layer of pixels.
                        else if (front || r > 0.6) Pane(b, face, x, y, 1.1f, 1.3f, DarkPane);
                        if (front && s > 0 && r > 0.8)
                            Balcony(b, Matrix4x4.CreateTranslation(x, s * Storey + 0.88f, 0) * face, wall * 0.75f);
                    }
            }
            return (b.Build("flat_block"), g.Build("flat_block_glow"));
        });

    /// <summary>The height of a block's collider: its whole storeys (the broken stumps are open to bullets).</summary>
    public static float BlockHeight(int storeys, bool ruined) => (ruined ? Math.Max(1, storeys - 2) : storeys) * Storey;

    /// <summary>A fire on the ground: charred debris, flames and the pool of light round them.</summary>
    public static (Mesh Body, Mesh Glow) GroundFire(float size, int seed) => Cached($"fire{size}:{seed}", () =>
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        var g = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            var m = Matrix4x4.CreateRotationZ((float)rnd.NextDouble() * 0.6f - 0.3f) * Matrix4x4.CreateRotationY((float)rnd.NextDouble() * 3f)
                * Matrix4x4.CreateTranslation((float)rnd.NextDouble() * size - size / 2, 0.15f, (float)rnd.NextDouble() * size - size / 2);
            b.Box(m, new Vector3(size * 0.7f, 0.25f, 0.3f), Soot);
        }
        Flame(g, Matrix4x4.Identity, size * 1.4f);
        Flame(g, Matrix4x4.CreateTranslation(size * 0.35f, 0, size * 0.2f), size * 0.9f);
        Flame(g, Matrix4x4.CreateTranslation(-size * 0.3f, 0, -size * 0.25f), size * 0.8f);
        Pool(g, Matrix4x4.Identity, size * 3.2f, FirePool);
        return (b.Build("ground_fire"), g.Build("ground_fire_glow"));
    });

    /// <summary>A street lamp with its arm over the road (towards -Z); a working one glows.</summary>
    public static (Mesh Body, Mesh Glow) StreetLamp(bool lit) => Cached($"lamp{lit}", () =>
    {
        var b = new MeshBuilder();
        var g = new MeshBuilder();
        b.Box(new Vector3(0, 3.5f, 0), new Vector3(0.2f, 7f, 0.2f), Steel);
        b.Box(new Vector3(0, 6.9f, -0.9f), new Vector3(0.12f, 0.12f, 1.9f), Steel);
        b.Box(new Vector3(0, 6.8f, -1.8f), new Vector3(0.5f, 0.2f, 0.7f), Steel * 0.8f);
        if (lit) g.Box(new Vector3(0, 6.66f, -1.8f), new Vector3(0.42f, 0.08f, 0.6f), LampGlow);
        return (b.Build("street_lamp"), g.Build("street_lamp_glow"));
    });

    /// <summary>A heap of broken concrete: tilted slabs and a few bent bars sticking out.</summary>
    public static Mesh Rubble(float size, int seed) => Cached($"rubble{size}:{seed}", () =>
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        var concrete = Color.Hex("55524c");
        b.Cylinder(Matrix4x4.CreateTranslation(0, size * 0.2f, 0), size * 0.6f, size * 0.4f, 6, concrete * 0.8f, size * 0.2f);
        for (int i = 0; i < 5; i++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau, r = (float)rnd.NextDouble() * size * 0.45f;
            var m = Matrix4x4.CreateRotationX((float)rnd.NextDouble() * 0.9f - 0.45f) * Matrix4x4.CreateRotationY(a)
                * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, size * (0.15f + 0.2f * (float)rnd.NextDouble()), MathF.Sin(a) * r);
            var shade = concrete * (0.75f + 0.3f * (float)rnd.NextDouble());
            b.Box(m, new Vector3(size * 0.5f, size * 0.12f, size * 0.35f), shade, shade * 1.1f);
        }
        for (int i = 0; i < 2; i++)
            b.Box(Matrix4x4.CreateRotationZ(0.6f + i * 0.4f) * Matrix4x4.CreateTranslation(i * 0.3f - 0.3f, size * 0.45f, 0.1f * i), new Vector3(0.05f, size * 0.6f, 0.05f), Color.Hex("5a3a2a"));
        return b.Build("rubble");
    });

    /// <summary>A concrete road barrier along X, a little under a metre high.</summary>
    public static Mesh Barrier(float length) => Cached($"barrier{length}", () =>
    {
        var b = new MeshBuilder();
        var concrete = Color.Hex("8a8680");
        b.Box(new Vector3(0, 0.2f, 0), new Vector3(length, 0.4f, 0.7f), concrete * 0.9f);
        b.Box(new Vector3(0, 0.65f, 0), new Vector3(length, 0.5f, 0.35f), concrete, concrete * 1.1f);
        for (float x = -length / 2 + 0.6f; x < length / 2; x += 1.6f)
            b.Box(new Vector3(x, 0.55f, -0.19f), new Vector3(0.5f, 0.3f, 0.02f), Color.Hex("b8452c"));
        return b.Build("road_barrier");
    });

    /// <summary>A steel anti-tank obstacle: three crossed girders.</summary>
    public static Mesh Hedgehog() => Cached("hedgehog", () =>
    {
        var b = new MeshBuilder();
        var rust = Color.Hex("4a3a30");
        for (int i = 0; i < 3; i++)
        {
            var m = Matrix4x4.CreateRotationZ(0.9f) * Matrix4x4.CreateRotationY(i * MathF.Tau / 3f) * Matrix4x4.CreateTranslation(0, 0.7f, 0);
            b.Box(m, new Vector3(0.2f, 2.1f, 0.2f), rust);
        }
        return b.Build("hedgehog");
    });

    /// <summary>The river bridge along Z: a deck with kerbs and railings on four piers, spanning the given length.</summary>
    public static Mesh Bridge(float length, float width, float pierDepth) => Cached($"bridge{length}:{width}:{pierDepth}", () =>
    {
        var b = new MeshBuilder();
        var concrete = Color.Hex("77736c");
        b.Box(new Vector3(0, -0.4f, 0), new Vector3(width, 0.8f, length), concrete * 0.85f, Color.Hex("34322f"));
        for (int s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(s * (width / 2 - 0.3f), 0.15f, 0), new Vector3(0.6f, 0.3f, length), concrete);
            b.Box(new Vector3(s * (width / 2 - 0.3f), 1.0f, 0), new Vector3(0.1f, 0.1f, length), Steel);
            for (float z = -length / 2; z <= length / 2; z += 3f)
                b.Box(new Vector3(s * (width / 2 - 0.3f), 0.6f, z), new Vector3(0.1f, 0.9f, 0.1f), Steel);
        }
        for (int i = 0; i < 2; i++)
        {
            float z = (i == 0 ? -1 : 1) * length * 0.2f;
            b.Box(new Vector3(0, -0.8f - pierDepth / 2, z), new Vector3(width * 0.7f, pierDepth, 2.4f), concrete * 0.8f);
        }
        return b.Build("bridge");
    });

    /// <summary>The plaza's monument: a stepped plinth and a broken column on it.</summary>
    public static Mesh Monument() => Cached("monument", () =>
    {
        var b = new MeshBuilder();
        var stone = Color.Hex("9a948a");
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(8f, 0.6f, 8f), stone * 0.85f);
        b.Box(new Vector3(0, 0.9f, 0), new Vector3(6f, 0.6f, 6f), stone * 0.9f);
        b.Box(new Vector3(0, 2.6f, 0), new Vector3(3f, 2.8f, 3f), stone);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 6.5f, 0), 0.9f, 5f, 8, stone * 1.05f, 0.8f);
        b.Box(Matrix4x4.CreateRotationZ(1.3f) * Matrix4x4.CreateTranslation(2.8f, 4.5f, 1.5f), new Vector3(1.6f, 3.2f, 1.6f), stone * 0.95f);
        return b.Build("monument");
    });

    /// <summary>
    /// The high-rise of the long-range post: storeys below and above an open, blown-out floor the
    /// rifleman fires from, with the corner pillars carrying the upper part.
    /// </summary>
    public static (Mesh Body, Mesh Glow) HighRise(float w, float d, int below, int above, Color wall) => Cached($"highrise{w}:{d}:{below}:{above}:{wall}", () =>
    {
        var b = new MeshBuilder();
        var g = new MeshBuilder();
        var rnd = new Random(23);
        float floor = below * Storey, top = floor + Storey + above * Storey;
        b.Box(new Vector3(0, (floor - 1f) / 2, 0), new Vector3(w, floor + 1f, d), wall, Color.Hex("4a4640"));
        b.Box(new Vector3(0, (floor + Storey + top) / 2, 0), new Vector3(w, top - floor - Storey, d), wall, wall * 0.8f);
        // Pillars at the corners and the back wall of the open floor.
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3((i % 2 == 0 ? -1 : 1) * (w / 2 - 0.4f), floor + Storey / 2, (i < 2 ? -1 : 1) * (d / 2 - 0.4f)), new Vector3(0.8f, Storey, 0.8f), wall * 0.9f);
        b.Box(new Vector3(0, floor + Storey / 2, d / 2 - 0.2f), new Vector3(w, Storey, 0.4f), wall * 0.8f);
        b.Box(new Vector3(0, floor + 0.45f, -d / 2 + 0.3f), new Vector3(w, 0.9f, 0.3f), wall * 0.75f, Soot);
        foreach (var (face, width, _) in Faces(w, d))
        {
            int cols = Math.Max(1, (int)(width / 3.2f));
            for (int s = 0; s < below + 1 + above; s++)
            {
                if (s == below) continue;
                for (int c = 0; c < cols; c++)
                {
                    float x = -width / 2 + width * (c + 0.5f) / cols;
                    double r = rnd.NextDouble();
                    Pane(r < 0.08 ? g : b, face, x, s * Storey + 1.7f, 1.1f, 1.3f, r < 0.08 ? WindowWarm : DarkPane);
                }
            }
        }
        b.Box(new Vector3(0, top + 0.35f, 0), new Vector3(w + 0.2f, 0.7f, d + 0.2f), wall * 0.8f);
        b.Box(new Vector3(w * 0.3f, top + 2f, 0), new Vector3(0.15f, 4f, 0.15f), Steel);
        return (b.Build("high_rise"), g.Build("high_rise_glow"));
    });

    /// <summary>A dark tower block for the skyline: a plain box with a scatter of lit windows on its front.</summary>
    public static (Mesh Body, Mesh Glow) SkylineTower(float w, float h, int seed) => Cached($"skyline{w}:{h}:{seed}", () =>
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder().Box(new Vector3(0, h / 2 - 5f, 0), new Vector3(w, h + 10f, w), Color.Hex("2c2e34"), Color.Hex("202228"));
        var g = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            float x = (float)(rnd.NextDouble() - 0.5) * w * 0.8f, y = (float)rnd.NextDouble() * h * 0.9f;
            Pane(g, Matrix4x4.CreateTranslation(0, 0, -w / 2 - 0.1f), x, y, w * 0.12f, 2.5f, rnd.NextDouble() < 0.5 ? WindowFire : WindowWarm);
        }
        return (b.Build("skyline_tower"), g.Build("skyline_tower_glow"));
    });
}
