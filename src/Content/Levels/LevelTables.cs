using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// The per-level numbers of the gameplay scene: the wave spawner's tables and the moods
/// (skies, ambient light and fog). Every table is indexed by level number; element 0 is unused.
/// </summary>
public static class LevelTables
{
    /// <summary>One level's numbers: its waves, the bound of a wave's soldier count, its vehicles and its sky.</summary>
    private readonly record struct Row(int Waves, int MaxWave, int Helis, int Humvees, int Tanks, int Sky);

    // One row per level, grouped by setting. Level 1 sends waves of two: a first-time player
    // needs the time the smaller waves leave. Foot soldiers only until the village, where the
    // first humvee drives in (with its entrance the first time); helicopters from level 6,
    // whose first one has its own entrance.
    private static readonly Row[] Rows =
    {
        default,
        // ---- desert compound ----
        new(2, 3, 0, 0, 0, ClearDay),
        new(3, 5, 0, 0, 0, HazyNoon),
        new(3, 6, 0, 0, 0, Dusk),
        // ---- hillside village ----
        new(4, 6, 0, 0, 0, Overcast),
        new(4, 7, 0, 1, 0, Morning),
        // ---- mountain pass ----
        new(4, 7, 2, 2, 0, Morning),
        new(4, 8, 2, 3, 1, Overcast),
        new(3, 6, 1, 1, 1, ClearDay),
        // ---- coastal harbour ----
        new(3, 5, 0, 0, 2, HazyNoon),
        new(3, 5, 1, 0, 1, Dusk),
        // ---- levels 11-15 ----
        // The snowy mountain base: armour and paratroopers from its first level on, the heaviest
        // assault last, from the gunship. Waves stay near the pass's sizes: here a soldier has
        // 220 to 300 health and the enemy's hits come harder and faster with the level number,
        // so a post's fight has to be over within the first-run stock of medic kits.
        new(4, 6, 1, 1, 1, SnowOvercast),
        new(4, 6, 1, 2, 1, IcyMorning),
        new(4, 8, 2, 1, 1, SnowOvercast),
        new(3, 6, 1, 1, 1, IcyMorning),
        new(5, 9, 3, 2, 2, SnowOvercast),
        // ---- levels 16-20 ----
        // The burning city at night. This late every enemy bullet bites hard and comes again soon
        // (both follow the level number) and a soldier takes two body shots, so the waves stay
        // small: more of them than anywhere before, and armour on every level. The gunship (18)
        // meets bigger waves spread over its three rounds; the boat (20) the most armour.
        new(5, 4, 1, 1, 1, NightCityFires),
        new(5, 3, 1, 1, 1, NightCitySmoke),
        new(6, 8, 2, 2, 1, NightCityFires),
        new(5, 3, 1, 1, 1, NightCitySmoke),
        new(6, 4, 2, 2, 2, NightCityFires),

        // ---- levels 21-25 ----
        // Tropical islands: the tank column counts gunboats (on 25 gunboats and amphibious tanks
        // by turns; on the cliff-top level 23 tanks on the fortress plateau).
        // The soldiers' health and the player's damage rise with the level number, so from here a
        // soldier takes several hits: the waves are no longer than level 16-20's, and the gunship
        // levels have fewer, their tower garrisons coming on top within two rounds of fuel.
        new(5, 10, 1, 0, 2, TropicalNoon),
        new(5, 10, 1, 1, 2, TropicalNoon),
        new(5, 8, 1, 1, 2, TropicalSunset),
        new(4, 9, 2, 1, 2, TropicalNoon),
        new(6, 10, 2, 1, 4, TropicalSunset),
    };

    public static readonly int[] NumberOfWaves = Column(r => r.Waves);
    /// <summary>Upper bound (excluded) of a wave's random soldier count; the spawner raises any draw below 2 to 2.</summary>
    public static readonly int[] MaxNumberOfWaves = Column(r => r.MaxWave);
    public static readonly int[] NumberOfHelis = Column(r => r.Helis);
    public static readonly int[] NumberOfHumvees = Column(r => r.Humvees);
    public static readonly int[] NumberOfTanks = Column(r => r.Tanks);
    /// <summary>Which sky each level shows (entry 0 is -1: no level).</summary>
    public static readonly int[] SkyOfLevel = Column(r => r.Sky, unused: -1);

    private static int[] Column(Func<Row, int> pick, int unused = 0)
    {
        var column = new int[Rows.Length];
        column[0] = unused;
        for (int i = 1; i < Rows.Length; i++) column[i] = pick(Rows[i]);
        return column;
    }

    /// <summary>Gives the spawner its own copies, so a scene that edits one cannot change the next level's tables.</summary>
    public static void ConfigureSpawner(enemy_spawner s)
    {
        s.number_of_waves = (int[])NumberOfWaves.Clone();
        s.max_number_of_waves = (int[])MaxNumberOfWaves.Clone();
        s.number_of_helis = (int[])NumberOfHelis.Clone();
        s.number_of_humvees = (int[])NumberOfHumvees.Clone();
        s.number_of_tank = (int[])NumberOfTanks.Clone();
    }

