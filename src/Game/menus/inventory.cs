using System.Globalization;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// One upgrade bar of a rifle (damage, clip size or stability): its level as a fill, the price
/// of the next level, and the upgrade button that buys it.
/// </summary>
public sealed class inventory : Component
{
    public const string UpgradedText = "UPGRADED";
    /// <summary>The bar is full at level 5.</summary>
    public const float FillPerLevel = 0.2f;

    public int weapon_number = 1;
    public string inventory_name = "";
    public int initial_value = 1;
    public int final_value = 3;
    /// <summary>Element i is the price of reaching level i.</summary>
    public int[] upgrade_prices = Array.Empty<int>();
    public UiText? upgrade_price_text;
    public SceneObject? upgrade_btn;
    public UiImage? bar_image;
    public SceneObject? not_enough_coinobj;
    public string weapon_name = "";
    public int next_invent_no;

    protected override void Awake()
    {
        weapon_name = PrefKeys.WeaponStat(weapon_number, inventory_name);
        if (!Prefs.HasKey(weapon_name)) Prefs.SetInt(weapon_name, initial_value);
    }

    protected override void OnEnable() => fill_bar();

    public void fill_bar()
    {
        int level = Prefs.GetInt(weapon_name);
        if (bar_image != null) bar_image.FillAmount = level * FillPerLevel;
        if (level < final_value)
        {
            next_invent_no = level + 1;
            if (next_invent_no < upgrade_prices.Length)
            {
                upgrade_btn?.SetActive(true);
                SetPrice(upgrade_prices[next_invent_no].ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                // Without a price the step cannot be sold; better no button than a free upgrade.
                Log.Warning("inventory: " + weapon_name + " has no price for level " + next_invent_no);
                upgrade_btn?.SetActive(false);
                SetPrice("");
            }
            return;
        }
        next_invent_no = level;
        upgrade_btn?.SetActive(false);
        SetPrice(UpgradedText);
    }

    private void SetPrice(string text)
    {
        if (upgrade_price_text == null) return;
        // A label with a term of the localisation package shows "UPGRADED" through the term.
        var term = upgrade_price_text.Owner.GetComponent<Engine.Localization.Localize>();
        if (term != null && text == UpgradedText) term.SetTerm(UpgradedText);
        else
        {
            term?.SetTerm(null);
            upgrade_price_text.Text = Language_Changer_Manager.Translate(text);
        }
    }

    public void upgrade_pressed()
    {
        int level = Prefs.GetInt(weapon_name);
        // A level already at the top, or a stale press, buys nothing.
        if (level >= final_value || next_invent_no <= level) return;
        int coins = Prefs.GetInt(PrefKeys.TotalCoins);
        int? price = MenuSounds.Price(World, upgrade_price_text, "inventory");
        if (price == null) return;
        var panel = MenuSounds.FindByName(MenuSounds.Root(Owner), "Weapon_Selection");
        if (coins >= price.Value)
        {
            Prefs.SetInt(weapon_name, next_invent_no);
            fill_bar();
            Prefs.SetInt(PrefKeys.TotalCoins, coins - price.Value);
            panel?.SendMessage(nameof(weapon_selection.show_total_coins), SendOptions.DontRequireReceiver);
            MenuSounds.Play(World, "Buy");
            upgrade_btn?.GetComponent<UpgradeButton>()?.show_upgraded();
            return;
        }
        if (not_enough_coinobj == null) return;
        not_enough_coinobj.SetActive(true);
        not_enough_coinobj.SendMessage(nameof(nec_selection.set_prev_panel), panel, SendOptions.DontRequireReceiver);
        not_enough_coinobj.SendMessage(nameof(nec_selection.set_missing_coins), price.Value - coins, SendOptions.DontRequireReceiver);
        panel?.SetActive(false);
        MenuSounds.Play(World, "Click");
    }
}
