using System.Diagnostics;
using Scopefall.App;
using Scopefall.Engine;
using Scopefall.Engine.Tests.Core;

namespace Scopefall.App.Tests;

/// <summary>
/// The game as a process: standard error that cannot be written, a screenshot that cannot be
/// written, a request to stop. The exit code says what happened, and a warning never ends a run.
/// </summary>
public sealed class ProcessExitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-exit-" + Guid.NewGuid().ToString("N"));

    public ProcessExitTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string App => Path.Combine(AppContext.BaseDirectory, "Scopefall.dll");

    /// <summary>Runs a shell line with $APP set to the game; returns its exit code and output.</summary>
    private static (int Code, string Output) Shell(string line, TimeSpan limit, Action<Process>? whileRunning = null)
    {
        var psi = new ProcessStartInfo("bash", new[] { "-c", line }) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["APP"] = App;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    private sealed class ThrowingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void Warnings_on_a_standard_error_that_throws_do_not_end_the_game()
    {
        // A save that cannot be read gives warnings at once.
        File.WriteAllBytes(Path.Combine(_dir, PreferenceStore.FileName), new byte[] { 0xff, 0x00 });
        int code = Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", _dir }, _ => null, new ThrowingWriter(), new ThrowingWriter());
        Assert.Equal(0, code);
        Assert.Contains("could not be read", File.ReadAllText(Path.Combine(_dir, "scopefall.log")));
    }

    [DiskTheory]
    [InlineData("2>>\"$D/errors.txt\"")]
    [InlineData("2>&-")]
    public void Warnings_with_standard_error_on_a_full_disk_or_closed_do_not_end_the_game(string redirect)
    {
        using var disk = new TinyDisk("64k");
        disk.Fill();
        var (code, output) = Shell($"D='{disk.Folder}'; dotnet \"$APP\" --headless --frames 60 --data-dir \"$D\" {redirect}", TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"exit {code}: {output}");
    }

    [Fact]
    public void Asked_to_stop_the_game_closes_as_if_the_player_had_quit()
    {
        var (code, output) = Shell($"exec dotnet \"$APP\" --headless --data-dir '{_dir}'", TimeSpan.FromMinutes(3), p =>
        {
            // Once the first frames have saved, the run is under way.
            var prefs = Path.Combine(_dir, PreferenceStore.FileName);
            for (int i = 0; i < 1200 && !File.Exists(prefs); i++) Thread.Sleep(50);
            Thread.Sleep(500);
            Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!.WaitForExit();
        });
        Assert.True(code == 0, $"exit {code}: {output}");
        // The close wrote what the run had and let go of the folder.
        using var again = PreferenceStore.Open(_dir);
        Assert.Equal(10, again.GetInt("total_coins"));
    }

    private static bool HasVirtualDisplay => File.Exists("/usr/bin/xvfb-run");

    [Theory]
    [InlineData("under a file", 1)]
    [InlineData("in a folder", 0)]
    public void A_screenshot_that_cannot_be_written_is_a_failed_run(string where, int expected)
    {
        if (!HasVirtualDisplay) return; // CI installs xvfb; a machine without it has no window to test
        File.WriteAllText(Path.Combine(_dir, "afile"), "a file, not a folder");
        var shot = where == "under a file" ? Path.Combine(_dir, "afile", "x.png") : Path.Combine(_dir, "shots", "x.png");
        var run = $"xvfb-run -a -s '-screen 0 1280x720x24' dotnet \"$APP\" --frames 5 --data-dir '{_dir}/data' --screenshot '{shot}'";
        var (code, output) = Shell(run, TimeSpan.FromMinutes(3));
        // Two virtual displays started at once elsewhere on the machine can take the same number;
        // that is the display's failure, not the game's, so it is tried again.
        for (int i = 0; i < 3 && output.Contains("Xvfb failed to start", StringComparison.Ordinal); i++)
            (code, output) = Shell(run, TimeSpan.FromMinutes(3));
        Assert.True(code == expected, $"exit {code}, expected {expected}: {output}");
        if (expected == 0) Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shot)[..4]);
        else Assert.Contains("Could not write the screenshot", output);
    }
}
