/*
 * Opens PreferenceStore on folders that are read-only, full, or hold links, pipes, oversized files
 * and odd numbers, then checks what the store returns, what it logs and what is left on disk. A
 * typical test plants something at PrefsPath, opens the store, writes a value, disposes the store
 * and opens the folder again to see what was kept. The first store must be disposed before that,
 * since an open store holds a lock. Log checks match fragments of the wording, so rewording a
 * message in the store breaks them.
 */
using System.Diagnostics;
using System.Text;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

/// <summary>The store against what a disk and a player's folder can throw at it.</summary>
public sealed class PreferenceStoreHostileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case folders
    /// that no earlier run has touched.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "scopefall-outside-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreHostileTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        // The try sits inside the loop so that a failure on the first folder still lets the second
        // be deleted. Only IOException is swallowed.
        foreach (var d in new[] { _dir, _outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>
    /// Value is pasted in as raw JSON, so a string must bring its own quotes and a number such as
    /// 1e400 reaches the parser unchanged. ("total_coins", "int", "777") becomes
    /// {"format":1,"values":{"total_coins":{"type":"int","value":777}}}.
    /// </summary>
    private static string File1(params (string Key, string Type, string Value)[] entries) =>
        "{\"format\":1,\"values\":{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":{{\"type\":\"{e.Type}\",\"value\":{e.Value}}}")) + "}}";

    /// <summary>
    /// The store is opened before the log exists. Building the World joins the two, so problems met
    /// during the open can still be found in the returned log.
    /// </summary>
    private (PreferenceStore Store, EngineLog Log) OpenWithLog(string? folder = null)
    {
        var store = PreferenceStore.Open(folder ?? _dir);
        var log = new EngineLog();
        _ = new World(new WorldOptions { Prefs = store, Log = log });
        return (store, log);
    }

    /// <summary>
    /// Lists file system entries, not just files, because what was moved aside may be a folder, a
    /// pipe or a link.
    /// </summary>
    private string[] SetAside() => Directory.GetFileSystemEntries(_dir, PreferenceStore.FileName + ".unreadable-*");

    [DiskFact]
    public void A_read_only_folder_is_not_taken_for_a_second_copy_and_the_run_keeps_its_progress_in_memory()
    {
        using var disk = new TinyDisk();
        string saved = File1(("total_coins", "int", "777"));
        // The file is written before the disk turns read-only, so the store has real progress to
        // load but no way to save.
        File.WriteAllText(Path.Combine(disk.Folder, PreferenceStore.FileName), saved);
        disk.MakeReadOnly();

        var (store, log) = OpenWithLog(disk.Folder);
        using (store)
        {
            // A folder that can't be written turns saving off but not the store: 777 is still
            // read, and the new 800 lives in memory only.
            Assert.True(store.SavingDisabled);
            Assert.Equal(777, store.GetInt("total_coins"));
            store.SetInt("total_coins", 800);
            Assert.Equal(800, store.GetInt("total_coins"));
        }
        // The cause is told once, when the store opens. The later SetInt must not add a save
        // failure of its own.
        Assert.Single(log.Lines, l => l.Text.Contains("cannot be written") && l.Text.Contains("nothing will be kept"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Could not save"));
        Assert.Equal(saved, File.ReadAllText(Path.Combine(disk.Folder, PreferenceStore.FileName)));
    }

    [DiskFact]
    public void On_a_full_disk_saving_reports_once_and_the_file_stays_as_it_was_until_there_is_room_again()
    {
        using var disk = new TinyDisk();
        var (store, log) = OpenWithLog(disk.Folder);
        using (store)
        {
            store.SetInt("total_coins", 50);
            disk.Fill();
            // The length grows by one each time, so no write repeats the value before it. The 20
            // writes are the 20 failed attempts counted in the recovery message below.
            for (int i = 0; i < 20; i++) store.SetString("which_country", new string('x', 4000 + i));
            Assert.Equal(50, ReadCoins(disk.Folder));
            Assert.Single(log.Lines, l => l.Text.StartsWith("Could not save"));
            // A failed save must also remove its temporary file, or leftovers would take up the
            // little room there is.
            Assert.Empty(Directory.GetFiles(disk.Folder, PreferenceStore.FileName + ".tmp*"));

            disk.Free();
            store.SetInt("total_coins", 60);
            Assert.Equal(60, ReadCoins(disk.Folder));
            Assert.Single(log.Lines, l => l.Text.StartsWith("Preferences saved again") && l.Text.Contains("after 20 failed attempts"));
        }
    }

    /// <summary>
    /// Reads the file itself and not the store, whose memory may be ahead of the disk after a
    /// failed save.
    /// </summary>
    private static int ReadCoins(string folder)
    {
        var text = File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("values").GetProperty("total_coins").GetProperty("value").GetInt32();
    }

    [Fact]
    public void A_planted_temporary_link_is_never_followed_and_leftover_temporary_files_are_cleared()
    {
        var victim = Path.Combine(_outside, "victim");
        File.WriteAllText(victim, "keep me");
        // A save that wrote through this link would overwrite the victim outside the folder. The
        // link has the plain .tmp name and the leftover below a suffixed one, and the wildcard
        // check at the end covers both.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);
        File.WriteAllText(PrefsPath + ".tmp-999-1", "half a save from a killed run");
        using (var store = PreferenceStore.Open(_dir))
        {
            store.SetInt("total_coins", 10);
            store.SetInt("total_coins", 11);
        }
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, PreferenceStore.FileName + ".tmp*"));
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal(11, again.GetInt("total_coins"));
    }

    [Fact]
    public void Links_in_place_of_the_file_and_the_lock_are_not_followed()
    {
        var target = Path.Combine(_outside, "target.json");
        // The target is a well-formed preference file, so being a link is the only reason for it
        // to be set aside.
        string outsideText = File1(("total_coins", "int", "5"));
        File.WriteAllText(target, outsideText);
        File.CreateSymbolicLink(PrefsPath, target);
        // This link's target doesn't exist. Opening the lock through the link would create it,
        // which the File.Exists check below would show.
        File.CreateSymbolicLink(Path.Combine(_dir, "prefs.lock"), Path.Combine(_outside, "lock-target"));
        var (store, log) = OpenWithLog();
        using (store) store.SetInt("total_coins", 99);
        Assert.Equal(outsideText, File.ReadAllText(target));
        Assert.False(File.Exists(Path.Combine(_outside, "lock-target")));
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Single(SetAside());
        Assert.Single(log.Lines, l => l.Text.Contains("could not be read") && l.Text.Contains("link"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public async Task A_folder_or_a_pipe_named_like_the_file_is_moved_aside_without_waiting(string kind)
    {
        if (kind == "folder") Directory.CreateDirectory(PrefsPath);
        else Process.Start("mkfifo", PrefsPath).WaitForExit();
        // A pipe opened for reading waits for a writer; the open must not.
        var open = Task.Run(() => OpenWithLog());
        // The open runs as a task of its own so that a blocked open fails the test after 10
        // seconds instead of hanging the whole run.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the store hung");
        var (store, log) = await open;
        using (store)
        {
            store.SetInt("total_coins", 10);
            Assert.False(store.SavingDisabled);
        }
        Assert.Single(SetAside());
        Assert.True(File.Exists(PrefsPath));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Could not save"));
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal(10, again.GetInt("total_coins"));
    }

    /// <summary>
    /// Each case breaks one limit. The last is a valid file followed by MaxFileBytes spaces, which
    /// JSON allows, so only its size can be the reason to refuse it.
    /// </summary>
    public static TheoryData<string, string> OverBounds() => new()
    {
        { "a string past the limit", File1(("which_country", "string", "\"" + new string('x', PreferenceStore.MaxStringLength + 1) + "\"")) },
        { "more keys than the limit", File1(Enumerable.Range(0, PreferenceStore.MaxKeys + 1).Select(i => ("k" + i, "int", "1")).ToArray()) },
        { "a key past the limit", File1((new string('k', PreferenceStore.MaxKeyLength + 1), "int", "1")) },
        { "a file past the size limit", File1(("a", "string", "\"" + new string('x', 1000) + "\"")) + new string(' ', PreferenceStore.MaxFileBytes) },
    };

    [Theory]
    [MemberData(nameof(OverBounds))]
    public void A_file_past_the_store_bounds_is_set_aside_and_saving_goes_on(string what, string content)
    {
        File.WriteAllText(PrefsPath, content);
        var (store, log) = OpenWithLog();
        using (store)
        {
            // Nothing is salvaged from a file over the bounds: the store starts empty, and the old
            // file stays beside the new one under its set-aside name.
            Assert.Equal(0, store.Count);
            store.SetInt("total_coins", 10);
        }
        Assert.Single(SetAside());
        Assert.Single(log.Lines, l => l.Text.Contains("could not be read"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Could not save"));
        using var again = PreferenceStore.Open(_dir);
        Assert.True(again.GetInt("total_coins") == 10, what);
    }

    [Fact]
    public void Writes_past_the_bounds_are_refused_with_one_line_and_everything_else_still_saves()
    {
        var (store, log) = OpenWithLog();
        using (store)
        {
            // Five refusals of the same key must give a single log line, or a write repeated by a
            // game would flood the log.
            for (int i = 0; i < 5; i++) store.SetString("huge", new string('x', PreferenceStore.MaxStringLength + 1));
            store.SetInt(new string('k', PreferenceStore.MaxKeyLength + 1), 1);
            // Long texts that each fit but together would make a file the store could not read back.
            for (int i = 0; i < 100; i++) store.SetString("text" + i, new string('y', PreferenceStore.MaxStringLength));
            // A small write that comes after the refused ones must still be saved, so a refusal
            // may not block the store.
            store.SetInt("total_coins", 10);
        }
        Assert.Single(log.Lines, l => l.Text.Contains("\"huge\" was not stored"));
        Assert.Contains(log.Lines, l => l.Text.Contains("would grow past"));
        // Staying within the write budget is what lets the reopened store read its own file. The
        // empty SetAside at the end confirms that it did.
        Assert.True(new FileInfo(PrefsPath).Length <= PreferenceStore.WriteBudgetBytes);
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal(10, again.GetInt("total_coins"));
        Assert.False(again.HasKey("huge"));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_byte_order_mark_is_not_corruption()
    {
        // EF BB BF is the UTF-8 byte order mark, which some editors put in front of the text when
        // they save.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(File1(("total_coins", "int", "500")))).ToArray();
        File.WriteAllBytes(PrefsPath, bytes);
        using var store = PreferenceStore.Open(_dir);
        Assert.Equal(500, store.GetInt("total_coins"));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_number_too_large_for_a_float_reads_as_infinity_instead_of_losing_the_file()
    {
        // 1e400 is far above the largest float, about 3.4e38. The second entry shows that one
        // extreme number doesn't cost the player the others.
        File.WriteAllText(PrefsPath, File1(("sen_value", "float", "1e400"), ("total_coins", "int", "500")));
        using var store = PreferenceStore.Open(_dir);
        Assert.Equal(float.PositiveInfinity, store.GetFloat("sen_value"));
        Assert.Equal(500, store.GetInt("total_coins"));
    }

    [Fact]
    public void The_writes_of_one_frame_replace_the_file_once_compactly_and_are_on_disk_when_it_ends()
    {
        using var store = PreferenceStore.Open(_dir);
        var w = new World(new WorldOptions { Prefs = store });
        var writer = w.Create("writer").Add(new ManyWrites());
        // Taken just before the step, so the difference counts only the saves of that frame: 200
        // SetInt calls, one write.
        int before = store.WriteCount;
        w.Step(1f / 60f);
        Assert.Equal(before + 1, store.WriteCount);
        var text = File.ReadAllText(PrefsPath);
        Assert.DoesNotContain("\n", text);
        Assert.DoesNotContain("  ", text);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(200, doc.RootElement.GetProperty("values").EnumerateObject().Count());
        // Outside a frame a write is on disk at once.
        store.SetInt("k0", -1);
        Assert.Equal(before + 2, store.WriteCount);
        Assert.Contains("\"k0\":{\"type\":\"int\",\"value\":-1}", File.ReadAllText(PrefsPath));
    }

    private sealed class ManyWrites : Component
    {
        protected internal override void Update()
        {
            // Adding the frame count changes the values from one frame to the next, so they are
            // real changes and not repeats.
            for (int i = 0; i < 200; i++) Prefs.SetInt("k" + i, i + World.Time.FrameCount);
        }
    }

    [Fact]
    public void Additions_stop_at_the_bounds_instead_of_wrapping()
    {
        var p = PreferenceStore.InMemory();
        p.SetInt("total_coins", 2147483000);
        // 2147483000 + 1000 is 353 above int.MaxValue and would wrap to a negative number in plain
        // int arithmetic.
        Assert.Equal(int.MaxValue, p.AddInt("total_coins", 1000));
        // With bounds 0 to 100, adding 500 stops at 100. Taking 1000 from that would give -900 and
        // stops at 0.
        Assert.Equal(100, p.AddInt("c", 500, 0, 100));
        Assert.Equal(0, p.AddInt("c", -1000, 0, 100));
        p.SetInt("n", int.MinValue + 2);
        Assert.Equal(int.MinValue, p.AddInt("n", -5));
    }

    [Fact]
    public void Another_copy_holding_the_lock_is_the_only_failure_called_in_use()
    {
        // The second argument becomes the exception's HResult. Only the first of these may be
        // blamed on another copy. Read-only, full-disk and link-loop errors need a different
        // message for the player.
        Assert.True(PreferenceStore.HeldByAnother(new IOException("held", 11)));
        Assert.False(PreferenceStore.HeldByAnother(new IOException("Read-only file system", 30)));
        Assert.False(PreferenceStore.HeldByAnother(new IOException("No space left on device", 28)));
        Assert.False(PreferenceStore.HeldByAnother(new IOException("Too many levels of symbolic links", 40)));
    }
}
