using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Ui;

/// <summary>Colours the in-level screens add to the shared theme.</summary>
public static class HudTheme
{
    public static readonly Color Health = Color.Hex("5fbf3f");
    public static readonly Color HealthLow = Color.Hex("d8382c");
    public static readonly Color Coin = Color.Hex("f2c14e");
    public static readonly Color Badge = Color.Hex("b8412f");
    public static readonly Color Dim = Color.Hex("05080ab0");
    public static readonly Color Outline = Color.Hex("000000b0");
    public static readonly Color Victory = Color.Hex("f2c14e");
    public static readonly Color Defeat = Color.Hex("e0553f");
    public static readonly Color Night = Color.Hex("0e1413");
}

/// <summary>More builders on top of <see cref="UiKit"/>: round icon buttons, badges, sprites and dialogs.</summary>
public static class UiKitMore
{
    /// <summary>A 3D model in a box, turning at <paramref name="spin"/> degrees a second (0: still), that lets the pointer through.</summary>
    public static UiModelView Model(SceneObject parent, string name, Mesh mesh, Vector2 anchor, Vector2 position, Vector2 size, float spin = 0f, float yaw = 0f)
    {
        var o = UiKit.Element(parent, name, anchor, position, size);
        return o.Add(new UiModelView { Mesh = mesh, SpinSpeed = spin, Yaw = yaw, RaycastTarget = false });
    }

    /// <summary>A picture from the content's sprite set, filling its box, that lets the pointer through.</summary>
    public static UiImage Sprite(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        var o = UiKit.Element(parent, name, anchor, position, size);
        return o.Add(new UiImage { Sprite = sprite, Color = tint ?? Color.White, RaycastTarget = false, PreserveAspect = true });
    }

    /// <summary>
    /// A round button with a gold rim and an icon. The rim and body are children, so anything
    /// added to the button later (a badge) draws over them.
    /// </summary>
    public static UiButton IconButton(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 position, float size,
        Action? onClick = null, Color? body = null, float iconScale = 0.62f)
    {
        var o = UiKit.Element(parent, name, anchor, position, new Vector2(size, size));
        var rim = UiKit.Stretch(o, "rim", -3f);
        UiKit.Image(rim, Theme.PanelEdge, ImageShape.Circle, raycast: false);
        var bodyObj = UiKit.Stretch(o, "body");
        var img = UiKit.Image(bodyObj, body ?? Theme.Panel, ImageShape.Circle);
        var icon = UiKit.Stretch(o, "icon", size * (1f - iconScale) / 2f);
        icon.Add(new UiImage { Sprite = sprite, RaycastTarget = false, PreserveAspect = true });
        var button = o.Add(new UiButton { TargetGraphic = img });
        if (onClick != null) button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A small round count bubble at the top-right of its parent; returns its number.</summary>
    public static UiText Badge(SceneObject parent, string name, string text, float size = 40f, Color? color = null)
    {
        var o = UiKit.Element(parent, name, new Vector2(1f, 1f), new Vector2(-size * 0.1f, -size * 0.1f), new Vector2(size, size), new Vector2(0.75f, 0.75f));
        var rim = UiKit.Stretch(o, "rim", -2f);
        UiKit.Image(rim, Theme.Ink, ImageShape.Circle, raycast: false);
        UiKit.Image(UiKit.Stretch(o, "body"), color ?? HudTheme.Badge, ImageShape.Circle, raycast: false);
        var label = UiKit.Stretch(o, "count");
        return label.Add(new UiText { Text = text, FontSize = size * 0.58f, Bold = true, Shadow = true, Color = Theme.Ink });
    }

    /// <summary>A screen-wide dark layer that also stops clicks reaching what lies under a dialog.</summary>
    public static SceneObject Dimmer(SceneObject parent, string name, Color? color = null)
    {
        var o = UiKit.Stretch(parent, name);
        UiKit.Image(o, color ?? HudTheme.Dim);
        return o;
    }

    /// <summary>
    /// A modal dialog: a full-screen root (the object to show and hide) with a dimmer and a
    /// framed panel with a heading. Returns the root and the panel to fill.
    /// </summary>
    public static (SceneObject Root, SceneObject Panel) Dialog(SceneObject parent, string name, string heading, Vector2 size,
        Color? headingColor = null, bool dim = true)
    {
        var root = UiKit.Stretch(parent, name);
        if (dim) Dimmer(root, "dim");
        else UiKit.Image(UiKit.Stretch(root, "block"), Color.Clear);
        var panel = UiKit.Panel(root, "panel", size);
        // A gold strip under the heading ties the dialogs to the menu's framed look.
        var strip = UiKit.Element(panel, "heading_strip", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(size.X - 60, 3));
        UiKit.Image(strip, Theme.PanelEdge, raycast: false);
        UiKit.Text(panel, "heading", heading, 48, new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(size.X - 40, 66),
            color: headingColor ?? Theme.Accent, bold: true);
        return (root, panel);
    }

    /// <summary>A label on the left and a value on the right, in one row of a panel; returns the value.</summary>
    public static UiText StatRow(SceneObject panel, string name, string label, string value, float y, float width, Color? valueColor = null, string? icon = null)
    {
        var row = UiKit.Element(panel, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(width, 54));
        UiKit.Image(row, Theme.BarBack, ImageShape.Rounded, raycast: false);
        float textLeft = 20;
        if (icon != null)
        {
            Sprite(row, "icon", icon, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(40, 40));
            textLeft = 64;
        }
        UiKit.Text(row, "label", label, 28, new Vector2(0f, 0.5f), new Vector2(textLeft, 0), new Vector2(400, 50), TextAlign.MiddleLeft, Theme.InkDim);
        return UiKit.Text(row, "value", value, 34, new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(300, 50), TextAlign.MiddleRight, valueColor ?? Theme.Ink, bold: true);
    }

    /// <summary>A thin bar with a dark outline, readable on sand and on sky alike.</summary>
    public static void OutlinedBar(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var shadow = UiKit.Element(parent, name + "_outline", new Vector2(0.5f, 0.5f), position, size + new Vector2(4, 4));
        UiKit.Image(shadow, HudTheme.Outline, raycast: false);
        var bar = UiKit.Element(parent, name, new Vector2(0.5f, 0.5f), position, size);
        UiKit.Image(bar, Theme.Ink, raycast: false);
    }
}
