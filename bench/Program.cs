using BenchmarkDotNet.Running;

namespace Scopefall.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench -- --filter '*'   (BenchmarkDotNet)
    /// dotnet run -c Release --project bench -- quick           (a fast pass printing medians and allocations)
    /// dotnet run -c Release --project bench -- quick --check   (the same; exits 1 when a figure is over its budget)
    /// dotnet run -c Release --project bench -- replay DRAWS.bin [FRAMES]   (a dumped draw list in bare raylib; see app-vs-bare.sh)
    /// dotnet run -c Release --project bench -- growth [--msaa] [--no-window]   (cost against soldiers and scenery size)
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "quick") return QuickRunner.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "replay") return DrawListReplay.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "growth") return GrowthTable.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>A frame-style measurement: warm up, then time each frame and count bytes allocated.</summary>
public interface IQuickBench
{
    string Name { get; }
    void Setup();
    void Frame();
    /// <summary>What the frame may cost; the printout says whether each figure is within it.</summary>
    BenchBudget Budget { get; }
}

/// <summary>A bench's budget: the median frame's time and the bytes allocated per frame.</summary>
public sealed record BenchBudget(double Ms, double BytesPerFrame, string? Note = null)
{
    /// <summary>A reference measurement with nothing to hold.</summary>
    public static BenchBudget None(string note) => new(double.PositiveInfinity, double.PositiveInfinity, note);

    public bool TimeWithin(double ms) => ms <= Ms;
    public bool BytesWithin(double bytes) => bytes <= BytesPerFrame;

    public string Describe(double ms, double bytes)
    {
        string Mark(bool ok) => ok ? "within" : "OVER";
        string time = double.IsPositiveInfinity(Ms) ? "no time budget" : $"{Mark(TimeWithin(ms))} {Ms:0.###} ms";
        string mem = double.IsPositiveInfinity(BytesPerFrame) ? "no allocation budget" : $"{Mark(BytesWithin(bytes))} {BytesPerFrame:0} bytes/frame";
        return Note == null ? $"{time}, {mem}" : $"{time}, {mem}; {Note}";
    }
}

public static class QuickRunner
{
    public static int Run(string[] args)
    {
        bool check = args.Contains("--check");
        var filters = args.Where(a => a != "--check").ToArray();
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IQuickBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IQuickBench)Activator.CreateInstance(t)!)
            .Where(b => filters.Length == 0 || filters.Any(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Name)
            .ToList();
        var over = new List<string>();
        foreach (var b in benches)
        {
            b.Setup();
            var (median, p95, perFrame) = Time(b, 1000);
            Console.WriteLine($"{b.Name}: median {median:F4} ms, p95 {p95:F4} ms, {perFrame:F1} bytes/frame ({b.Budget.Describe(median, perFrame)})");
            if (!b.Budget.TimeWithin(median) || !b.Budget.BytesWithin(perFrame)) over.Add(b.Name);
        }
        if (over.Count == 0) return 0;
        Console.WriteLine($"Over budget: {string.Join(", ", over)}");
        return check ? 1 : 0;
    }

    /// <summary>Warm-up: at least this many frames, and for at least <see cref="WarmUpTime"/>.</summary>
    public const int WarmUpFrames = 300;

    /// <summary>
    /// The runtime recompiles a hot method with full optimisation only after a pause of about
    /// 100 ms since methods were last being compiled, on a background thread: a bench of cheap
    /// frames finished 300 frames before that and timed the first, unoptimised code.
    /// </summary>
    public static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1.5);

    /// <summary>After the warm-up: the median and 95th percentile frame, and bytes allocated per frame.</summary>
    public static (double Median, double P95, double BytesPerFrame) Time(IQuickBench b, int frames)
    {
        long warm = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < WarmUpFrames || System.Diagnostics.Stopwatch.GetElapsedTime(warm) < WarmUpTime; i++) b.Frame();
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            b.Frame();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], times[frames * 95 / 100], bytes / (double)frames);
    }
}
