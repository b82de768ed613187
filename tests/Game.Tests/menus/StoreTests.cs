/*
 * Tests the item store: which tab opens, what a purchase changes, and which panel comes back on
 * leaving. A test sets OpenStoreId, activates the StoreRig root and steps a frame, then calls a
 * buy method with a pack button that carries its item count and price. Coins and item counts live
 * in the world's preferences, so they are seeded first and read back afterwards. The nested Level
 * and Menu classes wire the same rig into a HUD or a main_menu_1, where prev_panel holds the panel
 * to return to and time stops only in a level.
 */
using Scopefall.Engine;
using Xunit;

namespace Scopefall.Game.Tests.Menus;

public class StoreTests
{
    /// <summary>
    /// Ids 1 to 3 name their own tab. Ids outside that range fall back to tab 1, as 0, 7 and -3
    /// show.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 1)]
    [InlineData(-3, 1)]
    public void Opening_shows_the_tab_named_by_the_store_id_with_its_highlight(int id, int tab)
    {
        var (w, _) = MenuFixture.NewWorld();
        var rig = new StoreRig(w);
        rig.Store.OpenStoreId = id;
        rig.Root.SetActive(true);
        w.Step(1 / 60f);

        // ShownTab throws unless exactly one page is active, so this also rules out two pages
        // being open together.
        Assert.Equal(tab, rig.ShownTab());
        for (int k = 1; k <= 3; k++) Assert.Equal(k == tab, rig.Highlighted(k));
    }

    /// <summary>
    /// The counts follow from StoreRig's default packs of 1 item for 100, 5 for 400 and 10 for 700.
    /// Row one buys pack 1: 3 + 5 = 8 items and 400 - 400 = 0 coins, so holding exactly the price
    /// is enough. Row two buys pack 2: 2 + 10 = 12 items and 1000 - 700 = 300 coins.
    /// </summary>
    [Theory]
    // tab, key, coins, pack, count before, count after, coins after
    [InlineData(1, "medic_pack_count", 400, 1, 3, 8, 0)]
    [InlineData(2, "air_strike_count", 1000, 2, 2, 12, 300)]
    [InlineData(3, "rocket_count", 100, 0, 0, 1, 0)]
    public void A_pack_bought_adds_its_items_and_takes_its_price(int tab, string key, int coins, int pack, int before, int after, int coinsAfter)
    {
        var (w, sounds) = MenuFixture.NewWorld();
        w.Prefs.SetInt("total_coins", coins);
        w.Prefs.SetInt(key, before);
        var rig = new StoreRig(w);
        rig.Store.OpenStoreId = tab;
        rig.Root.SetActive(true);
        w.Step(1 / 60f);

        Buy(rig, tab, pack);

        Assert.Equal(after, w.Prefs.GetInt(key));
        Assert.Equal(coinsAfter, w.Prefs.GetInt("total_coins"));
        // The store keeps its own copy of the balance, which must match the stored one after a
        // purchase.
        Assert.Equal(coinsAfter, rig.Store.total_coins);
        Assert.Contains("Buy", sounds.Heard);
        Assert.True(rig.Root.ActiveSelf);
    }

