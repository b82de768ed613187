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
        Sink?.Invoke(line);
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
