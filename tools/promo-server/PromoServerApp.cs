/*
 * Builds a small web server that hands out sample promotion files and a geo answer, takes
 * analytics events by POST and shows them as JSON and as an HTML page. Build opens the database
 * first, gives it to the routes that Map adds, and returns the app without starting it. A posted
 * body goes through Receive, which checks its type and size, turns it into events and stores them
 * in one call once the body has been read to its end. The reading routes query the same
 * EventDatabase afresh on each request, and it is closed when the app has stopped.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Net.Http.Headers;

namespace Scopefall.PromoServer;

public sealed class PromoServerOptions
{
    public string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "sample-games");
    /// <summary>Folder of the default SQLite file (events.db); none: a temporary one, removed at exit.</summary>
    public string? DataFolder { get; set; }
    /// <summary>"postgres://..." or an SQLite file; overrides <see cref="DataFolder"/>.</summary>
    public string? Database { get; set; }
    public string Country { get; set; } = "Ireland";
    public TimeSpan Delay { get; set; } = TimeSpan.Zero;
    /// <summary>Largest analytics post accepted.</summary>
    public long MaxPostBytes { get; set; } = 1024 * 1024;
    /// <summary>Most events in one post (the game sends 200 at a time).</summary>
    public int MaxEventsPerPost { get; set; } = 1000;
}

/// <summary>
/// The publisher's cross-promotion server for development and tests: the promoted games' link
/// lists, names and pictures for both servers ("local/" and "global/") and both screen types,
/// a geo-location answer, and the analytics events the game posts, kept in a database, with a
/// page and JSON tables that sum them up.
/// </summary>
public static class PromoServerApp
{
    /// <summary>The only bodies taken for analytics: neither can be sent by another site's plain form.</summary>
    public static readonly string[] EventContentTypes = { "application/x-ndjson", "application/json" };
    public const int PageSize = 50, MaxPageSize = 500;

    /// <summary>
    /// The caller gets an app that is not yet started. Until it is returned, this method owns the
    /// database and closes it on failure; afterwards closing hangs on the app's ApplicationStopped
    /// event.
    /// </summary>
    public static async Task<WebApplication> Build(PromoServerOptions options, string urls)
    {
        var db = await EventDatabase.Open(options.Database, options.DataFolder);
        try
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls(urls);
            // This also stops a body sent without a Content-Length: Kestrel throws
            // BadHttpRequestException while it is read, and Receive turns that into a 413.
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxPostBytes);
            builder.Services.AddSingleton(db);
            var app = builder.Build();
            // The container does not dispose an instance it was handed ready-made, so the database
            // is closed here. The callback is synchronous, hence the blocking wait.
            app.Lifetime.ApplicationStopped.Register(() => db.DisposeAsync().AsTask().GetAwaiter().GetResult());
            Map(app, options, db);
            return app;
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    private static void Map(WebApplication app, PromoServerOptions options, EventDatabase db)
    {
        var root = Path.GetFullPath(options.Root);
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

        // Taking the raw request keeps model binding away from the body, so Receive can check its
        // type and length before reading any of it.
        app.MapPost("/analytics/events", (HttpRequest req) => Receive(req, options, db));

        app.MapGet("/api/levels", async (CancellationToken ct) => Results.Json(await db.LevelTable(ct)));
        app.MapGet("/api/ads", async (CancellationToken ct) => Results.Json(await db.AdTable(ct)));
        app.MapGet("/api/names", async (int? offset, int? limit, CancellationToken ct) =>
        {
            int o = Math.Max(0, offset ?? 0), l = Limit(limit);
            var rows = await db.Names(o, l, ct);
            // A full page is taken as a sign of more. With 100 names and a limit of 50, offset 50
            // gives next 100, and that page comes back empty with next null.
            return Results.Json(new { offset = o, limit = l, rows, next = rows.Count == l ? o + l : (int?)null });
        });
        app.MapGet("/api/events", async (long? before, int? limit, CancellationToken ct) =>
        {
            int l = Limit(limit);
            var rows = await db.Latest(before, l, ct);
            // The last row's Seq is the cursor to send back as before. Limit never gives less than
            // 1, so a full page has a last row to index.
            return Results.Json(new { rows, next = rows.Count == l ? rows[^1].Seq : (long?)null });
        });
        // One summary, as the game's tests and tools read it.
        app.MapGet("/events.json", async (CancellationToken ct) =>
        {
            var levels = (await db.LevelTable(ct)).Where(r => r.Starts + r.Completions + r.Failures > 0).ToList();
            // At most 500 names are read, so byName can add up to less than total. ToDictionary
            // throws on a repeated key, so Names must give each name once.
            var names = await db.Names(0, MaxPageSize, ct);
            return Results.Json(new
            {
                total = await db.Total(ct),
                byName = names.ToDictionary(n => n.Name, n => n.Count),
                levels,
                ads = await db.AdTable(ct),
                latest = await db.Latest(null, 20, ct),
            });
        });
        app.MapGet("/events", async (HttpResponse res, long? before, CancellationToken ct) =>
        {
            // Plain HTML and SVG: nothing on the page runs or loads from anywhere.
            res.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            var page = new EventsPage.Data(await db.Total(ct), await db.LevelTable(ct), await db.AdTable(ct),
                await db.Names(0, PageSize, ct), await db.Latest(before, PageSize, ct), before);
            return Results.Content(EventsPage.Render(page), "text/html; charset=utf-8");
        });
        app.MapGet("/", () => Results.Redirect("/events"));
    }

    /// <summary>
    /// No limit gives 50, 0 or -3 gives 1, and 9000 gives 500.
    /// </summary>
    private static int Limit(int? limit) => Math.Clamp(limit ?? PageSize, 1, MaxPageSize);

    private static async Task<IResult> Receive(HttpRequest req, PromoServerOptions options, EventDatabase db)
    {
        var ct = req.HttpContext.RequestAborted;
        // Only the media type is compared, so "application/json; charset=utf-8" passes; a missing
        // header does not parse and gets the 415.
        if (!MediaTypeHeaderValue.TryParse(req.ContentType, out var type) ||
            !EventContentTypes.Contains(type.MediaType.Value, StringComparer.OrdinalIgnoreCase))
            return Results.Json(new { error = "send events as application/x-ndjson (one JSON object a line) or application/json" }, statusCode: 415);
        if (req.ContentLength > options.MaxPostBytes) return TooLarge(options);

        var events = new List<PostedEvent>();
        int refused = 0, count = 0;
        try
        {
            if (type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
            {
                // One event, or an array of them.
                using var doc = await JsonDocument.ParseAsync(req.Body, default, ct);
                // The elements point into doc, so they must be used before it is disposed at the
                // end of this block.
                var items = doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.EnumerateArray().ToList() : new List<JsonElement> { doc.RootElement };
                if (items.Count > options.MaxEventsPerPost) return TooMany(options);
                foreach (var item in items)
                {
                    var e = PostedEvent.From(item);
                    if (e == null) refused++; else events.Add(e);
                }
            }
            else
            {
                using var reader = new StreamReader(req.Body, Encoding.UTF8);
                string? line;
                while ((line = await reader.ReadLineAsync(ct)) != null)
                {
                    // Blank lines, such as one after the last event, count neither as events nor
                    // as refused.
                    if (line.Trim().Length == 0) continue;
                    // Unparsable lines count too. With the default limit, the 1001st line that is
                    // not blank ends the reading, and nothing of the post is stored.
                    if (++count > options.MaxEventsPerPost) return TooMany(options);
                    var e = PostedEvent.Parse(line);
                    if (e == null) refused++; else events.Add(e);
                }
            }
        }
        catch (BadHttpRequestException) { return TooLarge(options); }
        catch (JsonException) { return Results.Json(new { error = "the body is not JSON" }, statusCode: 400); }
        int added = await db.Add(events, ct);
        // Of 10 lines with 2 unreadable and 3 that Add did not store, the answer is added 5,
        // duplicates 3, refused 2.
        return Results.Json(new { added, duplicates = events.Count - added, refused });
    }

    private static IResult TooLarge(PromoServerOptions o) =>
        Results.Json(new { error = $"a post may hold at most {o.MaxPostBytes} bytes" }, statusCode: 413);

    private static IResult TooMany(PromoServerOptions o) =>
        Results.Json(new { error = $"a post may hold at most {o.MaxEventsPerPost} events" }, statusCode: 413);

    /// <summary>
    /// Call this after the app has started: the server then lists the addresses it really bound,
    /// with the actual port where port 0 was asked for.
    /// </summary>
    public static IEnumerable<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? Array.Empty<string>();

    private static IResult ServeFile(string root, string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || path.Contains('\\')) return Results.NotFound();
        string ext = Path.GetExtension(path).ToLowerInvariant();
        string? type = ext switch { ".html" => "text/html; charset=utf-8", ".jpg" => "image/jpeg", ".png" => "image/png", _ => null };
        if (type == null) return Results.NotFound();
        // Path.Combine drops root when path is itself rooted, as in "/local//x/a.png", so the
        // result is compared with root below.
        var full = Path.GetFullPath(Path.Combine(root, path));
        // The separator after root keeps a sibling folder such as "sample-games-old" from passing
        // as "sample-games".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return Results.NotFound();
        return Results.File(full, type);
    }
}
