using System.Buffers.Binary;

namespace Scopefall.Engine.UI;

/// <summary>
/// Advance widths of a TrueType font, read from its own tables, so a text can be measured
/// without a window: the same numbers the renderer's font atlas is built from (advances at a
/// 64-pixel base, scaled to the size drawn, as the renderer does).
/// </summary>
public sealed class FontMetrics
{
    /// <summary>Pixel height of the renderer's font atlas, whose whole-pixel advances are scaled to each size.</summary>
    public const int AtlasSize = 64;

    private readonly Dictionary<int, int> _advance64 = new();
    private readonly int _fallback64;

    private FontMetrics(Dictionary<int, int> advance64, int fallback64)
    {
        _advance64 = advance64;
        _fallback64 = fallback64;
    }

    /// <summary>The width of a run of characters at a size (pixels or canvas units), with the renderer's spacing.</summary>
    public float Width(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty) return 0f;
        long sum = 0;
        foreach (char c in text) sum += _advance64.TryGetValue(c, out var a) ? a : _fallback64;
        return sum * size / AtlasSize + spacing * (text.Length - 1);
    }

    /// <summary>Reads a TrueType file; null when it is missing or not one.</summary>
    public static FontMetrics? Load(string path)
    {
        // Fonts are read like every other file of ours: the file itself, never past 32 MB.
        try { return Parse(SafeFile.Read(path, 32 * 1024 * 1024)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or InvalidDataException) { return null; }
    }

    public static FontMetrics? Parse(byte[] d)
    {
        ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
        short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
        uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
        if (d.Length < 12) return null;
        int tables = U16(4);
        int cmap = -1, hhea = -1, hmtx = -1;
        for (int i = 0; i < tables; i++)
        {
            int e = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(d, e, 4);
            int off = (int)U32(e + 8);
            if (tag == "cmap") cmap = off;
            else if (tag == "hhea") hhea = off;
            else if (tag == "hmtx") hmtx = off;
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
        int ascent = S16(hhea + 4), descent = S16(hhea + 6);
        int metrics = U16(hhea + 34);
        // The renderer scales glyphs so that ascent to descent is the pixel size.
        float scale = (float)AtlasSize / (ascent - descent);
        int Advance(int glyph) => U16(hmtx + 4 * Math.Min(glyph, metrics - 1));

        int sub = -1;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int off = cmap + (int)U32(rec + 4);
            if (U16(off) == 4 && ((platform == 3 && encoding == 1) || platform == 0)) { sub = off; break; }
        }
        if (sub < 0) return null;
        int segs = U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        var adv = new Dictionary<int, int>();
        for (int s = 0; s < segs; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            short delta = S16(deltas + 2 * s);
            int range = U16(ranges + 2 * s);
            // Only the characters the game writes (Latin, punctuation, a few symbols) are worth keeping.
            for (int c = start; c <= end && c != 0xFFFF && c < 0x3000; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + range + 2 * (c - start);
                    glyph = U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) adv[c] = (int)(Advance(glyph) * scale);
            }
        }
        int fallback = adv.TryGetValue('?', out var q) ? q : AtlasSize / 2;
        return new FontMetrics(adv, fallback);
    }
}

