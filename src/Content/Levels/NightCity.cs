using Scopefall.Content.Explosives;
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Models;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// The burning city of levels 16 to 20, at night: a river running east to west with a broken
/// road bridge at its western end, embankment roads on both banks, a plaza with a monument north
/// of the river between blocks of flats, an avenue running north from the plaza, and ruins,
/// rubble, burnt-out cars and fires everywhere. The light comes from the fires (unlit flames,
/// fire-lit windows and warm pools on the ground), a few street lamps still working and a low
/// moon. Level 16 is fought from a rooftop south of the river, 17 from an open floor of a
/// high-rise at long range, 19 from a rooftop beside the plaza; 18 from the gunship circling the
/// centre and 20 from a patrol boat on the river while the heaviest assault comes in.
/// </summary>
internal static class NightCity
{
    private const float GroundSize = 800f;
    private const int GroundCells = 64;
    /// <summary>The river's centre line (z) and its bed; the banks climb to street level 10 to 20 from it, on the ground's 10-unit grid lines.</summary>
    public const float RiverZ = 40f, RiverBed = -3f, WaterLevel = -0.4f;
    private const float BankInner = 10f, BankOuter = 20f;
    /// <summary>Where the embankment walls stand, hiding the slope of the banks.</summary>
    private const float SouthQuay = RiverZ - BankOuter, NorthQuay = RiverZ + BankOuter;
    private const float BridgeX = -100f;
    /// <summary>The street across the avenue north of the plaza.</summary>
    private const float CrossStreet = 164f;

    private static GroundShape? _ground;
    private static Mesh? _groundMesh, _water, _skylineBody, _skylineGlow;

    public static GroundShape Ground => _ground ??= new GroundShape(GroundSize, GroundCells, Height);

    /// <summary>Where fires burn on the ground (x, z, size): the flames, the warm ground round them and the smoke.</summary>
    private static readonly (float X, float Z, float Size)[] Fires =
    {
        (22, 78, 1.2f), (-34, 96, 1.0f), (44, 146, 1.3f), (-8, 176, 1.1f), (92, 74, 1.4f), (-62, 14, 1.1f),
        (34, 12, 0.9f), (-128, 70, 1.3f), (140, 150, 1.5f), (6, 232, 1.4f), (-150, 12, 1.2f), (160, 18, 1.0f),
    };

    private static float Height(float x, float z)
    {
        float off = MathF.Abs(z - RiverZ);
        if (off < BankOuter) return RiverBed * Math.Clamp((BankOuter - off) / (BankOuter - BankInner), 0f, 1f);
        // The city stands on flat ground; far out it rises a little so the skyline sits on a rim.
        float r = MathF.Sqrt(x * x + (z - 80f) * (z - 80f));
        return Math.Clamp((r - 300f) * 0.08f, 0f, 12f);
    }

    private static bool OnRoad(float x, float z) =>
        (z > 4f && z < SouthQuay - 1f) || (z > NorthQuay + 1f && z < 84f) || (MathF.Abs(x) < 9f && z > 150f)
        || (z > 158f && z < 172f) || (MathF.Abs(x - BridgeX) < 6f && z < 4f);

    private static bool OnPlaza(float x, float z) => MathF.Abs(x) < 52f && z >= 84f && z <= 152f;

    private static Mesh GroundMesh() => _groundMesh ??= new MeshBuilder().Terrain(GroundSize, GroundSize, GroundCells, Height, (x, y, z) =>
    {
        float n = Scenery.Noise(x * 0.07f, z * 0.07f);
        Color c;
        if (y < -0.5f) c = Color.Lerp(Color.Hex("2a2a2a"), Color.Hex("3c3832"), n);
        else if (OnPlaza(x, z)) c = ((int)MathF.Floor(x / 8f) + (int)MathF.Floor(z / 8f)) % 2 == 0 ? Color.Hex("5c574f") : Color.Hex("55504a");
        else if (OnRoad(x, z)) c = Color.Lerp(Color.Hex("3a3a3c"), Color.Hex("44423f"), n);
        else c = Color.Lerp(Color.Hex("55504a"), Color.Hex("625c52"), n);
        // The fires light the ground round them.
        foreach (var (fx, fz, size) in Fires)
        {
            float d = MathF.Sqrt((x - fx) * (x - fx) + (z - fz) * (z - fz));
            float k = Math.Clamp(1f - d / (10f + 6f * size), 0f, 1f);
            if (k > 0f) c = Color.Lerp(c, Color.Hex("b4643a"), k * 0.75f);
        }
        return c;
    }).Build("city_ground");

