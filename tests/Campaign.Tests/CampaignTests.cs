using System.Collections.Concurrent;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Content.Tests;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;
using Scopefall.Game;
using Xunit.Abstractions;

namespace Scopefall.CampaignRuns;

/// <summary>
/// The bot's results of one test run, gathered row by row and written as a markdown table to
/// the file named by SCOPEFALL_BOT_TABLE once every row has run.
/// </summary>
public sealed class BotTable : IDisposable
{
    public readonly ConcurrentDictionary<int, BotResult> Rows = new();

    public static string Header =>
        "| Level | Setting | Platform | Result | Time (s) | Shots | Hits | Accuracy | Health left |\n" +
        "|---:|---|---|---|---:|---:|---:|---:|---:|";

    public static string Row(BotResult r)
    {
        var entry = Campaign.Level(r.Level);
        return $"| {r.Level} | {entry?.Setting.Name ?? "?"} | {LevelTable.Words(entry?.Platform)} | {r.Ending} | {r.Seconds:0.0} | {r.Shots} | {r.Hits} | {r.Accuracy:P0} | {r.HealthLeft} |";
    }

    public void Dispose()
    {
        var path = Environment.GetEnvironmentVariable("SCOPEFALL_BOT_TABLE");
        if (string.IsNullOrEmpty(path) || Rows.IsEmpty) return;
        var lines = new List<string> { Header };
        lines.AddRange(Rows.OrderBy(p => p.Key).Select(p => Row(p.Value)));
        File.WriteAllText(path, string.Join("\n", lines) + "\n");
    }
}

/// <summary>Every level of the campaign played by the skilled bot and by a player who does nothing.</summary>
public class CampaignTests : IClassFixture<BotTable>
{
    private const int Seed = 11;
    private readonly ITestOutputHelper _out;
    private readonly BotTable _table;

    public CampaignTests(ITestOutputHelper output, BotTable table)
    {
        _out = output;
        _table = table;
    }

    public static TheoryData<int> EveryLevel()
    {
        var d = new TheoryData<int>();
        for (int l = 1; l <= Levels.Count; l++) d.Add(l);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_skilled_player_wins_every_level_within_its_time(int level)
    {
        var r = CampaignBot.Play(level, Seed);
        _table.Rows[level] = r;
        _out.WriteLine(BotTable.Header);
        _out.WriteLine(BotTable.Row(r));
        if (!r.Won)
        {
            // The same seed plays the same run again, this time telling what the bot saw.
            _out.WriteLine("");
            CampaignBot.Play(level, Seed, _out.WriteLine);
        }
        Assert.True(r.Won, $"the bot did not win: {r}");
        Assert.InRange(r.Seconds, 0, CampaignBot.TimeLimit(level));
        Assert.True(r.Hits > 0 && r.HealthLeft > 0);
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_player_who_does_nothing_after_start_never_wins_and_loses_once_fired_at(int level)
    {
        var r = CampaignBot.PlayIdle(level, Seed);
        _out.WriteLine(r.ToString());
        Assert.False(r.Won);
        // Soldiers on patrol are not alarmed until the player's first shot, and the next wave
        // waits for the field to clear: on such a level nobody ever fires at a player who does
        // nothing. Anyone fired at must lose.
        if (r.Ending == "time up") Assert.True(r.HealthLeft == 100, $"fired at but neither killed nor out of fuel: {r}");
        else Assert.Contains(r.Ending, new[] { "killed", "out of fuel" });
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = CampaignBot.Play(4, 23);
        var b = CampaignBot.Play(4, 23);
        _out.WriteLine(a.ToString());
        Assert.Equal(a, b);
        var other = CampaignBot.Play(4, 24);
        _out.WriteLine(other.ToString());
        Assert.True(a.Won && other.Won);
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_level_is_described_and_its_platform_is_the_one_its_environment_builds(int level)
    {
        var entry = Campaign.Level(level);
        Assert.NotNull(entry);
        var w = GameplayWorld.Launch(AssaultScene.Name, level, 1);
        var setup = w.FindWithTag("env")!.GetComponent<platform_setup>();
        var built = setup == null ? PlatformKind.FixedPost : setup.boat ? PlatformKind.Boat : PlatformKind.Gunship;
        Assert.Equal(built, entry!.Platform);
    }

    [Fact]
    public void Every_level_and_no_more_has_an_entry() => Assert.Equal(Levels.Count, Campaign.Described);
}

/// <summary>The README's level table follows the level data; SCOPEFALL_WRITE_README=1 rewrites it after a change.</summary>
public class ReadmeLevelTableTests
{
    private static string ReadmePath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Scopefall.slnx"))) return Path.Combine(d.FullName, "README.md");
        throw new InvalidOperationException("no Scopefall.slnx above the test's folder");
    }

    [Fact]
    public void Readme_level_table_matches_the_level_data()
    {
        var path = ReadmePath();
        var readme = File.ReadAllText(path);
        var made = LevelTable.Rewrite(readme);
        if (Environment.GetEnvironmentVariable("SCOPEFALL_WRITE_README") == "1") File.WriteAllText(path, made);
        else Assert.True(readme == made, "README.md's level table differs from the level data; run SCOPEFALL_WRITE_README=1 dotnet test tests/Campaign.Tests --filter Readme");
    }

    [Fact]
    public void The_table_has_a_row_per_level_and_names_gunboats_in_the_harbour()
    {
        var lines = LevelTable.Lines().ToList();
        Assert.Equal(Levels.Count + 2, lines.Count);
        // Level 9's armour is the harbour's gunboats, level 7's the pass's tank.
        Assert.Equal($"| 9 | coastal harbour | boat | {LevelTables.NumberOfWaves[9]} | - | - | - | {LevelTables.NumberOfTanks[9]} |", lines[9 + 1]);
        Assert.EndsWith($"| {LevelTables.NumberOfTanks[7]} | - |", lines[7 + 1]);
    }
}
