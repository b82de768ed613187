/*
 * Builds the store dialog with its tabs, packs and BACK button, the panel for a purchase the
 * balance can't cover, and optionally a coins panel. Build creates the widgets first and adds the
 * controlling component for each panel after them, so the button handlers look their controller up
 * at the moment of the click. A tab click goes to store_selection with the tab's number; a BUY
 * click passes the button's own object, which carries the pack's amount and price. The stored coin
 * balance is what links the parts: the coin displays show it, and the BUY handler compares it
 * before and after to decide whether to show the purchase note.
 */
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>
/// What <see cref="StorePanel.Build"/> made. <see cref="Tabs"/> and <see cref="Pages"/> are
/// indexed like the store's tabs: 1 medic kits, 2 air strikes, 3 rockets (element 0 empty).
/// </summary>
public sealed record StoreParts(
    SceneObject Root,
    store_selection Store,
    IReadOnlyList<UiButton?> Tabs,
    IReadOnlyList<SceneObject?> Pages,
    IReadOnlyList<IReadOnlyList<UiButton>> PackButtons,
    UiButton Back,
    SceneObject NotEnoughCoins,
    nec_selection NotEnoughCoinsPanel,
    UiButton NotEnoughCoinsOk,
    SceneObject? CoinsPanel,
    reward_coins? Coins,
    UiButton? CoinsOk);

/// <summary>
/// The item store with its three tabs, the not-enough-coins panel it hands over to, and (in
/// the menu) the coins panel. Everything is built hidden. The root carries the tag "store".
/// </summary>
public static class StorePanel
{
    public const string RootName = "store_panel";
    private static readonly Vector2 Mid = MenuWidgets.Mid;

    /// <summary>
    /// Index does double duty: it is the slot in the arrays Build returns and the value that picks
    /// the open and buy methods. Owned selects which stored amount the page's YOU HAVE line
    /// displays.
    /// </summary>
    private sealed record Tab(int Index, string Title, string Sprite, value_type Owned, ItemPack[] Packs, string Unit);

    /// <param name="coinsPanel">Also build the coins panel and the not-enough-coins panel's free-coins video that opens it.</param>
    public static StoreParts Build(World world, SceneObject canvas, bool coinsPanel = true)
    {
        var (root, body) = UiKitMore.Dialog(canvas, RootName, "STORE", new Vector2(1140, 680));
        root.Tag = "store";
        root.SetActive(false);
        MenuWidgets.CoinChip(body, "coins", new Vector2(1f, 1f), new Vector2(-24, -22));

        // Shown left to right in this order; the indices are the store's tab numbers.
        var tabs = new[]
        {
            new Tab(store_selection.RocketTab, "ROCKETS", "rocket", value_type.rocket, MenuCatalog.RocketPacks, "ROCKETS"),
            new Tab(store_selection.AirStrikeTab, "AIR STRIKES", "airstrike", value_type.airstrike, MenuCatalog.AirStrikePacks, "STRIKES"),
            new Tab(store_selection.MedicTab, "MEDIC KITS", "medkit", value_type.medic, MenuCatalog.MedicPacks, "KITS"),
        };
        // One note serves all three pages. It hangs on the dialog body, not on a page, and is made
        // before the loop because the BUY handlers capture it.
        var toast = PurchaseToast(body);
        // Four slots for three tabs, so that tab numbers 1 to 3 index directly; element 0 stays
        // null here and in the two arrays below.
        var tabButtons = new UiButton?[4];
        var tabObjs = new SceneObject?[4];
        var pages = new SceneObject?[4];
        var packButtons = new IReadOnlyList<UiButton>[4];
        // The element type is not nullable, so the unused slot gets an empty list and a caller can
        // loop over all four without a null check.
        packButtons[0] = Array.Empty<UiButton>();
        // Declared ahead of its value because the handlers below capture the variable, while the
        // component itself needs the arrays that this loop fills. It is assigned near the end of
        // Build; a handler run before then would fail on null.
        store_selection store = null!;
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            // A local of the loop body, so each tab's handler keeps its own number. Capturing i
            // instead would leave every handler with the final value, 3.
            int index = tab.Index;
            // Centres the three 320-wide tabs at x = -350, 0 and 350, which leaves 30 between
            // neighbours. A fourth tab would need new spacing.
            var button = TabButton(body, tab, new Vector2((i - 1) * 350, 186), () =>
            {
                if (index == store_selection.RocketTab) store.OpenRocket(index);
                else if (index == store_selection.AirStrikeTab) store.OpenAirstrike(index);
                else store.OpenMedic(index);
            });
            // Filed by tab number, not by screen position: the rockets tab is leftmost at i = 0
            // but goes into element 3.
            tabButtons[index] = button;
            tabObjs[index] = button.Owner;
            // The page gets a function that returns the store, not the store itself, because the
            // variable is still null at this point and its value would be copied as null.
            var (page, buys) = Page(body, tab, () => store, toast);
            pages[index] = page;
            packButtons[index] = buys;
        }
        var back = UiKit.Button(body, "back_btn", "BACK", new Vector2(0f, 0f), new Vector2(34, 26), new Vector2(200, 70), () => store.back_pressed(), Theme.AccentDark, 32);
        back.Owner.Add(new UiEscapeTarget());
        UiKit.Text(body, "hint", "Items carry over into every level", 22, new Vector2(1f, 0f), new Vector2(-34, 42), new Vector2(480, 40), TextAlign.MiddleRight, Theme.InkDim);

