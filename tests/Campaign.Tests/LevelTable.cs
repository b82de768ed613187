using Scopefall.Content.Environments;

namespace Scopefall.CampaignRuns;

/// <summary>
/// The README's table of levels, made from the level data: setting and platform from
/// <see cref="Campaign"/>, waves and vehicles from <see cref="LevelTables"/>. The tables'
/// armour column is counted as tanks or as gunboats by what the setting's armour is.
/// </summary>
public static class LevelTable
{
    public const string Begin = "<!-- level table: made from the level data; SCOPEFALL_WRITE_README=1 dotnet test tests/Campaign.Tests --filter Readme rewrites it -->";
    public const string End = "<!-- end of level table -->";

    public static string Words(PlatformKind? platform) => platform switch
    {
        PlatformKind.FixedPost => "fixed post",
        PlatformKind.Gunship => "gunship",
        PlatformKind.Boat => "boat",
        _ => "?",
    };

    public static IEnumerable<string> Lines()
    {
        yield return "| Level | Setting | Platform | Waves | Helicopters | Humvees | Tanks | Gunboats |";
        yield return "|---:|---|---|---:|---:|---:|---:|---:|";
        for (int level = 1; level <= Levels.Count; level++)
        {
            var entry = Campaign.Level(level);
            int armour = LevelTables.NumberOfTanks[level];
            bool boats = entry?.Setting.ArmourName == "gunboat";
            yield return $"| {level} | {entry?.Setting.Name ?? "?"} | {Words(entry?.Platform)} | {LevelTables.NumberOfWaves[level]} | " +
                $"{Count(LevelTables.NumberOfHelis[level])} | {Count(LevelTables.NumberOfHumvees[level])} | {Count(boats ? 0 : armour)} | {Count(boats ? armour : 0)} |";
        }
    }

    private static string Count(int n) => n == 0 ? "-" : n.ToString();

    /// <summary>The README with its table (between the markers) replaced by one made now.</summary>
    public static string Rewrite(string readme)
    {
        int begin = readme.IndexOf(Begin, StringComparison.Ordinal);
        int end = readme.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin) throw new InvalidOperationException($"README.md has no level table between \"{Begin}\" and \"{End}\"");
        var table = Begin + "\n\n" + string.Join("\n", Lines()) + "\n\n";
        return readme[..begin] + table + readme[end..];
    }
}
