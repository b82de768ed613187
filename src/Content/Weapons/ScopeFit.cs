using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Weapons;

/// <summary>
/// Sizes the scope's eyepiece to the largest rectangle of its picture's shape that the window
/// holds, centred, so the glass is a circle on a 4:3, square or ultra-wide window as on 16:9.
/// </summary>
public sealed class ScopeFit : Component
{
    /// <summary>The eyepiece picture's own size (its circle's diameter is its height).</summary>
    public static readonly Vector2 PictureSize = new(1280, 720);

    private Vector2 _fittedTo;

    /// <summary>The eyepiece's size in a canvas of this size.</summary>
    public static Vector2 Fit(Vector2 canvas)
    {
        float aspect = PictureSize.X / PictureSize.Y;
        return canvas.X / canvas.Y > aspect ? new Vector2(canvas.Y * aspect, canvas.Y) : new Vector2(canvas.X, canvas.X / aspect);
    }

    protected override void LateUpdate()
    {
        var rect = GetComponent<UiRect>();
        if (rect?.Canvas is not { } canvas) return;
        var size = canvas.Size;
        if (size == _fittedTo) return;
        _fittedTo = size;
        rect.SizeDelta = Fit(size);
    }

    protected override void OnEnable() => _fittedTo = default;

    /// <summary>Black from each edge of the eyepiece outwards, past any window's edge.</summary>
    public static void Surround(SceneObject eyepiece)
    {
        const float far = 8000f;
        void Bar(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
        {
            var bar = eyepiece.World.Create(name, eyepiece);
            bar.Add(new UiRect { AnchorMin = min, AnchorMax = max, Pivot = pivot, SizeDelta = size });
            UiKit.Image(bar, Color.Black, raycast: false);
        }
        Bar("black_top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(2 * far, far));
        Bar("black_bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(2 * far, far));
        Bar("black_left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 0.5f), new Vector2(far, 0f));
        Bar("black_right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(far, 0f));
    }
}
