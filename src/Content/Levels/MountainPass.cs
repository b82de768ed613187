using Scopefall.Content.Explosives;
using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;

namespace Scopefall.Content.Environments;

/// <summary>
/// The mountain pass of levels 6 to 8: a road climbing a narrow valley between pine-covered
/// slopes, a checkpoint with a barrier and guard huts, a shepherds' hamlet further up and a
/// supply dump by the road. Armour comes down the road from the north and helicopters over the
/// ridge. Level 6 watches from a rocky knoll at the valley's mouth, level 7 from a concrete
/// bunker on the eastern slope; level 8 flies a gunship circuit over the valley.
/// </summary>
internal static class MountainPass
{
    private const float GroundSize = 1000f;
    private const int GroundCells = 80;

    private static readonly Vector2 Knoll = new(-4f, -22f);
    private static readonly Vector2 Bunker = new(62f, 66f);

    private static GroundShape? _ground;
    private static Mesh? _groundMesh, _horizon;

    public static GroundShape Ground => _ground ??= new GroundShape(GroundSize, GroundCells, Height);

    /// <summary>The road's centre line across the valley floor.</summary>
    public static float RoadX(float z) => 10f * MathF.Sin(z * 0.013f);

    private static float Height(float x, float z)
    {
        float floor = 0.03f * MathF.Max(0f, z - 40f);
        float off = MathF.Abs(x - RoadX(z));
        float slope = MathF.Max(0f, off - 48f);
        float walls = MathF.Min(slope * slope * 0.012f + slope * 0.15f, 120f) * (0.85f + 0.15f * MathF.Sin(z * 0.02f + x * 0.01f));
        float bumps = 1.4f * Scenery.Noise(x * 0.03f, z * 0.03f) * Math.Clamp(off / 40f, 0f, 1f);
        float kx = x - Knoll.X, kz = z - Knoll.Y;
        float knoll = 7.5f * MathF.Exp(-(kx * kx + kz * kz) / (2f * 12f * 12f));
        return floor + walls + bumps + knoll;
    }

    /// <summary>Half the road's width, and where it starts at the valley's mouth.</summary>
    private const float RoadHalfWidth = 4.5f, RoadStart = -80f;

    private static Mesh GroundMesh() => _groundMesh ??= new MeshBuilder().Terrain(GroundSize, GroundSize, GroundCells, Height, (x, y, z) =>
    {
        float n = Scenery.Noise(x * 0.05f, z * 0.05f);
        var c = Color.Lerp(Color.Hex("5f6e3c"), Color.Hex("7a8150"), n);
        float steep = Math.Clamp((y - 6f) / 50f, 0f, 1f);
        c = Color.Lerp(c, Color.Hex("6d685c"), steep * 0.8f);
        if (y > 75f) c = Color.Lerp(c, Color.Hex("e6e8ea"), Math.Clamp((y - 75f) / 25f, 0f, 1f));
        if (Vector2.Distance(new Vector2(x, z), Knoll) < 12f) c = Color.Lerp(c, Color.Hex("7b7468"), 0.5f);
        return c;
    }).Build("pass_ground");

    private static Mesh Horizon() => _horizon ??= MakeHorizon();

    /// <summary>Length of one stretch of the road's strip.</summary>
    private const float RoadStep = 2.5f;
    /// <summary>How far the strip lies above the ground it follows.</summary>
    private const float RoadLift = 0.08f;

    /// <summary>
    /// The road as its own strip laid on the ground along its centre line, each stretch starting
    /// where the last ended. Painted into the ground's cells (12.5 units each, wider than the
    /// road) it showed as a staircase of offset squares wherever it curved.
    /// </summary>
    private static Mesh RoadMesh() => _road ??= MakeRoad();

    private static Mesh? _road;

