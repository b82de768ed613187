using Scopefall.Content.Environments;
using Xunit.Abstractions;

namespace Scopefall.CampaignRuns;

/// <summary>
/// The human-paced player at Normal. A handful of levels run with the tests, one of each kind
/// of fight (the first, an early wave level, the first gunship, the first winter base, a late
/// city and a late island fortress); SCOPEFALL_HUMAN_ALL=1 runs every level, and with
/// SCOPEFALL_HUMAN_TABLE naming a file the table of those runs is written there.
/// </summary>
public class HumanPacedTests : IClassFixture<HumanPacedTests.Table>
{
    private const int Seed = 11;
    private readonly ITestOutputHelper _out;
    private readonly Table _table;

    public sealed class Table : IDisposable
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<int, BotResult> Rows = new();

        public void Dispose()
        {
            var path = Environment.GetEnvironmentVariable("SCOPEFALL_HUMAN_TABLE");
            if (string.IsNullOrEmpty(path) || Rows.IsEmpty) return;
            var lines = new List<string> { BotTable.Header };
            lines.AddRange(Rows.OrderBy(p => p.Key).Select(p => BotTable.Row(p.Value)));
            File.WriteAllText(path, string.Join("\n", lines) + "\n");
        }
    }

    public HumanPacedTests(ITestOutputHelper output, Table table)
    {
        _out = output;
        _table = table;
    }

    public static readonly int[] Representative = { 1, 6, 8, 11, 20, 23 };

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        bool all = Environment.GetEnvironmentVariable("SCOPEFALL_HUMAN_ALL") == "1";
        for (int l = 1; l <= Scopefall.Content.Environments.Levels.Count; l++)
            if (all || Representative.Contains(l)) d.Add(l);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_human_paced_player_wins_at_normal_within_the_levels_time(int level)
    {
        var r = CampaignBot.PlayHuman(level, Seed);
        _table.Rows[level] = r;
        _out.WriteLine(BotTable.Header);
        _out.WriteLine(BotTable.Row(r));
        if (!r.Won)
        {
            _out.WriteLine("");
            CampaignBot.PlayHuman(level, Seed, _out.WriteLine);
        }
        Assert.True(r.Won, $"the human-paced player did not win: {r}");
        Assert.InRange(r.Seconds, 0, CampaignBot.TimeLimit(level));
        Assert.True(r.HealthLeft > 0);
    }
}
