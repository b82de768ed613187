using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Models;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;

namespace Scopefall.Content.Environments;

/// <summary>
/// The snowy mountain base of levels 11 to 15: a fenced military base on the floor of a snowed-in
/// valley, with barracks, a radar dome, fuel tanks, a helipad and a watchtower at each corner, a
/// frozen lake to the west with a jetty, snow-dusted spruce on the slopes and a road climbing the
/// valley to the north, down which the armour comes. Levels 11 and 12 are fought from posts on the
/// ridge south of the base, level 14 from a post on an ice cliff on the eastern slope, at longer
/// range; levels 13 and 15 fly the gunship round the base, the last against the heaviest assault.
/// </summary>
internal static class SnowBase
{
    private const float GroundSize = 1000f;
    private const int GroundCells = 80;

    private static readonly Vector2 RidgePost = new(0f, -25f);
    private static readonly Vector2 OutcropPost = new(-45f, -22f);
    private static readonly Vector2 Cliff = new(106f, 75f);
    private const float CliffTop = 11f;

    private static readonly Vector2 Lake = new(-150f, 130f);
    private static readonly Vector2 LakeRadii = new(55f, 85f);
    private const float IceLevel = -0.6f;

    // The fence round the base.
    private const float FenceX = 70f, FenceSouth = 50f, FenceNorth = 190f, GateHalf = 6f;

    private static GroundShape? _ground;
    private static Mesh? _groundMesh, _horizon;

    public static GroundShape Ground => _ground ??= new GroundShape(GroundSize, GroundCells, Height);

