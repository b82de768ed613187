/*
 * Creates the weapon controls as scene objects under the HUD's in-level panel, wires their
 * components to each other and returns the references in one record. Build runs top to bottom
 * because later components take earlier ones: the repeater needs the hold button, the knob view
 * needs the dial, and the clip display needs its icons. The two zoom step buttons share
 * StepButton. No state is kept between calls and no earlier set is looked for, so each call adds
 * another full set to the panel. The spent-round effect, the reload state and the head-shot badge
 * start inactive and appear only once something activates them.
 */
using System.Numerics;
using Scopefall.Content.Hud;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Weapons;

/// <summary>What <see cref="WeaponHud.Build"/> put on the HUD.</summary>
public sealed record WeaponHudParts(
    SceneObject FireButton,
    UiHoldButton Fire,
    continous_clicked FireClicker,
    SceneObject ZoomButton,
    radial_slider_zoom Dial,
    ZoomInOut ZoomIn,
    ZoomInOut ZoomOut,
    SceneObject ClipPanel,
    clip_size_manager Clip,
    SceneObject HeadShot,
    SceneObject ReloadState,
    reload_state_view ReloadView,
    UiImage? Crosshair);

/// <summary>
/// The weapon controls on the in-level panel of the HUD: the big hold-to-fire button at the
/// lower right, the scope button beside it, the zoom dial with its step buttons on the right,
/// the clip display with its rounds and the reload state at the bottom, and the head-shot badge.
/// </summary>
public static class WeaponHud
{
    /// <summary>Round icons the clip display has; a clip of more rounds shows the first ones.</summary>
    public const int ClipIcons = 10;

    private static readonly Color FireRed = Color.Hex("b8412fd8");
    /// <summary>
    /// Used for both the cases of the rounds and the spent-round effect, so a change here recolours
    /// the two together.
    /// </summary>
    private static readonly Color Brass = Color.Hex("d8b04a");
    private static readonly Color Copper = Color.Hex("b06a32");

