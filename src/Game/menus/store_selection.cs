using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The item store: packs of medic kits, air strikes and rockets for coins, on three tabs. The
/// same panel serves the main menu and a level; in a level it holds game time still while it
/// is open. Too few coins hand over to the not-enough-coins panel, which comes back here.
/// </summary>
public sealed class store_selection : Component
{
    public const int MedicTab = 1, AirStrikeTab = 2, RocketTab = 3;

    /// <summary>Tab pages: 1 medic kits, 2 air strikes, 3 rockets; 0 left empty.</summary>
    public SceneObject?[] MainPanels = new SceneObject?[4];
    /// <summary>Tab buttons, same indices; child 0 of each is its "selected" highlight.</summary>
    public SceneObject?[] MainButtons = new SceneObject?[4];
    public SceneObject? nec_panel;
    public int OpenStoreId;
    public bool is_game_play;
    public bool Come_from_menu_menu_panel, Come_from_LevelSelection_panel;
    public SceneObject? prev_panel, prev_panel_1;
    public int total_coins, total_medi_pack, total_air_strike_pack, total_grenade_pack, total_rocket_pack;
    public int panel_to_activate;

    private int _shownTab;

    /// <summary>3 rockets, 2 air strikes, anything else medic kits.</summary>
    public static int TabOf(int id) => id == RocketTab ? RocketTab : id == AirStrikeTab ? AirStrikeTab : MedicTab;

    // The first showing enables the store before its first frame, so it must know already.
    protected override void Awake() => is_game_play = World.FindWithTag("Player") != null;

    protected override void Start()
    {
        is_game_play = World.FindWithTag("Player") != null;
        get_count_of_items();
        if (is_game_play) World.Time.TimeScale = 0f;
    }

    protected override void OnEnable()
    {
        if (is_game_play) World.Time.TimeScale = 0f;
        get_count_of_items();
        HideTabs();
        OpenTab(TabOf(OpenStoreId));
    }

    public void get_count_of_items()
    {
        total_coins = Prefs.GetInt(PrefKeys.TotalCoins);
        total_medi_pack = Prefs.GetInt(PrefKeys.MedicPackCount);
        total_air_strike_pack = Prefs.GetInt(PrefKeys.AirStrikeCount);
        total_grenade_pack = Prefs.GetInt(PrefKeys.GrenadeCount);
        total_rocket_pack = Prefs.GetInt(PrefKeys.RocketCount);
        show_values_function();
        if (is_game_play) World.FindAll<store_item_controller>().FirstOrDefault()?.calculate_variable_values();
    }

    public void show_values_function() => MenuSounds.RefreshDisplays(World);

    // ---- tabs ----

    private void HideTabs()
    {
        foreach (var p in MainPanels) p?.SetActive(false);
        foreach (var b in MainButtons) Highlight(b)?.SetActive(false);
        _shownTab = 0;
    }

    private static SceneObject? Highlight(SceneObject? button) => button != null && button.Children.Count > 0 ? button.Children[0] : null;

    private void OpenTab(int k)
    {
        HideTabs();
        if (k < MainPanels.Length) MainPanels[k]?.SetActive(true);
        if (k < MainButtons.Length) Highlight(MainButtons[k])?.SetActive(true);
        _shownTab = k;
        MenuSounds.Play(World, "Click");
    }

    public void OpenMedic(int _) => OpenTab(MedicTab);
    public void OpenAirstrike(int _) => OpenTab(AirStrikeTab);
    public void OpenRocket(int _) => OpenTab(RocketTab);

    /// <summary>The in-level HUD names the tab after it has shown the store.</summary>
    public void set_open_store_id(int id)
    {
        OpenStoreId = id;
        if (Owner.ActiveInHierarchy && TabOf(id) != _shownTab) OpenTab(TabOf(id));
    }

    public void open_store_panel_no(int panel)
    {
        panel_to_activate = panel;
        MenuSounds.Play(World, "Click");
    }

