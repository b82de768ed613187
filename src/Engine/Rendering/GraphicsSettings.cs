namespace Scopefall.Engine;

public enum RenderQuality { Auto, Low, High }

/// <summary>
/// The player's graphics choices, kept in the preferences: render quality, a frame-rate cap and
/// vsync. A stored value that is not one of the choices (an edited or older file) reads as the
/// default and is written back, so the file heals itself.
/// </summary>
public sealed record GraphicsSettings
{
    public const string QualityKey = "graphics_quality";
    public const string FpsCapKey = "graphics_fps_cap";
    public const string VsyncKey = "graphics_vsync";

    /// <summary>The caps offered; 0 is unlimited.</summary>
    public static readonly int[] FpsCaps = { 30, 60, 120, 0 };

    public RenderQuality Quality { get; init; } = RenderQuality.Auto;
    public int FpsCap { get; init; } = 60;
    public bool Vsync { get; init; } = true;

    public static string QualityName(RenderQuality q) => q switch
    {
        RenderQuality.Low => "low",
        RenderQuality.High => "high",
        _ => "auto",
    };

    public static RenderQuality? ParseQuality(string s) => s switch
    {
        "auto" => RenderQuality.Auto,
        "low" => RenderQuality.Low,
        "high" => RenderQuality.High,
        _ => null,
    };

    public static string FpsCapName(int cap) => cap == 0 ? "UNLIMITED" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static GraphicsSettings Load(PreferenceStore prefs, EngineLog? log = null)
    {
        var d = new GraphicsSettings();
        var s = d;
        if (prefs.HasKey(QualityKey))
        {
            var stored = prefs.GetString(QualityKey, "?");
            if (ParseQuality(stored) is RenderQuality q) s = s with { Quality = q };
            else Heal(prefs, log, QualityKey, stored, () => prefs.SetString(QualityKey, QualityName(d.Quality)));
        }
        if (prefs.HasKey(FpsCapKey))
        {
            int cap = prefs.GetInt(FpsCapKey, -1);
            if (Array.IndexOf(FpsCaps, cap) >= 0) s = s with { FpsCap = cap };
            else Heal(prefs, log, FpsCapKey, cap.ToString(System.Globalization.CultureInfo.InvariantCulture), () => prefs.SetInt(FpsCapKey, d.FpsCap));
        }
        if (prefs.HasKey(VsyncKey))
        {
            int v = prefs.GetInt(VsyncKey, -1);
            if (v is 0 or 1) s = s with { Vsync = v == 1 };
            else Heal(prefs, log, VsyncKey, v.ToString(System.Globalization.CultureInfo.InvariantCulture), () => prefs.SetInt(VsyncKey, d.Vsync ? 1 : 0));
        }
        return s;
    }

    private static void Heal(PreferenceStore prefs, EngineLog? log, string key, string stored, Action writeDefault)
    {
        log?.Warning($"The setting \"{key}\" held '{stored}', which is not one of its choices; it is back to its default.");
        writeDefault();
    }

    public void Save(PreferenceStore prefs)
    {
        prefs.SetString(QualityKey, QualityName(Quality));
        prefs.SetInt(FpsCapKey, FpsCap);
        prefs.SetInt(VsyncKey, Vsync ? 1 : 0);
    }

    /// <summary>Whether this machine should multisample: auto leaves it to the renderer, since a software renderer pays for every sample in fill time.</summary>
    public bool WantsMultisampling(bool softwareRenderer) => Quality switch
    {
        RenderQuality.High => true,
        RenderQuality.Low => false,
        _ => !softwareRenderer,
    };

    /// <summary>Whether the far scenery should be drawn coarser.</summary>
    public bool ReducedFarDetail => Quality == RenderQuality.Low;

    /// <summary>Names a GL renderer string as software (llvmpipe, softpipe, swrast, Microsoft's GDI renderer, SwiftShader).</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrEmpty(glRenderer)) return false;
        string r = glRenderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software")
            || r.Contains("gdi generic") || r.Contains("swiftshader");
    }
}
