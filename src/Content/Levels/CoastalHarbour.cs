using Scopefall.Content.Explosives;
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Models;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// The coastal harbour of levels 9 and 10: a quay with warehouses and a crane along the south
/// shore, a bay, and three rocky islands to the north with watchtowers and a lighthouse. Level 9
/// is fought from the player's patrol boat on its circuit round the bay while enemy gunboats
/// come in from the sea; level 10 from the gunship over the islands, whose tower garrisons
/// show themselves as the gunship comes round.
/// </summary>
internal static class CoastalHarbour
{
    private const float GroundSize = 1000f;
    private const int GroundCells = 80;
    public const float WaterLevel = 0f;

    private static readonly (Vector2 At, float Radius, float Height)[] Islands =
    {
        (new Vector2(-70f, 150f), 34f, 6f),
        (new Vector2(45f, 190f), 40f, 8f),
        (new Vector2(120f, 120f), 26f, 5f),
    };

    private static GroundShape? _ground;
    private static Mesh? _groundMesh, _horizon, _water;

    public static GroundShape Ground => _ground ??= new GroundShape(GroundSize, GroundCells, Height);

    private static float Height(float x, float z)
    {
        float h = -6f + 1.5f * Scenery.Noise(x * 0.02f, z * 0.02f);
        // The quay and the town behind it rise from the south shore.
        float shore = Math.Clamp((-10f - z) / 12f, 0f, 1f);
        h = h * (1f - shore) + (2.2f + MathF.Max(0f, -z - 60f) * 0.08f) * shore;
        foreach (var (at, r, top) in Islands)
        {
            float d = Vector2.Distance(new Vector2(x, z), at) / r;
            if (d < 1.25f) h = MathF.Max(h, top * (1f - d * d * 0.65f) - 1f + 2f * Scenery.Noise(x * 0.08f, z * 0.08f) * (1f - d));
        }
        // Far headlands close the bay on both sides.
        float side = MathF.Max(0f, MathF.Abs(x) - 260f) * 0.25f;
        return MathF.Max(h, MathF.Min(side, 45f) - 6f + 6f * MathF.Sign(side));
    }

    private static Mesh GroundMesh() => _groundMesh ??= new MeshBuilder().Terrain(GroundSize, GroundSize, GroundCells, Height, (x, y, z) =>
    {
        if (y < -1f) return Color.Lerp(Color.Hex("3b4d52"), Color.Hex("8c8466"), Math.Clamp((y + 6f) / 5f, 0f, 1f));
        if (y < 1.2f) return Color.Hex("c9b98c");
        float n = Scenery.Noise(x * 0.06f, z * 0.06f);
        var c = Color.Lerp(Color.Hex("6b7446"), Color.Hex("8a8a5c"), n);
        if (z < -12f) c = Color.Lerp(Color.Hex("8a8478"), Color.Hex("9a9284"), n);
        return c;
    }).Build("harbour_ground");

    /// <summary>The sea surface: a coarse grid whose colour shifts between greens and blues, blended across its faces.</summary>
    private static Mesh WaterMesh() => _water ??= new MeshBuilder().SmoothTerrain(GroundSize, GroundSize, 40, (x, z) => 0f, (x, y, z) =>
    {
        float n = Scenery.Noise(x * 0.015f + 3f, z * 0.015f);
        float m = Scenery.Noise(x * 0.06f, z * 0.05f + 7f);
        var deep = Color.Hex("1f5673");
        var light = Color.Hex("3c8aa0");
        return Color.Lerp(Color.Lerp(deep, light, n), Color.Hex("6fb4c0"), m * 0.25f);
    }).Build("harbour_water");

    private static Mesh Horizon() => _horizon ??= MakeHorizon();

    private static Mesh MakeHorizon()
    {
        var b = new MeshBuilder();
        var rnd = new Random(41);
        for (int i = 0; i < 10; i++)
        {
            // Hills behind the town and along the headlands; the sea stays open to the north.
            float ang = MathF.PI * 0.55f + i * MathF.PI * 0.9f / 9f;
            float dist = 430f + (float)rnd.NextDouble() * 60f;
            b.Append(Scenery.Mesa(50f + (float)rnd.NextDouble() * 30f, 30f + (float)rnd.NextDouble() * 40f, Color.Hex("5f6a4c")),
                Matrix4x4.CreateTranslation(MathF.Sin(ang) * dist, -4f, MathF.Cos(ang) * dist));
        }
        return b.Build("harbour_horizon");
    }

