using System.Globalization;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Menu;

/// <summary>
/// A stat of a rifle the player does not own yet: its bar and its level out of the top, read
/// from the stored level each time the view opens (an upgrade cannot be bought before the rifle,
/// so there is nothing else to follow).
/// </summary>
public sealed class RifleStatReadout : Component
{
    /// <summary>The stored level's key ("weapon_" n "_" stat).</summary>
    public string Key = "";
    public int TopLevel = MenuCatalog.TopLevel;
    public UiImage? Bar;
    public UiText? Level;

    protected override void OnEnable() => Show();

    private void Show()
    {
        int level = Math.Clamp(Prefs.GetInt(Key, 1), 0, TopLevel);
        // Filled as the upgrade bars are: a fifth of the bar per level.
        if (Bar != null) Bar.FillAmount = level * 0.2f;
        if (Level != null) Level.Text = level.ToString(CultureInfo.InvariantCulture) + "/" + TopLevel.ToString(CultureInfo.InvariantCulture);
    }
}
