using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>The main menu's own widgets: volume sliders, the music and sound switches and the language buttons.</summary>
public static class MainMenuWidgets
{
    /// <summary>A horizontal slider from 0 to 1: a dark rounded track, an amber fill and a white knob with a gold rim.</summary>
    public static UiSlider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var track = UiKit.Element(parent, name, anchor, position, size);
        UiKit.Image(UiKit.Stretch(track, "edge", -2f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        // The track itself catches presses anywhere along it.
        UiKit.Image(UiKit.Stretch(track, "back"), Theme.BarBack, ImageShape.Rounded);
        var fill = UiKit.Stretch(track, "fill", 5f).Add(new UiImage
        {
            Color = Theme.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, Shape = ImageShape.Rounded, RaycastTarget = false,
        });
        var handle = parent.World.Create("handle", track);
        float knob = size.Y + 18;
        var handleRect = handle.Add(new UiRect { SizeDelta = new Vector2(knob, knob) });
        UiKit.Image(UiKit.Stretch(handle, "rim", -3f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
        UiKit.Image(UiKit.Stretch(handle, "knob"), Theme.Ink, ImageShape.Circle, raycast: false);
        return track.Add(new UiSlider { Fill = fill, Handle = handleRect, MinValue = 0f, MaxValue = 1f });
    }

    /// <summary>
    /// A round switch showing a music note or a speaker: the "on" picture in amber, the "off"
    /// picture greyed with a red cross. <see cref="sprite_switch"/> picks the picture from the store.
    /// </summary>
    public static (UiButton Button, sprite_switch Switch) Switch(SceneObject parent, string name, bool music, Vector2 anchor, Vector2 position, float size)
    {
        var o = UiKit.Element(parent, name, anchor, position, new Vector2(size, size));
        UiKit.Image(UiKit.Stretch(o, "rim", -3f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
        var body = UiKit.Image(UiKit.Stretch(o, "body"), Theme.Panel, ImageShape.Circle);
        var on = UiKit.Stretch(o, "on");
        DrawIcon(on, music, Theme.Accent, size);
        var off = UiKit.Stretch(o, "off");
        DrawIcon(off, music, Theme.InkDim * new Color(1, 1, 1, 0.6f), size);
        UiKit.Text(off, "cross", "\u2715", size * 0.62f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), color: Theme.Danger, bold: true);
        var button = o.Add(new UiButton { TargetGraphic = body });
        var sw = o.Add(new sprite_switch { IsMusic = music, on = on, off = off });
        return (button, sw);
    }

    // The pictures are drawn from the kit's shapes, so they stay sharp at any size.
    private static void DrawIcon(SceneObject into, bool music, Color color, float size)
    {
        float u = size / 100f;
        void Box(string n, float x, float y, float w, float h, ImageShape shape = ImageShape.Rectangle) =>
            UiKit.Image(UiKit.Element(into, n, new Vector2(0.5f, 0.5f), new Vector2(x * u, y * u), new Vector2(w * u, h * u)), color, shape, raycast: false);
        if (music)
        {
            // Two quavers joined by a beam.
            Box("head_a", -16, -20, 22, 18, ImageShape.Circle);
            Box("head_b", 16, -14, 22, 18, ImageShape.Circle);
            Box("stem_a", -7, 2, 5, 42);
            Box("stem_b", 25, 8, 5, 42);
            Box("beam", 9, 27, 37, 8);
        }
        else
        {
            // A speaker with two sound waves.
            Box("magnet", -22, 0, 14, 22);
            Box("cone", -10, 0, 12, 40);
            Box("wave_a", 10, 0, 5, 22, ImageShape.Rounded);
            Box("wave_b", 22, 0, 5, 38, ImageShape.Rounded);
        }
    }

    /// <summary>A language button whose first child is its tick, as the menu's language refresh expects.</summary>
    public static UiButton LanguageButton(SceneObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick)
    {
        var o = UiKit.Element(parent, name, new Vector2(0.5f, 0.5f), position, size);
        // The body is the button's own image, so the tick (child 0) and the label draw over it.
        var img = UiKit.Image(o, Theme.AccentDark, ImageShape.Rounded);
        var tick = UiKit.Element(o, "tick", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(46, 46), new Vector2(1f, 0.5f));
        UiKit.Image(tick, Theme.Safe, ImageShape.Circle, raycast: false);
        UiKit.Text(tick, "mark", "\u2713", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46), bold: true);
        UiKit.Text(o, "label", label, 28, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(size.X - 90, size.Y), TextAlign.MiddleLeft, bold: true)
            .Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var button = o.Add(new UiButton { TargetGraphic = img });
        button.OnClick.Add(onClick);
        return button;
    }
}
