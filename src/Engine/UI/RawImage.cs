namespace Scopefall.Engine.UI;

/// <summary>
/// A picture shown as it is, with no slicing or filling: bytes of a PNG or JPEG (for example a
/// downloaded promotion banner) or a named picture of the content, of which the part inside
/// <see cref="UvRect"/> is stretched over the element's rectangle.
/// </summary>
public sealed class UiRawImage : UiGraphic
{
    private byte[]? _bytes;

    /// <summary>Encoded picture bytes; the host shows them only when <see cref="ImageBytes.Check"/> accepts them.</summary>
    public byte[]? TextureBytes
    {
        get => _bytes;
        set
        {
            _bytes = value;
            BytesStatus = value == null ? ImageCheck.Empty : ImageBytes.Check(value).Result;
        }
    }

    /// <summary>Name of a picture in the content's sprite set, used when there are no bytes.</summary>
    public string? Texture { get; set; }
    /// <summary>When set, its main texture is the picture shown in place of <see cref="Texture"/> (a screen whose picture a script changes).</summary>
    public Material? Material { get; set; }
    /// <summary>The named picture drawn when there are no bytes: the material's main texture, else <see cref="Texture"/>.</summary>
    public string? ShownTexture => Material?.MainTexture ?? Texture;
    /// <summary>The part of the picture shown, in fractions with the origin at the bottom left.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
    public ImageCheck BytesStatus { get; private set; } = ImageCheck.Empty;
}

public enum ImageCheck { Ok, Empty, UnknownFormat, Truncated, TooLarge, Corrupt }

/// <summary>
/// Looks at encoded picture bytes before anything decodes them. Bytes from outside (a download)
/// may be anything: only PNG and baseline or progressive JPEG are accepted, and only pictures
/// small enough that decoding them cannot exhaust memory. A PNG is decoded as far as its pixel
/// rows (every chunk's checksum, the compressed data inflated to exactly the rows its header
/// promises); a JPEG must carry its frame, a scan and its end marker.
/// </summary>
public static class ImageBytes
{
    public const int MaxSide = 4096;
    public const int MaxBytes = 16 * 1024 * 1024;

    public readonly record struct Info(ImageCheck Result, string Format, int Width, int Height);