    /// <summary>The river surface, dark, with the fires' reflections drawn into it as warm streaks.</summary>
    private static Mesh WaterMesh() => _water ??= MakeWater();

    private static Mesh MakeWater()
    {
        var b = new MeshBuilder();
        const float Step = 8f, Width = 2f * BankOuter;
        for (float x = -GroundSize / 2; x < GroundSize / 2; x += Step)
            for (float z = -Width / 2; z < Width / 2; z += Width / 4)
            {
                float n = Scenery.Noise(x * 0.05f + 2f, z * 0.2f);
                var c = Color.Lerp(Color.Hex("0f1a24"), Color.Hex("1c2c38"), n);
                foreach (var (fx, fz, _) in Fires)
                    if (MathF.Abs(fz - RiverZ) < 36f && MathF.Abs(x + Step / 2 - fx) < Step) c = Color.Lerp(c, Color.Hex("6a3a1c"), 0.35f * (1f - MathF.Abs(x + Step / 2 - fx) / Step));
                float z1 = z + Width / 4;
                b.Quad(new Vector3(x, 0, z), new Vector3(x, 0, z1), new Vector3(x + Step, 0, z1), new Vector3(x + Step, 0, z), c);
            }
        return b.Build("city_river");
    }

    private static (Mesh Body, Mesh Glow) Skyline()
    {
        if (_skylineBody != null && _skylineGlow != null) return (_skylineBody, _skylineGlow);
        var b = new MeshBuilder();
        var g = new MeshBuilder();
        var rnd = new Random(61);
        for (int i = 0; i < 26; i++)
        {
            float ang = i * MathF.Tau / 26f + (float)rnd.NextDouble() * 0.15f;
            float dist = 340f + (float)rnd.NextDouble() * 50f;
            float w = 22f + (float)rnd.NextDouble() * 20f, h = 25f + (float)rnd.NextDouble() * 45f;
            var (body, glow) = CityProps.SkylineTower(w, h, i);
            var at = new Vector3(MathF.Sin(ang) * dist, 8f, 80f + MathF.Cos(ang) * dist);
            // Each tower turns its lit front to the city's centre.
            var m = Matrix4x4.CreateRotationY(ang + MathF.PI) * Matrix4x4.CreateTranslation(at);
            b.Append(body, m);
            g.Append(glow, m);
        }
        return (_skylineBody = b.Build("city_skyline"), _skylineGlow = g.Build("city_skyline_glow"));
    }

    // Where soldiers can appear: along both embankment roads, round the plaza and up the avenue.
    // Each level takes the ones in its post's range and arc, and gives each cover towards the post.
    private static readonly (float X, float Z)[] Spots =
    {
        // North embankment road, west to east.
        (-84, 72), (-60, 76), (-38, 70), (-16, 74), (10, 70), (30, 76), (52, 72), (78, 76), (104, 70), (128, 76),
        // The plaza.
        (-40, 94), (-20, 106), (12, 100), (36, 92), (-30, 128), (18, 132), (40, 118), (-12, 146), (30, 148),
        (-6, 86), (24, 88), (-28, 86),
        // North of the cross street (the armour drives along it) and up the avenue.
        (-48, 178), (-22, 178), (24, 178), (52, 176), (-4, 196), (6, 224), (16, 256),
        // South embankment road.
        (-140, 16), (-118, 10), (-80, 15), (-54, 8), (-26, 16), (20, 16), (48, 10), (74, 16), (98, 8), (124, 15), (150, 10),
        // Beyond the bridge and in the ruins east of the plaza.
        (-110, 88), (-120, 128), (96, 128), (118, 104),
    };