    // Spawn spots: on the islands' shores and along the quay, each given cover towards the post.
    // The west island's second spot sits on the bay side of its crest: from behind the crest
    // it had no line to the water.
    private static readonly (float X, float Z)[] Spots =
    {
        (-80, 140), (-58, 147), (-64, 132), (30, 176), (58, 196), (44, 170), (62, 178), (112, 114), (126, 128),
        (-40, -22), (-10, -24), (24, -22), (56, -20),
    };

    public static SceneObject Build(World world, int level)
    {
        var site = new Site(world, $"env_harbour_{level}", Ground);
        // Level 9 starts on the boat in the middle of the bay; level 10 over the quay.
        var eye = level == 9 ? new Vector3(0f, 2.6f, 40f) : new Vector3(0f, 40f, -30f);
        float yaw = 0f;
        site.SetPost(eye, yaw);
        site.Terrain(GroundMesh(), "sand");
        site.Solid("sea_floor_stop", new Vector3(0, WaterLevel - 0.6f, 0), 0, new Vector3(GroundSize, 0.5f, GroundSize), "water");
        var water = world.Create("water", site.Root);
        water.Tag = "water";
        water.Transform.LocalPosition = new Vector3(0, WaterLevel, 0);
        water.Add(new MeshRenderer { Mesh = WaterMesh(), IsStatic = false });
        water.Add(new water_swell());
        site.Backdrop("horizon", Horizon());

        Quay(site);
        IslandWorks(site, level);

        foreach (var (x, z) in Spots)
        {
            if (site.Ground.At(x, z) < 0.6f) continue;
            site.SpawnBehind(x, z, (s, p, y) => s.Prop(Scenery.SandbagWall(3f), p.X, p.Z, y, new Vector3(3f, 1.1f, 0.55f), "sand"), site.Spawns.Count % 2 == 0 ? 1 : -1);
        }

        // The gunboats come in from the open sea to the island shores and the quay.
        site.PositionList("tank_spawn_pos", new Vector3(-120, WaterLevel, 330), new Vector3(60, WaterLevel, 350), new Vector3(200, WaterLevel, 310));
        site.PositionList("tank_end_pos", new Vector3(-40, WaterLevel, 118), new Vector3(10, WaterLevel, 160), new Vector3(96, WaterLevel, 96));
        site.BoatLanes();
        site.PositionList("heli_spawn_pos", new Vector3(-260, 90, 360), new Vector3(260, 90, 340), new Vector3(0, 100, 460));
        site.PositionList("heli_dest_pos", new Vector3(-30, 34, 120), new Vector3(40, 32, 140), new Vector3(90, 36, 150));
        site.PositionList("humvee_spawn_pos", site.OnGround(-200, -40), site.OnGround(200, -40));
        site.PositionList("humvee_end_pos", site.OnGround(-60, -30), site.OnGround(60, -30));

        ExplosivePlacements.NearSpawns(site, withShed: false);
        SoldierRoutes.Add(site);
        var root = site.Finish(3, SoldierRoutes.FirstSoldiers(level), 180f);
        // Delivery vans along the quay road.
        var quay = new List<Vector3>();
        for (float x = -130f; x <= 130f; x += 26f) quay.Add(site.OnGround(x, -24f));
        Traffic.Car(world, root, quay, 1, level);
        Traffic.Car(world, root, quay, 7, level + 1, cruise: 7f);
        root.Add(new level_vehicles { tank = EnemyBoats.Boat });
        if (level == 9) MovingPost.Boat(site, root, BayCircuit(), yaw);
        else
        {
            MovingPost.Gunship(site, root, IslandCircuit(), yaw);
            TowerGroups(site, root);
        }
        return root;
    }

    private static PlayerPlatforms.Waypoint[] BayCircuit() => new PlayerPlatforms.Waypoint[]
    {
        new(new Vector3(0, 1f, 60), 4f),
        new(new Vector3(60, 1f, 70), 4f),
        new(new Vector3(90, 1f, 40), 4f, Interjection: true),
        new(new Vector3(40, 1f, 20), 4f),
        new(new Vector3(-40, 1f, 25), 4f),
        new(new Vector3(-90, 1f, 60), 4f, Interjection: true),
        new(new Vector3(-50, 1f, 85), 4f),
    };