    /// <summary>
    /// Each tab has its own buy method and its own count key. A tab other than 1 or 2 is treated as
    /// rockets.
    /// </summary>
    private static void Buy(StoreRig rig, int tab, int pack)
    {
        var button = rig.Packs[tab][pack];
        if (tab == 1) rig.Store.buy_medic_pack(button);
        else if (tab == 2) rig.Store.buy_air_strike_pack(button);
        else rig.Store.buy_rocket_pack(button);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Too_few_coins_buy_nothing_and_the_coins_panel_returns_to_the_store(int tab)
    {
        var (w, sounds) = MenuFixture.NewWorld();
        // One coin below the 400 that pack 1 costs, so the refusal is tested right at the
        // boundary.
        w.Prefs.SetInt("total_coins", 399);
        w.Prefs.SetInt("medic_pack_count", 3);
        w.Prefs.SetInt("air_strike_count", 2);
        w.Prefs.SetInt("rocket_count", 3);
        var rig = new StoreRig(w);
        // The rig leaves missing_text unset, so a text has to be attached before the failed
        // purchase for the message to be read back.
        rig.NecPanel.missing_text = rig.Nec.AddComponent<Scopefall.Engine.UI.UiText>();
        rig.Store.OpenStoreId = tab;
        rig.Root.SetActive(true);
        w.Step(1 / 60f);

        Buy(rig, tab, 1);

        Assert.Equal(399, w.Prefs.GetInt("total_coins"));
        // The panel says how far short the player is.
        var missing = System.Text.RegularExpressions.Regex.Match(rig.NecPanel.missing_text.Text, @"^Coins still needed: (\d+)$");
        Assert.True(missing.Success, rig.NecPanel.missing_text.Text);
        // Any amount above zero passes; the test does not pin the exact figure.
        Assert.True(int.Parse(missing.Groups[1].Value) > 0);
        Assert.Equal((3, 2, 3), (w.Prefs.GetInt("medic_pack_count"), w.Prefs.GetInt("air_strike_count"), w.Prefs.GetInt("rocket_count")));
        Assert.False(rig.Root.ActiveSelf);
        Assert.True(rig.Nec.ActiveSelf);
        Assert.Same(rig.Root, rig.NecPanel.prev_panel);
        Assert.DoesNotContain("Buy", sounds.Heard);

        // No frame is stepped after this call, so the panels and the tab must be right as soon as
        // it returns.
        rig.NecPanel.ok_pressed();
        Assert.False(rig.Nec.ActiveSelf);
        Assert.True(rig.Root.ActiveSelf);
        Assert.Equal(tab, rig.ShownTab());
    }

    /// <summary>
    /// With 500 coins in hand the price of 100 is affordable, so the second row is refused for its
    /// zero items alone. In the first row, taking a price of -50 would raise the balance to 550.
    /// </summary>
    [Theory]
    [InlineData(-50, 1)]
    [InlineData(100, 0)]
    public void A_pack_with_a_negative_price_or_no_items_changes_nothing(int price, int items)
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("total_coins", 500);
        var rig = new StoreRig(w, packs: new[] { (items, price) });
        rig.Root.SetActive(true);
        w.Step(1 / 60f);

        rig.Store.buy_medic_pack(rig.Packs[1][0]);

        Assert.Equal(500, w.Prefs.GetInt("total_coins"));
        Assert.Equal(0, w.Prefs.GetInt("medic_pack_count"));
    }

    /// <summary>A level: the player, the HUD with its in-level panel and fail panel, the consumables and a launcher.</summary>
    private sealed class Level
    {
        public readonly World W;
        public readonly StoreRig Rig;
        public readonly InGameGUI Gui;
        public readonly SceneObject InGame, Fail;
        public readonly store_item_controller Items;
        public readonly MessageRecorder Gun;

        /// <summary>
        /// The coins and the 3 rockets are stored before any component is added, and objects are
        /// created and tagged before the single step, so whatever is read or looked up on the first
        /// frame is already there. The launcher is a child of the player.
        /// </summary>
        public Level(int coins = 1000)
        {
            var (w, _) = MenuFixture.NewWorld();
            W = w;
            w.Prefs.SetInt("total_coins", coins);
            w.Prefs.SetInt("rocket_count", 3);
            var player = w.Create("player");
            player.Tag = "Player";
            var gun = w.Create("launcher", player);
            gun.Tag = "gun";
            Gun = gun.AddComponent<MessageRecorder>();
            var canvas = w.Create("hud_canvas");
            InGame = w.Create("ingame_penel", canvas);
            Fail = w.Create("level_fail_panel", canvas);
            Fail.SetActive(false);
            Rig = new StoreRig(w, canvas);
            var itemsObj = w.Create("store_item_controller");
            itemsObj.Tag = "store_item_controller";
            Items = itemsObj.AddComponent<store_item_controller>();
            var hud = w.Create("ingamegui");
            hud.Tag = "ingamegui";
            Gui = hud.Add(new InGameGUI { store_panel = Rig.Root, ingame_penel = InGame, level_fail_panel = Fail });
            w.Step(1 / 60f);
        }
    }