    private static Mesh MakeRoad()
    {
        var asphalt = Color.Hex("4c4a46");
        var verge = Color.Hex("5e5a52");
        float end = GroundSize / 2f - RoadStep;
        // Four strips across (a verge, two lanes, a verge), so it bends with the ground under it
        // rather than bridging it.
        float[] across = { -1f, -0.85f, 0f, 0.85f, 1f };
        var zs = new List<float>();
        for (float z = RoadStart; z < end; z += RoadStep) zs.Add(z);
        zs.Add(end);
        int n = zs.Count, m = across.Length;
        var p = new Vector3[n, m];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < m; k++)
            {
                float x = RoadX(zs[i]) + across[k] * RoadHalfWidth;
                p[i, k] = new Vector3(x, Ground.At(x, zs[i]) + RoadLift, zs[i]);
            }
        // The ground's own faces are larger than the strip's and bend between its corners: over
        // a crest the strip's flat faces would dip under it. Each face is raised until none of
        // the ground under it shows through (raising a corner only ever lifts its neighbours too).
        var lift = new float[n, m];
        for (int i = 0; i + 1 < n; i++)
            for (int k = 0; k + 1 < m; k++)
            {
                float under = MathF.Max(Showing(p[i, k], p[i + 1, k], p[i + 1, k + 1]), Showing(p[i, k], p[i + 1, k + 1], p[i, k + 1]));
                foreach (var (a, c) in new[] { (i, k), (i + 1, k), (i + 1, k + 1), (i, k + 1) }) lift[a, c] = MathF.Max(lift[a, c], under);
            }
        var b = new MeshBuilder();
        for (int i = 0; i + 1 < n; i++)
            for (int k = 0; k + 1 < m; k++)
            {
                Vector3 Q(int a, int c) => p[a, c] + new Vector3(0, lift[a, c], 0);
                b.Quad(Q(i, k), Q(i + 1, k), Q(i + 1, k + 1), Q(i, k + 1), k == 0 || k == m - 2 ? verge : asphalt);
            }
        return b.Build("pass_road");
    }

    /// <summary>How far the ground rises above a triangle of the strip, plus the strip's lift, at its worst (0 if never).</summary>
    private static float Showing(Vector3 a, Vector3 b, Vector3 c)
    {
        float worst = 0f;
        const int Steps = 6;
        for (int s = 0; s <= Steps; s++)
            for (int t = 0; s + t <= Steps; t++)
            {
                float u = s / (float)Steps, v = t / (float)Steps;
                var q = a + (b - a) * u + (c - a) * v;
                worst = MathF.Max(worst, Ground.At(q.X, q.Z) + RoadLift - q.Y);
            }
        return worst;
    }

    private static Mesh MakeHorizon()
    {
        var b = new MeshBuilder();
        var rnd = new Random(31);
        for (int i = 0; i < 16; i++)
        {
            float ang = i * MathF.Tau / 16f + (float)rnd.NextDouble() * 0.2f;
            float dist = 470f + (float)rnd.NextDouble() * 30f;
            float h = 140f + (float)rnd.NextDouble() * 110f;
            var peak = new MeshBuilder().Cylinder(Matrix4x4.Identity, 80f + (float)rnd.NextDouble() * 40f, h, 5, Color.Hex("5d6470"), topRadius: 4f).Build("peak");
            b.Append(peak, Matrix4x4.CreateRotationY((float)rnd.NextDouble() * 3f) * Matrix4x4.CreateTranslation(MathF.Sin(ang) * dist, -5f, 80f + MathF.Cos(ang) * dist));
            var cap = new MeshBuilder().Cylinder(Matrix4x4.Identity, 26f, h * 0.3f, 5, Color.Hex("e3e6ea"), topRadius: 3f).Build("cap");
            b.Append(cap, Matrix4x4.CreateTranslation(MathF.Sin(ang) * dist, h * 0.7f - 5f, 80f + MathF.Cos(ang) * dist));
        }
        return b.Build("pass_horizon");
    }

    // Where soldiers appear: by the checkpoint, the dump and the hamlet, each given cover towards the post.
    private static readonly (float X, float Z)[] Spots =
    {
        (-14, 40), (16, 44), (-26, 58), (24, 62),
        (-8, 84), (18, 90), (-20, 100), (6, 112), (28, 108),
        (-12, 134), (14, 140), (-30, 150), (32, 156),
        (2, 172), (-18, 184),
    };

    private static (Vector3 Eye, float Yaw) PostOf(int level) => level switch
    {
        // The sandbagged top of the knoll at the valley's mouth, looking up the road.
        6 => (new Vector3(Knoll.X, Ground.At(Knoll.X, Knoll.Y) + 2.2f, Knoll.Y), 8f),
        // The bunker's firing slit on the eastern slope, looking across and up the valley.
        _ => (new Vector3(Bunker.X, Ground.At(Bunker.X, Bunker.Y) + 2.6f, Bunker.Y), -55f),
    };

    public static SceneObject Build(World world, int level)
    {
        var site = new Site(world, $"env_pass_{level}", Ground);
        var (eye, yaw) = PostOf(level == 8 ? 6 : level);
        site.SetPost(eye, yaw);
        site.Terrain(GroundMesh(), SceneObject.Untagged);
        site.FlatFloor(new Vector3(RoadX(100), Ground.At(RoadX(100), 100) - 0.05f, 100), new Vector2(60f, 20f), "sand");
        site.Backdrop("horizon", Horizon());
        site.Backdrop("road", RoadMesh());

        Checkpoint(site);
        Hamlet(site);
        Slopes(site);
        BunkerPost(site);

        foreach (var (x, z) in Spots)
        {
            var p = new Vector3(x, 0, z);
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(eye.X, eye.Z));
            float off = MathF.Abs(EulerMath.Wrap180(Site.YawTowards(eye, p) - yaw));
            if (d < 40f || d > 200f || off > 60f) continue;
            site.SpawnBehind(x, z, CoverFor(site.Spawns.Count), site.Spawns.Count % 2 == 0 ? 1 : -1);
        }

        Vector3 Road(float z, float side = 0f) => site.OnGround(RoadX(z) + side, z);
        site.PositionList("humvee_spawn_pos", Road(330), Road(360, 2f), Road(300, -2f));
        site.PositionList("humvee_end_pos", Road(128), Road(150, 2f), Road(112, -2f));
        site.PositionList("tank_spawn_pos", Road(380), Road(400));
        site.PositionList("tank_end_pos", Road(170), Road(190), Road(205));
        site.PositionList("heli_spawn_pos", new Vector3(-230, 120, 380), new Vector3(230, 120, 360), new Vector3(0, 140, 460));
        // Where the helicopters hover: all inside the bunker's look, whose pitch stops at 25
        // degrees up (one at (28, 34, 96) hung above it, out of every shot).
        site.PositionList("heli_dest_pos", new Vector3(-24, 36, 110), new Vector3(30, 26, 120), new Vector3(2, 44, 150));

        ExplosivePlacements.NearSpawns(site, withShed: true);
        SoldierRoutes.Add(site);
        var root = site.Finish(2, SoldierRoutes.FirstSoldiers(level), 70f);
        // Farmers' cars still use the road below the checkpoint.
        var road = new List<Vector3>();
        for (float z = -60f; z <= 90f; z += 15f) road.Add(site.OnGround(RoadX(z) + 2f, z));
        Traffic.Car(world, root, road, 2, level);
        Traffic.Car(world, root, road, 8, level + 2, cruise: 6f);
        if (level == 8) MovingPost.Gunship(site, root, PassCircuit(), yaw);
        return root;
    }

    /// <summary>The gunship's circuit over the pass: up the east side, round the hamlet, down the west side.</summary>
    private static PlayerPlatforms.Waypoint[] PassCircuit() => new PlayerPlatforms.Waypoint[]
    {
        new(new Vector3(40, 45, 10), 9f),
        new(new Vector3(70, 50, 90), 8f),
        new(new Vector3(55, 55, 180), 7f, Interjection: true),
        new(new Vector3(-10, 60, 230), 7f, Alert: true),
        new(new Vector3(-65, 55, 170), 7f),
        new(new Vector3(-70, 50, 80), 8f, Interjection: true),
        new(new Vector3(-45, 45, 0), 9f),
        new(new Vector3(0, 42, -40), 9f),
        new(new Vector3(40, 45, 10), 9f),
        new(new Vector3(70, 50, 90), 8f),
        new(new Vector3(55, 55, 180), 7f),
        new(new Vector3(-10, 60, 230), 7f),
        new(new Vector3(-65, 55, 170), 7f),
        new(new Vector3(-70, 50, 80), 8f),
        new(new Vector3(-45, 45, 0), 9f),
        // Two rounds is all the fuel there is: back at the valley's mouth the gunship turns for home.
        new(new Vector3(0, 42, -40), 9f, Fail: true),
    };

    private static Action<Site, Vector3, float> CoverFor(int i) => (i % 4) switch
    {
        0 => (s, p, yaw) => s.Prop(Scenery.SandbagWall(3.2f), p.X, p.Z, yaw, new Vector3(3.2f, 1.1f, 0.55f), "sand"),
        1 => (s, p, yaw) => s.Prop(LevelProps.Rock(1.6f, i), p.X, p.Z, yaw, new Vector3(2.4f, 1.2f, 1.6f), "wall"),
        2 => (s, p, yaw) => s.Prop(LevelProps.CrateStack(), p.X, p.Z, yaw, new Vector3(2.4f, 1.1f, 1.1f), "wood"),
        _ => (s, p, yaw) =>
        {
            s.Prop(LevelProps.Barrel(Color.Hex("4b6b3a")), p.X - 0.4f, p.Z, 0, new Vector3(0.6f, 0.9f, 0.6f), "metal");
            ExplosivePlacements.Barrel(s, p.X + 0.35f, p.Z + 0.2f);
        },
    };

    private static void Stone(Site s, float x, float z, float w, float h, float d, float yaw, Color wall, Color roof) =>
        s.Building("stone_house", LevelProps.StoneHouse(w, h, d, wall, roof), x, z, yaw, new Vector3(w, h + d * 0.45f, d));

    /// <summary>The checkpoint across the road: a barrier, two guard huts, sandbags and a watchtower.</summary>
    private static void Checkpoint(Site s)
    {
        float z = 100f, rx = RoadX(z);
        var barrier = new MeshBuilder()
            .Box(new Vector3(0, 1.0f, 0), new Vector3(7f, 0.22f, 0.22f), Color.Hex("c8362c"))
            .Box(new Vector3(-1.5f, 1.0f, 0), new Vector3(1f, 0.24f, 0.24f), Color.Hex("eeeeee"))
            .Box(new Vector3(1.5f, 1.0f, 0), new Vector3(1f, 0.24f, 0.24f), Color.Hex("eeeeee"))
            .Box(new Vector3(-3.6f, 0.55f, 0), new Vector3(0.4f, 1.1f, 0.4f), Color.Hex("5a5a58"))
            .Build("barrier");
        s.Building("barrier", barrier, rx, z, 0, new Vector3(7.4f, 1.2f, 0.5f), "metal");
        Stone(s, rx - 9f, z + 2f, 5, 3, 4, 0, Color.Hex("8c8c84"), Color.Hex("4a4f55"));
        Stone(s, rx + 9.5f, z - 3f, 5, 3, 4, 0, Color.Hex("8c8c84"), Color.Hex("4a4f55"));
        s.Building("guard_tower", LevelProps.GuardTower(7f), rx + 16f, z + 8f, 0, new Vector3(3.2f, 10f, 3.2f), "wood");
        s.Prop(Scenery.SandbagWall(4f), rx - 4f, z - 6f, 0, new Vector3(4f, 1.1f, 0.55f), "sand");
        s.Prop(Scenery.SandbagWall(4f), rx + 4f, z - 6f, 0, new Vector3(4f, 1.1f, 0.55f), "sand");
        // The supply dump by the road below the checkpoint.
        s.Building("tent", LevelProps.Tent(6, 4.5f, Color.Hex("5c6244")), rx - 22f, 64, 10, new Vector3(6, 2.6f, 4.5f));
        s.Building("tent", LevelProps.Tent(6, 4.5f, Color.Hex("666b4a")), rx + 24f, 70, -10, new Vector3(6, 2.6f, 4.5f));
        s.Building("fuel_tank", LevelProps.FuelTank(Color.Hex("56674f")), rx + 20f, 82, 80, new Vector3(6.2f, 2.7f, 2.3f), "metal");
        s.Building("car_wreck", LevelProps.CarWreck(Color.Hex("4a5a60")), rx - 8f, 48, 30, new Vector3(1.9f, 1.8f, 4.6f), "metal");
        for (int i = 0; i < 4; i++)
        {
            float dx = rx + 17f + (i % 2) * 0.7f, dz = 77f + (i / 2) * 0.7f;
            if (i % 2 == 0) ExplosivePlacements.Barrel(s, dx, dz);
            else s.Prop(LevelProps.Barrel(Color.Hex("3f5e6e")), dx, dz, 0, new Vector3(0.6f, 0.9f, 0.6f), "metal");
        }
    }

    /// <summary>The shepherds' hamlet up the valley: stone cottages, walls and a barn.</summary>
    private static void Hamlet(Site s)
    {
        var wall = Color.Hex("9a9284");
        var roof = Color.Hex("5b3f32");
        Stone(s, -26, 128, 8, 4, 7, 8, wall, roof);
        Stone(s, 28, 136, 9, 4, 7, -12, wall * 0.92f, roof);
        Stone(s, -34, 166, 7, 3.5f, 6, 20, wall, roof * 1.1f);
        Stone(s, 36, 176, 12, 5, 8, -5, Color.Hex("85705a"), Color.Hex("4f4a44"));
        Stone(s, 10, 196, 7, 3.5f, 6, 0, wall, roof);
        s.Building("stone_wall", LevelProps.StoneWall(20f), -14, 146, 80, new Vector3(20f, 1.3f, 0.7f), "wall");
        s.Building("stone_wall", LevelProps.StoneWall(18f), 18, 160, -70, new Vector3(18f, 1.3f, 0.7f), "wall");
        s.Prop(LevelProps.HayBale(), 22, 150, 20, new Vector3(1.4f, 1.2f, 1.4f), "wood");
        s.Prop(LevelProps.Cart(), -20, 140, 40, new Vector3(1.6f, 1.2f, 2.6f), "wood");
    }

    /// <summary>Pines and boulders on both slopes, thinning towards the road.</summary>
    private static void Slopes(Site s)
    {
        var rnd = new Random(77);
        for (int i = 0; i < 150; i++)
        {
            float z = -60f + (float)rnd.NextDouble() * 420f;
            float side = rnd.Next(2) == 0 ? -1f : 1f;
            float x = RoadX(z) + side * (30f + (float)rnd.NextDouble() * 110f);
            if (Vector2.Distance(new Vector2(x, z), Bunker) < 10f || Vector2.Distance(new Vector2(x, z), Knoll) < 14f) continue;
            s.Prop(LevelProps.Conifer(7f + (float)rnd.NextDouble() * 6f), x, z, (float)rnd.NextDouble() * 360f);
        }
        for (int i = 0; i < 24; i++)
        {
            float z = -40f + (float)rnd.NextDouble() * 360f;
            float x = RoadX(z) + (rnd.Next(2) == 0 ? -1f : 1f) * (20f + (float)rnd.NextDouble() * 60f);
            s.Prop(LevelProps.Rock(2f + (float)rnd.NextDouble() * 2f, i), x, z, i * 40f, new Vector3(3f, 2f, 3f), "wall", y: s.Ground.At(x, z) - 0.3f);
        }
        s.Prop(LevelProps.SandbagNest(3.2f), Knoll.X, Knoll.Y, 180, null);
    }

    /// <summary>The concrete bunker of level 7's post: a slab-roofed box dug into the slope.</summary>
    private static void BunkerPost(Site s)
    {
        var concrete = Color.Hex("8d8b84");
        var mesh = new MeshBuilder()
            .Box(new Vector3(0, 0.65f, 2.4f), new Vector3(7f, 1.3f, 0.8f), concrete)
            .Box(new Vector3(-3.2f, 0.9f, 0), new Vector3(0.6f, 1.8f, 5.6f), concrete)
            .Box(new Vector3(3.2f, 0.9f, 0), new Vector3(0.6f, 1.8f, 5.6f), concrete)
            .Box(new Vector3(0, 3.4f, 0.4f), new Vector3(7.6f, 0.5f, 6.4f), concrete * 0.9f)
            .Box(new Vector3(-3.2f, 2.6f, 0.4f), new Vector3(0.6f, 1.2f, 5.6f), concrete)
            .Box(new Vector3(3.2f, 2.6f, 0.4f), new Vector3(0.6f, 1.2f, 5.6f), concrete)
            .Build("bunker");
        float gy = s.Ground.At(Bunker.X, Bunker.Y);
        s.Building("bunker", mesh, Bunker.X, Bunker.Y, -55f, new Vector3(0.1f, 0.1f, 0.1f), "wall", y: gy);
    }
}
