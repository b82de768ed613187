using Microsoft.AspNetCore.Builder;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.PromoServer.Tests;

/// <summary>The databases the server runs on; PostgreSQL where SCOPEFALL_TEST_POSTGRES names a server (.ci/postgres starts one).</summary>
public static class Databases
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    public static string? PostgresUrl => Environment.GetEnvironmentVariable("SCOPEFALL_TEST_POSTGRES") is { Length: > 0 } u ? u : null;

    /// <summary>Rows for a theory that runs on both.</summary>
    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    /// <summary>Skips a PostgreSQL row where no server is configured, saying why.</summary>
    public static void SkipUnavailable(string database) =>
        Skip.If(database == Postgres && PostgresUrl == null,
            "no PostgreSQL server: set SCOPEFALL_TEST_POSTGRES=postgres://user@host:port/db (eval \"$(.ci/postgres start)\" starts one)");
}

/// <summary>A promotion server started in this process on 127.0.0.1 with a port of its own.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public WebApplication App { get; }
    public Uri Address { get; }
    public PromoServerOptions Options { get; }
    private readonly ScratchPostgres? _scratch;
    private bool _stopped;

    private RunningServer(WebApplication app, Uri address, PromoServerOptions options, ScratchPostgres? scratch)
    {
        App = app;
        Address = address;
        Options = options;
        _scratch = scratch;
    }

    /// <summary>A server on SQLite (a fresh temporary file unless the options name one) or on a fresh PostgreSQL database.</summary>
    public static async Task<RunningServer> Start(PromoServerOptions? options = null, int port = 0, string database = Databases.Sqlite)
    {
        options ??= new PromoServerOptions();
        ScratchPostgres? scratch = null;
        if (database == Databases.Postgres && options.Database == null)
        {
            scratch = await ScratchPostgres.Create(Databases.PostgresUrl!, "scopefall_test");
            options.Database = scratch.Url;
        }
        var app = await PromoServerApp.Build(options, $"http://127.0.0.1:{port}");
        await app.StartAsync();
        var address = new Uri(PromoServerApp.Addresses(app).First().TrimEnd('/') + "/");
        return new RunningServer(app, address, options, scratch);
    }

    /// <summary>Stops this server but keeps its PostgreSQL database, for another server to open.</summary>
    public async Task StopKeepingDatabase()
    {
        if (_stopped) return;
        _stopped = true;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await App.StopAsync(cts.Token);
        await App.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopKeepingDatabase();
        if (_scratch != null) await _scratch.DisposeAsync();
    }
}

public static class Worlds
{
    public static World New(Uri? server, PreferenceStore? prefs = null, int seed = 3)
    {
        // Comes before the world is created, so that the world starts from fresh static values.
        StaticState.ResetAll(typeof(AdManager).Assembly);
        var w = new World(new WorldOptions { Seed = seed, Prefs = prefs });
        w.Platform.Web.Timeout = TimeSpan.FromSeconds(3);
        w.Platform.PromoServer = server;
        return w;
    }

    /// <summary>Steps the world in real time until the condition holds; downloads arrive between frames.</summary>
    public static bool StepUntil(World w, Func<bool> done, double seconds = 6)
    {
        // The deadline follows the real clock, while each pass adds a sixtieth of a second of game
        // time and sleeps about 4 ms. Game time can therefore run ahead of real time.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            w.Step(1f / 60f);
            if (done()) return true;
            Thread.Sleep(4);
        }
        // Tests once more after the deadline, so a condition with side effects runs one extra
        // time.
        return done();
    }

    /// <summary>Steps until no download is under way and the answers have been handed over.</summary>
    public static void Settle(World w, double seconds = 6) =>
        StepUntil(w, () => w.Platform.Web.InFlight == 0, seconds);

    public static Get_Data_From_Server Loader(World w)
    {
        var ads = w.Create("ads_obj");
        return ads.Add(new Get_Data_From_Server());
    }

    public static string TempFolder()
    {
        // A new identifier in the path gives each call its own empty folder, so runs do not see
        // each other's files.
        var d = Path.Combine(Path.GetTempPath(), "scopefall-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
