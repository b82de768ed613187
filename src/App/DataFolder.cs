namespace Scopefall.App;

/// <summary>Where progress, settings and the log live when the player names no folder.</summary>
public static class DataFolder
{
    /// <summary>
    /// The folder for this run, always an absolute path: $XDG_DATA_HOME/scopefall, else
    /// ~/.local/share/scopefall. A home folder that is missing is an error for the player, never a
    /// path under whatever the current directory happens to be.
    /// </summary>
    public static (string? Folder, string? Error) Resolve(string? chosen, Func<string, string?> env)
    {
        if (chosen != null) return (Path.GetFullPath(chosen), null);
        var xdg = env("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return (Path.Combine(xdg, "scopefall"), null);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            return (null, "Scopefall has nowhere to keep progress: HOME is not set. Set HOME or XDG_DATA_HOME, or pass --data-dir DIR.");
        if (!Path.IsPathRooted(home) || !Directory.Exists(home))
            return (null, $"Scopefall has nowhere to keep progress: the home folder '{home}' does not exist. Set HOME or XDG_DATA_HOME to an existing folder, or pass --data-dir DIR.");
        return (Path.Combine(home, ".local", "share", "scopefall"), null);
    }
}
