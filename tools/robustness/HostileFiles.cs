/*
 * Tests how the game copes with damaged or booby-trapped data folders, from a table of cases. Run
 * takes the cases that have a Direct step first, one after another in this process, and then the
 * rest in parallel through Trial. Trial plants the trap, starts the game for 120 headless frames,
 * judges its exit code, output, log and preference file, and last asks the case's own Check.
 * Planting steps and checks work on two fresh folders, the data folder and an "-outside" one that
 * the game must leave alone. A check returns null when it passes and otherwise the reason for the
 * failure.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Scopefall.Engine;

namespace Scopefall.Robustness;

/// <summary>
/// Starts the game headless on data folders that hold hostile things: garbage, truncated and
/// wrongly shaped files, deep nesting, absurd values, huge strings and key counts, a folder,
/// a pipe or links in place of the files, a read-only folder, a full disk, a second copy. The
/// game must finish its frames without an exception or a hang, leave a preference file it can
/// read, keep what it should keep and touch nothing outside its folder.
/// </summary>
public static class HostileFiles
{
    /// <summary>
    /// One hostile folder. <c>Stderr</c> is where the game's standard error goes, as a shell
    /// redirection ($D is the data folder), instead of the check's pipe; <c>Direct</c> drives the
    /// store from this process instead of starting the game, for traps that must be laid while
    /// the store is open.
    /// </summary>
    private sealed record Case(string Name, Action<string, string> Plant, Func<string, string, string, string?>? Check = null, int Exit = 0, bool NeedsRoot = false, bool FileAfter = true,
        string? Stderr = null, Func<string, string, string?>? Direct = null);

    /// <summary>
    /// Value is pasted in as raw JSON: a string must bring its own quotes, and nothing is escaped
    /// or checked, so repeated keys and wrong types go through. The entry x, blob, 1 gives
    /// {"format":1,"values":{"x":{"type":"blob","value":1}}}.
    /// </summary>
    private static string Prefs(params (string Key, string Type, string Value)[] entries) =>
        "{\"format\":1,\"values\":{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":{{\"type\":\"{e.Type}\",\"value\":{e.Value}}}")) + "}}";

    /// <summary>
    /// 777 and 3 differ from the 10 and 1 that the cases below expect as fallbacks, so finding them
    /// shows that this file was read.
    /// </summary>
    private static readonly string Valid = Prefs(("total_coins", "int", "777"), ("levels_unlocked", "int", "3"), ("sound_value", "float", "0.25"), ("Music", "string", "\"no\""));

    private static void Put(string dir, string text) => File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), text);
    private static void PutBytes(string dir, byte[] bytes) => File.WriteAllBytes(Path.Combine(dir, PreferenceStore.FileName), bytes);
    private static string P(string dir) => Path.Combine(dir, PreferenceStore.FileName);

    /// <summary>
    /// Reads the value through a newly opened store after the game has ended. The store is disposed
    /// before the next check, which may open the same folder.
    /// </summary>
    private static Func<string, string, string, string?> Holds(string key, int expected) => (dir, _, _) =>
    {
        using var s = PreferenceStore.Open(dir);
        return s.GetInt(key) == expected ? null : $"\"{key}\" is {s.GetInt(key)}, expected {expected}";
    };

    /// <summary>
    /// Exact comparison works because the expected 0.5 and 1 have exact binary forms, and a NaN
    /// that got through equals nothing and so fails.
    /// </summary>
    private static Func<string, string, string, string?> HoldsFloat(string key, float expected) => (dir, _, _) =>
    {
        using var s = PreferenceStore.Open(dir);
        return s.GetFloat(key) == expected ? null : $"\"{key}\" is {s.GetFloat(key)}, expected {expected}";
    };

    private static Func<string, string, string, string?> Unchanged(string file, string content) => (_, ext, _) =>
        File.Exists(Path.Combine(ext, file)) && File.ReadAllText(Path.Combine(ext, file)) == content ? null : $"the outside file {file} was changed";

    /// <summary>
    /// Exactly one entry is wanted, so setting aside twice fails as well. File system entries are
    /// listed, not just files, because the thing set aside may be a folder.
    /// </summary>
    private static Func<string, string, string, string?> SetAside => (dir, _, _) =>
        Directory.GetFileSystemEntries(dir, PreferenceStore.FileName + ".unreadable-*").Length == 1 ? null : "the bad file was not set aside";

    private static Func<string, string, string, string?> All(params Func<string, string, string, string?>[] checks) => (d, e, o) =>
    {
        foreach (var c in checks) if (c(d, e, o) is { } why) return why;
        return null;
    };

    /// <summary>
    /// In the lambdas d is the data folder and e the outside one; nothing is planted until a case
    /// is run. Case names must stay distinct once punctuation is turned into dashes, since the
    /// folders are named after them, and Trial picks out the read-only and full-disk cases by name.
    /// </summary>
    private static IEnumerable<Case> Cases()
    {
        var rng = new Random(7);
        var garbage = new byte[4096];
        rng.NextBytes(garbage);
        yield return new("garbage", (d, _) => PutBytes(d, garbage), SetAside);
        yield return new("empty file", (d, _) => Put(d, ""), SetAside);
        yield return new("zero bytes", (d, _) => PutBytes(d, new byte[300]), SetAside);
        yield return new("truncated", (d, _) => Put(d, Valid[..(Valid.Length / 2)]), SetAside);
        // The cut falls 4 characters after the start of 777, behind the brace that closes
        // total_coins: the first entry is whole, but the document is not.
        yield return new("truncated after a value", (d, _) => Put(d, Valid[..(Valid.IndexOf("777", StringComparison.Ordinal) + 4)]), SetAside);
        yield return new("array at the root", (d, _) => Put(d, "[1,2,3]"), SetAside);
        yield return new("a number at the root", (d, _) => Put(d, "42"), SetAside);
        yield return new("values is a list", (d, _) => Put(d, "{\"format\":1,\"values\":[1,2]}"), SetAside);
        yield return new("no values", (d, _) => Put(d, "{\"format\":1}"), SetAside);
        yield return new("entry is a number", (d, _) => Put(d, "{\"format\":1,\"values\":{\"total_coins\":5}}"), SetAside);
        yield return new("entry without a type", (d, _) => Put(d, "{\"format\":1,\"values\":{\"total_coins\":{\"value\":5}}}"), SetAside);
        yield return new("type is a number", (d, _) => Put(d, Prefs(("total_coins", "int", "5")).Replace("\"int\"", "7")), SetAside);
        yield return new("unknown type", (d, _) => Put(d, Prefs(("x", "blob", "1"))), SetAside);
        yield return new("int as text", (d, _) => Put(d, Prefs(("total_coins", "int", "\"ten\""))), SetAside);
        yield return new("int with a fraction", (d, _) => Put(d, Prefs(("total_coins", "int", "1.5"))), SetAside);
        yield return new("int past 32 bits", (d, _) => Put(d, Prefs(("total_coins", "int", "10000000000"))), SetAside);
        yield return new("string holds an object", (d, _) => Put(d, Prefs(("Music", "string", "{\"a\":1}"))), SetAside);
        yield return new("deep list nesting", (d, _) => Put(d, "{\"format\":1,\"values\":" + new string('[', 100_000)), SetAside);
        // Two outer braces and 5000 inner ones are closed by 5002, so unlike the list above this
        // text is balanced, and no missing bracket hides the effect of the depth.
        yield return new("deep object nesting", (d, _) => Put(d, "{\"values\":{\"a\":" + string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5002)), SetAside);
        // The only b in the text is in "ab". As 0xC3 it opens a two-byte UTF-8 sequence, but a
        // quote follows, which cannot continue it.
        yield return new("invalid UTF-8", (d, _) => PutBytes(d, Encoding.ASCII.GetBytes(Prefs(("Music", "string", "\"ab\""))).Select(b => b == (byte)'b' ? (byte)0xC3 : b).ToArray()), SetAside);
        // Expects 0 rather than the 4 that stands before the bad entry: values read before the
        // failure must not be kept.
        yield return new("fails part-way", (d, _) => Put(d, Prefs(("levels_unlocked", "int", "4"), ("total_coins", "int", "\"x\""))), All(SetAside, Holds("levels_unlocked", 0)));
        yield return new("byte-order mark", (d, _) => PutBytes(d, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Valid)).ToArray()), All(Holds("total_coins", 777), Holds("levels_unlocked", 3)));
        yield return new("duplicate keys", (d, _) => Put(d, Prefs(("total_coins", "int", "50"), ("total_coins", "int", "60"))), Holds("total_coins", 60));
        // From here to the case of coins stored as text, the JSON is well formed and only a value
        // is unacceptable, so the check looks for the fallback value and not for a file set aside.
        yield return new("coins -5", (d, _) => Put(d, Prefs(("total_coins", "int", "-5"))), Holds("total_coins", 10));
        yield return new("coins 2147483647", (d, _) => Put(d, Prefs(("total_coins", "int", "2147483647"))), Holds("total_coins", 10));
        yield return new("levels -7", (d, _) => Put(d, Prefs(("levels_unlocked", "int", "-7"))), Holds("levels_unlocked", 1));
        yield return new("levels 2000000000", (d, _) => Put(d, Prefs(("levels_unlocked", "int", "2000000000"))), Holds("levels_unlocked", 1));
        yield return new("volume NaN", (d, _) => Put(d, Prefs(("sound_value", "float", "\"NaN\""))), HoldsFloat("sound_value", 0.5f));
        yield return new("volume Infinity", (d, _) => Put(d, Prefs(("music_value", "float", "\"-Infinity\""))), HoldsFloat("music_value", 0.5f));
        yield return new("sensitivity 1e400", (d, _) => Put(d, Prefs(("sen_value", "float", "1e400"))), HoldsFloat("sen_value", 1f));
        yield return new("coins stored as text", (d, _) => Put(d, Prefs(("total_coins", "string", "\"lots\""))), Holds("total_coins", 10));
        yield return new("20 MB string", (d, _) => Put(d, Prefs(("which_country", "string", "\"" + new string('x', 20 << 20) + "\""))), SetAside);
        yield return new("100,000-character string", (d, _) => Put(d, Prefs(("which_country", "string", "\"" + new string('x', 100_000) + "\""))), SetAside);
        yield return new("500,000 keys", (d, _) => Put(d, Prefs(Enumerable.Range(0, 500_000).Select(i => ("k" + i, "int", "1")).ToArray())), SetAside);
        yield return new("20,000 keys", (d, _) => Put(d, Prefs(Enumerable.Range(0, 20_000).Select(i => ("k" + i, "int", "1")).ToArray())), SetAside);
        yield return new("1,000-character key", (d, _) => Put(d, Prefs((new string('k', 1000), "int", "1"))), SetAside);
        yield return new("a folder named prefs.json", (d, _) => Directory.CreateDirectory(P(d)), SetAside);
        // Opening a pipe to read normally blocks until something opens it to write, so a game that
        // did so would run into Trial's time limit.
        yield return new("a pipe named prefs.json", (d, _) => Sh("mkfifo", P(d)), SetAside);
        yield return new("a device named prefs.json", (d, _) => Sh("mknod", P(d), "c", "1", "5"), SetAside, NeedsRoot: true);
        yield return new("prefs.json links outside", (d, e) => { File.WriteAllText(Path.Combine(e, "target.json"), Valid); File.CreateSymbolicLink(P(d), Path.Combine(e, "target.json")); },
            All(SetAside, Unchanged("target.json", Valid)));
        // A save that followed the link would create nothing.json, which is what the check looks
        // for.
        yield return new("prefs.json is a dangling link", (d, e) => File.CreateSymbolicLink(P(d), Path.Combine(e, "nothing.json")),
            (_, e, _) => File.Exists(Path.Combine(e, "nothing.json")) ? "the link's target was created" : null);
        yield return new("prefs.json links to itself", (d, _) => File.CreateSymbolicLink(P(d), P(d)), SetAside);
        yield return new("planted temporary link", (d, e) => File.WriteAllText(Path.Combine(e, "victim"), "keep me"), Direct: PlantedTemporaryLinks);
        yield return new("planted lock link", (d, e) => File.CreateSymbolicLink(Path.Combine(d, "prefs.lock"), Path.Combine(e, "lock-victim")),
            (_, e, _) => File.Exists(Path.Combine(e, "lock-victim")) ? "the lock link's target was created" : null);
        yield return new("planted log link", (d, e) => { File.WriteAllText(Path.Combine(e, "log-victim"), "keep me"); File.CreateSymbolicLink(Path.Combine(d, "scopefall.log"), Path.Combine(e, "log-victim")); },
            Unchanged("log-victim", "keep me"));
        // Writes to /dev/full fail as on a full disk. The case has no Check, so Trial's general
        // tests decide.
        yield return new("log links to a full device", (d, _) => File.CreateSymbolicLink(Path.Combine(d, "scopefall.log"), "/dev/full"));
        // The file is put down before the mount, since nothing can be written afterwards; Mount
        // carries it over.
        yield return new("read-only folder", (d, _) => { Put(d, Valid); Mount(d, "ro"); },
            (d, _, output) => output.Contains("cannot be written", StringComparison.Ordinal) && File.ReadAllText(P(d)) == Valid ? null : "no word of the read-only folder, or the file changed",
            NeedsRoot: true);
        // Here the mount comes first, as it would hide a file written before it. Valid goes in
        // next and Fill takes what space is left, so a failed save must leave 777 in place.
        yield return new("full disk", (d, _) => { Mount(d, "rw,size=256k"); Put(d, Valid); Fill(d); },
            All(Holds("total_coins", 777), (_, _, output) => output.Contains("Could not save", StringComparison.Ordinal) ? null : "no word of the failed save"),
            NeedsRoot: true);
        // Standard error on the full disk itself, as "2>>errors.txt" in the data folder gives, or closed: every warning fails to print.
        yield return new("full disk, standard error on it", (d, _) => { Mount(d, "rw,size=64k"); Put(d, Valid); Fill(d); },
            All(Holds("total_coins", 777), (d, _, _) => File.Exists(Path.Combine(d, "errors.txt")) ? null : "standard error was not on the disk"),
            NeedsRoot: true, Stderr: "2>>\"$D/errors.txt\"");
        yield return new("full disk, standard error closed", (d, _) => { Mount(d, "rw,size=64k"); Put(d, Valid); Fill(d); },
            Holds("total_coins", 777), NeedsRoot: true, Stderr: "2>&-");
        // Exit 3 is both the expected code and Trial's cue to hold the store open while the game
        // runs.
        yield return new("second copy", (d, _) => { }, (_, _, output) => output.Contains("already running", StringComparison.Ordinal) ? null : "no word of the other copy", Exit: 3, FileAfter: false);
    }

    /// <summary>
    /// Links planted, while the store is open, at the temporary names its next saves will take
    /// (this process's names run on from the last one handed out) and at the fixed name older
    /// builds used: no save may write through them, and none may be lost to them.
    /// </summary>
    private static string? PlantedTemporaryLinks(string dir, string ext)
    {
        var victim = Path.Combine(ext, "victim");
        var path = P(dir);
        using (var store = PreferenceStore.Open(dir))
        {
            store.SetInt("total_coins", 1);
            // Asking for a name uses up a serial, so the next save gets the following one. If this
            // name ends in -7, the links go at -8 to -11. That holds only while nothing else in
            // the process takes names.
            var last = SafeFile.TempName(path);
            int dash = last.LastIndexOf('-');
            int serial = int.Parse(last[(dash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            for (int k = 1; k <= 4; k++) File.CreateSymbolicLink(last[..(dash + 1)] + (serial + k), victim);
            File.CreateSymbolicLink(path + ".tmp", victim);
            // Ten changes against four planted serials; the last one writes 109, the value looked
            // for below.
            for (int i = 0; i < 10; i++) store.SetInt("total_coins", 100 + i);
        }
        if (File.ReadAllText(victim) != "keep me") return "a save wrote through a planted temporary link";
        // Moving a planted link over the preference file would leave the file itself a link.
        if (new FileInfo(path).LinkTarget != null) return "the preference file is a link afterwards";
        using var again = PreferenceStore.Open(dir);
        return again.GetInt("total_coins") == 109 ? null : $"the last change was lost (total_coins is {again.GetInt("total_coins")})";
    }

    /// <summary>
    /// Throws when the command fails, so a trap that could not be laid is reported as a failed
    /// check and not run as if it were there.
    /// </summary>
    private static void Sh(string file, params string[] args)
    {
        var r = Proc.Process(file, args, TimeSpan.FromSeconds(10));
        if (r.Code != 0) throw new InvalidOperationException($"{file} failed: {r.Err}");
    }

    /// <summary>
    /// Added to under a lock, as cases plant in parallel; Run reads it only after the parallel loop
    /// is over.
    /// </summary>
    private static readonly List<string> Mounts = new();

    private static void Mount(string dir, string options)
    {
        // File permissions would not stop root, which these cases need, but a read-only mount
        // does.
        if (options == "ro")
        {
            // Copy what is there onto a tmpfs, then make it read-only.
            var keep = Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            Sh("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir);
            foreach (var kv in keep) File.WriteAllBytes(Path.Combine(dir, kv.Key!), kv.Value);
            Sh("mount", "-o", "remount,ro", dir);
        }
        else Sh("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);
        lock (Mounts) Mounts.Add(dir);
    }

    /// <summary>
    /// Writes until the disk is full; the IOException is the way out of the loop. Call it only on a
    /// folder that Mount has given a size, or it fills the real disk.
    /// </summary>
    private static void Fill(string dir)
    {
        try
        {
            using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    public static int Run(Options o)
    {
        if (o.App.Length == 0) { Console.WriteLine("hostile: --app is needed"); return 1; }
        var root = Proc.FreshDir(o.Work, "hostile");
        // Without root, cases marked NeedsRoot are counted as skipped and not as trials.
        bool root_ = Environment.UserName == "root";
        var cases = Cases().ToList();
        int failures = 0, trials = 0, skipped = 0;
        var sw = Stopwatch.StartNew();
        // The store is driven from this process first, alone: its temporary names are this process's.
        foreach (var c in cases.Where(c => c.Direct != null))
        {
            string? why;
            try
            {
                var slug = new string(c.Name.Select(ch => char.IsLetterOrDigit(ch) ? ch : '-').ToArray());
                var dir = Proc.FreshDir(root, slug);
                var ext = Proc.FreshDir(root, slug + "-outside");
                c.Plant(dir, ext);
                why = c.Direct!(dir, ext);
            }
            catch (Exception e) { why = "the check itself failed: " + e.Message; }
            trials++;
            if (why != null)
            {
                failures++;
                Console.WriteLine($"hostile: {c.Name}: {why}");
            }
        }
        Parallel.ForEach(cases.Where(c => c.Direct == null), new ParallelOptions { MaxDegreeOfParallelism = o.Parallel }, c =>
        {
            if (c.NeedsRoot && !root_) { Interlocked.Increment(ref skipped); return; }
            string? why;
            // An exception is turned into a failed case here; let out, it could end the parallel
            // loop before the other cases had run.
            try { why = Trial(o.App, root, c); }
            catch (Exception e) { why = "the check itself failed: " + e.Message; }
            Interlocked.Increment(ref trials);
            if (why != null)
            {
                Interlocked.Increment(ref failures);
                Console.WriteLine($"hostile: {c.Name}: {why}");
            }
        });
        // The mounts stay until the cases are done because the checks read files on them; -l
        // detaches one even while it is busy.
        foreach (var m in Mounts) Proc.Process("umount", new[] { "-l", m }, TimeSpan.FromSeconds(10));
        return Proc.Report("hostile", trials, failures, $"{skipped} skipped (need root), {sw.Elapsed.TotalSeconds:F0} s");
    }

    private static string? Trial(string app, string root, Case c)
    {
        var slug = new string(c.Name.Select(ch => char.IsLetterOrDigit(ch) ? ch : '-').ToArray());
        var dir = Proc.FreshDir(root, slug);
        var ext = Proc.FreshDir(root, slug + "-outside");
        c.Plant(dir, ext);
        // Opened after planting and held until the game has ended, then released before anything
        // below opens the folder.
        PreferenceStore? holder = c.Exit == 3 ? PreferenceStore.Open(dir) : null;
        Proc.Result r;
        try
        {
            // A redirection needs a shell. The paths reach it as environment variables, so odd
            // characters in them need no escaping, and exec puts the game in the shell's place, so
            // its exit code is the one seen.
            if (c.Stderr == null)
                r = Proc.Process(Proc.Dotnet, new[] { app, "--headless", "--frames", "120", "--data-dir", dir }, TimeSpan.FromSeconds(60));
            else
                r = Proc.Process("bash", new[] { "-c", $"exec \"$DOTNET\" \"$APP\" --headless --frames 120 --data-dir \"$D\" {c.Stderr}" }, TimeSpan.FromSeconds(60),
                    new Dictionary<string, string?> { ["DOTNET"] = Proc.Dotnet, ["APP"] = app, ["D"] = dir });
        }
        finally { holder?.Dispose(); }
        string output = r.Out + r.Err;
        if (r.TimedOut) return "the game hung";
        if (r.Code != c.Exit) return $"exit code {r.Code}, expected {c.Exit}: {Tail(output)}";
        var log = Path.Combine(dir, "scopefall.log");
        // A log that is a link is not read: it leads outside the folder, and reading /dev/full
        // would never end.
        string logText = File.Exists(log) && new FileInfo(log).LinkTarget == null ? File.ReadAllText(log) : "";
        if ((output + logText).Contains("Exception", StringComparison.Ordinal)) return "an exception was logged: " + Tail(output + logText);
        // The read-only and full-disk cases cannot save new values, so their own checks judge the
        // file instead.
        if (c.FileAfter && c.Name != "read-only folder" && !c.Name.StartsWith("full disk", StringComparison.Ordinal))
        {
            var info = new FileInfo(P(dir));
            if (!info.Exists || info.LinkTarget != null) return "no regular preference file afterwards";
            // Parsed straight from disk before the store opens it, so that the file is judged as
            // the game left it.
            try { using var _ = JsonDocument.Parse(File.ReadAllBytes(P(dir))); }
            catch (JsonException e) { return "the preference file afterwards does not parse: " + e.Message; }
            using (var s = PreferenceStore.Open(dir))
                if (!s.HasKey("total_coins")) return "the first-run values were not saved";
        }
        // The output passed on leaves out the log text, so a message that a Check looks for must
        // be printed. No Check means a pass.
        return c.Check?.Invoke(dir, ext, output);
    }

    private static string Tail(string s) => s.Length <= 600 ? s : "…" + s[^600..];
}
