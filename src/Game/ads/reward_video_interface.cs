/*
 * Carries a rewarded-video offer from the button press to the payout. double_coins_pressed hides
 * the offer, hands this object to the AdManager and requests a placement; VideoAdCompleted is the
 * paying half and reads the same flags. Both test the flags in a compatible order, so a button
 * with several set is paid as the first match. Apart from double coins, which InGameGUI adds,
 * rewards are written to Prefs.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// A button that offers a rewarded video: double coins, free coins, unlock the next level or a
/// rifle, or get ammo. It hides itself, asks the ad manager for the video and waits; the reward
/// is granted only when the network reports the video watched to its end. The get-ammo button
/// plays the victory placement (the one its availability is read from) and pays
/// <see cref="ammo_to_give"/> rockets.
/// </summary>
public sealed class reward_video_interface : Component
{
    public bool is_double_coins;
    public bool is_any_panel_to_enable;
    public bool random_coins_or_not;
    public int how_much_coins_to_give = 10;
    /// <summary>
    /// Used only with random_coins_or_not. The end is exclusive, so the defaults pay 0 to 9 coins.
    /// </summary>
    public int random_range_start = 0, random_range_end = 10;
    public SceneObject? panel_to_enable_for_reward;
    public UiText? coins_text;
    public bool IsUnlockLevels;
    public SceneObject? LevelSelection;
    public bool IsUnlockCarsOrWeapons;
    /// <summary>
    /// Weapon number that forms the unlock key and is stored as the selected weapon.
    /// </summary>
    public int num;
    public bool IsGetAmmoButton;
    public SceneObject? PanelToOffAfterAd_GetAmmo;
    /// <summary>Rockets a get-ammo video pays.</summary>
    public int ammo_to_give = 2;
    public SceneObject? Ads_Obj;

    private bool Online => World.Platform.InternetReachable;
    private AdManager? Manager => Ads_Obj?.GetComponent<AdManager>();

    protected override void Start()
    {
        if (Online) return;
        HideWithoutInternet();
    }

    protected override void OnEnable()
    {
        // Looked up again on each enable, and before the checks below, because Manager reads it.
        Ads_Obj = World.FindWithTag("ads_obj");
        if (!Online) HideWithoutInternet();
        if (Manager is { } m && IsGetAmmoButton && !IsUnlockLevels && !IsUnlockCarsOrWeapons && !m.IsRewardedVideiLoaded_Victory())
            PanelToOffAfterAd_GetAmmo?.SetActive(false);
    }

    private void HideWithoutInternet()
    {
        if (IsGetAmmoButton)
        {
            // Comparing with true makes a missing manager count as no video, so the panel is
            // hidden. A video already loaded keeps it open even offline.
            if (Manager?.IsRewardedVideiLoaded_Victory() != true) PanelToOffAfterAd_GetAmmo?.SetActive(false);
        }
        else Owner.SetActive(false);
    }

    public void double_coins_pressed()
    {
        if (is_double_coins)
        {
            Owner.SetActive(false);
            if (Manager is { } m)
            {
                // Set before the request, so the manager already holds this button if a result
                // arrives during the call.
                m.DoubleCoinsButtonObj = Owner;
                m.ShowRewardVideoAd_Victory();
            }
            return;
        }
        // These three kinds share the not-enough-coins placement; VideoAdCompleted tells them
        // apart by the same flags.
        if (is_any_panel_to_enable || IsUnlockCarsOrWeapons || IsUnlockLevels)
        {
            Owner.SetActive(false);
            if (Manager is { } m)
            {
                m.DoubleCoinsButtonObj = Owner;
                m.ShowRewardVideoAd_NotEnoughCoins();
            }
            return;
        }
        if (IsGetAmmoButton)
        {
            // Hides the assigned panel instead of this object, unlike the other kinds.
            PanelToOffAfterAd_GetAmmo?.SetActive(false);
            if (Manager is { } m)
            {
                m.DoubleCoinsButtonObj = Owner;
                m.ShowRewardVideoAd_Victory();
            }
        }
    }

    public void VideoAdCompleted()
    {
        if (is_double_coins)
        {
            World.FindFirst<InGameGUI>()?.reward_video_add_coins();
            Owner.SetActive(false);
            return;
        }
        if (is_any_panel_to_enable)
        {
            panel_to_enable_for_reward?.SetActive(true);
            int coins = random_coins_or_not ? Random.Range(random_range_start, random_range_end) : how_much_coins_to_give;
            if (coins_text != null) coins_text.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Added to the stored total before RefreshDisplays, so displays that read it can show
            // the new sum.
            Prefs.SetInt(PrefKeys.TotalCoins, Prefs.GetInt(PrefKeys.TotalCoins) + coins);
            MenuSounds.RefreshDisplays(World);
            return;
        }
        if (IsUnlockLevels)
        {
            // Raises the count by one: 3 unlocked levels become 4.
            Prefs.SetInt(PrefKeys.LevelsUnlocked, Prefs.GetInt(PrefKeys.LevelsUnlocked) + 1);
            panel_to_enable_for_reward?.SetActive(true);
            LevelSelection?.SetActive(false);
            return;
        }
        if (IsUnlockCarsOrWeapons)
        {
            Prefs.SetInt(PrefKeys.WeaponUnlocked(num), 1);
            Prefs.SetInt(PrefKeys.WeaponSel1, num);
            // Finds the panel even while inactive, but only an open one is toggled. Switching it
            // off and on runs its OnEnable again after the unlock and selection were stored.
            var panel = World.FindFirst<weapon_selection>(includeInactive: true)?.Owner;
            if (panel != null && panel.ActiveSelf)
            {
                panel.SetActive(false);
                panel.SetActive(true);
            }
            return;
        }
        if (IsGetAmmoButton) GiveAmmo();
    }

    /// <summary>The rockets go to the stored count, the level's consumables and the launcher at once.</summary>
    private void GiveAmmo()
    {
        // Stored first, so the calls below can work from the new total: 3 rockets with
        // ammo_to_give at 2 become 5.
        Prefs.SetInt(PrefKeys.RocketCount, Prefs.GetInt(PrefKeys.RocketCount) + ammo_to_give);
        World.FindWithTag("store_item_controller")?.GetComponent<store_item_controller>()?.calculate_variable_values();
        foreach (var gun in World.FindAllWithTag("gun")) gun.SendMessage(nameof(Gun.update_rocket), SendOptions.DontRequireReceiver);
        MenuSounds.RefreshDisplays(World);
    }

    /// <summary>
    /// Pays only double-coins and panel buttons; for unlock and ammo buttons a completed video
    /// reported here does nothing.
    /// </summary>
    public void CompleteMethod(bool completed, string advertiser)
    {
        if (!completed) return;
        if (is_double_coins || is_any_panel_to_enable) VideoAdCompleted();
    }

    public void panel_close_button() => panel_to_enable_for_reward?.SetActive(false);
    public void OffPanelIfAdGetAmmoNotAvailable() => PanelToOffAfterAd_GetAmmo?.SetActive(false);
    public void MakeEnemiesAllowAttack() { }
}