    public static Info Check(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0) return new(ImageCheck.Empty, "", 0, 0);
        if (b.Length > MaxBytes) return new(ImageCheck.TooLarge, "", 0, 0);
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A)
        {
            // The first chunk must be IHDR: width and height as big-endian 32-bit numbers.
            if (b.Length < 24 || b[12] != (byte)'I' || b[13] != (byte)'H' || b[14] != (byte)'D' || b[15] != (byte)'R')
                return new(ImageCheck.Truncated, "png", 0, 0);
            long w = BigEndian(b, 16, 4), h = BigEndian(b, 20, 4);
            var sized = Sized("png", w, h);
            if (sized.Result != ImageCheck.Ok) return sized;
            var body = PngBody(b, (int)w, (int)h);
            return body == ImageCheck.Ok ? sized : new(body, "png", 0, 0);
        }
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            Info? size = null;
            int i = 2;
            while (i + 4 <= b.Length)
            {
                if (b[i] != 0xFF) return new(ImageCheck.Truncated, "jpg", 0, 0);
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = (int)BigEndian(b, i + 2, 2);
                if (len < 2) return new(ImageCheck.Truncated, "jpg", 0, 0);
                bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (frame && size == null)
                {
                    if (i + 9 > b.Length) break;
                    long h = BigEndian(b, i + 5, 2), w = BigEndian(b, i + 7, 2);
                    size = Sized("jpg", w, h);
                    if (size.Value.Result != ImageCheck.Ok) return size.Value;
                }
                if (marker == 0xDA)
                {
                    // The scan: its data runs to the end marker, which a whole picture has.
                    if (size == null) return new(ImageCheck.Corrupt, "jpg", 0, 0);
                    for (int k = i + 2 + len; k + 1 < b.Length; k++)
                        if (b[k] == 0xFF && b[k + 1] == 0xD9) return size.Value;
                    return new(ImageCheck.Truncated, "jpg", 0, 0);
                }
                i += 2 + len;
            }
            return new(ImageCheck.Truncated, "jpg", 0, 0);
        }
        return new(ImageCheck.UnknownFormat, "", 0, 0);
    }

    private static Info Sized(string format, long w, long h)
    {
        if (w <= 0 || h <= 0) return new(ImageCheck.Truncated, format, 0, 0);
        if (w > MaxSide || h > MaxSide) return new(ImageCheck.TooLarge, format, (int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        return new(ImageCheck.Ok, format, (int)w, (int)h);
    }

    private static ImageCheck PngBody(ReadOnlySpan<byte> b, int w, int h)
    {
        int i = 8;
        bool header = false, palette = false, end = false;
        int depth = 0, colour = 0, interlace = 0;
        var compressed = new MemoryStream();
        while (i + 12 <= b.Length)
        {
            long len = BigEndian(b, i, 4);
            if (len > b.Length - i - 12) return ImageCheck.Truncated;
            var typeAndData = b.Slice(i + 4, 4 + (int)len);
            if (Crc32(typeAndData) != (uint)BigEndian(b, i + 8 + (int)len, 4)) return ImageCheck.Corrupt;
            var type = typeAndData[..4];
            var data = typeAndData[4..];
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || len != 13) return ImageCheck.Corrupt;
                header = true;
                depth = data[8];
                colour = data[9];
                interlace = data[12];
                if (data[10] != 0 || data[11] != 0 || interlace > 1) return ImageCheck.Corrupt;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = true;
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) { end = true; break; }
            i += 12 + (int)len;
        }
        if (!end) return ImageCheck.Truncated;
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthOk || (colour == 3 && !palette)) return ImageCheck.Corrupt;
        long RowBytes(long width) => (width * channels * depth + 7) / 8;
        // The rows as stored: each starts with its filter (0-4); an interlaced picture has seven passes.
        var rows = new List<(long Count, long Bytes)>();
        if (interlace == 0) rows.Add((h, RowBytes(w)));
        else
        {
            foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            {
                long pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
                if (pw > 0 && ph > 0) rows.Add((ph, RowBytes(pw)));
            }
        }
        try
        {
            compressed.Position = 0;
            using var z = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionMode.Decompress);
            var chunk = new byte[64 * 1024];
            int pass = 0;
            long rowLeft = 0, rowsLeft = rows.Count > 0 ? rows[0].Count : 0;
            int n;
            while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
            {
                for (int k = 0; k < n;)
                {
                    if (rowLeft == 0)
                    {
                        while (pass < rows.Count && rowsLeft == 0) { pass++; rowsLeft = pass < rows.Count ? rows[pass].Count : 0; }
                        if (pass >= rows.Count) return ImageCheck.Corrupt; // more data than rows
                        if (chunk[k] > 4) return ImageCheck.Corrupt;
                        k++;
                        rowLeft = rows[pass].Bytes;
                        rowsLeft--;
                        continue;
                    }
                    int take = (int)Math.Min(rowLeft, n - k);
                    rowLeft -= take;
                    k += take;
                }
            }
            while (pass < rows.Count && rowsLeft == 0 && rowLeft == 0) { pass++; rowsLeft = pass < rows.Count ? rows[pass].Count : 0; }
            return pass >= rows.Count && rowLeft == 0 ? ImageCheck.Ok : ImageCheck.Truncated;
        }
        catch (InvalidDataException)
        {
            return ImageCheck.Corrupt;
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in data) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static long BigEndian(ReadOnlySpan<byte> b, int at, int n)
    {
        long v = 0;
        for (int k = 0; k < n; k++) v = (v << 8) | b[at + k];
        return v;
    }
}
