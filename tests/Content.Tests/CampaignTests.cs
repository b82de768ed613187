/*
 * Lets CampaignBot play each level once with the same fixed arguments and writes its progress and
 * result to the test output; only an exception fails a level.
 */
using Scopefall.Content.Environments;
using Xunit.Abstractions;

namespace Scopefall.Content.Tests;

public class CampaignTests
{
    private readonly ITestOutputHelper _out;
    public CampaignTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Probe(int level)
    {
        var r = CampaignBot.Play(level, 11, _out.WriteLine);
        _out.WriteLine(r.ToString());
    }

    public static TheoryData<int> EveryLevel()
    {
        var d = new TheoryData<int>();
        // Levels are numbered from 1, so Levels.Count is itself included.
        for (int l = 1; l <= Levels.Count; l++) d.Add(l);
        return d;
    }
}
