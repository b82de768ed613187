using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Engine;

namespace Scopefall.Content.Environments;

/// <summary>
/// The desert compound of levels 1 to 3: a mud-walled yard with houses, tents, a fuel depot and
/// a water tower, a hamlet south of it, palms and dunes, mesas on the horizon. The three levels
/// watch the same place from three posts: a house roof south of the yard, the water tower to
/// the south-west and a sandbagged mound to the east.
/// </summary>
internal static class DesertCompound
{
    private const float GroundSize = 1000f;
    private const int GroundCells = 80;

    private static readonly Vector2 Mound = new(95f, 15f);

    private static GroundShape? _ground;
    private static Mesh? _groundMesh, _horizon;

    public static GroundShape Ground => _ground ??= new GroundShape(GroundSize, GroundCells, Height);

    /// <summary>Flat where the fighting is, dunes beyond, a rocky mound east of the yard.</summary>
    private static float Height(float x, float z)
    {
        float dx = x / 170f, dz = (z - 70f) / 150f;
        float r = MathF.Sqrt(dx * dx + dz * dz);
        float dunes = Math.Clamp((r - 1f) / 0.6f, 0f, 1f) *
            (3.2f * MathF.Sin(x * 0.023f + 1.3f) * MathF.Cos(z * 0.019f) + 2.0f * MathF.Sin((x + z) * 0.037f) + 2.2f);
        float far = MathF.Sqrt(x * x + (z - 70f) * (z - 70f));
        float ridge = Math.Clamp((far - 330f) / 120f, 0f, 1f) * 30f * (0.6f + 0.4f * MathF.Sin(MathF.Atan2(z, x) * 5f));
        float mx = x - Mound.X, mz = z - Mound.Y;
        float mound = 9.5f * Math.Clamp(1.6f - MathF.Sqrt(mx * mx + mz * mz) / 14f, 0f, 1f) / 1.6f;
        return dunes + ridge + MathF.Min(mound * 1.35f, 9f);
    }

    private static Mesh GroundMesh() => _groundMesh ??= new MeshBuilder().Terrain(GroundSize, GroundSize, GroundCells, Height, (x, y, z) =>
    {
        var dark = Color.Hex("b08d55");
        var light = Color.Hex("dcc08a");
        var c = Color.Lerp(dark, light, Math.Clamp((y + 1f) / 9f, 0f, 1f));
        float n = Scenery.Noise(x * 0.04f, z * 0.04f);
        c = Color.Lerp(c, Color.Hex("c9a86a"), 0.25f + 0.25f * n);
        // Packed earth in the yard and along the track to the north gate.
        bool yard = MathF.Abs(x) < 45f && z > 55f && z < 135f;
        bool track = MathF.Abs(x) < 7f && z > 130f;
        if (yard || track) c = Color.Lerp(c, Color.Hex("9e8560"), 0.45f);
        // The mound's rock shows through its sand.
        if (Vector2.Distance(new Vector2(x, z), Mound) < 22f) c = Color.Lerp(c, Color.Hex("8c6a4c"), 0.55f);
        return c;
    }).Build("desert_ground");

    /// <summary>Table mountains all round, merged into one far mesh.</summary>
    private static Mesh Horizon() => _horizon ??= MakeHorizon();

    private static Mesh MakeHorizon()
    {
        var b = new MeshBuilder();
        var rnd = new Random(17);
        var rock = Color.Hex("a0704c");
        for (int i = 0; i < 16; i++)
        {
            float ang = i * MathF.Tau / 16f + (float)rnd.NextDouble() * 0.2f;
            float dist = 470f + (float)rnd.NextDouble() * 40f;
            var mesa = Scenery.Mesa(28f + (float)rnd.NextDouble() * 26f, 35f + (float)rnd.NextDouble() * 45f, rock * (0.85f + 0.3f * (float)rnd.NextDouble()));
            b.Append(mesa, Matrix4x4.CreateTranslation(MathF.Sin(ang) * dist, -4f, 70f + MathF.Cos(ang) * dist));
        }
        return b.Build("desert_horizon");
    }

