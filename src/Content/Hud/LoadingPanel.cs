using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Hud;

/// <summary>What <see cref="LoadingPanel.Build"/> made.</summary>
public sealed record LoadingParts(
    SceneObject Canvas,
    SceneObject Panel,
    loading_text Loader,
    UiText Dots,
    UiText Percentage,
    UiImage Bar,
    UiImage BarGlow);

/// <summary>
/// The loading screen every scene change goes through: its own canvas above everything, with
/// a hidden full-screen panel that the senders show just before they ask it to load.
/// </summary>
public static class LoadingPanel
{
    public const int SortOrder = 100;

    /// <param name="hide">Objects the panel hides while it shows (for example the HUD's canvas).</param>
    public static LoadingParts Build(World world, params SceneObject?[] hide)
    {
        var canvas = UiKit.Canvas(world, "loading_canvas", SortOrder);
        var panel = UiKit.Stretch(canvas, "loading_panel");
        UiKit.Image(panel, HudTheme.Night);
        // A warm horizon band, so the screen feels like the desert it leads to.
        var band = UiKit.Element(panel, "horizon", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(4000, 260));
        UiKit.Image(band, Color.Hex("3a2a1440"), raycast: false);
        var band2 = UiKit.Element(panel, "horizon_core", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(4000, 90));
        UiKit.Image(band2, Color.Hex("8a5a1226"), raycast: false);

        UiKit.Text(panel, "title", "SCOPEFALL", 92, new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(1000, 120), bold: true);
        UiKit.Text(panel, "tip", "Aim for the head: head shots pay extra coins.", 26, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1000, 40), color: Theme.InkDim);

        // "LOADING" stays put while the dots after it change length.
        var label = UiKit.Text(panel, "label", "LOADING", 40, new Vector2(0.5f, 0f), new Vector2(40, 200), new Vector2(300, 56), TextAlign.MiddleRight, Theme.Accent, bold: true);
        label.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);
        var dots = UiKit.Text(panel, "loading_string", " ...", 40, new Vector2(0.5f, 0f), new Vector2(40, 200), new Vector2(120, 56), TextAlign.MiddleLeft, Theme.Accent, bold: true);
        dots.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);

        var track = UiKit.Element(panel, "bar_track", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(780, 40));
        UiKit.Image(UiKit.Stretch(track, "edge", -3f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(track, "back"), Theme.BarBack, ImageShape.Rounded, raycast: false);
        var glow = UiKit.Stretch(track, "loading_bar_bg", 2f).Add(new UiImage
        {
            Color = Theme.AccentDark, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, Shape = ImageShape.Rounded, RaycastTarget = false,
        });
        var bar = UiKit.Stretch(track, "loading_bar", 7f).Add(new UiImage
        {
            Color = Theme.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, Shape = ImageShape.Rounded, RaycastTarget = false,
        });
        var percent = UiKit.Text(panel, "percentage_loaded", "0%", 34, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(300, 48), bold: true);

        // Hidden before the loader is added, so building it at run time hides nothing yet.
        panel.SetActive(false);
        var loader = panel.Add(new loading_text
        {
            loading_string = dots,
            percentage_loaded = percent,
            loading_bar = bar,
            loading_bar_bg = glow,
            objs = hide,
        });
        return new LoadingParts(canvas, panel, loader, dots, percent, bar, glow);
    }
}
