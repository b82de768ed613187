/*
 * Dispatches one robustness check by the first argument and turns its result into the process exit
 * code. The remaining arguments become a single Options object, which the chosen check reads for
 * its sizes, seed and work folder. Checks use Proc to run child programs, get an empty folder
 * under Work and print their closing line, whose 0 or 1 travels back through Main.
 */
using System.Diagnostics;

namespace Scopefall.Robustness;

/// <summary>
/// The robustness checks: kills in the middle of saves, hostile preference files, a monkey at
/// the window and a long headless soak. Each prints its trials and failures and returns
/// non-zero when anything failed. tools/robustness/run runs them all.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Scopefall.Robustness (kill|hostile|monkey|soak) [--app Scopefall.dll] [--trials N] [--game-trials N] [--events N] [--game-minutes M] [--seed N]\n       Scopefall.Robustness store-child DIR SEED");
            return 1;
        }
        // Handled before Options.Parse because its arguments are positional, and Parse throws on
        // anything that is not a known option.
        if (args[0] == "store-child") return KillHarness.StoreChild(args[1], int.Parse(args[2]));
        var o = Options.Parse(args.Skip(1).ToArray());
        return args[0] switch
        {
            "kill" => KillHarness.Run(o),
            "hostile" => HostileFiles.Run(o),
            "monkey" => Monkey.Run(o),
            "soak" => Soak.Run(o),
            _ => Usage(args[0]),
        };
    }

    private static int Usage(string what)
    {
        Console.Error.WriteLine($"unknown check '{what}'");
        return 1;
    }
}

public sealed class Options
{
    public string App = "";
    public int Trials = 200, GameTrials = 20, Events = 500, Seed = Environment.TickCount;
    public double GameMinutes = 5;
    /// <summary>
    /// Half the processors, held between 2 and 8: 2 cores give 2, 12 give 6, 32 give 8.
    /// </summary>
    public int Parallel = Math.Max(2, Math.Min(8, Environment.ProcessorCount / 2));
    public string Work = Path.Combine(Path.GetTempPath(), "scopefall-robustness");

    public static Options Parse(string[] a)
    {
        var o = new Options();
        for (int i = 0; i < a.Length; i++)
        {
            // Moves the loop's own index onto the value, so the next pass starts at the following
            // option: in "--trials 50 --seed 7", i goes 0, 1, then 2. An option given last without
            // its value throws IndexOutOfRangeException.
            string v() => a[++i];
            switch (a[i])
            {
                case "--app": o.App = Path.GetFullPath(v()); break;
                case "--trials": o.Trials = int.Parse(v()); break;
                case "--game-trials": o.GameTrials = int.Parse(v()); break;
                case "--events": o.Events = int.Parse(v()); break;
                case "--game-minutes": o.GameMinutes = double.Parse(v(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": o.Seed = int.Parse(v()); break;
                case "--parallel": o.Parallel = int.Parse(v()); break;
                case "--work": o.Work = Path.GetFullPath(v()); break;
                default: throw new ArgumentException("unknown option " + a[i]);
            }
        }
        return o;
    }
}

/// <summary>Small helpers the checks share.</summary>
public static class Proc
{
    /// <summary>
    /// Code is -1 when TimedOut is true, since the exit code of a killed program says nothing about
    /// its work.
    /// </summary>
    public sealed record Result(int Code, string Out, string Err, bool TimedOut, TimeSpan Took);

    /// <summary>Runs a program to its end or a time limit (then kills it), collecting what it printed.</summary>
    public static Result Process(string file, IEnumerable<string> args, TimeSpan limit, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        var sw = Stopwatch.StartNew();
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardInput.Close();
        // Both pipes are drained while the program runs; waiting first could hang, because a child
        // blocks once a pipe's buffer is full.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        bool done = p.WaitForExit((int)limit.TotalMilliseconds);
        // Kills the child's descendants too. The program may exit between the timeout and the
        // kill, hence the ignored exception.
        if (!done) { try { p.Kill(true); } catch (InvalidOperationException) { } p.WaitForExit(); }
        return new Result(done ? p.ExitCode : -1, outTask.Result, errTask.Result, !done, sw.Elapsed);
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";

    public static string FreshDir(string root, string name)
    {
        var d = Path.Combine(root, name);
        // Deletes whatever an earlier run left under this name, so copy out results worth keeping
        // first.
        if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Prints a check's closing line; 0 when nothing failed.</summary>
    public static int Report(string check, int trials, int failures, string figures = "")
    {
        Console.WriteLine($"{check}: {trials} trials, {failures} failures{(figures.Length > 0 ? "; " + figures : "")}");
        return failures == 0 ? 0 : 1;
    }
}