    private static readonly Color[] MudColours = { Color.Hex("c7a77a"), Color.Hex("b89468"), Color.Hex("d2b58c"), Color.Hex("a98a66") };

    // Where soldiers appear: open ground in and around the yard, each given cover towards the post.
    private static readonly (float X, float Z)[] Spots =
    {
        (-12, 44), (14, 46), (-30, 40), (30, 38),
        (-8, 78), (14, 72), (-16, 96), (4, 102), (22, 104), (-4, 118), (30, 92),
        (60, 78), (62, 112), (-60, 84), (-62, 116),
        (12, 152), (-18, 150),
    };

    /// <summary>The post of each level: eye position and facing.</summary>
    private static (Vector3 Eye, float Yaw) PostOf(int level) => level switch
    {
        // On the roof of the two-storey house south of the yard.
        1 => (new Vector3(0f, 12.1f, -7f), 0f),
        // On the water tower's walkway, south-west of the yard.
        2 => (new Vector3(-76.46f, 11.8f, 2.24f), 40f),
        // In the sandbag nest on the mound east of the yard.
        _ => (new Vector3(Mound.X, Ground.At(Mound.X, Mound.Y) + 2.0f, Mound.Y), -48f),
    };

    public static SceneObject Build(World world, int level)
    {
        var site = new Site(world, $"env_desert_{level}", Ground);
        var (eye, yaw) = PostOf(level);
        site.SetPost(eye, yaw);
        site.Terrain(GroundMesh(), "sand");
        site.FlatFloor(new Vector3(0, 0, 70), new Vector2(230f, 240f), "sand");
        site.Backdrop("horizon", Horizon());

        Yard(site);
        Hamlet(site);
        Outskirts(site);

        foreach (var (x, z) in Spots)
        {
            var p = new Vector3(x, 0, z);
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(eye.X, eye.Z));
            float off = MathF.Abs(EulerMath.Wrap180(Site.YawTowards(eye, p) - yaw));
            if (d < 42f || d > 158f || off > 58f) continue;
            site.SpawnBehind(x, z, CoverFor(site.Spawns.Count), site.Spawns.Count % 2 == 0 ? 1 : -1);
        }

        site.PositionList("humvee_spawn_pos", site.OnGround(-6, 285), site.OnGround(70, 262), site.OnGround(-80, 270));
        site.PositionList("humvee_end_pos", site.OnGround(-4, 148), site.OnGround(26, 158), site.OnGround(-30, 162));
        site.PositionList("tank_spawn_pos", site.OnGround(8, 305), site.OnGround(-45, 300));
        site.PositionList("tank_end_pos", site.OnGround(2, 168), site.OnGround(40, 172), site.OnGround(-36, 176));
        site.PositionList("heli_spawn_pos", new Vector3(-210, 70, 320), new Vector3(210, 70, 300), new Vector3(0, 80, 380));
        site.PositionList("heli_dest_pos", new Vector3(-22, 32, 100), new Vector3(26, 30, 88), new Vector3(0, 38, 140));

