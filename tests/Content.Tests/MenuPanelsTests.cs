/*
 * Drives the level, rifle and store panels by clicking their buttons in a small world and checks
 * what the clicks change: preferences, static game state, visible panels and time scale. Each test
 * starts from a fresh world with in-memory preferences, builds only the panels it needs, and steps
 * frames before clicking. Listener components record the messages the panels send, so sounds and
 * scene loads are checked as text without playing or loading anything. Preferences a panel depends
 * on are written before it is built.
 */
using Scopefall.Content.Hud;
using Scopefall.Content.Menu;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;
using Xunit;

namespace Scopefall.Content.Tests;

/// <summary>Hears what the panels send: interface sounds on the camera, scene names on the loading panel.</summary>
public sealed class PanelListener : Component
{
    /// <summary>
    /// Messages in order of arrival, kept for the whole test; nothing clears it between clicks.
    /// </summary>
    public readonly List<string> Got = new();
    public void Click() => Got.Add("Click");
    public void ClickBack() => Got.Add("ClickBack");
    public void Buy() => Got.Add("Buy");
    public void Next() => Got.Add("Next");
    public void Locked() => Got.Add("Locked");
    public void Play() => Got.Add("Play");
    public void EquipClick() => Got.Add("EquipClick");
    /// <summary>
    /// Joins the message name and its argument, so one string checks both that loading was asked
    /// for and for which scene.
    /// </summary>
    public void start_loading(string scene) => Got.Add("start_loading " + scene);
}

public class MenuPanelsTests
{
    /// <summary>
    /// Gives a world holding the stated coins and a tagged camera whose listener collects the
    /// interface sounds.
    /// </summary>
    private static (World W, PanelListener Camera) NewWorld(int coins)
    {
        // Static fields such as GameManager.level_no outlive a world, so they are reset before the
        // new one is made; otherwise one test's chosen level would leak into the next.
        StaticState.ResetAll(typeof(game_data).Assembly);
        var w = new World(new WorldOptions { Seed = 3, Prefs = PreferenceStore.InMemory() });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        w.Prefs.SetInt("total_coins", coins);
        w.Prefs.SetInt("language_selected", 1);
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        return (w, cam.AddComponent<PanelListener>());
    }

    /// <summary>
    /// Throws unless exactly one button has the name, so a missing or duplicated button fails the
    /// test here.
    /// </summary>
    private static UiButton Named(IEnumerable<UiButton> buttons, string name) => buttons.Single(b => b.Owner.Name == name);

    [Fact]
    public void A_level_button_starts_its_level_through_the_loading_panel_and_levels_without_an_environment_stay_locked()
    {
        var (w, camera) = NewWorld(0);
        w.Prefs.SetInt("levels_unlocked", 7);
        var canvas = UiKit.Canvas(w, "Canvas");
        // Five levels with an environment, seven unlocked: the last two stay locked.
        var levels = LevelSelectionPanel.Build(w, canvas, levelsAvailable: 5);
        var loading = w.Create("loading_panel");
        loading.SetActive(false);
        var loader = loading.AddComponent<PanelListener>();
        w.Create("main_menu").Add(new main_menu_1 { level_selection_panel = levels.Root, loading_panel = loading });
        w.Step(1 / 60f);
        levels.Root.SetActive(true);
        w.Step(1 / 60f);

        // The lower limit wins: with 7 unlocked but 5 available, five buttons show, and level_6
        // exists but is inactive.
        Assert.Equal(5, levels.LevelButtons.Count(b => b.Owner.ActiveSelf));
        Assert.False(Named(levels.LevelButtons, "level_6").Owner.ActiveSelf);
        Pointer.Click(w, Named(levels.LockedButtons, "locked_6"));
        Assert.Contains("Locked", camera.Got);
        // Still the value from the reset: clicking a locked level must not select it.
        Assert.Equal(0, GameManager.level_no);
        // The locked level's panel has no video to offer past the last level; it closes again.
        Assert.True(levels.Root.FindChild("level_locked_panel")!.ActiveSelf);
        // The button lookup throws when it finds no such button, which is how its absence is
        // checked.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(w, "unlock_level_btn"));
        Pointer.Click(w, Pointer.Button(w, "level_locked_close_btn"));
        Assert.False(levels.Root.FindChild("level_locked_panel")!.ActiveSelf);

        Pointer.Click(w, Named(levels.LevelButtons, "level_3"));
        Assert.Equal(3, GameManager.level_no);
        // Compares the whole list, so a second load request would fail as well.
        Assert.Equal(new[] { "start_loading assult_scene" }, loader.Got);
        Assert.False(levels.Root.ActiveSelf);
        Assert.Contains("Play", camera.Got);
    }

