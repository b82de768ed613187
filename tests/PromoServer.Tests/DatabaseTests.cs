using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Scopefall.PromoServer.Tests;

public static class Posts
{
    public static StringContent Ndjson(string body) => Body(body, "application/x-ndjson");

    public static StringContent Body(string body, string? type)
    {
        var c = new StringContent(body, Encoding.UTF8);
        c.Headers.ContentType = type == null ? null : MediaTypeHeaderValue.Parse(type);
        return c;
    }

    public static string Event(string id, string name, string key, int value) =>
        $"{{\"id\":\"{id}\",\"time\":\"2027-01-04T10:00:00Z\",\"name\":\"{name}\",\"values\":{{\"{key}\":{value}}}}}";

    /// <summary>The events of a player who starts levels 1 to <paramref name="reached"/>, wins all but the last and fails it <paramref name="fails"/> times.</summary>
    public static IEnumerable<string> Player(string who, int reached, int fails)
    {
        for (int l = 1; l <= reached; l++)
        {
            yield return Event($"{who}-s{l}", "scopefall_Level_Start", "level_number", l);
            if (l < reached) yield return Event($"{who}-c{l}", "scopefall_Level_Complete", "level_number", l);
        }
        for (int f = 1; f <= fails; f++) yield return Event($"{who}-f{f}", "scopefall_Level_no_" + reached, "_Fail_count_is", f);
    }

    public static async Task<JsonElement> Post(HttpClient http, Uri server, IEnumerable<string> lines)
    {
        var res = await http.PostAsync(new Uri(server, "analytics/events"), Ndjson(string.Join("\n", lines) + "\n"));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return await res.Content.ReadFromJsonAsync<JsonElement>();
    }
}

