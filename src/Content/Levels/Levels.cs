using Scopefall.Engine;

namespace Scopefall.Content.Environments;

/// <summary>The level environments, for the level starter's environment list.</summary>
public static class Levels
{
    /// <summary>The highest level number with an environment.</summary>
    public static int Count => Environments.Length - 1;

    /// <summary>
    /// One environment per level number (element 0 is not a level): the desert compound for
    /// levels 1 to 3, the hillside village for levels 4 and 5, the mountain pass for levels 6 to 8
    /// (level 8 from a gunship), the coastal harbour for 9 (from a boat) and 10 (the island towers). Each is meant to be placed at the
    /// origin without a turn: its look limits are world yaws.
    /// </summary>
    public static readonly Template?[] Environments =
    {
        null,
        new("env_level_1", w => DesertCompound.Build(w, 1)),
        new("env_level_2", w => DesertCompound.Build(w, 2)),
        new("env_level_3", w => DesertCompound.Build(w, 3)),
        new("env_level_4", w => HillsideVillage.Build(w, 4)),
        new("env_level_5", w => HillsideVillage.Build(w, 5)),
        new("env_level_6", w => MountainPass.Build(w, 6)),
        new("env_level_7", w => MountainPass.Build(w, 7)),
        new("env_level_8", w => MountainPass.Build(w, 8)),
        new("env_level_9", w => CoastalHarbour.Build(w, 9)),
        new("env_level_10", w => CoastalHarbour.Build(w, 10)),
        // ---- levels 11-15 ----
        new("env_level_11", w => SnowBase.Build(w, 11)),
        new("env_level_12", w => SnowBase.Build(w, 12)),
        new("env_level_13", w => SnowBase.Build(w, 13)),
        new("env_level_14", w => SnowBase.Build(w, 14)),
        new("env_level_15", w => SnowBase.Build(w, 15)),

        // ---- levels 16-20 ----
        new("env_level_16", w => NightCity.Build(w, 16)),
        new("env_level_17", w => NightCity.Build(w, 17)),
        new("env_level_18", w => NightCity.Build(w, 18)),
        new("env_level_19", w => NightCity.Build(w, 19)),
        new("env_level_20", w => NightCity.Build(w, 20)),

        // ---- levels 21-25 ----
        // The tropical island chain: 21 from the boat, 22 from the gunship, 23 from the cliff top, 24 from the gunship, 25 from the boat.
        new("env_level_21", w => TropicalIslands.Build(w, 21)),
        new("env_level_22", w => TropicalIslands.Build(w, 22)),
        new("env_level_23", w => TropicalIslands.Build(w, 23)),
        new("env_level_24", w => TropicalIslands.Build(w, 24)),
        new("env_level_25", w => TropicalIslands.Build(w, 25)),

    };
}
