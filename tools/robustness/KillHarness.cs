using System.Diagnostics;
using System.Text.Json;
using Scopefall.Engine;

namespace Scopefall.Robustness;

/// <summary>
/// Kills a process that is saving, at random moments, and checks that the file it leaves
/// parses and holds either the last value the process saw saved or the one it was saving.
/// The store is killed while one frame writes a counter and a payload that names the counter,
/// so a torn frame would show as a payload of another counter. The game itself is killed
/// during its first-run saves, where many keys are written one frame after another.
/// </summary>
public static class KillHarness
{
    /// <summary>Writes a counter and its payload once a frame, and says "ack N" once frame N is over.</summary>
    private sealed class Writer : Component
    {
        public int Next;
        protected override void Update()
        {
            Prefs.SetInt("counter", Next);
            Prefs.SetString("payload", Payload(Next));
        }
    }

    public static string Payload(int i) => i + ":" + new string((char)('a' + i % 26), i * 7919 % 3000);

    public static int StoreChild(string dir, int seed)
    {
        using var store = PreferenceStore.Open(dir);
        var world = new World(new WorldOptions { Prefs = store, Seed = seed });
        var writer = world.Create("writer").Add(new Writer());
        int i = store.GetInt("counter");
        using var stdout = Console.OpenStandardOutput();
        while (true)
        {
            writer.Next = ++i;
            world.Step(1f / 60f);
            stdout.Write(System.Text.Encoding.ASCII.GetBytes("ack " + i + "\n"));
            stdout.Flush();
        }
    }

    public static int Run(Options o)
    {
        var self = typeof(KillHarness).Assembly.Location;
        var root = Proc.FreshDir(o.Work, "kill");
        int failures = 0, lost = 0, corrupt = 0, done = 0, inFlight = 0;
        var rng = new Random(o.Seed);
        var seeds = Enumerable.Range(0, o.Trials).Select(_ => rng.Next()).ToArray();
        var workers = Enumerable.Range(0, o.Parallel).Select(w => Proc.FreshDir(root, "store-" + w)).ToArray();
        var sw = Stopwatch.StartNew();
        Parallel.For(0, o.Parallel, new ParallelOptions { MaxDegreeOfParallelism = o.Parallel }, w =>
        {
            for (int t = w; t < o.Trials; t += o.Parallel)
            {
                var (ok, why, wasInFlight) = StoreTrial(self, workers[w], seeds[t]);
                lock (workers)
                {
                    done++;
                    if (wasInFlight) inFlight++;
                    if (!ok)
                    {
                        failures++;
                        if (why.StartsWith("lost")) lost++; else corrupt++;
                        Console.WriteLine($"kill: trial {t} failed: {why}");
                    }
                }
            }
        });
        int storeFailures = failures;
        Proc.Report("kill (store)", done, storeFailures, $"{lost} lost, {corrupt} corrupt, {inFlight} held the in-flight value, {sw.Elapsed.TotalSeconds:F0} s");

        int gameFailures = 0, gameDone = 0;
        if (o.App.Length > 0 && o.GameTrials > 0)
        {
            var gameSeeds = Enumerable.Range(0, o.GameTrials).Select(_ => rng.Next()).ToArray();
            sw.Restart();
            Parallel.For(0, o.GameTrials, new ParallelOptions { MaxDegreeOfParallelism = o.Parallel }, t =>
            {
                var dir = Proc.FreshDir(root, "game-" + t);
                var (ok, why) = GameTrial(o.App, dir, gameSeeds[t]);
                lock (workers)
                {
                    gameDone++;
                    if (!ok) { gameFailures++; Console.WriteLine($"kill: game trial {t} failed: {why}"); }
                }
            });
            Proc.Report("kill (game first run)", gameDone, gameFailures, $"{sw.Elapsed.TotalSeconds:F0} s");
        }
        return Proc.Report("kill", done + gameDone, storeFailures + gameFailures);
    }

