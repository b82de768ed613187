/*
 * Checks the interface's drawing shortcuts on the CPU: the triangles UiShapes batches for shapes,
 * and the see-through spans ClearSpans finds in a picture. For a pair of images, a test calls
 * TryImagePair, which fills the batch when it accepts them; Rasterise then turns the batch's runs
 * into hit counts and colours, and Distance, worked out apart from those triangles, says what each
 * pixel should show. A separate test compares Rgba.Over with two blends done in turn, so the pixel
 * test can take its result as the expected colour. The span tests build pictures in memory and
 * look up the alpha bytes behind what Find returns. Each test makes its own batch or buffer, so
 * their order does not matter.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Engine.Tests;

/// <summary>
/// The interface's shape batch, rasterised here at pixel centres: a framed panel, a rimmed
/// button and an outlined bar must cover each pixel once, show the two layers' colours, and
/// keep the outline of the lower shape.
/// </summary>
public class UiShapesTests
{
    /// <summary>For each pixel of a w x h grid: how many triangles cover its centre, and the colour of the last.</summary>
    private static (int[] Hits, Rgba[] Colour) Rasterise(UiShapes shapes, int w, int h)
    {
        var hits = new int[w * h];
        var colour = new Rgba[w * h];
        var pts = shapes.Points;
        foreach (var run in shapes.Runs)
        {
            // A run is a stretch of the shared point list in one colour, with three points to a
            // triangle, so First and Count are counted in points.
            for (int t = run.First; t < run.First + run.Count; t += 3)
            {
                var (a, b, c) = (pts[t], pts[t + 1], pts[t + 2]);
                // Counter-clockwise on a y-down screen, or the GPU culls it.
                Assert.True(Cross(a, b, c) < 0, "a triangle turns the wrong way");
                // The box round the triangle is clamped to the grid, so hits is never indexed
                // outside its bounds; a triangle wholly off the grid gives an empty loop.
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        // Nudged off the pixel centre so no sample sits exactly on a shared edge.
                        var p = new Vector2(x + 0.5f + 0.00317f, y + 0.5f + 0.00271f);
                        // Inside means on the same side of all three edges. The sign matches the
                        // winding asserted above, so a triangle turned the other way would cover
                        // nothing here.
                        if (Cross(a, b, p) <= 0 && Cross(b, c, p) <= 0 && Cross(c, a, p) <= 0)
                        {
                            hits[y * w + x]++;
                            // A later run overwrites the colour without blending, so it can be
                            // trusted as the pixel's result only where the hit count is 1.
                            colour[y * w + x] = run.Color;
                        }
                    }
            }
        }
        return (hits, colour);
    }

    /// <summary>
    /// Twice the signed area of the triangle. With y down, (0,0), (0,1), (1,0) turns
    /// counter-clockwise on screen and gives -1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Signed distance from a shape's boundary, negative inside.</summary>
    private static float Distance(ImageShape shape, Rect r, Vector2 p)
    {
        var half = new Vector2(r.Width, r.Height) / 2f;
        // Folds the point into one quadrant round the centre, so a single corner or edge test
        // serves all four.
        var q = Vector2.Abs(p - r.Center);
        switch (shape)
        {
            case ImageShape.Circle:
                return (p - r.Center).Length() - MathF.Min(r.Width, r.Height) / 2f;
            case ImageShape.Rounded:
                float rad = UiShapes.CornerRadius(r.Width, r.Height);
                var d = q - half + new Vector2(rad);
                // The length measures past the rounded corner, the clamped maximum covers the
                // inside. Midway along the right edge d is (rad, rad - half.Y), so the length is
                // rad and the result is 0; at the box's sharp corner it is about 0.41 rad,
                // outside.
                return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - rad;
            default:
                var e = q - half;
                // Past a corner this is the larger of the two overshoots, not the true distance:
                // 2.5 both ways gives 2.5 rather than 3.54. The sign is still right, which is what
                // the test's bands rely on.
                return MathF.Max(e.X, e.Y);
        }
    }

    /// <summary>
    /// Each upper rectangle sits inside its lower one by the same margin on all four sides: 3, 2,
    /// 3, 1.5 and 2 pixels in turn. Keep that when adding a case, as uneven pairs belong in
    /// Refused.
    /// </summary>
    public static TheoryData<string, ImageShape, float[], string, float[], string> Pairs => new()
    {
        // name, shape, lower rect, lower colour, upper rect, upper colour
        { "panel", ImageShape.Rounded, new float[] { 7, 7, 346, 82 }, "c9a64a", new float[] { 10, 10, 340, 76 }, "1c2321e6" },
        { "see-through plate", ImageShape.Rounded, new float[] { 4, 4, 152, 40 }, "c9a64a80", new float[] { 6, 6, 148, 36 }, "0d1110b0" },
        { "round button", ImageShape.Circle, new float[] { 5, 5, 118, 118 }, "c9a64a", new float[] { 8, 8, 112, 112 }, "1c2321e6" },
        { "small badge", ImageShape.Circle, new float[] { 2, 2, 26.4f, 26.4f }, "f2efe6", new float[] { 3.5f, 3.5f, 23.4f, 23.4f }, "b8412f" },
        { "outlined bar", ImageShape.Rectangle, new float[] { 3, 3, 8, 26 }, "000000b0", new float[] { 5, 5, 4, 22 }, "f2efe6" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_shape_on_a_larger_one_blends_each_pixel_once_in_the_colours_both_layers_made(
        string name, ImageShape shape, float[] under, string underHex, float[] top, string topHex)
    {
        var u = new Rect(under[0], under[1], under[2], under[3]);
        var t = new Rect(top[0], top[1], top[2], top[3]);
        var uc = Rgba.From(Color.Hex(underHex));
        var tc = Rgba.From(Color.Hex(topHex));
        var shapes = new UiShapes();
        var lower = new UiImage { Color = Color.Hex(underHex), Shape = shape };
        var upper = new UiImage { Color = Color.Hex(topHex), Shape = shape };
        Assert.True(shapes.TryImagePair(lower, u, upper, t), name);

        // Four spare pixels past the far edges let triangles that spill out to the right or below
        // be counted and caught.
        int w = (int)MathF.Ceiling(u.XMax) + 4, h = (int)MathF.Ceiling(u.YMax) + 4;
        var (hits, colour) = Rasterise(shapes, w, h);
        var mixed = Rgba.Over(tc, uc);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                // This holds for every pixel, even near the edges where no colour is checked: a
                // see-through colour blended twice would come out too strong.
                Assert.True(hits[i] <= 1, $"{name}: pixel {x},{y} is filled {hits[i]} times");
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Pixels within 0.6 of either boundary are left out of the colour checks. For the
                // small badge, with its 1.5 pixel rim, that leaves a strip only 0.3 wide to prove
                // the rim's colour, so a thinner rim or a wider tolerance would test nothing
                // there.
                float du = Distance(shape, u, p), dt = Distance(shape, t, p);
                // Away from the curves' chords, the pixel shows exactly what the two layers showed.
                if (du > 0.6f) Assert.Equal(0, hits[i]);
                else if (dt < -0.6f) Assert.Equal((1, mixed), (hits[i], colour[i]));
                else if (du < -0.6f && dt > 0.6f) Assert.Equal((1, uc), (hits[i], colour[i]));
            }
        // An upper shape over an opaque lower one needs no blending at all.
        if (uc.Opaque) Assert.True(mixed.Opaque, name);
    }

    /// <summary>
    /// The all-zero top is a layer that adds nothing, so the mix must come out as the lower colour
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("1c2321e6", "c9a64a")]
    [InlineData("0d1110b0", "c9a64a80")]
    [InlineData("00000000", "4f8a3c")]
    [InlineData("ff000080", "0000ff80")]
    public void The_mixed_colour_blended_once_matches_both_blended_in_turn(string topHex, string underHex)
    {
        var top = Rgba.From(Color.Hex(topHex));
        var under = Rgba.From(Color.Hex(underHex));
        var mixed = Rgba.Over(top, under);
        foreach (var bg in new[] { (0, 0, 0), (255, 255, 255), (90, 140, 200) })
        {
            // Plain source-over with alpha not yet multiplied in: 255 at alpha 128 gives 128 over
            // 0 and stays 255 over 255.
            float Blend(float dst, byte src, byte a) => src * (a / 255f) + dst * (1 - a / 255f);
            float[] twice =
            {
                Blend(Blend(bg.Item1, under.R, under.A), top.R, top.A),
                Blend(Blend(bg.Item2, under.G, under.A), top.G, top.A),
                Blend(Blend(bg.Item3, under.B, under.A), top.B, top.A),
            };
            float[] once = { Blend(bg.Item1, mixed.R, mixed.A), Blend(bg.Item2, mixed.G, mixed.A), Blend(bg.Item3, mixed.B, mixed.A) };
            // The mixed colour is held in whole bytes while the two blends in turn keep their
            // fractions, so rounding may part them by up to 1.5.
            for (int c = 0; c < 3; c++) Assert.True(MathF.Abs(twice[c] - once[c]) <= 1.5f, $"channel {c} over {bg}: {twice[c]} vs {once[c]}");
        }
    }

    /// <summary>
    /// Each case breaks one rule: the circles' centres are 6 pixels apart, the upper runs from -3
    /// to 103 over a lower of 0 to 100, and the last has an even 4 pixel margin but unlike shapes.
    /// </summary>
    public static TheoryData<string, ImageShape, ImageShape, float[], float[]> Refused => new()
    {
        { "circle off centre", ImageShape.Circle, ImageShape.Circle, new float[] { 0, 0, 100, 100 }, new float[] { 10, 4, 80, 80 } },
        { "upper sticks out", ImageShape.Rounded, ImageShape.Rounded, new float[] { 0, 0, 100, 40 }, new float[] { -3, 3, 106, 34 } },
        { "different shapes", ImageShape.Rounded, ImageShape.Rectangle, new float[] { 0, 0, 100, 40 }, new float[] { 4, 4, 92, 32 } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pairs_that_are_not_a_frame_round_a_shape_are_left_to_draw_one_by_one(string name, ImageShape lowerShape, ImageShape upperShape, float[] under, float[] top)
    {
        var shapes = new UiShapes();
        var lower = new UiImage { Color = Color.White, Shape = lowerShape };
        var upper = new UiImage { Color = Color.Black, Shape = upperShape };
        Assert.False(shapes.TryImagePair(lower, new Rect(under[0], under[1], under[2], under[3]), upper, new Rect(top[0], top[1], top[2], top[3])), name);
        // A refusal must add nothing, since the two images are then drawn singly and leftover
        // triangles would show as well.
        Assert.True(shapes.IsEmpty, name);
    }

    [Fact]
    public void A_part_filled_bar_or_an_outline_on_top_is_not_taken_for_a_body()
    {
        var shapes = new UiShapes();
        var back = new UiImage { Color = Color.Black, Shape = ImageShape.Rectangle };
        var bar = new UiImage { Color = Color.White, Type = ImageType.Filled, FillAmount = 0.5f };
        var ring = new UiImage { Color = Color.White, OutlineWidth = 2 };
        // The margin is an even 2 pixels, so the refusal has to come from the upper image's fill
        // or outline: neither covers its whole rectangle, and one mixed colour over it would be
        // wrong.
        Assert.False(shapes.TryImagePair(back, new Rect(0, 0, 100, 20), bar, new Rect(2, 2, 96, 16)));
        Assert.False(shapes.TryImagePair(back, new Rect(0, 0, 100, 20), ring, new Rect(2, 2, 96, 16)));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    [InlineData(56f)]
    [InlineData(400f)]
    public void Curves_get_the_segments_their_size_needs(float radius)
    {
        int quarter = UiShapes.QuarterSegments(radius);
        // The widest gap between the arc and its chord, taken at half a segment's angle. At radius
        // 56, 5 segments a quarter stray 0.69 pixels and 6 stray 0.48, so 6 is the least that
        // passes; 16 passes whatever the gap.
        float chordGap = radius * (1f - MathF.Cos(MathF.PI / 4f / quarter));
        Assert.True(chordGap <= 0.5f || quarter == 16, $"radius {radius}: chords stray {chordGap} px");
        var shapes = new UiShapes();
        shapes.Ring(new Vector2(500, 500), radius - 2, radius, new Rgba(255, 255, 255, 255));
        // A small ring is a handful of triangles, not the 96 of a fixed 48 segments.
        if (radius <= 12f) Assert.True(shapes.Points.Length / 3 < 96, $"radius {radius}: {shapes.Points.Length / 3} triangles");
    }
}

/// <summary>A picture's see-through spans: only texels that show nothing, filtering and wrap included.</summary>
public class ClearSpansTests
{
    /// <summary>A red wash round the edge with a clear oval middle, as the damage flash draws.</summary>
    private static byte[] Vignette(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                // Alpha is zero up to 0.55 from the centre and full at 1.15; the 0.8 on dx
                // stretches the circle into an oval.
                float a = Math.Clamp((MathF.Sqrt(dx * dx * 0.8f + dy * dy) - 0.55f) / 0.6f, 0f, 1f);
                int i = (y * w + x) * 4;
                px[i] = 255;
                // The cast drops fractions, so alpha stays 0 until a is about 0.066, which makes
                // the clear oval slightly larger than 0.55.
                px[i + 3] = (byte)(a * a * 230);
            }
        return px;
    }

    [Theory]
    [InlineData(160, 100, 8)]
    [InlineData(64, 64, 4)]
    [InlineData(90, 56, 6)]
    public void Spans_hold_only_texels_that_show_nothing_with_their_neighbours(int w, int h, int band)
    {
        var px = Vignette(w, h);
        var spans = ClearSpans.Find(px, w, h, band);
        Assert.NotNull(spans);
        // Counts the texels left out, because spans that were all empty would pass every check
        // inside the loop.
        int skipped = 0;
        for (int b = 0; b < spans!.From.Length; b++)
        {
            // There is one span per band of rows, with To exclusive; a To not above From means the
            // band has none.
            if (spans.To[b] <= spans.From[b]) continue;
            Assert.True(spans.To[b] - spans.From[b] >= ClearSpans.MinimumWidth);
            // The last band may be short: at height 100 with bands of 8, band 12 holds only rows
            // 96 to 99.
            int y0 = b * band, y1 = Math.Min(h, y0 + band);
            skipped += (spans.To[b] - spans.From[b]) * (y1 - y0);
            // Goes one texel beyond the span on every side, because filtering at its edge also
            // reads those neighbours.
            for (int y = y0 - 1; y <= y1; y++)
                for (int x = spans.From[b] - 1; x <= spans.To[b]; x++)
                {
                    // The remainder keeps its sign in C#, so the size is added before the second
                    // one: row -1 of 100 becomes 99, and row 100 becomes 0.
                    int row = (y % h + h) % h, col = (x % w + w) % w;
                    Assert.Equal(0, px[(row * w + col) * 4 + 3]);
                }
        }
        // The oval middle is about a quarter of the picture; most of it is left out.
        Assert.True(skipped > w * h / 8, $"only {skipped} of {w * h} texels left out");
    }

    [Fact]
    public void A_picture_with_no_clear_run_has_no_spans_and_a_short_buffer_is_refused()
    {
        var solid = new byte[16 * 16 * 4];
        // Alpha 1 is the faintest a texel can be without being clear, and it must still rule out a
        // span.
        for (int i = 3; i < solid.Length; i += 4) solid[i] = 1;
        Assert.Null(ClearSpans.Find(solid, 16, 16));
        // Ten bytes are far short of the 1024 a 16 x 16 picture takes; the answer is null, not an
        // exception.
        Assert.Null(ClearSpans.Find(new byte[10], 16, 16));
        // Clear everywhere but one opaque column: the widest run beside it is taken, never across it.
        var split = new byte[32 * 8 * 4];
        for (int y = 0; y < 8; y++) split[(y * 32 + 10) * 4 + 3] = 255;
        var spans = ClearSpans.Find(split, 32, 8, 8);
        Assert.NotNull(spans);
        // Column 11 is clear but touches the opaque column 10, so filtering would pick up its
        // colour; 12 is the first column a span to the right may start at.
        Assert.True(spans!.From[0] >= 12, $"span starts at {spans.From[0]}");
    }
}
