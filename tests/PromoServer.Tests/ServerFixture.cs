/*
 * Provides what the server tests share: a promotion server run inside the test process, and
 * helpers that make a world, step it while downloads arrive, and create folders. A test usually
 * starts the server, passes its Address to Worlds.New, adds components, then waits with StepUntil
 * or Settle. Worlds.New resets static game state, so a new world also clears what an earlier one
 * left there.
 */
using Microsoft.AspNetCore.Builder;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.PromoServer.Tests;

/// <summary>A promotion server started in this process on 127.0.0.1 with a port of its own.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public WebApplication App { get; }
    public Uri Address { get; }
    public PromoServerOptions Options { get; }

    private RunningServer(WebApplication app, Uri address, PromoServerOptions options)
    {
        App = app;
        Address = address;
        Options = options;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the real address can be read only after the
    /// app has started. A fixed port is for a test that must return to an earlier address.
    /// </summary>
    public static async Task<RunningServer> Start(PromoServerOptions? options = null, int port = 0)
    {
        options ??= new PromoServerOptions();
        var app = PromoServerApp.Build(options, $"http://127.0.0.1:{port}");
        await app.StartAsync();
        var address = new Uri(PromoServerApp.Addresses(app).First().TrimEnd('/') + "/");
        return new RunningServer(app, address, options);
    }

    public async ValueTask DisposeAsync()
    {
        // Gives open requests at most two seconds to finish, so a delayed answer cannot hold up
        // the end of a test.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await App.StopAsync(cts.Token);
        await App.DisposeAsync();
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
