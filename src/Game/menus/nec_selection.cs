using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The not-enough-coins panel: it covers the store or the rifle panel and returns to it when closed.</summary>
public sealed class nec_selection : Component
{
    public SceneObject? prev_panel;
    public bool Come_from_menu_menu_panel, Come_from_LevelSelection_panel;
    public SceneObject? ads_obj;

    protected override void OnEnable()
    {
        ads_obj ??= World.FindWithTag("ads_obj");
        // Coins earned meanwhile (a free-coins video over this panel) count against what was missing.
        if (_missing > 0) ShowMissing(_missing - (Prefs.GetInt(PrefKeys.TotalCoins) - _coinsWhenShort));
    }

    private int _missing, _coinsWhenShort;

    /// <summary>The line that says how many coins the purchase still lacks.</summary>
    public Engine.UI.UiText? missing_text;
    public const string MissingCoinsPattern = "Coins still needed: {0}";

    public void set_prev_panel(SceneObject panel) => prev_panel = panel;

    /// <summary>Told by the purchase that failed: how many coins short the player is.</summary>
    public void set_missing_coins(int missing)
    {
        _missing = missing;
        _coinsWhenShort = Prefs.GetInt(PrefKeys.TotalCoins);
        ShowMissing(missing);
    }

    private void ShowMissing(int missing)
    {
        if (missing_text == null) return;
        // One wording for every count, so no language needs plural rules.
        missing_text.Text = missing > 0 ? Language_Changer_Manager.Format(MissingCoinsPattern, missing) : "";
    }

    public void ok_pressed()
    {
        if (Come_from_menu_menu_panel && MenuSounds.InMainMenu(this))
        {
            AdCalls.Hide_Banner(ads_obj);
            Come_from_menu_menu_panel = false;
        }
        if (Come_from_LevelSelection_panel)
        {
            AdCalls.Show_Banner(ads_obj, BANNERTYPE.LevelSelectionBanner);
            Come_from_LevelSelection_panel = false;
        }
        Owner.SetActive(false);
        prev_panel?.SetActive(true);
        MenuSounds.Play(World, "Click");
    }

    public void show_val() => MenuSounds.RefreshDisplays(World);
}