    private static PlayerPlatforms.Waypoint[] IslandCircuit() => new PlayerPlatforms.Waypoint[]
    {
        new(new Vector3(0, 40, 20), 8f),
        new(new Vector3(100, 42, 60), 8f),
        new(new Vector3(170, 45, 150), 7f, Alert: true),
        new(new Vector3(110, 48, 250), 7f),
        new(new Vector3(-10, 48, 260), 7f),
        new(new Vector3(-120, 45, 200), 7f),
        new(new Vector3(-130, 42, 90), 8f),
        new(new Vector3(-60, 40, 10), 8f),
        new(new Vector3(0, 40, 20), 8f),
        new(new Vector3(100, 42, 60), 8f),
        new(new Vector3(170, 45, 150), 7f),
        new(new Vector3(110, 48, 250), 7f),
        new(new Vector3(-10, 48, 260), 7f),
        new(new Vector3(-120, 45, 200), 7f),
        new(new Vector3(-130, 42, 90), 8f),
        // The second time round the fuel is gone: over the quay the gunship turns for home.
        new(new Vector3(-60, 40, 10), 8f, Fail: true),
    };

    private static void Quay(Site s)
    {
        var stone = Color.Hex("8c8678");
        // Low enough that the patrol boat, whose eye is barely above it, still sees a soldier
        // standing on the quay behind it: at 2.4 it hid the quay's firing points from the water.
        const float QuayWallHeight = 1.2f;
        s.Building("quay_wall", new MeshBuilder().Box(new Vector3(0, QuayWallHeight / 2, 0), new Vector3(300f, QuayWallHeight, 3f), stone).Build("quay_wall"), 0, -9.5f, 0, new Vector3(300f, QuayWallHeight, 3f), "wall", y: -0.2f);
        for (int i = 0; i < 5; i++)
        {
            float x = -110f + i * 55f;
            s.Building("warehouse", LevelProps.StoneHouse(18, 7, 12, i % 2 == 0 ? Color.Hex("9a6b4c") : Color.Hex("8a8a80"), Color.Hex("4b5560")), x, -40f, 0, new Vector3(18, 12f, 12));
        }
        // A pier reaching into the bay and a dockside crane.
        s.Building("pier", new MeshBuilder().Box(new Vector3(0, 0.9f, 0), new Vector3(6f, 0.4f, 40f), Color.Hex("7a5c3e")).Build("pier"), 30, 8f, 0, new Vector3(6f, 1.1f, 40f), "wood", y: 0f);
        var crane = new MeshBuilder()
            .Box(new Vector3(0, 9f, 0), new Vector3(1.2f, 18f, 1.2f), Color.Hex("d29a2c"))
            .Box(new Vector3(0, 18.5f, 6f), new Vector3(1f, 1f, 16f), Color.Hex("d29a2c"))
            .Box(new Vector3(0, 15f, 13f), new Vector3(0.1f, 7f, 0.1f), Color.Hex("2a2a2a"))
            .Box(new Vector3(0, 11.3f, 13f), new Vector3(2.4f, 1.2f, 2.4f), Color.Hex("3f5e6e"))
            .Build("crane");
        s.Building("crane", crane, -40, -14, 0, new Vector3(1.4f, 18f, 1.4f), "metal");
        for (int i = 0; i < 8; i++)
            s.Prop(LevelProps.CrateStack(), -70f + i * 17f, -16f - (i % 3), i * 25f, new Vector3(2.4f, 2.1f, 1.1f), "wood");
        for (int i = 0; i < 4; i++) ExplosivePlacements.Barrel(s, 10f + i * 0.7f, -15f);
    }

    /// <summary>Height of the island towers' floor above their ground.</summary>
    private const float TowerFloor = 8f;

    private static readonly Vector3[] TowerTops =
    {
        new(-70, 0, 150), new(45, 0, 190), new(120, 0, 120),
    };

