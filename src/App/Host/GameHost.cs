using System.Diagnostics;
using Raylib_cs;
using Scopefall.App.Render;
using Scopefall.Content;
using Scopefall.Engine;

namespace Scopefall.App.Host;

/// <summary>Runs the game: builds the world, then steps it in a window or headless.</summary>
internal sealed class GameHost : IDisposable
{
    public const string Title = "Scopefall";
    private readonly AppOptions _options;
    private readonly PreferenceStore _prefs;
    private readonly StreamWriter? _logFile;
    private readonly World _world;

    public GameHost(AppOptions options, PreferenceStore prefs, string dataDir, TextWriter console)
    {
        _options = options;
        _prefs = prefs;
        try
        {
            _logFile = new StreamWriter(Path.Combine(dataDir, "scopefall.log"), append: false) { AutoFlush = true };
        }
        catch (IOException) { _logFile = null; }
        catch (UnauthorizedAccessException) { _logFile = null; }

        var log = new EngineLog();
        log.Sink = line =>
        {
            string text = $"[{line.Level}] {line.Text}";
            _logFile?.WriteLine(text);
            if (line.Level != LogLevel.Info) console.WriteLine(text);
        };
        _world = new World(new WorldOptions { Seed = options.Seed, DevelopmentBuild = options.Dev, Prefs = prefs, Log = log });
        _world.Ui = new Engine.UI.UiSystem();
        AdSetup.Configure(_world, options.PromoServer, dataDir, options.Dev);
        GameContent.Register(_world);
        GameContent.StartLevel = options.Level;
        if (options.Level is int level) Scopefall.Game.GameManager.level_no = level;
    }

    public World World => _world;

    private string FirstScene()
    {
        if (_options.Scene != null) return _options.Scene;
        if (_options.Level != null) return "assult_scene";
        return GameContent.FirstScene;
    }

    /// <summary>Headless: no window, no sound, 1/60 s per frame as fast as it goes.</summary>
    public int RunHeadless()
    {
        DesktopPlatform.Install(_world, windowed: false);
        if (!StartFirstScene()) return 1;
        if (_options.Screenshot != null) _world.Log.Warning("--screenshot needs a window; no picture is written in a headless run");
        int frames = _options.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !QuitRequested; i++) _world.Step(1f / 60f);
        return 0;
    }

    private bool QuitRequested => _world.Platform.QuitRequested;

    private bool StartFirstScene()
    {
        var name = FirstScene();
        if (!_world.Scenes.Exists(name))
        {
            Console.Error.WriteLine($"There is no scene named '{name}'. Scenes: {string.Join(", ", _world.Scenes.Names)}");
            return false;
        }
        _world.Scenes.LoadNow(name);
        return true;
    }

    public int RunWindowed()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened: " + DisplayCheck.NoDisplayMessage);
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        DesktopPlatform.Install(_world, windowed: true);

        var renderer = new Renderer3D();
        var ui = new UiRenderer(GameContent.AssetsFolder);
        renderer.Init();
        ui.Init(GameContent.AssetsFolder, _world.Log);
        var audio = new AudioHost();
        audio.Init(_world);

        if (!StartFirstScene())
        {
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        int frames = _options.Frames ?? int.MaxValue;
        var fpsClock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames; frame++)
        {
            if (Raylib.WindowShouldClose() || QuitRequested) break;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _world.Screen.Width = w;
            _world.Screen.Height = h;
            RaylibInput.Feed(_world, h);
            float dt = Raylib.GetFrameTime();
            // The first frames can report the time spent opening the window.
            if (frame < 2) dt = 1f / 60f;
            _world.Step(dt);
            audio.Update();

            Raylib.BeginDrawing();
            renderer.Draw(_world, w, h);
            ui.Draw(_world, _world.Ui!, w, h);
            if (_options.Dev) Raylib.DrawText($"{Raylib.GetFPS()} fps  {renderer.DrawCalls} draws  {renderer.Triangles} tris", 8, h - 22, 16, Raylib_cs.Color.RayWhite);
            bool last = frame == frames - 1;
            if (last && _options.Screenshot != null) SaveScreenshot(_options.Screenshot);
            Raylib.EndDrawing();
        }
        if (_options.Frames == null && _options.Screenshot != null)
        {
            // Closed by the player: the last drawn frame is still in the back buffer.
            SaveScreenshot(_options.Screenshot);
        }
        audio.Shutdown();
        // GPU resources go before the context does.
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Draw calls are batched; flush them so the picture has the interface too.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"Could not write the screenshot to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Could not write the screenshot to {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        // Events still on their way get a moment; the rest stay queued on disk for the next run.
        _world.Platform.Analytics.WaitIdle(TimeSpan.FromSeconds(2));
        _prefs.Dispose();
        _logFile?.Dispose();
    }
}
