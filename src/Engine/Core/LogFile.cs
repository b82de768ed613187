using System.Text;

namespace Scopefall.Engine;

/// <summary>
/// The game's log file: one line per log line, flushed as it goes so a crash keeps the last
/// lines. It never ends the game: the first failure to write (a full disk, a folder gone)
/// turns it off with one line to the console. It is capped: past <see cref="MaxBytes"/> the
/// file becomes "NAME.1" (replacing the one before) and a new file starts, so a runaway
/// logger costs at most twice the cap on disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly string _path;
    private readonly TextWriter _console;
    private readonly Func<string, Stream> _open;
    private Stream? _stream;
    private long _written;
    private readonly byte[] _scratch = new byte[4096];

    public long MaxBytes { get; }
    /// <summary>False once writing has failed; nothing more is written.</summary>
    public bool Working => _stream != null;
    /// <summary>How many times the file was rotated.</summary>
    public int Rotations { get; private set; }

    private LogFile(string path, long maxBytes, TextWriter console, Func<string, Stream> open)
    {
        _path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        _console = console;
        _open = open;
    }

    /// <summary>Starts a new log at <paramref name="path"/>; a log that cannot be opened is reported once and left off.</summary>
    public static LogFile Open(string path, TextWriter console, long maxBytes = DefaultMaxBytes, Func<string, Stream>? open = null)
    {
        var log = new LogFile(path, maxBytes, console, open ?? OpenFresh);
        log.Start();
        return log;
    }

    /// <summary>
    /// A new file in place of the old one. The previous run's log is kept as
    /// <see cref="PreviousName"/> (a crash's last lines survive the restart); anything else at
    /// the name (a link, a pipe) is dropped rather than followed, and the new file is created
    /// only if nothing took the name in between.
    /// </summary>
    private static Stream OpenFresh(string path)
    {
        if (File.Exists(path) && SafeFile.Obstacle(path) == null)
        {
            try { File.Move(path, PreviousName(path), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the fresh log replaces it below */ }
        }
        return SafeFile.CreateFresh(path);
    }

    /// <summary>Where the previous run's log is kept: "scopefall.log" becomes "scopefall.previous.log".</summary>
    public static string PreviousName(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".previous" + Path.GetExtension(path));

    private void Start()
    {
        try
        {
            _stream = _open(_path);
            _written = 0;
        }
        catch (Exception e)
        {
            Fail("could not be opened", e);
        }
    }

    public void WriteLine(string text)
    {
        if (_stream == null) return;
        try
        {
            if (_written >= MaxBytes) Rotate();
            if (_stream == null) return;
            int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            byte[] bytes = max <= _scratch.Length ? _scratch : new byte[max];
            int n = Encoding.UTF8.GetBytes(text, bytes);
            bytes[n++] = (byte)'\n';
            _stream.Write(bytes, 0, n);
            _stream.Flush();
            _written += n;
        }
        catch (Exception e)
        {
            Fail("could not be written", e);
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Move(_path, _path + ".1", overwrite: true);
        Rotations++;
        Start();
    }

    private void Fail(string what, Exception e)
    {
        try { _stream?.Dispose(); } catch (Exception) { /* the stream is already broken */ }
        _stream = null;
        try { _console.WriteLine($"The log file {_path} {what} ({e.Message}); the game goes on without it."); }
        catch (Exception) { /* nowhere left to say it */ }
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); } catch (Exception) { /* closing a broken file */ }
        _stream = null;
    }
}
