/*
 * Builds the scene for the two village levels by handing terrain, horizon, buildings, props, spawn
 * points and vehicle positions to one Site, which Build finishes into a SceneObject. Build settles
 * the viewpoint first, because the spawn filter measures range and angle from it. Height alone
 * defines the terrain's shape and feeds both the ground that objects are placed on and the mesh
 * that is drawn. The ground and the two large meshes are made on first use and kept in static
 * fields for later calls. Scattered scenery draws from fixed seeds, so its layout depends on the
 * order of the draws.
 */
using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Engine;

namespace Scopefall.Content.Environments;

/// <summary>
/// The hillside village of levels 4 and 5: stone houses with tiled roofs round a square, a
/// church with a bell tower, a barn and farms, field walls, fences, a pond, trees and rocks in a
/// green valley under wooded hills. Level 4 watches it from a rocky hilltop to the south,
/// level 5 from an old stone watchtower on its western edge.
/// </summary>
internal static class HillsideVillage
{
    /// <summary>
    /// The ground shape and the drawn mesh must share this size and cell count, or objects would
    /// float or sink. A cell is 1000 / 80 = 12.5 units wide, so relief much narrower than that is
    /// lost.
    /// </summary>
    private const float GroundSize = 1000f;
    private const int GroundCells = 80;

    /// <summary>
    /// Centre of both the bump in Height and the rocky tint in GroundMesh, so the two move
    /// together.
    /// </summary>
    private static readonly Vector2 Hill = new(0f, -12f);
    // The hilltop post stands on the brow, where the slope starts to fall towards the village.
    private static readonly Vector2 Brow = new(0.7f, -3.3f);
    private static readonly Vector2 Tower = new(-92f, 62f);

    private static GroundShape? _ground;
    private static Mesh? _groundMesh, _horizon;

    public static GroundShape Ground => _ground ??= new GroundShape(GroundSize, GroundCells, Height);

    /// <summary>
    /// Sums independent terms, so each can be tuned alone, but any change also moves whatever is
    /// placed through Ground.
    /// </summary>
    private static float Height(float x, float z)
    {
        // The valley floor tilts gently towards the stream in the north-west.
        float floor = 0.012f * (z - 90f) + 0.01f * x;
        // Scaled distance from the village centre at (0, 95). Up to 0.55, an ellipse of about 82
        // by 66 units, the roll is zero and the houses get near-level ground; it reaches full
        // strength at 1.15.
        float vx = x / 150f, vz = (z - 95f) / 120f;
        float fromVillage = MathF.Sqrt(vx * vx + vz * vz);
        float roll = Math.Clamp((fromVillage - 0.55f) / 0.6f, 0f, 1f) * 3.2f * MathF.Sin(x * 0.03f + 0.7f) * MathF.Cos(z * 0.027f);
        float north = MathF.Max(0f, z - 190f) * (0.22f + 0.08f * MathF.Sin(x * 0.012f));
        float sides = MathF.Max(0f, MathF.Abs(x) - 170f) * 0.18f;
        float hx = x - Hill.X, hz = z - Hill.Y;
        // A Gaussian bump with a spread of 20 units: 11.5 high at the centre, about 7 at 20 units
        // away, almost nothing beyond 60.
        float hill = 11.5f * MathF.Exp(-(hx * hx + hz * hz) / (2f * 20f * 20f));
        // The cap covers the sum of both slopes, because in the far corners they would together
        // climb well past 90.
        return floor + roll + MathF.Min(north + sides, 90f) + hill;
    }

    private static bool NearRoad(float x, float z)
    {
        // The lane comes up from the south-east, crosses the square and leaves to the north.
        float d1 = DistanceToSegment(new Vector2(x, z), new Vector2(160, -60), new Vector2(10, 90));
        float d2 = DistanceToSegment(new Vector2(x, z), new Vector2(10, 90), new Vector2(-6, 320));
        // The limit is a half-width, so the lane is 13 units wide. The ground tint and the tree
        // scatter both use this test, which keeps trees off the painted lane.
        return MathF.Min(d1, d2) < 6.5f;
    }

