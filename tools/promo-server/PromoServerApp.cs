/*
 * Builds a small web application around a single in-memory EventStore. Build wires the routes:
 * file requests go to ServeFile, posted text goes line by line through EventStore.AddLines and its
 * Parse, and the events page is made by passing Summary to EventsPage.Render, which calls Chart
 * for the SVG. Requests can run at the same time, so the store does its reading, adding and file
 * appending under one lock. With a data folder set, accepted lines are also appended to a file
 * that the constructor replays at the next start.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Scopefall.PromoServer;

/// <summary>
/// Build reads Root and DataFolder once, while Delay and Country are read on each request, so
/// changing those two on the same object affects a running server.
/// </summary>
public sealed class PromoServerOptions
{
    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "sample-games");
    /// <summary>
    /// Null keeps events in memory only, so they are gone when the process ends.
    /// </summary>
    public string? DataFolder { get; set; }
    public string Country { get; set; } = "Ireland";
    public TimeSpan Delay { get; set; } = TimeSpan.Zero;
    /// <summary>Largest analytics post accepted.</summary>
    public long MaxPostBytes { get; set; } = 1024 * 1024;
}

/// <summary>
/// The publisher's cross-promotion server for development and tests: the promoted games' link
/// lists, names and pictures for both servers ("local/" and "global/") and both screen types,
/// a geo-location answer, and the analytics events the game posts, with a page that shows them.
/// </summary>
public static class PromoServerApp
{
    /// <summary>
    /// Returns the application configured but not started; starting and stopping it is up to the
    /// caller.
    /// </summary>
    public static WebApplication Build(PromoServerOptions options, string urls)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxPostBytes);
        var app = builder.Build();
        var store = new EventStore(options.DataFolder);
        // ServeFile compares path prefixes as text, so the root has to be absolute and normalised
        // before any request arrives.
        var root = Path.GetFullPath(options.Root);

        // Registered ahead of the endpoints, so the wait comes before the handler runs.
        // RequestAborted ends the wait early when the client has gone.
        app.Use(async (ctx, next) =>
        {
            if (options.Delay > TimeSpan.Zero) await Task.Delay(options.Delay, ctx.RequestAborted);
            await next();
        });

        // The two servers of the accounts share the sample games.
        app.MapGet("/local/{**path}", (string? path) => ServeFile(root, path));
        app.MapGet("/global/{**path}", (string? path) => ServeFile(root, path));
        app.MapGet("/geo/json", () => Results.Text(
            JsonSerializer.Serialize(new { status = "success", country = options.Country, query = "127.0.0.1" }), "application/json"));

        // The body is one JSON event per line, read whole before any line is stored, so a post
        // that breaks off adds nothing.
        app.MapPost("/analytics/events", async (HttpRequest req) =>
        {
            using var reader = new StreamReader(req.Body, Encoding.UTF8);
            string body;
            // Kestrel enforces MaxPostBytes while the body is being read, so an oversized post
            // surfaces here as an exception and is answered with 413.
            try { body = await reader.ReadToEndAsync(req.HttpContext.RequestAborted); }
            catch (BadHttpRequestException) { return Results.StatusCode(413); }
            // Dropping empty entries keeps a trailing newline from counting as a refused line. A
            // post of one new event, one known id and one malformed line answers added 1, refused
            // 1: the duplicate is in neither count.
            var (added, refused) = store.AddLines(body.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            return Results.Json(new { added, refused });
        });
        app.MapGet("/events.json", () => Results.Json(store.Summary()));
        app.MapGet("/events", (HttpResponse res) =>
        {
            // Plain HTML and SVG: nothing on the page runs or loads from anywhere.
            res.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            return Results.Content(EventsPage.Render(store.Summary()), "text/html; charset=utf-8");
        });
        app.MapGet("/", () => Results.Redirect("/events"));
        return app;
    }

    /// <summary>
    /// With port 0 in the urls the real port is known only once the server has started, so call
    /// this after the start. Yields an empty sequence when the server offers no address feature.
    /// </summary>
    public static IEnumerable<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? Array.Empty<string>();

    private static IResult ServeFile(string root, string? path)
    {
        // Any ".." refuses the path, even inside a file name such as "a..b.png".
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || path.Contains('\\')) return Results.NotFound();
        string ext = Path.GetExtension(path).ToLowerInvariant();
        // Only these three extensions are served; the lower-casing above lets "A.PNG" through,
        // while ".jpeg" gets a 404.
        string? type = ext switch { ".html" => "text/html; charset=utf-8", ".jpg" => "image/jpeg", ".png" => "image/png", _ => null };
        if (type == null) return Results.NotFound();
        var full = Path.GetFullPath(Path.Combine(root, path));
        // Path.Combine drops the root when the path is itself absolute, and this test catches
        // that. The appended separator matters too: without it a root of /srv/games would also
        // match /srv/games-old.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return Results.NotFound();
        return Results.File(full, type);
    }
}

/// <summary>The analytics events received, each kept once by its id.</summary>
public sealed class EventStore
{
    /// <summary>
    /// At this count further events are passed over, counted as neither added nor refused.
    /// </summary>
    public const int MaxEvents = 200_000;
    /// <summary>
    /// Guards _ids, _events and the appends to _file, which must change together.
    /// </summary>
    private readonly object _gate = new();
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
    private readonly List<Received> _events = new();
    private readonly string? _file;

    public sealed record Received(string Id, string Time, string Name, Dictionary<string, int> Values);

    public EventStore(string? folder)
    {
        // Leaves _file null, which AddLines takes as "do not write".
        if (folder == null) return;
        Directory.CreateDirectory(folder);
        _file = Path.Combine(folder, "events.jsonl");
        // Replays through the same parsing and duplicate check as a post. With persist left on,
        // each start would append the whole file to itself again.
        if (File.Exists(_file)) AddLines(File.ReadAllLines(_file), persist: false);
    }

    public int Count { get { lock (_gate) return _events.Count; } }

    public (int Added, int Refused) AddLines(IEnumerable<string> lines, bool persist = true)
    {
        int added = 0, refused = 0;
        var keep = new List<string>();
        lock (_gate)
        {
            foreach (var line in lines)
            {
                var e = Parse(line);
                if (e == null) { refused++; continue; }
                // The first event with an id wins; a later one is skipped even if its contents
                // differ.
                if (!_ids.Add(e.Id) || _events.Count >= MaxEvents) continue;
                _events.Add(e);
                // The line is kept as received, so fields that Parse ignores survive in the file.
                // Trimming removes the "\r" of a CRLF body.
                keep.Add(line.Trim());
                added++;
            }
            // Appending inside the lock keeps the file in the same order as _events, which Summary
            // relies on for its latest events after a restart.
            if (persist && _file != null && keep.Count > 0) File.AppendAllLines(_file, keep);
        }
        return (added, refused);
    }

    /// <summary>
    /// Returns null for a line to refuse. Id (1 to 64 characters) and name (1 to 128) are required;
    /// a missing time becomes "" and missing values an empty dictionary.
    /// </summary>
    private static Received? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below handles only JsonException.
            if (r.ValueKind != JsonValueKind.Object) return null;
            if (!r.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
            if (!r.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            string n = name.GetString()!, i = id.GetString()!;
            if (n.Length is 0 or > 128 || i.Length is 0 or > 64) return null;
            string time = r.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            if (r.TryGetProperty("values", out var v) && v.ValueKind == JsonValueKind.Object)
                foreach (var p in v.EnumerateObject())
                {
                    // One bad value refuses the whole event: text, 1.5 and 3000000000 all fail.
                    // The kind is tested first because TryGetInt32 throws on a non-number.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int x) || p.Name.Length > 64) return null;
                    values[p.Name] = x;
                }
            return new Received(i, time.Length > 40 ? time[..40] : time, n, values);
        }
        catch (JsonException) { return null; }
    }

    public sealed record LevelRow(int Level, int Starts, int Completions, int Failures);
    public sealed record EventSummary(int Total, SortedDictionary<string, int> ByName, List<LevelRow> Levels, List<Received> Latest);

    /// <summary>
    /// Recounts all events on each call and returns new collections, so the caller can read them
    /// after the lock is released.
    /// </summary>
    public EventSummary Summary()
    {
        lock (_gate)
        {
            var byName = new SortedDictionary<string, int>(StringComparer.Ordinal);
            var levels = new SortedDictionary<int, int[]>();
            // Finds or creates a level's counters: index 0 starts, 1 completions, 2 failures.
            int[] Row(int level) => levels.TryGetValue(level, out var a) ? a : levels[level] = new int[3];
            foreach (var e in _events)
            {
                byName[e.Name] = byName.TryGetValue(e.Name, out int c) ? c + 1 : 1;
                if (e.Name.EndsWith("_Level_Start", StringComparison.Ordinal) && e.Values.TryGetValue("level_number", out int s)) Row(s)[0]++;
                else if (e.Name.EndsWith("_Level_Complete", StringComparison.Ordinal) && e.Values.TryGetValue("level_number", out int d)) Row(d)[1]++;
                else
                {
                    // Here the level is in the name, not in the values: a name ending in
                    // "_Level_no_7" adds a failure to level 7. Text after the number makes the
                    // parse fail, and the event then counts only by name.
                    int at = e.Name.LastIndexOf("_Level_no_", StringComparison.Ordinal);
                    if (at >= 0 && int.TryParse(e.Name.AsSpan(at + "_Level_no_".Length), out int f)) Row(f)[2]++;
                }
            }
            // Levels outside 1 to 999 get no chart row, which bounds the chart's width; their
            // events still count in the total and by name.
            var rows = levels.Where(kv => kv.Key is > 0 and < 1000).Select(kv => new LevelRow(kv.Key, kv.Value[0], kv.Value[1], kv.Value[2])).ToList();
            // The last 20 in order of arrival, newest first: of 25 events the first 5 are skipped.
            var latest = _events.Skip(Math.Max(0, _events.Count - 20)).Reverse().ToList();
            return new EventSummary(_events.Count, byName, rows, latest);
        }
    }
}

/// <summary>The events page: counts per event name and a bar chart of level starts, completions and failures.</summary>
public static class EventsPage
{
    /// <summary>
    /// Event names, times and value keys come from posts, so they pass through here before entering
    /// the markup.
    /// </summary>
    private static string H(string s) => WebUtility.HtmlEncode(s);

    public static string Render(EventStore.EventSummary s)
    {
        var b = new StringBuilder();
        b.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Scopefall analytics</title><style>")
         .Append("body{font-family:DejaVu Sans,Verdana,sans-serif;background:#141a19;color:#f2efe6;margin:32px}")
         .Append("h1{color:#d69a2d;margin:0 0 4px}p.sub{color:#b9b5a8;margin:0 0 24px}")
         .Append("table{border-collapse:collapse;margin:12px 0 28px}td,th{padding:6px 14px;border-bottom:1px solid #33403d;text-align:left}")
         .Append("th{color:#d69a2d}td.n{text-align:right;font-variant-numeric:tabular-nums}section{display:inline-block;vertical-align:top;margin-right:48px}")
         .Append("</style></head><body><h1>Scopefall analytics</h1>")
         .Append($"<p class=\"sub\">{s.Total} events received</p>");

        b.Append("<section><h2>Levels</h2>").Append(Chart(s.Levels)).Append("</section>");

        b.Append("<section><h2>Events by name</h2><table><tr><th>Event</th><th>Count</th></tr>");
        foreach (var (name, count) in s.ByName) b.Append($"<tr><td>{H(name)}</td><td class=\"n\">{count}</td></tr>");
        if (s.ByName.Count == 0) b.Append("<tr><td colspan=\"2\">No events yet: play a level with --promo-server pointing here.</td></tr>");
        b.Append("</table></section>");

        b.Append("<h2>Latest</h2><table><tr><th>Time (UTC)</th><th>Event</th><th>Values</th></tr>");
        foreach (var e in s.Latest)
            b.Append($"<tr><td>{H(e.Time)}</td><td>{H(e.Name)}</td><td>{H(string.Join(", ", e.Values.Select(kv => kv.Key + " = " + kv.Value)))}</td></tr>");
        b.Append("</table></body></html>");
        return b.ToString();
    }

    private static string Chart(List<EventStore.LevelRow> rows)
    {
        const int barW = 18, gap = 10, groupGap = 34, height = 220, top = 20, left = 40;
        string[] colours = { "#d69a2d", "#4f8a3c", "#b8412f" };
        string[] labels = { "starts", "completions", "failures" };
        // At least 1, so the bar height below never divides by zero.
        int max = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => Math.Max(r.Starts, Math.Max(r.Completions, r.Failures))));
        // 3 * 18 + 2 * 10 = 74, so groups start 74 + 34 = 108 apart. Up to three levels the legend
        // sets the width, 470; four levels need 40 + 4 * 108 + 20 = 492.
        int groupW = 3 * barW + 2 * gap;
        // Wide enough for the legend too, when only a level or two have been played.
        int width = Math.Max(left + Math.Max(1, rows.Count) * (groupW + groupGap) + 20, left + 3 * 130 + 40);
        var b = new StringBuilder();
        b.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height + top + 70}\" role=\"img\" aria-label=\"Level starts, completions and failures\">");
        b.Append($"<line x1=\"{left - 6}\" y1=\"{top + height}\" x2=\"{width}\" y2=\"{top + height}\" stroke=\"#6b6b60\"/>");
        b.Append($"<text x=\"4\" y=\"{top + 10}\" fill=\"#b9b5a8\" font-size=\"12\">{max}</text>");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int x0 = left + i * (groupW + groupGap);
            int[] values = { r.Starts, r.Completions, r.Failures };
            for (int k = 0; k < 3; k++)
            {
                // Scales to the tallest bar: 3 of a maximum 4 gives 165 of 220. SVG's y grows
                // downwards, so that bar starts at 20 + 220 - 165 = 75.
                int h = (int)Math.Round((double)values[k] / max * height);
                int x = x0 + k * (barW + gap);
                b.Append($"<rect class=\"{labels[k]}\" data-level=\"{r.Level}\" data-value=\"{values[k]}\" x=\"{x}\" y=\"{top + height - h}\" width=\"{barW}\" height=\"{h}\" fill=\"{colours[k]}\"><title>Level {r.Level} {labels[k]}: {values[k]}</title></rect>");
                b.Append($"<text x=\"{x + barW / 2}\" y=\"{top + height - h - 4}\" fill=\"#f2efe6\" font-size=\"11\" text-anchor=\"middle\">{values[k]}</text>");
            }
            b.Append($"<text x=\"{x0 + groupW / 2}\" y=\"{top + height + 18}\" fill=\"#f2efe6\" font-size=\"13\" text-anchor=\"middle\">Level {r.Level}</text>");
        }
        for (int k = 0; k < 3; k++)
        {
            int x = left + k * 130;
            b.Append($"<rect x=\"{x}\" y=\"{top + height + 36}\" width=\"14\" height=\"14\" fill=\"{colours[k]}\"/><text x=\"{x + 20}\" y=\"{top + height + 48}\" fill=\"#b9b5a8\" font-size=\"13\">{labels[k]}</text>");
        }
        b.Append("</svg>");
        return b.ToString();
    }
}
