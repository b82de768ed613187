/*
 * Turns the command-line arguments into one immutable record of run settings, or into a single
 * message for the player. Parse starts from a record of defaults and walks the arguments left to
 * right, swapping the record for a changed copy at each option; the first bad argument ends the
 * walk. Options with a value pull it through a local reader that advances the loop's own index.
 * Rules that join two options wait until the walk is over, and Validate is a separate, later step
 * because it needs the number of levels.
 */
using System.Globalization;

namespace Scopefall.App;

/// <summary>The command line: what the player or a test asked this run to do.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Dev { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given, which differs from any number: Parse stores only values
    /// from 1 up.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public int? Level { get; init; }
    /// <summary>
    /// The tick count makes runs without --seed differ. It is read once, when Parse creates its
    /// first record; the copies made by "with" carry the same value along.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool FixedStep { get; init; }
    public string? Bench { get; init; }
    public string? BenchDump { get; init; }
    /// <summary>
    /// Null when not given. Parse stores it with a path ending in a slash, because resolving a
    /// relative name replaces whatever follows the last slash: "a.json" against /promo/ gives
    /// /promo/a.json, but against /promo it gives /a.json.
    /// </summary>
    public Uri? PromoServer { get; init; }
    public string? RecordAudio { get; init; }

    /// <summary>
    /// Nothing ties this text to the switch in Parse, so an option added, renamed or removed there
    /// must be changed here by hand.
    /// </summary>
    public const string Usage =
        "Usage: scopefall [--data-dir DIR] [--dev] [--headless] [--frames N] [--screenshot FILE.png] [--scene NAME] [--level N] [--seed N] [--fixed-step] [--bench FILE] [--bench-dump FILE] [--promo-server URL] [--record-audio FILE.wav] [--version]\n" +
        "  --data-dir DIR     keep progress and settings in DIR (default: $XDG_DATA_HOME/scopefall or ~/.local/share/scopefall)\n" +
        "  --dev              development build: test mode, development keys\n" +
        "  --headless         no window and no sound; the world runs at 1/60 s per frame as fast as it can\n" +
        "  --frames N         stop after N frames and exit 0\n" +
        "  --screenshot FILE  write the last frame to FILE (PNG) when the run ends\n" +
        "  --scene NAME       start in another scene (development aid)\n" +
        "  --level N          start the gameplay scene at level N (development aid)\n" +
        "  --seed N           seed of the world's random numbers\n" +
        "  --fixed-step       step the window's world 1/60 s a frame, as --headless does, so a seed replays\n" +
        "  --bench FILE       measuring mode: play the level (--level N, default 1) by itself, uncapped, and write each frame's times to FILE\n" +
        "  --bench-dump FILE  with --bench: also write one frame's draw list to FILE, for the bare replay in bench/\n" +
        "  --promo-server URL the cross-promotion server to fetch from and send analytics to (http or https)\n" +
        "  --record-audio FILE.wav  also mix the game's sound into FILE.wav (mono, as it leaves the master bus), with its spoken lines,\n" +
        "                     music and the rest beside it (FILE-voice.wav, FILE-music.wav, FILE-battle.wav), written at exit (development aid)\n" +
        "  --version          print the game's version and exit\n" +
        "  --help             show this help";

    /// <summary>Parses the arguments; an error is a message for the player.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Each option replaces only its own property, so a repeated option keeps its last value:
        // "--level 2 --level 5" ends at 5.
        var o = new AppOptions();
        // Set by Next when another option sits where a value should be, and read by Fail to add
        // that hint to the message. It cannot go stale, since every null from Next makes its
        // caller return an error at once.
        string? optionInstead = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Gives the value after the current option, or null with the index unmoved. On success
            // it moves i onto the value, so the loop's own i++ then steps past it: for "--level 3
            // --dev", i goes 0 to 1 here and to 2 in the loop. Only a leading "--" is refused,
            // which lets "--seed -5" through.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                // "--data-dir --headless" forgot the folder; the flag is not a name.
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    optionInstead = args[i + 1];
                    return null;
                }
                return args[++i];
            }
            (AppOptions?, string?) Fail(string message) =>
                (null, optionInstead != null ? $"{message} ('{optionInstead}' is an option, not a value)" : message);
            switch (a)
            {
                // Only sets a flag; the walk goes on, so a bad argument after it still gives an
                // error and no options.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--data-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file name");
                    // The dot and the extension are required but their case is not: "shot.PNG"
                    // passes, "shot" fails.
                    if (!string.Equals(Path.GetExtension(v), ".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot writes a PNG picture; give a file name ending in .png (not '{v}')");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--scene":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--scene needs a scene name");
                    o = o with { Scene = v };
                    break;
                }
                case "--bench":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--bench needs a file name");
                    o = o with { Bench = v };
                    break;
                }
                case "--bench-dump":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--bench-dump needs a file name");
                    o = o with { BenchDump = v };
                    break;
                }
                case "--record-audio":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--record-audio needs a file name");
                    if (!string.Equals(Path.GetExtension(v), ".wav", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--record-audio writes a WAV file; give a file name ending in .wav (not '{v}')");
                    o = o with { RecordAudio = v };
                    break;
                }
                case "--frames":
                {
                    var (n, err) = Count(Next(), "--frames", "a whole number of frames above 0");
                    if (err != null) return Fail(err);
                    o = o with { Frames = n };
                    break;
                }
                case "--level":
                {
                    var (n, err) = Count(Next(), "--level", "a level number from 1");
                    if (err != null) return Fail(err);
                    o = o with { Level = n };
                    break;
                }
                case "--seed":
                {
                    var v = Next();
                    // Read as a long first so that a number just outside int gets the range
                    // message rather than "needs a whole number": 3000000000 parses here and is
                    // refused by the next check. A sign is allowed, but spaces and separators are
                    // not.
                    if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long big))
                        return Fail("--seed needs a whole number");
                    if (big is > int.MaxValue or < int.MinValue)
                        return Fail($"--seed {v} is too large (from {int.MinValue} to {int.MaxValue})");
                    int n = (int)big;
                    o = o with { Seed = n };
                    break;
                }
                case "--promo-server":
                {
                    var v = Next();
                    // A failed TryCreate ends the test before u is used. Query and fragment are
                    // refused partly because a slash may be appended to the whole text below, and
                    // after "?a=1" it would land in the query instead of the path.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                        || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
                        return Fail("--promo-server needs an absolute http or https address, such as http://127.0.0.1:5080/");
                    // Paths of the server's files are relative to it: the address names a folder.
                    o = o with { PromoServer = u.AbsolutePath.EndsWith('/') ? u : new Uri(u + "/") };
                    break;
                }
                default:
                    // Option names match by exact case, and a bare word that no option consumed
                    // also ends here.
                    return Fail($"unknown option '{a}'");
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (o.BenchDump != null && o.Bench == null) return (null, "--bench-dump works only with --bench");
        if (o.Bench != null && o.Headless) return (null, "--bench measures the window; it cannot be used with --headless");
        if (o.RecordAudio != null && o.Headless) return (null, "--record-audio records the window's sound; it cannot be used with --headless");
        return (o, null);
    }

    /// <summary>A positive whole number, told apart from one that is merely too large.</summary>
    private static (int Value, string? Error) Count(string? v, string flag, string what)
    {
        // Letting only the digits 0-9 through refuses signs, spaces and decimals, and leaves
        // overflow as the one way the parse below can fail, so "too large" is then the true
        // reason: 2147483648 gets that message.
        if (v == null || v.Length == 0 || !v.All(char.IsAsciiDigit)) return (0, $"{flag} needs {what}");
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return (0, $"{flag} {v} is too large (at most {int.MaxValue})");
        // Catches "0" and "000"; a negative number cannot reach this point.
        if (n <= 0) return (0, $"{flag} needs {what}");
        return (n, null);
    }

    /// <summary>Checks what only the game's content can tell: the level asked for exists.</summary>
    public string? Validate(int levelCount)
    {
        // Needs no lower bound, as Count has already refused anything under 1. With 20 levels, 20
        // passes and 21 gives the message; a level that was not given passes too.
        if (Level is int l && l > levelCount)
            return $"--level {l} does not exist: there are levels 1-{levelCount}";
        return null;
    }
}
