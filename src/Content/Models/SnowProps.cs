using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Models;

/// <summary>
/// The buildings and props of the snowy mountain base. Like <see cref="LevelProps"/>, each piece
/// is one merged mesh with its pivot on the ground at the centre of its footprint and its front
/// facing -Z. Snow lies on whatever faces up: <see cref="Snowed"/> whitens those faces of any
/// mesh, so the shared props (towers, crates, sandbags) join the setting without copies.
/// </summary>
public static class SnowProps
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

    public static readonly Color Snow = Color.Hex("e9eef2");
    private static readonly Color Dark = Color.Hex("23282c");
    private static readonly Color Concrete = Color.Hex("8e9296");
    private static readonly Color Olive = Color.Hex("5d6552");

    /// <summary>
    /// The mesh with snow on every face that looks up more steeply than the threshold (the Y of
    /// its normal); a little of the face's own colour shows through so edges stay readable.
    /// </summary>
    public static Mesh Snowed(Mesh mesh, float threshold = 0.6f) => Cached($"snowed:{mesh.Name}:{mesh.GetHashCode()}:{threshold}", () =>
    {
        var colours = (Color[])mesh.Colors.Clone();
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (mesh.Normals[idx[t]].Y < threshold) continue;
            var c = Color.Lerp(mesh.Colors[idx[t]], Snow, 0.88f);
            colours[idx[t]] = colours[idx[t + 1]] = colours[idx[t + 2]] = c;
        }
        return new Mesh(mesh.Name + "_snowed", mesh.Vertices, mesh.Normals, colours, mesh.Indices);
    });

    /// <summary>A spruce: a trunk and three dark tiers, each tier's upper part white with snow.</summary>
    public static Mesh SnowPine(float h) => Cached($"spine{h}", () =>
    {
        var b = new MeshBuilder();
        var needles = Color.Hex("2c4a34");
        // Fewer sides than the valley conifer: a forest of these is the setting's largest triangle count.
        b.Cylinder(Matrix4x4.CreateTranslation(0, h * 0.12f, 0), 0.2f * h / 8f, h * 0.24f, 4, Color.Hex("4e3b2c"));
        for (int i = 0; i < 3; i++)
        {
            float y = h * (0.2f + 0.24f * i);
            float r = h * (0.3f - 0.075f * i);
            float th = h * 0.38f;
            b.Cylinder(Matrix4x4.CreateTranslation(0, y + th / 2, 0), r, th, 6, needles * (0.9f + 0.07f * i), 0f);
            // The snow cap: the tier's top half, a hair wider so it shows over the needles.
            b.Cylinder(Matrix4x4.CreateTranslation(0, y + th * 0.75f + 0.02f, 0), r * 0.53f, th * 0.5f, 5, Snow * (0.95f + 0.02f * i), 0f);
        }
        return b.Build("snow_pine");
    });

    /// <summary>A boulder with snow on its top faces.</summary>
    public static Mesh SnowRock(float size, int seed) => Snowed(LevelProps.Rock(size, seed), 0.45f);

    /// <summary>A long barracks hut along X: plank walls on a concrete footing, a snow-laden pitched roof, door, windows and a stovepipe.</summary>
    public static Mesh Barracks(float w, float d, Color wall) => Cached($"barracks{w}:{d}:{wall}", () =>
    {
        var b = new MeshBuilder();
        float h = 3.2f;
        b.Box(new Vector3(0, (h - 1.5f) / 2, 0), new Vector3(w, h + 1.5f, d), wall);
        b.Box(new Vector3(0, -0.3f, 0), new Vector3(w + 0.3f, 1.2f, d + 0.3f), Concrete);
        LevelProps.Prism(b, Matrix4x4.CreateTranslation(0, h, 0), w + 0.8f, d + 1.0f, d * 0.32f, Snow, wall * 0.92f);
        b.Box(new Vector3(w * 0.32f, h + d * 0.3f, d * 0.18f), new Vector3(0.35f, 1.6f, 0.35f), Dark);
        b.Box(new Vector3(0, 1.05f, -d / 2 - 0.04f), new Vector3(1.2f, 2.1f, 0.1f), Dark * 1.4f);
        b.Box(new Vector3(0, 2.3f, -d / 2 - 0.35f), new Vector3(2f, 0.12f, 0.7f), Snow);
        int windows = Math.Max(2, (int)(w / 3f));
        for (int i = 0; i < windows; i++)
        {
            float x = -w / 2 + w * (i + 0.5f) / windows;
            if (MathF.Abs(x) < 1.3f) continue;
            b.Box(new Vector3(x, 1.9f, -d / 2 - 0.03f), new Vector3(0.9f, 0.8f, 0.1f), Color.Hex("3a4e5c"));
            b.Box(new Vector3(x, 1.9f, d / 2 + 0.03f), new Vector3(0.9f, 0.8f, 0.1f), Color.Hex("3a4e5c"));
        }
        return b.Build("barracks");
    });

    /// <summary>A round-roofed vehicle shed along Z, half a lying cylinder, with dark doors at its -Z end.</summary>
    public static Mesh Quonset(float radius, float length) => Cached($"quonset{radius}:{length}", () =>
    {
        var b = new MeshBuilder();
        var metal = Color.Hex("7b8480");
        b.Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2), radius, length, 12, metal);
        b.Box(new Vector3(0, radius * 0.35f, -length / 2 - 0.05f), new Vector3(radius * 1.1f, radius * 0.7f, 0.1f), Dark);
        return Snowed(b.Build("quonset"), 0.5f);
    });

    /// <summary>The radar station: a concrete block with a white dome on it, an antenna mast at one corner.</summary>
    public static Mesh RadarDome() => Cached("radar", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.5f, 0), new Vector3(9f, 5f, 9f), Concrete, Snow);
        b.Box(new Vector3(0, 1.2f, -4.55f), new Vector3(1.3f, 2.2f, 0.1f), Dark);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 4.3f, 0), 4.3f, 0.6f, 12, Concrete * 0.9f);
        b.Sphere(Matrix4x4.CreateTranslation(0, 4.6f, 0), 4.1f, 12, Color.Hex("f2f4f5"));
        b.Box(new Vector3(3.8f, 7f, 3.8f), new Vector3(0.25f, 10f, 0.25f), Color.Hex("b33a2c"));
        b.Box(new Vector3(3.8f, 11.6f, 3.8f), new Vector3(1.4f, 0.12f, 0.12f), Dark);
        return b.Build("radar_dome");
    });

    /// <summary>An upright fuel tank: a squat drum with a coned top, a ring walkway and a ladder, snow on top.</summary>
    public static Mesh StorageTank(float radius, float height, Color paint) => Cached($"stank{radius}:{height}:{paint}", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateTranslation(0, height / 2, 0), radius, height, 12, paint);
        b.Cylinder(Matrix4x4.CreateTranslation(0, height + 0.4f, 0), radius, 0.8f, 12, Snow, radius * 0.25f);
        b.Cylinder(Matrix4x4.CreateTranslation(0, height * 0.55f, 0), radius + 0.05f, 0.5f, 12, paint * 0.75f);
        b.Box(new Vector3(0, height / 2, -radius - 0.15f), new Vector3(0.5f, height, 0.1f), Dark * 1.6f);
        return b.Build("storage_tank");
    });

    /// <summary>A helipad: a concrete disc with a painted ring and a large H, flush with the snow.</summary>
    public static Mesh Helipad(float radius) => Cached($"helipad{radius}", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.05f, 0), radius, 0.5f, 14, Concrete * 0.85f);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.31f, 0), radius * 0.86f, 0.04f, 14, Color.Hex("e0b41c"));
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.33f, 0), radius * 0.78f, 0.04f, 14, Concrete * 0.85f);
        var paint = Color.Hex("f4f4f0");
        b.Box(new Vector3(-radius * 0.3f, 0.36f, 0), new Vector3(radius * 0.14f, 0.04f, radius * 0.9f), paint);
        b.Box(new Vector3(radius * 0.3f, 0.36f, 0), new Vector3(radius * 0.14f, 0.04f, radius * 0.9f), paint);
        b.Box(new Vector3(0, 0.36f, 0), new Vector3(radius * 0.6f, 0.04f, radius * 0.14f), paint);
        return b.Build("helipad");
    });

    /// <summary>A straight run of chain-link fence along X: steel posts every 4 units, three wires and a barbed top rail.</summary>
    public static Mesh Fence(float length) => Cached($"sfence{length}", () =>
    {
        var b = new MeshBuilder();
        var steel = Color.Hex("5c6166");
        int n = Math.Max(1, (int)MathF.Round(length / 4f));
        for (int i = 0; i <= n; i++)
            b.Box(new Vector3(-length / 2 + length * i / n, 1.2f, 0), new Vector3(0.14f, 2.4f, 0.14f), steel, Snow);
        foreach (float y in new[] { 0.5f, 1.3f, 2.1f })
            b.Box(new Vector3(0, y, 0), new Vector3(length, 0.05f, 0.05f), steel * 0.8f);
        b.Box(Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(0, 2.5f, -0.15f), new Vector3(length, 0.04f, 0.4f), steel * 0.7f);
        return b.Build("snow_fence");
    });

    /// <summary>A gate barrier across a road: a red and white pole on a concrete post.</summary>
    public static Mesh Barrier(float width) => Cached($"sbarrier{width}", () => new MeshBuilder()
        .Box(new Vector3(0, 1.0f, 0), new Vector3(width, 0.22f, 0.22f), Color.Hex("c8362c"))
        .Box(new Vector3(-width / 4, 1.0f, 0), new Vector3(width / 6, 0.24f, 0.24f), Color.Hex("eeeeee"))
        .Box(new Vector3(width / 4, 1.0f, 0), new Vector3(width / 6, 0.24f, 0.24f), Color.Hex("eeeeee"))
        .Box(new Vector3(-width / 2 - 0.2f, 0.55f, 0), new Vector3(0.5f, 1.1f, 0.5f), Concrete, Snow)
        .Build("snow_barrier"));

    /// <summary>A fjord-side jetty of dark planks on posts, along Z.</summary>
    public static Mesh Jetty(float length) => Cached($"jetty{length}", () =>
    {
        var b = new MeshBuilder();
        var wood = Color.Hex("4f4032");
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(3f, 0.25f, length), wood, Snow);
        for (float z = -length / 2 + 1f; z < length / 2; z += 4f)
        {
            b.Box(new Vector3(-1.4f, 0f, z), new Vector3(0.3f, 1.4f, 0.3f), wood * 0.8f);
            b.Box(new Vector3(1.4f, 0f, z), new Vector3(0.3f, 1.4f, 0.3f), wood * 0.8f);
        }
        return b.Build("jetty");
    });

    /// <summary>A pallet of jerrycans and crates under a snow-covered tarpaulin.</summary>
    public static Mesh TarpStack() => Cached("tarp", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(2.6f, 1.1f, 1.4f), Olive, Snow);
        b.Box(new Vector3(0, 0.08f, 0), new Vector3(2.8f, 0.16f, 1.6f), Color.Hex("6e5a40"));
        return b.Build("tarp_stack");
    });

    /// <summary>
    /// The ice-cliff post: a low concrete lip on the cliff's edge with side walls, open at the
    /// back (+Z). Kept below a standing rifleman's chest, so the valley floor far below stays in view.
    /// </summary>
    public static Mesh CliffPost() => Cached("cliffpost", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.35f, -2.4f), new Vector3(4.4f, 0.9f, 0.6f), Concrete, Snow);
        b.Box(new Vector3(-2.0f, 0.45f, -1.0f), new Vector3(0.5f, 1.1f, 2.6f), Concrete, Snow);
        b.Box(new Vector3(2.0f, 0.45f, -1.0f), new Vector3(0.5f, 1.1f, 2.6f), Concrete, Snow);
        b.Box(new Vector3(2.0f, 0.35f, 1.2f), new Vector3(1.2f, 0.7f, 0.9f), Color.Hex("5d6552"), Snow);
        return b.Build("cliff_post");
    });
}
