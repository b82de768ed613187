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
        VideoNetwork = new VideoAdNetworkClient(log);
    }

    public VideoAdNetworkClient VideoNetwork { get; }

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
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;
    public List<string> Shared { get; } = new();

    /// <summary>Opens a web address. Only http and https addresses are ever handed on.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            _log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        OpenedLinks.Add(url!);
        _log.Info($"Opening {url}");
        try { Opener?.Invoke(url!); }
        catch (Exception e) { _log.Warning($"Could not open {url}: {e.Message}"); return false; }
        return true;
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    /// <summary>Shares text: on the desktop it goes to the clipboard.</summary>
    public bool Share(string text)
    {
        Shared.Add(text);
        try { Clipboard?.Invoke(text); }
        catch (Exception e) { _log.Warning($"Could not copy to the clipboard: {e.Message}"); return false; }
        return true;
    }
}

/// <summary>
/// The second video-ad network's client as the game sees it. No network is reachable from
/// here, so this stand-in keeps the metadata it is given (consent among it) and reports it.
/// </summary>
public sealed class VideoAdNetworkClient
{
    private readonly EngineLog _log;
    private readonly Dictionary<string, string> _meta = new(StringComparer.Ordinal);

    public VideoAdNetworkClient(EngineLog log) => _log = log;

    public IReadOnlyDictionary<string, string> MetaData => _meta;

    /// <summary>Stores one metadata value under "category.key".</summary>
    public void SetMetaData(string category, string key, string value)
    {
        _meta[category + "." + key] = value;
        _log.Info($"Video network metadata {category}.{key} = {value}");
    }

    public string? GetMetaData(string category, string key) => _meta.TryGetValue(category + "." + key, out var v) ? v : null;
}