    /// <param name="SouthBank">Whether the spots south of the river are in play: from the south side's own roofs they are hidden by the blocks there.</param>
    private readonly record struct PostSpec(Vector3 Eye, float Yaw, float MinRange, float MaxRange, float Arc, bool SouthBank = true);

    private static PostSpec PostOf(int level) => level switch
    {
        // The roof of the flats south of the river, looking north over the water to the plaza.
        16 => new(new Vector3(0f, RoofTop(4) + 2f, -9f), 0f, 45f, 160f, 70f, SouthBank: false),
        // The open floor of the high-rise south-east of the centre: everything is far from here.
        17 => new(new Vector3(HighRiseAt.X - 2f, HighRiseFloor + 1.8f, HighRiseAt.Y + 3f), -38f, 95f, 160f, 60f, SouthBank: false),
        // The roof of the flats on the plaza's west side, looking east across it and up the avenue.
        19 => new(new Vector3(PlazaWest.X + 10f, RoofTop(4) + 2f, PlazaWest.Y), 80f, 40f, 150f, 70f),
        // The boat: cover on both banks faces the water; what lies deep in the streets is out of its sight.
        20 => new(new Vector3(35f, WaterLevel + 1.3f, RiverZ), 90f, 0f, 100f, 180f),
        // The gunship: only used to turn the cover; every spot is in play.
        _ => new(new Vector3(0f, 40f, -30f), 0f, 0f, 1000f, 180f),
    };

    private static float RoofTop(int storeys) => CityProps.BlockHeight(storeys, ruined: false);

    private static readonly Vector2 HighRiseAt = new(62f, -46f);
    private const int HighRiseBelow = 4;
    private static float HighRiseFloor => HighRiseBelow * 3f;
    private static readonly Vector2 PlazaWest = new(-66f, 118f);

