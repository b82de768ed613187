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
        // The scene being left shows, darkened, behind a framed card, as on the first loading screen.
        UiKit.Image(panel, Color.Hex("05080ad8"));
        var card = UiKit.Panel(panel, "card", new Vector2(900, 470));
        var strip = UiKit.Element(card, "strip", new Vector2(0.5f, 1f), new Vector2(0, -146), new Vector2(820, 3));
        UiKit.Image(strip, Theme.PanelEdge, raycast: false);

        UiKit.Text(card, "title", "SCOPEFALL", 84, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(840, 100), bold: true);
        UiKit.Text(card, "tip", "Aim for the head: head shots pay extra coins.", 26, new Vector2(0.5f, 1f), new Vector2(0, -164), new Vector2(840, 40), color: Theme.InkDim);

        // "LOADING" stays put while the dots after it change length; the pair is centred at its
        // longest, so the word does not sit off to one side.
        float word = TextLayout.Measure("LOADING", 40, bold: true), dotsWide = TextLayout.Measure(" ...", 40, bold: true);
        float seam = (word - dotsWide) / 2f;
        var label = UiKit.Text(card, "label", "LOADING", 40, new Vector2(0.5f, 0f), new Vector2(seam, 172), new Vector2(300, 56), TextAlign.MiddleRight, Theme.Accent, bold: true);
        label.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);
        var dots = UiKit.Text(card, "loading_string", " ...", 40, new Vector2(0.5f, 0f), new Vector2(seam, 172), new Vector2(120, 56), TextAlign.MiddleLeft, Theme.Accent, bold: true);
        dots.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);

        var track = UiKit.Element(card, "bar_track", new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(760, 40));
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
        var percent = UiKit.Text(card, "percentage_loaded", "0%", 34, new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(300, 48), bold: true);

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
