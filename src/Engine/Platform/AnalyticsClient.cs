using System.Text;
using System.Text.Json;

namespace Scopefall.Engine;

/// <summary>One custom event as it was recorded.</summary>
public sealed record AnalyticsEvent(string Id, DateTime Time, string Name, IReadOnlyDictionary<string, int> Values)
{
    public string ToJsonLine()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("id", Id);
            w.WriteString("time", Time.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", Name);
            w.WriteStartObject("values");
            foreach (var (k, v) in Values) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// The analytics service's client. Every event is appended as one JSON line to
/// "analytics.jsonl" in the data folder (rotated to "analytics.1.jsonl" past a size cap), and,
/// when a promotion server is configured, also queued in "analytics_queue.jsonl" and posted to
/// it in the background. A queue survives a server that is down and a game that is closed; each
/// event carries an id, so the server keeps it once even if an answer is lost and it comes again.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string LogFile = "analytics.jsonl", RotatedFile = "analytics.1.jsonl", QueueFile = "analytics_queue.jsonl";
    private readonly object _gate = new();
    private readonly List<string> _queue = new();
    private readonly List<AnalyticsEvent> _recent = new();
    private string? _folder;
    private Uri? _endpoint;
    private HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(3) };
    private Task? _sending;
    private float _retryIn;
    private float _backoff = 1f;
    private string? _lastError;

    /// <summary>Size past which the event log is rotated.</summary>
    public long MaxLogBytes { get; set; } = 1024 * 1024;
    /// <summary>Events kept waiting for the server at most; the oldest go first.</summary>
    public int MaxQueued { get; set; } = 10_000;
    public TimeSpan PostTimeout
    {
        get => _http.Timeout;
        set { var old = _http; _http = new HttpClient { Timeout = value }; old.Dispose(); }
    }

    /// <summary>Events recorded in this run, newest last (a bounded window, for the game's tests and tools).</summary>
    public IReadOnlyList<AnalyticsEvent> Recent { get { lock (_gate) return _recent.ToArray(); } }
    public int Queued { get { lock (_gate) return _queue.Count; } }
    public int Delivered { get; private set; }
    public int Posts { get; private set; }
    public string? Folder => _folder;

