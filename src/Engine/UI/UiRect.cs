using System.Numerics;

namespace Scopefall.Engine.UI;

/// <summary>A rectangle in canvas units: origin bottom left, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Places an interface element inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot, an offset from the anchors and a size. Units are those of the canvas's
/// reference resolution.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Width and height beyond the anchors' span (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with a size and offset.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in its canvas's units, with the scale of it and its parents applied.</summary>
    public Rect WorldRect
    {
        get
        {
            var (rect, _) = Compute();
            return rect;
        }
    }

    internal (Rect Rect, Vector2 Scale) Compute()
    {
        Rect parentRect;
        Vector2 parentScale;
        var parentUi = Owner.Parent?.GetComponent<UiRect>();
        var canvasHere = Owner.GetComponent<Canvas>();
        if (canvasHere != null)
        {
            var size = canvasHere.Size;
            return (new Rect(0, 0, size.X, size.Y), Vector2.One);
        }
        if (parentUi != null) (parentRect, parentScale) = parentUi.Compute();
        else
        {
            var c = Canvas;
            var size = c?.Size ?? new Vector2(1280, 800);
            parentRect = new Rect(0, 0, size.X, size.Y);
            parentScale = Vector2.One;
        }
        // Anchored area in the parent's unscaled frame.
        float pw = parentRect.Width / parentScale.X, ph = parentRect.Height / parentScale.Y;
        float ax0 = pw * AnchorMin.X, ax1 = pw * AnchorMax.X;
        float ay0 = ph * AnchorMin.Y, ay1 = ph * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        var ls = Transform.LocalScale;
        var scale = parentScale * new Vector2(ls.X, ls.Y);
        // Pivot in the parent's scaled frame, then this rect scaled about it.
        float spx = parentRect.X + px * parentScale.X, spy = parentRect.Y + py * parentScale.Y;
        float sw = w * scale.X, sh = h * scale.Y;
        return (new Rect(spx - sw * Pivot.X, spy - sh * Pivot.Y, sw, sh), scale);
    }
}

/// <summary>
/// The root of an interface: its children are laid out on a reference resolution (1280x800)
/// and scaled to the screen, matching width and height half and half.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 800);
    /// <summary>0 matches the screen's width, 1 its height, between them a blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher canvases draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = World.Screen;
            float lw = MathF.Log2(MathF.Max(1, s.Width) / ReferenceResolution.X);
            float lh = MathF.Log2(MathF.Max(1, s.Height) / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            float k = ScaleFactor;
            return new Vector2(World.Screen.Width / k, World.Screen.Height / k);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}