    private static (bool Ok, string Why, bool InFlight) StoreTrial(string self, string dir, int seed)
    {
        var rng = new Random(seed);
        var psi = new ProcessStartInfo(Proc.Dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("store-child");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(seed.ToString());
        using var p = Process.Start(psi)!;
        int lastAck = -1;
        var firstAck = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("ack ") && int.TryParse(line.AsSpan(4), out int n)) { Volatile.Write(ref lastAck, n); firstAck.Set(); }
            }
        });
        if (!firstAck.Wait(TimeSpan.FromSeconds(20)) && !p.HasExited)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return (false, "corrupt: the store child never saved", false);
        }
        if (p.HasExited && Volatile.Read(ref lastAck) < 0) return (false, $"corrupt: the store child ended with code {p.ExitCode} before saving", false);
        Thread.Sleep(rng.Next(0, 40));
        // A kill at a random point of a save: spin a random number of microseconds more.
        var spin = Stopwatch.StartNew();
        long until = rng.Next(0, 2000);
        while (spin.Elapsed.TotalMicroseconds < until) { }
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        reader.Wait();
        int acked = Volatile.Read(ref lastAck);
        var (ok, why, value) = Inspect(dir);
        if (!ok) return (false, why, false);
        if (value < acked) return (false, $"lost: the file holds {value}, {acked} was acknowledged", false);
        if (value > acked + 1) return (false, $"corrupt: the file holds {value}, only {acked} was acknowledged", false);
        return (true, "", value == acked + 1);
    }

    /// <summary>The file must parse as it lies on disk, and its payload must belong to its counter.</summary>
    private static (bool Ok, string Why, int Counter) Inspect(string dir)
    {
        var path = Path.Combine(dir, PreferenceStore.FileName);
        if (!File.Exists(path)) return (false, "lost: no preference file", 0);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var values = doc.RootElement.GetProperty("values");
            int counter = values.GetProperty("counter").GetProperty("value").GetInt32();
            string payload = values.GetProperty("payload").GetProperty("value").GetString()!;
            if (payload != Payload(counter)) return (false, $"corrupt: the payload belongs to another save than counter {counter}", counter);
            if (Directory.GetFiles(dir, PreferenceStore.FileName + ".unreadable-*").Length > 0) return (false, "corrupt: a file was set aside", counter);
            return (true, "", counter);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return (false, "corrupt: " + e.Message, 0);
        }
    }

    private static (bool Ok, string Why) GameTrial(string app, string dir, int seed)
    {
        var rng = new Random(seed);
        // A few launches on one folder, each killed: first-run saves, then the later ones. Headless
        // menu frames are cheap (100,000 take about 1.5 s on a fast machine), so the frame count is
        // set far beyond any kill delay.
        for (int launch = 0; launch < 3; launch++)
        {
            var psi = new ProcessStartInfo(Proc.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { app, "--headless", "--data-dir", dir, "--seed", seed.ToString(), "--frames", "100000000" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Thread.Sleep(rng.Next(150, 1500));
            if (p.HasExited) return (false, $"the game ended by itself with code {p.ExitCode}");
            p.Kill();
            p.WaitForExit();
            var path = Path.Combine(dir, PreferenceStore.FileName);
            if (File.Exists(path))
            {
                try { using var _ = JsonDocument.Parse(File.ReadAllBytes(path)); }
                catch (JsonException e) { return (false, "the preference file does not parse: " + e.Message); }
            }
            if (Directory.GetFiles(dir, PreferenceStore.FileName + ".unreadable-*").Length > 0) return (false, "a file was set aside");
        }
        // The folder is free again and the store opens what is there.
        using var store = PreferenceStore.Open(dir);
        if (Directory.GetFiles(dir, PreferenceStore.FileName + ".tmp*").Length > 0) return (false, "temporary files were left after opening");
        return (true, "");
    }
}
