using System.Collections;
using System.Globalization;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The gameplay scene's screen controller: the in-level panel during play, the results after
/// (the results half is in InGameGUI.Results.cs). Other components poll <see cref="Mode"/> to
/// know whether play is running.
/// </summary>
public sealed partial class InGameGUI : Component
{
    public static int rate_us_iterator;
    public static int ads_counter;

    [StaticReset]
    private static void ResetStatics()
    {
        rate_us_iterator = 0;
        ads_counter = 0;
    }

    /// <summary>-1 built and waiting for start, 0 playing, 1 paused, 2 ended.</summary>
    public int Mode;
    public int player_health = 100;
    public int level_no;
    public int total_air_strikes, total_shields, total_medic_packs, total_rocket_pack;
    public store_item_controller? store_controller;
    public int shield_value;
    public int last_saved_missile_count;
    public GameManager? manager_script;
    public SceneObject? ads_obj;
    public SceneObject? rocket_launcher_obj;
    /// <summary>The level's rocket allowance; the spawner sets it first, then the first frame takes the spawner's total.</summary>
    public int total_level_rockets;
    /// <summary>
    /// Rockets of the allowance not yet fired. The level's own rockets (one for each helicopter
    /// and humvee it sends, plus the saved ones) are fired before any the player owns, and the
    /// rocket count shows both together.
    /// </summary>
    public int rocket_remaining;
    public bool should_show_crosshair, red_cross_hair;
    /// <summary>Fire permitted: granted shortly after the start button.</summary>
    public bool can_fire;
    public SceneObject? player;
    public player_damage_controller? damage_controller_script;

    // Widgets the scene sets.
    public SceneObject? loading_obj, store_panel, ingame_penel, pause_panel;
    public UiText? air_strike_count, medi_kit_count, health_value_count, enemies_killed_count, game_end_enimies_killed_count, rocket_count;
    public UiImage? health_img;
    public SceneObject? Health_warning;
    public UiButton? air_strike_btn;
    /// <summary>The weapon-switch button's picture; it shows one of the two sprites below.</summary>
    public UiImage? but;
    public string? rocket_sprite, gunner_sprite;
    public SceneObject? rocket_count_left, out_of_rockets, cross;

    // Kept from the scene's layout; nothing in the game reads them.
    public float native_width = 1280, native_height = 800;
    public int failure_rand;
    public string[] failure_string = Array.Empty<string>();
    public Component? store_script;
    public int store_random_help_index;
    public SceneObject? loading, zoom_btn, scrath_panel;
    public UiText? armour_value_count, armour_label;
    public SceneObject?[] SoundButtons = Array.Empty<SceneObject?>();
    public SceneObject? banner_script;

    /// <summary>How long the "health is high" warning stays up after a refused medic kit.</summary>
    public const float HealthWarningSeconds = 2.5f;
    /// <summary>A medic kit is only spent below this health.</summary>
    public const int MedicKitHealthLimit = 76;

    protected override void Awake()
    {
        ads_obj = World.FindWithTag("ads_obj");
        player_health = 100;
        Mode = HudMode.Playing;
        if (health_img != null) health_img.FillAmount = 1f;
        player = World.FindWithTag("Player");
        damage_controller_script = player?.GetComponent<player_damage_controller>();
        World.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Gun.head_shot_count = 0;
    }

    protected override void Start()
    {
        // Objects built after this one in the scene were not there to be found when it woke.
        ads_obj ??= World.FindWithTag("ads_obj");
        if (player == null)
        {
            player = World.FindWithTag("Player");
            damage_controller_script = player?.GetComponent<player_damage_controller>();
        }
        level_no = GameManager.level_no;
        total_level_rockets = enemy_spawner.max_rockets;
        store_controller = World.FindWithTag("store_item_controller")?.GetComponent<store_item_controller>();
        last_saved_missile_count = Prefs.GetInt(PrefKeys.SavedMissiles);
        manager_script = GetComponent<GameManager>();
        red_cross_hair = false;
        can_fire = false;
        if (!Prefs.HasKey(PrefKeys.VideoWatched)) Prefs.SetInt(PrefKeys.VideoWatched, 0);
        rocket_remaining = Math.Max(0, total_level_rockets);
        update_rocket_value(Prefs.GetInt(PrefKeys.RocketCount) + rocket_remaining);
        update_soldier_killed();
        health_changes(0);
    }

    private static string Number(int n) => NumberText.Of(n);

