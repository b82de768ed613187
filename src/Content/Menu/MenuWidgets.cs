using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>Pieces the menu panels share: the coin chip, framed rows and round arrows.</summary>
internal static class MenuWidgets
{
    public static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A coin picture and the stored balance, kept fresh by a coins display.</summary>
    public static UiText CoinChip(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var chip = UiKit.Element(parent, name, anchor, position, new Vector2(230, 58));
        UiKit.Image(UiKit.Stretch(chip, "edge", -2f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(chip, "body"), Theme.BarBack, ImageShape.Rounded, raycast: false);
        UiKitMore.Sprite(chip, "coin", "coin", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(42, 42));
        var text = UiKit.Text(chip, "total_coins", "0", 32, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(160, 50), TextAlign.MiddleRight, HudTheme.Coin, bold: true);
        text.Owner.Add(new show_values { type = value_type.coins, text = text });
        return text;
    }

    /// <summary>A price: a coin and the number, which the buy code reads back.</summary>
    public static UiText Price(SceneObject parent, string name, int price, Vector2 anchor, Vector2 position, float size = 32f)
    {
        var row = UiKit.Element(parent, name, anchor, position, new Vector2(size * 5.2f, size * 1.5f));
        UiKitMore.Sprite(row, "coin", "coin", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size * 1.15f, size * 1.15f));
        return UiKit.Text(row, "price", price.ToString(System.Globalization.CultureInfo.InvariantCulture), size, new Vector2(0f, 0.5f),
            new Vector2(size * 1.35f, 0), new Vector2(size * 3.8f, size * 1.4f), TextAlign.MiddleLeft, HudTheme.Coin, bold: true);
    }

    /// <summary>A round button with a gold rim and an arrow drawn from two bars.</summary>
    public static UiButton Arrow(SceneObject parent, string name, bool right, Vector2 anchor, Vector2 position, float size, Action onClick)
    {
        var o = UiKit.Element(parent, name, anchor, position, new Vector2(size, size));
        UiKit.Image(UiKit.Stretch(o, "rim", -3f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
        var body = UiKit.Image(UiKit.Stretch(o, "body"), Theme.Accent, ImageShape.Circle);
        UiKit.Text(o, "label", right ? ">" : "<", size * 0.62f, Mid, new Vector2(right ? 2 : -2, 2), new Vector2(size, size), bold: true);
        var button = o.Add(new UiButton { TargetGraphic = body });
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A full-screen root with a dark layer and a framed body; the root is what shows and hides.</summary>
    public static (SceneObject Root, SceneObject Body) Screen(SceneObject canvas, string name, string heading, Vector2 size)
    {
        var (root, panel) = UiKitMore.Dialog(canvas, name, heading, size, dim: true);
        return (root, panel);
    }
}
