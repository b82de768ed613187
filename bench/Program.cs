using BenchmarkDotNet.Running;

namespace Scopefall.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench -- --filter '*'   (BenchmarkDotNet)
    /// dotnet run -c Release --project bench -- quick           (a fast pass printing medians and allocations)
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "quick") return QuickRunner.Run(args.Skip(1).ToArray());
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
    /// <summary>The budget, for the printout.</summary>
    string Budget { get; }
}

public static class QuickRunner
{
    public static int Run(string[] filters)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IQuickBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IQuickBench)Activator.CreateInstance(t)!)
            .Where(b => filters.Length == 0 || filters.Any(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Name)
            .ToList();
        foreach (var b in benches)
        {
            b.Setup();
            for (int i = 0; i < 300; i++) b.Frame();
            const int frames = 1000;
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
            Console.WriteLine($"{b.Name}: median {times[frames / 2]:F4} ms, p95 {times[frames * 95 / 100]:F4} ms, {bytes / (double)frames:F1} bytes/frame (budget {b.Budget})");
        }
        return 0;
    }
}
