/*
 * Builds the armory screen and the gift-rifle dialog as trees of scene objects, and wires their
 * buttons to the components that act on them. Build makes a hidden root, then one page per
 * catalogue rifle, then the strip and navigation buttons, and adds the weapon_selection and
 * store_item_open components last. Page lays a locked and an unlocked view over the same right
 * half and hands both to its guns component; the rows of both views share StatRow. Buttons are
 * made before the controllers they call, so their handlers read captured variables at click time,
 * and no handler may run before the build ends.
 */
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>One rifle's page of the rifle panel.</summary>
public sealed record RiflePageParts(
    SceneObject Page,
    guns Gun,
    equip_weapon_buttons Equip,
    SceneObject Locked,
    SceneObject Unlocked,
    UiModelView Model,
    IReadOnlyList<RifleStatReadout> LockedStats,
    UiText PriceLabel,
    UiButton Buy,
    UiButton EquipButton,
    SceneObject EquippedBadge,
    UiButton Play,
    IReadOnlyList<inventory> Upgrades,
    IReadOnlyList<UiButton> UpgradeButtons);

/// <summary>What <see cref="WeaponPanel.Build"/> made; <see cref="Pages"/> is indexed by rifle number (element 0 empty).</summary>
public sealed record WeaponPanelParts(
    SceneObject Root,
    weapon_selection Selection,
    store_item_open Strip,
    IReadOnlyList<RiflePageParts?> Pages,
    IReadOnlyList<UiButton> StripButtons,
    UiButton Next,
    UiButton Previous,
    UiButton Back,
    UiButton Continue);

/// <summary>What <see cref="WeaponPanel.BuildGiftPanel"/> made.</summary>
public sealed record GiftPanelParts(SceneObject Root, GiftGunController Controller, UiButton Ok);

/// <summary>
/// The rifle panel: one page per rifle with its own model turning on a plate, its stats with
/// its lock and price or its equip button and upgrade bars, a strip of all rifles, and back and
/// continue. Built hidden.
/// </summary>
public static class WeaponPanel
{
    /// <summary>The upgrade bars find the panel by this name to refresh its coin displays.</summary>
    public const string RootName = "Weapon_Selection";
    private static readonly Vector2 Mid = MenuWidgets.Mid;
    /// <summary>Degrees a second the shown rifle turns on its plate at the fastest: a full turn in about twelve seconds.</summary>
    public const float PlateSpin = 40f;

