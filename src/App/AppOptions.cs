using System.Globalization;

namespace Scopefall.App;

/// <summary>The command line: what the player or a test asked this run to do.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Dev { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool Help { get; init; }
    public Uri? PromoServer { get; init; }

    public const string Usage =
        "Usage: scopefall [--data-dir DIR] [--dev] [--headless] [--frames N] [--screenshot FILE.png] [--scene NAME] [--level N] [--seed N] [--promo-server URL]\n" +
        "  --data-dir DIR     keep progress and settings in DIR (default: $XDG_DATA_HOME/scopefall or ~/.local/share/scopefall)\n" +
        "  --dev              development build: test mode, development keys\n" +
        "  --headless         no window and no sound; the world runs at 1/60 s per frame as fast as it can\n" +
        "  --frames N         stop after N frames and exit 0\n" +
        "  --screenshot FILE  write the last frame to FILE (PNG) when the run ends\n" +
        "  --scene NAME       start in another scene (development aid)\n" +
        "  --level N          start the gameplay scene at level N (development aid)\n" +
        "  --seed N           seed of the world's random numbers\n" +
        "  --promo-server URL the cross-promotion server to fetch from and send analytics to (http or https)";

    /// <summary>Parses the arguments; an error is a message for the player.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--data-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--screenshot needs a file name");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--scene":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--scene needs a scene name");
                    o = o with { Scene = v };
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return (null, "--frames needs a whole number above 0");
                    o = o with { Frames = n };
                    break;
                }
                case "--level":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return (null, "--level needs a level number from 1");
                    o = o with { Level = n };
                    break;
                }
                case "--seed":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        return (null, "--seed needs a whole number");
                    o = o with { Seed = n };
                    break;
                }
                case "--promo-server":
                {
                    var v = Next();
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                        || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
                        return (null, "--promo-server needs an absolute http or https address, such as http://127.0.0.1:5080/");
                    // Paths of the server's files are relative to it: the address names a folder.
                    o = o with { PromoServer = u.AbsolutePath.EndsWith('/') ? u : new Uri(u + "/") };
                    break;
                }
                default:
                    return (null, $"unknown option '{a}'");
            }
        }
        return (o, null);
    }
}
