using System.Globalization;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>One rifle's page: the locked view with its price, or the owned view with equip and upgrades.</summary>
public sealed class guns : Component
{
    public int this_weapon_no = 1;
    public SceneObject? locked_obj, unlocked_obj;
    /// <summary>The rifle number as text, the end of its ownership key.</summary>
    public string key_suffix = "";

    private string Key => PrefKeys.WeaponUnlocked(key_suffix);

    protected override void Awake()
    {
        key_suffix = this_weapon_no.ToString(CultureInfo.InvariantCulture);
        if (!Prefs.HasKey(Key)) Prefs.SetInt(Key, 0);
        // The first rifle is never for sale.
        if (this_weapon_no == 1) Prefs.SetInt(Key, 1);
    }

    protected override void OnEnable()
    {
        bool owned = Prefs.GetInt(Key) != 0;
        unlocked_obj?.SetActive(owned);
        locked_obj?.SetActive(!owned);
    }
}