    // ---- buying ----

    public void buy_medic_pack(SceneObject button) => Buy(button, PrefKeys.MedicPackCount, rockets: false);
    public void buy_air_strike_pack(SceneObject button) => Buy(button, PrefKeys.AirStrikeCount, rockets: false);
    public void buy_rocket_pack(SceneObject button) => Buy(button, PrefKeys.RocketCount, rockets: true);

    private void Buy(SceneObject? button, string key, bool rockets)
    {
        var meta = button?.GetComponent<purchase_meta>();
        if (meta == null)
        {
            Log.Warning("store_selection: the pressed button has no purchase_meta");
            return;
        }
        if (meta.price < 0 || meta.number_of_items <= 0)
        {
            // A negative price would pay the player; an empty pack would take coins for nothing.
            Log.Warning("store_selection: pack " + meta.Owner.Name + " has no items or a negative price");
            return;
        }
        int coins = Prefs.GetInt(PrefKeys.TotalCoins);
        if (coins < meta.price)
        {
            if (nec_panel == null) return;
            nec_panel.SetActive(true);
            nec_panel.SendMessage(nameof(nec_selection.set_prev_panel), Owner, SendOptions.DontRequireReceiver);
            nec_panel.SendMessage(nameof(nec_selection.set_missing_coins), meta.price - coins, SendOptions.DontRequireReceiver);
            Owner.SetActive(false);
            MenuSounds.Play(World, "Click");
            return;
        }
        Prefs.SetInt(PrefKeys.TotalCoins, coins - meta.price);
        SavedFormat.AddItems(Prefs, key, meta.number_of_items);
        get_count_of_items();
        if (rockets && is_game_play)
        {
            // Every weapon carries the tag; the launcher is the one that answers.
            foreach (var gun in World.FindAllWithTag("gun")) gun.SendMessage(nameof(Gun.update_rocket), SendOptions.DontRequireReceiver);
        }
        MenuSounds.Play(World, "Buy");
    }

    // ---- leaving ----

    public void back_pressed()
    {
        if (is_game_play)
        {
            World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>()?.Hide_Banner();
            World.Time.TimeScale = 1f;
        }
        bool inMenu = MenuSounds.InMainMenu(this);
        var ads = World.FindWithTag("ads_obj");
        if (Come_from_menu_menu_panel && inMenu)
        {
            AdCalls.Hide_Banner(ads);
            Come_from_menu_menu_panel = false;
        }
        if (Come_from_LevelSelection_panel && inMenu)
        {
            AdCalls.Show_Banner(ads, BANNERTYPE.LevelSelectionBanner);
            Come_from_LevelSelection_panel = false;
        }
        prev_panel?.SetActive(true);
        Owner.SetActive(false);
        MenuSounds.Play(World, "ClickBack");
    }

    public void back_simple() => Owner.SetActive(false);

    public void set_prev_panel(SceneObject panel) => prev_panel = panel;
    public void set_prev_1_panel(SceneObject panel) => prev_panel_1 = panel;

    public void prev_panel_store(SceneObject panel)
    {
        prev_panel = panel;
        Owner.SetActive(false);
    }

    public void prev_panel_1_store(SceneObject panel)
    {
        prev_panel_1 = panel;
        Owner.SetActive(false);
    }

    public void next_medic_click() => MenuSounds.Play(World, "Next");
    public void prev_medic_click() => MenuSounds.Play(World, "Next");
    public void next_airstrike_click() => MenuSounds.Play(World, "Next");
    public void prev_airstrike_click() => MenuSounds.Play(World, "Next");
    public void next_rocket_click() => MenuSounds.Play(World, "Next");
    public void prev_rocket_click() => MenuSounds.Play(World, "Next");
    public void NextClicked() => MenuSounds.Play(World, "Click");
    public void PreClicked() => MenuSounds.Play(World, "Click");
    public void OpenPanelsAtStart() { }
}
