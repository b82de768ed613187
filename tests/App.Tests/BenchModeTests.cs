/*
 * Checks the benchmark's option parsing and its arithmetic without starting the game. The parsing
 * tests feed argument arrays to AppOptions.Parse and look at the options or the error text. The
 * summary test builds frames with F, passes them to BenchMode.Summarise and hands the result to
 * SummaryText, so both the figures and their printed form are covered.
 */
using Scopefall.App;
using Scopefall.App.Host;

namespace Scopefall.App.Tests;

public sealed class BenchModeTests
{
    [Theory]
    [InlineData(new[] { "--bench" }, "--bench needs a file name")]
    [InlineData(new[] { "--bench", "out.txt", "--bench-dump" }, "--bench-dump needs a file name")]
    [InlineData(new[] { "--bench-dump", "draws.bin" }, "--bench-dump works only with --bench")]
    [InlineData(new[] { "--bench", "out.txt", "--headless" }, "cannot be used with --headless")]
    public void Bench_flags_are_checked(string[] args, string error)
    {
        // A refused command line yields null options plus a message; the expected text need only
        // be a part of that message.
        var (options, message) = AppOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(error, message);
    }

    [Fact]
    public void Bench_flags_parse_with_a_level_and_frames()
    {
        var (o, _) = AppOptions.Parse(new[] { "--bench", "out.txt", "--bench-dump", "draws.bin", "--level", "3", "--frames", "500" });
        Assert.NotNull(o);
        Assert.Equal("out.txt", o!.Bench);
        Assert.Equal("draws.bin", o.BenchDump);
        Assert.Equal(3, o.Level);
        Assert.Equal(500, o.Frames);
    }

    /// <summary>
    /// The 1.2 taken off the swap time is the default 0.2 ms update plus the 1 ms draw, so a
    /// default 10 ms frame adds up: 0.2 + 1 + 8.8.
    /// </summary>
    private static BenchMode.Frame F(double total, double update = 0.2, long updateBytes = 0, long drawBytes = 0) => new()
    {
        TotalMs = total, UpdateMs = update, DrawMs = 1, SwapMs = total - 1.2, UiMs = 0.5,
        UpdateBytes = updateBytes, DrawBytes = drawBytes, DrawCalls = 50, Triangles = 20000,
    };

    [Fact]
    public void The_summary_gives_the_median_rate_and_the_rate_of_the_slowest_hundredth()
    {
        // 198 frames of 10 ms and two of 40 ms: the median is 100 fps, the slowest 1% (two
        // frames) runs at 25 fps, and the two slow frames hardly move the medians.
        var frames = new List<BenchMode.Frame>();
        // Only the first frame allocates in its update: 400 bytes over 200 frames is the 2
        // expected below, a mean, since the median would be 0. The draw bytes work alike: 200 /
        // 200 = 1.
        for (int i = 0; i < 198; i++) frames.Add(F(10, updateBytes: i == 0 ? 400 : 0));
        frames.Insert(50, F(40, update: 9));
        frames.Insert(120, F(40, update: 9, drawBytes: 200));

        var s = BenchMode.Summarise(frames.ToArray(), firstFrameMs: 812, peakMb: 123);

        Assert.Equal(100, s.MedianFps, 6);
        Assert.Equal(25, s.LowFps, 6);
        Assert.Equal(0.2, s.UpdateMs, 6);
        Assert.Equal(2, s.UpdateBytes, 6);
        Assert.Equal(1, s.DrawBytes, 6);
        Assert.Equal(812, s.FirstFrameMs);
        var line = BenchMode.SummaryText(s, "level 1");
        Assert.Contains("median 100.0 fps, 1% low 25.0 fps", line);
        Assert.Contains("first frame 812 ms", line);
    }

    [Fact]
    public void Peak_memory_is_read_from_the_process()
    {
        // The reading depends on the machine, so the range is wide; its lower end still catches a
        // reading of zero.
        Assert.InRange(BenchMode.PeakResidentMb(), 1, 100_000);
    }
}
