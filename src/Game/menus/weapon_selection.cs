using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The rifle panel: browse the rifles a page at a time, buy a locked one, equip an owned one,
/// and go on to level selection. Browsing only changes the page shown; the current rifle
/// changes through equip, purchase and next.
/// </summary>
public sealed class weapon_selection : Component
{
    /// <summary>One page per rifle, indexed by rifle number; element 0 is left empty.</summary>
    public SceneObject?[] guns = Array.Empty<SceneObject?>();
    public int total_weapons = 4;
    public int current_weapon;
    public SceneObject? not_enough_coinobj;
    public SceneObject? MainMenuPanel, LevelSelectionPanel;
    public SceneObject? ads_obj;
    public Vector2 firstPressPos, secondPressPos, currentSwipe;
    /// <summary>Shortest movement, in pixels, that counts as a swipe rather than a tap.</summary>
    public float min_swipe_pixels = 40f;
    private bool _swipePressSeen;

    protected override void Awake() => ads_obj = World.FindWithTag("ads_obj");

    protected override void OnEnable()
    {
        _swipePressSeen = false;
        // Built before the ads object, or opened in a scene that gained it later.
        ads_obj ??= World.FindWithTag("ads_obj");
        show_total_coins();
        ShowCurrent();
        set_game_data_values();
        total_weapons = guns.Length - 1;
    }

    private static game_data Data => game_data.Instance ?? throw new InvalidOperationException("no game_data");

    /// <summary>Shows the current rifle's page and makes it the one shown.</summary>
    private void ShowCurrent()
    {
        int w = Data.get_ist_weapon_no();
        if (w == 0) w = 1;
        if (w < 0 || w >= guns.Length)
        {
            Log.Error("guns number is wrongly selected");
            w = 1;
        }
        for (int j = 1; j < guns.Length; j++) guns[j]?.SetActive(j == w);
        current_weapon = w;
        Prefs.SetInt(PrefKeys.CurrentWeapon, w);
        Notify();
    }

    public void set_game_data_values()
    {
        if (current_weapon < 1) return;
        var data = Data;
        data.set_ist_weapon_no(current_weapon);
        data.ist_clip_size = data.get_ist_clipsize();
        data.ist_damage = data.get_ist_damage();
        data.zoom = data.get_ist_stability();
    }

    public void show_total_coins() => MenuSounds.RefreshDisplays(World);

    // ---- browsing ----

    public void weapon_btn_click(int weapon)
    {
        Browse(weapon);
        MenuSounds.Play(World, "Next");
    }

    public void next_weapon_btn_click()
    {
        Browse(current_weapon + 1 > total_weapons ? 1 : current_weapon + 1);
        MenuSounds.Play(World, "Next");
    }

    public void prev_weapon_btn_click()
    {
        Browse(current_weapon <= 1 ? total_weapons : current_weapon - 1);
        MenuSounds.Play(World, "Next");
    }

    private void Browse(int weapon)
    {
        if (weapon < 1 || weapon >= guns.Length)
        {
            Log.Warning("weapon_selection: no rifle " + weapon);
            return;
        }
        if (current_weapon >= 1 && current_weapon < guns.Length) guns[current_weapon]?.SetActive(false);
        current_weapon = weapon;
        guns[weapon]?.SetActive(true);
        Notify();
    }

    /// <summary>Lets the rifle strip on the same object follow the page shown.</summary>
    private void Notify() => Owner.SendMessage(nameof(store_item_open.item_clicked), current_weapon, SendOptions.DontRequireReceiver);

    // ---- purchase ----

    public void buy_weapon(UiText price_label)
    {
        int n = current_weapon;
        if (n < 1 || n >= guns.Length) return;
        string key = PrefKeys.WeaponUnlocked(n);
        // Coins for a rifle already owned would buy nothing.
        if (Prefs.GetInt(key) != 0) return;
        int coins = Prefs.GetInt(PrefKeys.TotalCoins);
        int? price = MenuSounds.Price(World, price_label, "weapon_selection");
        if (price == null) return;
        if (coins < price.Value)
        {
            if (not_enough_coinobj == null) return;
            not_enough_coinobj.SetActive(true);
            not_enough_coinobj.SendMessage(nameof(nec_selection.set_prev_panel), Owner, SendOptions.DontRequireReceiver);
            not_enough_coinobj.SendMessage(nameof(nec_selection.set_missing_coins), price.Value - coins, SendOptions.DontRequireReceiver);
            Owner.SetActive(false);
            MenuSounds.Play(World, "Click");
            return;
        }
        Prefs.SetInt(key, 1);
        Prefs.SetInt(PrefKeys.CurrentWeapon, n);
        set_game_data_values();
        for (int j = 1; j < guns.Length; j++) guns[j]?.SetActive(false);
        ShowCurrent();
        Prefs.SetInt(PrefKeys.TotalCoins, coins - price.Value);
        show_total_coins();
        MenuSounds.Play(World, "Buy");
    }

    // ---- leaving ----

    public void next_pressed()
    {
        // A locked rifle that is only being looked at is not taken into the level for free: the
        // rifle already current stays current.
        if (current_weapon == 1 || Prefs.GetInt(PrefKeys.WeaponUnlocked(current_weapon)) != 0) set_game_data_values();
        Owner.SetActive(false);
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        LevelSelectionPanel?.SetActive(true);
        MenuSounds.Play(World, "Click");
    }

    public void back_pressed()
    {
        MainMenuPanel?.SetActive(true);
        Hide_Banner();
        MenuSounds.Play(World, "ClickBack");
        Owner.SetActive(false);
    }

    public void Show_Banner(BANNERTYPE type) => AdCalls.Show_Banner(ads_obj, type);
    public void Hide_Banner() => AdCalls.Hide_Banner(ads_obj);

    public void upgrade_weapon() { }
    public void back_of_upgrade() { }

    protected override void Update()
    {
        int swipe = SwipeGesture.Check(Input, ref firstPressPos, ref secondPressPos, ref currentSwipe, min_swipe_pixels, ref _swipePressSeen);
        if (swipe < 0) prev_weapon_btn_click();
        else if (swipe > 0) next_weapon_btn_click();
    }
}
