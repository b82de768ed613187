/*
 * Checks LogFile against streams that refuse writes, a size cap and a link standing where the log
 * belongs. The constructor and Dispose give each test its own temporary folder, since xUnit builds
 * a new instance per test. Failing streams come in through the open delegate, and a StringWriter
 * as the console catches what the log says about itself. The tests that read files back close the
 * log first, so its output is complete.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passing test red, so an IOException is
        // dropped.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>What a full disk looks like to a writer: every write throws.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both Write overloads throw, because a writer may use either and MemoryStream would
        /// accept the bytes.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_full_disk_turns_the_log_off_with_one_console_line_and_never_throws()
    {
        var console = new StringWriter();
        using var log = LogFile.Open(Path.Combine(_dir, "scopefall.log"), console, open: _ => new FullDisk());
        for (int i = 0; i < 100; i++) log.WriteLine("line " + i);
        Assert.False(log.Working);
        var said = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("No space left on device", said[0]);
        Assert.Contains("the game goes on", said[0]);
    }

    [Fact]
    public void A_full_device_behind_the_log_ends_nothing()
    {
        var console = new StringWriter();
        // On Linux this device opens normally and fails writes for lack of space, so the error
        // comes from the system instead of a fake.
        using var log = LogFile.Open("/dev/full", console, open: p => new FileStream(p, FileMode.Open, FileAccess.Write));
        log.WriteLine("first line");
        log.WriteLine("second line");
        Assert.False(log.Working);
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_log_is_capped_and_rotates_into_one_older_file()
    {
        var path = Path.Combine(_dir, "scopefall.log");
        using (var log = LogFile.Open(path, TextWriter.Null, maxBytes: 4096))
        {
            for (int i = 0; i < 1000; i++) log.WriteLine($"[Error] line {i} of a component that fails every frame");
            // A line is about 55 bytes, so 1000 lines make some 55 KB, or about 13 files of 4096
            // bytes.
            Assert.True(log.Rotations >= 5);
            Assert.True(log.Working);
        }
        // The extra 200 bytes leave room for a line that crosses the cap.
        Assert.True(new FileInfo(path).Length <= 4096 + 200);
        Assert.True(new FileInfo(path + ".1").Length <= 4096 + 200);
        // Only the log and its ".1" remain, so each rotation must replace the older file.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        Assert.EndsWith("line 999 of a component that fails every frame\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_link_planted_as_the_log_is_replaced_not_followed()
    {
        var victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "keep me");
        var path = Path.Combine(_dir, "scopefall.log");
        File.CreateSymbolicLink(path, victim);
        using (var log = LogFile.Open(path, TextWriter.Null)) log.WriteLine("hello");
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("hello\n", File.ReadAllText(path));
    }
}
