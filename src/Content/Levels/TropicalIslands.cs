using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Explosives;
using Scopefall.Content.Models;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// The tropical island chain of levels 21 to 25: a large island in the middle holding the enemy
/// fortress (concrete bunkers, gun pits, radio masts, a command block, a jetty and a fuel depot
/// on a flat plateau), four smaller palm islands with watchtowers round it, and a high cliff
/// island to the south, all in turquoise shallows over a deep blue sea.
/// Level 21 is fought from the patrol boat in the southern channels, 22 from the gunship round
/// the whole chain, 23 from the cliff top at long range, 24 from the gunship again with larger
/// garrisons, and 25, the landing, from the boat circling the fortress while gunboats and
/// amphibious tanks come ashore.
/// </summary>
internal static class TropicalIslands
{
    public const int FirstLevel = 21;
    private const int BoatPatrol = 21, FirstGunship = 22, ClifftopPost = 23, SecondGunship = 24, Landing = 25;

    private const float GroundSize = 1000f;
    private const int GroundCells = 80;
    public const float WaterLevel = 0f;

    /// <summary>How each island rises from the sea.</summary>
    private enum Shape { Plateau, Cliff, Hump }

    private readonly record struct Island(Vector2 At, float Radius, float Top, Shape Shape);

    private static readonly Island Fortress = new(new Vector2(10f, 160f), 80f, 3.5f, Shape.Plateau);
    private static readonly Island CliffIsland = new(new Vector2(0f, -14f), 38f, 13f, Shape.Cliff);

    private static readonly Island[] Islands =
    {
        Fortress,
        CliffIsland,
        new(new Vector2(-170f, 110f), 38f, 5f, Shape.Hump),
        new(new Vector2(190f, 120f), 38f, 5f, Shape.Hump),
        new(new Vector2(-130f, 330f), 32f, 6f, Shape.Hump),
        new(new Vector2(170f, 320f), 32f, 5f, Shape.Hump),
    };

    private static GroundShape? _ground;
    private static Mesh? _groundMesh, _horizon, _water;

    public static GroundShape Ground => _ground ??= new GroundShape(GroundSize, GroundCells, Height);

