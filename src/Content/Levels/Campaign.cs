namespace Scopefall.Content.Environments;

/// <summary>Where the player fights a level from.</summary>
public enum PlatformKind
{
    /// <summary>A post that stays where it is: a rooftop, a knoll, a bunker.</summary>
    FixedPost,
    /// <summary>The gunship's door on its circuit; its fuel lasts the circuit's rounds.</summary>
    Gunship,
    /// <summary>The patrol boat circling its bay.</summary>
    Boat,
}

/// <summary>
/// A place levels are fought in. <see cref="ArmourName"/> is what the level tables' "tank"
/// column brings there: tanks on land, gunboats on the water.
/// </summary>
public sealed record Setting(string Name, string ArmourName = "tank");

/// <summary>What a level is, in words: where it is fought and from what.</summary>
public sealed record CampaignLevel(Setting Setting, PlatformKind Platform);

/// <summary>
/// The campaign, one entry per level number beside <see cref="Levels.Environments"/>: the
/// README's level table and the campaign bot's report read the setting and platform here, the
/// waves and vehicles from <see cref="LevelTables"/>. A new level is one line in
/// <see cref="Entries"/> (and a new place one <see cref="Setting"/> above it).
/// </summary>
public static class Campaign
{
    public static readonly Setting Desert = new("desert compound");
    public static readonly Setting Village = new("hillside village");
    public static readonly Setting Pass = new("mountain pass");
    public static readonly Setting Harbour = new("coastal harbour", ArmourName: "gunboat");
    public static readonly Setting SnowBase = new("snowy mountain base");
    // ---- settings of levels 16-20 ----
    public static readonly Setting BurningCity = new("night city");
    // ---- settings of levels 21-25 ----
    // The tank column brings gunboats there (on 25 amphibious tanks among them); the cliff-top
    // level 23 sees tanks on the fortress plateau instead.
    public static readonly Setting Islands = new("tropical islands", ArmourName: "gunboat");
    public static readonly Setting IslandFortress = new("tropical islands");

    // Indexed by level number; entry 0 is not a level.
    private static readonly CampaignLevel?[] Entries =
    {
        null,
        new(Desert, PlatformKind.FixedPost),
        new(Desert, PlatformKind.FixedPost),
        new(Desert, PlatformKind.FixedPost),
        new(Village, PlatformKind.FixedPost),
        new(Village, PlatformKind.FixedPost),
        new(Pass, PlatformKind.FixedPost),
        new(Pass, PlatformKind.FixedPost),
        new(Pass, PlatformKind.Gunship),
        new(Harbour, PlatformKind.Boat),
        new(Harbour, PlatformKind.Gunship),
        new(SnowBase, PlatformKind.FixedPost),
        new(SnowBase, PlatformKind.FixedPost),
        new(SnowBase, PlatformKind.Gunship),
        new(SnowBase, PlatformKind.FixedPost),
        new(SnowBase, PlatformKind.Gunship),
        // ---- levels 16-20 ----
        new(BurningCity, PlatformKind.FixedPost),
        new(BurningCity, PlatformKind.FixedPost),
        new(BurningCity, PlatformKind.Gunship),
        new(BurningCity, PlatformKind.FixedPost),
        new(BurningCity, PlatformKind.Boat),
        // ---- levels 21-25 ----
        new(Islands, PlatformKind.Boat),
        new(Islands, PlatformKind.Gunship),
        new(IslandFortress, PlatformKind.FixedPost),
        new(Islands, PlatformKind.Gunship),
        new(Islands, PlatformKind.Boat),
    };

    /// <summary>The number of levels described; it should equal <see cref="Levels.Count"/>.</summary>
    public static int Described => Entries.Length - 1;

    /// <summary>The entry of a level, or null for a number that has none.</summary>
    public static CampaignLevel? Level(int level) => level >= 1 && level < Entries.Length ? Entries[level] : null;
}