    /// <summary>
    /// The input controller comes as a function, not an instance, so it is looked up at each press
    /// and may be absent or replaced after the HUD is built. Only the scope button uses it; firing
    /// is reached through the returned hold button and repeater.
    /// </summary>
    public static WeaponHudParts Build(HudParts hud, Func<FPSInputController?> input)
    {
        var panel = hud.InGamePanel;

        // ---- fire: one object with the rect, the picture, the hold button and the repeater ----
        var fire = UiKit.Element(panel, "shoot_btn", new Vector2(1f, 0f), new Vector2(-46, 44), new Vector2(190, 190));
        var fireBody = fire.Add(new UiImage { Color = FireRed, Shape = ImageShape.Circle });
        var hold = fire.Add(new UiHoldButton { TargetGraphic = fireBody });
        // The repeater works from this same hold button, so the two must stay paired if the button
        // is ever replaced.
        var clicker = fire.Add(new continous_clicked { button = hold });
        var rim = UiKit.Stretch(fire, "rim", -4f);
        // Decorative images on the controls turn RaycastTarget off so that presses reach the body
        // image, which is the button's target graphic.
        rim.Add(new UiImage { Color = Theme.PanelEdge, Shape = ImageShape.Circle, OutlineWidth = 6f, RaycastTarget = false });
        var ring = UiKit.Element(fire, "ring", Mid, Vector2.Zero, new Vector2(96, 96));
        ring.Add(new UiImage { Color = Theme.Ink, Shape = ImageShape.Circle, OutlineWidth = 5f, RaycastTarget = false });
        // Four sight ticks, each 30 long and centred 40 from the middle. They run from 25 to 55
        // and so cross the ring, whose radius is 48.
        foreach (var (at, size) in new[] { (new Vector2(0, 40), new Vector2(5, 30)), (new Vector2(0, -40), new Vector2(5, 30)), (new Vector2(40, 0), new Vector2(30, 5)), (new Vector2(-40, 0), new Vector2(30, 5)) })
            UiKit.Image(UiKit.Element(fire, "tick", Mid, at, size), Theme.Ink, raycast: false);
        UiKit.Text(fire, "label", "FIRE", 26, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(150, 32), bold: true);
        fire.Add(new hidden_while_mouse_aims());

        // ---- scope button ----
        var zoom = UiKit.Element(panel, "zoom_btn", new Vector2(1f, 0f), new Vector2(-258, 52), new Vector2(112, 112));
        UiKit.Image(UiKit.Stretch(zoom, "rim", -3f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
        var zoomBody = UiKit.Image(UiKit.Stretch(zoom, "body"), Theme.Panel, ImageShape.Circle);
        var lensRing = UiKit.Element(zoom, "lens", Mid, new Vector2(0, 8), new Vector2(54, 54));
        lensRing.Add(new UiImage { Color = Theme.Ink, Shape = ImageShape.Circle, OutlineWidth = 4f, RaycastTarget = false });
        UiKit.Image(UiKit.Element(zoom, "h", Mid, new Vector2(0, 8), new Vector2(40, 2)), Theme.Ink, raycast: false);
        UiKit.Image(UiKit.Element(zoom, "v", Mid, new Vector2(0, 8), new Vector2(2, 40)), Theme.Ink, raycast: false);
        UiKit.Text(zoom, "label", "SCOPE", 17, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(100, 22), bold: true);
        var zoomButton = zoom.Add(new UiButton { TargetGraphic = zoomBody });
        // While the function returns null the click does nothing.
        zoomButton.OnClick.Add(() => input()?.zoom_pressed());
        zoom.Add(new hidden_while_mouse_aims());

        // ---- zoom dial: an arc down the dial's left side, a knob on the rim, the value inside ----
        var dialObj = UiKit.Element(panel, "zoom_dial", new Vector2(1f, 0.5f), new Vector2(-34, 145), new Vector2(176, 176));
        dialObj.Add(new UiImage { Color = Theme.Panel, Shape = ImageShape.Circle });
        var track = UiKit.Stretch(dialObj, "track", 8f);
        // The track is filled to the dial's arc as a share of a full circle, so it follows
        // ArcDegrees if that changes. The bar below repeats its margin, outline, origin and
        // direction; change them in both or the bar no longer lies over the track.
        track.Add(new UiImage
        {
            Color = Theme.BarBack, Shape = ImageShape.Circle, OutlineWidth = 16f, Type = ImageType.Filled, FillMethod = FillMethod.Radial360,
            FillOrigin = 2, FillClockwise = false, FillAmount = radial_slider_zoom.ArcDegrees / 360f, RaycastTarget = false,
        });
        var bar = UiKit.Stretch(dialObj, "bar", 8f).Add(new UiImage
        {
            Color = Theme.Accent, Shape = ImageShape.Circle, OutlineWidth = 16f, Type = ImageType.Filled, FillMethod = FillMethod.Radial360,
            FillOrigin = 2, FillClockwise = false, FillAmount = 0f, RaycastTarget = false,
        });
        // The pivot has no image. It is the rect the dial component receives as its button, while
        // the visible knob is a separate object handled by the knob view.
        var knobPivot = UiKit.Element(dialObj, "knob_pivot", Mid, Vector2.Zero, new Vector2(1, 1));
        // The starting offset of 72 matches the radius given to the knob view below. It is half
        // the dial (88) less the track's margin (8) and half its outline (8), so resizing the dial
        // or track means recomputing both.
        var nub = UiKit.Element(dialObj, "knob", Mid, new Vector2(0, 72), new Vector2(26, 26));
        nub.Add(new UiImage { Color = Theme.Ink, Shape = ImageShape.Circle, RaycastTarget = false });
        UiKit.Text(dialObj, "label", "ZOOM", 18, Mid, new Vector2(0, 18), new Vector2(110, 24), color: Theme.InkDim, bold: true);
        var value = UiKit.Text(dialObj, "value", "0%", 30, Mid, new Vector2(0, -12), new Vector2(110, 36), bold: true);
        UiKit.Text(dialObj, "hint", "drag down", 14, Mid, new Vector2(0, -42), new Vector2(110, 20), color: Theme.InkDim)
            .Owner.Add(new input_hint { mouse_text = "mouse wheel", touch_text = "drag down" });
        var dial = dialObj.Add(new radial_slider_zoom { _bar = bar, button = knobPivot.GetComponent<UiRect>() });
        dialObj.Add(new dial_knob_view { dial = dial, nub = nub.GetComponent<UiRect>(), radius = 72f, value_text = value });

        var zoomIn = StepButton(dialObj, "zoom_in_btn", "+", new Vector2(0f, 1f), new Vector2(-8, -4), ButtonType.zoomIn);
        var zoomOut = StepButton(dialObj, "zoom_out_btn", "-", new Vector2(0f, 0f), new Vector2(-8, 4), ButtonType.zoomOut);

        // ---- clip display: one brass round per round ready; element 0 stays empty ----
        var clip = UiKit.Element(panel, "clip_size_panel", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(ClipIcons * 24 + 36, 70));
        UiKit.Image(UiKit.Stretch(clip, "back"), Theme.Shade, ImageShape.Rounded, raycast: false);
        // One slot more than there are icons, so that round n sits at index n; index 0 stays null
        // and code walking the array must allow for that.
        var icons = new SceneObject?[ClipIcons + 1];
        for (int i = 1; i <= ClipIcons; i++)
        {
            // Centres a row of 24-wide slots on the panel: with ten icons the first is at -120 +
            // 12 = -108 and the last at -120 + 228 = 108.
            float x = -ClipIcons * 12f + (i - 0.5f) * 24f;
            var round = UiKit.Element(clip, "bullet_" + i, Mid, new Vector2(x, -4), new Vector2(14, 48));
            UiKit.Image(UiKit.Element(round, "case", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(14, 32)), Brass, ImageShape.Rounded, raycast: false);
            UiKit.Image(UiKit.Element(round, "tip", new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(12, 20)), Copper, ImageShape.Circle, raycast: false);
            icons[i] = round;
        }
        var spent = UiKit.Element(clip, "fired_bullet_anim", new Vector2(1f, 0.5f), new Vector2(30, 0), new Vector2(40, 40));
        UiKit.Image(spent, Brass.WithAlpha(0.7f), ImageShape.Circle, raycast: false);
        spent.Add(new hide_after { seconds = 0.35f });
        // Switched off only after its parts are in place; the clip manager holds the reference
        // through which it can be shown.
        spent.SetActive(false);
        var clipManager = clip.Add(new clip_size_manager { bullets = icons, fired_bullet_anim = spent });

        // ---- reload state ----
        var reload = UiKit.Element(panel, "reload_state", new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(300, 56));
        UiKit.Image(UiKit.Stretch(reload, "back"), Theme.Shade, ImageShape.Rounded, raycast: false);
        var reloadLabel = UiKit.Text(reload, "label", "RELOADING", 24, new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(280, 30), bold: true);
        var progress = UiKit.Bar(reload, "progress", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(260, 14), Theme.Accent);
        reload.SetActive(false);
        // The view sits on the panel, not on the reload object it is given, so hiding that object
        // does not deactivate the view with it.
        var reloadView = panel.Add(new reload_state_view { shown = reload, label = reloadLabel, progress = progress });

        // ---- head-shot badge ----
        var head = UiKit.Panel(panel, "head_shot_obj", new Vector2(300, 70), Mid, new Vector2(0, 170));
        UiKit.Text(head, "text", "HEAD SHOT!", 40, Mid, Vector2.Zero, new Vector2(290, 60), color: HudTheme.Coin, bold: true);
        head.Add(new hide_after { seconds = 1.2f });
        head.SetActive(false);

        // Ends as null if the cross, its "dot" child or the image is missing, which is why the
        // record's Crosshair is nullable.
        var crosshair = hud.Gui.cross?.FindChild("dot")?.GetComponent<UiImage>();
        // Arguments are matched by position, and several share a type: swapping zoomIn with
        // zoomOut, or two of the scene objects, would still compile.
        return new WeaponHudParts(fire, hold, clicker, zoom, dial, zoomIn, zoomOut, clip, clipManager, head, reload, reloadView, crosshair);
    }

    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// Makes one round button on the dial's left side and returns its step component, whose type
    /// alone tells the two buttons' behaviour apart.
    /// </summary>
    private static ZoomInOut StepButton(SceneObject dial, string name, string label, Vector2 anchor, Vector2 position, ButtonType type)
    {
        // The last argument is the pivot: the button's right edge, at the same height as the
        // anchor. With anchor (0, 1) and position (-8, -4), its top right corner lies 8 left of
        // and 4 below the dial's top left corner, so the button stays outside the dial's rect.
        var o = UiKit.Element(dial, name, anchor, position, new Vector2(54, 54), new Vector2(1f, anchor.Y));
        UiKit.Image(UiKit.Stretch(o, "rim", -3f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
        var body = UiKit.Image(UiKit.Stretch(o, "body"), Theme.Panel, ImageShape.Circle);
        UiKit.Text(o, "label", label, 36, Mid, new Vector2(0, 2), new Vector2(54, 54), bold: true);
        var step = o.Add(new ZoomInOut { btnType = type });
        var button = o.Add(new UiButton { TargetGraphic = body });
        // The handler is bound to this step instance, so the step has to exist before the click is
        // wired.
        button.OnClick.Add(step.ButtonPressedAction);
        return step;
    }
}
