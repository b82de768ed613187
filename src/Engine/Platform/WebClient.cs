using System.Collections.Concurrent;
using System.Net;

namespace Scopefall.Engine;

/// <summary>The answer to one download, handed to the game on the main thread.</summary>
public sealed class WebResult
{
    public required string Url { get; init; }
    public bool Ok { get; init; }
    public string? Error { get; init; }
    public byte[] Bytes { get; init; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// Downloads text and pictures for the game. Requests run in the background with a time-out and
/// a cap on the bytes read; their answers wait in a queue until the next frame hands them to the
/// game, so game code never runs off the main thread. Relative addresses are taken from the
/// configured server; with no server they fail at once.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly ConcurrentQueue<(Action<WebResult> Done, WebResult Result)> _answers = new();
    private HttpClient _http;
    private TimeSpan _timeout = TimeSpan.FromSeconds(6);
    private int _inFlight;

    public WebClient() => _http = NewClient(_timeout);

    /// <summary>The promotion server, or none (then only absolute addresses are fetched).</summary>
    public Uri? BaseAddress { get; set; }

    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            _timeout = value;
            var old = _http;
            _http = NewClient(value);
            old.Dispose();
        }
    }

    /// <summary>Largest answer read, in bytes; a longer one is refused.</summary>
    public int MaxBytes { get; set; } = 2 * 1024 * 1024;
    public int InFlight => Volatile.Read(ref _inFlight);

    private static HttpClient NewClient(TimeSpan timeout) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None, ConnectTimeout = timeout }) { Timeout = timeout };

    /// <summary>Resolves a path against the server; null when it cannot become an http(s) address.</summary>
    public Uri? Resolve(string pathOrUrl)
    {
        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps))
            return abs;
        if (BaseAddress == null) return null;
        // A path from a downloaded list must stay under the server: no scheme, no climbing out.
        if (pathOrUrl.Contains("..", StringComparison.Ordinal) || pathOrUrl.Contains(':') || pathOrUrl.StartsWith('/') || pathOrUrl.Contains('\\'))
            return null;
        return Uri.TryCreate(BaseAddress, pathOrUrl, out var rel) ? rel : null;
    }

    /// <summary>Starts a download; done runs on the main thread during a later frame.</summary>
    public void Get(string pathOrUrl, Action<WebResult> done)
    {
        var uri = Resolve(pathOrUrl);
        if (uri == null)
        {
            _answers.Enqueue((done, new WebResult { Url = pathOrUrl, Error = BaseAddress == null ? "no server configured" : "not a server address" }));
            return;
        }
        Interlocked.Increment(ref _inFlight);
        var http = _http;
        int cap = MaxBytes;
        var timeout = _timeout;
        _ = Task.Run(async () =>
        {
            WebResult result;
            try { result = await Fetch(http, uri, cap, timeout).ConfigureAwait(false); }
            catch (Exception e) { result = new WebResult { Url = uri.ToString(), Error = Describe(e) }; }
            _answers.Enqueue((done, result));
            Interlocked.Decrement(ref _inFlight);
        });
    }

    private static async Task<WebResult> Fetch(HttpClient http, Uri uri, int cap, TimeSpan timeout)
    {
        // The time-out covers the whole answer: the client's own stops at the headers, and a
        // body that stalls after them would otherwise keep the download open for ever.
        using var cts = new CancellationTokenSource(timeout);
        var token = cts.Token;
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return new WebResult { Url = uri.ToString(), Error = $"HTTP {(int)response.StatusCode}" };
        if (response.Content.Headers.ContentLength is long len && len > cap)
            return new WebResult { Url = uri.ToString(), Error = $"answer of {len} bytes is over the limit of {cap}" };
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > cap)
                return new WebResult { Url = uri.ToString(), Error = $"answer is over the limit of {cap} bytes" };
            buffer.Write(chunk, 0, n);
        }
        return new WebResult { Url = uri.ToString(), Ok = true, Bytes = buffer.ToArray() };
    }

    internal static string Describe(Exception e) => e switch
    {
        TaskCanceledException or OperationCanceledException => "timed out",
        HttpRequestException h => "unreachable (" + h.Message + ")",
        _ => e.GetType().Name + ": " + e.Message,
    };

    /// <summary>Hands the finished downloads to the game; at most a few per frame keep the frame short.</summary>
    internal void Tick(EngineLog log)
    {
        for (int i = 0; i < 8 && _answers.TryDequeue(out var a); i++)
        {
            try { a.Done(a.Result); }
            catch (Exception e) { log.Error($"A download handler failed for {a.Result.Url}: {e.Message}"); }
        }
    }

    public void Dispose() => _http.Dispose();
}
