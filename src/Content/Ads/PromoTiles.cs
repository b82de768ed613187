/*
 * Builds three promotional UI pieces in code: a tile and a round icon for the built-in games, and
 * a strip for a native ad. Each method lays out its pictures and texts under the given parent,
 * adds an ad component holding references to them, and returns that component. The component comes
 * before the button wiring, because the click handler is one of its own methods. The two game
 * builders also fill parallel arrays in which one index must mean the same game throughout.
 */
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Ads;

/// <summary>Cross-promotion tiles that sit inside the game's own panels.</summary>
public static class PromoTiles
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// A tile that cycles through the built-in games, with their names, and opens the one it
    /// shows in the store (the exit question's "before you go").
    /// </summary>
    public static custom_ad_static StaticTile(SceneObject parent, string name, Vector2 position)
    {
        var tile = UiKit.Element(parent, name, Mid, position, new Vector2(460, 84));
        UiKit.Image(tile, Theme.BarBack, ImageShape.Rounded, raycast: false);
        var icon = UiKit.Element(tile, "icon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(64, 64)).Add(new UiRawImage { RaycastTarget = false });
        var gameName = UiKit.Text(tile, "tile_game_name", "", 24, new Vector2(0f, 0.5f), new Vector2(88, 10), new Vector2(220, 34), TextAlign.MiddleLeft, bold: true);
        UiKit.Text(tile, "line", "More games from our studio", 15, new Vector2(0f, 0.5f), new Vector2(88, -18), new Vector2(240, 24), TextAlign.MiddleLeft, Theme.InkDim);
        var n = AdsObject.BuiltInGames.Length;
        // The name text starts empty and is handed over with the icon, so the component can change
        // both as it cycles. The three arrays share the length n, one slot per built-in game.
        var ad = tile.Add(new custom_ad_static
        {
            icon = icon,
            game_name = gameName,
            game_images = new PromoPicture?[n],
            game_names = new string?[n],
            games_links = new string?[n],
        });
        for (int i = 0; i < n; i++)
        {
            // Sprite numbers start at 1 while the arrays start at 0, so slot 0 shows promo_icon_1
            // and slot 2 shows promo_icon_3. Reordering BuiltInGames without renumbering the
            // sprites would pair names and links with the wrong pictures.
            ad.game_images[i] = PromoPicture.OfSprite("promo_icon_" + (i + 1));
            ad.game_names[i] = AdsObject.BuiltInGames[i].Name;
            // This tile keeps what PackageOf makes of the link, whereas IconTile stores the link
            // unchanged; the two arrays are not interchangeable.
            ad.games_links[i] = Get_Data_From_Server.PackageOf(AdsObject.BuiltInGames[i].Link);
        }
        UiKit.Button(tile, "tile_get_btn", "GET", new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(92, 44), ad.open_link, Theme.Safe, 20);
        return ad;
    }

    /// <summary>A round icon that cycles through the promoted games (the server's when it has them) and opens the one shown.</summary>
    public static native_icon_ad IconTile(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var holder = UiKit.Element(parent, name, anchor, position, new Vector2(96, 96));
        var icon = UiKit.Element(holder, "icon", Mid, Vector2.Zero, new Vector2(84, 84)).Add(new UiRawImage());
        var badge = UiKit.Element(holder, "badge", new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(34, 20));
        UiKit.Image(badge, HudTheme.Coin, ImageShape.Rounded, raycast: false);
        UiKit.Text(badge, "text", "Ad", 14, Mid, Vector2.Zero, new Vector2(34, 20), bold: true, color: Color.Hex("10161f"), shadow: false);
        var n = AdsObject.BuiltInGames.Length;
        // One slot more than there are games: the loop below fills 1 to n and leaves slot 0 null
        // in both arrays.
        var ad = holder.Add(new native_icon_ad
        {
            icon = icon,
            game_images = new PromoPicture?[n + 1],
            games_links = new string?[n + 1],
        });
        // Here the slot equals the sprite number, and only the game list is shifted: slot 1 takes
        // promo_icon_1 and BuiltInGames[0].Link.
        for (int i = 1; i <= n; i++)
        {
            ad.game_images[i] = PromoPicture.OfSprite("promo_icon_" + i);
            ad.games_links[i] = AdsObject.BuiltInGames[i - 1].Link;
        }
        // The icon itself is the button's graphic, so unlike the other pictures here it does not
        // turn RaycastTarget off.
        var button = holder.Add(new UiButton { TargetGraphic = icon });
        button.OnClick.Add(ad.open_link);
        return ad;
    }

    /// <summary>
    /// A native ad laid into a panel: the advertiser's icon, headline and name, the network's
    /// ad-choices mark and a call-to-action button. It stays hidden until an ad with both pictures arrives.
    /// </summary>
    public static AdmobNativeAds NativeStrip(SceneObject parent, string name, Vector2 position)
    {
        var strip = UiKit.Element(parent, name, Mid, position, new Vector2(560, 70));
        var back = UiKit.Image(strip, Theme.BarBack, ImageShape.Rounded, raycast: false);
        var icon = UiKit.Element(strip, "native_icon", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(56, 56)).Add(new UiRawImage { RaycastTarget = false });
        var headline = UiKit.Text(strip, "native_headline", "", 22, new Vector2(0f, 0.5f), new Vector2(76, 10), new Vector2(300, 30), TextAlign.MiddleLeft, bold: true);
        var advertiser = UiKit.Text(strip, "native_advertiser", "", 15, new Vector2(0f, 0.5f), new Vector2(76, -16), new Vector2(300, 22), TextAlign.MiddleLeft, Theme.InkDim);
        var choices = UiKit.Element(strip, "native_choices", new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(18, 18)).Add(new UiRawImage { RaycastTarget = false });
        var native = strip.Add(new AdmobNativeAds
        {
            adNativePanel = back, adIcon = icon, adChoices = choices, adHeadline = headline, adAdvertiser = advertiser,
        });
        var cta = UiKit.Button(strip, "native_cta", "", new Vector2(1f, 0.5f), new Vector2(-78, 0), new Vector2(130, 46), native.open_native, Theme.Safe, 18);
        // Relies on UiKit.Button making the label its first child; the label starts empty and can
        // only be linked now, since the button needed native.open_native first.
        native.adCallToAction = cta.Owner.Children[0].GetComponent<UiText>();
        native.Button = cta.Owner;
        return native;
    }
}