    /// <summary>
    /// Projects p onto the line and clamps t to 0..1, so a point past either end is measured to
    /// that end. The ends must differ, since equal ones give 0 / 0 and a NaN distance.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Each tint is blended over the one before, so order matters: the lane comes last and shows
    /// through fields and hilltop alike.
    /// </summary>
    private static Mesh GroundMesh() => _groundMesh ??= new MeshBuilder().Terrain(GroundSize, GroundSize, GroundCells, Height, (x, y, z) =>
    {
        float n = Scenery.Noise(x * 0.05f, z * 0.05f);
        // The field strips below are 25 units wide and every other one is tinted. Floor keeps them
        // even across zero: x = -30 gives -2 and is tinted, x = -22 gives -1 and is not.
        var grass = Color.Lerp(Color.Hex("5d7a34"), Color.Hex("7d9444"), n);
        // Fields in strips south of the village, a browner tint on the high ground.
        if (z > 10f && z < 70f && MathF.Abs(x) > 20f && ((int)MathF.Floor(x / 25f) & 1) == 0) grass = Color.Lerp(grass, Color.Hex("a08f4e"), 0.6f);
        // The blend grows from nothing at height 30 to its limit of 0.7 at height 58.
        if (y > 30f) grass = Color.Lerp(grass, Color.Hex("6f6a52"), Math.Clamp((y - 30f) / 40f, 0f, 0.7f));
        if (Vector2.Distance(new Vector2(x, z), Hill) < 18f) grass = Color.Lerp(grass, Color.Hex("7a7263"), 0.45f);
        if (NearRoad(x, z)) grass = Color.Lerp(grass, Color.Hex("8a7450"), 0.75f);
        return grass;
    }).Build("village_ground");

    /// <summary>Blue-green mountains all round, merged into one far mesh.</summary>
    private static Mesh Horizon() => _horizon ??= MakeHorizon();

    private static Mesh MakeHorizon()
    {
        var b = new MeshBuilder();
        // Every mountain takes its angle, distance, height, colour and radius from this one
        // sequence, so adding or reordering a draw reshapes all that follow.
        var rnd = new Random(23);
        for (int i = 0; i < 18; i++)
        {
            float ang = i * MathF.Tau / 18f + (float)rnd.NextDouble() * 0.15f;
            float dist = 480f + (float)rnd.NextDouble() * 40f;
            float h = 90f + (float)rnd.NextDouble() * 80f;
            var c = Color.Lerp(Color.Hex("4f6a5a"), Color.Hex("6f8070"), (float)rnd.NextDouble());
            b.Cylinder(Matrix4x4.CreateTranslation(MathF.Sin(ang) * dist, h / 2 - 10f, 90f + MathF.Cos(ang) * dist), 70f + (float)rnd.NextDouble() * 40f, h, 7, c, 6f);
        }
        return b.Build("village_horizon");
    }

    private static readonly Color[] Walls = { Color.Hex("b3a58c"), Color.Hex("c4b79c"), Color.Hex("a39580"), Color.Hex("d0c4aa") };
    private static readonly Color[] Roofs = { Color.Hex("8a3f2c"), Color.Hex("6f3a2a"), Color.Hex("5a4f4a"), Color.Hex("9a4a30") };

    /// <summary>
    /// Candidates only: Build drops those that don't suit the level's post. A point also listed in
    /// HiddenFromTower must keep exactly the same coordinates there, as the lookup compares for
    /// equality.
    /// </summary>
    private static readonly (float X, float Z)[] Spots =
    {
        (-14, 60), (12, 58), (-4, 86), (10, 96), (-36, 90), (36, 84),
        (-18, 112), (16, 112), (46, 66), (-52, 72), (-14, 140), (24, 142),
        (58, 118), (-50, 108), (-30, 36), (30, 34), (4, 160),
    };

    // Points the watchtower cannot see past the houses and the church.
    private static readonly HashSet<(float, float)> HiddenFromTower = new() { (-4, 86), (4, 160), (24, 142) };

    /// <summary>
    /// Any level but 4 gets the tower, while the hidden-spot filter in Build applies to level 5
    /// alone. The 78 degrees recur in TowerPost and in the watchtower's placement, and the three
    /// must agree.
    /// </summary>
    private static (Vector3 Eye, float Yaw) PostOf(int level) => level switch
    {
        4 => (new Vector3(Brow.X, Ground.At(Brow.X, Brow.Y) + 1.6f, Brow.Y), 0f),
        _ => (TowerPost(), 78f),
    };