    /// <summary>Where events are kept: the data folder; a queue left by an earlier run is picked up.</summary>
    public void UseFolder(string? folder)
    {
        lock (_gate)
        {
            _folder = folder;
            _queue.Clear();
            if (folder == null) return;
            var path = Path.Combine(folder, QueueFile);
            SafeFile.ClearTemporaries(path);
            try
            {
                // Only the newest events are wanted; a queue that grew without a server is read from its end.
                var (bytes, cut) = SafeFile.ReadTail(path, MaxQueueFileBytes);
                foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
                    if (line.Length > 0 && line[0] == '{') _queue.Add(line.TrimEnd('\r'));
                int over = _queue.Count - MaxQueued;
                if (over > 0) _queue.RemoveRange(0, over);
                if (cut || over > 0)
                {
                    Report($"Analytics queue {path} held more than {MaxQueued} events; the oldest were dropped");
                    SaveQueue();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Report($"Analytics queue {path} cannot be read ({e.Message}); it starts empty");
            }
        }
    }

    /// <summary>Most of the queue file read at a start; far more than <see cref="MaxQueued"/> events take.</summary>
    public const int MaxQueueFileBytes = 8 * 1024 * 1024;

    // File troubles are said once each, in the world's log at the next frame.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<string> _pendingReports = new();

    private void Report(string line)
    {
        lock (_pendingReports)
        {
            if (_reported.Count < 64 && _reported.Add(line)) _pendingReports.Add(line);
        }
    }

    /// <summary>Says what went wrong since the last frame, on the main thread.</summary>
    private void SayReports(EngineLog log)
    {
        lock (_pendingReports)
        {
            foreach (var l in _pendingReports) log.Warning(l);
            _pendingReports.Clear();
        }
    }

    /// <summary>The server's address; events go to its "analytics/events".</summary>
    public void UseServer(Uri? server)
    {
        _endpoint = server == null ? null : new Uri(server, "analytics/events");
        _retryIn = 0f;
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, int> values, DateTime? when = null)
    {
        var e = new AnalyticsEvent(Guid.NewGuid().ToString("N"), when ?? DateTime.UtcNow, name, new Dictionary<string, int>(values));
        string line = e.ToJsonLine();
        lock (_gate)
        {
            _recent.Add(e);
            if (_recent.Count > 1000) _recent.RemoveRange(0, 500);
            AppendLog(line);
            if (_endpoint == null) return;
            _queue.Add(line);
            if (_queue.Count > MaxQueued) _queue.RemoveRange(0, _queue.Count - MaxQueued);
            SaveQueue();
        }
    }

    private void AppendLog(string line)
    {
        if (_folder == null) return;
        var path = Path.Combine(_folder, LogFile);
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            using var fs = SafeFile.OpenAppend(path);
            long before = fs.Length;
            if (before > 0 && before + bytes.Length > MaxLogBytes)
            {
                fs.Dispose();
                File.Move(path, Path.Combine(_folder, RotatedFile), overwrite: true);
                AppendLog(line);
                return;
            }
            try
            {
                fs.Write(bytes);
                fs.Flush();
            }
            catch (IOException)
            {
                // A line cut short by a full disk would spoil the file for every reader: take it back.
                try { fs.SetLength(before); } catch (IOException) { }
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Analytics log {path} cannot be written ({e.Message}); events are kept only in memory");
        }
    }

    private void SaveQueue()
    {
        if (_folder == null) return;
        var path = Path.Combine(_folder, QueueFile);
        try
        {
            // Written to a fresh file and moved over, so a crash mid-write never loses the queue.
            var sb = new StringBuilder();
            foreach (var l in _queue) sb.Append(l).Append('\n');
            SafeFile.Replace(path, Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Analytics queue {path} cannot be written ({e.Message}); unsent events are kept only in memory");
        }
    }

    /// <summary>Starts a post when events wait and none is under way; never waits for the network.</summary>
    internal void Tick(float realDt, EngineLog log)
    {
        SayReports(log);
        if (_sending is { IsCompleted: true })
        {
            _sending = null;
            if (_lastError != null)
            {
                log.Info("Analytics: server unreachable, events kept for later (" + _lastError + ")");
                _retryIn = _backoff;
                _backoff = MathF.Min(_backoff * 2f, 30f);
            }
            else _backoff = 1f;
        }
        if (_sending != null || _endpoint == null) return;
        if (_retryIn > 0f) { _retryIn -= realDt; return; }
        string[] batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            batch = _queue.Take(200).ToArray();
        }
        _lastError = null;
        Posts++;
        _sending = Post(batch, _endpoint, _http);
    }

    // Its own method: a lambda capturing locals of Tick would cost an allocation on every frame.
    private Task Post(string[] batch, Uri endpoint, HttpClient http)
    {
        return Task.Run(async () =>
        {
            try
            {
                using var content = new StringContent(string.Join("\n", batch) + "\n", Encoding.UTF8, "application/x-ndjson");
                using var response = await http.PostAsync(endpoint, content).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) { _lastError = "HTTP " + (int)response.StatusCode; return; }
                lock (_gate)
                {
                    // Only the lines sent leave the queue; events added meanwhile stay.
                    int n = 0;
                    while (n < batch.Length && n < _queue.Count && ReferenceEquals(_queue[n], batch[n])) n++;
                    _queue.RemoveRange(0, n);
                    SaveQueue();
                    Delivered += n;
                }
            }
            catch (Exception e) { _lastError = WebClient.Describe(e); }
        });
    }

    /// <summary>Waits for a post under way (tests and the end of the run).</summary>
    public bool WaitIdle(TimeSpan timeout) => _sending == null || _sending.Wait(timeout);

    public void Dispose() => _http.Dispose();
}
