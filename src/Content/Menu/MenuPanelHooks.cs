using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>The weapon-selection, level-selection and item-store panels as the main menu holds them.</summary>
public sealed record OtherPanelsParts(
    SceneObject WeaponSelection,
    SceneObject LevelSelection,
    SceneObject Store,
    SceneObject NotEnoughCoins,
    SceneObject? CoinsPanel,
    IReadOnlyDictionary<string, UiButton> Buttons);

/// <summary>
/// The main menu's rifle, level and store panels, from their own builders, wired to the
/// menu's other panels: the rifle panel's back and continue lead to the main menu and the
/// level selection, and the coins panel knows which panels it may cover.
/// </summary>
public static class OtherPanels
{
    public static OtherPanelsParts Build(World world, SceneObject canvas, SceneObject mainMenuPanel, SceneObject settingsPanel)
    {
        var buttons = new Dictionary<string, UiButton>(StringComparer.Ordinal);

        var levels = LevelSelectionPanel.Build(world, canvas);
        // On the first page slot n holds level n.
        foreach (var b in levels.LevelButtons) buttons[b.Owner.Name] = b;
        buttons["level_back_btn"] = levels.Back;

        var store = StorePanel.Build(world, canvas);
        buttons["store_back_btn"] = store.Back;

        var weapons = WeaponPanel.Build(world, canvas, store.NotEnoughCoins, mainMenuPanel, levels.Root);
        buttons["weapon_back_btn"] = weapons.Back;
        buttons["weapon_continue_btn"] = weapons.Continue;

        if (store.Coins != null)
        {
            store.Coins.main_menu_panel = mainMenuPanel;
            store.Coins.setting_menu_panel = settingsPanel;
            store.Coins.level_selection_panel = levels.Root;
            store.Coins.character_Selection = weapons.Root;
            store.Coins.nec_panel = store.NotEnoughCoins;
        }
        return new OtherPanelsParts(weapons.Root, levels.Root, store.Root, store.NotEnoughCoins, store.CoinsPanel, buttons);
    }
}