    /// <summary>The soldiers the level starts with, as indexes into <see cref="SoldierKinds.Templates"/>.</summary>
    public static int[] FirstSoldiers(int level) => level switch
    {
        // Bullets bite hardest this late in the campaign, so the first men wait to be alarmed,
        // all but one dropped from the sky.
        16 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.AssaultIndex, SoldierKinds.GuardIndex },
        17 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.GuardIndex, SoldierKinds.ParatrooperIndex },
        18 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.NavigatorIndex, SoldierKinds.ParachuteIndex },
        19 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.ParatrooperIndex },
        _ => new[] { SoldierKinds.PatrolIndex, SoldierKinds.ParatrooperIndex, SoldierKinds.ParachuteIndex, SoldierKinds.NavigatorIndex },
    };

    public static SceneObject Build(World world, int level)
    {
        var site = new Site(world, $"env_city_{level}", Ground);
        var post = PostOf(level);
        site.SetPost(post.Eye, post.Yaw);
        site.Terrain(GroundMesh(), SceneObject.Untagged);
        // Slabs under the streets where the fighting is, so rays onto the flat ground always land.
        site.FlatFloor(new Vector3(0, -0.05f, 120f), new Vector2(320f, 110f), "wall");
        site.FlatFloor(new Vector3(0, -0.05f, 200f), new Vector2(120f, 60f), "wall");
        site.FlatFloor(new Vector3(0, -0.05f, 5f), new Vector2(340f, 28f), "wall");
        site.Solid("river_stop", new Vector3(0, WaterLevel - 0.5f, RiverZ), 0, new Vector3(GroundSize, 0.4f, 2f * (NorthQuay - RiverZ)), "water");
        var water = world.Create("water", site.Root);
        water.Tag = "water";
        water.Transform.LocalPosition = new Vector3(0, WaterLevel, RiverZ);
        water.Add(new MeshRenderer { Mesh = WaterMesh(), IsStatic = false });
        water.Add(new water_swell { amplitude = 0.06f, period = 6f });

        var glow = new GlowBuilder();
        var (skyBody, skyGlow) = Skyline();
        site.Backdrop("skyline", skyBody);
        glow.Add(skyGlow, Matrix4x4.Identity);

        Embankments(site);
        Blocks(site, glow, level);
        Streets(site, glow);
        Plaza(site, glow);

        foreach (var (x, z) in Spots)
        {
            var p = new Vector3(x, 0, z);
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(post.Eye.X, post.Eye.Z));
            float off = MathF.Abs(EulerMath.Wrap180(Site.YawTowards(post.Eye, p) - post.Yaw));
            if (d < post.MinRange || d > post.MaxRange || off > post.Arc - 5f || (!post.SouthBank && z < RiverZ)) continue;
            site.SpawnBehind(x, z, CoverFor(site.Spawns.Count), site.Spawns.Count % 2 == 0 ? 1 : -1);
        }

        // Humvees come down the avenue and along the north embankment from both ends, tanks down the
        // avenue and along the cross street; every end point is in sight of each post. Helicopters
        // come over the skyline.
        site.PositionList("humvee_spawn_pos", site.OnGround(2, 300), site.OnGround(220, 82), site.OnGround(-220, 73));
        site.PositionList("humvee_end_pos", site.OnGround(4, 158), site.OnGround(70, 82), site.OnGround(-26, 82));
        site.PositionList("tank_spawn_pos", site.OnGround(-3, 300), site.OnGround(-170, CrossStreet), site.OnGround(170, CrossStreet));
        site.PositionList("tank_end_pos", site.OnGround(-2, 178), site.OnGround(-20, CrossStreet), site.OnGround(38, CrossStreet));
        site.PositionList("heli_spawn_pos", new Vector3(-280, 110, 380), new Vector3(280, 110, 360), new Vector3(0, 130, 460));
        site.PositionList("heli_dest_pos", new Vector3(-10, 36, 200), new Vector3(36, 36, 110), new Vector3(4, 46, 190));

        ExplosivePlacements.NearSpawns(site, withShed: true);
        SoldierRoutes.Add(site);
        glow.Finish(site);
        var root = site.Finish(4, FirstSoldiers(level), post.Arc);
        Smoke(world, root);
        // The haze takes the horizon's dark red, so the skyline stands as a silhouette against the glow.
        var fog = root.GetComponent<env_fog_range>();
        if (fog != null) fog.horizon_blend = 0.75f;
        root.Add(new night_light());
        if (level == 18) MovingPost.Gunship(site, root, CentreCircuit(), post.Yaw);
        else if (level == 20) MovingPost.Boat(site, root, RiverCircuit(), 90f);
        return root;
    }

    /// <summary>The gunship's circuit round the centre: up the east side, over the avenue, down the west side; three rounds of fuel.</summary>
    private static PlayerPlatforms.Waypoint[] CentreCircuit()
    {
        var round = new (Vector3 At, float Speed)[]
        {
            (new Vector3(50, 46, -10), 9f), (new Vector3(130, 50, 60), 8f), (new Vector3(120, 54, 170), 7f),
            (new Vector3(20, 58, 250), 7f), (new Vector3(-100, 54, 200), 7f), (new Vector3(-140, 50, 90), 8f),
            (new Vector3(-70, 46, -10), 9f), (new Vector3(0, 44, -40), 9f),
        };
        var points = new List<PlayerPlatforms.Waypoint>();
        for (int lap = 0; lap < 3; lap++)
            for (int i = 0; i < round.Length; i++)
            {
                bool last = lap == 2 && i == round.Length - 1;
                points.Add(new(round[i].At, round[i].Speed, Alert: lap == 0 && i == 3, Fail: last, Interjection: lap < 2 && (i == 2 || i == 5)));
            }
        return points.ToArray();
    }

    /// <summary>The boat's circuit on the river, east of the broken bridge: up the south side of the water, back down the north side.</summary>
    private static PlayerPlatforms.Waypoint[] RiverCircuit()
    {
        float y = WaterLevel + 1.3f;
        return new PlayerPlatforms.Waypoint[]
        {
            new(new Vector3(-60, y, RiverZ - 5f), 4f),
            new(new Vector3(20, y, RiverZ - 6f), 4f),
            new(new Vector3(100, y, RiverZ - 5f), 4f, Interjection: true),
            new(new Vector3(150, y, RiverZ), 3.5f),
            new(new Vector3(100, y, RiverZ + 6f), 4f),
            new(new Vector3(20, y, RiverZ + 6f), 4f),
            new(new Vector3(-60, y, RiverZ + 5f), 4f, Interjection: true),
            new(new Vector3(-82, y, RiverZ), 3.5f),
        };
    }

    private static Action<Site, Vector3, float> CoverFor(int i) => (i % 4) switch
    {
        0 => (s, p, yaw) => s.Prop(Scenery.SandbagWall(3.2f), p.X, p.Z, yaw, new Vector3(3.2f, 1.1f, 0.55f), "sand"),
        1 => (s, p, yaw) => s.Prop(CityProps.Barrier(3.2f), p.X, p.Z, yaw, new Vector3(3.2f, 0.9f, 0.7f), "wall"),
        2 => (s, p, yaw) => s.Prop(CityProps.Rubble(2.2f, i), p.X, p.Z, yaw, new Vector3(2.4f, 0.9f, 1.6f), "wall"),
        _ => (s, p, yaw) => s.Prop(Scenery.SandbagWall(2.4f), p.X, p.Z, yaw, new Vector3(2.4f, 1.1f, 0.55f), "sand"),
    };

    /// <summary>The concrete walls along both banks and the bridge with its fallen middle span.</summary>
    private static void Embankments(Site s)
    {
        var concrete = Color.Hex("4a4742");
        // Thick enough to cover the bank's slope down to the water line.
        var wall = new MeshBuilder().Box(new Vector3(0, -1.5f, 0), new Vector3(GroundSize, 3.6f, 3.2f), concrete, Color.Hex("3e3b37")).Build("quay_wall");
        s.Building("quay_south", wall, 0, SouthQuay + 1.2f, 0, new Vector3(GroundSize, 0.3f, 3.2f), "wall", y: 0f);
        s.Building("quay_north", wall, 0, NorthQuay - 1.2f, 0, new Vector3(GroundSize, 0.3f, 3.2f), "wall", y: 0f);
        // Each half of the bridge reaches out from its bank; the middle span lies tilted in the water.
        float len = NorthQuay - SouthQuay;
        var half = CityProps.Bridge(len * 0.36f, 11f, 2.6f);
        s.Building("bridge_south", half, BridgeX, SouthQuay + len * 0.18f, 0, new Vector3(11f, 0.1f, len * 0.36f), "wall", y: 0.05f);
        s.Building("bridge_north", half, BridgeX, NorthQuay - len * 0.18f, 0, new Vector3(11f, 0.1f, len * 0.36f), "wall", y: 0.05f);
        var span = new MeshBuilder().Box(Matrix4x4.CreateRotationX(0.22f) * Matrix4x4.CreateRotationZ(0.08f), new Vector3(10f, 0.8f, len * 0.3f), Color.Hex("5f5b55"), Color.Hex("34322f")).Build("fallen_span");
        s.Building("fallen_span", span, BridgeX + 1f, RiverZ, 0, new Vector3(10f, 0.8f, len * 0.3f), "wall", y: WaterLevel);
    }

    private static void Block(Site s, GlowBuilder glow, float x, float z, float w, float d, int storeys, Color wall, int seed, bool ruined = false, float yaw = 0f)
    {
        var (body, lights) = CityProps.FlatBlock(w, d, storeys, wall, seed, ruined);
        var o = s.Building("flats", body, x, z, yaw, new Vector3(w, CityProps.BlockHeight(storeys, ruined), d));
        glow.Add(lights, o.Transform.LocalToWorld);
    }

    /// <summary>The blocks of flats, whole and ruined, and the high-rise of level 17's post.</summary>
    private static void Blocks(Site s, GlowBuilder glow, int level)
    {
        var concrete = Color.Hex("7a756c");
        var brick = Color.Hex("6e5040");
        var pale = Color.Hex("8a867c");
        var grey = Color.Hex("62615c");
        // South of the river.
        Block(s, glow, 0, -15, 24, 14, 4, concrete, 1);
        Block(s, glow, -46, -16, 30, 14, 5, brick, 2);
        // The bridge road runs north between these two.
        Block(s, glow, -132, -18, 28, 16, 4, grey, 3, ruined: true);
        Block(s, glow, -178, -16, 30, 14, 6, pale, 4);
        Block(s, glow, 112, -16, 30, 14, 5, brick, 5, ruined: true);
        Block(s, glow, 160, -18, 28, 16, 4, concrete, 6);
        Block(s, glow, -84, -48, 24, 16, 5, concrete, 19);
        Block(s, glow, 18, -52, 30, 16, 6, grey, 20, ruined: true);
        Block(s, glow, 120, -56, 26, 18, 7, pale, 21);
        var (hr, hrGlow) = CityProps.HighRise(16, 16, HighRiseBelow, 5, pale);
        var tower = s.Building("high_rise", hr, HighRiseAt.X, HighRiseAt.Y, 180f + PostOf(17).Yaw, new Vector3(16, HighRiseFloor, 16));
        glow.Add(hrGlow, tower.Transform.LocalToWorld);
        // The high-rise's upper storeys carry on above the open floor.
        s.Solid("high_rise_upper", new Vector3(HighRiseAt.X, HighRiseFloor + 3f, HighRiseAt.Y), 180f + PostOf(17).Yaw, new Vector3(16, 15f, 16));
        if (level == 17) s.Prop(Scenery.SandbagWall(2.4f), HighRiseAt.X - 2f, HighRiseAt.Y + 4.6f, PostOf(17).Yaw, null, y: HighRiseFloor);

        // North of the river: the plaza's flanks, the blocks along the cross street, the east and west ends.
        Block(s, glow, PlazaWest.X, PlazaWest.Y, 24, 44, 4, concrete, 7);
        Block(s, glow, 66, 118, 24, 44, 5, brick, 8, ruined: true);
        Block(s, glow, -44, 196, 40, 22, 6, pale, 9);
        Block(s, glow, 44, 198, 40, 22, 5, grey, 10, ruined: true);
        Block(s, glow, -40, 270, 44, 24, 7, brick, 11);
        Block(s, glow, 42, 268, 40, 24, 6, concrete, 12);
        Block(s, glow, -150, 104, 30, 26, 5, grey, 13);
        Block(s, glow, 150, 100, 30, 26, 4, pale, 14, ruined: true);
        Block(s, glow, -140, 205, 34, 30, 6, concrete, 15);
        Block(s, glow, 140, 205, 34, 30, 5, brick, 16);
        Block(s, glow, -100, 230, 30, 24, 5, grey, 17, ruined: true);
        Block(s, glow, 110, 240, 30, 24, 6, pale, 18);
        // The second row behind the plaza's flanks; beyond, the skyline stands for the rest of the city.
        Block(s, glow, -100, 140, 20, 20, 4, brick, 22, ruined: true);
        Block(s, glow, 100, 144, 20, 24, 5, grey, 23);
        // Rooftop posts: sandbags at the roof's edge, the player's spot behind them.
    }

    /// <summary>Lamps, burnt cars, barricades, fires and rubble along the streets.</summary>
    private static void Streets(Site s, GlowBuilder glow)
    {
        var rnd = new Random(91);
        for (float x = -190f; x <= 190f; x += 30f)
        {
            int k = (int)(x / 30f);
            Lamp(s, glow, x, 3.4f, 180f, k % 3 == 0);
            Lamp(s, glow, x + 15f, NorthQuay + 3f, 0f, k % 3 == 1);
        }
        for (float z = 180f; z <= 320f; z += 28f)
        {
            Lamp(s, glow, -11f, z, 90f, (int)z % 3 == 0);
            Lamp(s, glow, 11f, z + 14f, -90f, false);
        }
        var wrecks = new (float X, float Z, float Yaw, bool Burning)[]
        {
            // Kept off the river side of the embankment roads, where they would hide the soldiers from the boat.
            (-66, 90, 80, false), (62, 88, 100, true), (-20, 2, 95, false), (88, 0, 60, true), (14, 186, 10, false),
            (-6, 160, 120, true), (-112, -2, 40, false), (130, 90, 170, false), (-6, 300, 200, true), (-168, 80, 100, false),
        };
        int n = 0;
        foreach (var (x, z, yaw, burning) in wrecks)
        {
            var paint = n++ % 2 == 0 ? Color.Hex("2e2b28") : Color.Hex("3a3026");
            s.Prop(LevelProps.CarWreck(paint), x, z, yaw, new Vector3(1.9f, 1.8f, 4.6f), "metal");
            if (burning) AddFire(s, glow, x, z, 0.8f, n, y: 1.2f);
        }
        foreach (var (x, z, size) in Fires) AddFire(s, glow, x, z, size, (int)(x * 7 + z));
        for (int i = 0; i < 24; i++)
        {
            float x = -190f + (float)rnd.NextDouble() * 380f, z = -10f + (float)rnd.NextDouble() * 300f;
            if (MathF.Abs(z - RiverZ) < BankOuter + 2f || NearSpot(x, z, 7f)) continue;
            s.Prop(CityProps.Rubble(1.6f + (float)rnd.NextDouble() * 2f, i), x, z, (float)rnd.NextDouble() * 360f);
        }
        // Stacks of ammunition crates left by the road.
        foreach (var (x, z, yaw) in new[] { (-46f, 152f, 20f), (46f, 102f, -30f), (60f, 14f, 80f), (-130f, 20f, 10f), (120f, 88f, 45f) })
            s.Prop(LevelProps.CrateStack(), x, z, yaw, new Vector3(2.4f, 2.1f, 1.1f), "wood");
        // Barricades across the avenue and at the foot of the bridge.
        // A gap is left in the middle for the armour coming down the avenue and over the bridge.
        for (int i = -1; i <= 1; i += 2) s.Prop(CityProps.Hedgehog(), i * 8f, 184f, i * 20f, new Vector3(1.6f, 1.4f, 1.6f), "metal");
        s.Prop(CityProps.Barrier(6f), BridgeX + 9f, NorthQuay + 8f, 0, new Vector3(6f, 0.9f, 0.7f), "wall");
        s.Prop(CityProps.Hedgehog(), BridgeX - 4f, NorthQuay + 9f, 30f, new Vector3(1.6f, 1.4f, 1.6f), "metal");
    }

    private static void Lamp(Site s, GlowBuilder glow, float x, float z, float yaw, bool lit)
    {
        var (body, light) = CityProps.StreetLamp(lit);
        s.Prop(body, x, z, yaw, new Vector3(0.3f, 7f, 0.3f), "metal");
        if (lit) glow.Add(light, Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, s.Ground.At(x, z), z));
    }

    private static void AddFire(Site s, GlowBuilder glow, float x, float z, float size, int seed, float? y = null)
    {
        var (body, flames) = CityProps.GroundFire(size, Math.Abs(seed) % 5);
        float gy = y ?? s.Ground.At(x, z);
        if (y == null) s.Prop(body, x, z, seed * 17f);
        glow.Add(flames, Matrix4x4.CreateRotationY(seed * 0.3f) * Matrix4x4.CreateTranslation(x, gy, z));
    }

    private static bool NearSpot(float x, float z, float r)
    {
        foreach (var (sx, sz) in Spots)
            if ((sx - x) * (sx - x) + (sz - z) * (sz - z) < r * r) return true;
        return MathF.Abs(x) < 10f || OnPlaza(x, z);
    }

    /// <summary>The plaza's monument, a dry fountain and shell holes in the paving.</summary>
    private static void Plaza(Site s, GlowBuilder glow)
    {
        s.Building("monument", CityProps.Monument(), 0, 122, 0, new Vector3(6f, 4f, 6f), "wall");
        var rim = new MeshBuilder()
            .Cylinder(Matrix4x4.CreateTranslation(0, 0.3f, 0), 5f, 0.6f, 10, Color.Hex("8a847a"))
            .Cylinder(Matrix4x4.CreateTranslation(0, 0.35f, 0), 4.3f, 0.6f, 10, Color.Hex("2a2a2c"))
            .Build("fountain");
        s.Prop(rim, -24f, 116f, 0, new Vector3(7f, 0.6f, 7f), "wall");
        s.Prop(rim, 26f, 124f, 0, new Vector3(7f, 0.6f, 7f), "wall");
        AddFire(s, glow, 0f, 122f, 0.7f, 3, y: 4.1f);
    }

    /// <summary>Columns of dark smoke rising from the biggest fires.</summary>
    private static void Smoke(World world, SceneObject root)
    {
        foreach (var (x, z, size) in Fires.Where(f => f.Size >= 1.3f))
        {
            var o = world.Create("fire_smoke", root);
            o.Transform.LocalPosition = new Vector3(x, Ground.At(x, z) + 3f, z);
            o.Add(new ParticleSystem
            {
                // Few, large and slow: each puff is a blended quad the software renderer fills pixel by pixel.
                Looping = true, Duration = 2f, EmissionRate = 1.2f, MaxParticles = 12,
                StartLifetime = new FloatRange(8f, 10f), StartSpeed = new FloatRange(1.8f, 2.4f), StartSize = new FloatRange(1.8f, 2.6f),
                StartColor = new Color(0.16f, 0.14f, 0.13f, 0.55f), StartColorB = new Color(0.26f, 0.2f, 0.16f, 0.5f),
                EndColor = new Color(0.5f, 0.45f, 0.45f, 0f), EndSizeMultiplier = 3f, GravityModifier = -0.02f, Drag = 0.1f,
                Shape = EmitterShape.Cone, Direction = Vector3.Normalize(new Vector3(0.25f, 1f, 0.1f)), ConeAngle = 10f, Radius = size,
            });
        }
    }

    /// <summary>
    /// The glowing parts of the level gathered in world space and drawn unlit, in pieces so that
    /// what is behind the view is skipped.
    /// </summary>
    private sealed class GlowBuilder
    {
        private readonly MeshBuilder _b = new();

        public void Add(Mesh mesh, Matrix4x4 world)
        {
            if (mesh.TriangleCount > 0) _b.Append(mesh, world);
        }

        public void Finish(Site s)
        {
            if (_b.TriangleCount == 0) return;
            var holder = s.World.Create("fire_light", s.Root);
            foreach (var (centre, piece) in MeshSplit.ByGrid(_b.Build("city_glow"), Site.TerrainPiece))
            {
                var p = s.World.Create("fire_light_piece", holder);
                p.Transform.LocalPosition = centre;
                p.Add(new MeshRenderer { Mesh = piece, IsStatic = true, Unlit = true });
            }
        }
    }
}

/// <summary>
/// On the night city's root: turns the scene's sun into moonlight when the level appears, pale
/// blue and dim, so the fires and lamps carry the picture while soldiers stay readable.
/// </summary>
public sealed class night_light : Component
{
    public Color color = new(0.62f, 0.7f, 0.95f);
    public float intensity = 0.45f;

    protected override void Start()
    {
        foreach (var light in World.FindAll<Light>())
        {
            if (light.Kind != LightKind.Directional) continue;
            light.Color = color;
            light.Intensity = intensity;
        }
    }
}