        // ---- not enough coins ----
        var (nec, necBody) = UiKitMore.Dialog(canvas, "not_enough_coins_panel", "NOT ENOUGH COINS", new Vector2(680, 500), HudTheme.Defeat);
        nec.SetActive(false);
        UiKitMore.Sprite(necBody, "coin", "coin", Mid, new Vector2(-140, 40), new Vector2(70, 70));
        var necCoins = UiKit.Text(necBody, "total_coins", "0", 48, Mid, new Vector2(60, 40), new Vector2(260, 70), TextAlign.MiddleLeft, HudTheme.Coin, bold: true);
        necCoins.Owner.Add(new show_values { type = value_type.coins, text = necCoins });
        var missing = UiKit.Text(necBody, "missing", "", 28, Mid, new Vector2(0, -18), new Vector2(620, 36), color: Theme.Ink, bold: true);
        UiKit.Text(necBody, "text", "Win levels and land head shots to earn more.", 22, Mid, new Vector2(0, -54), new Vector2(620, 32), color: Theme.InkDim);
        // The same late binding as the store: the OK handler reads this variable when clicked,
        // after the component has been added below.
        nec_selection necCtl = null!;
        var necOk = UiKit.Button(necBody, "ok_btn", "OK", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(220, 70), () => necCtl.ok_pressed(), Theme.Accent, 34);
        necCtl = nec.Add(new nec_selection { missing_text = missing });

        // ---- coins: what a free-coins video paid, over the panel it was watched from ----
        SceneObject? coins = null;
        // These three stay null together when coinsPanel is false. Callers must check for that, as
        // OtherPanels does before it links the coins panel to the other panels.
        reward_coins? coinsCtl = null;
        UiButton? coinsOk = null;
        if (coinsPanel)
        {
            var (c, cBody) = UiKitMore.Dialog(canvas, "coins_panel", "COINS", new Vector2(720, 460));
            c.SetActive(false);
            UiKit.Text(cBody, "plus", "+", 64, Mid, new Vector2(-150, 66), new Vector2(60, 80), color: HudTheme.Coin, bold: true);
            UiKitMore.Sprite(cBody, "coin", "coin", Mid, new Vector2(-84, 66), new Vector2(76, 76));
            var earned = UiKit.Text(cBody, "reward_coins", "0", 64, Mid, new Vector2(70, 66), new Vector2(220, 84), TextAlign.MiddleLeft, HudTheme.Coin, bold: true);
            UiKit.Text(cBody, "have", "YOU HAVE", 24, Mid, new Vector2(-80, -8), new Vector2(200, 40), TextAlign.MiddleRight, Theme.InkDim, bold: true);
            var balance = UiKit.Text(cBody, "total_coins", "0", 36, Mid, new Vector2(130, -8), new Vector2(200, 48), TextAlign.MiddleLeft, HudTheme.Coin, bold: true);
            balance.Owner.Add(new show_values { type = value_type.coins, text = balance });
            UiKit.Text(cBody, "text", "Every victory pays coins.\nHead shots pay extra; a new level pays double.", 24, Mid, new Vector2(0, -78), new Vector2(660, 70), color: Theme.InkDim);
            // A separate non-null local for the OK handler to capture; it is copied to the
            // nullable coinsCtl once the component exists.
            reward_coins ctl = null!;
            coinsOk = UiKit.Button(cBody, "ok_btn", "OK", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(220, 70), () => ctl.ok_pressed(), Theme.Accent, 34);
            // Only the not-enough-coins panel is known here. The menu, settings, level and rifle
            // panels are set by OtherPanels after Build returns.
            ctl = c.Add(new reward_coins { nec_panel = nec });
            coins = c;
            coinsCtl = ctl;
            // Receives the coins panel and its amount text, so this call has to come after both
            // are made. The button sits on the not-enough-coins panel, between the hint text and
            // OK.
            Ads.RewardButtons.FreeCoins(necBody, Mid, new Vector2(0, -112), new Vector2(380, 56), c, earned);
        }

