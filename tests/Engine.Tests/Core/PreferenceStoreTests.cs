/*
 * Checks the preference store through its public calls: typed reads and writes, the file it keeps
 * in a folder, and the lock on that folder. The tests on disk open a store, write, and then look
 * at the file or open a second store, so what is read back has come from disk and not from memory.
 * A store has to be disposed before the same folder can be opened again, which is why the stores
 * sit in using blocks or are closed by hand. The folder is removed after the test.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so the
    /// random name gives every case its own folder and no case meets another's lock or file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The in-memory test never creates the folder. Delete then throws
        // DirectoryNotFoundException, which is an IOException and so is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Missing_keys_read_as_zero_or_the_callers_default_and_types_do_not_mix()
    {
        var p = PreferenceStore.InMemory();
        Assert.Equal(0, p.GetInt("nope"));
        Assert.Equal(0f, p.GetFloat("nope"));
        Assert.Equal("", p.GetString("nope"));
        Assert.Equal(7, p.GetInt("nope", 7));
        Assert.False(p.HasKey("nope"));
        p.SetFloat("sen_value", 1.5f);
        Assert.True(p.HasKey("sen_value"));
        Assert.Equal(1.5f, p.GetFloat("sen_value"));
        Assert.Equal(3, p.GetInt("sen_value", 3)); // a float key is not an int
    }

    [Fact]
    public void Every_write_is_on_disk_at_once_and_survives_a_reopen()
    {
        using (var p = PreferenceStore.Open(_dir))
        {
            p.SetInt("total_coins", 999999);
            p.SetFloat("music_value", 0.25f);
            p.SetString("Music", "yes");
            p.SetString("tricky", "quote\" and \\ and ünïcødé\n");
            // JSON has no number literal for NaN or the infinities, so these three values check
            // that the store writes them in a form it can read back.
            p.SetFloat("odd", float.NaN);
            p.SetFloat("up", float.PositiveInfinity);
            p.SetFloat("down", float.NegativeInfinity);
            p.SetInt("gone", 5);
            p.DeleteKey("gone");
            // A second reader of the file (no lock involved) sees it all already.
            var text = File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName));
            Assert.Contains("total_coins", text);
            // A leftover .tmp file would mean that a write had not been completed or tidied up by
            // the time the setter returned.
            Assert.False(File.Exists(Path.Combine(_dir, PreferenceStore.FileName + ".tmp")));
        }
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal(999999, again.GetInt("total_coins"));
        Assert.Equal(0.25f, again.GetFloat("music_value"));
        Assert.Equal("yes", again.GetString("Music"));
        Assert.Equal("quote\" and \\ and ünïcødé\n", again.GetString("tricky"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("down"));
        Assert.False(again.HasKey("gone"));
    }

    [Fact]
    public void Writing_the_same_value_again_does_not_touch_the_disk()
    {
        using var p = PreferenceStore.Open(_dir);
        p.SetInt("a", 1);
        // The baseline is taken after the first write, so the 100 equal writes must add nothing to
        // it and the change from 1 to 2 exactly one.
        int writes = p.WriteCount;
        for (int i = 0; i < 100; i++) p.SetInt("a", 1);
        Assert.Equal(writes, p.WriteCount);
        p.SetInt("a", 2);
        Assert.Equal(writes + 1, p.WriteCount);
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, a string under an int type, an
    /// unknown type, a root that is not an object, an empty file, a fraction under an int type
    /// after two good entries, and an entry with no value.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("{\"format\":1,\"values\":{\"total_coins\":{\"type\":\"int\",\"value\":\"ten\"}}}")]
    [InlineData("{\"format\":1,\"values\":{\"x\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    // Good entries first: nothing read before the failure may be kept.
    [InlineData("{\"format\":1,\"values\":{\"levels_unlocked\":{\"type\":\"int\",\"value\":4},\"sen_value\":{\"type\":\"float\",\"value\":1},\"total_coins\":{\"type\":\"int\",\"value\":1.5}}}")]
    [InlineData("{\"format\":1,\"values\":{\"Music\":{\"type\":\"string\",\"value\":\"no\"},\"x\":{\"type\":\"int\"}}}")]
    public void A_corrupt_file_is_set_aside_with_a_log_line_and_never_overwritten(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new EngineLog();
        using (var p = PreferenceStore.Open(_dir))
        {
            // The store was opened before any log was handed over, so the warning asserted below
            // can reach this log only once the world joins the two.
            var w = new World(new WorldOptions { Prefs = p, Log = log });
            Assert.Equal(0, p.Count);
            p.SetInt("total_coins", 10);
        }
        // The write of 10 made a new file under the normal name, while the bad content must still
        // be readable, unchanged, under the set-aside name.
        var aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read") && l.Text.Contains(aside[0]));
        using var fresh = PreferenceStore.Open(_dir);
        Assert.Equal(10, fresh.GetInt("total_coins"));
    }

    [Fact]
    public void A_second_process_on_the_same_folder_is_refused()
    {
        using var first = PreferenceStore.Open(_dir);
        first.SetInt("k", 1);
        // The lock is taken per open file description, so a second open in this process stands in for a second process.
        Assert.Throws<DataFolderInUseException>(() => PreferenceStore.Open(_dir));
        // Closing by hand releases the lock before the next open. The using disposes the store
        // again at the end of the test, so Dispose has to bear a second call.
        first.Dispose();
        using var later = PreferenceStore.Open(_dir);
        Assert.Equal(1, later.GetInt("k"));
    }
}
