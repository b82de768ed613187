namespace Scopefall.Engine;

/// <summary>
/// The desktop's services as the game needs them: opening links, the clipboard (our share
/// sheet), the date and reachability. The host plugs in the real ones; by default links and
/// shares are only recorded, so headless runs and tests never leave the process.
/// </summary>
public sealed class PlatformServices
{
    private readonly EngineLog _log;

    public PlatformServices(EngineLog log) => _log = log;

    public string AppIdentifier { get; set; } = "games.scopefall.desktop";
    public string PlatformName { get; set; } = "Desktop";
    public bool InternetReachable { get; set; } = true;
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The host's way to open an address; given the address as one argument.</summary>
    public Action<string>? Opener { get; set; }
    /// <summary>The host's clipboard writer.</summary>
    public Action<string>? Clipboard { get; set; }

    public List<string> OpenedLinks { get; } = new();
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