    public const int ClearDay = 0, HazyNoon = 1, Dusk = 2, Overcast = 3, Morning = 4;
    // ---- skies of levels 11-15 (from 5) ----
    public const int SnowOvercast = 5, IcyMorning = 6;

    // ---- skies of levels 16-20 ----
    public const int NightCityFires = 7, NightCitySmoke = 8;

    // ---- skies of levels 21-25 ----
    // Found by name: they come after the skies of levels 11-20 (from index 9 once those are in),
    // so merging the blocks above moves them without any renumbering here.
    public static int TropicalNoon => SkyNamed("tropical_noon");
    public static int TropicalSunset => SkyNamed("tropical_sunset");

    private static int SkyNamed(string name) => Array.FindIndex(Skies(), s => s.Name == name);

    /// <summary>The candidate skies, by the indexes above.</summary>
    public static SkyMaterial[] Skies() => new[]
    {
        new SkyMaterial { Name = "clear_day", Top = Color.Hex("3f74b5"), Horizon = Color.Hex("cfe0ea"), Bottom = Color.Hex("9c8a6a"), Sun = new Vector2(42f, 30f) },
        new SkyMaterial { Name = "hazy_noon", Top = Color.Hex("8aa6c2"), Horizon = Color.Hex("e6dcc6"), Bottom = Color.Hex("b8a27a"), Sun = new Vector2(68f, 10f) },
        new SkyMaterial { Name = "dusk", Top = Color.Hex("23355e"), Horizon = Color.Hex("e8a464"), Bottom = Color.Hex("6b5a44"), Sun = new Vector2(9f, -60f) },
        new SkyMaterial { Name = "overcast", Top = Color.Hex("6f7a84"), Horizon = Color.Hex("b9bdbc"), Bottom = Color.Hex("6f7468"), Sun = null },
        new SkyMaterial { Name = "morning", Top = Color.Hex("4d7fc0"), Horizon = Color.Hex("f0dcbc"), Bottom = Color.Hex("7c8a5a"), Sun = new Vector2(22f, 70f) },
        // ---- skies of levels 11-15 ----
        new SkyMaterial { Name = "snow_overcast", Top = Color.Hex("8d99a6"), Horizon = Color.Hex("dfe6ec"), Bottom = Color.Hex("b4bec8"), Sun = null },
        new SkyMaterial { Name = "icy_morning", Top = Color.Hex("4f86c6"), Horizon = Color.Hex("e2edf5"), Bottom = Color.Hex("c0ccd8"), Sun = new Vector2(16f, 120f) },

        // ---- skies of levels 16-20 ----
        // Night over the burning city: near black overhead, the fires' glow along the horizon, a low moon.
        new SkyMaterial { Name = "night_city_fires", Top = Color.Hex("01030c"), Horizon = Color.Hex("582a1c"), Bottom = Color.Hex("120e0e"), Sun = new Vector2(24f, 150f) },
        new SkyMaterial { Name = "night_city_smoke", Top = Color.Hex("030308"), Horizon = Color.Hex("4a2018"), Bottom = Color.Hex("100c0b"), Sun = null },

        // ---- skies of levels 21-25 ----
        new SkyMaterial { Name = "tropical_noon", Top = Color.Hex("2f7fd6"), Horizon = Color.Hex("bfe6f2"), Bottom = Color.Hex("2a7f96"), Sun = new Vector2(74f, 20f) },
        new SkyMaterial { Name = "tropical_sunset", Top = Color.Hex("3a2a5a"), Horizon = Color.Hex("f07a48"), Bottom = Color.Hex("5a3040"), Sun = new Vector2(6f, -20f) },
    };

    /// <summary>Ambient light of each sky; the mood also takes it as the fog's colour.</summary>
    public static readonly Color[] Ambient =
    {
        new(0.50f, 0.52f, 0.56f),
        new(0.60f, 0.57f, 0.52f),
        new(0.46f, 0.38f, 0.36f),
        new(0.60f, 0.62f, 0.64f),
        new(0.52f, 0.50f, 0.50f),
        // ---- skies of levels 11-15 ----
        new(0.47f, 0.51f, 0.58f),
        new(0.52f, 0.57f, 0.66f),

        // ---- skies of levels 16-20 ----
        // Bright enough for a soldier's shape to read at scope range; the moonlight is blue.
        new(0.36f, 0.36f, 0.46f),
        new(0.38f, 0.34f, 0.40f),

        // ---- skies of levels 21-25 ----
        new(0.62f, 0.64f, 0.62f),
        new(0.56f, 0.40f, 0.38f),
    };


    public static void ConfigureMood(env_start_meta m)
    {
        m.skyboxes = Skies();
        m.ambient_color = (Color[])Ambient.Clone();
        m.public_seq_array = (int[])SkyOfLevel.Clone();
        m.random_after_no = Levels.Count;
        m.start_effects_type = start_effects.public_seq;
        m.fog_value = fog_checker.use_fog;
        m.fog_intial_value = 0.002f;
        m.fog_final_value = 0.003f;
    }
}
