using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Scopefall.Engine.Localization;

/// <summary>
/// Turns Arabic text, stored in logical order, into what a left-to-right glyph drawer must be
/// given: each letter in its joined form (initial, medial, final or isolated, and the required
/// lam-alef ligatures) and every line in visual order, right to left, with runs of digits and
/// Latin words kept reading left to right inside it.
/// <para>
/// HarfBuzz does the joining against the font. Our drawer draws characters, not glyph ids, so
/// each shaped glyph is mapped back to the character the font files it under: the Arabic
/// presentation forms, which the bundled DejaVu Sans carries.
/// </para>
/// </summary>
public sealed class ArabicShaper : IDisposable
{
    private static readonly object Gate = new();
    private static ArabicShaper? _shared;
    private static bool _sharedTried;

    /// <summary>Where <see cref="Shared"/> loads its font from; set by the content before the first use.</summary>
    public static string? FontPath { get; set; }

    /// <summary>
    /// The shaper on <see cref="FontPath"/>, loaded on first use; null when the font cannot be
    /// loaded, in which case <see cref="Fix"/> still orders the text right to left.
    /// </summary>
    public static ArabicShaper? Shared
    {
        get
        {
            lock (Gate)
            {
                if (_sharedTried) return _shared;
                _sharedTried = true;
                if (FontPath != null && File.Exists(FontPath))
                {
                    try { _shared = new ArabicShaper(FontPath); }
                    catch (Exception e) when (e is DllNotFoundException or IOException or InvalidOperationException or TypeInitializationException) { _shared = null; }
                }
                return _shared;
            }
        }
    }

    /// <summary>Shapes through the shared shaper, or only reorders when it has no font.</summary>
    public static string Fix(string text) => Shared?.Shape(text) ?? Reorder(text, null);

    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly Dictionary<uint, char> _glyphToChar = new();
    private readonly Feature[] _features;