    [Fact]
    public void In_a_level_the_store_holds_time_still_until_it_is_left_and_returns_to_the_controls()
    {
        var level = new Level();
        var w = level.W;
        Assert.Equal(1f, w.Time.TimeScale);

        level.Gui.buy_rockets();
        w.Step(1 / 60f);
        Assert.True(level.Rig.Store.is_game_play);
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.Equal(3, level.Rig.ShownTab());
        // The controls were the panel showing when the store opened, so they are what back_pressed
        // must bring back.
        Assert.Same(level.InGame, level.Rig.Store.prev_panel);

        // Frames pass but game time does not.
        double before = w.Time.Time;
        // Thirty steps of a sixtieth would add half a second if time were running.
        w.Run(30, 1 / 60f);
        Assert.Equal(before, w.Time.Time);

        level.Rig.Store.back_pressed();
        // Checked without another step: back_pressed itself has to restore the time scale, not a
        // later frame.
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(level.Rig.Root.ActiveSelf);
        Assert.True(level.InGame.ActiveSelf);
    }

    [Fact]
    public void The_hud_names_the_tab_after_showing_the_store_and_the_store_follows()
    {
        var level = new Level();
        // Opened once on the rockets: the next opening for air strikes must not stay on rockets.
        level.Gui.buy_rockets();
        level.Rig.Store.back_pressed();
        // With no air strikes left, the press leads to the store and asks for tab 2.
        level.Gui.total_air_strikes = 0;
        level.Gui.air_strike_pressed();
        // The tab number arrives after the root was activated, so the store needs this frame to
        // take it up.
        level.W.Step(1 / 60f);

        Assert.Equal(2, level.Rig.ShownTab());
        Assert.True(level.Rig.Highlighted(2));
        Assert.False(level.Rig.Highlighted(3));
    }

    [Fact]
    public void Rockets_bought_in_a_level_reach_the_launcher_and_the_consumables_at_once()
    {
        // 150 coins cover only the first rocket pack, 1 item for 100.
        var level = new Level(coins: 150);
        level.Gui.buy_rockets();
        level.W.Step(1 / 60f);

        level.Rig.Store.buy_rocket_pack(level.Rig.Packs[3][0]);

        // The level started with 3 rockets, so 3 + 1 = 4. The preference, the launcher's message,
        // the consumables and the HUD total must agree with no frame stepped after the purchase.
        Assert.Equal(4, level.W.Prefs.GetInt("rocket_count"));
        Assert.Equal(new[] { "update_rocket" }, level.Gun.Got);
        Assert.Equal(4, level.Items.rocket_count);
        Assert.Equal(4, level.Gui.total_rocket_pack);
    }

    [Fact]
    public void Rockets_bought_in_the_menu_look_for_no_gun()
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("total_coins", 150);
        // A tagged gun is present although no level is set up, so an empty recorder proves that
        // the launcher is only told about purchases made in a level.
        var gun = w.Create("stray_gun");
        gun.Tag = "gun";
        var recorder = gun.AddComponent<MessageRecorder>();
        var rig = new StoreRig(w);
        rig.Root.SetActive(true);
        w.Step(1 / 60f);

        rig.Store.buy_rocket_pack(rig.Packs[3][0]);

