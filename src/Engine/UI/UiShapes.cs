using System.Numerics;

namespace Scopefall.Engine.UI;

/// <summary>A colour as the screen takes it: four bytes.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public bool Opaque => A == 255;

    public static Rgba From(Color c) => new(B8(c.R), B8(c.G), B8(c.B), B8(c.A));

    private static byte B8(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// The one colour that, blended once, gives what <paramref name="top"/> blended over
    /// <paramref name="under"/> gives over any background.
    /// </summary>
    public static Rgba Over(Rgba top, Rgba under)
    {
        float ta = top.A / 255f, ua = under.A / 255f;
        float a = ta + (1f - ta) * ua;
        if (a <= 0f) return default;
        byte Mix(byte t, byte u) => (byte)Math.Clamp((int)((ta * t + (1f - ta) * ua * u) / a + 0.5f), 0, 255);
        return new Rgba(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255));
    }
}

/// <summary>
/// The interface's flat shapes as triangles, in screen pixels (y down), each pixel covered once:
/// a frame round a shape is a band of its own rather than a bigger shape under it, and curves
/// get as many segments as their size on screen needs. Runs of one colour keep the order they
/// were added in; an opaque run can be drawn without blending.
/// </summary>
public sealed class UiShapes
{
    public readonly record struct Run(int First, int Count, Rgba Color);

    private Vector2[] _points = new Vector2[768];
    private readonly List<Run> _runs = new();
    private int _count;
    private Vector2[] _outer = new Vector2[64], _inner = new Vector2[64];

    /// <summary>Triangle corners, three a triangle, each turning counter-clockwise on screen.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);
    public IReadOnlyList<Run> Runs => _runs;
    public bool IsEmpty => _count == 0;

    public void Clear()
    {
        _count = 0;
        _runs.Clear();
    }

    /// <summary>A flat image with no picture and no pie-shaped fill: one these draw.</summary>
    public static bool IsPlain(UiImage img) =>
        img.TextureBytes == null && img.Sprite == null
        && !(img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1f);

    private static bool IsWhole(UiImage img) => img.OutlineWidth <= 0 && (img.Type != ImageType.Filled || img.FillAmount >= 1f);

    /// <summary>An image as it shows in its screen rectangle (y down), a linear fill cut to its fraction.</summary>
    public void AddImage(UiImage img, Rect s)
    {
        var color = Rgba.From(img.DrawColor);
        if (color.A == 0) return;
        if (img.Type == ImageType.Filled && img.FillAmount < 1f)
        {
            if (img.FillAmount <= 0f) return;
            float f = img.FillAmount;
            if (img.FillMethod == FillMethod.Horizontal)
                s = new Rect(img.FillOrigin == 1 ? s.X + s.Width * (1 - f) : s.X, s.Y, s.Width * f, s.Height);
            else
                s = new Rect(s.X, img.FillOrigin != 1 ? s.Y + s.Height * (1 - f) : s.Y, s.Width, s.Height * f);
        }
        Image(img.Shape, img.OutlineWidth, s, color);
    }

    /// <summary>
    /// Two images drawn one just after the other, when the second is a whole shape of the
    /// first's kind lying on it (see <see cref="TryFramed"/>); false, with nothing added, otherwise.
    /// </summary>
    public bool TryImagePair(UiImage under, Rect underRect, UiImage top, Rect topRect) =>
        IsPlain(under) && IsPlain(top) && IsWhole(under) && IsWhole(top) && under.Shape == top.Shape
        && Rgba.From(under.DrawColor).A > 0 && Rgba.From(top.DrawColor).A > 0
        && TryFramed(under.Shape, underRect, Rgba.From(under.DrawColor), topRect, Rgba.From(top.DrawColor));

    /// <summary>A plain image's shape as it shows: filled, or only its outline when it has one.</summary>
    public void Image(ImageShape shape, float outlineWidth, Rect r, Rgba c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        float w = outlineWidth;
        var inset = new Rect(r.X + w, r.Y + w, r.Width - 2 * w, r.Height - 2 * w);
        switch (shape)
        {
            case ImageShape.Circle:
                float rad = MathF.Min(r.Width, r.Height) / 2f;
                if (w > 0) Ring(r.Center, rad - w, rad, c);
                else Circle(r.Center, rad, c);
                break;
            case ImageShape.Rounded:
                if (w > 0) RoundedFrame(r, inset, c);
                else Rounded(r, c);
                break;
            default:
                if (w > 0) RectangleFrame(r, inset, c);
                else Rectangle(r, c);
                break;
        }
    }