        ExplosivePlacements.Place(site, ExplosivePlacements.Desert, level);
        SoldierRoutes.Add(site);
        return site.Finish(0, SoldierRoutes.FirstSoldiers(level), 65f);
    }

    private static Action<Site, Vector3, float> CoverFor(int i) => (i % 5) switch
    {
        0 => (s, p, yaw) => s.Prop(Scenery.SandbagWall(3.2f), p.X, p.Z, yaw, new Vector3(3.2f, 1.1f, 0.55f), "sand"),
        1 => (s, p, yaw) => s.Prop(LevelProps.CrateStack(), p.X, p.Z, yaw, new Vector3(2.4f, 1.1f, 1.1f), "wood"),
        2 => (s, p, yaw) =>
        {
            s.Prop(LevelProps.Barrel(Color.Hex("3f5e6e")), p.X - 0.4f, p.Z, 0, new Vector3(0.6f, 0.9f, 0.6f), "metal");
            s.Prop(LevelProps.Barrel(Color.Hex("4b6b3a")), p.X + 0.35f, p.Z + 0.2f, 0, new Vector3(0.6f, 0.9f, 0.6f), "metal");
            ExplosivePlacements.Barrel(s, p.X + 0.1f, p.Z - 0.55f);
        },
        3 => (s, p, yaw) => s.Prop(Scenery.SandbagWall(2.4f), p.X, p.Z, yaw, new Vector3(2.4f, 1.1f, 0.55f), "sand"),
        _ => (s, p, yaw) =>
        {
            s.Prop(Scenery.Crate(), p.X, p.Z, yaw, new Vector3(1f, 1f, 1f), "wood");
            ExplosivePlacements.Barrel(s, p.X + 1.1f, p.Z);
        },
    };

    /// <summary>The walled yard: walls with two gates, corner towers, houses, tents and the fuel depot.</summary>
    private static void Yard(Site s)
    {
        float wallH = 3.2f;
        void Wall(float x, float z, float len, float yaw) => s.Building("compound_wall", LevelProps.CompoundWall(len), x, z, yaw, new Vector3(len, wallH, 0.9f), y: 0f);
        Wall(-25, 55, 40, 0); Wall(25, 55, 40, 0);
        Wall(-25, 135, 40, 0); Wall(25, 135, 40, 0);
        Wall(-45, 95, 80, 90);
        Wall(45, 72.5f, 35, 90); Wall(45, 117.5f, 35, 90);
        // Wooden gate leaves, left open.
        var gate = new MeshBuilder().Box(new Vector3(0, 1.4f, 0), new Vector3(4.2f, 2.8f, 0.2f), Color.Hex("6e4f2e"), Color.Hex("7d5a36")).Build("gate_leaf");
        s.Building("gate", gate, -6.8f, 53.2f, 60, new Vector3(4.2f, 2.8f, 0.3f), "wood", y: 0f);
        s.Building("gate", gate, 6.8f, 53.2f, -60, new Vector3(4.2f, 2.8f, 0.3f), "wood", y: 0f);

        s.Building("guard_tower", LevelProps.GuardTower(6f), -45, 55, 0, new Vector3(3.2f, 9f, 3.2f), "wood", y: 0f);
        s.Building("guard_tower", LevelProps.GuardTower(6f), 45, 135, 0, new Vector3(3.2f, 9f, 3.2f), "wood", y: 0f);

        House(s, -30, 74, 10, 4, 8, 0, 0);
        House(s, -31, 116, 12, 5, 9, 0, 1);
        House(s, 28, 120, 14, 4.5f, 8, 0, 2);
        House(s, 4, 127, 8, 3.5f, 6, 0, 3);
        House(s, 34, 66, 8, 3.5f, 7, 90, 1);

        var canvas = Color.Hex("6f7048");
        s.Building("tent", LevelProps.Tent(6, 4.5f, canvas), 14, 84, 0, new Vector3(6, 2.6f, 4.5f));
        s.Building("tent", LevelProps.Tent(6, 4.5f, canvas * 0.9f), -22, 92, 90, new Vector3(6, 2.6f, 4.5f));

        s.Building("fuel_tank", LevelProps.FuelTank(Color.Hex("56674f")), -12, 110, 0, new Vector3(6.2f, 2.7f, 2.3f), "metal");
        s.Building("fuel_tank", LevelProps.FuelTank(Color.Hex("8a8e88")), -13, 114.5f, 0, new Vector3(6.2f, 2.7f, 2.3f), "metal");
        s.Building("car_wreck", LevelProps.CarWreck(Color.Hex("6b5b45")), 38, 98, 20, new Vector3(1.9f, 1.8f, 4.6f), "metal");

        for (int i = 0; i < 6; i++)
        {
            float x = -4f + (i % 3) * 0.7f, z = 109f + (i / 3) * 0.7f;
            if (i % 3 == 0) ExplosivePlacements.Barrel(s, x, z);
            else s.Prop(LevelProps.Barrel(Color.Hex("3f5e6e")), x, z, 0, new Vector3(0.6f, 0.9f, 0.6f), "metal");
        }
        s.Prop(Scenery.SandbagWall(4f), 0, 64, 0, new Vector3(4f, 1.1f, 0.55f), "sand");
        s.Prop(LevelProps.CrateStack(), 24, 128, 10, new Vector3(2.4f, 2.1f, 1.1f), "wood");
        s.Prop(Scenery.Palm(), -38, 62, 30);
        s.Prop(Scenery.Palm(), 38, 130, 120, scale: 1.2f);
    }

    private static void House(Site s, float x, float z, float w, float h, float d, float yaw, int colour)
    {
        // The box ends at the roof, which a rifleman on it stands on; the thin parapet only shows.
        s.Building("mud_house", LevelProps.MudHouse(w, h, d, MudColours[colour % MudColours.Length]), x, z, yaw, new Vector3(w, h, d));
    }

    /// <summary>The hamlet between the posts and the yard, with the house the first post stands on.</summary>
    private static void Hamlet(Site s)
    {
        House(s, 0, -10, 10, 10.4f, 9, 0, 0);
        s.Prop(LevelProps.CrateStack(), 6.5f, -6f, 80, new Vector3(2.4f, 2.1f, 1.1f), "wood");
        House(s, -34, 14, 9, 4, 7, 10, 1);
        House(s, 32, 18, 8, 3.5f, 8, -8, 2);
        House(s, -14, 24, 6, 3, 6, 0, 3);
        House(s, 48, -6, 10, 4, 7, 15, 0);
        House(s, -56, 36, 8, 4, 8, -20, 2);
        // The legs and the tank collide separately, so the walkway the second post stands on stays open.
        // Turned so its open front and the tank's free side face the yard (north-east).
        s.Building("water_tower", LevelProps.WaterTower(10f), -78, 0.4f, 220, new Vector3(3.9f, 10.2f, 3.9f), "metal", y: 0f);
        s.Solid("walkway", new Vector3(-78, 10.0f, 0.4f), 220, new Vector3(5.6f, 0.2f, 5.6f), "metal");
        s.Solid("water_tank", new Vector3(-78.39f, 10.2f, -0.06f), 220, new Vector3(4.2f, 5.4f, 4.2f), "metal");
        s.Building("car_wreck", LevelProps.CarWreck(Color.Hex("8b3a2a")), 18, 4, 70, new Vector3(1.9f, 1.8f, 4.6f), "metal");
        s.Prop(LevelProps.SandbagNest(3.2f), Mound.X, Mound.Y, 132, null);
        foreach (var (x, z, k) in new (float, float, float)[] { (-22, 4, 1f), (-26, 8, 1.2f), (14, 26, 0.9f), (22, 30, 1.1f), (-44, 28, 1f), (58, 30, 1.2f), (-64, 58, 1f), (70, 50, 0.9f), (62, -18, 1.1f), (-90, 30, 1.1f), (-8, 36, 0.8f) })
            s.Prop(Scenery.Palm(), x, z, x * 7 + z, scale: k);
    }

    /// <summary>The open desert round the yard: dunes, palms by the track, a wrecked car, rocks.</summary>
    private static void Outskirts(Site s)
    {
        var rock = Scenery.Mesa(6f, 5f, Color.Hex("9a6a48"));
        foreach (var (x, z) in new (float, float)[] { (-120, 150), (130, 180), (-160, 60), (170, 90), (90, 230), (-70, 230) })
            s.Prop(rock, x, z, x, new Vector3(9f, 5f, 9f), scale: 1f, y: s.Ground.At(x, z) - 0.5f);
        foreach (var (x, z) in new (float, float)[] { (-12, 170), (12, 190), (-10, 215), (14, 240), (-90, 140), (95, 150), (-120, 100) })
            s.Prop(Scenery.Palm(), x, z, z * 3, scale: 1.1f);
        s.Building("car_wreck", LevelProps.CarWreck(Color.Hex("4a5a60")), -20, 182, 130, new Vector3(1.9f, 1.8f, 4.6f), "metal");
        House(s, 70, 150, 9, 4, 8, -30, 3);
        House(s, -72, 168, 8, 3.5f, 7, 25, 1);
    }
}
