/*
 * Builds a complete weapon menu in code so tests can drive the real menu components without a
 * scene asset. The constructor creates the canvas, side panels and four pages, wires the
 * components to one another and leaves the rifle root inactive; Open then activates the root and
 * steps the world by one frame. Tests write their preferences to the same World before building
 * the rig, call methods on Selection or on a page's components, and read the outcome from active
 * flags, label texts and World.Prefs.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game.Tests.Menus;

/// <summary>
/// A rifle panel of four rifles under one root, as the menu lays it out: each page with its
/// lock, price, equip buttons and three upgrade bars, and a not-enough-coins panel beside it.
/// </summary>
public sealed class WeaponRig
{
    public sealed class Page
    {
        public SceneObject Obj = null!, Locked = null!, Unlocked = null!, Equip = null!, Equipped = null!, Play = null!;
        public UiText Price = null!;
        public equip_weapon_buttons Buttons = null!;
        /// <summary>
        /// Keyed by the stat name that also goes into inventory_name: "damage", "clipsize" or
        /// "stability".
        /// </summary>
        public readonly Dictionary<string, (inventory Bar, UiText Price, SceneObject Button, UpgradeButton Upgraded, UiText Label, SceneObject Mark)> Stats = new();
    }

    public readonly World World;
    public readonly SceneObject Canvas, Root, Nec, MainMenu, LevelSelection;
    public readonly weapon_selection Selection;
    public readonly nec_selection NecPanel;
    public readonly UiText Coins;
    /// <summary>
    /// Indexed by rifle number, so slot 0 stays null and rifles 1 to 4 sit at their own index.
    /// </summary>
    public readonly Page?[] Pages = new Page?[5];

    /// <summary>
    /// Indexed by the level being bought, not the level held: going from level 1 to 2 costs
    /// Prices[2] = 200, and from 4 to 5 costs Prices[5] = 1600.
    /// </summary>
    public static readonly int[] Prices = { 0, 0, 200, 400, 800, 1600 };

    /// <summary>
    /// finalValue is the top level given to all the bars; above 5 it would run past the end of
    /// Prices.
    /// </summary>
    public WeaponRig(World w, int finalValue = 5)
    {
        World = w;
        Canvas = w.Create("canvas");
        MainMenu = MenuFixture.Child(w, Canvas, "main_menu", active: false);
        LevelSelection = MenuFixture.Child(w, Canvas, "level_selection", active: false);
        Nec = MenuFixture.Child(w, Canvas, "nec", active: false);
        NecPanel = Nec.AddComponent<nec_selection>();
        var coinsObj = w.Create("coins", Canvas);
        Coins = coinsObj.Add(new UiText());
        coinsObj.Add(new show_values { type = value_type.coins, text = Coins });

        Root = w.Create("Weapon_Selection", Canvas);
        // Kept inactive until Open, so the pages do not become active in the scene before their
        // references are assigned.
        Root.SetActive(false);
        var guns = new SceneObject?[5];
        for (int n = 1; n <= 4; n++)
        {
            var p = new Page();
            p.Obj = MenuFixture.Child(w, Root, "gun_" + n, active: false);
            p.Locked = MenuFixture.Child(w, p.Obj, "locked");
            // Gives 500, 1500, 2500 and 3500 for rifles 1 to 4; the purchase tests rely on 1500
            // for rifle 2.
            p.Price = MenuFixture.Text(w, p.Locked, "price", (n * 1000 - 500).ToString());
            p.Unlocked = MenuFixture.Child(w, p.Obj, "unlocked");
            p.Equip = MenuFixture.Child(w, p.Unlocked, "equip");
            p.Equipped = MenuFixture.Child(w, p.Unlocked, "equipped");
            p.Play = MenuFixture.Child(w, p.Unlocked, "play");
            foreach (var stat in new[] { "damage", "clipsize", "stability" })
            {
                var row = w.Create(stat, p.Unlocked);
                var price = MenuFixture.Text(w, row, "price");
                var button = w.Create("upgrade_btn", row);
                var label = MenuFixture.Text(w, button, "label", "UPGRADE");
                var mark = MenuFixture.Child(w, row, "mark", active: false);
                var upgraded = button.Add(new UpgradeButton { obj = mark, upgradeText = label, MyText = "DONE" });
                var bar = w.Create("bar", row).Add(new UiImage { Type = ImageType.Filled });
                var inv = row.Add(new inventory
                {
                    weapon_number = n, inventory_name = stat, final_value = finalValue, upgrade_prices = Prices,
                    upgrade_price_text = price, upgrade_btn = button, bar_image = bar, not_enough_coinobj = Nec,
                });
                p.Stats[stat] = (inv, price, button, upgraded, label, mark);
            }
            p.Obj.Add(new guns { this_weapon_no = n, locked_obj = p.Locked, unlocked_obj = p.Unlocked });
            p.Buttons = p.Obj.Add(new equip_weapon_buttons { equip_btn_obj = p.Equip, equiped_btn_obj = p.Equipped, play_button = p.Play });
            guns[n] = p.Obj;
            Pages[n] = p;
        }
        Selection = Root.Add(new weapon_selection
        {
            guns = guns, not_enough_coinobj = Nec, MainMenuPanel = MainMenu, LevelSelectionPanel = LevelSelection,
        });
    }

    public WeaponRig Open()
    {
        Root.SetActive(true);
        World.Step(1 / 60f);
        return this;
    }

    /// <summary>
    /// ActiveSelf reads a page's own flag, so this works even while Root is hidden. Single throws
    /// unless exactly one page is active, which makes the call a check that pages do not overlap.
    /// </summary>
    public int ShownPage() => Enumerable.Range(1, 4).Single(n => Pages[n]!.Obj.ActiveSelf);

    public int Stored(string key) => World.Prefs.GetInt(key);
}
