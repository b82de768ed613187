using Scopefall.Content.Weapons;

namespace Scopefall.Content.Menu;

/// <summary>One upgradeable stat of a rifle: its key name, its label, its top level and the price of each level.</summary>
/// <param name="UpgradePrices">Element i is the price of reaching level i (elements 0 and 1 are never sold).</param>
public sealed record RifleStat(string Stat, string Label, int FinalValue, int[] UpgradePrices);

/// <summary>A rifle as the rifle panel sells it; <paramref name="Kind"/> is the weapon the player holds with it, whose model the panel shows.</summary>
public sealed record RifleEntry(int Number, string Name, string Role, WeaponKind Kind, int Price, RifleStat[] Stats);

/// <summary>One pack of the item store.</summary>
public sealed record ItemPack(int Items, int Price);

/// <summary>The menus' content: the rifles with their prices and upgrade steps, the store's packs.</summary>
public static class MenuCatalog
{
    /// <summary>
    /// Levels that have an environment. The gameplay scene plays anything beyond as level 1,
    /// so the selection keeps later numbers locked until more are built.
    /// </summary>
    public static int LevelsAvailable => Environments.Levels.Count;
    public const int LevelsPerPage = 10;

    /// <summary>Every stat is full on its bar at this level.</summary>
    public const int TopLevel = 5;

    private static RifleStat[] Stats(int scale) => new[]
    {
        new RifleStat("damage", "DAMAGE", TopLevel, Prices(scale, 250)),
        new RifleStat("clipsize", "CLIP SIZE", TopLevel, Prices(scale, 200)),
        new RifleStat("stability", "STABILITY", TopLevel, Prices(scale, 300)),
    };

    // Each step costs more than the last, and dearer rifles cost more to raise.
    private static int[] Prices(int scale, int step) =>
        new[] { 0, 0, step * scale, step * 2 * scale, step * 4 * scale, step * 6 * scale };

    /// <summary>Rifles by number; element 0 is left empty.</summary>
    public static readonly RifleEntry?[] Rifles =
    {
        null,
        new(1, "SF-1 RANGER", "Bolt-action marksman rifle", WeaponKind.BoltAction, 0, Stats(1)),
        new(2, "SF-2 HAWK", "Light rifle with a bipod", WeaponKind.SemiAuto, 1500, Stats(2)),
        new(3, "SF-3 VIPER", "Rotary machine gun", WeaponKind.MachineGun, 4000, Stats(3)),
        new(4, "SF-4 TITAN", "Double-barrelled heavy rifle", WeaponKind.DoubleBarrel, 9000, Stats(4)),
    };

    public static int RifleCount => Rifles.Length - 1;

    public static readonly ItemPack[] MedicPacks = { new(1, 100), new(5, 400), new(10, 700) };
    public static readonly ItemPack[] AirStrikePacks = { new(1, 250), new(3, 650), new(6, 1200) };
    public static readonly ItemPack[] RocketPacks = { new(2, 150), new(5, 330), new(10, 600) };
}
