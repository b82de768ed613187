using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Models;

/// <summary>
/// The buildings and props of the level environments. Every piece is one merged mesh, built
/// once and shared, with its pivot on the ground at the centre of its footprint and its front
/// (door side) facing -Z, towards a post placed south of it.
/// </summary>
public static class LevelProps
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

    private static readonly Color Dark = Color.Hex("2b2118");
    private static readonly Color Wood = Color.Hex("7d5a36");
    private static readonly Color Rust = Color.Hex("7b4a2c");

    /// <summary>A roof ridge running along X: two slopes and two gables over a w by d footprint.</summary>
    public static void Prism(MeshBuilder b, Matrix4x4 m, float w, float d, float rise, Color slope, Color gable)
    {
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        float hw = w / 2, hd = d / 2;
        var c = P(0, rise * 0.33f, 0);
        var a0 = P(-hw, 0, -hd); var a1 = P(hw, 0, -hd); var b0 = P(-hw, 0, hd); var b1 = P(hw, 0, hd);
        var r0 = P(-hw, rise, 0); var r1 = P(hw, rise, 0);
        b.TriangleOutward(a0, r0, r1, slope, c); b.TriangleOutward(a0, r1, a1, slope, c);
        b.TriangleOutward(b0, r1, r0, slope * 0.86f, c); b.TriangleOutward(b0, b1, r1, slope * 0.86f, c);
        b.TriangleOutward(a0, b0, r0, gable, c); b.TriangleOutward(a1, r1, b1, gable, c);
        b.TriangleOutward(a0, a1, b1, slope * 0.6f, c); b.TriangleOutward(a0, b1, b0, slope * 0.6f, c);
    }

    /// <summary>A four-sided pyramid over a square of the given side.</summary>
    public static void Pyramid(MeshBuilder b, Matrix4x4 m, float side, float rise, Color color)
    {
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        float h = side / 2;
        var top = P(0, rise, 0);
        var c = P(0, rise * 0.25f, 0);
        var q = new[] { P(-h, 0, -h), P(h, 0, -h), P(h, 0, h), P(-h, 0, h) };
        for (int i = 0; i < 4; i++) b.TriangleOutward(q[i], q[(i + 1) % 4], top, color * (0.85f + 0.05f * i), c);
        b.TriangleOutward(q[0], q[1], q[2], color * 0.6f, c);
        b.TriangleOutward(q[0], q[2], q[3], color * 0.6f, c);
    }

    private static Matrix4x4 At(float x, float y, float z, float yawDeg = 0f) =>
        Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, z);

    // ---------------------------------------------------------------- desert

    /// <summary>
    /// A flat-roofed mud house with a parapet round the roof, a door, windows and roof spouts.
    /// A foundation reaches below the ground so the house sits on uneven sand without a gap.
    /// </summary>
    public static Mesh MudHouse(float w, float h, float d, Color wall) => Cached($"mud{w}:{h}:{d}:{wall}", () =>
    {
        var b = new MeshBuilder();
        var trim = wall * 0.85f;
        b.Box(new Vector3(0, (h - 1f) / 2, 0), new Vector3(w, h + 1f, d), wall, wall * 1.06f);
        // Parapet: four low walls round the roof.
        float p = 0.8f, t = 0.3f;
        b.Box(new Vector3(0, h + p / 2, -d / 2 + t / 2), new Vector3(w, p, t), trim, trim * 1.1f);
        b.Box(new Vector3(0, h + p / 2, d / 2 - t / 2), new Vector3(w, p, t), trim, trim * 1.1f);
        b.Box(new Vector3(-w / 2 + t / 2, h + p / 2, 0), new Vector3(t, p, d - 2 * t), trim, trim * 1.1f);
        b.Box(new Vector3(w / 2 - t / 2, h + p / 2, 0), new Vector3(t, p, d - 2 * t), trim, trim * 1.1f);
        b.Box(new Vector3(0, 1.1f, -d / 2 - 0.03f), new Vector3(1.2f, 2.2f, 0.1f), Dark);
        b.Box(new Vector3(0, 2.3f, -d / 2 - 0.12f), new Vector3(1.8f, 0.15f, 0.3f), Wood);
        int windows = Math.Max(1, (int)(w / 4f));
        for (int i = 0; i < windows; i++)
        {
            float x = -w / 2 + w * (i + 0.5f) / windows;
            if (MathF.Abs(x) < 1.2f) x += 1.6f;
            b.Box(new Vector3(x, h * 0.62f, -d / 2 - 0.03f), new Vector3(0.8f, 0.7f, 0.1f), Dark);
        }
        b.Box(new Vector3(w / 2 + 0.03f, h * 0.62f, d * 0.15f), new Vector3(0.1f, 0.7f, 0.8f), Dark);
        b.Box(new Vector3(-w / 2 - 0.03f, h * 0.62f, -d * 0.15f), new Vector3(0.1f, 0.7f, 0.8f), Dark);
        b.Box(new Vector3(-w * 0.3f, h - 0.2f, -d / 2 - 0.35f), new Vector3(0.18f, 0.18f, 0.7f), wall * 0.7f);
        if (h > 6f)
        {
            // A second row of windows on a two-storey house.
            for (int i = 0; i < windows; i++)
                b.Box(new Vector3(-w / 2 + w * (i + 0.5f) / windows, h * 0.3f, -d / 2 - 0.03f), new Vector3(0.8f, 0.7f, 0.1f), Dark);
        }
        return b.Build("mud_house");
    });

    /// <summary>A straight mud-brick compound wall, 3 high, along X, with a cap and buttresses.</summary>
    public static Mesh CompoundWall(float length) => Cached($"cwall{length}", () =>
    {
        var b = new MeshBuilder();
        var mud = Color.Hex("b8976a");
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(length, 4f, 0.7f), mud, mud * 1.05f);
        b.Box(new Vector3(0, 3.1f, 0), new Vector3(length + 0.1f, 0.2f, 0.9f), mud * 0.88f, mud * 1.1f);
        int n = Math.Max(1, (int)(length / 8f));
        for (int i = 0; i <= n; i++)
            b.Box(new Vector3(-length / 2 + length * i / n, 1.5f, 0), new Vector3(0.9f, 3.4f, 1.2f), mud * 0.93f, mud);
        return b.Build("compound_wall");
    });

    /// <summary>A water tower: four braced legs, a round tank, a walkway round it and a ladder.</summary>
    public static Mesh WaterTower(float legHeight) => Cached($"wtower{legHeight}", () =>
    {
        var b = new MeshBuilder();
        var steel = Color.Hex("6d7479");
        var tank = Color.Hex("8c9aa0");
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * 1.8f, z = (i < 2 ? -1 : 1) * 1.8f;
            b.Box(new Vector3(x, legHeight / 2, z), new Vector3(0.3f, legHeight, 0.3f), steel);
        }
        for (float y = 2.5f; y < legHeight - 0.5f; y += 3.5f)
        {
            b.Box(new Vector3(0, y, -1.8f), new Vector3(3.6f, 0.15f, 0.15f), steel * 0.9f);
            b.Box(new Vector3(0, y, 1.8f), new Vector3(3.6f, 0.15f, 0.15f), steel * 0.9f);
            b.Box(new Vector3(-1.8f, y, 0), new Vector3(0.15f, 0.15f, 3.6f), steel * 0.9f);
            b.Box(new Vector3(1.8f, y, 0), new Vector3(0.15f, 0.15f, 3.6f), steel * 0.9f);
        }
        b.Box(new Vector3(0, legHeight + 0.1f, 0), new Vector3(5.6f, 0.2f, 5.6f), steel * 0.8f, steel);
        // Rails on the sides and back only: the front (-Z) stays open for a rifleman's view.
        b.Box(new Vector3(0, legHeight + 0.7f, 2.75f), new Vector3(5.6f, 0.08f, 0.08f), steel);
        b.Box(new Vector3(-2.75f, legHeight + 0.7f, 0), new Vector3(0.08f, 0.08f, 5.6f), steel);
        b.Box(new Vector3(2.75f, legHeight + 0.7f, 0), new Vector3(0.08f, 0.08f, 5.6f), steel);
        b.Cylinder(Matrix4x4.CreateTranslation(0, legHeight + 2.4f, 0.6f), 2.0f, 4.4f, 10, tank);
        b.Cylinder(Matrix4x4.CreateTranslation(0, legHeight + 4.9f, 0.6f), 2.1f, 0.6f, 10, tank * 0.85f, 0.4f);
        b.Box(new Vector3(0, legHeight / 2, -2.2f), new Vector3(0.6f, legHeight, 0.08f), steel * 0.7f);
        return b.Build("water_tower");
    });

    /// <summary>An oil drum standing on its end.</summary>
    public static Mesh Barrel(Color body) => Cached($"barrel{body}", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.45f, 0), 0.3f, 0.9f, 8, body);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.3f, 0), 0.315f, 0.08f, 8, body * 0.7f);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.62f, 0), 0.315f, 0.08f, 8, body * 0.7f);
        return b.Build("barrel");
    });

    /// <summary>A red explosive drum with a yellow band, so a player learns to look for it.</summary>
    public static Mesh ExplosiveBarrel() => Cached("xbarrel", () =>
    {
        var b = new MeshBuilder();
        var red = Color.Hex("b32a1c");
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.45f, 0), 0.3f, 0.9f, 8, red);
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.5f, 0), 0.315f, 0.2f, 8, Color.Hex("e0b41c"));
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.92f, 0), 0.12f, 0.06f, 6, red * 0.6f);
        return b.Build("explosive_barrel");
    });

    /// <summary>A horizontal fuel tank on two saddles.</summary>
    public static Mesh FuelTank(Color paint) => Cached($"ftank{paint}", () =>
    {
        var b = new MeshBuilder();
        var lying = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.5f, 0);
        b.Cylinder(lying, 1.1f, 6f, 10, paint);
        b.Box(new Vector3(-2f, 0.4f, 0), new Vector3(0.4f, 0.8f, 2f), Rust);
        b.Box(new Vector3(2f, 0.4f, 0), new Vector3(0.4f, 0.8f, 2f), Rust);
        b.Box(new Vector3(0, 2.7f, 0), new Vector3(0.6f, 0.3f, 0.6f), paint * 0.7f);
        return b.Build("fuel_tank");
    });

    /// <summary>A ridge tent along X.</summary>
    public static Mesh Tent(float w, float d, Color canvas) => Cached($"tent{w}:{d}:{canvas}", () =>
    {
        var b = new MeshBuilder();
        Prism(b, Matrix4x4.Identity, w, d, 2.6f, canvas, canvas * 0.8f);
        b.Box(new Vector3(-w / 2 - 0.02f, 0.8f, 0), new Vector3(0.05f, 1.6f, 1.1f), Dark);
        return b.Build("tent");
    });

    /// <summary>A burnt-out pickup.</summary>
    public static Mesh CarWreck(Color paint) => Cached($"car{paint}", () =>
    {
        var b = new MeshBuilder();
        var tyre = Color.Hex("1d1b19");
        b.Box(new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.7f, 4.6f), paint);
        b.Box(new Vector3(0, 1.45f, 0.4f), new Vector3(1.7f, 0.7f, 1.8f), paint * 0.9f);
        b.Box(new Vector3(0, 1.45f, 1.32f), new Vector3(1.6f, 0.55f, 0.05f), Color.Hex("2c3338"));
        b.Box(new Vector3(0, 1.2f, -1.4f), new Vector3(1.8f, 0.15f, 1.6f), paint * 0.6f);
        for (int i = 0; i < 4; i++)
        {
            var m = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(i % 2 == 0 ? -0.9f : 0.9f, 0.38f, i < 2 ? -1.5f : 1.5f);
            b.Cylinder(m, 0.38f, 0.3f, 8, tyre);
        }
        return b.Build("car_wreck");
    });

    /// <summary>A horseshoe of sandbags, open at the back (+Z), a machine-gun nest.</summary>
    public static Mesh SandbagNest(float radius) => Cached($"nest{radius}", () =>
    {
        var b = new MeshBuilder();
        var bag = Color.Hex("a08f63");
        int n = Math.Max(5, (int)(MathF.PI * radius / 0.75f));
        for (int row = 0; row < 2; row++)
            for (int i = 0; i <= n; i++)
            {
                float a = MathF.PI * (i + (row % 2) * 0.5f) / n;
                if (a > MathF.PI + 1e-3f) continue;
                // Laid along the curve of the front half (-Z), each bag turned to its tangent.
                var m = Matrix4x4.CreateRotationY(a + MathF.PI / 2) * Matrix4x4.CreateTranslation(MathF.Cos(a) * radius, 0.2f + row * 0.34f, -MathF.Sin(a) * radius);
                b.Box(m, new Vector3(0.78f, 0.34f, 0.5f), bag * (0.9f + 0.05f * ((i + row) % 3)));
            }
        return b.Build("sandbag_nest");
    });

    /// <summary>A wooden guard tower: four legs, a floor with a rail and a sloping roof.</summary>
    public static Mesh GuardTower(float height) => Cached($"gtower{height}", () =>
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(i % 2 == 0 ? -1.3f : 1.3f, (height + 2.6f) / 2, i < 2 ? -1.3f : 1.3f), new Vector3(0.25f, height + 2.6f, 0.25f), Wood);
        b.Box(new Vector3(0, height, 0), new Vector3(3.2f, 0.2f, 3.2f), Wood * 0.85f, Wood);
        b.Box(new Vector3(0, height + 0.55f, -1.5f), new Vector3(3.2f, 0.9f, 0.1f), Wood * 0.9f);
        b.Box(new Vector3(-1.5f, height + 0.55f, 0), new Vector3(0.1f, 0.9f, 3.2f), Wood * 0.9f);
        b.Box(new Vector3(1.5f, height + 0.55f, 0), new Vector3(0.1f, 0.9f, 3.2f), Wood * 0.9f);
        b.Box(Matrix4x4.CreateRotationX(0.12f) * Matrix4x4.CreateTranslation(0, height + 2.7f, 0), new Vector3(3.8f, 0.15f, 3.8f), Color.Hex("6a6152"));
        return b.Build("guard_tower");
    });

    /// <summary>A stack of ammunition crates: two below, one on top, turned a little.</summary>
    public static Mesh CrateStack() => Cached("crates", () =>
    {
        var b = new MeshBuilder();
        var crate = Scenery.Crate();
        b.Append(crate, Matrix4x4.CreateScale(1.1f) * At(-0.6f, 0, 0));
        b.Append(crate, Matrix4x4.CreateScale(1.1f) * At(0.6f, 0, 0.1f, 8));
        b.Append(crate, At(-0.1f, 1.1f, 0, -12));
        return b.Build("crate_stack");
    });

    // ---------------------------------------------------------------- village

    /// <summary>A stone house with a pitched tile roof along X, a chimney, door and shuttered windows.</summary>
    public static Mesh StoneHouse(float w, float h, float d, Color wall, Color roof) => Cached($"stone{w}:{h}:{d}:{wall}:{roof}", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, (h - 3f) / 2, 0), new Vector3(w, h + 3f, d), wall, wall);
        b.Box(new Vector3(0, -0.5f, 0), new Vector3(w + 0.3f, 1.4f, d + 0.3f), wall * 0.75f);
        Prism(b, Matrix4x4.CreateTranslation(0, h, 0), w + 0.8f, d + 1.0f, d * 0.45f, roof, wall * 0.95f);
        b.Box(new Vector3(w * 0.3f, h + d * 0.35f, d * 0.2f), new Vector3(0.7f, d * 0.55f, 0.7f), wall * 0.85f);
        var door = Color.Hex("5a3b22");
        b.Box(new Vector3(-w * 0.15f, 1.05f, -d / 2 - 0.03f), new Vector3(1.1f, 2.1f, 0.1f), door);
        var shutter = Color.Hex("3f5f4a");
        int windows = Math.Max(1, (int)(w / 3.5f));
        for (int i = 0; i < windows; i++)
        {
            float x = -w / 2 + w * (i + 0.5f) / windows;
            float y = h > 5f ? h * 0.7f : h * 0.6f;
            b.Box(new Vector3(x, y, -d / 2 - 0.03f), new Vector3(0.7f, 0.9f, 0.1f), Dark);
            b.Box(new Vector3(x - 0.55f, y, -d / 2 - 0.05f), new Vector3(0.35f, 0.95f, 0.08f), shutter);
            b.Box(new Vector3(x + 0.55f, y, -d / 2 - 0.05f), new Vector3(0.35f, 0.95f, 0.08f), shutter);
        }
        b.Box(new Vector3(w / 2 + 0.03f, h * 0.6f, 0), new Vector3(0.1f, 0.9f, 0.7f), Dark);
        b.Box(new Vector3(-w / 2 - 0.03f, h * 0.6f, 0), new Vector3(0.1f, 0.9f, 0.7f), Dark);
        return b.Build("stone_house");
    });

    /// <summary>A village church: a nave with a pitched roof and a square bell tower with a spire at its front.</summary>
    public static Mesh Church() => Cached("church", () =>
    {
        var b = new MeshBuilder();
        var stone = Color.Hex("c2b8a3");
        var roof = Color.Hex("7a4334");
        // The nave runs along Z; its ridge is along X after a quarter turn.
        var nave = Matrix4x4.CreateRotationY(MathF.PI / 2);
        b.Box(new Vector3(0, 2f, 4f), new Vector3(8f, 10f, 16f), stone, stone);
        Prism(b, nave * Matrix4x4.CreateTranslation(0, 7f, 4f), 16.8f, 9f, 4.2f, roof, stone * 0.95f);
        b.Box(new Vector3(0, 5.5f, -6f), new Vector3(5f, 17f, 5f), stone * 0.96f, stone);
        b.Box(new Vector3(0, 14.2f, -6f), new Vector3(5.4f, 0.4f, 5.4f), stone * 0.85f);
        b.Box(new Vector3(0, 12.3f, -8.53f), new Vector3(1.2f, 1.8f, 0.1f), Dark);
        b.Box(new Vector3(2.53f, 12.3f, -6f), new Vector3(0.1f, 1.8f, 1.2f), Dark);
        b.Box(new Vector3(-2.53f, 12.3f, -6f), new Vector3(0.1f, 1.8f, 1.2f), Dark);
        Pyramid(b, Matrix4x4.CreateTranslation(0, 14.4f, -6f), 5.2f, 6.5f, Color.Hex("5b4a42"));
        b.Box(new Vector3(0, 21.6f, -6f), new Vector3(0.15f, 1.6f, 0.15f), Color.Hex("3a3430"));
        b.Box(new Vector3(0, 21.9f, -6f), new Vector3(0.8f, 0.15f, 0.15f), Color.Hex("3a3430"));
        b.Box(new Vector3(0, 1.4f, -8.53f), new Vector3(1.6f, 2.8f, 0.1f), Color.Hex("5a3b22"));
        for (int i = 0; i < 3; i++)
        {
            b.Box(new Vector3(4.03f, 4f, 0f + i * 4f), new Vector3(0.1f, 2.2f, 0.9f), Color.Hex("2d3a4a"));
            b.Box(new Vector3(-4.03f, 4f, 0f + i * 4f), new Vector3(0.1f, 2.2f, 0.9f), Color.Hex("2d3a4a"));
        }
        return b.Build("church");
    });

    /// <summary>The stone watchtower's width.</summary>
    public const float TowerSide = 6f;
    private const float Side = TowerSide;

    /// <summary>A square stone watchtower with a parapet and corner merlons; its floor is at the given height.</summary>
    public static Mesh StoneTower(float floor) => Cached($"stower{floor}", () =>
    {
        var b = new MeshBuilder();
        var stone = Color.Hex("9c968a");
        b.Box(new Vector3(0, (floor - 3f) / 2, 0), new Vector3(Side, floor + 3f, Side), stone, stone * 1.05f);
        float edge = Side / 2 - 0.2f;
        for (int i = 0; i < 4; i++)
        {
            var side = Matrix4x4.CreateRotationY(i * MathF.PI / 2);
            b.Box(Matrix4x4.CreateTranslation(0, floor + 0.45f, -edge) * side, new Vector3(Side, 0.9f, 0.4f), stone * 0.9f, stone);
            for (int k = -1; k <= 1; k += 2)
                b.Box(Matrix4x4.CreateTranslation(k * (Side / 2 - 0.45f), floor + 1.15f, -edge) * side, new Vector3(0.9f, 0.5f, 0.4f), stone * 0.9f, stone);
        }
        for (float y = 3f; y < floor - 1f; y += 4f)
            b.Box(new Vector3(0.8f, y, -Side / 2 - 0.03f), new Vector3(0.4f, 0.9f, 0.1f), Dark);
        b.Box(new Vector3(0, 1.1f, -Side / 2 - 0.03f), new Vector3(1.1f, 2.2f, 0.1f), Color.Hex("5a3b22"));
        return b.Build("stone_tower");
    });

    /// <summary>A post-and-rail wooden fence along X.</summary>
    public static Mesh Fence(float length) => Cached($"fence{length}", () =>
    {
        var b = new MeshBuilder();
        var wood = Color.Hex("8a6a45");
        int n = Math.Max(1, (int)(length / 2.5f));
        for (int i = 0; i <= n; i++)
            b.Box(new Vector3(-length / 2 + length * i / n, 0.4f, 0), new Vector3(0.14f, 1.6f, 0.14f), wood * 0.85f);
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(length, 0.1f, 0.06f), wood);
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(length, 0.1f, 0.06f), wood);
        return b.Build("fence");
    });

    /// <summary>A dry-stone field wall along X, about a metre high.</summary>
    public static Mesh StoneWall(float length) => Cached($"swall{length}", () =>
    {
        var b = new MeshBuilder();
        var stone = Color.Hex("8f897c");
        int n = Math.Max(1, (int)(length / 1.6f));
        for (int i = 0; i < n; i++)
        {
            float x = -length / 2 + length * (i + 0.5f) / n;
            float k = 0.9f + 0.06f * ((i * 7) % 3);
            b.Box(new Vector3(x, 0.2f, 0), new Vector3(length / n + 0.02f, 1.4f, 0.8f), stone * k, stone * (k + 0.08f));
        }
        b.Box(new Vector3(0, 0.98f, 0), new Vector3(length, 0.16f, 0.9f), stone * 0.8f, stone * 1.05f);
        return b.Build("stone_wall");
    });

    /// <summary>A conifer: a trunk and three stacked cones.</summary>
    public static Mesh Conifer(float h) => Cached($"conifer{h}", () =>
    {
        var b = new MeshBuilder();
        var leaf = Color.Hex("355e2e");
        b.Cylinder(Matrix4x4.CreateTranslation(0, h * 0.15f, 0), 0.22f * h / 8f, h * 0.3f, 5, Color.Hex("5b4330"));
        for (int i = 0; i < 3; i++)
        {
            float y = h * (0.22f + 0.22f * i);
            float r = h * (0.28f - 0.07f * i);
            b.Cylinder(Matrix4x4.CreateTranslation(0, y + h * 0.17f, 0), r, h * 0.36f, 7, leaf * (0.9f + 0.08f * i), 0f);
        }
        return b.Build("conifer");
    });

    /// <summary>A broadleaf tree: a trunk and a crown of two lumps.</summary>
    public static Mesh Broadleaf(float h) => Cached($"broadleaf{h}", () =>
    {
        var b = new MeshBuilder();
        var leaf = Color.Hex("5a7d34");
        b.Cylinder(Matrix4x4.CreateTranslation(0, h * 0.3f, 0), 0.25f * h / 7f, h * 0.6f, 5, Color.Hex("5b4330"), 0.16f * h / 7f);
        b.Sphere(Matrix4x4.CreateScale(h * 0.36f, h * 0.3f, h * 0.36f) * Matrix4x4.CreateTranslation(0, h * 0.72f, 0), 1f, 7, leaf);
        b.Sphere(Matrix4x4.CreateScale(h * 0.24f, h * 0.2f, h * 0.24f) * Matrix4x4.CreateTranslation(h * 0.22f, h * 0.86f, h * 0.1f), 1f, 6, leaf * 1.1f);
        return b.Build("broadleaf");
    });

    /// <summary>A boulder: a squashed, lumpy ball half sunk in the ground.</summary>
    public static Mesh Rock(float size, int seed) => Cached($"rock{size}:{seed}", () =>
    {
        var rnd = new Random(seed);
        var rock = Color.Hex("807a70");
        var src = new MeshBuilder().Sphere(Matrix4x4.Identity, 1f, 7, rock).Build("rock_src");
        // Push each corner in or out by a fixed amount per direction, so shared corners stay joined.
        var offsets = new Dictionary<(int, int, int), float>();
        Vector3 Lump(Vector3 v)
        {
            var key = ((int)MathF.Round(v.X * 100), (int)MathF.Round(v.Y * 100), (int)MathF.Round(v.Z * 100));
            if (!offsets.TryGetValue(key, out float k)) offsets[key] = k = 0.75f + (float)rnd.NextDouble() * 0.45f;
            return v * k;
        }
        var b = new MeshBuilder();
        var scale = new Vector3(size, size * 0.6f, size * 0.85f);
        for (int i = 0; i + 2 < src.Indices.Length; i += 3)
        {
            var a = Lump(src.Vertices[src.Indices[i]]) * scale;
            var c = Lump(src.Vertices[src.Indices[i + 1]]) * scale;
            var d = Lump(src.Vertices[src.Indices[i + 2]]) * scale;
            float shade = 0.85f + 0.15f * ((i / 3) % 3) / 2f;
            b.TriangleOutward(a, c, d, rock * shade, Vector3.Zero);
        }
        return b.Build("rock");
    });

    /// <summary>A round hay bale lying on its side.</summary>
    public static Mesh HayBale() => Cached("hay", () =>
        new MeshBuilder().Cylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.7f, 0), 0.7f, 1.2f, 9, Color.Hex("c9a94f")).Build("hay_bale"));

    /// <summary>A still pond: a flat disc of water inside a muddy rim.</summary>
    public static Mesh Pond(float radius) => Cached($"pond{radius}", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.02f, 0), radius + 1.2f, 0.2f, 12, Color.Hex("6b5a3c"));
        b.Cylinder(Matrix4x4.CreateTranslation(0, 0.08f, 0), radius, 0.2f, 12, Color.Hex("3f6f86"));
        return b.Build("pond");
    });

    /// <summary>A wooden hand cart.</summary>
    public static Mesh Cart() => Cached("cart", () =>
    {
        var b = new MeshBuilder();
        var wood = Color.Hex("7b5a38");
        b.Box(new Vector3(0, 0.9f, 0), new Vector3(1.6f, 0.12f, 2.4f), wood);
        b.Box(new Vector3(0.8f, 1.15f, 0), new Vector3(0.08f, 0.5f, 2.4f), wood * 0.9f);
        b.Box(new Vector3(-0.8f, 1.15f, 0), new Vector3(0.08f, 0.5f, 2.4f), wood * 0.9f);
        b.Box(new Vector3(0, 0.8f, -2.0f), new Vector3(1.1f, 0.08f, 1.8f), wood * 0.8f);
        var wheel = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        b.Cylinder(wheel * Matrix4x4.CreateTranslation(0.9f, 0.55f, 0.3f), 0.55f, 0.1f, 8, Color.Hex("4a3522"));
        b.Cylinder(wheel * Matrix4x4.CreateTranslation(-0.9f, 0.55f, 0.3f), 0.55f, 0.1f, 8, Color.Hex("4a3522"));
        return b.Build("cart");
    });
}
