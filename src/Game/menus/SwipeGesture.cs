using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The horizontal swipe the paged panels share: the first touch's start and end, compared
/// when it lifts. A drag to the right asks for the previous page, one to the left the next.
/// </summary>
internal static class SwipeGesture
{
    /// <summary>-1 for the previous page, 1 for the next, 0 for no swipe this frame.</summary>
    public static int Check(InputState input, ref Vector2 firstPressPos, ref Vector2 secondPressPos, ref Vector2 currentSwipe, float minPixels, ref bool pressSeen)
    {
        if (input.TouchCount == 0) return 0;
        var t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began)
        {
            firstPressPos = t.Position;
            pressSeen = true;
            return 0;
        }
        if (t.Phase != TouchPhase.Ended) return 0;
        // The release of the press that opened the panel is no swipe: its start was never seen here.
        if (!pressSeen) return 0;
        pressSeen = false;
        secondPressPos = t.Position;
        currentSwipe = secondPressPos - firstPressPos;
        // A tap drifts a pixel or two; without a floor every button press would also turn the page.
        if (currentSwipe.Length() < Math.Max(minPixels, 0.001f)) return 0;
        currentSwipe = Vector2.Normalize(currentSwipe);
        if (currentSwipe.Y > -0.5f && currentSwipe.Y < 0.5f)
        {
            if (currentSwipe.X > 0) return -1;
            if (currentSwipe.X < 0) return 1;
        }
        return 0;
    }
}