    [Fact]
    public void The_rifle_panel_sells_equips_and_upgrades_through_its_buttons()
    {
        // Exactly the price of the second rifle, so the purchase must leave 0 coins.
        var (w, camera) = NewWorld(1500);
        var canvas = UiKit.Canvas(w, "Canvas");
        var store = StorePanel.Build(w, canvas);
        // The store is built first because the rifle panel is handed its not-enough-coins panel.
        var weapons = WeaponPanel.Build(w, canvas, store.NotEnoughCoins);
        w.Step(1 / 60f);
        weapons.Root.SetActive(true);
        w.Step(1 / 60f);

        Pointer.Click(w, weapons.Next);
        // Pages are indexed by weapon number, so one step forward from the first rifle lands on
        // index 2.
        var hawk = weapons.Pages[2]!;
        Assert.True(hawk.Locked.ActiveSelf);
        Assert.Equal("1500", hawk.PriceLabel.Text);
        Pointer.Click(w, hawk.Buy);
        Assert.Equal(0, w.Prefs.GetInt("total_coins"));
        // Buying also equips: the selection changes without a separate equip click.
        Assert.Equal(2, w.Prefs.GetInt("weapon_sel_1"));
        Assert.True(hawk.Unlocked.ActiveSelf);
        Assert.True(hawk.EquippedBadge.ActiveSelf);

        // No coins left: the upgrade opens the coins panel, and OK comes back.
        Pointer.Click(w, hawk.UpgradeButtons[0]);
        // The refused upgrade leaves the damage level at 1.
        Assert.Equal(1, w.Prefs.GetInt("weapon_2_damage"));
        Assert.True(store.NotEnoughCoins.ActiveSelf);
        Assert.False(weapons.Root.ActiveSelf);
        Pointer.Click(w, store.NotEnoughCoinsOk);
        Assert.True(weapons.Root.ActiveSelf);

        w.Prefs.SetInt("total_coins", 500);
        Pointer.Click(w, hawk.UpgradeButtons[0]);
        Assert.Equal(2, w.Prefs.GetInt("weapon_2_damage"));
        Assert.Equal(0, w.Prefs.GetInt("total_coins"));
        // Damage level 2 fills the bar to 0.4, compared to three decimal places.
        Assert.Equal(0.4f, hawk.Upgrades[0].bar_image!.FillAmount, 3);
        Assert.Contains("Buy", camera.Got);
    }

    [Fact]
    public void The_store_in_the_hud_pauses_the_level_sells_rockets_and_gives_the_controls_back()
    {
        var (w, _) = NewWorld(150);
        w.Prefs.SetInt("rocket_count", 3);
        var player = w.Create("player");
        player.Tag = "Player";
        var hud = HudCanvas.Build(w);
        hud.StartPanel.SetActive(false);
        var store = StorePanel.Build(w, hud.Canvas, coinsPanel: false);
        // The HUD opens whatever panel this field holds, so it is set before buy_rockets is
        // called.
        hud.Gui.store_panel = store.Root;
        w.Step(1 / 60f);

        hud.Gui.buy_rockets();
        w.Step(1 / 60f);
        // The level is stopped, yet the clicks below must still work at a time scale of 0.
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(store.Pages[store_selection.RocketTab]!.ActiveSelf);
        Assert.Null(store.CoinsPanel);

        Pointer.Click(w, store.PackButtons[store_selection.RocketTab][0]);
        // The first pack turns 3 rockets into 5 and takes all 150 coins.
        Assert.Equal(5, w.Prefs.GetInt("rocket_count"));
        Assert.Equal(0, w.Prefs.GetInt("total_coins"));
        // The HUD's own count must follow the stored one, or the purchase would not show in the
        // running level.
        Assert.Equal(5, hud.Consumables.rocket_count);

        Pointer.Click(w, store.Back);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(store.Root.ActiveSelf);
        Assert.True(hud.InGamePanel.ActiveSelf);
    }
}
