/*
 * Checks how graphics settings are loaded from and saved to a preference store, and how quality
 * and renderer name decide on multisampling. The storage tests each use a fresh in-memory store,
 * so nothing carries over between them. Settings are compared whole, which relies on two separate
 * instances with equal values being equal.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public sealed class GraphicsSettingsTests
{
    [Fact]
    public void A_first_run_gets_auto_quality_a_60_cap_and_vsync()
    {
        var s = GraphicsSettings.Load(PreferenceStore.InMemory());
        Assert.Equal(new GraphicsSettings { Quality = RenderQuality.Auto, FpsCap = 60, Vsync = true }, s);
    }

    [Fact]
    public void Saved_choices_read_back()
    {
        var prefs = PreferenceStore.InMemory();
        // Each value differs from its default, so a setting that was not saved would show up as a
        // mismatch. A cap of 0 is a real choice and must not be read as missing.
        new GraphicsSettings { Quality = RenderQuality.High, FpsCap = 0, Vsync = false }.Save(prefs);
        Assert.Equal(new GraphicsSettings { Quality = RenderQuality.High, FpsCap = 0, Vsync = false }, GraphicsSettings.Load(prefs));
    }

    /// <summary>
    /// Rows cover wrong values and wrong stored types: 45 is a number but not a cap on offer, while
    /// "60" names a valid cap but is stored as text.
    /// </summary>
    [Theory]
    [InlineData(GraphicsSettings.QualityKey, "ultra")]
    [InlineData(GraphicsSettings.QualityKey, 2)]
    [InlineData(GraphicsSettings.FpsCapKey, 45)]
    [InlineData(GraphicsSettings.FpsCapKey, "60")]
    [InlineData(GraphicsSettings.VsyncKey, 7)]
    public void A_stored_value_that_is_not_a_choice_reads_as_the_default_and_is_written_back(string key, object stored)
    {
        var prefs = PreferenceStore.InMemory();
        var log = new EngineLog();
        // Rows may hold only a string or an int: anything else fails in the unboxing cast below.
        if (stored is string s) prefs.SetString(key, s);
        else prefs.SetInt(key, (int)stored);

        Assert.Equal(new GraphicsSettings(), GraphicsSettings.Load(prefs, log));

        // The warning must name the key, so that a reader of the log can tell which setting was
        // reset.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(key));
        // Healed: the next load finds a valid value and says nothing.
        var again = new EngineLog();
        Assert.Equal(new GraphicsSettings(), GraphicsSettings.Load(prefs, again));
        Assert.DoesNotContain(again.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Only Auto looks at the renderer, turning multisampling off for software. High keeps it on
    /// even there, and Low keeps it off even on hardware.
    /// </summary>
    [Theory]
    [InlineData(RenderQuality.Auto, true, false)]
    [InlineData(RenderQuality.Auto, false, true)]
    [InlineData(RenderQuality.High, true, true)]
    [InlineData(RenderQuality.Low, false, false)]
    public void Multisampling_follows_the_quality_and_the_renderer(RenderQuality q, bool software, bool msaa)
    {
        Assert.Equal(msaa, new GraphicsSettings { Quality = q }.WantsMultisampling(software));
    }

    /// <summary>
    /// The Radeon row mentions LLVM yet is hardware, so matching on "LLVM" alone would be wrong. An
    /// empty name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_by_their_name(string renderer, bool software)
    {
        Assert.Equal(software, GraphicsSettings.IsSoftwareRenderer(renderer));
    }
}
