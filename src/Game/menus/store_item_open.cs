/*
 * Start takes a weapon number from game_data and passes it to item_clicked, which uses it as one
 * shared index into three parallel arrays.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Per-rifle views on the rifle panel: only the chosen rifle's are shown.</summary>
public sealed class store_item_open : Component
{
    public SceneObject?[] items = new SceneObject?[3];
    public SceneObject?[] items_button = new SceneObject?[3];
    /// <summary>May hold empty entries.</summary>
    public SceneObject?[] items_upgrade = new SceneObject?[3];

    protected override void Start()
    {
        // Must already be set when Start runs; otherwise this throws before any view is switched.
        var data = game_data.Instance ?? throw new InvalidOperationException("no game_data");
        item_clicked(data.get_ist_weapon_no());
    }

    public void item_clicked(int weapon)
    {
        foreach (var o in items) o?.SetActive(false);
        foreach (var o in items_button) o?.SetActive(false);
        foreach (var o in items_upgrade) o?.SetActive(false);
        // Each array checks its own length, so with three entries, weapon 3 or -1 leaves
        // everything hidden.
        if (weapon >= 0 && weapon < items.Length) items[weapon]?.SetActive(true);
        if (weapon >= 0 && weapon < items_button.Length) items_button[weapon]?.SetActive(true);
        if (weapon >= 0 && weapon < items_upgrade.Length) items_upgrade[weapon]?.SetActive(true);
    }
}
