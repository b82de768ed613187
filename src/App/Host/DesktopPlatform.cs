using System.Diagnostics;
using Raylib_cs;
using Scopefall.Engine;

namespace Scopefall.App.Host;

/// <summary>The desktop's real services: the browser for links, the clipboard for sharing.</summary>
internal static class DesktopPlatform
{
    public static void Install(World world, bool windowed)
    {
        world.Platform.Opener = url =>
        {
            // The address goes to the opener as a single argument, never through a shell.
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        };
        if (windowed) world.Platform.Clipboard = text => Raylib.SetClipboardText(text);
    }
}