    /// <param name="notEnoughCoins">The not-enough-coins panel (<see cref="StoreParts.NotEnoughCoins"/>).</param>
    /// <param name="mainMenuPanel">Where back leads; <see cref="weapon_selection.MainMenuPanel"/> can also be set later.</param>
    /// <param name="levelSelectionPanel">Where continue leads; <see cref="weapon_selection.LevelSelectionPanel"/> can also be set later.</param>
    public static WeaponPanelParts Build(World world, SceneObject canvas, SceneObject? notEnoughCoins = null,
        SceneObject? mainMenuPanel = null, SceneObject? levelSelectionPanel = null)
    {
        // The root is the object that is shown and hidden and that carries the controllers; the
        // visible widgets hang under body.
        var (root, body) = MenuWidgets.Screen(canvas, RootName, "ARMORY", new Vector2(1200, 700));
        // Hidden first: the pages and the controller must not run their opening steps at build time.
        root.SetActive(false);
        MenuWidgets.CoinChip(body, "coins", new Vector2(1f, 1f), new Vector2(-24, -22));

        // Rifle numbers start at 1 and slot 0 is unused, so an array of length 5 means four
        // rifles. The loops below start at 1 and assume that each later slot is filled; a null
        // there would throw while building.
        var rifles = MenuCatalog.Rifles;
        var pages = new SceneObject?[rifles.Length];
        var pageParts = new RiflePageParts?[rifles.Length];
        var pagesRoot = UiKit.Stretch(body, "pages");
        // Captured by the lambdas below before it has a value. They read the variable when
        // clicked, not when created, so they see the controller assigned near the end of this
        // method.
        weapon_selection selection = null!;
        for (int n = 1; n < rifles.Length; n++)
        {
            // The controller is passed as a function because it does not exist yet; passing the
            // variable itself would hand each page a null for good.
            var parts = Page(world, pagesRoot, rifles[n]!, notEnoughCoins, () => selection);
            pages[n] = parts.Page;
            pageParts[n] = parts;
        }

        // ---- the strip of all rifles ----
        var strip = UiKit.Element(body, "rifle_strip", new Vector2(0.5f, 0f), new Vector2(-290, 150), new Vector2(480, 70));
        // Both arrays are sized like the catalogue, so that a rifle number indexes them directly
        // and slot 0 stays null.
        var items = new SceneObject?[rifles.Length];
        var names = new SceneObject?[rifles.Length];
        // Unlike the arrays, this list has no empty first slot: the button of rifle n is at index
        // n - 1.
        var stripButtons = new List<UiButton>();
        store_item_open stripCtl = null!;
        for (int n = 1; n < rifles.Length; n++)
        {
            // A for loop has one variable shared by all closures made in it. Without this copy,
            // every strip button would ask for rifles.Length, the value n holds after the loop.
            int number = n;
            // Centres the row of cells on the strip for any count. With five slots (four rifles),
            // n = 1 gives -1.5 * 116 = -174 and n = 4 gives +174. Cells are 106 wide, which leaves
            // gaps of 10 and a row of 454 within the strip's 480; a fifth rifle would make it 570
            // and need a wider strip.
            var cell = UiKit.Element(strip, "rifle_" + n, Mid, new Vector2((n - (rifles.Length) / 2f) * 116, 0), new Vector2(106, 62));
            var ring = UiKit.Stretch(cell, "selected", -4f);
            UiKit.Image(ring, Theme.PanelEdge, ImageShape.Rounded, raycast: false);
            // The body keeps its raycast on, unlike the ring and the pointer, so that the cell has
            // a surface to take the press. It is also the graphic the button targets.
            var cellBody = UiKit.Image(UiKit.Stretch(cell, "body"), Theme.BarBack, ImageShape.Rounded);
            // Still, side on: drawn once, then only shown.
            UiKitMore.Model(cell, "picture", RifleModels.Preview(rifles[n]!.Kind, world), Mid, Vector2.Zero, new Vector2(100, 54)).Tilt = 6f;
            var button = cell.Add(new UiButton { TargetGraphic = cellBody });
            button.OnClick.Add(() => selection.weapon_btn_click(number));
            stripButtons.Add(button);
            items[n] = ring;
            var pointer = UiKit.Element(cell, "pointer", new Vector2(0.5f, 0f), new Vector2(0, -14), new Vector2(60, 6));
            UiKit.Image(pointer, Theme.Accent, ImageShape.Rounded, raycast: false);
            names[n] = pointer;
        }

        // The arrows sit at -565 and -15, each 275 from the strip's centre at -290. Move the strip
        // and both arrows must move with it.
        var prev = MenuWidgets.Arrow(body, "prev_weapon", right: false, new Vector2(0.5f, 0f), new Vector2(-565, 150), 66, () => selection.prev_weapon_btn_click());
        var next = MenuWidgets.Arrow(body, "next_weapon", right: true, new Vector2(0.5f, 0f), new Vector2(-15, 150), 66, () => selection.next_weapon_btn_click());
        // With the pivot at the middle, the offsets above place each arrow's centre rather than
        // its edge.
        prev.GetComponent<UiRect>()!.Pivot = Mid;
        next.GetComponent<UiRect>()!.Pivot = Mid;
        var backButton = UiKit.Button(body, "back_btn", "BACK", new Vector2(0f, 0f), new Vector2(34, 26), new Vector2(190, 68), () => selection.back_pressed(), Theme.AccentDark, 30);
        backButton.Owner.Add(new UiEscapeTarget());
        var continueButton = UiKit.Button(body, "continue_btn", "SELECT LEVEL", new Vector2(1f, 0f), new Vector2(-34, 26), new Vector2(300, 68), () => selection.next_pressed(), Theme.Accent, 30);

        // Added once the pages exist and while the root is still hidden. From here on the captured
        // variable has a value and the buttons work. The total leaves out the empty slot 0, so it
        // is also the highest rifle number.
        selection = root.Add(new weapon_selection
        {
            guns = pages,
            total_weapons = rifles.Length - 1,
            not_enough_coinobj = notEnoughCoins,
            MainMenuPanel = mainMenuPanel,
            LevelSelectionPanel = levelSelectionPanel,
        });
        // The upgrade array has the same length as the others, so a rifle number is a valid index
        // into it, but every slot is null: the strip has no upgrade markers.
        stripCtl = root.Add(new store_item_open { items = items, items_button = names, items_upgrade = new SceneObject?[rifles.Length] });
        return new WeaponPanelParts(root, selection, stripCtl, pageParts, stripButtons, next, prev, backButton, continueButton);
    }

