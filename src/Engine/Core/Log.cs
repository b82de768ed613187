namespace Scopefall.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>
/// Keeps every line the game logs, so tests can assert the fixed log lines the game promises,
/// and forwards each line to an optional sink (the App's console and log file).
/// </summary>
public sealed class EngineLog
{
    // A runaway logger must not eat the machine: past this many lines the oldest half goes.
    private const int MaxKept = 200_000;
    private readonly List<LogLine> _lines = new();
    private Func<int>? _frame;

    public Action<LogLine>? Sink { get; set; }

    public IReadOnlyList<LogLine> Lines => _lines;

    internal void BindFrameCounter(Func<int> frame) => _frame = frame;

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>
    /// Whether <see cref="Debug"/> lines are kept: tracing that the game's rules print as they run
    /// (on every touch or frame). The player's build turns it off; the development build keeps it.
    /// </summary>
    public bool DebugEnabled { get; set; } = true;

    /// <summary>A tracing line, kept (as information) only while <see cref="DebugEnabled"/> is set.</summary>
    public void Debug(string text)
    {
        if (DebugEnabled) Write(LogLevel.Info, text);
    }

    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (_lines.Count >= MaxKept) _lines.RemoveRange(0, MaxKept / 2);
        var line = new LogLine(level, text, _frame?.Invoke() ?? 0);
        _lines.Add(line);
        if (Sink == null) return;
        // A line said every frame reaches the sink the first time and then at the 10th, 100th...
        // repeat with its count, so a per-call error cannot fill the disk or the terminal.
        if (_said.Count >= MaxDistinct) _said.Clear();
        _said.TryGetValue(text, out int n);
        _said[text] = ++n;
        if (n == 1) Sink(line);
        else if (IsPowerOfTen(n)) Sink(line with { Text = $"{text} (said {n} times)" });
    }

    private const int MaxDistinct = 10_000;
    private readonly Dictionary<string, int> _said = new(StringComparer.Ordinal);

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    public bool Contains(string text)
    {
        foreach (var l in _lines) if (l.Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _lines) if (l.Text == text) n++;
        return n;
    }

    public void Clear() => _lines.Clear();
}

/// <summary>
/// The console's copy of the log: it never throws (a full disk or a closed stderr ends the
/// copy, not the game) and it stops after <see cref="MaxBytes"/> with one line saying so; the
/// log file has the rest.
/// </summary>
public sealed class ConsoleCopy
{
    private readonly TextWriter _writer;
    private long _written;
    private bool _off;

    public ConsoleCopy(TextWriter writer, long maxBytes = 1024 * 1024)
    {
        _writer = writer;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }
    public bool Working => !_off;

    public void WriteLine(string text)
    {
        if (_off) return;
        try
        {
            if (_written + text.Length + 1 > MaxBytes)
            {
                _off = true;
                _writer.WriteLine("[Warning] Too many log lines for the console; the rest are only in the log file.");
                _writer.Flush();
                return;
            }
            _written += text.Length + 1;
            _writer.WriteLine(text);
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // stderr is full or closed: nothing more goes there, and nothing else is lost.
            _off = true;
        }
    }
}

/// <summary>
/// A writer that swallows its own failures: standard error on a full disk, or closed, must not
/// turn a warning into a crash. After the first failure it writes nothing more.
/// </summary>
public sealed class NeverFailingWriter : TextWriter
{
    private readonly TextWriter _inner;
    private bool _off;

    public NeverFailingWriter(TextWriter inner) => _inner = inner;

    public override System.Text.Encoding Encoding => _inner.Encoding;

    private void Try(Action<TextWriter> write)
    {
        if (_off) return;
        try { write(_inner); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            _off = true;
        }
    }

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void Flush() => Try(w => w.Flush());
}