    /// <summary>
    /// Shared by the tower's model and the eye height, so raising the floor lifts the viewer with
    /// it.
    /// </summary>
    private const float TowerFloor = 10.5f;

    /// <summary>On the tower's floor, a step behind the parapet that faces the village, so the parapet stays below the view.</summary>
    private static Vector3 TowerPost()
    {
        // Distance from the tower's centre to the eye, 1.4 short of the wall face. Yaw 0 looks
        // along +z, so x takes the sine and z the cosine; at 78 degrees the step is almost wholly
        // along x.
        float back = LevelProps.TowerSide / 2 - 1.4f;
        float yaw = 78f * MathF.PI / 180f;
        return new Vector3(Tower.X + MathF.Sin(yaw) * back, Ground.At(Tower.X, Tower.Y) + TowerFloor + 1.9f, Tower.Y + MathF.Cos(yaw) * back);
    }

    public static SceneObject Build(World world, int level)
    {
        var site = new Site(world, $"env_village_{level}", Ground);
        var (eye, yaw) = PostOf(level);
        site.SetPost(eye, yaw);
        site.Terrain(GroundMesh(), SceneObject.Untagged);
        site.Backdrop("horizon", Horizon());

        Village(site);
        Farms(site);
        Countryside(site);

        foreach (var (x, z) in Spots)
        {
            var p = new Vector3(x, 0, z);
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(eye.X, eye.Z));
            float off = MathF.Abs(EulerMath.Wrap180(Site.YawTowards(eye, p) - yaw));
            // Keeps spots 42 to 158 units away and within 58 degrees of the facing. From the
            // hilltop, (-30, 36) is 50 away and 38 degrees off and stays, while (4, 160) is 163
            // away and goes.
            if (d < 42f || d > 158f || off > 58f) continue;
            if (level == 5 && HiddenFromTower.Contains((x, z))) continue;
            // Cover and side follow the number of spawns so far, not the index in Spots, so
            // dropping one spot changes the cover of those after it.
            site.SpawnBehind(x, z, CoverFor(site.Spawns.Count), site.Spawns.Count % 2 == 0 ? 1 : -1);
        }

        // Ground vehicles start on or beside the lane tested by NearRoad, towards either end; move
        // these points if the lane moves.
        site.PositionList("humvee_spawn_pos", site.OnGround(150, -50), site.OnGround(-4, 300), site.OnGround(120, -30));
        site.PositionList("humvee_end_pos", site.OnGround(8, 100), site.OnGround(30, 60), site.OnGround(0, 150));
        site.PositionList("tank_spawn_pos", site.OnGround(-2, 310), site.OnGround(156, -56));
        site.PositionList("tank_end_pos", site.OnGround(4, 170), site.OnGround(50, 40));
        // Helicopter points carry their own heights instead of going through OnGround.
        site.PositionList("heli_spawn_pos", new Vector3(-240, 90, 300), new Vector3(240, 90, 280), new Vector3(0, 100, 400));
        site.PositionList("heli_dest_pos", new Vector3(-20, 35, 100), new Vector3(30, 32, 90), new Vector3(0, 40, 130));