    private static void IslandWorks(Site s, int level)
    {
        foreach (var t in TowerTops)
        {
            float gy = s.Ground.At(t.X, t.Z);
            // The box ends at the floor: level 10's lookout stands up there, and a box up to the
            // roof enclosed him, so every shot at him struck the tower.
            s.Building("island_tower", LevelProps.GuardTower(TowerFloor), t.X, t.Z, 0, new Vector3(3.2f, TowerFloor + 0.2f, 3.2f), "wood", y: gy);
        }
        // A cylinder is centred on its matrix: each part is lifted by half its height to stand
        // on the one below (the tower from the ground up to 16, the lantern on it, the cap on that).
        var lighthouse = new MeshBuilder()
            .Cylinder(Matrix4x4.CreateTranslation(0, 8f, 0), 2.6f, 16f, 8, Color.Hex("e8e4da"), topRadius: 2f)
            .Cylinder(Matrix4x4.CreateTranslation(0, 11f, 0), 2.35f, 2f, 8, Color.Hex("b8372c"))
            .Cylinder(Matrix4x4.CreateTranslation(0, 17.1f, 0), 1.6f, 2.2f, 8, Color.Hex("f2e6a0"))
            .Cylinder(Matrix4x4.CreateTranslation(0, 18.8f, 0), 2f, 1.2f, 8, Color.Hex("b8372c"), topRadius: 0.2f)
            .Build("lighthouse");
        s.Building("lighthouse", lighthouse, 58, 204, 0, new Vector3(5f, 19.4f, 5f), "wall");
        var rnd = new Random(5);
        foreach (var (at, r, _) in Islands)
            for (int i = 0; i < 10; i++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau, d = (float)rnd.NextDouble() * r * 0.8f;
                float x = at.X + MathF.Cos(a) * d, z = at.Y + MathF.Sin(a) * d;
                if (s.Ground.At(x, z) < 1.5f) continue;
                if (i % 3 == 0) s.Prop(LevelProps.Rock(2.5f, i), x, z, i * 30f, new Vector3(3f, 2f, 3f), "wall", y: s.Ground.At(x, z) - 0.4f);
                else s.Prop(LevelProps.Conifer(6f + i % 4), x, z, i * 50f);
            }
    }

    /// <summary>
    /// The tower garrisons of level 10: groups that show one by one as the gunship reaches its
    /// waypoints, and a lookout put on one of the towers when the level starts.
    /// </summary>
    private static void TowerGroups(Site s, SceneObject root)
    {
        var groups = new List<SceneObject?>();
        var tops = new List<Transform?>();
        for (int g = 0; g < TowerTops.Length; g++)
        {
            var t = TowerTops[g];
            float top = s.Ground.At(t.X, t.Z) + TowerFloor;
            var group = s.World.Create($"tower_group_{g}", root);
            foreach (var off in new[] { new Vector3(6f, 0, -4f), new Vector3(-5f, 0, 5f) })
            {
                var p = s.OnGround(t.X + off.X, t.Z + off.Z);
                var soldier = s.World.Spawn(SoldierKinds.IslandGuard, p, Quaternion.Identity, group);
                soldier.Transform.LocalEulerAngles = new Vector3(0, Site.YawTowards(p, new Vector3(0, 0, 40)), 0);
            }
            group.SetActive(false);
            groups.Add(group);
            var post = s.World.Create($"tower_top_{g}", root);
            post.Transform.LocalPosition = new Vector3(t.X, top, t.Z);
            tops.Add(post.Transform);
        }
        root.Add(new Wave_manager { wave = groups.ToArray(), tower = new Template?[] { SoldierKinds.IslandGuard }, tower_pos = tops.ToArray() });
    }
}

/// <summary>The sea's slow swell: the surface rises and falls a little.</summary>
public sealed class water_swell : Component
{
    public float amplitude = 0.18f;
    public float period = 5f;
    private float _base = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(_base)) _base = Transform.LocalPosition.Y;
        var p = Transform.LocalPosition;
        p.Y = _base + amplitude * MathF.Sin((float)Time.Time * MathF.Tau / period);
        Transform.LocalPosition = p;
    }
}

/// <summary>An environment's own vehicle templates, handed to the wave spawner on the first frame, long before its first wave ends.</summary>
public sealed class level_vehicles : Component
{
    public Template? tank;
    public Template? humvee;

    protected override void Start()
    {
        var spawner = World.FindWithTag("enemy_spawner")?.GetComponent<enemy_spawner>();
        if (spawner != null && tank != null) spawner.tank_prefab = tank;
        if (spawner != null && humvee != null) spawner.wc_humvee_prefab = humvee;
    }
}