        // No rocket count was stored, so the purchase counts up from 0.
        Assert.Equal(1, w.Prefs.GetInt("rocket_count"));
        Assert.Empty(recorder.Got);
        Assert.Equal(1f, w.Time.TimeScale);
    }

    [Fact]
    public void The_store_over_the_failure_panel_returns_to_it_and_too_few_coins_keep_time_still()
    {
        var level = new Level(coins: 10);
        // The panels are swapped by hand, so the store has to remember the failure panel that is
        // showing and not the controls.
        level.Gui.ingame_penel!.SetActive(false);
        level.Fail.SetActive(true);
        level.Gui.buy_button_pressed();
        level.W.Step(1 / 60f);
        Assert.Same(level.Fail, level.Rig.Store.prev_panel);

        // The cheapest medic pack costs 100, so 10 coins must lead to the coins panel.
        level.Rig.Store.buy_medic_pack(level.Rig.Packs[1][0]);
        Assert.True(level.Rig.Nec.ActiveSelf);
        Assert.Equal(0f, level.W.Time.TimeScale);
        level.Rig.NecPanel.ok_pressed();
        // Closing the coins panel returns to the store, which still covers the level, so time must
        // not start again yet.
        Assert.Equal(0f, level.W.Time.TimeScale);

        level.Rig.Store.back_pressed();
        Assert.True(level.Fail.ActiveSelf);
        Assert.False(level.Rig.Root.ActiveSelf);
    }

    /// <summary>The main menu with its four panels, the store inside it and an ads object that logs.</summary>
    private sealed class Menu
    {
        public readonly World W;
        public readonly main_menu_1 Controller;
        public readonly StoreRig Rig;
        public readonly Dictionary<string, SceneObject> Panels = new();

        public Menu()
        {
            var (w, _) = MenuFixture.NewWorld();
            W = w;
            // With a language stored, start-up goes to the main panel. Otherwise it would want the
            // languages panel, which this menu leaves unset.
            w.Prefs.SetInt("language_selected", 1);
            MenuFixture.Ads(w);
            var canvas = w.Create("Canvas");
            foreach (var name in new[] { "main", "settings", "weapons", "levels" })
            {
                var p = w.Create(name, canvas);
                p.SetActive(false);
                Panels[name] = p;
            }
            Rig = new StoreRig(w, canvas);
            Controller = canvas.Add(new main_menu_1
            {
                main_menu_panel = Panels["main"],
                setting_menu_panel = Panels["settings"],
                Weapon_Selection = Panels["weapons"],
                level_selection_panel = Panels["levels"],
                store_panel = Rig.Root,
            });
            w.Step(1 / 60f);
        }
    }

    /// <summary>
    /// A null banner means that leaving the store must log no ad request whatsoever, which is
    /// stricter than not checking it.
    /// </summary>
    [Theory]
    [InlineData("main", "ad manager: hide banner")]
    [InlineData("settings", null)]
    [InlineData("weapons", null)]
    [InlineData("levels", "ad manager: banner LevelSelectionBanner")]
    public void A_store_opened_over_a_menu_panel_returns_to_it_with_that_panels_banner(string over, string? banner)
    {
        var menu = new Menu();
        // Start-up has already opened a panel, so they are cleared first and only the one under
        // test is shown.
        foreach (var p in menu.Panels.Values) p.SetActive(false);
        menu.Panels[over].SetActive(true);
        menu.Controller.store_open(2);
        menu.W.Step(1 / 60f);
        Assert.Equal(2, menu.Rig.ShownTab());
        Assert.Same(menu.Panels[over], menu.Rig.Store.prev_panel);
        // Unlike in a level, time keeps running while the store is open.
        Assert.Equal(1f, menu.W.Time.TimeScale);

        // Counted just before leaving, so that requests logged by start-up or by opening the store
        // are not mistaken for the one made on return.
        int logged = menu.W.Log.Lines.Count;
        menu.Rig.Store.back_pressed();

        Assert.True(menu.Panels[over].ActiveSelf);
        Assert.False(menu.Rig.Root.ActiveSelf);
        // Both origin flags must be cleared on leaving, or the next opening could carry the old
        // panel's mark.
        Assert.False(menu.Rig.Store.Come_from_menu_menu_panel);
        Assert.False(menu.Rig.Store.Come_from_LevelSelection_panel);
        var after = menu.W.Log.Lines.Skip(logged).Select(l => l.Text).ToList();
        if (banner != null) Assert.Contains(after, l => l.Contains(banner));
        else Assert.DoesNotContain(after, l => l.Contains("ad manager"));
    }

    [Fact]
    public void The_coins_panel_covers_the_panel_showing_and_gives_it_back()
    {
        var menu = new Menu();
        foreach (var p in menu.Panels.Values) p.SetActive(false);
        menu.Panels["weapons"].SetActive(true);
        var coinsObj = menu.W.Create("coins_panel");
        // Switched off before the component is added, so that the activation below is what makes
        // it look for the panel showing.
        coinsObj.SetActive(false);
        var coins = coinsObj.Add(new reward_coins
        {
            main_menu_panel = menu.Panels["main"],
            setting_menu_panel = menu.Panels["settings"],
            level_selection_panel = menu.Panels["levels"],
            character_Selection = menu.Panels["weapons"],
            nec_panel = menu.Rig.Nec,
        });

        // No frame is stepped afterwards, so the covered panel must be found, remembered and
        // hidden during activation itself. It is known to the component through
        // character_Selection.
        coinsObj.SetActive(true);
        Assert.False(menu.Panels["weapons"].ActiveSelf);
        Assert.Same(menu.Panels["weapons"], coins.prev_panel);

        coins.ok_pressed();
        Assert.True(menu.Panels["weapons"].ActiveSelf);
        Assert.False(coinsObj.ActiveSelf);
    }
}
