using System.Diagnostics;
using Raylib_cs;
using Scopefall.App.Render;
using Scopefall.Content;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.App.Host;

/// <summary>Runs the game: builds the world, then steps it in a window or headless.</summary>
internal sealed class GameHost : IDisposable
{
    public const string Title = "Scopefall";
    private readonly AppOptions _options;
    private readonly PreferenceStore _prefs;
    private readonly LogFile? _logFile;
    private readonly World _world;
    private readonly TextWriter _console;
    private bool _screenshotFailed;
    private readonly List<IDisposable> _signals = new();

    public GameHost(AppOptions options, PreferenceStore prefs, string dataDir, TextWriter console)
    {
        _options = options;
        _prefs = prefs;
        _console = console;
        var copy = new ConsoleCopy(console);
        _logFile = LogFile.Open(Path.Combine(dataDir, "scopefall.log"), console);

        // The rules' tracing lines reach the log file only in the development build.
        var log = new EngineLog { DebugEnabled = options.Dev };
        log.Sink = line =>
        {
            string text = $"[{line.Level}] {line.Text}";
            _logFile?.WriteLine(text);
            if (line.Level != LogLevel.Info) copy.WriteLine(text);
        };
        _world = new World(new WorldOptions { Seed = options.Seed, DevelopmentBuild = options.Dev, Prefs = prefs, Log = log });
        _world.Ui = new Engine.UI.UiSystem();
        // Asked to stop (a log-out, kill, Ctrl+C): the frame ends and the run closes as if the
        // player had quit, so the save and the queue are written before the process goes.
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGHUP })
        {
            try
            {
                _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    _world.Platform.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        AdSetup.Configure(_world, options.PromoServer, dataDir, options.Dev);
        GameContent.Register(_world);
        // The measuring mode plays a level; the first unless told which.
        int? startLevel = options.Level ?? (options.Bench != null && options.Scene == null ? 1 : null);
        GameContent.StartLevel = startLevel;
        if (startLevel is int level)
        {
            GameManager.level_no = level;
            // Straight into a level: the preloading screen's first-run values are still needed.
            Scopefall.Game.preloadingscene.first_run_pass(_world);
        }
    }

    public World World => _world;

    /// <summary>
    /// A named scene wins over a level. With both given, the named scene loads, though the
    /// constructor has still set the level number.
    /// </summary>
    private string FirstScene()
    {
        if (_options.Scene != null) return _options.Scene;
        if (_options.Level != null || _options.Bench != null) return "assult_scene";
        return GameContent.FirstScene;
    }

    /// <summary>Headless: no window, no sound, 1/60 s per frame as fast as it goes.</summary>
    public int RunHeadless()
    {
        // No sound back end is created on this path, so the audio system is told that silence is
        // intended.
        DesktopPlatform.Install(_world, windowed: false);
        AudioSystem.Of(_world).SilentByDesign = true;
        if (!StartFirstScene()) return 1;
        if (_options.Screenshot != null) _world.Log.Warning("--screenshot needs a window; no picture is written in a headless run");
        int frames = _options.Frames ?? int.MaxValue;
        // The step is constant, so game time depends only on the frame count: 600 frames are 10
        // seconds of play however quickly they run. Without a frame count the loop effectively
        // runs until the game asks to quit.
        for (int i = 0; i < frames && !QuitRequested; i++) _world.Step(1f / 60f);
        return 0;
    }

    private bool QuitRequested => _world.Platform.QuitRequested;

    private bool StartFirstScene()
    {
        var name = FirstScene();
        if (!_world.Scenes.Exists(name))
        {
            _console.WriteLine($"There is no scene named '{name}'. Scenes: {string.Join(", ", _world.Scenes.Names)}");
            return false;
        }
        _world.Scenes.LoadNow(name);
        return true;
    }

    public int RunWindowed()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var graphics = GraphicsSettings.Load(_prefs, _world.Log);
        var bench = _options.Bench != null ? new BenchMode(_options.Bench, _options.Frames ?? BenchMode.DefaultFrames) : null;
        if (!GraphicsWindow.Open(1280, 720, Title, graphics, uncapped: bench != null, _world.Log))
        {
            _console.WriteLine("The game window could not be opened: " + DisplayCheck.NoDisplayMessage);
            return 2;
        }
        // Opened at the game's own size; brought inside a smaller screen at once.
        if (bench == null) WindowFit.Apply();
        Raylib.SetExitKey(KeyboardKey.Null);
        // Presses are counted as they arrive, so a click shorter than a poll is not lost.
        if (!MouseButtonHook.Install()) _world.Log.Info("Mouse presses are sampled between polls (the press counter could not be installed)");
        // The window modes pace the frames at the graphics settings' cap, polling the mouse while they wait.
        Raylib.SetTargetFPS(0);
        _world.Screen.QualityInUse = graphics.Quality;
        DesktopPlatform.Install(_world, windowed: true);
        var modes = new WindowModes(_world) { TargetFps = bench != null ? 0 : graphics.FpsCap };

        var renderer = new Renderer3D { ReducedFarDetail = graphics.ReducedFarDetail };
        var ui = new UiRenderer(GameContent.AssetsFolder);
        renderer.Init();
        ui.Init(GameContent.AssetsFolder, _world.Log);
        var audio = new AudioHost();
        audio.Init(_world, _options.RecordAudio);

        if (!StartFirstScene())
        {
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        int frames = bench != null ? int.MaxValue : _options.Frames ?? int.MaxValue;
        int prefsWrites = _prefs.WriteCount;
        var stats = new DevStatsLine();
        long frameStart = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < frames; frame++)
        {
            if (Raylib.WindowShouldClose() || modes.CloseRequested || QuitRequested || bench is { Done: true }) break;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _world.Screen.Width = w;
            _world.Screen.Height = h;
            RaylibInput.Feed(_world, h);
            bench?.Drive(_world);
            float dt = Raylib.GetFrameTime();
            // The first frames can report the time spent opening the window; a fixed step makes
            // a seeded run independent of how fast this machine draws.
            if (frame < 2 || _options.FixedStep) dt = 1f / 60f;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _world.Step(dt);
            modes.AfterStep();
            audio.Update(dt);
            long t1 = Stopwatch.GetTimestamp();
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();

            // The frame that writes the draw list is not a frame of play; it is left out.
            bool dumping = renderer.DumpPending;
            Raylib.BeginDrawing();
            renderer.Draw(_world, w, h);
            long t2 = Stopwatch.GetTimestamp();
            ui.Draw(_world, _world.Ui!, w, h);
            if (_options.Dev) stats.Draw(renderer.DrawCalls, renderer.Triangles, h);
            long t3 = Stopwatch.GetTimestamp();
            long bytes2 = GC.GetAllocatedBytesForCurrentThread();
            bool last = bench?.RecordingLastFrame ?? frame == frames - 1;
            if (last && _options.Screenshot != null) SaveScreenshot(_options.Screenshot);
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            if (bench != null && !dumping)
            {
                bench.FirstFrameShown();
                bench.Record(new BenchMode.Frame
                {
                    TotalMs = Stopwatch.GetElapsedTime(frameStart, t4).TotalMilliseconds,
                    UpdateMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
                    DrawMs = Stopwatch.GetElapsedTime(t1, t3).TotalMilliseconds,
                    UiMs = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds,
                    SwapMs = Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds,
                    UpdateBytes = bytes1 - bytes0,
                    DrawBytes = bytes2 - bytes1,
                    DrawCalls = renderer.DrawCalls,
                    Triangles = renderer.Triangles,
                });
                if (bench.Recording && _options.BenchDump != null && !_dumped)
                {
                    _dumped = true;
                    renderer.DumpNextFrame(_options.BenchDump);
                }
            }
            frameStart = t4;
            if (_prefs.WriteCount != prefsWrites && bench == null)
            {
                // The player may have changed the cap or vsync in the graphics panel.
                prefsWrites = _prefs.WriteCount;
                var now = GraphicsSettings.Load(_prefs);
                if (now != graphics) GraphicsWindow.Apply(now);
                modes.TargetFps = now.FpsCap;
                graphics = now;
            }
            modes.WaitForNextFrame();
        }
        if (bench != null)
        {
            string what = $"level {GameManager.level_no}, {GraphicsWindow.Renderer}, multisampling {(GraphicsWindow.Multisampled ? "4x" : "off")}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {bench.Recorded} frames";
            Console.Out.WriteLine(bench.Write(what));
        }
        if (_options.Frames == null && bench == null && _options.Screenshot != null)
        {
            // Closed by the player: the last drawn frame is still in the back buffer.
            SaveScreenshot(_options.Screenshot);
        }
        audio.Shutdown();
        // GPU resources go before the context does.
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        // A picture that was asked for and not written is a failure, whatever else went well.
        return _screenshotFailed ? 1 : 0;
    }

    private bool _dumped;

    private unsafe void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Draw calls are batched; flush them so the picture has the interface too.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            byte[]? png = null;
            int size = 0;
            sbyte* kind = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(img, kind, &size);
            Raylib.UnloadImage(img);
            if (data != null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
            if (png == null || size <= 0) throw new IOException("the picture could not be encoded");
            // Written like every other file of ours: a fresh file renamed into place, never through a link.
            SafeFile.Replace(full, png);
            _screenshotFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _screenshotFailed = true;
            _console.WriteLine($"Could not write the screenshot to {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        // Events still on their way get a moment; the rest stay queued on disk for the next run.
        _world.Platform.Analytics.WaitIdle(TimeSpan.FromSeconds(2));
        _prefs.Dispose();
        _logFile?.Dispose();
        foreach (var s in _signals) s.Dispose();
    }
}