        // Gives the handlers above their store. MainPanels and MainButtons must share the tab
        // numbering, so that one number finds both a page and its button; element 0 is null in
        // both.
        store = root.Add(new store_selection { MainPanels = pages, MainButtons = tabObjs, nec_panel = nec });
        return new StoreParts(root, store, tabButtons, pages, packButtons, back, nec, necCtl, necOk, coins, coinsCtl, coinsOk);
    }

    /// <summary>A tab button; child 0 is its "selected" glow, which the store shows and hides.</summary>
    private static UiButton TabButton(SceneObject parent, Tab tab, Vector2 at, Action onClick)
    {
        var o = UiKit.Element(parent, "tab_" + tab.Index, Mid, at, new Vector2(320, 78));
        // Must be created first, since the store finds the glow as child 0. The body drawn over it
        // covers the middle, and the negative inset leaves a 6-wide rim visible around the edge.
        UiKit.Image(UiKit.Stretch(o, "selected", -6f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        var body = UiKit.Image(UiKit.Stretch(o, "body"), Theme.AccentDark, ImageShape.Rounded);
        UiKitMore.Sprite(o, "icon", tab.Sprite, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
        UiKit.Text(o, "label", tab.Title, 30, Mid, new Vector2(30, 0), new Vector2(240, 70), bold: true);
        var button = o.Add(new UiButton { TargetGraphic = body });
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>How long the note of a purchase stays up.</summary>
    public const float ToastSeconds = 1.6f;

    /// <summary>
    /// Holds just the pieces a purchase touches: the picture and count to change, and the root to
    /// switch off and on.
    /// </summary>
    private sealed record Toast(SceneObject Root, UiImage Icon, UiText Count);

    /// <summary>
    /// The note that a purchase went through, in the corner across from the coins: the pack's
    /// picture and how many were added. It goes by itself; another purchase shows it afresh.
    /// </summary>
    private static Toast PurchaseToast(SceneObject body)
    {
        var root = UiKit.Element(body, "purchase_toast", new Vector2(0f, 1f), new Vector2(24, -22), new Vector2(300, 58), new Vector2(0f, 1f));
        UiKit.Image(UiKit.Stretch(root, "edge", -2f), Theme.Safe * 1.4f, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(root, "body"), Theme.BarBack, ImageShape.Rounded, raycast: false);
        var icon = UiKitMore.Sprite(root, "icon", "medkit", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(42, 42));
        // With the pivot on the left edge, the x offset of 10 is measured to the picture's left
        // side, not its centre. The count and label below set theirs for the same reason.
        icon.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var count = UiKit.Text(root, "count", "+1", 30, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(70, 50), TextAlign.MiddleLeft, HudTheme.Coin, bold: true);
        count.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var label = UiKit.Text(root, "label", "ADDED", 24, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(150, 44), TextAlign.MiddleRight, Theme.Ink, bold: true);
        label.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        root.Add(new OffAfter { Time = ToastSeconds });
        root.SetActive(false);
        return new Toast(root, icon, count);
    }

    private static (SceneObject Page, IReadOnlyList<UiButton> Buys) Page(SceneObject parent, Tab tab, Func<store_selection> store, Toast toast)
    {
        var page = UiKit.Stretch(parent, "page_" + tab.Index);
        page.SetActive(false);
        var owned = UiKit.Element(page, "owned", Mid, new Vector2(0, 105), new Vector2(400, 46));
        UiKit.Image(owned, Theme.BarBack, ImageShape.Rounded, raycast: false);
        UiKit.Text(owned, "label", "YOU HAVE", 24, new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(200, 40), TextAlign.MiddleLeft, Theme.InkDim, bold: true);
        var count = UiKit.Text(owned, "count", "0", 32, new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(150, 44), TextAlign.MiddleRight, Theme.Ink, bold: true);
        count.Owner.Add(new show_values { type = tab.Owned, text = count });

        var buys = new List<UiButton>();
        for (int i = 0; i < tab.Packs.Length; i++)
        {
            var pack = tab.Packs[i];
            // Centres the 300-wide cards at x = -340, 0 and 340, which suits the three packs each
            // catalog list holds. A fourth would span 530 to 830, past the dialog's half width of
            // 570.
            var card = UiKit.Element(page, "pack_" + (i + 1), Mid, new Vector2((i - 1) * 340, -70), new Vector2(300, 280));
            UiKit.Image(UiKit.Stretch(card, "edge", -3f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
            UiKit.Image(UiKit.Stretch(card, "body"), Color.Hex("2a322ff0"), ImageShape.Rounded, raycast: false);
            UiKitMore.Sprite(card, "icon", tab.Sprite, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(80, 80));
            UiKit.Text(card, "amount", "x" + pack.Items, 42, new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(280, 50), bold: true);
            UiKit.Text(card, "unit", tab.Unit, 20, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(280, 26), color: Theme.InkDim, bold: true);
            var price = MenuWidgets.Price(card, "price", pack.Price, new Vector2(0.5f, 1f), new Vector2(14, -168), 30);
            // Price returns the number's text, so its parent is the row holding coin and number.
            // The pivot goes on that row, to place its top edge at the given height.
            price.Owner.Parent!.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
            // Built without a handler because the handler needs the button's own object, which
            // exists only after this call.
            var buyButton = UiKit.Button(card, "buy_btn", "BUY", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(200, 58), null, Theme.Accent, 32);
            var buttonObj = buyButton.Owner;
            // Goes on the button's object because that same object is what the buy methods
            // receive. Amount and price come from the same pack as the card's texts, so what is
            // shown and what is charged agree.
            buttonObj.Add(new purchase_meta { number_of_items = pack.Items, price = pack.Price, text_label = price });
            int kind = tab.Index;
            buyButton.OnClick.Add(() =>
            {
                // Read before buying, since a fall in the balance is the sign that the purchase
                // went through. With 500 coins, the 5-rocket pack at 330 leaves 170, so the note
                // shows +5; with 300 coins the balance does not fall and no note appears. A pack
                // priced 0 would never show it.
                int coins = buttonObj.World.Prefs.GetInt(PrefKeys.TotalCoins);
                if (kind == store_selection.RocketTab) store().buy_rocket_pack(buttonObj);
                else if (kind == store_selection.AirStrikeTab) store().buy_air_strike_pack(buttonObj);
                else store().buy_medic_pack(buttonObj);
                // Paid for: the store is still up (not handed over to the not-enough-coins panel).
                if (buttonObj.ActiveInHierarchy && buttonObj.World.Prefs.GetInt(PrefKeys.TotalCoins) < coins)
                {
                    // Picture and count are set before the note is switched on, so it does not
                    // appear with the previous purchase's values.
                    toast.Icon.Sprite = tab.Sprite;
                    toast.Count.Text = "+" + pack.Items.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    // Switching on a note that is already up would change nothing, so it goes off
                    // first. A second purchase within ToastSeconds thus starts it again.
                    toast.Root.SetActive(false);
                    toast.Root.SetActive(true);
                }
            });
            // Keeps the catalog's pack order, so element 0 of a tab's list is the button on card
            // pack_1.
            buys.Add(buyButton);
        }
        return (page, buys);
    }
}