    private static void SetText(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    private void ClickSound() =>
        World.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.play_click_sound), SendOptions.DontRequireReceiver);

    // ---- play messages ----

    public void update_rocket_value(int rocket)
    {
        if (rocket > 0) out_of_rockets?.SetActive(false);
        SetText(rocket_count, Number(rocket));
    }

    public void rocket_used()
    {
        if (rocket_remaining > 0)
        {
            rocket_remaining--;
            return;
        }
        if (total_rocket_pack <= 0) out_of_rockets?.SetActive(true);
        else store_controller?.consume_rocket();
    }

    public void rocket_finished() => out_of_rockets?.SetActive(true);

    public void setactiverocket_val() => out_of_rockets?.SetActive(false);

    public void update_soldier_killed()
    {
        SetText(enemies_killed_count, Number(GameManager.soldier_killed));
        if (game_end_enimies_killed_count != null) game_end_enimies_killed_count.Text = enemies_killed_count?.Text ?? Number(GameManager.soldier_killed);
    }

    public void health_changes(int overall_damage)
    {
        int h = damage_controller_script?.health ?? 100;
        int left = h - overall_damage;
        player_health = left;
        // A zero maximum would divide by zero; such a player has nothing to show.
        if (health_img != null) health_img.FillAmount = h > 0 ? Math.Clamp((float)left / h, 0f, 1f) : 0f;
        shield_value = 0;
        if (player_health < 0) player_health = 0;
        SetText(health_value_count, Number(player_health));
    }

    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value, int rocket)
    {
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        total_shields = shield_count_value;
        total_rocket_pack = rocket;
        SetText(air_strike_count, Number(air_strike_value));
        SetText(medi_kit_count, Number(medic_pack_value));
    }

    public void refresh_values() => store_controller?.calculate_variable_values();

    public void permit_to_fire() => StartSequence(nameof(permit_to_fire), FirePermission());

    private IEnumerator FirePermission()
    {
        yield return Wait.Seconds(0.3f);
        can_fire = true;
    }

    // ---- ads ----

    public void Show_Banner(BANNERTYPE type) => AdCalls.Show_Banner(ads_obj, type);
    public void Hide_Banner() => AdCalls.Hide_Banner(ads_obj);
    public void show_ad_without_date_checker(INTERSTITIALTYPE type) => AdCalls.show_ad_without_date_checker(ads_obj, type);
    public void show_ad_with_date_checker(INTERSTITIALTYPE type) => AdCalls.show_ad_with_date_checker(ads_obj, type);

    // ---- controls ----

    public void paused_btn_pressed() => Pause(byButton: true);

    /// <summary>
    /// The pause a lost window focus brings: the same panel and banner as the pause button, but
    /// no full-screen advert and no click; the player did not ask to stop, another window took the focus.
    /// </summary>
    public void paused_by_focus_loss() => Pause(byButton: false);

    /// <summary>The pause button's extras: its click and the pause interstitial.</summary>
    private void Pause(bool byButton)
    {
        Sound_off();
        ingame_penel?.SetActive(false);
        pause_panel?.SetActive(true);
        Time.TimeScale = 0f;
        Mode = HudMode.Paused;
        Show_Banner(BANNERTYPE.PauseBanner);
        if (!byButton) return;
        show_ad_without_date_checker(INTERSTITIALTYPE.PauseInterstitial);
        ClickSound();
    }

    public void resume_pressed()
    {
        Sound_on();
        Hide_Banner();
        Time.TimeScale = 1f;
        Mode = HudMode.Playing;
        ingame_penel?.SetActive(true);
        pause_panel?.SetActive(false);
        ClickSound();
    }

    public void Sound_off() => MuteEnemies(true);

    public void Sound_on() => MuteEnemies(false);

    private void MuteEnemies(bool mute)
    {
        foreach (var enemy in World.FindAllWithTag("Enemy"))
        {
            if (GameManager1.sound_volume <= 0f) return;
            var source = enemy.GetComponent<AudioSource>();
            if (source != null) source.Mute = mute;
        }
    }

    public void air_strike_pressed()
    {
        if (air_strike_btn != null && !air_strike_btn.Interactable) return;
        if (total_air_strikes > 0)
        {
            store_controller?.bombard_enemies();
            return;
        }
        Show_Banner(BANNERTYPE.SimpleBanner);
        OpenStore(2, openTab: true);
    }

    public void medi_kit_pressed()
    {
        if (total_medic_packs > 0)
        {
            if (player_health < MedicKitHealthLimit) store_controller?.use_medic_kit();
            else
            {
                Health_warning?.SetActive(true);
                // A second refusal restarts the wait, so the warning never vanishes early.
                StopSequence(nameof(HealthWarning));
                StartSequence(nameof(HealthWarning), HealthWarning());
            }
            return;
        }
        Show_Banner(BANNERTYPE.SimpleBanner);
        OpenStore(1, openTab: false);
    }

    private IEnumerator HealthWarning()
    {
        yield return Wait.Seconds(HealthWarningSeconds);
        Health_warning?.SetActive(false);
    }

    public void buy_rockets() => OpenStore(3, openTab: true);

    /// <summary>
    /// Shows the item store over the in-level panel. The store hears its tab only once it is
    /// shown, because hidden objects receive no messages; a missing store is skipped.
    /// </summary>
    private void OpenStore(int id, bool openTab)
    {
        if (store_panel == null) return;
        store_panel.SetActive(true);
        store_panel.SendMessage(nameof(store_selection.set_open_store_id), id, SendOptions.DontRequireReceiver);
        store_panel.SendMessage(nameof(nec_selection.set_prev_panel), ingame_penel, SendOptions.DontRequireReceiver);
        if (openTab) store_panel.SendMessage(nameof(store_selection.open_store_panel_no), id, SendOptions.DontRequireReceiver);
    }

    public void switch_gun()
    {
        out_of_rockets?.SetActive(false);
        if (but != null && but.Sprite == rocket_sprite)
        {
            rocket_count_left?.SetActive(false);
            but.Sprite = gunner_sprite;
        }
        else
        {
            rocket_count_left?.SetActive(true);
            if (but != null) but.Sprite = rocket_sprite;
        }
        player?.SendMessage(nameof(GunHanddle.SwitchGun), SendOptions.DontRequireReceiver);
        cross?.SetActive(true);
    }

    public void SoundButtonPressed_(int Pr_Num) => Prefs.SetInt(PrefKeys.SoundPref, Pr_Num);

    public void check_for_rockets()
    {
        int saved = Prefs.GetInt(PrefKeys.SavedMissiles);
        Log.Info("saved_missiles " + Number(saved));
        Prefs.SetInt(PrefKeys.SavedMissiles, Math.Min(saved, rocket_remaining));
    }

    public void start_play()
    {
        Time.TimeScale = 1f;
        World.Scenes.Reload();
    }

    public void SetMusicAndSound() { }

    public void update_time_gui() { }
}
