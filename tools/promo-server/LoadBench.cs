using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Npgsql;

namespace Scopefall.PromoServer;

/// <summary>A scratch PostgreSQL database for a bench or a test, made beside the one an address names and dropped after.</summary>
public sealed class ScratchPostgres : IAsyncDisposable
{
    private readonly string _admin;
    public string Name { get; }
    public string Url { get; }

    private ScratchPostgres(string admin, string name, string url) { _admin = admin; Name = name; Url = url; }

    public static async Task<ScratchPostgres> Create(string url, string prefix)
    {
        var admin = EventDatabase.PostgresConnectionString(url);
        string name = prefix + "_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin.ToString()))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var u = new UriBuilder(url) { Path = "/" + name };
        return new ScratchPostgres(admin.ToString(), name, u.Uri.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Posts events from concurrent clients to a server on loopback, as many games would, then times
/// the publisher's page and its tables. Bounded in count and in time; it stops by itself.
/// </summary>
public static class LoadBench
{
    public static async Task<int> Run(string[] args)
    {
        string? database = null;
        long events = 1_000_000;
        int clients = 8, seconds = 600, batch = 200;
        for (int i = 0; i < args.Length; i++)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = true;
            switch (args[i])
            {
                case "--database": database = v; ok = v != null; i++; break;
                case "--events": ok = long.TryParse(v, out events) && events is > 0 and <= 10_000_000; i++; break;
                case "--clients": ok = int.TryParse(v, out clients) && clients is > 0 and <= 256; i++; break;
                case "--seconds": ok = int.TryParse(v, out seconds) && seconds is > 0 and <= 3600; i++; break;
                case "--batch": ok = int.TryParse(v, out batch) && batch is > 0 and <= 1000; i++; break;
                default: ok = false; break;
            }
            if (!ok) { Console.Error.WriteLine($"promo-server bench: bad option {args[i]} {v}\n{Program.Usage}"); return 1; }
        }

        ScratchPostgres? scratch = null;
        string? folder = null;
        var o = new PromoServerOptions();
        if (database != null && database.StartsWith("postgres", StringComparison.OrdinalIgnoreCase))
        {
            scratch = await ScratchPostgres.Create(database, "scopefall_bench");
            o.Database = scratch.Url;
        }
        else if (database != null) o.Database = database;
        else o.DataFolder = folder = Path.Combine(Path.GetTempPath(), "scopefall-bench-" + Guid.NewGuid().ToString("N"));

        var app = await PromoServerApp.Build(o, "http://127.0.0.1:0");
        await app.StartAsync();
        var db = app.Services.GetRequiredService<EventDatabase>();
        var address = new Uri(PromoServerApp.Addresses(app).First().TrimEnd('/') + "/");
        Console.WriteLine($"bench: {events:N0} events in posts of {batch} from {clients} clients to {address} ({db.Description}), at most {seconds} s");

        long nextBatch = 0, posted = 0, added = 0, failedPosts = 0;
        long batches = (events + batch - 1) / batch;
        var deadline = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var underLoad = new List<double>();

        async Task Client()
        {
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
            var body = new StringBuilder();
            while (!stop.IsCancellationRequested)
            {
                long b = Interlocked.Increment(ref nextBatch) - 1;
                if (b >= batches) return;
                int n = (int)Math.Min(batch, events - b * batch);
                body.Clear();
                for (int k = 0; k < n; k++) AppendEvent(body, b * batch + k);
                using var content = new StringContent(body.ToString(), Encoding.UTF8);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
                try
                {
                    using var res = await http.PostAsync("analytics/events", content, stop.Token);
                    if (!res.IsSuccessStatusCode) { Interlocked.Increment(ref failedPosts); continue; }
                    string answer = await res.Content.ReadAsStringAsync(stop.Token);
                    using var doc = System.Text.Json.JsonDocument.Parse(answer);
                    Interlocked.Add(ref added, doc.RootElement.GetProperty("added").GetInt32());
                    Interlocked.Add(ref posted, n);
                }
                catch (OperationCanceledException) { return; }
                catch (HttpRequestException) { Interlocked.Increment(ref failedPosts); }
            }
        }

        // The page is asked for once a second while the posts go on.
        async Task Watch(Task all)
        {
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
            while (!all.IsCompleted)
            {
                await Task.WhenAny(all, Task.Delay(1000));
                if (all.IsCompleted) break;
                var t = Stopwatch.StartNew();
                try { (await http.GetAsync("events")).Dispose(); lock (underLoad) underLoad.Add(t.Elapsed.TotalMilliseconds); }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
        }

        var posting = Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Client)));
        var progress = Task.Run(async () =>
        {
            while (!posting.IsCompleted)
            {
                await Task.WhenAny(posting, Task.Delay(10_000));
                if (!posting.IsCompleted) Console.WriteLine($"bench: {Interlocked.Read(ref posted):N0} posted after {deadline.Elapsed.TotalSeconds:F0} s");
            }
        });
        await Task.WhenAll(posting, Watch(posting), progress);
        double took = deadline.Elapsed.TotalSeconds;

        Console.WriteLine($"bench: {posted:N0} events posted ({added:N0} new) in {took:F1} s: {posted / took:N0} events/s; {failedPosts} posts failed" +
            (stop.IsCancellationRequested && posted < events ? $"; stopped at the {seconds} s limit" : ""));
        if (underLoad.Count > 0)
        {
            underLoad.Sort();
            Console.WriteLine($"bench: page while posting: median {underLoad[underLoad.Count / 2]:F0} ms, slowest {underLoad[^1]:F0} ms ({underLoad.Count} loads)");
        }
        using (var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(120) })
        {
            foreach (var path in new[] { "events", "api/levels", "api/ads", "api/events?limit=50", "events.json" })
            {
                var times = new List<double>();
                for (int r = 0; r < 7; r++)
                {
                    var t = Stopwatch.StartNew();
                    using var res = await http.GetAsync(path);
                    await res.Content.ReadAsByteArrayAsync();
                    times.Add(t.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                Console.WriteLine($"bench: GET /{path} with {await db.Total():N0} events: median {times[3]:F0} ms, slowest {times[^1]:F0} ms");
            }
        }
        using var self = Process.GetCurrentProcess();
        string size = folder != null && File.Exists(Path.Combine(folder, "events.db"))
            ? $"; database file {new FileInfo(Path.Combine(folder, "events.db")).Length / 1e6:F0} MB" : "";
        Console.WriteLine($"bench: peak memory of the process (server and clients) {self.PeakWorkingSet64 / 1e6:F0} MB{size}");

        await app.StopAsync();
        await app.DisposeAsync();
        if (scratch != null) await scratch.DisposeAsync();
        if (folder != null) Directory.Delete(folder, recursive: true);
        return failedPosts == 0 ? 0 : 1;
    }

    /// <summary>Event number i of a made-up crowd of players: starts, completions, failures and ads, as the game sends them.</summary>
    private static void AppendEvent(StringBuilder b, long i)
    {
        int level = 1 + (int)(i / 7 % 25);
        string name, key;
        int value;
        switch (i % 7)
        {
            case 0: name = "scopefall_Level_Start"; key = "level_number"; value = level; break;
            case 1: name = "scopefall_Level_Complete"; key = "level_number"; value = level; break;
            case 2: name = "scopefall_Level_no_" + Math.Min(level, 5); key = "_Fail_count_is"; value = 1 + (int)(i % 3); break;
            case 3: name = "scopefall_For_Admob"; key = "_Ad_count"; value = (int)(i % 40); break;
            case 4: name = "scopefall_For_Home"; key = "_Ad_count"; value = (int)(i % 40); break;
            case 5: name = "scopefall_For_Reward"; key = "_Ad_count"; value = (int)(i % 40); break;
            default: name = "scopefall_For_Vistar"; key = "_Ad_count"; value = (int)(i % 40); break;
        }
        b.Append("{\"id\":\"bench-").Append(i).Append("\",\"time\":\"2027-01-04T12:00:00.0000000Z\",\"name\":\"").Append(name)
         .Append("\",\"values\":{\"").Append(key).Append("\":").Append(value).Append("}}\n");
    }
}
