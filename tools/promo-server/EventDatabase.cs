using System.Data;
using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Scopefall.PromoServer;

/// <summary>What an event says about play: a level started, completed or failed, an ad shown, or other.</summary>
public enum EventKind { Other, Start, Complete, Fail, Ad }

/// <summary>One analytics event as posted by the game, checked and classified.</summary>
public sealed record PostedEvent(string Id, string Time, string Name, EventKind Kind, int? Level, string? AdKind, string ValuesJson)
{
    public const int MaxIdLength = 64, MaxNameLength = 128, MaxTimeLength = 40, MaxValues = 32;

    /// <summary>The four kinds of ad the game counts, by the suffix of their event's name.</summary>
    public static readonly (string Suffix, string Kind)[] AdKinds =
        { ("_For_Admob", "admob"), ("_For_Vistar", "vistar"), ("_For_Home", "home"), ("_For_Reward", "reward") };

    public static PostedEvent? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return From(doc.RootElement);
        }
        catch (JsonException) { return null; }
    }

    public static PostedEvent? From(JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object) return null;
        if (!r.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return null;
        if (!r.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
        string n = name.GetString()!, i = id.GetString()!;
        if (n.Length is 0 or > MaxNameLength || i.Length is 0 or > MaxIdLength) return null;
        string time = r.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (time.Length > MaxTimeLength) time = time[..MaxTimeLength];
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (r.TryGetProperty("values", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in v.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int x) || p.Name.Length > 64) return null;
                if (values.Count >= MaxValues) return null;
                values[p.Name] = x;
            }
        }
        var (kind, level, ad) = Classify(n, values);
        return new PostedEvent(i, time, n, kind, level, ad, JsonSerializer.Serialize(values));
    }

    /// <summary>
    /// The game's event names start with the publisher's account code, then say what happened:
    /// "_Level_Start" and "_Level_Complete" carry "level_number", "_Level_no_N" is a failure of
    /// level N, and "_For_Admob" and the like are one ad of that kind shown.
    /// </summary>
    private static (EventKind, int?, string?) Classify(string name, IReadOnlyDictionary<string, int> values)
    {
        if (name.EndsWith("_Level_Start", StringComparison.Ordinal) && values.TryGetValue("level_number", out int s)) return (EventKind.Start, s, null);
        if (name.EndsWith("_Level_Complete", StringComparison.Ordinal) && values.TryGetValue("level_number", out int c)) return (EventKind.Complete, c, null);
        int at = name.LastIndexOf("_Level_no_", StringComparison.Ordinal);
        if (at >= 0 && int.TryParse(name.AsSpan(at + "_Level_no_".Length), System.Globalization.NumberStyles.None, null, out int f))
            return (EventKind.Fail, f, null);
        foreach (var (suffix, kind) in AdKinds)
            if (name.EndsWith(suffix, StringComparison.Ordinal)) return (EventKind.Ad, null, kind);
        return (EventKind.Other, null, null);
    }
}

/// <summary>
/// The received events in a database: SQLite (one file) or PostgreSQL, with one schema and one list
/// of migrations for both. Each event is kept once by its id, which the table's unique key enforces;
/// the counts the page shows are kept beside the events by the same transactions, and every read is
/// a query with a bound on its rows, so the server holds nothing per event.
/// </summary>
public sealed class EventDatabase : IAsyncDisposable
{
    /// <summary>Levels in the game; the funnel and the level table cover these.</summary>
    public const int Levels = 25;

    private readonly Func<DbConnection> _connect;
    private readonly DbDataSource? _pg;
    private readonly SemaphoreSlim? _writer;
    private readonly string? _ownedFolder;

    public bool IsPostgres => _pg != null;
    /// <summary>Where the events are, without a password: a file name or a PostgreSQL host and database.</summary>
    public string Description { get; }

    private EventDatabase(Func<DbConnection> connect, DbDataSource? pg, string description, string? ownedFolder)
    {
        _connect = connect;
        _pg = pg;
        Description = description;
        _ownedFolder = ownedFolder;
        // SQLite takes one writer at a time; waiting here is cheaper than its busy loop.
        if (pg == null) _writer = new SemaphoreSlim(1, 1);
    }

    /// <summary>
    /// Opens the database named by <paramref name="database"/>: "postgres://user:password@host:port/name"
    /// (or "postgresql://"), or an SQLite file. Without one, an SQLite file in <paramref name="folder"/>,
    /// or in a temporary folder removed when the server stops. Migrations are applied before it returns.
    /// </summary>
    public static async Task<EventDatabase> Open(string? database, string? folder) => await Open(database, folder, SchemaVersion);

