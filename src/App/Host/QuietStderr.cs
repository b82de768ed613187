using System.Runtime.InteropServices;

namespace Scopefall.App.Host;

/// <summary>
/// Runs a native call with the process's standard error pointed at /dev/null. ALSA prints a few
/// dozen "cannot find card" lines while the audio library probes for devices on a machine with no
/// sound card; the game says what matters in one line of its own instead.
/// </summary>
internal static partial class QuietStderr
{
    private const int StderrFd = 2, WriteOnly = 1;

    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux()) return call();
        int saved = -1, devNull = -1;
        try
        {
            try { Console.Error.Flush(); } catch (IOException) { /* a full disk under stderr */ }
            saved = Dup(StderrFd);
            devNull = Open("/dev/null", WriteOnly);
            if (saved < 0 || devNull < 0 || Dup2(devNull, StderrFd) < 0) return call();
            return call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StderrFd);
                Close(saved);
            }
            if (devNull >= 0) Close(devNull);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
