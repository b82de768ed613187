/*
 * Turns the command line into a process exit code. Main wraps the console streams and passes them
 * to Run, which works through its checks in order and returns at the first that ends the run.
 * Arguments are settled before the data folder is resolved, and the preference store is opened
 * only after the display check, so a refused start never opens it. What passes them all goes to a
 * GameHost, whose result becomes the exit code.
 */
using Scopefall.App.Host;
using Scopefall.Engine;

namespace Scopefall.App;

public static class Program
{
    public const int ExitOk = 0, ExitError = 1, ExitNoDisplay = 2, ExitDataInUse = 3;

    public static int Main(string[] args) =>
        // A full disk or a closed descriptor under stdout or stderr ends what is printed there, never the game.
        Run(args, Environment.GetEnvironmentVariable, new NeverFailingWriter(Console.Out), new NeverFailingWriter(Console.Error));

    /// <summary>The whole program, with its environment passed in so tests can run it.</summary>
    public static int Run(string[] args, Func<string, string?> env, TextWriter stdout, TextWriter stderr)
    {
        var (options, error) = AppOptions.Parse(args);
        if (options == null)
        {
            stderr.WriteLine("scopefall: " + error);
            stderr.WriteLine(AppOptions.Usage);
            return ExitError;
        }
        // Help and version are answered before Validate, so a parsed command line with an
        // out-of-range value still prints them and returns 0.
        if (options.Help)
        {
            stdout.WriteLine(AppOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            stdout.WriteLine("Scopefall " + Content.GameVersion.Text);
            return ExitOk;
        }
        var invalid = options.Validate(Content.GameContent.LevelCount);
        if (invalid != null)
        {
            stderr.WriteLine("scopefall: " + invalid);
            return ExitError;
        }
        var (dataDir, noFolder) = DataFolder.Resolve(options.DataDir, env);
        if (dataDir == null)
        {
            stderr.WriteLine(noFolder);
            return ExitError;
        }
        // A headless run skips the probe, so it can start on a machine with no display.
        if (!options.Headless)
        {
            var (ok, reason) = DisplayCheck.Probe(env);
            if (!ok)
            {
                stderr.WriteLine($"{DisplayCheck.NoDisplayMessage} ({reason})");
                return ExitNoDisplay;
            }
        }

        PreferenceStore prefs;
        try
        {
            // Exceptions other than those caught below leave Run unhandled.
            prefs = PreferenceStore.Open(dataDir);
        }
        catch (DataFolderInUseException)
        {
            stderr.WriteLine($"Scopefall is already running with the data folder {dataDir}. Close the other copy first (or pass another --data-dir).");
            return ExitDataInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Scopefall cannot use its data folder {dataDir}: {e.Message}");
            return ExitError;
        }

        // The host is disposed after its run method returns or throws, before Run hands back the
        // code.
        using var host = new GameHost(options, prefs, dataDir, stderr);
        return options.Headless ? host.RunHeadless() : host.RunWindowed();
    }
}
