/*
 * Runs the promotion server from the command line. Main reads the options into PromoServerOptions,
 * checks the content folder, starts the app, prints where it listens and waits until it is shut
 * down. It returns 0 for help or a normal end, and 1 for bad arguments or a missing folder.
 */
namespace Scopefall.PromoServer;

public static class Program
{
    public const string Usage =
        "Usage: promo-server [--urls http://127.0.0.1:5080] [--root FOLDER] [--data FOLDER] [--country NAME] [--delay-ms N]\n" +
        "  --urls URL     where to listen (default http://127.0.0.1:5080)\n" +
        "  --root FOLDER  the promoted games' files (default: the sample games next to the program)\n" +
        "  --data FOLDER  keep the received analytics events in FOLDER/events.jsonl (default: memory only)\n" +
        "  --country NAME the country the geo-location answer names (default Ireland)\n" +
        "  --delay-ms N   answer every request N milliseconds late (to try the game's time-outs)";

    public static async Task<int> Main(string[] args)
    {
        var o = new PromoServerOptions();
        string urls = "http://127.0.0.1:5080";
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index forward, so the value is not read again as an option. At
            // the end of the arguments it returns null, and a closing --urls then keeps the
            // default.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--urls": urls = Next() ?? urls; break;
                case "--root": o.Root = Next() ?? o.Root; break;
                // Has no fallback, unlike its neighbours: without a value the folder is null and
                // events stay in memory.
                case "--data": o.DataFolder = Next(); break;
                case "--country": o.Country = Next() ?? o.Country; break;
                case "--delay-ms":
                    // A missing value, text or a negative number ends the program here, while 0 is
                    // accepted and means no delay.
                    if (!int.TryParse(Next(), out int ms) || ms < 0) { Console.Error.WriteLine(Usage); return 1; }
                    o.Delay = TimeSpan.FromMilliseconds(ms);
                    break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine("unknown option " + args[i] + "\n" + Usage); return 1;
            }
        }
        if (!Directory.Exists(o.Root)) { Console.Error.WriteLine("No such folder: " + o.Root); return 1; }
        var app = PromoServerApp.Build(o, urls);
        await app.StartAsync();
        // Printed after the start, when the addresses actually in use are known.
        foreach (var a in PromoServerApp.Addresses(app)) Console.WriteLine($"Promotion server on {a} (events page: {a.TrimEnd('/')}/events)");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
