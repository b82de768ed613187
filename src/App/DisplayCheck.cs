using System.Runtime.InteropServices;

namespace Scopefall.App;

/// <summary>
/// Finds out whether a window can be opened at all. The graphics library takes the whole
/// process down when there is no display, so we ask the X server ourselves first.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "Scopefall needs a display to open its window. Run it from a desktop session, under a virtual display " +
        "(xvfb-run -a dotnet run --project src/App), or without a window (--headless).";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise the reason.</summary>
    public static (bool Ok, string? Reason) Probe(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return (true, null);
        string? display = env("DISPLAY");
        string? wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // raylib's desktop build speaks X11; a Wayland session still offers it through XWayland on DISPLAY.
            return (false, string.IsNullOrEmpty(wayland) ? "no DISPLAY is set" : "no X display (DISPLAY) is set in this Wayland session");
        }
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return (false, $"the X display {display} cannot be reached");
            XCloseDisplay(d);
            return (true, null);
        }
        catch (DllNotFoundException)
        {
            return (false, "the X11 client library (libX11.so.6) is not installed");
        }
        catch (EntryPointNotFoundException)
        {
            return (false, "the X11 client library is unusable");
        }
    }
}