    public ArabicShaper(string fontPath)
    {
        _blob = Blob.FromFile(fontPath);
        _face = new Face(_blob, 0);
        _font = new HbFont(_face);
        // Later ranges win: a glyph that both a base letter and its presentation form name is
        // filed under the presentation form, the character the drawer has loaded for it.
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0xFF);
        AddRange(0x0600, 0x06FF);
        AddRange(0xFB50, 0xFDFF);
        AddRange(0xFE70, 0xFEFF);
        // Optional ligatures may have no character of their own; the required ones (lam-alef) do.
        _features = new[] { Feature.Parse("liga=0"), Feature.Parse("dlig=0") };
        if (!_font.TryGetNominalGlyph(0x0644u, out _)) throw new InvalidOperationException("the font has no Arabic letters");
    }

    private void AddRange(int from, int to)
    {
        for (int c = from; c <= to; c++)
            if (_font.TryGetNominalGlyph((uint)c, out uint g) && g != 0) _glyphToChar[g] = (char)c;
    }

    /// <summary>The text as a left-to-right drawer must draw it; text with no Arabic comes back as it is.</summary>
    public string Shape(string text) => Reorder(text, this);

    /// <summary>One right-to-left run, shaped, in visual order.</summary>
    private string ShapeRun(string run)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(run);
        buffer.Direction = Direction.RightToLeft;
        buffer.Script = Script.Arabic;
        buffer.Language = new Language("ar");
        _font.Shape(buffer, _features);
        var infos = buffer.GlyphInfos;
        var sb = new StringBuilder(run.Length);
        for (int i = 0; i < infos.Length; i++)
        {
            if (_glyphToChar.TryGetValue(infos[i].Codepoint, out char c))
            {
                sb.Append(c);
                continue;
            }
            // A glyph the font files under no character: fall back to the letters it came from,
            // unjoined but still right to left.
            int start = (int)infos[i].Cluster;
            int end = run.Length;
            for (int j = 0; j < infos.Length; j++)
                if (infos[j].Cluster > infos[i].Cluster && infos[j].Cluster < end) end = (int)infos[j].Cluster;
            for (int k = end - 1; k >= start && k < run.Length; k--) sb.Append(Mirror(run[k]));
        }
        return sb.ToString();
    }

    // ---- the direction of each character and the order of runs ----

    private enum Kind : byte { Rtl, Ltr, Number, Neutral }

    public static bool IsArabic(char c) =>
        (c >= 0x0600 && c <= 0x06FF && !IsArabicDigit(c)) || (c >= 0x0750 && c <= 0x077F) ||
        (c >= 0xFB50 && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF);

    public static bool ContainsArabic(string? text)
    {
        if (text == null) return false;
        foreach (char c in text) if (IsArabic(c)) return true;
        return false;
    }

    private static bool IsArabicDigit(char c) => c is (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9');

    private static Kind Classify(char c)
    {
        if (IsArabic(c)) return Kind.Rtl;
        if (char.IsAsciiDigit(c) || IsArabicDigit(c)) return Kind.Number;
        if (char.IsLetter(c)) return Kind.Ltr;
        return Kind.Neutral;
    }

    private static string Reorder(string text, ArabicShaper? shaper)
    {
        if (!ContainsArabic(text)) return text;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = ReorderLine(lines[i], shaper);
        return string.Join('\n', lines);
    }

    private static string ReorderLine(string line, ArabicShaper? shaper)
    {
        if (!ContainsArabic(line)) return line;
        int n = line.Length;
        var kind = new Kind[n];
        for (int i = 0; i < n; i++) kind[i] = Classify(line[i]);

        // A separator between two digits belongs to the number: 1,500 and 12:30 stay whole.
        for (int i = 1; i < n - 1; i++)
            if (kind[i] == Kind.Neutral && line[i] is '.' or ',' or ':' or '/' && kind[i - 1] == Kind.Number && kind[i + 1] == Kind.Number)
                kind[i] = Kind.Number;

        bool baseRtl = true;
        foreach (var k in kind)
            if (k is Kind.Rtl or Kind.Ltr) { baseRtl = k == Kind.Rtl; break; }

        // Levels: 0 left to right in a left-to-right line, 1 right to left, 2 left to right inside right to left.
        var level = new int[n];
        Kind prevStrong = baseRtl ? Kind.Rtl : Kind.Ltr;
        for (int i = 0; i < n; i++)
        {
            switch (kind[i])
            {
                case Kind.Rtl: level[i] = 1; prevStrong = Kind.Rtl; break;
                case Kind.Ltr: level[i] = baseRtl ? 2 : 0; prevStrong = Kind.Ltr; break;
                case Kind.Number: level[i] = prevStrong == Kind.Rtl ? 2 : baseRtl ? 2 : 0; break;
                default: level[i] = -1; break;
            }
        }
        // Neutrals take the direction of both neighbours when they agree (a number counts as
        // right to left here, as a digit inside Arabic does), otherwise the line's own.
        for (int i = 0; i < n; i++)
        {
            if (level[i] != -1) continue;
            int j = i;
            while (j < n && level[j] == -1) j++;
            bool? before = i > 0 ? SideIsRtl(kind[i - 1]) : null;
            bool? after = j < n ? SideIsRtl(kind[j]) : null;
            bool rtl = before == after && before != null ? before.Value : baseRtl;
            int lv = rtl ? 1 : baseRtl ? 2 : 0;
            for (int k = i; k < j; k++) level[k] = lv;
            i = j - 1;
        }

        // Runs of one level, each already in its own visual order.
        var runs = new List<(string Text, int Level)>();
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j < n && level[j] == level[i]) j++;
            string piece = line.Substring(i, j - i);
            if (level[i] % 2 == 1) piece = shaper != null ? shaper.ShapeRun(piece) : ReverseMirrored(piece);
            runs.Add((piece, level[i]));
            i = j;
        }

        // From the highest level down to 1, reverse the order of every stretch of runs at that level or above.
        int max = 0;
        foreach (var r in runs) max = Math.Max(max, r.Level);
        for (int lv = max; lv >= 1; lv--)
        {
            for (int i = 0; i < runs.Count;)
            {
                if (runs[i].Level < lv) { i++; continue; }
                int j = i;
                while (j < runs.Count && runs[j].Level >= lv) j++;
                runs.Reverse(i, j - i);
                i = j;
            }
        }
        var sb = new StringBuilder(n + 8);
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool SideIsRtl(Kind k) => k != Kind.Ltr;

    private static string ReverseMirrored(string s)
    {
        var a = new char[s.Length];
        for (int i = 0; i < s.Length; i++) a[s.Length - 1 - i] = Mirror(s[i]);
        return new string(a);
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB', _ => c,
    };

    public void Dispose()
    {
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