    /// <summary>An island's height at a distance d (in radii) from its middle, before the rock noise.</summary>
    private static float Profile(Island i, float d)
    {
        // Below every island the shallows shelve off into the deep water.
        if (d >= 1f) return 0.2f - (d - 1f) * 10f;
        return i.Shape switch
        {
            // A flat top the vehicles can drive across, a slope, then a wide beach.
            Shape.Plateau => d < 0.62f ? i.Top : d < 0.84f ? i.Top + (0.9f - i.Top) * Smooth((d - 0.62f) / 0.22f) : 0.9f - 0.7f * (d - 0.84f) / 0.16f,
            // Sheer rock from the top down to a narrow strand.
            Shape.Cliff => d < 0.62f ? i.Top : d < 0.8f ? i.Top + (1.4f - i.Top) * Smooth((d - 0.62f) / 0.18f) : 1.4f - 1.2f * (d - 0.8f) / 0.2f,
            _ => 0.2f + (i.Top - 0.2f) * (1f - d * d),
        };
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Height(float x, float z)
    {
        float h = -7f + 1.5f * Scenery.Noise(x * 0.02f, z * 0.02f);
        foreach (var i in Islands)
        {
            float d = Vector2.Distance(new Vector2(x, z), i.At) / i.Radius;
            if (d > 1.4f) continue;
            float p = Profile(i, d);
            // Rock and scrub roughen the slopes, never the flat tops or the beaches.
            bool slope = i.Shape == Shape.Hump ? d > 0.3f && d < 0.85f : d > 0.62f && d < 0.84f;
            if (slope) p += 1.2f * (Scenery.Noise(x * 0.09f, z * 0.09f) - 0.5f);
            h = MathF.Max(h, p);
        }
        return h;
    }

    private static Mesh GroundMesh() => _groundMesh ??= new MeshBuilder().Terrain(GroundSize, GroundSize, GroundCells, Height, (x, y, z) =>
    {
        if (y < -1.5f) return Color.Lerp(Color.Hex("1d4a66"), Color.Hex("3f8f9a"), Math.Clamp((y + 7f) / 5.5f, 0f, 1f));
        if (y < 1.3f) return Color.Lerp(Color.Hex("d8c99a"), Color.Hex("eadcb0"), Scenery.Noise(x * 0.1f, z * 0.1f));
        float n = Scenery.Noise(x * 0.06f, z * 0.06f);
        var green = Color.Lerp(Color.Hex("3f7a34"), Color.Hex("5e9440"), n);
        // The cliffs and the high ground show bare rock.
        if (y > 6f) green = Color.Lerp(green, Color.Hex("8a8070"), Math.Clamp((y - 6f) / 4f, 0f, 1f) * (0.5f + 0.5f * n));
        return green;
    }).Build("islands_ground");

    /// <summary>
    /// The sea: a coarse grid, turquoise over the shallows round the islands and deep blue
    /// beyond, so the islands' outlines read from far off even where their beaches are low. The
    /// colour is taken at the grid's corners and blends across its faces: one colour a cell made
    /// every cell a flat facet and split the view in two shades along the edge under the post.
    /// </summary>
    private static Mesh WaterMesh() => _water ??= new MeshBuilder().SmoothTerrain(GroundSize, GroundSize, 40, (x, z) => 0f, (x, y, z) =>
    {
        float floor = Height(x, z);
        float shallow = Math.Clamp((floor + 6f) / 6f, 0f, 1f);
        float n = Scenery.Noise(x * 0.02f + 3f, z * 0.02f);
        var deep = Color.Lerp(Color.Hex("164a7a"), Color.Hex("1f5f8e"), n);
        return Color.Lerp(deep, Color.Hex("46c0bc"), shallow * shallow);
    }).Build("islands_water");

    private static Mesh Horizon() => _horizon ??= MakeHorizon();

    /// <summary>Far green islands all round the chain, low enough that the open sea shows between them.</summary>
    private static Mesh MakeHorizon()
    {
        var b = new MeshBuilder();
        var rnd = new Random(53);
        for (int i = 0; i < 12; i++)
        {
            float ang = i * MathF.Tau / 12f + (float)rnd.NextDouble() * 0.25f;
            float dist = 440f + (float)rnd.NextDouble() * 50f;
            var c = Color.Lerp(Color.Hex("3e6a42"), Color.Hex("56784c"), (float)rnd.NextDouble());
            b.Append(Scenery.Mesa(30f + (float)rnd.NextDouble() * 40f, 14f + (float)rnd.NextDouble() * 30f, c),
                Matrix4x4.CreateTranslation(MathF.Sin(ang) * dist, -6f, 140f + MathF.Cos(ang) * dist));
        }
        return b.Build("islands_horizon");
    }

    // Spawn spots. The fortress's south shore faces the channel the boat patrols and the cliff
    // post; the rest of its shore ring faces the sea all round; the plateau is only overlooked
    // from the gunship and the cliff (from the boat the plateau's edge hides it); the palm
    // islands' shores face the fortress across the channels.
    private static readonly (float X, float Z)[] SouthShore =
    {
        (-30, 100), (-6, 100), (26, 100), (41, 107), (58, 112), (-21, 108),
    };

    private static readonly (float X, float Z)[] ShoreRing =
    {
        (64, 129), (72, 160), (-52, 160), (64, 191), (41, 214), (10, 222), (-21, 214), (-44, 191),
    };

    private static readonly (float X, float Z)[] Plateau =
    {
        (-4, 134), (15, 128), (42, 140), (-34, 140), (4, 156), (32, 170), (-14, 186), (24, 198),
    };

    private static readonly (float X, float Z)[] PalmShores =
    {
        (-148, 100), (-150, 128), (168, 104), (170, 136), (-112, 314), (152, 306),
    };

    private static IEnumerable<(float X, float Z)> AllSpots => SouthShore.Concat(ShoreRing).Concat(Plateau).Concat(PalmShores);

    /// <summary>The spots a level's platform can see and reach.</summary>
    private static IEnumerable<(float X, float Z)> SpotsOf(int level) => level switch
    {
        // The channel patrol sees the south shore, the shore on either side and the near palm islands.
        BoatPatrol => SouthShore.Concat(ShoreRing.Take(1)).Concat(PalmShores.Take(4)),
        // The landing's waves come ashore facing the boat's southern and side legs; the north
        // shore is left to the lookouts, since men there fall back over the crest out of sight.
        Landing => SouthShore.Concat(ShoreRing.Take(3)).Concat(PalmShores),
        ClifftopPost => SouthShore.Concat(Plateau).Concat(ShoreRing.Take(1)),
        // The gunship's waves land on the fortress; the palm islands hold the tower garrisons.
        _ => SouthShore.Concat(ShoreRing).Concat(Plateau),
    };

    /// <summary>The cliff top of level 23, looking north across the channel to the fortress.</summary>
    private static readonly Vector2 Clifftop = new(0f, 0f);

    private static bool Gunship(int level) => level is FirstGunship or SecondGunship;
    private static bool Boat(int level) => level is BoatPatrol or Landing;

    public static SceneObject Build(World world, int level)
    {
        var site = new Site(world, $"env_islands_{level}", Ground);
        var eye = level switch
        {
            ClifftopPost => new Vector3(Clifftop.X, Ground.At(Clifftop.X, Clifftop.Y) + 2.2f, Clifftop.Y),
            BoatPatrol or Landing => new Vector3(0f, 2.6f, 50f),
            _ => new Vector3(Fortress.At.X, 42f, Fortress.At.Y - 125f),
        };
        const float Yaw = 0f;
        site.SetPost(eye, Yaw);
        site.Terrain(GroundMesh(), "sand");
        site.Solid("sea_floor_stop", new Vector3(0, WaterLevel - 0.6f, 0), 0, new Vector3(GroundSize, 0.5f, GroundSize), "water");
        var water = world.Create("water", site.Root);
        water.Tag = "water";
        water.Transform.LocalPosition = new Vector3(0, WaterLevel, 0);
        water.Add(new MeshRenderer { Mesh = WaterMesh(), IsStatic = false });
        water.Add(new water_swell { amplitude = 0.12f });
        site.Backdrop("horizon", Horizon());
        // The plateau is where the fortress's soldiers, vehicles and debris land: a slab keeps rays from slipping through.
        site.FlatFloor(new Vector3(Fortress.At.X, Fortress.Top - 0.02f, Fortress.At.Y), new Vector2(50f, 50f), "sand");

        FortressWorks(site);
        PalmIslands(site);
        Groves(site);

        foreach (var (x, z) in SpotsOf(level))
        {
            if (site.Ground.At(x, z) < 0.6f) continue;
            if (level == ClifftopPost)
            {
                // From the fixed post only what lies inside its arc and range.
                var p = new Vector3(x, 0, z);
                float d = Vector2.Distance(new Vector2(x, z), new Vector2(eye.X, eye.Z));
                if (d < 45f || d > 158f || MathF.Abs(EulerMath.Wrap180(Site.YawTowards(eye, p) - Yaw)) > 65f) continue;
            }
            site.SpawnBehind(x, z, CoverFor(site.Spawns.Count, level), site.Spawns.Count % 2 == 0 ? 1 : -1);
        }

        VehicleLanes(site, level);
        ExplosivePlacements.NearSpawns(site, withShed: true);
        // The plateau's humvees find their way round the fortress by the walkable ground.
        site.NavigatedHumvees = true;
        SoldierRoutes.Add(site);
        var root = site.Finish(3, FirstSoldiers(level), 75f);
        root.Add(new level_vehicles { tank = level == ClifftopPost ? null : level == Landing ? LandingCraft() : EnemyBoats.Boat, humvee = EnemyVehicles.NavHumvee });
        if (Boat(level)) MovingPost.Boat(site, root, level == Landing ? FortressLoop() : ChannelLoop(), Yaw);
        if (Gunship(level)) MovingPost.Gunship(site, root, ChainCircuit(level), Yaw);
        Garrisons(site, root, level);
        return root;
    }

    /// <summary>The first soldiers of each level: the later ones bring paratroopers and the men who fight from the first second.</summary>
    private static int[] FirstSoldiers(int level) => level switch
    {
        BoatPatrol => new[] { SoldierKinds.PatrolIndex, SoldierKinds.NavigatorIndex, SoldierKinds.AssaultIndex },
        FirstGunship => new[] { SoldierKinds.PatrolIndex, SoldierKinds.GuardIndex, SoldierKinds.ParatrooperIndex, SoldierKinds.AssaultIndex + 1 },
        ClifftopPost => new[] { SoldierKinds.PatrolIndex, SoldierKinds.ParachuteIndex },
        SecondGunship => new[] { SoldierKinds.PatrolIndex, SoldierKinds.NavigatorIndex, SoldierKinds.ParatrooperIndex, SoldierKinds.AssaultIndex },
        _ => new[] { SoldierKinds.PatrolIndex, SoldierKinds.ParatrooperIndex, SoldierKinds.ParachuteIndex, SoldierKinds.AssaultIndex + 2 },
    };

    /// <summary>
    /// Cover for a spawn point, by what looks at it. The soldiers here take more than one hit,
    /// and a soldier whose head has been hit is aimed at lower down, so the cover must leave his
    /// hips in sight. From the boat's low deck, seen almost level and from every side as it
    /// circles, any cover would hide him: the shore parties stand in the open. From the cliff
    /// the walls are knee-high; from the gunship, high above, ordinary sandbags, rocks and crates.
    /// </summary>
    private static Action<Site, Vector3, float> CoverFor(int i, int level)
    {
        if (Boat(level)) return (_, _, _) => { };
        if (level == ClifftopPost)
            return (s, p, yaw) => s.Prop(IslandProps.LowSandbags(3.2f), p.X, p.Z, yaw, new Vector3(3.2f, 0.7f, 0.55f), "sand");
        return (i % 3) switch
        {
            0 => (s, p, yaw) => s.Prop(Scenery.SandbagWall(3.2f), p.X, p.Z, yaw, new Vector3(3.2f, 1.1f, 0.55f), "sand"),
            1 => (s, p, yaw) => s.Prop(LevelProps.Rock(1.6f, i), p.X, p.Z, yaw, new Vector3(2.4f, 1.2f, 1.6f), "wall"),
            _ => (s, p, yaw) => s.Prop(LevelProps.CrateStack(), p.X, p.Z, yaw, new Vector3(2.4f, 1.1f, 1.1f), "wood"),
        };
    }

    /// <summary>
    /// Where the vehicles come from and go. Gunboats come in from the open sea east and west to
    /// the shallows off the fortress's south shore, on lanes that clear every island; humvees
    /// and (on the cliff-top level) tanks cross the plateau; helicopters come over the far side.
    /// </summary>
    private static void VehicleLanes(Site site, int level)
    {
        if (level == ClifftopPost)
        {
            site.PositionList("tank_spawn_pos", PlateauPoint(48f, 172f), PlateauPoint(-36f, 158f));
            site.PositionList("tank_end_pos", PlateauPoint(-10f, 146f), PlateauPoint(24f, 146f), PlateauPoint(8f, 140f));
        }
        else
        {
            site.PositionList("tank_spawn_pos", new Vector3(-330, WaterLevel, -10), new Vector3(340, WaterLevel, -10));
            site.PositionList("tank_end_pos", new Vector3(-50, WaterLevel, 84), new Vector3(110, WaterLevel, 95), new Vector3(15, WaterLevel, 72));
            site.BoatLanes();
        }
        site.PositionList("humvee_spawn_pos", PlateauPoint(-36f, 170f), PlateauPoint(44f, 168f));
        site.PositionList("humvee_end_pos", PlateauPoint(-8f, 140f), PlateauPoint(26f, 140f));
        site.PositionList("heli_spawn_pos", new Vector3(-300, 95, 420), new Vector3(300, 95, 400), new Vector3(0, 110, 480));
        site.PositionList("heli_dest_pos", new Vector3(-40, 36, 150), new Vector3(50, 34, 160), new Vector3(5, 42, 200));
    }

    private static Vector3 PlateauPoint(float x, float z) => new(x, Fortress.Top, z);

    // ---- the player's circuits ----

    /// <summary>Level 21: a loop through the southern channels, between the cliff island, the fortress and the two palm islands.</summary>
    private static PlayerPlatforms.Waypoint[] ChannelLoop() => new PlayerPlatforms.Waypoint[]
    {
        new(new Vector3(0, 1f, 50), 4f),
        new(new Vector3(90, 1f, 45), 4f),
        new(new Vector3(130, 1f, 85), 4f, Interjection: true),
        new(new Vector3(100, 1f, 125), 4f, Alert: true),
        new(new Vector3(45, 1f, 62), 4f),
        new(new Vector3(-45, 1f, 62), 4f),
        new(new Vector3(-100, 1f, 125), 4f, Alert: true),
        new(new Vector3(-130, 1f, 85), 4f, Interjection: true),
        new(new Vector3(-90, 1f, 45), 4f),
    };

    /// <summary>Level 25: right round the fortress island, past the palm islands and through the northern passage.</summary>
    private static PlayerPlatforms.Waypoint[] FortressLoop() => new PlayerPlatforms.Waypoint[]
    {
        new(new Vector3(0, 1f, 50), 4.5f),
        new(new Vector3(105, 1f, 58), 4.5f),
        new(new Vector3(135, 1f, 160), 4.5f, Interjection: true),
        new(new Vector3(112, 1f, 262), 4.5f, Alert: true),
        new(new Vector3(10, 1f, 282), 4.5f),
        new(new Vector3(-95, 1f, 262), 4.5f, Alert: true),
        new(new Vector3(-122, 1f, 160), 4.5f, Interjection: true),
        new(new Vector3(-100, 1f, 58), 4.5f),
    };

    /// <summary>
    /// The gunship's two rounds round the fortress, door towards it, passing the palm islands'
    /// towers on the way. The second round ends at the fuel limit.
    /// The rounds are slow: the soldiers here take more than one hit each, and level 24's
    /// bigger garrisons get a slower round still.
    /// </summary>
    private static PlayerPlatforms.Waypoint[] ChainCircuit(int level)
    {
        float speed = level == SecondGunship ? 3.5f : 4f;
        const float Radius = 125f;
        var points = new List<PlayerPlatforms.Waypoint>();
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < 8; i++)
                points.Add(new(RoundPoint(i), speed, Alert: lap == 0 && i == 2));
        points.Add(new(RoundPoint(0), speed, Fail: true));
        return points.ToArray();

        // Counter-clockwise from the south, so the open door on the left looks in at the fortress;
        // the gunship climbs a little over the far side.
        static Vector3 RoundPoint(int i)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 8;
            return new Vector3(Fortress.At.X + MathF.Cos(a) * Radius, 42f + 4f * MathF.Sin(i * MathF.PI / 8), Fortress.At.Y + MathF.Sin(a) * Radius);
        }
    }

    /// <summary>
    /// Level 25's tank slot: gunboats and amphibious tanks by turns. The tank swims in with the
    /// boats but does not stop in the shallows; it rolls on up the beach.
    /// </summary>
    private static Template LandingCraft()
    {
        int next = 0;
        return new Template("island_landing", w =>
        {
            if (next++ % 2 == 0) return w.Spawn(EnemyBoats.Boat, Vector3.Zero, Quaternion.Identity);
            var tank = w.Spawn(EnemyVehicles.Tank, Vector3.Zero, Quaternion.Identity);
            tank.Add(new beach_landing { inland = Fortress.At });
            return tank;
        });
    }

    // ---- the scenery ----

    private static void Concrete(Site s, string name, Mesh mesh, float x, float z, float yaw, Vector3 size) =>
        s.Building(name, mesh, x, z, yaw, size, "wall");

    /// <summary>The fortress: bunkers along the plateau's south edge, gun pits, masts, the command block, the jetty and the fuel depot.</summary>
    private static void FortressWorks(Site s)
    {
        float cx = Fortress.At.X, cz = Fortress.At.Y;
        Concrete(s, "bunker", IslandProps.Bunker(7f, 5f), cx - 28f, cz - 36f, 10f, new Vector3(7f, 2.7f, 5f));
        Concrete(s, "bunker", IslandProps.Bunker(8f, 5f), cx + 26f, cz - 38f, -12f, new Vector3(8f, 2.7f, 5f));
        Concrete(s, "bunker", IslandProps.Bunker(6f, 5f), cx - 2f, cz + 42f, 180f, new Vector3(6f, 2.7f, 5f));
        Concrete(s, "gun_pit", IslandProps.GunEmplacement(), cx - 40f, cz - 12f, 20f, new Vector3(8f, 1.2f, 8f));
        Concrete(s, "gun_pit", IslandProps.GunEmplacement(), cx + 44f, cz - 6f, -25f, new Vector3(8f, 1.2f, 8f));
        s.Building("command_block", LevelProps.StoneHouse(14, 6, 9, Color.Hex("a5a294"), Color.Hex("5a6660")), cx - 6f, cz + 12f, 0, new Vector3(14, 8f, 9));
        s.Building("barracks", LevelProps.StoneHouse(12, 4, 7, Color.Hex("b3a88e"), Color.Hex("6b4a34")), cx + 26f, cz + 22f, -8f, new Vector3(12, 6f, 7));
        s.Building("radio_mast", IslandProps.RadioMast(30f), cx + 8f, cz + 30f, 0, new Vector3(2.4f, 30f, 2.4f), "metal");
        s.Building("radio_mast", IslandProps.RadioMast(24f), cx - 20f, cz + 34f, 30f, new Vector3(2.4f, 24f, 2.4f), "metal");
        s.Building("watchtower", LevelProps.GuardTower(TowerFloor), cx + 40f, cz + 30f, 0, new Vector3(3.2f, TowerFloor + 0.2f, 3.2f), "wood");
        // The jetty from the south-west beach, where the gunboats tie up, and the fuel depot at its root.
        s.Building("jetty", IslandProps.Jetty(22f), -50f, 99f, 0, new Vector3(4f, 1.2f, 22f), "wood", y: 0f);
        s.Building("storage_tank", IslandProps.StorageTank(3.2f, 5f), -36f, 126f, 0, new Vector3(6.4f, 5.6f, 6.4f), "metal");
        s.Building("storage_tank", IslandProps.StorageTank(2.6f, 4.2f), -46f, 133f, 0, new Vector3(5.2f, 4.8f, 5.2f), "metal");
        s.Building("fuel_tank", LevelProps.FuelTank(Color.Hex("56674f")), -26f, 119f, 70f, new Vector3(6.2f, 2.7f, 2.3f), "metal");
        for (int i = 0; i < 4; i++)
            ExplosivePlacements.Barrel(s, -44f + (i % 2) * 0.8f, 117f + (i / 2) * 0.8f);
        s.Prop(LevelProps.SandbagNest(3f), cx + 10f, cz - 42f, 0, new Vector3(6f, 0.9f, 1f), "sand");
        s.Prop(LevelProps.SandbagNest(3f), cx - 46f, cz + 20f, 60f, new Vector3(6f, 0.9f, 1f), "sand");
        // Ammunition stacked by the depot and behind the command block, off the vehicles' lanes.
        for (int i = 0; i < 6; i++)
        {
            var (x, z) = i < 3 ? (48f + i * 3.2f, 134f + (i % 2) * 2f) : (cx - 20f + i * 4f, cz + 22f + (i % 2) * 2f);
            s.Prop(LevelProps.CrateStack(), x, z, i * 25f, new Vector3(2.4f, 2.1f, 1.1f), "wood");
        }
    }

    /// <summary>The palm islands' watchtowers and fishermen's huts, and the lookout post on the cliff.</summary>
    private static void PalmIslands(Site s)
    {
        // The towers' boxes end at their floor, so the lookouts standing up there can be shot.
        foreach (var t in TowerSites)
            s.Building("island_tower", LevelProps.GuardTower(TowerFloor), t.X, t.Y, 0, new Vector3(3.2f, TowerFloor + 0.2f, 3.2f), "wood");
        (float X, float Z, float Yaw)[] huts = { (-185, 95, 30), (205, 100, -40), (-140, 345, 10), (180, 305, 60), (-18, 240, 0) };
        foreach (var (x, z, yaw) in huts)
            s.Building("stilt_hut", IslandProps.StiltHut(), x, z, yaw, new Vector3(4f, 5f, 3.6f), "wood");
        s.Prop(LevelProps.SandbagNest(3.2f), Clifftop.X, Clifftop.Y, 180, null);
    }

    /// <summary>Palms on every island, thickest on the beaches, and shrubs and boulders on the slopes.</summary>
    private static void Groves(Site s)
    {
        var rnd = new Random(211);
        foreach (var isle in Islands)
        {
            int palms = (int)(isle.Radius * 0.4f);
            for (int i = 0; i < palms; i++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau;
                // Most palms stand in a ring round the shore, the rest inland.
                float d = i % 3 == 0 ? (float)rnd.NextDouble() * 0.7f : 0.72f + (float)rnd.NextDouble() * 0.22f;
                float x = isle.At.X + MathF.Cos(a) * d * isle.Radius, z = isle.At.Y + MathF.Sin(a) * d * isle.Radius;
                if (s.Ground.At(x, z) < 0.5f || NearWorks(x, z)) continue;
                s.Prop(IslandProps.Palm(7f + i % 3 * 1.5f, i % 5), x, z, (float)rnd.NextDouble() * 360f);
            }
            for (int i = 0; i < palms / 3; i++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau, d = 0.2f + (float)rnd.NextDouble() * 0.6f;
                float x = isle.At.X + MathF.Cos(a) * d * isle.Radius, z = isle.At.Y + MathF.Sin(a) * d * isle.Radius;
                if (s.Ground.At(x, z) < 1f || NearWorks(x, z)) continue;
                if (i % 2 == 0) s.Prop(LevelProps.Rock(2.2f, i), x, z, i * 40f, new Vector3(3f, 1.6f, 3f), "wall", y: s.Ground.At(x, z) - 0.3f);
                else s.Prop(IslandProps.Shrub(1.4f), x, z, i * 50f);
            }
        }
    }

    /// <summary>Keeps trees off the fortress's works, the spawn spots, the cliff post and the plateau road.</summary>
    private static bool NearWorks(float x, float z)
    {
        var p = new Vector2(x, z);
        if (Vector2.Distance(p, Fortress.At) < Fortress.Radius * 0.62f) return true;
        // Nothing grows between the cliff post and its view over the channel.
        if (Vector2.Distance(p, Clifftop) < 14f || (Vector2.Distance(p, CliffIsland.At) < CliffIsland.Radius * 1.1f && z > CliffIsland.At.Y)) return true;
        foreach (var (sx, sz) in AllSpots)
            if (Vector2.Distance(p, new Vector2(sx, sz)) < 7f) return true;
        foreach (var t in TowerSites)
            if (Vector2.Distance(p, t) < 8f) return true;
        return x > -58f && x < -18f && z > 88f && z < 140f;
    }

    /// <summary>Height of the watchtowers' floor above their ground.</summary>
    private const float TowerFloor = 8f;

    /// <summary>The palm islands' watchtowers, whose garrisons the gunship levels reveal.</summary>
    private static readonly Vector2[] TowerSites =
    {
        new(-165, 112), new(186, 122), new(-128, 326), new(166, 318),
    };

    /// <summary>
    /// The towers' garrisons. On the gunship levels a pair by each tower (on 24 also by the
    /// fortress's own) shows at each waypoint as the gunship comes round; on the boat
    /// levels lookouts stand on the towers and open fire when the boat comes past. The cliff
    /// post sees none of them.
    /// </summary>
    private static void Garrisons(Site s, SceneObject root, int level)
    {
        if (level == ClifftopPost) return;
        // Level 24 adds a group by the fortress's own tower.
        var sites = level == SecondGunship ? TowerSites.Append(new Vector2(Fortress.At.X + 40f, Fortress.At.Y + 30f)).ToArray() : TowerSites;
        const int PerGroup = 2;
        var offsets = new[] { new Vector3(6f, 0, -5f), new Vector3(-5f, 0, -6f), new Vector3(-6f, 0, 4f) };
        var groups = new List<SceneObject?>();
        var tops = new List<Transform?>();
        for (int g = 0; g < sites.Length; g++)
        {
            var t = sites[g];
            if (Gunship(level))
            {
                var group = s.World.Create($"tower_group_{g}", root);
                for (int k = 0; k < PerGroup; k++)
                {
                    var p = s.OnGround(t.X + offsets[k].X, t.Y + offsets[k].Z);
                    var soldier = s.World.Spawn(SoldierKinds.IslandGuard, p, Quaternion.Identity, group);
                    soldier.Transform.LocalEulerAngles = new Vector3(0, Site.YawTowards(p, new Vector3(Fortress.At.X, 0, Fortress.At.Y - 100f)), 0);
                }
                group.SetActive(false);
                groups.Add(group);
            }
            var top = s.World.Create($"tower_top_{g}", root);
            top.Transform.LocalPosition = new Vector3(t.X, s.Lowest(t.X, t.Y, 3.2f, 3.2f, 0f) + TowerFloor + 0.1f, t.Y);
            tops.Add(top.Transform);
        }
        // The boat levels' lookouts: one on 21, three on the towers the landing passes.
        int lookouts = level == Landing ? 3 : 1;
        root.Add(new Wave_manager
        {
            wave = groups.ToArray(),
            tower = Enumerable.Repeat<Template?>(SoldierKinds.IslandGuard, lookouts).ToArray(),
            tower_pos = tops.ToArray(),
        });
    }
}

