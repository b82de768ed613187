using System.Numerics;
using Scopefall.Content.Hud;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Weapons;

/// <summary>
/// The hold-breath control on the player's rig and its parts on the HUD: the breath bar with
/// its hint above the scope's step and reload read-outs, and the round BREATH button left of
/// the scope button, both shown only while the scope is up.
/// </summary>
public static class BreathHud
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static breath_hold Build(World world, SceneObject rig, HudParts hud, GunHanddle holder, FPSInputController input)
    {
        var panel = hud.InGamePanel;
        var root = UiKit.Element(panel, "breath_bar", new Vector2(0.5f, 0f), new Vector2(0, 226), new Vector2(360, 52));
        var bar = UiKit.Bar(root, "bar", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(300, 16), breath_hold.BarFull);
        var hint = UiKit.Text(root, "hint", "", 18, new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(360, 24), color: Theme.Ink, bold: true);
        root.SetActive(false);

        var o = UiKit.Element(panel, "breath_btn", new Vector2(1f, 0f), new Vector2(-390, 52), new Vector2(112, 112));
        UiKit.Image(UiKit.Stretch(o, "rim", -3f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
        var body = UiKit.Image(UiKit.Stretch(o, "body"), Theme.Panel, ImageShape.Circle);
        var button = o.Add(new UiHoldButton { TargetGraphic = body });
        UiKit.Image(UiKit.Element(o, "lung", Mid, new Vector2(0, 10), new Vector2(40, 40)), Theme.Ink, ImageShape.Circle, raycast: false)
            .OutlineWidth = 4f;
        UiKit.Text(o, "label", "BREATH", 17, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(100, 22), bold: true);
        o.SetActive(false);

        // The heartbeat is the player's own: in the ear, level whatever the view.
        var audioObj = world.Create("breath_audio", rig);
        var audio = audioObj.Add(new AudioSource { PlayOnAwake = false, SpatialBlend = 0f, Volume = 0.6f });
        return rig.Add(new breath_hold
        {
            holder = holder,
            input = input,
            button = button,
            bar_root = root,
            bar = bar,
            hint = hint,
            audio = audio,
            heartbeat = SoundSynth.Get(SoundSynth.Heartbeat),
            breath_in = SoundSynth.Get(SoundSynth.BreathIn),
            breath_out = SoundSynth.Get(SoundSynth.BreathOut),
        });
    }
}
