using System.Numerics;
using Scopefall.Content.Sound;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Hud;

/// <summary>What <see cref="ResultsDressing.Victory"/> added to the victory panel.</summary>
public sealed record VictoryFlourishParts(Success_animator Flourish, IReadOnlyList<Animator> Stars, SceneObject Badge, AudioSource Fanfare);

/// <summary>
/// The flourish of the results panels: on a victory two stars pop in beside the heading, the
/// level's badge is stamped on the panel's corner and a fanfare plays; a defeat reddens the
/// edges of the screen.
/// </summary>
public static class ResultsDressing
{
    /// <summary>The victory panel's size, as the HUD builds it; the badge sits on its top-left corner.</summary>
    public static readonly Vector2 VictorySize = new(780, 580);

    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <param name="canvas">The HUD canvas: the badge lies on it, outside the panel, so the panel's slide-in does not carry it.</param>
    /// <param name="root">The victory panel's root, the object the HUD shows.</param>
    /// <param name="body">The framed panel inside it, which slides in.</param>
    /// <param name="hudPieces">Pieces of the level's HUD that have no place beside the results.</param>
    public static VictoryFlourishParts Victory(SceneObject canvas, SceneObject root, SceneObject body, int level, SceneObject?[] hudPieces)
    {
        var stars = new List<Animator>();
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -300f : 300f;
            var star = UiKit.Text(body, i == 0 ? "star_left" : "star_right", "\u2605", 64, Top, new Vector2(x, -26), new Vector2(76, 72), color: HudTheme.Coin, bold: true).Owner;
            star.Add(new start_unseen());
            // Held still while a cross-promotion interstitial covers the screen (one may come up
            // with the panel): the stars pop once the player can see them.
            stars.Add(star.Add(new Animator { Controller = StarController(i), Enabled = false }));
            star.Add(new check());
        }

        var badge = UiKit.Element(canvas, "level_badge", Mid, new Vector2(-VictorySize.X / 2 + 14, VictorySize.Y / 2 - 14), new Vector2(96, 96));
        UiKit.Image(UiKit.Stretch(badge, "rim", -4f), Theme.Ink, ImageShape.Circle, raycast: false);
        UiKit.Image(UiKit.Stretch(badge, "medal"), HudTheme.Coin, ImageShape.Circle, raycast: false);
        UiKit.Image(UiKit.Stretch(badge, "inner", 8f), Theme.AccentDark, ImageShape.Circle, raycast: false);
        UiKit.Text(badge, "level_number", level.ToString(), 44, Mid, new Vector2(0, 2), new Vector2(70, 60), color: HudTheme.Coin, bold: true);
        badge.Add(new start_unseen());
        badge.Add(new LegacyAnimation { DefaultClip = StampClip(), PlayAutomatically = true });
        badge.SetActive(false);
        // Outside the panel, so it must follow the panel by hand: it goes when the panel goes.
        root.Add(new enable_on_oiff { PANEL_OBJ = badge });

        var fanfare = root.Add(new AudioSource { Clip = Jingles.Victory, PlayOnAwake = false, IgnoreListenerPause = true });
        root.Add(new AudioPause { isMusic = false });
        var flourish = root.Add(new Success_animator
        {
            anim = stars.ToArray(),
            disable = hudPieces,
            level_obj = badge,
        });
        return new VictoryFlourishParts(flourish, stars, badge, fanfare);
    }

    /// <summary>
    /// A red wash along the screen's edges while the defeat panel shows. It lies over the panel's
    /// dimmer (which would all but hide it) and leaves the panel's middle clear.
    /// </summary>
    public static SceneObject Defeat(SceneObject canvas, SceneObject root)
    {
        var frame = UiKit.Stretch(canvas, "defeat_frame");
        // Two bands, a faint wide one and a stronger narrow one at the very edge. The side bars
        // stop where the top and bottom bars begin, so the corners are not darkened twice.
        foreach (var (thick, alpha) in new[] { (80f, 0.18f), (34f, 0.38f) })
        {
            var color = HudTheme.Defeat.WithAlpha(alpha);
            Band(frame, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, thick), color);
            Band(frame, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, thick), color);
            Band(frame, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(thick, -2 * thick), color);
            Band(frame, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(thick, -2 * thick), color);
        }
        frame.SetActive(false);
        root.Add(new ObjectsEnablingOrDisabling { EnableWithThis = frame, NeedOnDisable = true });
        return frame;
    }

    private static void Band(SceneObject frame, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Color color)
    {
        var band = frame.World.Create("edge", frame);
        band.Add(new UiRect { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, SizeDelta = sizeDelta });
        UiKit.Image(band, color, raycast: false);
    }

    // ---- animation ----

    public const string ParentActive = "Parent_active";

    private static readonly AnimatorController?[] StarControllers = new AnimatorController?[2];

    /// <summary>Hidden until "Parent_active"; then a pop (the second star a moment after the first) and a slow shine.</summary>
    private static AnimatorController StarController(int index)
    {
        if (StarControllers[index] is { } made) return made;
        float delay = 0.35f + 0.2f * index;
        var c = new AnimatorController("victory_star_" + index);
        c.AddBool(ParentActive);
        var hidden = c.AddState("hidden", new AnimationClip("star_hidden", 0.1f, WrapMode.Loop).Scale("", 0f, Vector3.Zero).Scale("", 0.1f, Vector3.Zero), loop: true);
        var pop = c.AddState("pop", new AnimationClip("star_pop")
            .Scale("", 0f, Vector3.Zero).Scale("", delay, Vector3.Zero)
            .Scale("", delay + 0.22f, new Vector3(1.45f)).Scale("", delay + 0.42f, Vector3.One));
        var shine = c.AddState("shine", new AnimationClip("star_shine", 1.4f, WrapMode.Loop)
            .Scale("", 0f, Vector3.One).Scale("", 0.7f, new Vector3(1.12f)).Scale("", 1.4f, Vector3.One), loop: true);
        hidden.AddTransition(pop).WhenTrue(ParentActive);
        pop.AddTransition(shine).AtExitTime(1f);
        c.DefaultState = hidden;
        return StarControllers[index] = c;
    }

    /// <summary>The badge waits for the panel to arrive, then lands like a stamp: large, a little small, then its size.</summary>
    private static AnimationClip StampClip() => new AnimationClip("badge_stamp")
        .Scale("", 0f, Vector3.Zero).Scale("", 0.6f, Vector3.Zero)
        .Scale("", 0.61f, new Vector3(2.2f)).Scale("", 0.8f, new Vector3(0.9f)).Scale("", 0.9f, Vector3.One);
}

/// <summary>
/// Shrinks its object to nothing when it first wakes (when its panel first shows), so nothing
/// of it is seen before its animation has set its first pose. Until then it keeps its laid-out
/// size, which is what the layout is measured at.
/// </summary>
public sealed class start_unseen : Component
{
    protected override void Awake() => Transform.LocalScale = Vector3.Zero;
}
