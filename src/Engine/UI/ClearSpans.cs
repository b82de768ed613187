namespace Scopefall.Engine.UI;

/// <summary>
/// Where a picture is wholly see-through, band by band: for each band of rows, the columns of
/// its widest run of texels that show nothing even when filtered with their neighbours (the
/// picture repeats at its borders, as a texture does). A picture drawn round these spans looks
/// the same and blends fewer pixels.
/// </summary>
public sealed record ClearSpans(int BandHeight, int[] From, int[] To)
{
    /// <summary>Texels of clear span a band needs before it is worth splitting.</summary>
    public const int MinimumWidth = 4;

    /// <summary>The spans of a picture in RGBA bytes, rows top down; null when no band has one.</summary>
    public static ClearSpans? Find(ReadOnlySpan<byte> rgba, int width, int height, int bandHeight = 8)
    {
        if (width <= 2 || height <= 2 || bandHeight < 1 || rgba.Length < width * height * 4) return null;
        int bands = (height + bandHeight - 1) / bandHeight;
        var from = new int[bands];
        var to = new int[bands];
        var columnClear = new bool[width];
        bool any = false;
        for (int b = 0; b < bands; b++)
        {
            int y0 = b * bandHeight, y1 = Math.Min(height, y0 + bandHeight);
            for (int x = 0; x < width; x++)
            {
                bool clear = true;
                // One row beyond each side: a filtered sample near the band's edge reads it.
                for (int y = y0 - 1; y <= y1 && clear; y++)
                {
                    int row = ((y % height) + height) % height;
                    clear = rgba[(row * width + x) * 4 + 3] == 0;
                }
                columnClear[x] = clear;
            }
            int bestFrom = 0, bestTo = 0, runFrom = -1;
            for (int x = 0; x <= width; x++)
            {
                bool ok = x < width && x > 0 && x < width - 1 && columnClear[x - 1] && columnClear[x] && columnClear[x + 1];
                if (ok && runFrom < 0) runFrom = x;
                else if (!ok && runFrom >= 0)
                {
                    if (x - runFrom > bestTo - bestFrom) (bestFrom, bestTo) = (runFrom, x);
                    runFrom = -1;
                }
            }
            if (bestTo - bestFrom >= MinimumWidth)
            {
                (from[b], to[b]) = (bestFrom, bestTo);
                any = true;
            }
        }
        return any ? new ClearSpans(bandHeight, from, to) : null;
    }
}
