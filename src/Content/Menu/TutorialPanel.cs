using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>What <see cref="TutorialPanel.Build"/> made.</summary>
public sealed record TutorialParts(
    SceneObject Panel,
    tutorial Tutorial,
    SceneObject MovePanel,
    SceneObject ZoomPanel,
    SceneObject ShootPanel,
    UiButton MoveDoneButton,
    tut_manager Manager);

/// <summary>
/// The tutorial overlay of the gameplay scene: three hint cards (look, zoom, shoot) near the top
/// of the screen, clear of the fire and zoom controls, and the tutorial manager.
/// </summary>
public static class TutorialPanel
{
    public const string PanelTag = "tutorial";
    public const string ManagerTag = "tut_manager";

    /// <summary>
    /// Builds the panel (tagged "tutorial", hidden: the level starter shows it at start) under the
    /// HUD's canvas, and the object tagged "tut_manager". Only the move card's button catches the
    /// pointer, so the overlay never takes a press meant for the controls or the view.
    /// </summary>
    public static TutorialParts Build(World world, SceneObject hudCanvas)
    {
        var panel = UiKit.Stretch(hudCanvas, "tutorial_panel");
        panel.Tag = PanelTag;

        tutorial tut = null!;
        var move = Card(panel, "move_tut_panel", "1 / 3   LOOK AROUND", "Move the mouse (or drag across the screen) to turn and scan the area for enemies.");
        var done = UiKit.Button(move, "move_tut_ok", "GOT IT", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(150, 62),
            () => tut.Zoom_tut(), Theme.Safe, 26);
        // While the mouse aims there is no cursor to press it with, and a click would fire the
        // rifle and wake every sentry: turning the view is what finishes the step then.
        done.Owner.Add(new hidden_while_mouse_aims());
        var zoom = Card(panel, "zoom_btn_panel", "2 / 3   ZOOM IN", "Press the key shown here (or the scope button) to look through the scope. The wheel zooms.");
        var shoot = Card(panel, "shoot_tut_panel", "3 / 3   SHOOT", "Put the cross on a soldier and click (or press FIRE). Aim for the head!");

        KeyChip(zoom, ControlAction.Scope);
        KeyChip(shoot, ControlAction.Fire);
        move.SetActive(false);
        zoom.SetActive(false);
        shoot.SetActive(false);
        panel.SetActive(false);
        tut = panel.Add(new tutorial { move_tut_panel = move, zoom_btn_panel = zoom, shoot_tut_panel = shoot });

        var managerObj = world.Create("tut_manager");
        managerObj.Tag = ManagerTag;
        var manager = managerObj.Add(new tut_manager { enemy_hint_obj = null });
        return new TutorialParts(panel, tut, move, zoom, shoot, done, manager);
    }

    /// <summary>The step's key as the player has bound it, at the card's lower right, clear of its text.</summary>
    private static void KeyChip(SceneObject card, ControlAction action)
    {
        var chip = UiKit.Element(card, "key", new Vector2(1f, 0f), new Vector2(-20, 16), new Vector2(200, 40), new Vector2(1f, 0f));
        UiKit.Image(chip, Theme.AccentDark, ImageShape.Rounded, raycast: false);
        var text = UiKit.Text(chip, "label", "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 36), bold: true);
        text.Owner.Add(new key_hint { action = action, label = text });
    }

    private static SceneObject Card(SceneObject parent, string name, string heading, string text)
    {
        // Left of centre and clear of the zoom dial on the right.
        var card = UiKit.Element(parent, name, new Vector2(0.5f, 1f), new Vector2(-90, -130), new Vector2(800, 120), new Vector2(0.5f, 1f));
        UiKit.Image(UiKit.Stretch(card, "edge", -3f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(card, "body"), Theme.Panel, ImageShape.Rounded, raycast: false);
        UiKit.Text(card, "heading", heading, 30, new Vector2(0f, 1f), new Vector2(28, -14), new Vector2(640, 40), TextAlign.MiddleLeft, Theme.Accent, bold: true)
            .Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        // Clear of the GOT IT button on the right; long hints wrap onto a second line.
        UiKit.Text(card, "text", text, 23, new Vector2(0f, 0f), new Vector2(28, 12), new Vector2(520, 60), TextAlign.MiddleLeft)
            .Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);
        return card;
    }
}
