using System.Diagnostics;
using Raylib_cs;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.App.Host;

/// <summary>
/// What the window does for the game between frames: captures or frees the pointer as the
/// game asks, switches fullscreen (from the settings or F11, which is stored like the
/// setting), and paces the frames itself so it can poll the mouse while it waits.
/// </summary>
internal sealed class WindowModes
{
    private readonly World _world;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _captured;
    private double _nextFrame;
    private int _windowedWidth = 1280, _windowedHeight = 720;

    public WindowModes(World world)
    {
        _world = world;
        world.Platform.WantFullscreen = look_settings.Fullscreen(world.Prefs);
    }

    /// <summary>Frames per second the pacer holds; 0 runs free.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>After the world's step: F11, then the window mode and the pointer as the game wants them.</summary>
    public void AfterStep()
    {
        var p = _world.Platform;
        if (_world.Input.GetKeyDown(Key.F11))
        {
            p.WantFullscreen = !p.WantFullscreen;
            _world.Prefs.SetInt(look_settings.FullscreenKey, p.WantFullscreen ? 1 : 0);
        }
        if (p.WantFullscreen != Raylib.IsWindowFullscreen()) SwitchFullscreen(p.WantFullscreen);

        bool want = _world.Input.WantCursorCaptured && Raylib.IsWindowFocused();
        if (want != _captured)
        {
            if (want) Raylib.DisableCursor();
            else
            {
                Raylib.EnableCursor();
                // Freed in the middle of the window, where the panel's buttons are.
                Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
            }
            _captured = want;
        }
        _world.Input.Feed.PointerCaptured = _captured;
    }

    private void SwitchFullscreen(bool on)
    {
        if (on)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    /// <summary>
    /// Waits for the next frame's time, polling the window's events every millisecond and
    /// reading what each poll gathered, so no press, key, wheel notch or close request is lost
    /// between frames.
    /// </summary>
    public void WaitForNextFrame()
    {
        // The end of drawing polled the events: read them (and a close request) before polling again.
        AfterPoll();
        double now = _clock.Elapsed.TotalSeconds;
        if (TargetFps <= 0)
        {
            _nextFrame = now;
            return;
        }
        double period = 1.0 / TargetFps;
        _nextFrame += period;
        // Far behind (a slow frame, the window dragged): start counting again from now.
        if (_nextFrame < now - period) _nextFrame = now;
        while ((now = _clock.Elapsed.TotalSeconds) < _nextFrame)
        {
            Thread.Sleep(_nextFrame - now > 0.002 ? 1 : 0);
            Raylib.PollInputEvents();
            AfterPoll();
        }
    }

    /// <summary>
    /// True once the window's close button (or the window manager) asked to close. Each poll
    /// of the events sets raylib's flag afresh, so a request seen by an extra poll must be kept
    /// here or the next poll forgets it.
    /// </summary>
    public bool CloseRequested { get; private set; }

    private void AfterPoll()
    {
        RaylibInput.Polled();
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        RaylibInput.Sample(_world);
    }
}