    /// <summary>
    /// A filled shape with a smaller one of the same kind on top (a rim, an edge, an outline
    /// round a bar): the lower one is drawn as the band the upper one leaves showing, and the
    /// upper one in the colour the two made together, so each pixel is blended once and an
    /// upper shape over an opaque rim comes out opaque. False (nothing added) when the pair
    /// is not of that kind.
    /// </summary>
    public bool TryFramed(ImageShape shape, Rect under, Rgba underColor, Rect top, Rgba topColor)
    {
        const float Slack = 0.01f;
        if (top.Width <= 0 || top.Height <= 0 || under.Width <= 0 || under.Height <= 0) return false;
        if (top.X < under.X - Slack || top.Y < under.Y - Slack || top.XMax > under.XMax + Slack || top.YMax > under.YMax + Slack) return false;
        var mixed = Rgba.Over(topColor, underColor);
        switch (shape)
        {
            case ImageShape.Circle:
                if (Vector2.Distance(top.Center, under.Center) > 0.25f) return false;
                float ro = MathF.Min(under.Width, under.Height) / 2f, ri = MathF.Min(top.Width, top.Height) / 2f;
                if (ri > ro) return false;
                Ring(under.Center, ri, ro, underColor);
                // Round the lower one's centre (within a quarter pixel of its own), so the two share their points.
                Circle(under.Center, ri, mixed, 4 * QuarterSegments(ro));
                return true;
            case ImageShape.Rounded:
                RoundedFrame(under, top, underColor);
                Rounded(top, mixed, QuarterSegments(CornerRadius(under.Width, under.Height)));
                return true;
            default:
                RectangleFrame(under, top, underColor);
                Rectangle(top, mixed);
                return true;
        }
    }

    /// <summary>Segments for a quarter of a circle of this radius, so no chord strays more than about a third of a pixel.</summary>
    public static int QuarterSegments(float radius)
    {
        if (radius <= 2f) return 2;
        // A chord of angle a strays r (1 - cos(a / 2)) from the curve.
        float step = 2f * MathF.Acos(1f - 0.35f / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 2, 16);
    }

    /// <summary>The corner radius rounded shapes get: 12 pixels, or half the short side of a smaller shape.</summary>
    public static float CornerRadius(float width, float height) => MathF.Max(0f, MathF.Min(12f, MathF.Min(width, height) / 2f));

