/*
 * Runs the whole program headless on data folders that refuse writes, and checks the exit code,
 * the error text and the stored progress. Headless is the shared way in: it plays 60 frames on a
 * given folder and returns the code with the captured error output. Two tests prepare a TinyDisk,
 * where the save must be written before the disk is filled or locked; the third uses an ordinary
 * temporary folder.
 */
using Scopefall.App;
using Scopefall.Engine;
using Scopefall.Engine.Tests.Core;

namespace Scopefall.App.Tests;

/// <summary>The game on a disk that refuses it: it says why and plays on, never ends.</summary>
public sealed class HostileDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-app-disk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The TinyDisk tests never create this folder, and deleting a missing one throws
        // DirectoryNotFoundException, which is an IOException and so is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Saved = "{\"format\":1,\"values\":{\"total_coins\":{\"type\":\"int\",\"value\":777}}}";

    private static (int Code, string Err) Headless(string dir)
    {
        var err = new StringWriter();
        // The lookup answers null for every environment variable, so the folder comes from
        // --data-dir alone.
        int code = Program.Run(new[] { "--headless", "--frames", "60", "--data-dir", dir }, _ => null, new StringWriter(), err);
        return (code, err.ToString());
    }

    [DiskFact]
    public void A_full_disk_does_not_end_the_game_and_leaves_the_saved_progress_as_it_was()
    {
        using var disk = new TinyDisk();
        File.WriteAllText(Path.Combine(disk.Folder, PreferenceStore.FileName), Saved);
        disk.Fill();
        var (code, err) = Headless(disk.Folder);
        Assert.Equal(0, code);
        Assert.Contains("Could not save preferences", err);
        Assert.DoesNotContain("Exception", err);
        // Compares the full text, so a save that emptied or cut the file before running out of
        // space would fail here.
        Assert.Equal(Saved, File.ReadAllText(Path.Combine(disk.Folder, PreferenceStore.FileName)));
    }

    [DiskFact]
    public void A_read_only_data_folder_is_named_as_such_and_the_game_runs_on_its_saved_progress()
    {
        using var disk = new TinyDisk();
        File.WriteAllText(Path.Combine(disk.Folder, PreferenceStore.FileName), Saved);
        disk.MakeReadOnly();
        var (code, err) = Headless(disk.Folder);
        Assert.Equal(0, code);
        Assert.Contains("cannot be written", err);
        Assert.Contains("nothing will be kept", err);
        // A folder that refuses writes must not be reported as one held by another copy of the
        // game.
        Assert.DoesNotContain("already running", err);
    }

    [Fact]
    public void A_log_that_cannot_be_written_ends_nothing()
    {
        Directory.CreateDirectory(_dir);
        // The log's name taken by a link to a device that is always full.
        File.CreateSymbolicLink(Path.Combine(_dir, "scopefall.log"), "/dev/full");
        var (code, err) = Headless(_dir);
        Assert.Equal(0, code);
        Assert.DoesNotContain("Exception", err);
        using var prefs = PreferenceStore.Open(_dir);
        // The first run's 10 coins are in the store, so preferences were saved although the log
        // could not be.
        Assert.Equal(10, prefs.GetInt("total_coins"));
    }
}
