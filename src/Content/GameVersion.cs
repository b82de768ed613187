using System.Reflection;

namespace Scopefall.Content;

/// <summary>
/// The game's version: "dev" for a build from a checkout, the release tag or `git describe` for a
/// release (tools/release sets it). Shown in the main menu's corner and by --version.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "dev";
}
