using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Scopefall.Robustness;

/// <summary>
/// Starts the game in a window (the caller provides the display, e.g. xvfb-run -a) and sends
/// it random input through xdotool: clicks held about 50 ms, right clicks, drags, wheel notches
/// and keys, over the menus and into the levels. Fails if the game stops before it is closed
/// or its log has an exception. It is stopped at the end.
/// </summary>
public static class Monkey
{
    private static readonly string[] Keys = { "space", "f", "r", "q", "Tab", "Escape", "Return", "Up", "Down", "Left", "Right", "w", "a", "s", "d", "1", "2", "3", "p" };

    public static int Run(Options o)
    {
        if (o.App.Length == 0) { Console.WriteLine("monkey: --app is needed"); return 1; }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) { Console.WriteLine("monkey: no DISPLAY (run it under xvfb-run -a)"); return 1; }
        var dir = Proc.FreshDir(o.Work, "monkey");
        var asound = Path.Combine(dir, "asound-null.conf");
        File.WriteAllText(asound, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // Sessions of a few hundred events: every other one starts in a level, so the monkey
        // plays the levels as well as the menus, and every session starts the game afresh.
        int sessions = Math.Max(2, o.Events / 1000 * 2);
        var rng = new Random(o.Seed);
        int sent = 0, failures = 0, exceptionLines = 0;
        var kinds = new int[5];
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < sessions; k++)
        {
            int events = o.Events / sessions + (k < o.Events % sessions ? 1 : 0);
            int? level = k % 2 == 1 ? k / 2 % 5 + 1 : null;
            var (n, failed, bad) = Session(o, Path.Combine(dir, "session-" + k), asound, level, events, rng, kinds);
            sent += n;
            failures += failed;
            exceptionLines += bad;
        }
        return Proc.Report("monkey", sent, failures,
            $"{sessions} sessions (half of them started in a level), {kinds[0]} clicks, {kinds[1]} right clicks, {kinds[2]} drags, {kinds[3]} wheel notches, {kinds[4]} keys in {sw.Elapsed.TotalSeconds:F0} s, {exceptionLines} exception lines");
    }

    private static (int Sent, int Failures, int ExceptionLines) Session(Options o, string dir, string asound, int? level, int events, Random rng, int[] kinds)
    {
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(Proc.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { o.App, "--data-dir", Path.Combine(dir, "data"), "--seed", rng.Next().ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        if (level is int l) { psi.ArgumentList.Add("--level"); psi.ArgumentList.Add(l.ToString(CultureInfo.InvariantCulture)); }
        psi.Environment["ALSA_CONFIG_PATH"] = Path.GetFullPath(asound);
        var stderr = new StringBuilder();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        string? window = null;
        var sw = Stopwatch.StartNew();
        while (window == null && sw.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            var r = Proc.Process("xdotool", new[] { "search", "--name", "Scopefall" }, TimeSpan.FromSeconds(5));
            window = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window == null) Thread.Sleep(250);
        }
        if (window == null)
        {
            if (!game.HasExited) game.Kill();
            Console.WriteLine("monkey: the window never appeared\n" + stderr);
            return (0, 1, 0);
        }
        Thread.Sleep(2000); // the first screen settles
        int sent = 0, failures = 0;
        while (sent < events && !game.HasExited)
        {
            // Events go in batches, one xdotool per batch, so the monkey is as quick as a player.
            var args = new List<string>();
            int batch = Math.Min(20, events - sent);
            for (int i = 0; i < batch; i++) AddEvent(args, window, rng, kinds);
            var r = Proc.Process("xdotool", args, TimeSpan.FromSeconds(30));
            if (r.Code != 0 && !game.HasExited) { Console.WriteLine("monkey: xdotool failed: " + r.Err.Trim()); failures++; break; }
            sent += batch;
        }
        if (game.HasExited) { failures++; Console.WriteLine($"monkey: the game stopped with code {game.ExitCode} after {sent} events\n{stderr}"); }
        else
        {
            Proc.Process("import", new[] { "-window", "root", Path.Combine(dir, "last.png") }, TimeSpan.FromSeconds(20));
            game.Kill();
        }
        game.WaitForExit();
        var logPath = Path.Combine(dir, "data", "scopefall.log");
        var log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
        var bad = log.Split('\n').Where(x => x.Contains("Exception", StringComparison.Ordinal)).ToList();
        if (bad.Count > 0) { failures++; Console.WriteLine("monkey: exceptions in the log:\n  " + string.Join("\n  ", bad.Take(10))); }
        var scenes = log.Split('\n').Count(x => x.Contains("Scene loaded", StringComparison.Ordinal));
        Console.WriteLine($"monkey: session in {(level is int lv ? "level " + lv : "the menus")}: {sent} events, {scenes} scene loads, {failures} failures");
        return (sent, failures, bad.Count);
    }

    private static void AddEvent(List<string> args, string window, Random rng, int[] kinds)
    {
        int x = rng.Next(0, 1280), y = rng.Next(0, 720);
        // One event in eight aims at the middle of the screen, where the start and play buttons
        // are, so the monkey gets past the first panels instead of only poking at them.
        if (rng.Next(8) == 0) { x = rng.Next(480, 800); y = rng.Next(280, 580); }
        int kind = rng.Next(100) switch { < 55 => 0, < 65 => 1, < 80 => 2, < 88 => 3, _ => 4 };
        kinds[kind]++;
        switch (kind)
        {
            case 0: args.AddRange(new[] { "mousemove", "--window", window, S(x), S(y), "sleep", "0.03", "mousedown", "1", "sleep", "0.05", "mouseup", "1" }); break;
            case 1: args.AddRange(new[] { "mousemove", "--window", window, S(x), S(y), "sleep", "0.03", "mousedown", "3", "sleep", "0.05", "mouseup", "3" }); break;
            case 2:
                args.AddRange(new[] { "mousemove", "--window", window, S(x), S(y), "sleep", "0.03", "mousedown", "1" });
                for (int k = 1; k <= 4; k++) args.AddRange(new[] { "sleep", "0.02", "mousemove", "--window", window, S(Math.Clamp(x + k * rng.Next(-60, 61), 0, 1279)), S(Math.Clamp(y + k * rng.Next(-40, 41), 0, 719)) });
                args.AddRange(new[] { "mouseup", "1" });
                break;
            case 3: args.AddRange(new[] { "mousemove", "--window", window, S(x), S(y), "click", rng.Next(2) == 0 ? "4" : "5" }); break;
            default: args.AddRange(new[] { "key", "--delay", "40", Keys[rng.Next(Keys.Length)] }); break;
        }
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
}
