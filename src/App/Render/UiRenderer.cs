/*
 * Walks the canvases and turns their graphics into screen draws: plain images are batched as
 * triangles in _shapes, while pictures, text and model views are drawn one by one. Draw calls
 * FlushShapes before any graphic that is not a plain image, so batching does not change what
 * covers what. Textures are loaded on first use and kept in _sprites and _raw until Dispose, with
 * their see-through spans in _clear. Init must run before Draw, because it sets the fonts that
 * DrawText uses. ScreenRect converts canvas units with y up into pixels with y down, and the
 * drawing methods work in those pixels.
 */
using System.Numerics;
using Raylib_cs;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using ERect = Scopefall.Engine.UI.Rect;

namespace Scopefall.App.Render;

/// <summary>Draws every canvas on top of the 3D view, in sort order, parents before children.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly List<UiGraphic> _graphics = new();
    /// <summary>
    /// A null value records a sprite that could not be loaded, so the disk is not searched again on
    /// later frames.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the array object, not its contents: changing bytes in place keeps the old texture,
    /// and an equal copy is decoded again as a separate entry.
    /// </summary>
    private readonly Dictionary<byte[], Texture2D?> _raw = new(ReferenceEqualityComparer.Instance);
    private readonly string _spriteFolder;
    private readonly ModelViewRenderer _models = new();
    private readonly UiShapes _shapes = new();
    /// <summary>
    /// Keyed by texture id and filled in Upload; a texture without an entry is drawn whole.
    /// </summary>
    private readonly Dictionary<uint, ClearSpans> _clear = new();
    private Font _regular, _bold;
    /// <summary>
    /// True only when both fonts came from disk, which tells Dispose that they are its own to
    /// unload; the built-in font belongs to raylib.
    /// </summary>
    private bool _fontsLoaded;

    public UiRenderer(string assetsFolder) => _spriteFolder = Path.Combine(assetsFolder, "Sprites");

    /// <summary>
    /// Needs an open window, since fonts are uploaded as textures. The sprite folder is not set
    /// here but in the constructor.
    /// </summary>
    public void Init(string assetsFolder, EngineLog log)
    {
        var codepoints = FontCodepoints();
        string reg = Path.Combine(assetsFolder, "Fonts", "DejaVuSans.ttf");
        string bold = Path.Combine(assetsFolder, "Fonts", "DejaVuSans-Bold.ttf");
        // If either file is missing, both weights fall back to the built-in font, so bold text
        // then looks like regular text.
        if (File.Exists(reg) && File.Exists(bold))
        {
            // Glyphs are rasterised once at 64 pixels and scaled when drawn; bilinear filtering
            // smooths that scaling.
            _regular = Raylib.LoadFontEx(reg, 64, codepoints, codepoints.Length);
            _bold = Raylib.LoadFontEx(bold, 64, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_bold.Texture, TextureFilter.Bilinear);
            _fontsLoaded = true;
        }
        else
        {
            log.Warning($"Font files are missing from {Path.Combine(assetsFolder, "Fonts")}; using the built-in font");
            _regular = _bold = Raylib.GetFontDefault();
        }
    }

    /// <summary>Latin with its accents, common symbols, Cyrillic, and Arabic with its presentation forms.</summary>
    private static int[] FontCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x00D7 }) list.Add(c);
        for (int c = 0x0400; c <= 0x045F; c++) list.Add(c);
        for (int c = 0x0600; c <= 0x06FF; c++) list.Add(c);
        for (int c = 0xFE70; c <= 0xFEFF; c++) list.Add(c);
        for (int c = 0xFB50; c <= 0xFDFF; c++) list.Add(c);
        // The ranges and the symbol list overlap: 0x00D7 is 215, already added by the 160 to 383
        // loop, so duplicates are dropped here.
        return list.Distinct().ToArray();
    }

    public void Draw(World world, UiSystem ui, int width, int height)
    {
        foreach (var canvas in ui.CollectCanvases(world))
        {
            // Screen pixels per canvas unit.
            float k = canvas.ScaleFactor;
            _graphics.Clear();
            UiSystem.CollectGraphics(canvas.Owner, _graphics);
            for (int i = 0; i < _graphics.Count; i++)
            {
                var g = _graphics[i];
                // A graphic without a UiRect has no place on screen and is skipped.
                if (!ScreenRect(g, k, height, out var screen)) continue;
                if (g is UiImage img && UiShapes.IsPlain(img))
                {
                    // A shape with a smaller one just on top (an edge under a panel, a rim under a button) is one band and one shape.
                    if (i + 1 < _graphics.Count && _graphics[i + 1] is UiImage next && ScreenRect(next, k, height, out var top)
                        && _shapes.TryImagePair(img, Engine(screen), next, Engine(top)))
                    {
                        // The pair covered both images, so step over the second: with a pair at 4
                        // and 5, i becomes 5 and the loop goes on at 6.
                        i++;
                        continue;
                    }
                    _shapes.AddImage(img, Engine(screen));
                    continue;
                }
                // Shapes batched so far lie under this graphic, so they must be sent before it is
                // drawn.
                FlushShapes();
                if (g is UiImage image) DrawImage(image, screen);
                else if (g is UiText text) DrawText(text, screen, k);
                else if (g is UiRawImage raw) DrawRaw(raw, screen);
                else if (g is UiModelView model) _models.Draw(model, screen, width, height);
            }
            FlushShapes();
        }
        // Called once, after the last canvas, so it comes after this frame's model draws.
        _models.EndFrame();
    }

    private static bool ScreenRect(UiGraphic g, float k, int height, out Rectangle screen)
    {
        var rect = g.GetComponent<UiRect>();
        if (rect == null) { screen = default; return false; }
        var r = rect.WorldRect;
        // The canvas measures y from the bottom and the screen from the top, so the top edge is
        // height minus the rectangle's upper edge. With height 1080, k 2, Y 10 and Height 40, the
        // top is 1080 - 100 = 980 and the height 80, which leaves 20 pixels below.
        screen = new Rectangle(r.X * k, height - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
        return true;
    }

    /// <summary>
    /// Changes only the type: the values remain screen pixels with y down.
    /// </summary>
    private static ERect Engine(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Sends the batched shapes, opaque runs with blending off (nothing under them shows).</summary>
    private void FlushShapes()
    {
        if (_shapes.IsEmpty) return;
        var points = _shapes.Points;
        // Mirrors the blend state set below, and assumes blending is on at entry.
        bool blendOff = false;
        uint white = Rlgl.GetTextureIdDefault();
        var runs = _shapes.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Color.Opaque != blendOff)
            {
                // rlgl queues vertices and applies the blend state when the queue is drawn, so
                // what is queued must go out before the state changes.
                Rlgl.DrawRenderBatchActive();
                if (run.Color.Opaque) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                blendOff = run.Color.Opaque;
            }
            for (int first = run.First, end = run.First + run.Count; first < end;)
            {
                // Long runs go out in chunks of at most 1536 vertices, a multiple of three so that
                // no triangle is split. A run of 3600 goes as 1536, 1536 and 528.
                int n = Math.Min(end - first, 3 * 512);
                // Must come before Begin: it draws the queue if n more vertices would not fit,
                // which would otherwise happen partway through a triangle.
                Rlgl.CheckRenderBatchLimit(n);
                Rlgl.SetTexture(white);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(run.Color.R, run.Color.G, run.Color.B, run.Color.A);
                for (int v = first; v < first + n; v++) Rlgl.Vertex2f(points[v].X, points[v].Y);
                Rlgl.End();
                Rlgl.SetTexture(0);
                first += n;
            }
        }
        // Ending on an opaque run leaves blending off; draw that run first, then restore blending
        // for the text and pictures that follow.
        if (blendOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        _shapes.Clear();
    }

    private void DrawImage(UiImage img, Rectangle s)
    {
        var color = Conv.Color(img.DrawColor);
        if (color.A == 0) return;
        Texture2D? tex = null;
        // Bytes take precedence over a sprite name. If they do not decode, the sprite is not tried
        // and the image is drawn as an untextured shape.
        if (img.TextureBytes != null) tex = RawTexture(img.TextureBytes);
        else if (img.Sprite != null) tex = Sprite(img.Sprite);

        bool filled = img.Type == ImageType.Filled;
        if (filled && img.FillAmount <= 0f) return;
        // A full radial fill skips this and is drawn as an ordinary whole image.
        if (filled && img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1f)
        {
            DrawRadial(img, s, color, tex);
            return;
        }
        var d = s;
        var src = tex is Texture2D t0 ? new Rectangle(0, 0, t0.Width, t0.Height) : default;
        if (filled && img.FillAmount < 1f)
        {
            float f = img.FillAmount;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                // Origin 1 keeps the right edge fixed: at width 200 and fill 0.25, the left edge
                // moves by 150 and 50 pixels remain.
                if (img.FillOrigin == 1) d.X += d.Width * (1 - f);
                d.Width *= f;
                src.Width *= f;
            }
            else
            {
                // Any origin but 1 fills from the bottom, so the top edge moves down. At height
                // 100 and fill 0.3, Y grows by 70 and 30 remain; the source moves likewise, a
                // 64-row texture starting at row 44.8, so the picture is uncovered rather than
                // squeezed.
                if (img.FillOrigin != 1) d.Y += d.Height * (1 - f);
                d.Height *= f;
                if (img.FillOrigin != 1) src.Y += src.Height * (1 - f);
                src.Height *= f;
            }
        }
        if (tex is Texture2D t)
        {
            // The strips span the whole texture, so a partly filled image takes the plain draw
            // instead.
            if (src.Width == t.Width && src.Height == t.Height && _clear.TryGetValue(t.Id, out var clear)) DrawAroundClear(t, d, color, clear);
            else Raylib.DrawTexturePro(t, src, d, Vector2.Zero, 0f, color);
            return;
        }
        _shapes.AddImage(img, Engine(s));
        FlushShapes();
    }

    /// <summary>
    /// A picture with a see-through middle (the damage flash round the screen's edge) drawn as
    /// strips that leave out the rows' clear spans: the same pixels, without blending nothing.
    /// </summary>
    private static void DrawAroundClear(Texture2D t, Rectangle d, Raylib_cs.Color color, ClearSpans clear)
    {
        float sx = d.Width / t.Width, sy = d.Height / t.Height;
        int band = clear.BandHeight;
        for (int b = 0; b < clear.From.Length; b++)
        {
            // The last band may be shorter: 10 rows in bands of 4 give 0 to 4, 4 to 8 and 8 to 10.
            int y0 = b * band, y1 = Math.Min(t.Height, y0 + band);
            int c0 = clear.From[b], c1 = clear.To[b];
            // An empty span means nothing can be left out, so the full width is drawn. Otherwise,
            // a 256-wide texture clear from 40 to 200 draws 0 to 40 and 200 to 256.
            if (c1 <= c0) Part(0, t.Width);
            else
            {
                Part(0, c0);
                Part(c1, t.Width);
            }

            void Part(int x0, int x1)
            {
                // A clear span that touches the picture's side leaves a strip of no width there.
                if (x1 <= x0) return;
                var src = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                var dst = new Rectangle(d.X + x0 * sx, d.Y + y0 * sy, (x1 - x0) * sx, (y1 - y0) * sy);
                Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, color);
            }
        }
    }

    private void DrawRaw(UiRawImage raw, Rectangle s)
    {
        var color = Conv.Color(raw.DrawColor);
        if (color.A == 0) return;
        Texture2D? tex = raw.TextureBytes != null ? RawTexture(raw.TextureBytes) : raw.ShownTexture is string named ? Sprite(named) : null;
        if (tex is not Texture2D t)
        {
            // Bytes that did not decode show nothing, never a blank white panel.
            if (raw.TextureBytes != null) return;
            // With no bytes, a missing name or a sprite that did not load gives a solid rectangle
            // in the image's colour.
            Raylib.DrawRectangleRec(s, color);
            return;
        }
        // The uv rectangle has its origin at the bottom left; texture rows run top down.
        var uv = raw.UvRect;
        // With uv Y 0 and Height 0.5 on a 100-row texture, the source starts at row 50: the lower
        // half.
        var src = new Rectangle(uv.X * t.Width, (1f - uv.Y - uv.Height) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        Raylib.DrawTexturePro(t, src, s, Vector2.Zero, 0f, color);
    }

    private static void DrawRadial(UiImage img, Rectangle s, Raylib_cs.Color color, Texture2D? tex)
    {
        // A pie sector clipped to the rectangle; origin 2 (top) and clockwise by default.
        var c = new Vector2(s.X + s.Width / 2, s.Y + s.Height / 2);
        // Half the diagonal plus a pixel, so the sector reaches past the corners and the scissor
        // trims it to the rectangle. A 60 by 80 box gives 51.
        float radius = MathF.Sqrt(s.Width * s.Width + s.Height * s.Height) / 2 + 1;
        // Angles are in degrees, 0 pointing right and growing clockwise because y runs down: 90 is
        // the bottom, -90 the top and 180 the left.
        float start = img.FillOrigin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        float sweep = 360f * img.FillAmount * (img.FillClockwise ? 1f : -1f);
        Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        if (img.Shape == ImageShape.Circle)
        {
            float rad = MathF.Min(s.Width, s.Height) / 2;
            // A full circle's segment count scaled by the share swept, but at least 4: with 8 per
            // quarter, a 90 degree sweep gets 8.
            int segments = Math.Max(4, (int)MathF.Ceiling(4 * UiShapes.QuarterSegments(rad) * MathF.Abs(sweep) / 360f));
            if (img.OutlineWidth > 0) Raylib.DrawRing(c, rad - img.OutlineWidth, rad, start, start + sweep, segments, color);
            else Raylib.DrawCircleSector(c, rad, start, start + sweep, segments, color);
        }
        else Raylib.DrawCircleSector(c, radius, start, start + sweep, Math.Max(4, (int)MathF.Ceiling(4 * UiShapes.QuarterSegments(radius) * MathF.Abs(sweep) / 360f)), color);
        Raylib.EndScissorMode();
    }

    private void DrawText(UiText t, Rectangle s, float k)
    {
        // The scale check also protects the divisions by k below.
        if (string.IsNullOrEmpty(t.Text) || k <= 0f) return;
        var font = t.Bold ? _bold : _regular;
        // Laid out in the canvas's units (wrapped and shrunk to fit), drawn at the screen's scale.
        var layout = TextLayout.Layout(t, s.Width / k, s.Height / k);
        float size = layout.FontSize * k;
        float spacing = size * TextLayout.Spacing;
        float lineH = size * TextLayout.LineHeight;
        float totalH = lineH * layout.Lines.Length;
        // Alignment values run along a three by three grid, row by row: 5 gives column 2 and row
        // 1, right and middle.
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float y = row switch { 0 => s.Y, 1 => s.Y + (s.Height - totalH) / 2, _ => s.Y + s.Height - totalH };
        var color = Conv.Color(t.DrawColor);
        foreach (var line in layout.Lines)
        {
            // Lines are measured separately at the final pixel size, so centred and right-aligned
            // lines each get their own x.
            var m = Raylib.MeasureTextEx(font, line, size, spacing);
            float x = col switch { 0 => s.X, 1 => s.X + (s.Width - m.X) / 2, _ => s.X + s.Width - m.X };
            // Whole-pixel positions keep the glyphs sharp; the line height beyond the font size is
            // split evenly above and below.
            var p = new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2));
            // The offset applies to both axes and is at least one pixel, or 2 at size 40. Its
            // alpha follows the text's, so both fade together.
            if (t.Shadow) Raylib.DrawTextEx(font, line, p + new Vector2(MathF.Max(1, size * 0.05f)), size, spacing, new Raylib_cs.Color(0, 0, 0, (int)(color.A * 0.6f)));
            Raylib.DrawTextEx(font, line, p, size, spacing, color);
            y += lineH;
        }
    }

    private Texture2D? Sprite(string name)
    {
        if (_sprites.TryGetValue(name, out var t)) return t;
        Texture2D? tex = null;
        // Names with a path separator or two dots are not looked up, which keeps the path inside
        // the sprite folder; they are cached as null.
        if (name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Contains(".."))
        {
            var path = Path.Combine(_spriteFolder, name + ".png");
            if (File.Exists(path))
            {
                var img = Raylib.LoadImage(path);
                // A failed load gives an image of zero width, so no texture is made.
                if (img.Width > 0) tex = Upload(img);
                Raylib.UnloadImage(img);
            }
        }
        _sprites[name] = tex;
        return tex;
    }

    private Texture2D? RawTexture(byte[] bytes)
    {
        if (_raw.TryGetValue(bytes, out var t)) return t;
        Texture2D? tex = null;
        // Downloaded bytes are decoded only when their header names a picture of sane size.
        var info = ImageBytes.Check(bytes);
        if (info.Result == ImageCheck.Ok)
        {
            // The extension tells raylib which decoder to use; any accepted format other than png
            // is passed as jpg.
            var img = Raylib.LoadImageFromMemory(info.Format == "png" ? ".png" : ".jpg", bytes);
            if (img.Width > 0) tex = Upload(img);
            Raylib.UnloadImage(img);
        }
        // Failures are stored too, so bytes that were refused are not checked again on each draw.
        _raw[bytes] = tex;
        return tex;
    }

    /// <summary>A decoded picture as a filtered texture, with its see-through spans noted.</summary>
    private unsafe Texture2D Upload(Image img)
    {
        // The image still belongs to the caller, which unloads it after this returns; the span
        // scan below reads its pixels, so it must not be unloaded earlier.
        var loaded = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        // Only pictures with an alpha channel can have a see-through middle.
        if (img.Format == PixelFormat.UncompressedR8G8B8A8 && img.Data != null
            && ClearSpans.Find(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height, bandHeight: 4) is ClearSpans spans)
            _clear[loaded.Id] = spans;
        return loaded;
    }

    /// <summary>
    /// Must run while the window is still open, since unloading textures and fonts needs the
    /// graphics context.
    /// </summary>
    public void Dispose()
    {
        _models.Dispose();
        foreach (var t in _sprites.Values) if (t is Texture2D x) Raylib.UnloadTexture(x);
        foreach (var t in _raw.Values) if (t is Texture2D x) Raylib.UnloadTexture(x);
        if (_fontsLoaded)
        {
            Raylib.UnloadFont(_regular);
            Raylib.UnloadFont(_bold);
        }
    }
}
