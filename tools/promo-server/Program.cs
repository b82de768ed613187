using System.Data.Common;

namespace Scopefall.PromoServer;

public static class Program
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public const string Usage =
        "Usage: promo-server [--urls http://127.0.0.1:5080] [--root FOLDER] [--data FOLDER] [--database URL|FILE] [--country NAME] [--delay-ms N]\n" +
        "       promo-server bench [--database URL|FILE] [--events N] [--clients N] [--seconds N]\n" +
        "  --urls URL       where to listen (default http://127.0.0.1:5080; several separated by ';')\n" +
        "  --root FOLDER    the promoted games' files (default: the sample games next to the program)\n" +
        "  --data FOLDER    keep the analytics events in the SQLite file FOLDER/events.db\n" +
        "                   (default: a temporary file, removed when the server stops)\n" +
        "  --database DB    keep them in PostgreSQL (postgres://user:password@host:port/database)\n" +
        "                   or in the SQLite file DB\n" +
        "  --country NAME   the country the geo-location answer names (default Ireland)\n" +
        "  --delay-ms N     answer every request N milliseconds late (to try the game's time-outs)\n" +
        "  bench            post events from concurrent clients to a server on loopback and time the page\n" +
        "                   (default 1000000 events, 8 clients, at most 600 seconds)";

    private static readonly HashSet<string> Options = new(StringComparer.Ordinal) { "--urls", "--root", "--data", "--database", "--country", "--delay-ms" };

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bench") return await LoadBench.Run(args[1..]);
        var o = new PromoServerOptions();
        string urls = DefaultUrls;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            if (opt is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
            if (!Options.Contains(opt)) { Console.Error.WriteLine($"promo-server: unknown option {opt} (promo-server --help lists them)"); return 1; }
            string? value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            if (value == null) { Console.Error.WriteLine($"promo-server: {opt} needs a value (promo-server --help lists the options)"); return 1; }
            switch (opt)
            {
                case "--urls": urls = value; break;
                case "--root": o.Root = value; break;
                case "--data": o.DataFolder = value; break;
                case "--database": o.Database = value; break;
                case "--country": o.Country = value; break;
                case "--delay-ms":
                    if (!int.TryParse(value, out int ms) || ms < 0) { Console.Error.WriteLine($"promo-server: --delay-ms takes milliseconds, not {value}"); return 1; }
                    o.Delay = TimeSpan.FromMilliseconds(ms);
                    break;
            }
        }
        if (!Directory.Exists(o.Root)) { Console.Error.WriteLine("promo-server: no such folder: " + o.Root); return 1; }
        if (CheckUrls(urls) is { } bad) { Console.Error.WriteLine("promo-server: " + bad); return 1; }

        WebApplication app;
        try { app = await PromoServerApp.Build(o, urls); }
        catch (Exception e) when (IsDatabaseFault(e))
        {
            Console.Error.WriteLine($"promo-server: cannot open the database {o.Database ?? o.DataFolder ?? "(temporary)"}: {e.Message}");
            return 1;
        }
        try { await app.StartAsync(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException)
        {
            // Kestrel's own words name the cause (an address in use, a host it cannot bind).
            Console.Error.WriteLine($"promo-server: cannot listen on {urls}: {e.Message}");
            await app.DisposeAsync();
            return 1;
        }
        var db = app.Services.GetRequiredService<EventDatabase>();
        Console.WriteLine("Events kept in the " + db.Description);
        foreach (var a in PromoServerApp.Addresses(app)) Console.WriteLine($"Promotion server on {a} (events page: {a.TrimEnd('/')}/events)");
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>Why the listening addresses cannot be used, or null: each must be an http(s) address with a host and no path.</summary>
    public static string? CheckUrls(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return "--urls names no address";
        foreach (var u in parts)
        {
            // Kestrel's wildcard hosts ("http://*:5080", "http://+:5080") are not URIs; check them as localhost.
            string probe = u.Replace("://*", "://localhost", StringComparison.Ordinal).Replace("://+", "://localhost", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https") || uri.Host.Length == 0)
                return $"--urls: {u} is not an http:// or https:// address";
            if (uri.AbsolutePath != "/" || uri.Query.Length > 0)
                return $"--urls: {u} has a path; give the scheme, host and port only";
        }
        return null;
    }

    private static bool IsDatabaseFault(Exception e) =>
        e is DbException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException
        || e is System.Net.Sockets.SocketException || e is TimeoutException;
}
