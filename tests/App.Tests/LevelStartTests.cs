/*
 * Starts the program headless straight in a level, then reopens the preference store to see which
 * first-run values it holds. One test begins with no data folder and expects the defaults, the
 * other stores values first and expects them to survive. In both, the test's own store and the
 * program's run take turns on the folder, never overlapping.
 */
using Scopefall.App;
using Scopefall.Engine;

namespace Scopefall.App.Tests;

/// <summary>Starting straight in a level still gets the first run's values, as the preloading screen would write them.</summary>
public sealed class LevelStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-level-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 999999)]
    public void A_level_started_from_the_command_line_runs_the_first_run_pass(bool dev, int coins)
    {
        var args = new List<string> { "--headless", "--level", "1", "--frames", "20", "--data-dir", _dir };
        if (dev) args.Add("--dev");
        Assert.Equal(0, Program.Run(args.ToArray(), _ => null, new StringWriter(), new StringWriter()));
        // Opened only after the run has returned, so the values read are those that reached the
        // disk.
        using var prefs = PreferenceStore.Open(_dir);
        Assert.Equal(coins, prefs.GetInt("total_coins"));
        Assert.Equal(3, prefs.GetInt("medic_pack_count"));
        // A win counts the next level from here.
        Assert.Equal(1, prefs.GetInt("levels_unlocked"));
    }

    [Fact]
    public void The_first_run_pass_keeps_what_is_already_stored()
    {
        Directory.CreateDirectory(_dir);
        // The block disposes the store before the run starts; a store still open on the folder
        // would have the program turned away with exit code 3.
        using (var prefs = PreferenceStore.Open(_dir))
        {
            prefs.SetInt("total_coins", 4321);
            prefs.SetInt("levels_unlocked", 4);
        }
        // --dev makes this stricter: on an empty folder it would store 999999 coins, so finding
        // 4321 afterwards shows that stored values win.
        Assert.Equal(0, Program.Run(new[] { "--headless", "--dev", "--level", "2", "--frames", "5", "--data-dir", _dir }, _ => null, new StringWriter(), new StringWriter()));
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal((4321, 4), (again.GetInt("total_coins"), again.GetInt("levels_unlocked")));
    }
}