/// <summary>The server's storage and tables, each on SQLite and on PostgreSQL.</summary>
public class DatabaseTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task An_event_id_is_kept_once_across_posts_within_a_post_and_across_a_restart(string database)
    {
        Databases.SkipUnavailable(database);
        var folder = Worlds.TempFolder();
        var options = new PromoServerOptions { DataFolder = folder };
        // (Disposed last: it drops the PostgreSQL database both servers use.)
        await using var first = await RunningServer.Start(options, database: database);
        var a = await Posts.Post(Http, first.Address, new[]
        {
            Posts.Event("e1", "scopefall_Level_Start", "level_number", 1),
            Posts.Event("e2", "scopefall_For_Admob", "_Ad_count", 1),
            Posts.Event("e1", "scopefall_Level_Start", "level_number", 1),
            "{\"id\":\"e3\",\"name\":\"n\",\"values\":{\"a\":\"text\"}}",
        });
        Assert.Equal((2, 1, 1), (a.GetProperty("added").GetInt32(), a.GetProperty("duplicates").GetInt32(), a.GetProperty("refused").GetInt32()));
        var b = await Posts.Post(Http, first.Address, new[] { Posts.Event("e2", "scopefall_For_Admob", "_Ad_count", 1), Posts.Event("e4", "x", "a", 1) });
        Assert.Equal(1, b.GetProperty("added").GetInt32());
        await first.StopKeepingDatabase();

        // The same database opened again: the events are there, the schema is not made twice,
        // and the ids already kept are still refused.
        await using var second = await RunningServer.Start(options, database: database);
        var c = await Posts.Post(Http, second.Address, new[] { Posts.Event("e1", "scopefall_Level_Start", "level_number", 1), Posts.Event("e5", "x", "a", 2) });
        Assert.Equal(1, c.GetProperty("added").GetInt32());
        var summary = await Http.GetFromJsonAsync<JsonElement>(new Uri(second.Address, "events.json"));
        Assert.Equal(4, summary.GetProperty("total").GetInt32());
        var db = second.App.Services.GetRequiredService<EventDatabase>();
        Assert.Equal(EventDatabase.SchemaVersion, await db.AppliedVersion());
        Assert.Equal(database == Databases.Postgres, db.IsPostgres);
        if (database == Databases.Sqlite) Assert.True(File.Exists(Path.Combine(folder, "events.db")));
    }

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_database_of_the_first_schema_is_brought_up_to_date_and_its_events_counted(string database)
    {
        Databases.SkipUnavailable(database);
        await using var scratch = database == Databases.Postgres ? await ScratchPostgres.Create(Databases.PostgresUrl!, "scopefall_test") : null;
        var folder = Worlds.TempFolder();
        await using (var first = await EventDatabase.Open(scratch?.Url, folder, upTo: 1))
        {
            Assert.Equal(1, await first.AppliedVersion());
            await first.Execute("INSERT INTO events (event_id, time, name, kind, level, ad_kind, values_json) VALUES " +
                "('o1', '', 'scopefall_Level_Start', 1, 1, NULL, '{\"level_number\":1}'), ('o2', '', 'scopefall_Level_Start', 1, 2, NULL, '{\"level_number\":2}'), " +
                "('o3', '', 'scopefall_For_Home', 4, NULL, 'home', '{\"_Ad_count\":1}')");
        }

        await using var server = await RunningServer.Start(new PromoServerOptions { DataFolder = folder, Database = scratch?.Url });
        Assert.Equal(EventDatabase.SchemaVersion, await server.App.Services.GetRequiredService<EventDatabase>().AppliedVersion());
        // The events kept before are counted, and a post adds to those counts, its old id dropped.
        var a = await Posts.Post(Http, server.Address, new[] { Posts.Event("o1", "scopefall_Level_Start", "level_number", 1), Posts.Event("n1", "scopefall_Level_Start", "level_number", 1) });
        Assert.Equal(1, a.GetProperty("added").GetInt32());
        var summary = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "events.json"));
        Assert.Equal(4, summary.GetProperty("total").GetInt32());
        var levels = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/levels"));
        Assert.Equal((2, 0.5), (levels[0].GetProperty("starts").GetInt32(), levels[1].GetProperty("reached").GetDouble()));
        var ads = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/ads"));
        Assert.Equal(1, ads.EnumerateArray().Single(r => r.GetProperty("kind").GetString() == "home").GetProperty("shown").GetInt32());
    }

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Concurrent_posts_of_the_same_events_count_each_once(string database)
    {
        Databases.SkipUnavailable(database);
        await using var server = await RunningServer.Start(database: database);
        // Eight clients post overlapping batches at once: every id twice or more, some counts raised by all of them.
        var batches = Enumerable.Range(0, 16).Select(b => Enumerable.Range(b * 50, 100).Select(i =>
            Posts.Event("c" + i, i % 3 == 0 ? "scopefall_For_Admob" : "scopefall_Level_Start", i % 3 == 0 ? "_Ad_count" : "level_number", 1 + i % 25)).ToList()).ToList();
        var results = await Task.WhenAll(batches.Select(b => Task.Run(() => Posts.Post(Http, server.Address, b))));
        int distinct = batches.SelectMany(b => b).Distinct().Count();
        Assert.Equal(distinct, results.Sum(r => r.GetProperty("added").GetInt32()));
        var summary = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "events.json"));
        Assert.Equal(distinct, summary.GetProperty("total").GetInt32());
        var levels = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/levels"));
        var ads = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/ads"));
        long starts = levels.EnumerateArray().Sum(r => r.GetProperty("starts").GetInt64()), admob = ads[0].GetProperty("shown").GetInt64();
        Assert.Equal(distinct, starts + admob);
    }

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task The_level_table_counts_starts_completions_failures_and_the_share_of_players_reaching_each_level(string database)
    {
        Databases.SkipUnavailable(database);
        await using var server = await RunningServer.Start(database: database);
        // Four players: one reaches level 3, two stop at level 2 (one after two failures), one never gets past level 1.
        var lines = Posts.Player("a", 3, 0).Concat(Posts.Player("b", 2, 2)).Concat(Posts.Player("c", 2, 0)).Concat(Posts.Player("d", 1, 3))
            .Append(Posts.Event("ad1", "scopefall_For_Admob", "_Ad_count", 1))
            .Append(Posts.Event("ad2", "scopefall_For_Admob", "_Ad_count", 2))
            .Append(Posts.Event("ad3", "scopefall_For_Reward", "_Ad_count", 1))
            .Append(Posts.Event("ad4", "scopefall_For_Home", "_Ad_count", 1))
            // Neither a level of the game nor an ad: counted by name only.
            .Append(Posts.Event("odd1", "scopefall_Level_Start", "level_number", 40))
            .Append(Posts.Event("odd2", "scopefall_Level_no_x", "_Fail_count_is", 1));
        await Posts.Post(Http, server.Address, lines);

        var levels = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/levels"));
        var rows = levels.EnumerateArray().Select(r => (r.GetProperty("level").GetInt32(), r.GetProperty("starts").GetInt32(),
            r.GetProperty("completions").GetInt32(), r.GetProperty("failures").GetInt32(), r.GetProperty("reached").GetDouble())).ToList();
        Assert.Equal(EventDatabase.Levels, rows.Count);
        Assert.Equal((1, 4, 3, 3, 1.0), rows[0]);
        Assert.Equal((2, 3, 1, 2, 0.75), rows[1]);
        Assert.Equal((3, 1, 0, 0, 0.25), rows[2]);
        Assert.All(rows.Skip(3), r => Assert.Equal((0, 0, 0, 0.0), (r.Item2, r.Item3, r.Item4, r.Item5)));

        var ads = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/ads"));
        Assert.Equal(new[] { ("admob", 2), ("vistar", 0), ("home", 1), ("reward", 1) },
            ads.EnumerateArray().Select(r => (r.GetProperty("kind").GetString()!, r.GetProperty("shown").GetInt32())).ToArray());

        var names = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/names"));
        var byName = names.GetProperty("rows").EnumerateArray().ToDictionary(r => r.GetProperty("name").GetString()!, r => r.GetProperty("count").GetInt32());
        Assert.Equal(9, byName["scopefall_Level_Start"]);
        Assert.Equal(1, byName["scopefall_Level_no_x"]);
    }

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Events_and_names_are_read_a_page_at_a_time_each_once(string database)
    {
        Databases.SkipUnavailable(database);
        await using var server = await RunningServer.Start(database: database);
        await Posts.Post(Http, server.Address, Enumerable.Range(0, 120).Select(i => Posts.Event($"p{i}", $"name_{i % 30:D2}", "n", i)));

        var seen = new List<int>();
        string path = "api/events?limit=50";
        for (int page = 0; page < 5; page++)
        {
            var p = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, path));
            var rows = p.GetProperty("rows").EnumerateArray().ToList();
            Assert.True(rows.Count <= 50);
            seen.AddRange(rows.Select(r => r.GetProperty("values").GetProperty("n").GetInt32()));
            if (p.GetProperty("next").ValueKind == JsonValueKind.Null) break;
            path = "api/events?limit=50&before=" + p.GetProperty("next").GetInt64();
        }
        // Newest first, every event once.
        Assert.Equal(Enumerable.Range(0, 120).Reverse(), seen);

        var names = new List<string>();
        for (int offset = 0; offset < 60; offset += 12)
        {
            var p = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, $"api/names?offset={offset}&limit=12"));
            names.AddRange(p.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()!));
        }
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"name_{i:D2}"), names);

        // A limit past the largest page is cut to it; the page itself shows a page and a link to the next.
        var big = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/names?limit=100000"));
        Assert.Equal(PromoServerApp.MaxPageSize, big.GetProperty("limit").GetInt32());
        var one = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "api/events?limit=0"));
        Assert.Single(one.GetProperty("rows").EnumerateArray());
        string html = await Http.GetStringAsync(new Uri(server.Address, "events"));
        Assert.Contains("Earlier events</a>", html);
        Assert.Contains(">n = 70<", html);
        Assert.DoesNotContain(">n = 69<", html);
    }

    public static TheoryData<string?, string, HttpStatusCode> Bodies => new()
    {
        { "application/x-ndjson", Posts.Event("a", "x", "n", 1), HttpStatusCode.OK },
        { "application/x-ndjson; charset=utf-8", Posts.Event("a", "x", "n", 1), HttpStatusCode.OK },
        { "application/json", "[" + Posts.Event("a", "x", "n", 1) + "," + Posts.Event("b", "x", "n", 1) + "]", HttpStatusCode.OK },
        { "application/json", Posts.Event("a", "x", "n", 1), HttpStatusCode.OK },
        { "application/json", "[{\"id\":", HttpStatusCode.BadRequest },
        // What another site's page can send without asking first: refused.
        { "text/plain", Posts.Event("a", "x", "n", 1), HttpStatusCode.UnsupportedMediaType },
        { "application/x-www-form-urlencoded", "a=1", HttpStatusCode.UnsupportedMediaType },
        { "multipart/form-data; boundary=x", "--x--", HttpStatusCode.UnsupportedMediaType },
        { null, Posts.Event("a", "x", "n", 1), HttpStatusCode.UnsupportedMediaType },
        // More events than a post may hold, or more bytes.
        { "application/x-ndjson", string.Join("\n", Enumerable.Range(0, 11).Select(i => Posts.Event("m" + i, "x", "n", i))), HttpStatusCode.RequestEntityTooLarge },
        { "application/json", "[" + string.Join(",", Enumerable.Range(0, 11).Select(i => Posts.Event("m" + i, "x", "n", i))) + "]", HttpStatusCode.RequestEntityTooLarge },
        { "application/x-ndjson", Posts.Event("big", "x", "n", 1) + "\n" + new string(' ', 5000) + "\n", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_post_is_taken_only_as_ndjson_or_json_and_within_its_bounds(string? type, string body, HttpStatusCode expected)
    {
        await using var server = await RunningServer.Start(new PromoServerOptions { MaxEventsPerPost = 10, MaxPostBytes = 4096 });
        var res = await Http.PostAsync(new Uri(server.Address, "analytics/events"), Posts.Body(body, type));
        Assert.Equal(expected, res.StatusCode);
        var summary = await Http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "events.json"));
        // A refused post keeps nothing of itself.
        if (expected != HttpStatusCode.OK) Assert.Equal(0, summary.GetProperty("total").GetInt32());
        else Assert.True(summary.GetProperty("total").GetInt32() >= 1);
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_and_left_as_it_is()
    {
        var folder = Worlds.TempFolder();
        await (await RunningServer.Start(new PromoServerOptions { DataFolder = folder })).DisposeAsync();
        var file = Path.Combine(folder, "events.db");
        using (var c = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_migrations (version, applied) VALUES (99, 'later')";
            cmd.ExecuteNonQuery();
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => RunningServer.Start(new PromoServerOptions { DataFolder = folder }));
        Assert.Contains("schema version 99", e.Message);
        SqliteConnection.ClearAllPools();
        using var check = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        check.Open();
        using var q = check.CreateCommand();
        q.CommandText = "SELECT MAX(version) FROM schema_migrations";
        Assert.Equal(99L, q.ExecuteScalar());
    }

    [Fact]
    public void A_postgres_address_becomes_npgsql_settings_and_a_bad_one_is_named()
    {
        var b = EventDatabase.PostgresConnectionString("postgres://ann:p%40ss@db.example:6543/promo?sslmode=require");
        Assert.Equal(("db.example", 6543, "promo", "ann", "p@ss"), (b.Host, b.Port, b.Database, b.Username, b.Password));
        Assert.Equal(Npgsql.SslMode.Require, b.SslMode);
        var d = EventDatabase.PostgresConnectionString("postgresql://127.0.0.1");
        Assert.Equal((5432, "postgres"), (d.Port, d.Database));
        Assert.Throws<FormatException>(() => EventDatabase.PostgresConnectionString("postgres://h/db?nosuchsetting=1"));
        Assert.Throws<FormatException>(() => EventDatabase.PostgresConnectionString("postgres://"));
    }
}