    /// <summary>
    /// Builds one rifle's page: the rifle on the left, centred on x = -290, and the owned and
    /// locked views on top of each other on the right, centred on x = +290. The components are
    /// added last because they need the finished objects.
    /// </summary>
    private static RiflePageParts Page(World world, SceneObject parent, RifleEntry rifle, SceneObject? notEnoughCoins, Func<weapon_selection> selection)
    {
        var page = UiKit.Stretch(parent, "gun_" + rifle.Number);
        // All pages fill the same area, so each starts hidden; the controller is given the whole
        // set.
        page.SetActive(false);

        // ---- left: the rifle ----
        UiKit.Text(page, "name", rifle.Name, 46, new Vector2(0.5f, 1f), new Vector2(-290, -104), new Vector2(560, 56), color: Theme.Accent, bold: true);
        UiKit.Text(page, "role", rifle.Role, 24, new Vector2(0.5f, 1f), new Vector2(-290, -156), new Vector2(560, 32), color: Theme.InkDim);
        var plate = UiKit.Element(page, "plate", Mid, new Vector2(-290, 22), new Vector2(540, 224));
        UiKit.Image(UiKit.Stretch(plate, "edge", -2f), Color.Hex("c9a64a80"), ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(plate, "body"), Color.Hex("0d1110b0"), ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Element(plate, "floor", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(460, 4)), Color.Hex("c9a64a50"), raycast: false);
        var model = UiKitMore.Model(plate, "model", RifleModels.Preview(rifle.Kind, world), Mid, new Vector2(0, 8), new Vector2(520, 206), PlateSpin, yaw: -20f);

        // ---- right: owned view ----
        var unlocked = UiKit.Stretch(page, "unlocked");
        UiKit.Text(unlocked, "heading", "UPGRADES", 30, new Vector2(0.5f, 1f), new Vector2(290, -112), new Vector2(560, 44), color: Theme.Ink, bold: true);
        var upgrades = new List<inventory>();
        var upgradeButtons = new List<UiButton>();
        // Rows are 92 high and 100 apart, centred at y = 140, 40 and -60. The third ends at -106,
        // above the equip area, whose top is at -128. A fourth at -160 would run into it, so
        // another stat needs a new layout. The two lists keep the order of rifle.Stats.
        for (int i = 0; i < rifle.Stats.Length; i++)
        {
            var (inv, button) = UpgradeRow(unlocked, rifle, rifle.Stats[i], new Vector2(290, 140 - i * 100), notEnoughCoins);
            upgrades.Add(inv);
            upgradeButtons.Add(button);
        }
        var equipArea = UiKit.Element(unlocked, "equip_area", Mid, new Vector2(290, -168), new Vector2(580, 80));
        // Made without a handler, because the method it calls belongs to a component that in turn
        // needs this button. It is connected at the end of the method.
        var equipButton = UiKit.Button(equipArea, "equip_btn", "EQUIP", Mid, Vector2.Zero, new Vector2(280, 76), null, Theme.Safe, 34);
        var badge = UiKit.Element(equipArea, "equipped", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(250, 70));
        UiKit.Image(UiKit.Stretch(badge, "edge", -2f), Theme.Safe, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(badge, "body"), Color.Hex("18261ae8"), ImageShape.Rounded, raycast: false);
        UiKit.Text(badge, "label", "EQUIPPED", 30, Mid, Vector2.Zero, new Vector2(240, 60), color: Color.Hex("9fe08a"), bold: true);
        // Calls the same controller method as the screen's SELECT LEVEL button, so a change to
        // that method affects both.
        var play = UiKit.Button(equipArea, "play_btn", "PLAY", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(250, 76), () => selection().next_pressed(), Theme.Accent, 36);

        // ---- right: locked view: the same stats, read only, and the price ----
        var locked = UiKit.Stretch(page, "locked");
        UiKit.Text(locked, "heading", "STATS", 30, new Vector2(0.5f, 1f), new Vector2(290, -112), new Vector2(560, 44), color: Theme.Ink, bold: true);
        var lockedStats = new List<RifleStatReadout>();
        // Uses the same positions as the upgrade rows, so the stats stay in place when a page
        // changes from locked to owned.
        for (int i = 0; i < rifle.Stats.Length; i++)
            lockedStats.Add(StatReadoutRow(locked, rifle, rifle.Stats[i], new Vector2(290, 140 - i * 100)));
        // A tag on the plate says the rifle shown is not the player's yet.
        var tag = UiKit.Element(locked, "lock_tag", Mid, new Vector2(-118, 108), new Vector2(180, 40));
        UiKit.Image(tag, Color.Hex("0d1110e0"), ImageShape.Rounded, raycast: false);
        UiKitMore.Sprite(tag, "lock", "lock", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(30, 30));
        UiKit.Text(tag, "label", "LOCKED", 24, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(126, 34), TextAlign.MiddleLeft, Theme.Ink, bold: true);
        // Fits between the third stat row, which ends at -106, and the video reward button, whose
        // top is at -192: this area spans -116 to -184.
        var buyArea = UiKit.Element(locked, "buy_area", Mid, new Vector2(290, -150), new Vector2(580, 68));
        UiKit.Image(buyArea, Theme.BarBack, ImageShape.Rounded, raycast: false);
        var price = MenuWidgets.Price(buyArea, "price", rifle.Price, new Vector2(0f, 0.5f), new Vector2(40, 0), 40);
        // The handler passes the price label, not rifle.Price, so check buy_weapon before changing
        // what the label holds.
        var buy = UiKit.Button(buyArea, "buy_btn", "BUY", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(250, 58), () => selection().buy_weapon(price), Theme.Accent, 34);
        // Or owned for a video watched to its end.
        Ads.RewardButtons.UnlockRifle(locked, Mid, new Vector2(290, -214), new Vector2(360, 44), rifle.Number);

        // Neither view is hidden in this method; guns gets both of them along with the rifle's
        // number.
        var gun = page.Add(new guns { this_weapon_no = rifle.Number, locked_obj = locked, unlocked_obj = unlocked });
        var equip = page.Add(new equip_weapon_buttons
        {
            equip_btn_obj = equipButton.Owner,
            equiped_btn_obj = badge,
            play_button = play.Owner,
            my_weapon_no = rifle.Number,
        });
        // A method group binds its target at once, unlike the lambdas above, so this line has to
        // come after the component is created.
        equipButton.OnClick.Add(equip.btn_equip);
        return new RiflePageParts(page, gun, equip, locked, unlocked, model, lockedStats, price, buy, equipButton, badge, play, upgrades, upgradeButtons);
    }

