using System.Runtime.InteropServices;
using Raylib_cs;
using Scopefall.Engine;

namespace Scopefall.App.Render;

/// <summary>
/// Opens the game window with the player's graphics settings and keeps the frame-rate cap and
/// vsync in step with them while the game runs. Multisampling is fixed when the window opens,
/// so a change of quality waits for the next start.
/// </summary>
internal static partial class GraphicsWindow
{
    public static string Renderer { get; private set; } = "";
    public static bool Software { get; private set; }
    public static bool Multisampled { get; private set; }

    /// <summary>Opens the window; false when none could be opened. Uncapped ignores the cap and vsync (the measuring mode).</summary>
    public static bool Open(int width, int height, string title, GraphicsSettings settings, bool uncapped, EngineLog log)
    {
        bool vsync = settings.Vsync && !uncapped;
        // Auto needs to know the renderer, which only a live context tells: open plain first
        // and re-open with multisampling only on hardware, where it is cheap.
        bool msaa = settings.Quality == RenderQuality.High;
        if (!Init(width, height, title, msaa, vsync)) return false;
        Renderer = ReadRenderer();
        Software = GraphicsSettings.IsSoftwareRenderer(Renderer);
        if (settings.WantsMultisampling(Software) && !msaa)
        {
            Raylib.CloseWindow();
            msaa = true;
            if (!Init(width, height, title, msaa, vsync)) return false;
        }
        Multisampled = msaa;
        log.Info($"Graphics: {Renderer}; quality {GraphicsSettings.QualityName(settings.Quality)}, multisampling {(msaa ? "4x" : "off")}, vsync {(vsync ? "on" : "off")}, cap {(uncapped ? "none" : GraphicsSettings.FpsCapName(settings.FpsCap))}");
        // The cap itself is held by the host's frame pacer, which polls the mouse while it waits.
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>Brings vsync up to date after the player changed it (the host's pacer takes the cap).</summary>
    public static void Apply(GraphicsSettings settings)
    {
        if (settings.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private static bool Init(int width, int height, string title, bool msaa, bool vsync)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    private const uint GlRendererName = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    private static string ReadRenderer()
    {
        try
        {
            return Marshal.PtrToStringAnsi(GlGetString(GlRendererName)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No desktop GL library to ask (another platform): assume hardware.
            return "";
        }
    }
}