/// <summary>
/// Lays a text out in its rectangle: explicit line breaks kept, words wrapped onto further
/// lines where the width runs out, and the size lowered step by step until every line fits
/// the width and the lines fit the height. Results are kept on the text until its string,
/// size or rectangle change, so drawing every frame costs no allocation.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a share of the font size, as the renderer draws it.</summary>
    public const float LineHeight = 1.15f;
    /// <summary>Extra space between characters as a share of the font size, as the renderer draws it.</summary>
    public const float Spacing = 0.02f;
    /// <summary>The smallest share of its size a text may shrink to.</summary>
    public const float MinShrink = 0.45f;

    /// <summary>The fonts' metrics; a rough estimate stands in when none was installed.</summary>
    public static FontMetrics? Regular { get; set; }
    public static FontMetrics? Bold { get; set; }

    public sealed class Result
    {
        public float FontSize;
        public string[] Lines = Array.Empty<string>();
        /// <summary>Widths of the lines at <see cref="FontSize"/>.</summary>
        public float[] Widths = Array.Empty<float>();
        /// <summary>The text fits its rectangle at this size.</summary>
        public bool Fits;
        public float TotalHeight => Lines.Length * FontSize * LineHeight;
        public float MaxWidth
        {
            get
            {
                float m = 0f;
                foreach (var w in Widths) m = MathF.Max(m, w);
                return m;
            }
        }

        internal string? KeyText;
        internal float KeyW, KeyH, KeySize;
        internal bool KeyBold, KeyRtl;
    }

    public static float Measure(string text, float size, bool bold)
    {
        var m = bold ? Bold ?? Regular : Regular;
        float spacing = size * Spacing;
        if (m != null) return m.Width(text, size, spacing);
        return text.Length * size * (bold ? 0.62f : 0.56f) + spacing * Math.Max(0, text.Length - 1);
    }

    /// <summary>The layout of a text in a rectangle of the given size (the text's own units).</summary>
    public static Result Layout(UiText t, float width, float height)
    {
        var r = t.LayoutCache ??= new Result();
        if (ReferenceEquals(r.KeyText, t.Text) && r.KeyW == width && r.KeyH == height && r.KeySize == t.FontSize && r.KeyBold == t.Bold && r.KeyRtl == t.RightToLeft) return r;
        r.KeyText = t.Text;
        r.KeyW = width;
        r.KeyH = height;
        r.KeySize = t.FontSize;
        r.KeyBold = t.Bold;
        r.KeyRtl = t.RightToLeft;
        Compute(r, t.Text ?? "", t.FontSize, t.Bold, width, height, t.Wrap, t.ShrinkToFit, t.RightToLeft);
        return r;
    }

    private static void Compute(Result r, string text, float size, bool bold, float width, float height, bool wrap, bool shrink, bool rightToLeft = false)
    {
        float floor = shrink ? size * MinShrink : size;
        var lines = new List<string>();
        for (float s = size; ; s = MathF.Max(floor, s * 0.92f))
        {
            lines.Clear();
            bool wide = Break(text, s, bold, wrap ? width : float.PositiveInfinity, lines, rightToLeft);
            bool fits = !wide && lines.Count * s * LineHeight <= height + 0.5f;
            if (fits || s <= floor)
            {
                r.FontSize = s;
                r.Lines = lines.ToArray();
                r.Widths = new float[r.Lines.Length];
                for (int i = 0; i < r.Lines.Length; i++) r.Widths[i] = Measure(r.Lines[i], s, bold);
                r.Fits = fits && r.MaxWidth <= width + 0.5f;
                return;
            }
        }
    }

    /// <summary>
    /// Breaks into lines no wider than the width; true when a single word is wider on its own.
    /// A right-to-left text arrives in display order, its first word at the right end of each
    /// paragraph, so its lines are filled from the end of the string backwards.
    /// </summary>
    private static bool Break(string text, float size, bool bold, float width, List<string> into, bool rightToLeft = false)
    {
        bool tooWide = false;
        foreach (var para in text.Split('\n'))
        {
            if (Measure(para, size, bold) <= width + 0.5f)
            {
                into.Add(para);
                continue;
            }
            var words = para.Split(' ');
            if (rightToLeft) Array.Reverse(words);
            string line = "";
            foreach (var w in words)
            {
                string next = line.Length == 0 ? w : rightToLeft ? w + " " + line : line + " " + w;
                if (line.Length > 0 && Measure(next, size, bold) > width + 0.5f)
                {
                    into.Add(line);
                    line = w;
                }
                else line = next;
                if (Measure(line, size, bold) > width + 0.5f) tooWide = true;
            }
            into.Add(line);
        }
        return tooWide;
    }
}
