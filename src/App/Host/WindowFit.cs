using Raylib_cs;

namespace Scopefall.App.Host;

/// <summary>
/// The window's first size: the game's own 1280x720 where the screen has room for it, else the
/// largest window of the screen's own shape that leaves room for the title bar and a panel, so
/// every button and the banner at the bottom edge are on the screen.
/// </summary>
internal static class WindowFit
{
    public const int PreferredWidth = 1280, PreferredHeight = 720;
    /// <summary>Of the screen's width and height, what a window may take (the rest is the title bar, a panel, an edge).</summary>
    public const float UsableWidth = 0.96f, UsableHeight = 0.9f;
    /// <summary>The smallest window the game lays out for, unless the screen itself is smaller.</summary>
    public const int MinWidth = 640, MinHeight = 480;

    /// <summary>The window size for a screen of this size; the preferred size when the screen is unknown (0).</summary>
    public static (int Width, int Height) For(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (PreferredWidth, PreferredHeight);
        int maxW = (int)(screenWidth * UsableWidth), maxH = (int)(screenHeight * UsableHeight);
        if (PreferredWidth <= maxW && PreferredHeight <= maxH) return (PreferredWidth, PreferredHeight);
        // The screen's own shape, as large as the room allows.
        float aspect = screenWidth / (float)screenHeight;
        int w = maxW, h = (int)(maxW / aspect);
        if (h > maxH) { h = maxH; w = (int)(maxH * aspect); }
        w = Math.Min(Math.Max(w, MinWidth), screenWidth);
        h = Math.Min(Math.Max(h, MinHeight), screenHeight);
        return (w, h);
    }

    /// <summary>Resizes and centres the just-opened window when the screen it opened on is too small for it.</summary>
    public static void Apply()
    {
        int m = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(m), sh = Raylib.GetMonitorHeight(m);
        var (w, h) = For(sw, sh);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)origin.X + (sw - w) / 2, (int)origin.Y + (sh - h) / 2);
    }
}