/// <summary>
/// An amphibious tank's landing: where a gunboat would stop in the shallows, the tank drives on
/// towards the island's middle until it is up the beach, and fires from the sand.
/// </summary>
public sealed class beach_landing : Component
{
    public Vector2 inland;
    /// <summary>How far past the waterline the tank rolls, and the longest swim it makes to find it.</summary>
    public float run_up = 8f, max_search = 80f;

    // Sent with the gunboats' end point by the wave spawner; the mover took it first, this moves it ashore.
    public void SetDestination(Transform dest)
    {
        var mover = GetComponent<BoatMovement>();
        if (mover == null) return;
        var at = dest.Position;
        var toward = inland - new Vector2(at.X, at.Z);
        if (toward.LengthSquared() < 1e-4f) return;
        var step = Vector2.Normalize(toward);
        var physics = World.Physics();
        for (float d = 0f; d <= max_search; d += 2f)
        {
            var probe = new Vector2(at.X, at.Z) + step * d;
            if (!physics.Raycast(new Vector3(probe.X, 40f, probe.Y), -Vector3.UnitY, out var hit, 80f) || hit.Point.Y < 0.4f) continue;
            var shore = probe + step * run_up;
            physics.Raycast(new Vector3(shore.X, 40f, shore.Y), -Vector3.UnitY, out var ground, 80f);
            var point = World.Create("beach_point");
            point.Transform.Position = new Vector3(shore.X, MathF.Max(ground.Point.Y, 0.4f), shore.Y);
            mover.destination = point.Transform;
            return;
        }
    }
}
