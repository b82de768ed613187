/*
 * Builds interface objects in code, with one set of shared colours behind them. A screen starts
 * from a canvas root, then hangs elements under it; each builder creates its object in the
 * parent's world, so only the root needs the world passed in. The panel, text, button and bar
 * builders all place themselves through the same anchored-element helper, and add stretched
 * children where a layer must follow its parent's size. Nothing is kept between calls: callers
 * hold on to the returned object or component to change it later.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Ui;

/// <summary>The game's look for interface elements, so every screen shares one style.</summary>
public static class Theme
{
    public static readonly Color Ink = Color.Hex("f2efe6");
    public static readonly Color InkDim = Color.Hex("b9b5a8");
    public static readonly Color Panel = Color.Hex("1c2321e6");
    public static readonly Color PanelEdge = Color.Hex("c9a64a");
    public static readonly Color Accent = Color.Hex("d69a2d");
    public static readonly Color AccentDark = Color.Hex("8a5a12");
    public static readonly Color Danger = Color.Hex("b8412f");
    public static readonly Color Safe = Color.Hex("4f8a3c");
    public static readonly Color Shade = Color.Hex("000000a0");
    public static readonly Color BarBack = Color.Hex("0d1110d0");
}

/// <summary>Small builders for canvases, panels, texts and buttons on the 1280x800 reference.</summary>
public static class UiKit
{
    public static SceneObject Canvas(World world, string name, int sortOrder = 0)
    {
        var o = world.Create(name);
        o.Layer = 5;
        o.Add(new Canvas { SortOrder = sortOrder });
        // The root rectangle is stretched so that the anchors of its children have a full area to
        // resolve against.
        o.Add(new UiRect().Stretch());
        return o;
    }

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.World.Create(name, parent);
        o.Add(new UiRect().At(anchor, position, size, pivot));
        return o;
    }

    /// <summary>
    /// The inset is a margin inside the parent; a negative one makes the child larger than its
    /// parent, as the panel's edge does.
    /// </summary>
    public static SceneObject Stretch(SceneObject parent, string name, float inset = 0f)
    {
        var o = parent.World.Create(name, parent);
        o.Add(new UiRect().Stretch(inset));
        return o;
    }

    /// <summary>
    /// Adds to the given object rather than to a new child. Raycasting is on by default, so purely
    /// decorative images must turn it off.
    /// </summary>
    public static UiImage Image(SceneObject o, Color color, ImageShape shape = ImageShape.Rectangle, bool raycast = true)
    {
        return o.Add(new UiImage { Color = color, Shape = shape, RaycastTarget = raycast });
    }

    /// <summary>A framed panel at the centre (or an anchor) of its parent.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        var o = Element(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, size);
        // The edge reaches 3 units past the panel, so a 400x300 panel gets a 406x306 edge, and the
        // body made after it leaves only that rim showing.
        var edge = Stretch(o, "edge", -3f);
        Image(edge, Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        var body = Stretch(o, "body");
        Image(body, Theme.Panel, ImageShape.Rounded);
        return o;
    }

    /// <summary>
    /// The colour is nullable because a static readonly field such as Theme.Ink cannot be a default
    /// parameter value.
    /// </summary>
    public static UiText Text(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null, bool bold = false, bool shadow = true)
    {
        var o = Element(parent, name, anchor, position, box);
        return o.Add(new UiText { Text = text, FontSize = size, Alignment = align, Color = color ?? Theme.Ink, Bold = bold, Shadow = shadow });
    }

    /// <summary>A rounded button with a label; the action runs on click.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 30f)
    {
        var o = Element(parent, name, anchor, position, size);
        var img = Image(o, color ?? Theme.Accent, ImageShape.Rounded);
        var button = o.Add(new UiButton { TargetGraphic = img });
        // Without an action the button is still complete; a handler can be added through the
        // returned button.
        if (onClick != null) button.OnClick.Add(onClick);
        var labelObj = parent.World.Create("label", o);
        labelObj.Add(new UiRect().Stretch());
        labelObj.Add(new UiText { Text = label, FontSize = fontSize, Color = Theme.Ink, Bold = true, Shadow = true });
        return button;
    }

    /// <summary>A horizontal bar: a dark back and a filled front image; returns the front.</summary>
    public static UiImage Bar(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var back = Element(parent, name, anchor, position, size);
        Image(back, Theme.BarBack, ImageShape.Rounded, raycast: false);
        // The 4-unit inset leaves a dark border: a 200x20 bar has a 192x12 fill area. The filled
        // amount is not set here, so the caller sets it on the returned image.
        var front = Stretch(back, "fill", 4f);
        return front.Add(new UiImage { Color = fill, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
    }
}
