using System.Text;
using Raylib_cs;

namespace Scopefall.App.Render;

/// <summary>
/// The development build's frame statistics at the bottom left. The text is formatted into a
/// reused byte buffer and only when a figure changes, so showing it allocates nothing.
/// </summary>
internal sealed unsafe class DevStatsLine
{
    private readonly byte[] _text = new byte[96];
    private readonly char[] _chars = new char[96];
    private int _fps = -1, _draws = -1, _tris = -1;

    public void Draw(int drawCalls, int triangles, int height)
    {
        int fps = Raylib.GetFPS();
        if (fps != _fps || drawCalls != _draws || triangles != _tris)
        {
            (_fps, _draws, _tris) = (fps, drawCalls, triangles);
            int n = Format(_chars, fps, drawCalls, triangles);
            int bytes = Encoding.ASCII.GetBytes(_chars, 0, n, _text, 0);
            _text[bytes] = 0;
        }
        fixed (byte* p = _text) Raylib.DrawText((sbyte*)p, 8, height - 22, 16, Color.RayWhite);
    }

    internal static int Format(Span<char> into, int fps, int draws, int tris)
    {
        into.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{fps} fps  {draws} draws  {tris} tris", out int n);
        return n;
    }
}
