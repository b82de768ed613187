/*
 * Exercises file access against real folders on disk, through SafeFile directly and through the
 * preference store, the log file and the XML reader. Each test works in its own folder, with a
 * second folder outside it holding the files that planted links point at; a changed or newly
 * created file there shows that a link was followed. Plant sets up the obstacle, and NoHang runs
 * calls that could block for good on a pipe or an endless device. The store tests compare what is
 * on disk with what was set, by reading the JSON directly or by opening the folder again.
 */
using System.Diagnostics;
using System.Text;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

/// <summary>
/// The one way the game touches its files (<see cref="SafeFile"/>) and the files that go through
/// it besides the save: links, pipes, folders and devices at their names, sizes past their caps,
/// a full disk, a lock the user cannot open, a log kept for the next run.
/// </summary>
public sealed class FileDisciplineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random names give every case its own
    /// pair of folders, even when test classes run in parallel.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-files-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "scopefall-files-out-" + Guid.NewGuid().ToString("N"));

    public FileDisciplineTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        // An IOException on one folder is swallowed so that the other is still deleted and a
        // failed cleanup does not turn a passing test red.
        foreach (var d in new[] { _dir, _outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// .NET has no call that creates a named pipe as a file, so the system's mkfifo command does
    /// it. The exit code is checked because a pipe that was never made would leave the test
    /// checking a missing file.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs a call that must not wait on anything; a hang fails the test instead of holding the run.</summary>
    private static T NoHang<T>(Func<T> call)
    {
        // WaitAny returns the index 0 once the task ends, even by an exception, and -1 on a
        // timeout. GetResult then rethrows the original exception, not an AggregateException,
        // which is what lets callers assert on IOException. A call that does hang keeps its pool
        // thread.
        var t = Task.Run(call);
        Assert.True(Task.WaitAny(new Task[] { t }, TimeSpan.FromSeconds(60)) == 0, "the call waited on a special file");
        return t.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Lets calls without a result share the same time limit; the 0 is only there to satisfy the
    /// generic version.
    /// </summary>
    private static void NoHang(Action call) => NoHang(() => { call(); return 0; });

    /// <summary>Plants what a hostile folder can hold at a name; the second value is the outside file it points at, if any.</summary>
    private string? Plant(string what, string path)
    {
        // The target's name is derived from the path, but only the plain link case creates the
        // file. For the dangling link it stays absent, so its later existence would mean that a
        // write went through the link.
        var victim = Path.Combine(_outside, "victim-" + Path.GetFileName(path));
        switch (what)
        {
            case "link to a file":
                File.WriteAllText(victim, "keep me");
                File.CreateSymbolicLink(path, victim);
                return victim;
            case "dangling link":
                File.CreateSymbolicLink(path, victim);
                return victim;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); return null;
            case "pipe": Mkfifo(path); return null;
            case "folder": Directory.CreateDirectory(path); return null;
            // A misspelt obstacle name fails loudly here instead of leaving the path empty and the
            // test checking nothing.
            default: throw new ArgumentException(what);
        }
    }

    public static TheoryData<string> Obstacles => new() { "link to a file", "dangling link", "link to /dev/zero", "pipe", "folder" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Reads_and_appends_refuse_anything_but_a_regular_file_without_waiting_or_touching_a_target(string what)
    {
        var path = In("thing");
        var victim = Plant(what, path);
        // Opening a pipe for reading normally waits for a writer, and /dev/zero never ends, so
        // both calls are run under the time limit.
        Assert.ThrowsAny<IOException>(() => NoHang(() => SafeFile.Read(path, 1024)));
        Assert.ThrowsAny<IOException>(() => NoHang(() => { using var _ = SafeFile.OpenAppend(path); }));
        if (victim != null && what == "link to a file") Assert.Equal("keep me", File.ReadAllText(victim));
        // An append that followed the dangling link would have created the target.
        if (what == "dangling link") Assert.False(File.Exists(victim));
        Assert.NotNull(SafeFile.Obstacle(path));
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("dangling link")]
    [InlineData("pipe")]
    public void A_replacement_takes_the_place_of_a_link_or_pipe_and_leaves_its_target_alone(string what)
    {
        var path = In("thing");
        var victim = Plant(what, path);
        // The new content must end up as a regular file at the path itself, which the next two
        // lines check; the target is looked at separately.
        NoHang(() => SafeFile.Replace(path, "new"u8));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Null(SafeFile.Obstacle(path));
        if (what == "link to a file") Assert.Equal("keep me", File.ReadAllText(victim!));
        if (what == "dangling link") Assert.False(File.Exists(victim));
        // No temporary file may be left beside the finished one.
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "thing.tmp*"));
    }

    [Fact]
    public void A_replacement_passes_over_links_planted_at_its_next_temporary_names()
    {
        var path = In("prefs.json");
        var victim = Path.Combine(_outside, "victim");
        File.WriteAllText(victim, "keep me");
        // The temporary names of this process run on from the last one handed out.
        var last = SafeFile.TempName(path);
        // This relies on temporary names ending in a dash and a decimal number. If that pattern
        // changes, the parse or the planted names stop matching and this test has to change with
        // it.
        int serial = int.Parse(last[(last.LastIndexOf('-') + 1)..]);
        var stem = last[..(last.LastIndexOf('-') + 1)];
        // If the last name ended in -7, links now sit at -8 to -11, the very names the next save
        // would try. Writing through any of them would overwrite the victim.
        for (int k = 1; k <= 4; k++) File.CreateSymbolicLink(stem + (serial + k), victim);
        SafeFile.Replace(path, "saved"u8);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("saved", File.ReadAllText(path));
    }

    [Fact]
    public void Reads_are_bounded_and_a_tail_read_starts_at_a_line()
    {
        var path = In("lines");
        // Each line is exactly 10 bytes, newline included, so the file is 10,000 bytes and the
        // limits below can be worked out by hand.
        File.WriteAllText(path, string.Concat(Enumerable.Range(0, 1000).Select(i => $"line {i:0000}\n")));
        // A file over the limit is an error and not a shortened result; one of exactly the limit,
        // as in the next line, is read whole.
        Assert.Throws<InvalidDataException>(() => SafeFile.Read(path, 100));
        Assert.Equal(10_000, SafeFile.Read(path, 10_000).Length);
        var (tail, cut) = SafeFile.ReadTail(path, 105);
        Assert.True(cut);
        Assert.Equal("line 0990\n", Encoding.UTF8.GetString(tail)[..10]);
        Assert.EndsWith("line 0999\n", Encoding.UTF8.GetString(tail));
        Assert.Throws<FileNotFoundException>(() => SafeFile.Read(In("missing"), 10));
        // A missing file is an error for Read but an empty, uncut result for ReadTail.
        Assert.Equal((0, false), (SafeFile.ReadTail(In("missing"), 10).Bytes.Length, SafeFile.ReadTail(In("missing"), 10).Cut));
    }

    [Fact]
    public void The_folder_is_synced_after_the_rename_of_every_save()
    {
        // Each entry holds the file's content at the moment of the sync, which is how the order of
        // rename and sync becomes visible.
        var synced = new List<(string Folder, string OnDisk)>();
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        // The hook is static and shared by the whole process, so the old one is kept and put back
        // in the finally block, whatever happens.
        var old = SafeFile.SyncFolderHook;
        var mine = Path.GetFullPath(_dir);
        // Other test classes save in parallel through the same hook: only this folder's syncs count.
        SafeFile.SyncFolderHook = f =>
        {
            // Syncs of this folder are only recorded, under a lock on the list; those of other
            // folders are passed on to the real call so that parallel tests keep their behaviour.
            // The file may not exist yet at an early sync, hence the empty text.
            if (f == mine) lock (synced) synced.Add((f, File.Exists(path) ? File.ReadAllText(path) : ""));
            else SafeFile.SyncFolder(f);
        };
        try
        {
            // The store is disposed at the end of the try block, before the finally, so a save
            // made on closing is still seen by the hook.
            using var store = PreferenceStore.Open(_dir);
            store.SetInt("total_coins", 42);
        }
        finally { SafeFile.SyncFolderHook = old; }
        // The folder that holds the file is synced once the renamed file is in place.
        Assert.NotEmpty(synced);
        // A sync made before the rename would have seen the old content or none, without the 42.
        Assert.Contains("42", synced[^1].OnDisk);
    }

    /// <summary>
    /// Reads the number from the file itself, because the store would answer from memory with a
    /// value that may not have been saved.
    /// </summary>
    private static int Coins(string folder)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName)));
        return doc.RootElement.GetProperty("values").GetProperty("total_coins").GetProperty("value").GetInt32();
    }

    [DiskFact]
    public void A_save_the_full_disk_refused_is_written_within_a_second_of_frames_once_there_is_room()
    {
        using var disk = new TinyDisk();
        using var store = PreferenceStore.Open(disk.Folder);
        var w = new World(new WorldOptions { Prefs = store });
        // This value reaches the disk while there is room, and is the one that must survive the
        // refused save.
        store.SetInt("total_coins", 50);
        disk.Fill();
        w.Step(1f / 60f);
        store.SetInt("total_coins", 60);
        // The save of 60 failed, and the file still holds the complete earlier version, not a
        // truncated one.
        Assert.Equal(50, Coins(disk.Folder));
        disk.Free();
        // No further change: the frames alone bring the save about.
        for (int i = 0; i <= PreferenceStore.RetryFrames; i++) w.Step(1f / 60f);
        Assert.Equal(60, Coins(disk.Folder));
        // Once the retry has succeeded, nothing may be left marked as waiting.
        Assert.False(store.SavePending);
    }

    [DiskFact]
    public void A_save_the_full_disk_refused_is_tried_again_when_the_store_closes()
    {
        using var disk = new TinyDisk();
        // There is no using here because Dispose is the step under test and has to come before the
        // file is read.
        var store = PreferenceStore.Open(disk.Folder);
        var log = new EngineLog();
        // This world is never stepped, so no frame can retry the save and only closing the store
        // can write the 60. Its log collects the store's messages for the failure text below.
        _ = new World(new WorldOptions { Prefs = store, Log = log });
        store.SetInt("total_coins", 50);
        disk.Fill();
        store.SetInt("total_coins", 60);
        disk.Free();
        // Making room does not by itself write anything; the file still holds 50 until the store
        // closes.
        Assert.Equal(50, Coins(disk.Folder));
        store.Dispose();
        int coins = Coins(disk.Folder);
        Assert.True(coins == 60, $"{coins} on disk; the store said: {string.Join(" | ", log.Lines.Select(l => l.Text))}");
    }

    [Fact]
    public void A_folder_in_place_of_the_lock_is_moved_aside_and_saving_stays_on()
    {
        // A folder at the lock's name cannot be opened as a file, so locking would fail if it
        // stayed there.
        Directory.CreateDirectory(In("prefs.lock"));
        // The first store must be closed before the folder is opened again, because an open store
        // holds the lock.
        using (var store = PreferenceStore.Open(_dir))
        {
            Assert.False(store.SavingDisabled);
            store.SetInt("total_coins", 5);
        }
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal(5, again.GetInt("total_coins"));
        // Exactly one folder moved aside also means that the second opening found a usable lock
        // and moved nothing.
        Assert.Single(Directory.GetDirectories(_dir, "prefs.lock.unusable-*"));
    }

    [Fact]
    public void A_lock_that_can_only_be_read_still_locks_the_folder()
    {
        // A lock left by another user's run: this one may read it but not write it.
        File.WriteAllText(In("prefs.lock"), "");
        if (OperatingSystem.IsWindows()) return;
        // Unix file modes do not exist on Windows, where SetUnixFileMode throws, hence the return
        // just above.
        File.SetUnixFileMode(In("prefs.lock"), UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var store = PreferenceStore.Open(_dir);
        Assert.False(store.SavingDisabled);
        // The lock has to keep out a second store even within the same process, while the first is
        // still open.
        Assert.Throws<DataFolderInUseException>(() => PreferenceStore.Open(_dir));
    }

    [Fact]
    public void A_save_over_the_write_budget_still_takes_the_small_keys_a_run_writes()
    {
        // 200 texts of 65,000 characters: about 13 MB, under the read cap, far over the budget.
        var sb = new StringBuilder("{\"format\":1,\"values\":{");
        // The JSON is written by hand in the store's own format, since the store would not take
        // this much text through its setters. The comma goes before every entry but the first.
        for (int i = 0; i < 200; i++) sb.Append(i == 0 ? "" : ",").Append($"\"big{i}\":{{\"type\":\"string\",\"value\":\"{new string('x', 65_000)}\"}}");
        sb.Append("}}");
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), sb.ToString());
        var log = new EngineLog();
        using (var store = PreferenceStore.Open(_dir))
        {
            _ = new World(new WorldOptions { Prefs = store, Log = log });
            // Loading must accept all 200 entries although together they are over the write
            // budget.
            Assert.Equal(200, store.Count);
            store.SetInt("consent", 1);
            store.SetInt("tut", 1);
            store.SetFloat("sound_value", 0.3f);
            store.SetString("which_country", "Ireland");
            // A new big text is still refused: the headroom is for settings and progress.
            store.SetString("big_new", new string('y', 65_000));
        }
        // Refusals are reported in the log, so none of the small keys may be named there.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("\"consent\"") || l.Text.Contains("\"tut\"") || l.Text.Contains("sound_value"));
        // Opening the folder afresh makes these values come from disk and not from the first
        // store's memory.
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal((1, 1, 0.3f, "Ireland"), (again.GetInt("consent"), again.GetInt("tut"), again.GetFloat("sound_value"), again.GetString("which_country")));
        // The old texts must also survive the save; making room by dropping or cutting them would
        // show here.
        Assert.Equal(65_000, again.GetString("big7").Length);
    }

    [Fact]
    public void The_previous_runs_log_is_kept_for_the_next_start()
    {
        var path = In("scopefall.log");
        // Each log is closed before the next is opened, so its text is complete on disk when the
        // second opening moves it to the previous name.
        using (var first = LogFile.Open(path, TextWriter.Null)) first.WriteLine("the crash was here");
        using (var second = LogFile.Open(path, TextWriter.Null)) second.WriteLine("a new run");
        Assert.Equal("a new run\n", File.ReadAllText(path));
        Assert.Equal("the crash was here\n", File.ReadAllText(In("scopefall.previous.log")));
        Assert.Equal(In("scopefall.previous.log"), LogFile.PreviousName(path));
    }

    [Fact]
    public void A_planted_link_at_the_log_is_dropped_not_kept_as_the_previous_log()
    {
        var victim = Path.Combine(_outside, "victim");
        // The link leads to a file with real content, so both writing through it and keeping it as
        // the previous log would be noticed.
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(In("scopefall.log"), victim);
        using (var log = LogFile.Open(In("scopefall.log"), TextWriter.Null)) log.WriteLine("mine");
        Assert.Equal("keep me", File.ReadAllText(victim));
        // A null LinkTarget means that the name now holds a file of its own and not the link.
        Assert.Null(new FileInfo(In("scopefall.log")).LinkTarget);
        Assert.False(File.Exists(In("scopefall.previous.log")));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to a file")]
    public void A_language_or_other_text_file_that_is_not_a_plain_file_is_not_read(string what)
    {
        var path = In("english.xml");
        Plant(what, path);
        // The parser reports a file it will not read through Error, with no Document, and does not
        // throw. The time limit catches a wait on the pipe or an endless read of the device.
        var result = NoHang(() => Scopefall.Engine.Localization.SafeXml.ParseFile(path));
        Assert.Null(result.Document);
        Assert.Contains("cannot be read", result.Error);
    }
}