        ExplosivePlacements.Place(site, ExplosivePlacements.Village, level);
        SoldierRoutes.Add(site);
        return site.Finish(1, SoldierRoutes.FirstSoldiers(level), 65f);
    }

    private static Action<Site, Vector3, float> CoverFor(int i) => (i % 5) switch
    {
        0 => (s, p, yaw) => s.Prop(LevelProps.StoneWall(3.4f), p.X, p.Z, yaw, new Vector3(3.4f, 1.1f, 0.9f), "wall"),
        1 => (s, p, yaw) =>
        {
            // The two bales are set apart along world x, whatever the yaw.
            s.Prop(LevelProps.HayBale(), p.X - 0.7f, p.Z, yaw, new Vector3(1.2f, 1.4f, 1.4f), scale: 0.85f);
            s.Prop(LevelProps.HayBale(), p.X + 0.7f, p.Z + 0.3f, yaw + 10, new Vector3(1.2f, 1.4f, 1.4f), scale: 0.85f);
        },
        2 => (s, p, yaw) => s.Prop(LevelProps.Rock(1.4f, 3), p.X, p.Z, yaw, new Vector3(2.4f, 1.0f, 2.2f)),
        3 => (s, p, yaw) =>
        {
            // The cart is longest along its own z, 2.6 against 1.8, so the extra 90 degrees lays
            // it crosswise like the walls, whose length runs along x.
            s.Prop(LevelProps.Cart(), p.X, p.Z, yaw + 90, new Vector3(1.8f, 1.15f, 2.6f), "wood");
            ExplosivePlacements.Barrel(s, p.X + 1.5f, p.Z);
        },
        _ => (s, p, yaw) => s.Prop(LevelProps.CrateStack(), p.X, p.Z, yaw, new Vector3(2.4f, 1.1f, 1.1f), "wood"),
    };

    private static void House(Site s, float x, float z, float w, float h, float d, float yaw, int look)
    {
        // The roof index pairs looks 0, 1, 2, 3 with roofs 1, 0, 3, 2, so each look has its own
        // roof. A negative look would index out of range.
        var mesh = LevelProps.StoneHouse(w, h, d, Walls[look % Walls.Length], Roofs[(look * 3 + 1) % Roofs.Length]);
        // The box rises above the wall height by 0.45 of the depth to take in the roof: 4 high and
        // 6 deep gives 6.7.
        s.Building("stone_house", mesh, x, z, yaw, new Vector3(w, h + d * 0.45f, d));
    }

    private static void Village(Site s)
    {
        House(s, -22, 80, 8, 4, 6, 0, 0);
        House(s, -25, 100, 9, 5, 7, 90, 1);
        House(s, 20, 76, 7, 4, 6, -10, 2);
        House(s, 25, 100, 8, 4.5f, 6, 90, 3);
        House(s, -42, 126, 10, 4, 7, 5, 1);
        House(s, 42, 132, 8, 4, 6, -5, 0);
        House(s, -8, 154, 7, 4, 6, 0, 2);
        House(s, 32, 160, 9, 5, 7, 10, 3);
        House(s, -34, 150, 7, 3.5f, 6, -15, 0);
        // The collider is shifted right after creation: 7.25 is half the height of 14.5, and the
        // 21 deep box then runs from -9 to 12 along the church's own z. Change size and centre
        // together.
        var church = s.Building("church", LevelProps.Church(), 4, 128, 0, new Vector3(8f, 14.5f, 21f));
        // The pivot is under the tower; the box covers the nave behind it too.
        church.GetComponent<BoxCollider>()!.Center = new Vector3(0, 7.25f, 1.5f);
        // The well in the square.
        var well = new MeshBuilder()
            .Cylinder(Matrix4x4.CreateTranslation(0, 0.45f, 0), 1.1f, 0.9f, 8, Color.Hex("8f897c"))
            .Cylinder(Matrix4x4.CreateTranslation(0, 0.88f, 0), 0.85f, 0.04f, 8, Color.Hex("355566"))
            .Box(new Vector3(-0.9f, 1.4f, 0), new Vector3(0.15f, 1.9f, 0.15f), Color.Hex("6e5236"))
            .Box(new Vector3(0.9f, 1.4f, 0), new Vector3(0.15f, 1.9f, 0.15f), Color.Hex("6e5236"))
            .Box(new Vector3(0, 2.4f, 0), new Vector3(2.4f, 0.12f, 1.4f), Color.Hex("6f3a2a"))
            .Build("well");
        // The box matches only the stone ring, 1.1 in radius and 0.9 high, leaving the posts and
        // roof outside it.
        s.Building("well", well, 2, 104, 0, new Vector3(2.2f, 0.9f, 2.2f), "wall");
        foreach (var (x, z, h) in new (float, float, float)[] { (-10, 120, 7), (38, 112, 8), (-30, 68, 6.5f), (14, 138, 7.5f), (-52, 92, 8) })
            s.Prop(LevelProps.Broadleaf(h), x, z, x * 13, new Vector3(0.6f, 3f, 0.6f));
    }

    private static void Farms(Site s)
    {
        House(s, -60, 30, 9, 4, 7, 20, 2);
        House(s, 64, 36, 8, 4, 7, -25, 3);
        // The height of 10 follows the rule in House: 6 + 9 * 0.45 is about 10.
        s.Building("barn", LevelProps.StoneHouse(14, 6, 9, Color.Hex("8a5a3c"), Color.Hex("4f4a44")), 62, 96, 90, new Vector3(14, 10f, 9));
        s.Building("pond", LevelProps.Pond(6f), -36, 52, 0, new Vector3(12f, 0.3f, 12f), "water");
        // Field walls south of the village, with gaps for the lane.
        foreach (var (x, z, len, yaw) in new (float, float, float, float)[]
                 { (-40, 24, 36, 0), (-70, 45, 40, 90), (50, 22, 28, 0), (78, 55, 40, 90), (-48, 66, 22, 0) })
            s.Prop(LevelProps.StoneWall(len), x, z, yaw, new Vector3(len, 1.1f, 0.9f), "wall");
        foreach (var (x, z, len, yaw) in new (float, float, float, float)[] { (-58, 14, 20, 20), (64, 52, 18, -25), (52, 112, 16, 0), (-20, 40, 20, 90) })
            s.Prop(LevelProps.Fence(len), x, z, yaw, new Vector3(len, 1.2f, 0.2f), "wood");
        // Turning each bale by a multiple of its x varies the angles without a random draw.
        foreach (var (x, z) in new (float, float)[] { (-50, 40), (-47, 43), (56, 42), (40, 50), (70, 80) })
            s.Prop(LevelProps.HayBale(), x, z, x * 5, new Vector3(1.2f, 1.4f, 1.4f));
        s.Prop(LevelProps.Cart(), 52, 86, 30, new Vector3(1.8f, 1.4f, 2.6f), "wood");
    }

    /// <summary>
    /// Rocks and woods share one random sequence, rocks first, so adding a rock to the list moves
    /// the trees too.
    /// </summary>
    private static void Countryside(Site s)
    {
        // The old watchtower the fifth level's post stands in.
        s.Building("watchtower", LevelProps.StoneTower(TowerFloor), Tower.X, Tower.Y, 78, new Vector3(LevelProps.TowerSide, TowerFloor, LevelProps.TowerSide), y: Ground.At(Tower.X, Tower.Y));
        // Rocks round the hilltop post and over the fields.
        var rnd = new Random(5);
        foreach (var (x, z, size) in new (float, float, float)[] { (-8, -16, 1.6f), (9, -18, 1.3f), (-12, -16, 2.2f), (14, -20, 2.6f), (-90, 20, 3f), (110, 60, 3.5f), (-120, 140, 4f), (90, 170, 3f), (-70, 190, 3.5f), (130, 120, 2.5f) })
        {
            int seed = rnd.Next(1, 6);
            // Sinks the rock by 0.15 of its size, 0.6 for size 4, so its underside doesn't show on
            // sloping ground.
            s.Prop(LevelProps.Rock(size, seed), x, z, x * 11, new Vector3(size * 1.6f, size * 0.7f, size * 1.4f), y: s.Ground.At(x, z) - size * 0.15f);
        }
        // Woods on the slopes north and along the valley sides.
        for (int i = 0; i < 46; i++)
        {
            float x = (float)(rnd.NextDouble() * 380 - 190);
            float z = 185f + (float)rnd.NextDouble() * 140f;
            // The first 30 trees fill the northern slope; the last 16 are redrawn here,
            // alternating between the west and east sides. Their first two draws are discarded but
            // still advance the sequence.
            if (i >= 30) { x = (i % 2 == 0 ? -1 : 1) * (120f + (float)rnd.NextDouble() * 70f); z = (float)rnd.NextDouble() * 200f - 20f; }
            // Skipping comes before the height draw, so a change to the lane can also shift later
            // trees.
            if (NearRoad(x, z)) continue;
            float h = 8f + (float)rnd.NextDouble() * 6f;
            // Rounding leaves whole heights from 8 to 14. No box size is passed, unlike for the
            // broadleaf trees.
            s.Prop(LevelProps.Conifer(MathF.Round(h)), x, z, 0);
        }
        foreach (var (x, z, h) in new (float, float, float)[] { (-80, 100, 8), (86, 20, 7), (-100, 40, 7.5f), (104, 140, 8), (-30, 10, 6) })
            s.Prop(LevelProps.Broadleaf(h), x, z, z, new Vector3(0.6f, 3f, 0.6f));
    }
}
