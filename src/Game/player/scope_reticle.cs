using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The scope's reticle, drawn over the eyepiece: fine cross lines, four posts, range dots on
/// the lines, two drop bars below the centre and a red centre dot. The layout stays where it
/// is on the screen at every zoom, but every mark's thickness is an angle of the view (at most
/// <see cref="MarkDegrees"/>, never under one pixel), so at low zoom, where a far soldier's head
/// is a few pixels, the posts and dots thin down with it instead of hiding it; zoomed in they
/// thicken back up to their drawn size.
/// </summary>
public sealed class scope_reticle : Component
{
    /// <summary>The widest a post or a dot may be, as an angle of the view.</summary>
    public const float MarkDegrees = 0.08f;
    /// <summary>The fine lines: a third of that.</summary>
    public const float LineDegrees = MarkDegrees / 3f;
    /// <summary>The layout's screen height: positions and drawn sizes are pixels of a 720-line screen.</summary>
    public const float LayoutHeight = 720f;

    /// <summary>One mark: its centre and its length along and across, in layout pixels; fine marks are the cross lines.</summary>
    public readonly record struct Mark(string Name, Vector2 Centre, Vector2 Size, bool Fine, bool Horizontal);

    /// <summary>The reticle's marks, centre at (0, 0), y up.</summary>
    public static readonly Mark[] Marks = BuildMarks();

    public Camera? view;
    /// <summary>The images, one per mark, made on the first frame under this object.</summary>
    public UiImage[] images = Array.Empty<UiImage>();
    /// <summary>The field of view the marks were last sized for.</summary>
    public float sized_for_fov { get; private set; }
    private (float Fov, float Screen, float Eyepiece, float Scale) _sizedFor;

    private static Mark[] BuildMarks()
    {
        const float rim = 330f, postFrom = 110f, postSize = 10f;
        var m = new List<Mark>
        {
            new("line_h", Vector2.Zero, new Vector2(2f * postFrom, 2f), true, true),
            new("line_v", Vector2.Zero, new Vector2(2f, 2f * postFrom), true, false),
            new("post_left", new Vector2(-(postFrom + rim) / 2f, 0f), new Vector2(rim - postFrom, postSize), false, true),
            new("post_right", new Vector2((postFrom + rim) / 2f, 0f), new Vector2(rim - postFrom, postSize), false, true),
            new("post_top", new Vector2(0f, (postFrom + rim) / 2f), new Vector2(postSize, rim - postFrom), false, false),
            new("post_bottom", new Vector2(0f, -(postFrom + rim) / 2f), new Vector2(postSize, rim - postFrom), false, false),
            new("drop_1", new Vector2(0f, -60f), new Vector2(60f, 2f), true, true),
            new("drop_2", new Vector2(0f, -85f), new Vector2(38f, 2f), true, true),
        };
        for (int k = 1; k <= 4; k++)
        {
            float r = 22f * k;
            m.Add(new($"dot_r{k}", new Vector2(r, 0f), new Vector2(6f, 6f), false, true));
            m.Add(new($"dot_l{k}", new Vector2(-r, 0f), new Vector2(6f, 6f), false, true));
            m.Add(new($"dot_u{k}", new Vector2(0f, r), new Vector2(6f, 6f), false, true));
            m.Add(new($"dot_d{k}", new Vector2(0f, -r), new Vector2(6f, 6f), false, true));
        }
        m.Add(new("centre", Vector2.Zero, new Vector2(4f, 4f), false, true));
        return m.ToArray();
    }

    /// <summary>Screen pixels per degree of view near the centre, for a vertical field of view and a screen height.</summary>
    public static float PixelsPerDegree(float fieldOfView, float screenHeight)
    {
        float fov = float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, 0.5f, 170f) : 60f;
        return screenHeight * 0.5f / MathF.Tan(fov * MathF.PI / 360f) * MathF.PI / 180f;
    }

    /// <summary>
    /// How thick a mark is drawn, in screen pixels, at a field of view: its angle's share of the
    /// screen, no thicker than drawn (scaled to the screen), no thinner than a pixel.
    /// </summary>
    public static float Thickness(Mark mark, float fieldOfView, float screenHeight)
    {
        float drawn = (mark.Horizontal ? mark.Size.Y : mark.Size.X) * screenHeight / LayoutHeight;
        float byAngle = (mark.Fine ? LineDegrees : MarkDegrees) * PixelsPerDegree(fieldOfView, screenHeight);
        return MathF.Max(1f, MathF.Min(drawn, byAngle));
    }

    // Made as soon as the reticle wakes, so the scope's first frame already shows its marks.
    protected override void Awake() => MakeMarks();

    protected override void Start() => MakeMarks();

    private void MakeMarks()
    {
        if (images.Length == Marks.Length) return;
        images = new UiImage[Marks.Length];
        for (int i = 0; i < Marks.Length; i++)
        {
            var o = World.Create("reticle_" + Marks[i].Name, Owner);
            o.Add(new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One));
            var mark = Marks[i];
            images[i] = o.Add(new UiImage
            {
                Color = mark.Name == "centre" ? Color.Hex("e0201a") : Color.Black,
                // Square dots: a circle a pixel or two across is not drawn at all.
                Shape = ImageShape.Rectangle,
                RaycastTarget = false,
            });
        }
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        var canvas = Owner.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        float h = World.Screen.Height;
        float fov = sized_for_fov = view?.FieldOfView ?? 40f;
        // The marks are laid out on the eyepiece: on a window narrower than the eyepiece's picture
        // it is fitted to the width, and the marks shrink with it so they stay inside the glass.
        var own = GetComponent<UiRect>();
        float eyepiece = own != null && own.AnchorMin == own.AnchorMax && own.SizeDelta.Y > 0f ? MathF.Min(h, own.SizeDelta.Y * scale) : h;
        // The marks only change with the zoom, the window or the eyepiece's fit.
        var sizedFor = (fov, h, eyepiece, scale);
        if (sizedFor == _sizedFor && images.Length == Marks.Length) return;
        _sizedFor = sizedFor;
        for (int i = 0; i < images.Length && i < Marks.Length; i++)
        {
            var m = Marks[i];
            var rect = images[i].GetComponent<UiRect>();
            if (rect == null) continue;
            float k = eyepiece / LayoutHeight / scale;
            float thick = Thickness(m, fov, h) / scale;
            bool dot = m.Size.X == m.Size.Y;
            rect.AnchoredPosition = m.Centre * k;
            rect.SizeDelta = dot ? new Vector2(thick, thick)
                : m.Horizontal ? new Vector2(m.Size.X * k, thick) : new Vector2(thick, m.Size.Y * k);
        }
    }
}
