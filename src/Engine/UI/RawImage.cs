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

public enum ImageCheck { Ok, Empty, UnknownFormat, Truncated, TooLarge }

/// <summary>
/// Looks at encoded picture bytes before anything decodes them. Bytes from outside (a download)
/// may be anything: only PNG and baseline or progressive JPEG headers are accepted, and only
/// pictures small enough that decoding them cannot exhaust memory.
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
            return Sized("png", w, h);
        }
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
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
                if (frame)
                {
                    if (i + 9 > b.Length) break;
                    long h = BigEndian(b, i + 5, 2), w = BigEndian(b, i + 7, 2);
                    return Sized("jpg", w, h);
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

    private static long BigEndian(ReadOnlySpan<byte> b, int at, int n)
    {
        long v = 0;
        for (int k = 0; k < n; k++) v = (v << 8) | b[at + k];
        return v;
    }
}