    /// <summary>Opens the database with the migrations up to <paramref name="upTo"/> only (for the migrations' tests).</summary>
    internal static async Task<EventDatabase> Open(string? database, string? folder, int upTo)
    {
        EventDatabase db;
        if (database != null && (database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)))
        {
            var cs = PostgresConnectionString(database);
            var source = NpgsqlDataSource.Create(cs);
            db = new EventDatabase(source.CreateConnection, source, $"PostgreSQL database {cs.Database} on {cs.Host}:{cs.Port}", null);
        }
        else
        {
            string? owned = null;
            string file;
            if (database != null) file = Path.GetFullPath(database);
            else
            {
                if (folder == null) folder = owned = Path.Combine(Path.GetTempPath(), "scopefall-promo-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                file = Path.Combine(Path.GetFullPath(folder), "events.db");
            }
            var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
            db = new EventDatabase(() => new SqliteConnection(cs), null, owned != null ? $"SQLite file {file} (removed at exit)" : $"SQLite file {file}", owned);
        }
        try { await db.Migrate(upTo); }
        catch { await db.DisposeAsync(); throw; }
        return db;
    }

    /// <summary>A "postgres://" address as Npgsql's settings; its query may add settings such as sslmode.</summary>
    public static NpgsqlConnectionStringBuilder PostgresConnectionString(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new FormatException("not a postgres:// address: " + url);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
        string db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        b.Database = db.Length > 0 ? db : "postgres";
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]), value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            try { b[key] = value; }
            catch (ArgumentException) { throw new FormatException("unknown PostgreSQL setting in the address: " + key); }
        }
        return b;
    }

    // ---- Schema ----

    /// <summary>
    /// The schema's steps, in order; each runs once, in a transaction, and is recorded in
    /// schema_migrations. {KEY} is the one place the two databases differ: an auto-numbered key.
    /// </summary>
    public static readonly string[][] Migrations =
    {
        new[]
        {
            """
            CREATE TABLE events (
                seq {KEY},
                event_id VARCHAR(64) NOT NULL,
                time VARCHAR(40) NOT NULL,
                name VARCHAR(128) NOT NULL,
                kind SMALLINT NOT NULL,
                level INTEGER,
                ad_kind VARCHAR(16),
                values_json TEXT NOT NULL,
                CONSTRAINT events_event_id_key UNIQUE (event_id)
            )
            """,
            "CREATE INDEX events_kind_level ON events (kind, level, ad_kind)",
            "CREATE INDEX events_name ON events (name)",
        },
        new[]
        {
            // Running counts per name, kind, level and kind of ad, kept in step with events by every
            // post's transaction, so the page and the tables read a few rows, not every event.
            // (No level and no kind of ad are 0 and '' here, to be part of the key.)
            """
            CREATE TABLE event_counts (
                name VARCHAR(128) NOT NULL,
                kind SMALLINT NOT NULL,
                level INTEGER NOT NULL,
                ad_kind VARCHAR(16) NOT NULL,
                count BIGINT NOT NULL,
                PRIMARY KEY (name, kind, level, ad_kind)
            )
            """,
            """
            INSERT INTO event_counts (name, kind, level, ad_kind, count)
            SELECT name, kind, COALESCE(level, 0), COALESCE(ad_kind, ''), COUNT(*) FROM events
            GROUP BY name, kind, COALESCE(level, 0), COALESCE(ad_kind, '')
            """,
            // Nothing reads the events by kind or name any more; each index was a cost on every insert.
            "DROP INDEX events_kind_level",
            "DROP INDEX events_name",
        },
    };

    public static int SchemaVersion => Migrations.Length;

    private string Sql(string s) => s.Replace("{KEY}", IsPostgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY");

    private async Task Migrate(int upTo)
    {
        await using var c = await Open();
        await Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied VARCHAR(40) NOT NULL)");
        await using var tx = await c.BeginTransactionAsync();
        // Two servers starting on one PostgreSQL database take turns here.
        // (SQLite's transactions here begin IMMEDIATE, which already takes the write lock.)
        if (IsPostgres) await Exec(c, tx, "SELECT pg_advisory_xact_lock(7263500101)");
        int have = Convert.ToInt32(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"));
        if (have > SchemaVersion)
            throw new InvalidOperationException($"the database has schema version {have}, newer than this server's {SchemaVersion}");
        for (int v = have + 1; v <= upTo; v++)
        {
            foreach (var step in Migrations[v - 1]) await Exec(c, tx, Sql(step));
            await Exec(c, tx, "INSERT INTO schema_migrations (version, applied) VALUES (@v, @at)",
                ("@v", v), ("@at", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
        }
        await tx.CommitAsync();
    }

    /// <summary>Runs one statement (for the migrations' tests).</summary>
    internal async Task Execute(string sql)
    {
        await using var c = await Open();
        await Exec(c, null, sql);
    }

    public async Task<int> AppliedVersion()
    {
        await using var c = await Open();
        return Convert.ToInt32(await Scalar(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"));
    }

    // ---- Writing ----

    /// <summary>Rows per INSERT statement: one round trip each, well under SQLite's parameter limit.</summary>
    private const int RowsPerStatement = 100;

    /// <summary>Adds the events in one transaction; an id already kept is dropped by the unique key. Returns how many were new.</summary>
    public async Task<int> Add(IReadOnlyList<PostedEvent> events, CancellationToken ct = default)
    {
        if (events.Count == 0) return 0;
        if (_writer != null) await _writer.WaitAsync(ct);
        try
        {
            await using var c = await Open(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            int added = 0;
            var counts = new SortedDictionary<(string Name, short Kind, int Level, string Ad), long>();
            for (int start = 0; start < events.Count; start += RowsPerStatement)
            {
                int n = Math.Min(RowsPerStatement, events.Count - start);
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                var sql = new System.Text.StringBuilder("INSERT INTO events (event_id, time, name, kind, level, ad_kind, values_json) VALUES ");
                for (int k = 0; k < n; k++)
                {
                    var e = events[start + k];
                    if (k > 0) sql.Append(',');
                    sql.Append($"(@i{k},@t{k},@n{k},@k{k},@l{k},@a{k},@v{k})");
                    Param(cmd, "@i" + k, e.Id);
                    Param(cmd, "@t" + k, e.Time);
                    Param(cmd, "@n" + k, e.Name);
                    Param(cmd, "@k" + k, (short)e.Kind, DbType.Int16);
                    Param(cmd, "@l" + k, e.Level, DbType.Int32);
                    Param(cmd, "@a" + k, e.AdKind);
                    Param(cmd, "@v" + k, e.ValuesJson);
                }
                // Only the rows that were new come back: those are what the counts add.
                sql.Append(" ON CONFLICT (event_id) DO NOTHING RETURNING name, kind, level, ad_kind");
                cmd.CommandText = sql.ToString();
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct))
                {
                    var key = (r.GetString(0), Convert.ToInt16(r.GetValue(1)), r.IsDBNull(2) ? 0 : Convert.ToInt32(r.GetValue(2)), r.IsDBNull(3) ? "" : r.GetString(3));
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    added++;
                }
            }
            if (counts.Count > 0) await AddCounts(c, tx, counts, ct);
            await tx.CommitAsync(ct);
            return added;
        }
        finally { _writer?.Release(); }
    }

    /// <summary>
    /// Adds a post's counts in one statement. The rows go in key order, so two posts that raise the
    /// same counts take their locks in the same order and never wait on each other in a circle.
    /// </summary>
    private static async Task AddCounts(DbConnection c, DbTransaction tx, SortedDictionary<(string Name, short Kind, int Level, string Ad), long> counts, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        var sql = new System.Text.StringBuilder("INSERT INTO event_counts (name, kind, level, ad_kind, count) VALUES ");
        int k = 0;
        foreach (var ((name, kind, level, ad), n) in counts)
        {
            if (k > 0) sql.Append(',');
            sql.Append($"(@n{k},@k{k},@l{k},@a{k},@c{k})");
            Param(cmd, "@n" + k, name);
            Param(cmd, "@k" + k, kind, DbType.Int16);
            Param(cmd, "@l" + k, level, DbType.Int32);
            Param(cmd, "@a" + k, ad);
            Param(cmd, "@c" + k, n, DbType.Int64);
            k++;
        }
        sql.Append(" ON CONFLICT (name, kind, level, ad_kind) DO UPDATE SET count = event_counts.count + excluded.count");
        cmd.CommandText = sql.ToString();
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // ---- Reading ----

    public sealed record LevelRow(int Level, long Starts, long Completions, long Failures, double Reached);
    public sealed record AdRow(string Kind, long Shown);
    public sealed record NameRow(string Name, long Count);
    public sealed record EventRow(long Seq, string Id, string Time, string Name, Dictionary<string, int> Values);

    public async Task<long> Total(CancellationToken ct = default)
    {
        await using var c = await Open(ct);
        return Convert.ToInt64(await Scalar(c, null, "SELECT COALESCE(SUM(count), 0) FROM event_counts", ct));
    }

    /// <summary>
    /// Starts, completions and failures of each of the game's levels, and the share of players who
    /// reached it. A level's start event is sent once per player, the first time they start it, so
    /// the players who reached level N are its starts, and the share is over level 1's.
    /// </summary>
    public async Task<List<LevelRow>> LevelTable(CancellationToken ct = default)
    {
        var counts = new long[Levels + 1, 3];
        await using (var c = await Open(ct))
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT kind, level, SUM(count) FROM event_counts WHERE kind IN (1, 2, 3) AND level BETWEEN 1 AND @max GROUP BY kind, level";
            Param(cmd, "@max", Levels, DbType.Int32);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                counts[Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(0)) - 1] = Convert.ToInt64(r.GetValue(2));
        }
        long first = counts[1, 0];
        var rows = new List<LevelRow>(Levels);
        for (int l = 1; l <= Levels; l++)
            rows.Add(new LevelRow(l, counts[l, 0], counts[l, 1], counts[l, 2], first == 0 ? 0 : Math.Min(1.0, (double)counts[l, 0] / first)));
        return rows;
    }

    /// <summary>Ads shown, per kind, every kind listed.</summary>
    public async Task<List<AdRow>> AdTable(CancellationToken ct = default)
    {
        var shown = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var c = await Open(ct))
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT ad_kind, SUM(count) FROM event_counts WHERE kind = 4 GROUP BY ad_kind";
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) shown[r.GetString(0)] = Convert.ToInt64(r.GetValue(1));
        }
        return PostedEvent.AdKinds.Select(a => new AdRow(a.Kind, shown.GetValueOrDefault(a.Kind))).ToList();
    }

    /// <summary>Events per name, in name order, a page at a time.</summary>
    public async Task<List<NameRow>> Names(int offset, int limit, CancellationToken ct = default)
    {
        var rows = new List<NameRow>();
        await using var c = await Open(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, SUM(count) FROM event_counts GROUP BY name ORDER BY name LIMIT @limit OFFSET @offset";
        Param(cmd, "@limit", limit, DbType.Int32);
        Param(cmd, "@offset", offset, DbType.Int32);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(new NameRow(r.GetString(0), Convert.ToInt64(r.GetValue(1))));
        return rows;
    }

    /// <summary>The latest events received before <paramref name="before"/> (a sequence number; none: the newest), newest first.</summary>
    public async Task<List<EventRow>> Latest(long? before, int limit, CancellationToken ct = default)
    {
        var rows = new List<EventRow>();
        await using var c = await Open(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT seq, event_id, time, name, values_json FROM events WHERE seq < @before ORDER BY seq DESC LIMIT @limit";
        Param(cmd, "@before", before ?? long.MaxValue, DbType.Int64);
        Param(cmd, "@limit", limit, DbType.Int32);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new EventRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3),
                JsonSerializer.Deserialize<Dictionary<string, int>>(r.GetString(4)) ?? new()));
        return rows;
    }

    // ---- Plumbing ----

    private async Task<DbConnection> Open(CancellationToken ct = default)
    {
        var c = _connect();
        try
        {
            await c.OpenAsync(ct);
            if (!IsPostgres)
            {
                // Readers go on while a post is written; a crash loses at most the post under way.
                await Exec(c, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000", ct);
            }
            return c;
        }
        catch { await c.DisposeAsync(); throw; }
    }

    private static void Param(DbCommand cmd, string name, object? value, DbType? type = null)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        p.DbType = type ?? DbType.String;
        cmd.Parameters.Add(p);
    }

    private static async Task Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] ps) => await Exec(c, tx, sql, default, ps);

    private static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] ps)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) Param(cmd, n, v, v is int ? DbType.Int32 : DbType.String);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct = default)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (_pg != null) await _pg.DisposeAsync();
        else
        {
            using var c = (SqliteConnection)_connect();
            SqliteConnection.ClearPool(c);
        }
        _writer?.Dispose();
        if (_ownedFolder != null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
