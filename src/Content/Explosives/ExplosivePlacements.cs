using System.Numerics;
using Scopefall.Content.Explosives;
using Scopefall.Engine;

namespace Scopefall.Content.Environments;

/// <summary>
/// Where explosive barrels and destructible buildings stand, per setting and per level. Each sits
/// a few units from a soldiers' spawn point, so a well-placed shot catches the men gathering
/// there. A new setting adds its own list under its name; a level adds extras under its number.
/// </summary>
internal static class ExplosivePlacements
{
    public const string Desert = "desert", Village = "village";

    public enum Kind { Barrel, BarrelPair, MudStore, StoneShed }

    /// <param name="Yaw">Degrees; a building's drums face its -z side.</param>
    public readonly record struct Placement(Kind Kind, float X, float Z, float Yaw = 0f);

    /// <summary>Placed in every level of the setting.</summary>
    public static readonly Dictionary<string, Placement[]> BySetting = new()
    {
        [Desert] = new Placement[]
        {
            new(Kind.MudStore, -20, 100), new(Kind.MudStore, 20, 108), new(Kind.MudStore, -12.5f, 49.5f),
            new(Kind.MudStore, 29, 44), new(Kind.MudStore, 63, 82, -40),
            new(Kind.Barrel, 10.5f, 73), new(Kind.BarrelPair, -5, 80.5f), new(Kind.Barrel, 27, 95),
            new(Kind.BarrelPair, 58.5f, 115), new(Kind.Barrel, 15, 155), new(Kind.Barrel, -15, 153),
            new(Kind.BarrelPair, -9, 47.5f), new(Kind.Barrel, 17.5f, 49),
        },
        [Village] = new Placement[]
        {
            new(Kind.StoneShed, -10, 64), new(Kind.StoneShed, 17.5f, 57.5f), new(Kind.StoneShed, 40, 88, 90),
            new(Kind.StoneShed, -20, 116, 180),
            new(Kind.BarrelPair, -1, 89.5f), new(Kind.Barrel, 13, 99), new(Kind.Barrel, -33, 93),
            new(Kind.BarrelPair, 48.5f, 69.5f), new(Kind.Barrel, -49, 75.5f), new(Kind.Barrel, -11, 143),
            new(Kind.BarrelPair, 27, 145), new(Kind.Barrel, 55, 121), new(Kind.Barrel, -47, 111),
        },
    };

    /// <summary>Extras for single levels, on top of their setting's list.</summary>
    public static readonly Dictionary<int, Placement[]> ByLevel = new()
    {
        // The water tower's post looks down the yard's west side.
        [2] = new Placement[] { new(Kind.BarrelPair, -57, 87.5f) },
        // The mound's post looks across the yard's east gate.
        [3] = new Placement[] { new(Kind.Barrel, 57, 75) },
    };

    /// <summary>Everything listed for this setting and level, under the environment's root.</summary>
    public static void Place(Site site, string setting, int level)
    {
        if (BySetting.TryGetValue(setting, out var common)) foreach (var p in common) Put(site, p);
        if (ByLevel.TryGetValue(level, out var extra)) foreach (var p in extra) Put(site, p);
    }

    /// <summary>
    /// For the settings laid out by their spawn points: a pair of drums beside every other spawn
    /// (where the soldiers gather) and, when asked, a shed behind the first one.
    /// </summary>
    public static void NearSpawns(Site site, bool withShed)
    {
        var spawns = site.Spawns;
        for (int i = 0; i < spawns.Count; i += 2)
        {
            var at = spawns[i].Position;
            Put(site, new Placement(Kind.BarrelPair, at.X + 2.4f, at.Z + 0.6f));
        }
        if (withShed && spawns.Count > 0)
        {
            var first = spawns[0].Position;
            Put(site, new Placement(Kind.StoneShed, first.X, first.Z + 10f, 180f));
        }
    }

    public static void Put(Site site, Placement p)
    {
        switch (p.Kind)
        {
            case Kind.Barrel:
                Barrel(site, p.X, p.Z);
                break;
            case Kind.BarrelPair:
                Barrel(site, p.X - 0.35f, p.Z);
                Barrel(site, p.X + 0.35f, p.Z + 0.25f);
                break;
            case Kind.MudStore:
                Building(site, ExplosiveProps.MudStore, p);
                break;
            case Kind.StoneShed:
                Building(site, ExplosiveProps.StoneShed, p);
                break;
        }
    }

    /// <summary>An explosive barrel standing on the ground at (x, z).</summary>
    public static SceneObject Barrel(Site site, float x, float z) =>
        ExplosiveProps.Barrel(site.World, site.OnGround(x, z), site.Root);

    private static void Building(Site site, ExplosiveProps.BuildingKind kind, Placement p)
    {
        float y = site.Lowest(p.X, p.Z, kind.Size.X, kind.Size.Z, p.Yaw);
        ExplosiveProps.Building(site.World, kind, new Vector3(p.X, y, p.Z), p.Yaw, site.Root);
    }
}
