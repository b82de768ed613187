namespace Scopefall.Engine;

/// <summary>
/// The desktop's services as the game needs them: opening links, the clipboard (our share
/// sheet), the date and reachability. The host plugs in the real ones; by default links and
/// shares are only recorded, so headless runs and tests never leave the process.
/// </summary>
public sealed class PlatformServices
{
    private readonly EngineLog _log;

    public PlatformServices(EngineLog log)
    {
        _log = log;
        AdMob = new AdMobClient(log, AdSettings);
        VideoNetwork = new VideoAdNetworkClient(log, AdSettings);
    }

    /// <summary>Fill rate, latency and timings of the two stand-in ad networks.</summary>
    public AdSimSettings AdSettings { get; } = new();
    public AdMobClient AdMob { get; }
    public VideoAdNetworkClient VideoNetwork { get; }
    public WebClient Web { get; } = new();
    public AnalyticsClient Analytics { get; } = new();

    /// <summary>The cross-promotion server the game fetches from and reports to; none by default.</summary>
    public Uri? PromoServer
    {
        get => Web.BaseAddress;
        set
        {
            Web.BaseAddress = value;
            Analytics.UseServer(value);
        }
    }

    /// <summary>Moves the platform's background work on by one frame of real time.</summary>
    internal void Tick(float realDt)
    {
        AdMob.Tick(realDt);
        VideoNetwork.Tick(realDt);
        Web.Tick(_log);
        Analytics.Tick(realDt, _log);
    }

    public string AppIdentifier { get; set; } = "games.scopefall.desktop";
    public string PlatformName { get; set; } = "Desktop";
    public bool InternetReachable { get; set; } = true;
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The host's way to open an address; given the address as one argument.</summary>
    public Action<string>? Opener { get; set; }
    /// <summary>The host's clipboard writer.</summary>
    public Action<string>? Clipboard { get; set; }

    public List<string> OpenedLinks { get; } = new();

    /// <summary>Whether the look may capture the pointer for aiming (a machine with a mouse); the host may turn it off.</summary>
    public bool MouseAimAllowed { get; set; } = true;

    /// <summary>The window mode the game asks for; the host switches the window to match at the end of the frame.</summary>
    public bool WantFullscreen { get; set; }

    /// <summary>Set by the game's quit buttons; the host closes the window at the end of the frame.</summary>
    public bool QuitRequested => _quit;
    // Set from a signal handler's thread as well.
    private volatile bool _quit;
    public void RequestQuit() => _quit = true;
    public List<string> Shared { get; } = new();

    /// <summary>Opens a web address. Only http and https addresses are ever handed on.</summary>
    public bool OpenUrl(string? url)
    {
        var normal = NormalWebAddress(url);
        if (normal == null)
        {
            _log.Warning($"Refused to open '{url}': only plain http and https addresses are opened");
            return false;
        }
        // The opener gets the parsed address as the parser wrote it back, never the text as it came.
        url = normal;
        OpenedLinks.Add(url);
        _log.Info($"Opening {url}");
        try { Opener?.Invoke(url!); }
        catch (Exception e) { _log.Warning($"Could not open {url}: {e.Message}"); return false; }
        return true;
    }

    public static bool IsWebAddress(string? url) => NormalWebAddress(url) != null;

    /// <summary>
    /// The normalised form of an absolute http(s) address with a host, or null. Text that a
    /// shell or a launcher script could read as more than an address (spaces, quotes, '$',
    /// backticks, ';', '|', '<', '>', backslash, control characters) is refused outright rather than escaped.
    /// </summary>
    public static string? NormalWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return null;
        foreach (char c in url)
            if (c <= ' ' || c == 0x7F || c > 0x7E || c is '"' or '\'' or '`' or '$' or ';' or '|' or '<' or '>' or '\\' or '{' or '}' or '^')
                return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return null;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(u.Host) || u.UserInfo.Length > 0) return null;
        return u.AbsoluteUri;
    }

    /// <summary>Shares text: on the desktop it goes to the clipboard.</summary>
    public bool Share(string text)
    {
        Shared.Add(text);
        try { Clipboard?.Invoke(text); }
        catch (Exception e) { _log.Warning($"Could not copy to the clipboard: {e.Message}"); return false; }
        return true;
    }
}
