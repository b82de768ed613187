using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>What <see cref="ArmouryScreen.Build"/> made.</summary>
public sealed record ArmouryScreenParts(SceneObject Root, UiRawImage Picture, Material Material, ChangingTextturesOfMaterial Cycler, IReadOnlyList<UiButton> Dots);

/// <summary>
/// A small screen in the main menu's free corner that shows the rifles one after another, a new
/// one every few seconds; a row of dots under the picture picks one by hand. A "live" lamp in its
/// corner flickers like a field monitor's.
/// </summary>
public static class ArmouryScreen
{
    public const string Caption = "ARMORY";
    public static readonly string[] Pictures = { "rifle1", "rifle2", "rifle3", "rifle4" };
    public const float SecondsPerPicture = 4f;

    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static ArmouryScreenParts Build(SceneObject parent, Vector2 anchor, Vector2 position)
    {
        var root = UiKit.Element(parent, "armoury_screen", anchor, position, new Vector2(320, 196), anchor);
        UiKit.Image(UiKit.Stretch(root, "edge", -3f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(root, "body"), Theme.Panel, ImageShape.Rounded, raycast: false);
        var caption = UiKit.Text(root, "caption", Caption, 20, new Vector2(0f, 1f), new Vector2(16, -6), new Vector2(220, 28), TextAlign.MiddleLeft, Theme.Accent, bold: true);
        caption.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);

        var lamp = UiKit.Element(root, "live_lamp", new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(12, 12));
        UiKit.Image(lamp, Theme.Safe, ImageShape.Circle, raycast: false);
        lamp.Add(new randomColor { speed = 6f });

        // The screen's glass: the picture sits on a dark plate, drawn from the shared material.
        var glass = UiKit.Element(root, "glass", Mid, new Vector2(0, 6), new Vector2(292, 112));
        UiKit.Image(glass, Theme.BarBack, ImageShape.Rounded, raycast: false);
        var material = new Material("armoury_screen", Pictures[0]);
        var pictureObj = UiKit.Element(glass, "picture", Mid, Vector2.Zero, new Vector2(280, 105));
        var picture = pictureObj.Add(new UiRawImage { Material = material, Texture = Pictures[0], RaycastTarget = false });
        var cycler = root.Add(new ChangingTextturesOfMaterial { _MyMat = material, _Textures = Pictures, _Time = SecondsPerPicture });

        var dots = new List<UiButton>();
        for (int i = 0; i < Pictures.Length; i++)
        {
            int number = i;
            var dot = UiKit.Element(root, "picture_dot_" + (i + 1), new Vector2(0.5f, 0f), new Vector2((i - (Pictures.Length - 1) / 2f) * 40f, 20), new Vector2(28, 28));
            UiKit.Image(UiKit.Stretch(dot, "rim", -2f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
            var body = UiKit.Image(UiKit.Stretch(dot, "body"), Theme.AccentDark, ImageShape.Circle);
            var pick = dot.Add(new texture_no { obj = root });
            var button = dot.Add(new UiButton { TargetGraphic = body });
            button.OnClick.Add(() => pick.texture_is(number));
            dots.Add(button);
        }
        return new ArmouryScreenParts(root, picture, material, cycler, dots);
    }
}