    public void Rectangle(Rect r, Rgba c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        Begin(c);
        Quad(new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax));
        End();
    }

    /// <summary>The band between two rectangles, the inner inside the outer: four strips.</summary>
    public void RectangleFrame(Rect outer, Rect inner, Rgba c)
    {
        if (c.A == 0) return;
        inner = Clip(inner, outer);
        Begin(c);
        Strip(new(outer.X, outer.Y, outer.Width, inner.Y - outer.Y));
        Strip(new(outer.X, inner.YMax, outer.Width, outer.YMax - inner.YMax));
        Strip(new(outer.X, inner.Y, inner.X - outer.X, inner.Height));
        Strip(new(inner.XMax, inner.Y, outer.XMax - inner.XMax, inner.Height));
        End();
    }

    public void Rounded(Rect r, Rgba c, int quarterSegments = 0)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        float rad = CornerRadius(r.Width, r.Height);
        int n = Outline(ref _outer, r, rad, quarterSegments > 0 ? quarterSegments : QuarterSegments(rad));
        var centre = r.Center;
        Begin(c);
        for (int i = 0; i < n; i++) Tri(centre, _outer[i], _outer[(i + 1) % n]);
        End();
    }

    /// <summary>The band between two rounded shapes, the inner inside the outer; corners of both share their segments.</summary>
    public void RoundedFrame(Rect outer, Rect inner, Rgba c)
    {
        if (c.A == 0 || outer.Width <= 0 || outer.Height <= 0) return;
        inner = Clip(inner, outer);
        float ro = CornerRadius(outer.Width, outer.Height), ri = CornerRadius(inner.Width, inner.Height);
        int seg = QuarterSegments(ro);
        int n = Outline(ref _outer, outer, ro, seg);
        Outline(ref _inner, inner, ri, seg);
        Begin(c);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(_outer[i], _outer[j], _inner[j], _inner[i]);
        }
        End();
    }

    public void Circle(Vector2 centre, float radius, Rgba c, int segments = 0)
    {
        if (radius <= 0 || c.A == 0) return;
        int n = segments > 0 ? segments : 4 * QuarterSegments(radius);
        var unit = UnitCircle(n);
        Begin(c);
        for (int i = 0; i < n; i++) Tri(centre, centre + unit[i] * radius, centre + unit[(i + 1) % n] * radius);
        End();
    }

    /// <summary>The band between two circles round one centre.</summary>
    public void Ring(Vector2 centre, float inner, float outer, Rgba c)
    {
        if (outer <= 0 || c.A == 0) return;
        inner = Math.Clamp(inner, 0f, outer);
        if (inner <= 0f) { Circle(centre, outer, c); return; }
        int n = 4 * QuarterSegments(outer);
        var unit = UnitCircle(n);
        Begin(c);
        for (int i = 0; i < n; i++)
        {
            var (u0, u1) = (unit[i], unit[(i + 1) % n]);
            Quad(centre + u0 * outer, centre + u1 * outer, centre + u1 * inner, centre + u0 * inner);
        }
        End();
    }

    // Points round a circle of radius 1, by their count (a multiple of four up to 64), made once.
    private static readonly Vector2[]?[] Units = new Vector2[65][];

    private static Vector2[] UnitCircle(int n)
    {
        if (n > 64 || n < 4) return MakeUnitCircle(Math.Max(n, 3));
        return Units[n] ??= MakeUnitCircle(n);
    }

    private static Vector2[] MakeUnitCircle(int n)
    {
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    /// <summary>A rounded rectangle's boundary, corner by corner; the same segments for every radius, so two outlines pair up point by point.</summary>
    private static int Outline(ref Vector2[] into, Rect r, float rad, int seg)
    {
        int n = 4 * (seg + 1);
        if (into.Length < n) into = new Vector2[n];
        rad = MathF.Min(rad, MathF.Min(r.Width, r.Height) / 2f);
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(r.XMax - rad, r.YMax - rad), new(r.X + rad, r.YMax - rad), new(r.X + rad, r.Y + rad), new(r.XMax - rad, r.Y + rad),
        };
        // Corner c's segment s lies at (c + s / seg) quarter turns: point c * seg + s of a circle of 4 seg.
        var unit = UnitCircle(4 * seg);
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int s = 0; s <= seg; s++)
                into[k++] = centres[corner] + unit[(corner * seg + s) % (4 * seg)] * rad;
        }
        return n;
    }

    private static Rect Clip(Rect inner, Rect outer)
    {
        float x0 = Math.Clamp(inner.X, outer.X, outer.XMax), y0 = Math.Clamp(inner.Y, outer.Y, outer.YMax);
        float x1 = Math.Clamp(inner.XMax, x0, outer.XMax), y1 = Math.Clamp(inner.YMax, y0, outer.YMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private int _runStart;
    private Rgba _runColor;

    private void Begin(Rgba c)
    {
        _runStart = _count;
        _runColor = c;
    }

    private void End()
    {
        int added = _count - _runStart;
        if (added == 0) return;
        // A shape in the colour of the one just before it joins its run.
        if (_runs.Count > 0 && _runs[^1].Color == _runColor && _runs[^1].First + _runs[^1].Count == _runStart)
        {
            var last = _runs[^1];
            _runs[^1] = last with { Count = last.Count + added };
        }
        else _runs.Add(new Run(_runStart, added, _runColor));
    }

    private void Strip(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Quad(new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax));
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    private void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0f) return;
        if (_count + 3 > _points.Length) Array.Resize(ref _points, _points.Length * 2);
        // Counter-clockwise as seen on a screen whose y runs down.
        if (cross > 0f) (b, c) = (c, b);
        _points[_count++] = a;
        _points[_count++] = b;
        _points[_count++] = c;
    }
}