    /// <summary>How far inside the lake's ellipse a point is: below 1 on the ice.</summary>
    private static float LakeDistance(float x, float z)
    {
        float dx = (x - Lake.X) / LakeRadii.X, dz = (z - Lake.Y) / LakeRadii.Y;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static bool OnRoad(float x, float z) => MathF.Abs(x) < 4.5f && (z > FenceNorth - 2f || (z < FenceSouth + 2f && z > 10f));

    private static float Height(float x, float z)
    {
        // The valley floor is flat round the base and climbs evenly north of it, so the armour's
        // straight run down the road keeps its tracks on the ground.
        float floor = 0.02f * MathF.Max(0f, z - 195f);
        float east = MathF.Max(0f, x - 85f), west = MathF.Max(0f, -x - 235f);
        float s = east + west;
        float walls = MathF.Min(s * s * 0.01f + s * 0.2f, 130f) * (0.85f + 0.15f * MathF.Sin(z * 0.021f + x * 0.013f));
        // Drifts everywhere but on the road and the base's levelled ground.
        float offBase = MathF.Max(Math.Clamp((MathF.Abs(x) - FenceX - 10f) / 20f, 0f, 1f),
            MathF.Max(Math.Clamp((FenceSouth - 10f - z) / 20f, 0f, 1f), Math.Clamp((z - FenceNorth - 10f) / 20f, 0f, 1f)));
        float offRoad = Math.Clamp((MathF.Abs(x) - 5f) / 20f, 0f, 1f);
        float bumps = 0.7f * Scenery.Noise(x * 0.035f, z * 0.035f) * MathF.Min(offRoad, offBase);
        // The ridge the southern posts stand on, running across the valley's mouth.
        float ridge = 10f * MathF.Exp(-((z + 25f) * (z + 25f)) / (22f * 22f)) * (1f + 0.08f * MathF.Sin(x * 0.05f));
        float h = floor + walls + bumps + ridge;
        // The ice cliff: a flat shelf standing out of the eastern slope, with a steep face to the valley.
        float c = Vector2.Distance(new Vector2(x, z), Cliff);
        h = MathF.Max(h, CliffTop * Math.Clamp((22f - c) / 9f, 0f, 1f));
        // The frozen lake lies a little below the snow round it.
        float l = LakeDistance(x, z);
        if (l < 1.2f) h = float.Lerp(IceLevel, h, Math.Clamp((l - 1f) / 0.2f, 0f, 1f));
        return h;
    }

    private static Mesh GroundMesh() => _groundMesh ??= new MeshBuilder().Terrain(GroundSize, GroundSize, GroundCells, Height, (x, y, z) =>
    {
        float n = Scenery.Noise(x * 0.045f, z * 0.045f);
        // Kept below white: the overcast light would otherwise burn the snow to one flat colour.
        var c = Color.Lerp(Color.Hex("c3ccd6"), Color.Hex("dde3e8"), n);
        // Wind-scoured slopes show blue-grey crust and rock as they steepen.
        float steep = Math.Clamp((y - 14f) / 60f, 0f, 1f);
        c = Color.Lerp(c, Color.Hex("8f9aa6"), steep * 0.6f);
        if (y > 90f) c = Color.Lerp(c, Color.Hex("f4f6f8"), 0.7f);
        float cliff = Vector2.Distance(new Vector2(x, z), Cliff);
        if (cliff > 11f && cliff < 26f && y > 1.5f && y < CliffTop - 0.5f) c = Color.Lerp(Color.Hex("9cc2d6"), Color.Hex("7ea6bd"), n);
        float l = LakeDistance(x, z);
        if (l < 1f) c = Color.Lerp(Color.Hex("a9c8d8"), Color.Hex("c6dde8"), Scenery.Noise(x * 0.09f + 2f, z * 0.05f));
        else if (l < 1.12f) c = Color.Lerp(c, Color.Hex("bfc9d0"), 0.5f);
        if (OnRoad(x, z)) c = Color.Lerp(c, Color.Hex("7d7f80"), 0.7f);
        // Packed, trodden snow inside the fence.
        if (MathF.Abs(x) < FenceX && z > FenceSouth && z < FenceNorth) c = Color.Lerp(c, Color.Hex("b9c0c6"), 0.35f);
        return c;
    }).Build("snow_ground");

    private static Mesh Horizon() => _horizon ??= MakeHorizon();

    /// <summary>Snow-capped peaks all round the valley, merged into one far mesh.</summary>
    private static Mesh MakeHorizon()
    {
        var b = new MeshBuilder();
        var rnd = new Random(53);
        for (int i = 0; i < 18; i++)
        {
            float ang = i * MathF.Tau / 18f + (float)rnd.NextDouble() * 0.2f;
            float dist = 460f + (float)rnd.NextDouble() * 40f;
            float h = 150f + (float)rnd.NextDouble() * 130f;
            float r = 80f + (float)rnd.NextDouble() * 40f;
            var at = new Vector3(MathF.Sin(ang) * dist, -5f, 100f + MathF.Cos(ang) * dist);
            var rock = Color.Lerp(Color.Hex("6c7785"), Color.Hex("87919c"), (float)rnd.NextDouble());
            b.Cylinder(Matrix4x4.CreateRotationY((float)rnd.NextDouble() * 3f) * Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.3f, 0)), r, h * 0.6f, 6, rock, r * 0.45f);
            b.Cylinder(Matrix4x4.CreateRotationY((float)rnd.NextDouble() * 3f) * Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.8f, 0)), r * 0.45f, h * 0.4f, 6, Color.Hex("eef2f6"), 3f);
        }
        return b.Build("snow_horizon");
    }

    // Where soldiers appear: open ground inside the fence and just outside it, each given cover towards the post.
    private static readonly (float X, float Z)[] Spots =
    {
        (-14, 62), (16, 64), (-30, 72), (34, 66), (-50, 76),
        (-8, 90), (24, 94), (-22, 108), (30, 110), (-60, 110), (62, 118),
        (-6, 132), (18, 136), (-26, 140), (8, 158), (-20, 170), (24, 176),
        (-4, 32), (30, 34), (-34, 36),
    };

    private enum PostKind { Ridge, Outcrop, Cliff, Gunship }

    private static PostKind PostOf(int level) => level switch
    {
        12 => PostKind.Outcrop,
        13 or 15 => PostKind.Gunship,
        14 => PostKind.Cliff,
        _ => PostKind.Ridge,
    };

    private static Vector3 Eye(Vector2 at, float up) => new(at.X, Ground.At(at.X, at.Y) + up, at.Y);

    /// <summary>The post's eye and facing, and the band of distances its spawn points lie in.</summary>
    private static (Vector3 Eye, float Yaw, float Near, float Far) Post(PostKind kind) => kind switch
    {
        // A sandbag nest on the ridge's crest, looking straight up the valley into the base.
        PostKind.Ridge => (Eye(RidgePost, 2.0f), 0f, 40f, 158f),
        // A rock outcrop further west on the ridge, looking across the base towards the radar.
        PostKind.Outcrop => (Eye(OutcropPost, 2.0f), 20f, 40f, 158f),
        // The concrete lip on the ice cliff: the base seen side-on and far off.
        PostKind.Cliff => (Eye(Cliff, 2.0f), -72f, 75f, 158f),
        // The gunship's circuit starts over the ridge; its spawn points are all of the base.
        _ => (new Vector3(0f, 45f, -30f), 0f, 0f, 400f),
    };

    /// <summary>The first soldiers of each level: from level 12 paratroopers come down over the base.</summary>
    private static int[] FirstSoldiers(int level) => level switch
    {
        11 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.AssaultIndex, SoldierKinds.RiflemanIndex },
        12 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.ParatrooperIndex, SoldierKinds.NavigatorIndex },
        13 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.NavigatorIndex, SoldierKinds.GuardIndex },
        14 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.ParachuteIndex, SoldierKinds.RiflemanIndex },
        _ => new[] { SoldierKinds.PatrolIndex, SoldierKinds.ParatrooperIndex, SoldierKinds.ParachuteIndex, SoldierKinds.AssaultIndex + 2 },
    };

    public static SceneObject Build(World world, int level)
    {
        var site = new Site(world, $"env_snow_{level}", Ground);
        var kind = PostOf(level);
        var (eye, yaw, near, far) = Post(kind);
        site.SetPost(eye, yaw);
        site.Terrain(GroundMesh(), SceneObject.Untagged);
        site.FlatFloor(new Vector3(0, -0.05f, 120f), new Vector2(2f * FenceX, FenceNorth - FenceSouth), "sand");
        site.Backdrop("horizon", Horizon());

        BaseBuildings(site);
        Perimeter(site);
        LakeShore(site);
        Slopes(site);
        Posts(site);

        foreach (var (x, z) in Spots)
        {
            var p = new Vector3(x, 0, z);
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(eye.X, eye.Z));
            float off = MathF.Abs(EulerMath.Wrap180(Site.YawTowards(eye, p) - yaw));
            if (d < near || d > far || (kind != PostKind.Gunship && off > 58f)) continue;
            site.SpawnBehind(x, z, CoverFor(site.Spawns.Count), site.Spawns.Count % 2 == 0 ? 1 : -1);
        }

        Vector3 Road(float z, float side = 0f) => site.OnGround(side, z);
        site.PositionList("humvee_spawn_pos", Road(380), Road(350, 2f), Road(320, -2f));
        site.PositionList("humvee_end_pos", Road(150), Road(140, 3f), Road(160, -3f));
        site.PositionList("tank_spawn_pos", Road(430), Road(410, 2f));
        site.PositionList("tank_end_pos", Road(205), Road(215, 3f), Road(225, -3f));
        site.PositionList("heli_spawn_pos", new Vector3(-240, 110, 380), new Vector3(240, 110, 360), new Vector3(0, 130, 470));
        site.PositionList("heli_dest_pos", new Vector3(-26, 34, 110), new Vector3(30, 32, 96), new Vector3(4, 42, 150));

        // Drums by the spawns, and two stores of drums where the western and eastern spawns
        // gather, each beside them rather than behind one: a soldier at a spawn point hidden
        // from the post would fire with nothing to answer him.
        ExplosivePlacements.NearSpawns(site, withShed: false);
        ExplosivePlacements.Put(site, new ExplosivePlacements.Placement(ExplosivePlacements.Kind.StoneShed, -40f, 64f, 180f));
        ExplosivePlacements.Put(site, new ExplosivePlacements.Placement(ExplosivePlacements.Kind.StoneShed, 38f, 126f, 180f));
        SoldierRoutes.Add(site);
        var root = site.Finish(1, FirstSoldiers(level), kind == PostKind.Cliff ? 60f : 65f);
        if (kind == PostKind.Gunship) MovingPost.Gunship(site, root, BaseCircuit(assault: level == 15), yaw);
        return root;
    }

    /// <summary>
    /// The gunship's two rounds of the base, anticlockwise so the door looks inwards: up the
    /// eastern slope past the ice cliff, across the valley north of the base, down over the lake.
    /// The final assault's circuit flies lower and tighter, over the fence, and the garrison is
    /// alarmed as soon as the gunship comes up the eastern slope; its fuel lasts a third round,
    /// the garrison's five waves and seven vehicles being the most of any snow level.
    /// </summary>
    private static PlayerPlatforms.Waypoint[] BaseCircuit(bool assault)
    {
        // The first circuit is flown a little slower than it was, so its two rounds leave a
        // person time for the garrison's four waves and the vehicles after them.
        float r = assault ? 0.8f : 1f, up = assault ? -8f : 0f, pace = assault ? 1f : 0.85f;
        PlayerPlatforms.Waypoint W(float x, float y, float z, float speed, bool alert = false, bool slow = false) =>
            new(new Vector3(x * r, y + up, 120f + (z - 120f) * r), speed * pace, Alert: alert, Interjection: slow);
        var round = new[]
        {
            W(60, 46, -10, 9f),
            W(130, 50, 70, 8f, alert: assault),
            W(125, 54, 170, 7f, slow: true),
            W(50, 58, 250, 7f, alert: !assault),
            W(-60, 58, 250, 7f),
            W(-125, 52, 170, 7f, slow: true),
            W(-130, 48, 60, 8f),
            W(-60, 46, -15, 9f),
        };
        var circuit = new List<PlayerPlatforms.Waypoint>(round);
        for (int again = assault ? 2 : 1; again > 0; again--)
            circuit.AddRange(round.Select(w => w with { Alert = false, Interjection = false }));
        // Back over the ridge after the last round the fuel is gone and the gunship turns for home.
        circuit.Add(W(0, 45, -30, 9f) with { Fail = true });
        return circuit.ToArray();
    }

    private static Action<Site, Vector3, float> CoverFor(int i) => (i % 4) switch
    {
        0 => (s, p, yaw) => s.Prop(SnowProps.Snowed(Scenery.SandbagWall(3.2f)), p.X, p.Z, yaw, new Vector3(3.2f, 1.1f, 0.55f), "sand"),
        1 => (s, p, yaw) => s.Prop(SnowProps.SnowRock(1.6f, i), p.X, p.Z, yaw, new Vector3(2.4f, 1.2f, 1.6f), "wall"),
        2 => (s, p, yaw) => s.Prop(SnowProps.Snowed(LevelProps.CrateStack()), p.X, p.Z, yaw, new Vector3(2.4f, 1.1f, 1.1f), "wood"),
        _ => (s, p, yaw) =>
        {
            s.Prop(SnowProps.TarpStack(), p.X - 0.6f, p.Z, yaw, new Vector3(2.6f, 1.1f, 1.4f), "wood");
            ExplosivePlacements.Barrel(s, p.X + 1.1f, p.Z + 0.5f);
        },
    };

    /// <summary>
    /// A building or large prop merged into its area's cluster like the small props, with its box
    /// collider, resting on the lowest ground under it: the base has many mid-sized pieces, and a
    /// draw call each would cost more than their triangles.
    /// </summary>
    private static void Fixed(Site s, Mesh mesh, float x, float z, float yaw, Vector3 size, string tag = SceneObject.Untagged) =>
        s.Prop(mesh, x, z, yaw, size, tag, y: s.Lowest(x, z, size.X, size.Z, yaw));

    /// <summary>Inside the fence: barracks, the command hut, the vehicle shed, the radar, the fuel farm and the helipad.</summary>
    private static void BaseBuildings(Site s)
    {
        var walls = new[] { Color.Hex("5f6a58"), Color.Hex("6b705e"), Color.Hex("596456") };
        for (int i = 0; i < 3; i++)
            Fixed(s, SnowProps.Barracks(16f, 7f, walls[i]), -42f, 95f + 30f * i, 0, new Vector3(16f, 4.5f, 7f));
        Fixed(s, SnowProps.Barracks(10f, 7f, Color.Hex("7a6f5c")), -26, 182, 0, new Vector3(10f, 4.5f, 7f));
        Fixed(s, SnowProps.Quonset(5f, 14f), 50, 165, 0, new Vector3(10f, 5f, 14f), "metal");
        Fixed(s, SnowProps.RadarDome(), 50, 180, 0, new Vector3(9f, 9f, 9f), "wall");
        // The fuel farm in the north-west corner, clear of the ice cliff's view.
        var paint = Color.Hex("7d8a78");
        foreach (var (x, z, k) in new[] { (-56f, 164f, 1f), (-56f, 176f, 0.85f), (-46f, 170f, 0.95f) })
            Fixed(s, SnowProps.StorageTank(3f, 6f, paint * k), x, z, 0, new Vector3(6f, 7f, 6f), "metal");
        s.Prop(SnowProps.Helipad(7f), 10, 115, 0);
        for (int i = 0; i < 6; i++)
        {
            float x = -44f + (i % 3) * 0.7f, z = 160f + (i / 3) * 0.7f;
            if (i % 3 == 0) ExplosivePlacements.Barrel(s, x, z);
            else s.Prop(LevelProps.Barrel(Color.Hex("3f5e6e")), x, z, 0, new Vector3(0.6f, 0.9f, 0.6f), "metal");
        }
        s.Prop(SnowProps.Snowed(LevelProps.CrateStack()), -30, 160, 15, new Vector3(2.4f, 2.1f, 1.1f), "wood");
        s.Prop(SnowProps.TarpStack(), 28, 160, -10, new Vector3(2.6f, 1.1f, 1.4f), "wood");
        Fixed(s, LevelProps.CarWreck(Color.Hex("4f5a48")), -12, 184, 70, new Vector3(1.9f, 1.8f, 4.6f), "metal");
    }

    /// <summary>The fence with its two gates and barriers, and a watchtower at each corner.</summary>
    private static void Perimeter(Site s)
    {
        float span = FenceNorth - FenceSouth, side = FenceX - GateHalf;
        foreach (float z in new[] { FenceSouth, FenceNorth })
        {
            s.Prop(SnowProps.Fence(side), -GateHalf - side / 2, z, 0);
            s.Prop(SnowProps.Fence(side), GateHalf + side / 2, z, 0);
            // The barrier stands raised beside the gate, so the road stays open.
            s.Prop(SnowProps.Barrier(5f), -GateHalf + 0.3f, z, 90, new Vector3(0.5f, 1.2f, 0.5f), "metal");
        }
        s.Prop(SnowProps.Fence(span), -FenceX, FenceSouth + span / 2, 90);
        s.Prop(SnowProps.Fence(span), FenceX, FenceSouth + span / 2, 90);
        var tower = SnowProps.Snowed(LevelProps.GuardTower(8f));
        foreach (var (x, z) in new[] { (-FenceX, FenceSouth), (FenceX, FenceSouth), (-FenceX, FenceNorth), (FenceX, FenceNorth) })
            Fixed(s, tower, x, z, 0, new Vector3(3.2f, 11f, 3.2f), "wood");
        var bags = SnowProps.Snowed(Scenery.SandbagWall(4f));
        s.Prop(bags, -10, FenceSouth - 5, 0, new Vector3(4f, 1.1f, 0.55f), "sand");
        s.Prop(bags, 10, FenceSouth - 5, 0, new Vector3(4f, 1.1f, 0.55f), "sand");
    }

    /// <summary>The frozen lake's shore: a jetty, a boathouse and rocks along the ice.</summary>
    private static void LakeShore(Site s)
    {
        s.Prop(SnowProps.Jetty(24f), -105, 120, 90, null, y: IceLevel + 0.1f);
        Fixed(s, SnowProps.Barracks(8f, 6f, Color.Hex("6e4a36")), -88, 100, 70, new Vector3(8f, 4.5f, 6f), "wood");
        var rnd = new Random(23);
        for (int i = 0; i < 14; i++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau;
            float x = Lake.X + MathF.Cos(a) * LakeRadii.X * 1.15f, z = Lake.Y + MathF.Sin(a) * LakeRadii.Y * 1.15f;
            s.Prop(SnowProps.SnowRock(2f + (float)rnd.NextDouble() * 2f, i), x, z, i * 37f, new Vector3(3f, 2f, 3f), "wall", y: s.Ground.At(x, z) - 0.3f);
        }
    }

    /// <summary>
    /// The ground between the posts and the base, kept bare so no tree or boulder stands in a
    /// post's view: the ridge's northern slope and the eastern slope below the ice cliff.
    /// </summary>
    private static bool InView(float x, float z) =>
        (z > -20f && z < FenceSouth - 10f && MathF.Abs(x) < 90f) || (x > FenceX && x < Cliff.X && z > 15f && z < 160f);

    /// <summary>Spruce and rock outcrops on the slopes, the ridge and the valley floor outside the fence.</summary>
    private static void Slopes(Site s)
    {
        var rnd = new Random(91);
        for (int i = 0; i < 150; i++)
        {
            float z = -60f + (float)rnd.NextDouble() * 400f;
            float x = -230f + (float)rnd.NextDouble() * 390f;
            var p = new Vector2(x, z);
            bool inBase = MathF.Abs(x) < FenceX + 8f && z > FenceSouth - 30f && z < FenceNorth + 10f;
            if (inBase || MathF.Abs(x) < 10f || LakeDistance(x, z) < 1.1f) continue;
            if (Vector2.Distance(p, RidgePost) < 18f || Vector2.Distance(p, OutcropPost) < 14f || Vector2.Distance(p, Cliff) < 24f) continue;
            if (InView(x, z)) continue;
            s.Prop(SnowProps.SnowPine(7f + (float)rnd.NextDouble() * 6f), x, z, (float)rnd.NextDouble() * 360f);
        }
        for (int i = 0; i < 26; i++)
        {
            float z = -50f + (float)rnd.NextDouble() * 380f;
            float x = (rnd.Next(2) == 0 ? -1f : 1f) * (80f + (float)rnd.NextDouble() * 70f);
            if (LakeDistance(x, z) < 1.15f || Vector2.Distance(new Vector2(x, z), Cliff) < 24f || InView(x, z)) continue;
            float size = 2.5f + (float)rnd.NextDouble() * 3f;
            s.Prop(SnowProps.SnowRock(size, i + 40), x, z, i * 40f, new Vector3(size * 1.5f, size, size * 1.5f), "wall", y: s.Ground.At(x, z) - 0.4f);
        }
    }

    /// <summary>The posts' own works: sandbag nests on the ridge and the outcrop, the lip on the ice cliff.</summary>
    private static void Posts(Site s)
    {
        var nest = SnowProps.Snowed(LevelProps.SandbagNest(3.2f));
        s.Prop(nest, RidgePost.X, RidgePost.Y, 180, null);
        s.Prop(nest, OutcropPost.X, OutcropPost.Y, 200, null);
        s.Prop(SnowProps.SnowRock(3f, 7), OutcropPost.X - 4.5f, OutcropPost.Y + 1f, 20, null, y: s.Ground.At(OutcropPost.X - 4.5f, OutcropPost.Y + 1f) - 0.6f);
        s.Prop(SnowProps.CliffPost(), Cliff.X, Cliff.Y, 180 - 72, null);
    }
}