    /// <summary>
    /// Builds an owned rifle's stat row: the shared frame, then price, button and mark, then the
    /// inventory component that gets them all. Returns that component, not the bar image, under the
    /// name Bar.
    /// </summary>
    private static (inventory Bar, UiButton Button) UpgradeRow(SceneObject parent, RifleEntry rifle, RifleStat stat, Vector2 at, SceneObject? notEnoughCoins)
    {
        var (row, bar) = StatRow(parent, stat, at, 260f);
        // The row is 580 wide. Its bar ends at 18 + 260 = 278 and the button starts at 580 - 12 -
        // 150 = 418. The coin, 122 left of the button, covers 296 to 328, just before the price at
        // 334. Changing one of these widths means moving the others.
        var priceText = UiKit.Text(row, "price", "0", 28, new Vector2(0f, 0.5f), new Vector2(334, 0), new Vector2(230, 44), TextAlign.MiddleLeft, HudTheme.Coin, bold: true);
        var button = UiKit.Button(row, "upgrade_btn", "UPGRADE", new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(150, 62), null, Theme.Accent, 24);
        // The coin belongs to the button, so a stat at its top shows "UPGRADED" alone.
        UiKitMore.Sprite(button.Owner, "coin", "coin", new Vector2(0f, 0.5f), new Vector2(-122, 0), new Vector2(32, 32)).Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var done = UiKit.Text(row, "upgraded_mark", "+1", 26, new Vector2(1f, 1f), new Vector2(-6, 8), new Vector2(50, 30), color: Color.Hex("9fe08a"), bold: true);
        done.Owner.SetActive(false);
        // The label is found by searching under the button, so a second text added there could be
        // picked up in its place. MyText repeats the wording the button was made with.
        button.Owner.Add(new UpgradeButton { obj = done.Owner, upgradeText = button.GetComponentInChildren<UiText>(), MyText = "UPGRADE" });
        // The rifle number and stat name given here are the same pair that StatReadoutRow builds
        // its preference key from. The starting value of 1 matches the "1/" its level text begins
        // with.
        var inv = row.Add(new inventory
        {
            weapon_number = rifle.Number,
            inventory_name = stat.Stat,
            initial_value = 1,
            final_value = stat.FinalValue,
            upgrade_prices = stat.UpgradePrices,
            upgrade_price_text = priceText,
            upgrade_btn = button.Owner,
            bar_image = bar,
            not_enough_coinobj = notEnoughCoins,
        });
        // Connected last: the component needs the button's object and the button needs the
        // component's method, so one of the two has to wait.
        button.OnClick.Add(inv.upgrade_pressed);
        return (inv, button);
    }

    /// <summary>A stat's row: its name over a bar of the given width, notched at each level.</summary>
    private static (SceneObject Row, UiImage Bar) StatRow(SceneObject parent, RifleStat stat, Vector2 at, float barWidth)
    {
        var row = UiKit.Element(parent, stat.Stat, Mid, at, new Vector2(580, 92));
        UiKit.Image(row, Theme.BarBack, ImageShape.Rounded, raycast: false);
        UiKit.Text(row, "label", stat.Label, 24, new Vector2(0f, 1f), new Vector2(18, -8), new Vector2(260, 32), TextAlign.MiddleLeft, Theme.InkDim, bold: true);
        var bar = UiKit.Bar(row, "bar", new Vector2(0f, 0f), new Vector2(18, 16), new Vector2(barWidth, 28), Theme.Accent);
        // Notches mark the inner level boundaries only, since the bar's own end marks the top
        // level. If TopLevel were 5, a 260 wide bar would get notches at 70, 122, 174 and 226. The
        // 18, 16 and 28 repeat the bar's offset and height and must change with them.
        for (int k = 1; k < MenuCatalog.TopLevel; k++)
            UiKit.Image(UiKit.Element(row, "notch", new Vector2(0f, 0f), new Vector2(18 + barWidth * k / MenuCatalog.TopLevel, 16), new Vector2(3, 28), new Vector2(0.5f, 0f)), Theme.Panel, raycast: false);
        return (row, bar);
    }

    /// <summary>A locked rifle's stat: its bar and level, with nothing to buy.</summary>
    private static RifleStatReadout StatReadoutRow(SceneObject parent, RifleEntry rifle, RifleStat stat, Vector2 at)
    {
        // With no price or button to make room for, the bar can be 400 wide. It ends at 418, short
        // of the level text on the right.
        var (row, bar) = StatRow(parent, stat, at, 400f);
        var level = UiKit.Text(row, "level", "1/" + MenuCatalog.TopLevel, 28, new Vector2(1f, 0.5f), new Vector2(-20, -10), new Vector2(120, 44), TextAlign.MiddleRight, Theme.Ink, bold: true);
        return row.Add(new RifleStatReadout { Key = PrefKeys.WeaponStat(rifle.Number, stat.Stat), TopLevel = MenuCatalog.TopLevel, Bar = bar, Level = level });
    }

    /// <summary>
    /// The gift panel of the gameplay scene. Use its root as the HUD's success panel: it shows
    /// the free rifle for a few seconds when one is given, and hands over to
    /// <paramref name="victoryPanel"/> at once otherwise.
    /// </summary>
    public static GiftPanelParts BuildGiftPanel(World world, SceneObject canvas, SceneObject victoryPanel)
    {
        // The gift's number must name a filled catalogue slot; an empty one would throw at
        // rifle.Kind below.
        var rifle = MenuCatalog.Rifles[GiftGunController.GiftRifle]!;
        var (root, body) = UiKitMore.Dialog(canvas, "gift_gun_panel", "NEW RIFLE!", new Vector2(760, 520), HudTheme.Victory);
        root.SetActive(false);
        var plate = UiKit.Element(body, "plate", Mid, new Vector2(0, 30), new Vector2(560, 210));
        UiKit.Image(plate, Color.Hex("0d1110b0"), ImageShape.Rounded, raycast: false);
        UiKitMore.Model(plate, "model", RifleModels.Preview(rifle.Kind, world), Mid, Vector2.Zero, new Vector2(520, 195), PlateSpin, yaw: -20f);
        UiKit.Text(body, "name", rifle.Name, 40, Mid, new Vector2(0, -100), new Vector2(700, 50), color: Theme.Accent, bold: true);
        UiKit.Text(body, "text", "A gift for your service. It is equipped for your next mission.", 24, Mid, new Vector2(0, -146), new Vector2(700, 36), color: Theme.InkDim);
        GiftGunController gift = null!;
        // Cancels the pending timed call before making it by hand, so that an early press does not
        // let OnVicPanel run again when the time is up. The variable is filled on the next line,
        // before any click can come.
        var ok = UiKit.Button(body, "ok_btn", "GREAT", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(220, 64), () => { gift.CancelInvoke(nameof(GiftGunController.OnVicPanel)); gift.OnVicPanel(); }, Theme.Safe, 30);
        gift = root.Add(new GiftGunController { VicPanel = victoryPanel });
        return new GiftPanelParts(root, gift, ok);
    }
}
