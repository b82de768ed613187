/*
 * Runs the front menu on a small set of scene panels: Start reads the stored preferences and a
 * flag left by the results screen to choose the first panel, and after that the button handlers
 * hide one panel and show another. Most handlers also change the banner and play a sound by
 * messaging the main camera. Settings live in three places that have to agree: Prefs, the static
 * fields of GameManager1, and fields here. The usual way out is level_btn_pressed, which leaves
 * the level number in GameManager and loads the gameplay scene, directly or through the loading
 * panel.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The main menu's controller: it owns the menu's panels and moves the player between them
/// (language, main menu, settings, weapon and level selection, the item store, the rate and
/// share panels, loading), writes the music and sound switches, asks the ad manager for each
/// panel's banner, opens the menu's links and starts a level.
/// </summary>
public sealed class main_menu_1 : Component
{
    public const string GameplayScene = "assult_scene";
    /// <summary>
    /// share_game passes this English text itself to Translate, so rewording it also changes what
    /// is looked up.
    /// </summary>
    public const string SharedMessage = "Copied to the clipboard";
    public const string ShareFailedMessage = "Could not copy the text";

    public static main_menu_1? instance;
    /// <summary>The mission whose levels the level panel shows; nothing in the menus writes it.</summary>
    public static int mission_no;

    /// <summary>
    /// A static field added to this class needs its own line here, or it keeps its old value
    /// through a reset.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        instance = null;
        mission_no = 0;
    }

    /// <summary>The language buttons by language number (element 0 unused); child 0 of each is its tick.</summary>
    public SceneObject?[] Lang = Array.Empty<SceneObject?>();
    /// <summary>
    /// Panels may be left unassigned: handlers reach them through null checks, so a missing one is
    /// skipped and the rest of the step still runs.
    /// </summary>
    public SceneObject? languages_panel, main_menu_panel, setting_menu_panel, Weapon_Selection, level_selection_panel, store_panel, loading_panel;
    public SceneObject? rate_us_panel, want_to_rate;
    public SceneObject? LevelRewardPanel, ShareUsPanel;
    /// <summary>Decorations of the main menu, hidden when the player leaves it for weapon selection or settings.</summary>
    public SceneObject?[] anim = Array.Empty<SceneObject?>();
    public bool isMusicMute, isSoundMute;
    public int level_no;
    public int levels_unlocked = 1;
    public SceneObject? ads_obj;
    /// <summary>
    /// Set once exit_rate has shown the want_to_rate question, so this component asks it at most
    /// once; later calls go straight to the rate panel.
    /// </summary>
    public bool once;

    // Links and the share text are settings; these are our own addresses. They are opened
    // only through the platform, which hands on nothing but http and https addresses.
    public string rate_us_link = "https://scopefall.games/rate";
    public string more_games_link = "https://scopefall.games/more-games";
    public string privacy_link = "https://scopefall.games/privacy";
    public string share_title = "Scopefall";
    public string share_text = "I'm holding the line in Scopefall. Think you can outshoot me? https://scopefall.games/get";
    /// <summary>The share panel's line that says what the share button did.</summary>
    public UiText? share_status;

    protected override void Awake()
    {
        instance = this;
        game_data.is_game_end = false;
        // The switches start from what is stored, so the first press after a restart turns a
        // muted sound back on instead of muting it a second time.
        isMusicMute = AudioPause.IsMuted(Prefs, music: true);
        isSoundMute = AudioPause.IsMuted(Prefs, music: false);
        GameManager1.isMusicMute = isMusicMute;
        GameManager1.isSoundMute = isSoundMute;
    }

    protected override void OnEnable()
    {
        // Looked up only if the field is still empty, because the next line needs it; Start looks
        // it up again regardless.
        ads_obj ??= World.FindWithTag("ads_obj");
        Hide_Banner();
    }

    protected override void Start()
    {
        // The store sets the time scale to 0 while it is open in a level, so normal speed is put
        // back here.
        Time.TimeScale = 1f;
        ads_obj = World.FindWithTag("ads_obj");

        // Testing for the key rather than the value keeps a stored volume of 0; only a first run
        // gets 0.5.
        if (!Prefs.HasKey(PrefKeys.SoundValue))
        {
            Prefs.SetFloat(PrefKeys.SoundValue, 0.5f);
            GameManager1.sound_volume = 0.5f;
        }
        if (!Prefs.HasKey(PrefKeys.MusicValue))
        {
            Prefs.SetFloat(PrefKeys.MusicValue, 0.5f);
            GameManager1.music_volume = 0.5f;
        }
        GameManager1.music_volume = Prefs.GetFloat(PrefKeys.MusicValue);
        GameManager1.sound_volume = Prefs.GetFloat(PrefKeys.SoundValue);

        if (!Prefs.HasKey(PrefKeys.LangInt))
        {
            Prefs.SetInt(PrefKeys.LangInt, 1);
            GameManager1.lang_tick = 1;
        }
        GameManager1.lang_tick = Prefs.GetInt(PrefKeys.LangInt);

        if (!Prefs.HasKey(PrefKeys.LevelsUnlocked)) Prefs.SetInt(PrefKeys.LevelsUnlocked, 1);
        // 1 stands for "has not refused". yes_or_no stores 0 for a refusal, and rate_us_check then
        // offers the other games instead of a rating.
        if (!Prefs.HasKey(PrefKeys.YesNoRateUs)) Prefs.SetInt(PrefKeys.YesNoRateUs, 1);
        levels_unlocked = Prefs.GetInt(PrefKeys.LevelsUnlocked);

        // Three ways in: back from a level goes to level selection, a player with a stored
        // language goes to the main menu, and a first run goes to the language panel. The flag is
        // cleared at once so that the next visit to the menu takes one of the other two.
        if (GameManager1.make_weapon_selection)
        {
            GameManager1.make_weapon_selection = false;
            // The results' NEXT: the level after the one played is the one marked.
            level_next_controller.marked_level = GameManager.level_no;
            main_menu_panel?.SetActive(false);
            level_selection_panel?.SetActive(true);
            Show_Banner(BANNERTYPE.LevelSelectionBanner);
        }
        else if (Prefs.HasKey(PrefKeys.LanguageSelected))
        {
            Hide_Banner();
            languages_panel?.SetActive(false);
            main_menu_panel?.SetActive(true);
        }
        else
        {
            // Stored before the player has picked anything, so the panel opens by itself only on
            // the first run; closing it without a choice leaves language 1.
            Prefs.SetInt(PrefKeys.LanguageSelected, 1);
            if (languages_panel != null)
            {
                languages_panel.SetActive(true);
                main_menu_panel?.SetActive(false);
                Show_Banner(BANNERTYPE.SimpleBanner);
            }
            else
            {
                // Without a language panel the first run falls through to the main menu, since
                // otherwise no panel would be switched on.
                Hide_Banner();
                main_menu_panel?.SetActive(true);
            }
        }
        // Has to follow the branches above, because a first run writes the language number that
        // the ticks are read from.
        RefreshLanguageTicks();
    }

    // ---- ads ----

    public void Show_Banner(BANNERTYPE type) => AdCalls.Show_Banner(ads_obj, type);
    public void Hide_Banner() => AdCalls.Hide_Banner(ads_obj);
    public void show_ad_with_date_checker(INTERSTITIALTYPE type) => AdCalls.show_ad_with_date_checker(ads_obj, type);
    public void show_ad_without_date_checker(INTERSTITIALTYPE type) => AdCalls.show_ad_without_date_checker(ads_obj, type);

    // ---- moving between panels ----

    public void play_btn_presssed()
    {
        Show_Banner(BANNERTYPE.LevelSelectionBanner);
        main_menu_panel?.SetActive(false);
        LevelRewardPanel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        Sound("Click");
        HideAnim();
    }

    public void LoadOutButtonPressed()
    {
        main_menu_panel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        Show_Banner(BANNERTYPE.SimpleBanner);
        Sound("Click");
    }

    public void weapon_button_pressed()
    {
        main_menu_panel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        Sound("Click");
    }

    public void setting_btn_pressed()
    {
        Show_Banner(BANNERTYPE.SimpleBanner);
        show_ad_with_date_checker(INTERSTITIALTYPE.SettingsInterstitial);
        main_menu_panel?.SetActive(false);
        setting_menu_panel?.SetActive(true);
        Sound("Click");
        HideAnim();
    }

    public void back_of_setting_pressed()
    {
        Hide_Banner();
        setting_menu_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Sound("ClickBack");
    }

    /// <summary>
    /// Steps back to weapon selection, not to the main menu, and keeps the current banner.
    /// </summary>
    public void back_of_level_selection_pressed()
    {
        level_selection_panel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        Sound("ClickBack");
    }

    // ---- levels ----

    public void level_btn_pressed(SceneObject button)
    {
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        var handler = button?.GetComponent<LevelUnlockedHandler>();
        if (handler == null)
        {
            Log.Error("level button " + (button?.Name ?? "(none)") + " has no LevelUnlockedHandler");
            return;
        }
        // Buttons are numbered within a mission, so the mission's offset is added. With 513 levels
        // in a mission, button 7 gives level 7 in mission 0 and 7 + 513 = 520 in mission 1.
        int level = handler.MyLevel + mission_no * mission_sel_locking.levels_in_mission;
        level_no = level;
        Log.Info("level_selected " + level);
        // Written before the load starts, as this static carries the choice out of the menu; Start
        // also reads it to mark a level when the results send the player back.
        GameManager.level_no = level;
        level_selection_panel?.SetActive(false);
        // With a loading panel, the scene name is handed to its start_loading; without one, the
        // scene is loaded from here.
        if (loading_panel != null)
        {
            loading_panel.SetActive(true);
            loading_panel.SendMessage(nameof(loading_text.start_loading), GameplayScene);
        }
        else World.Scenes.Load(GameplayScene);
        Sound("Play");
    }

    public void locked_btn() => Sound("Locked", tolerant: true);

    // ---- music and sound ----

    public void music_clicked(SceneObject button)
    {
        Sound("Click", tolerant: true);
        if (isMusicMute)
        {
            isMusicMute = false;
            Prefs.SetString(PrefKeys.Music, "no");
            GameManager1.isMusicMute = false;
        }
        else
        {
            isMusicMute = true;
            Prefs.SetString(PrefKeys.Music, "yes");
            GameManager1.isMusicMute = true;
        }
        // EffectiveVolume works from Prefs, so the new "yes" or "no" must be stored first. The
        // same goes for the button's picture below, which sprite_swap reads back from the stored
        // value.
        GameManager1.music_volume = AudioPause.EffectiveVolume(Prefs, music: true);
        button?.SendMessage(nameof(sprite_switch.sprite_swap));
    }

    public void sound_clicked(SceneObject button)
    {
        if (isSoundMute)
        {
            Sound("Click", tolerant: true);
            isSoundMute = false;
            Prefs.SetString(PrefKeys.Sound, "no");
        }
        else
        {
            isSoundMute = true;
            Prefs.SetString(PrefKeys.Sound, "yes");
        }
        GameManager1.isSoundMute = isSoundMute;
        // The gate follows at once, so the click below is heard only when sound is back on.
        GameManager1.sound_volume = AudioPause.EffectiveVolume(Prefs, music: false);
        button?.SendMessage(nameof(sprite_switch.sprite_swap2));
        Sound("Click", tolerant: true);
    }

    /// <summary>
    /// Writes a key separate from the "yes"/"no" switch, so neither the mute state nor the current
    /// volume changes here.
    /// </summary>
    public void MusicButtonPressed_(int n) => Prefs.SetInt(PrefKeys.MusicPref, n);

    public void SoundButtonPressed_(int n) => Prefs.SetInt(PrefKeys.SoundPref, n);

    public void SetMusicAndSound() { }

    public void level_porgress_bar() { }

    // ---- language ----

    public void language_change()
    {
        Show_Banner(BANNERTYPE.SimpleBanner);
        languages_panel?.SetActive(true);
        main_menu_panel?.SetActive(false);
        Sound("Click");
    }

    public void language_selection_panel(int n)
    {
        Hide_Banner();
        // Stored before RefreshLanguageTicks, which takes the number from Prefs and not from the
        // argument.
        Prefs.SetInt(PrefKeys.LanguageSelected, n);
        GameManager1.lang_tick = n;
        RefreshLanguageTicks();
        languages_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Sound("Click", tolerant: true);
    }

    /// <summary>Leaves the language panel for the main menu with the language unchanged (its back button, or Escape).</summary>
    public void close_language_panel()
    {
        Hide_Banner();
        languages_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Sound("ClickBack", tolerant: true);
    }

    private void RefreshLanguageTicks()
    {
        foreach (var b in Lang) Tick(b)?.SetActive(false);
        int n = Prefs.GetInt(PrefKeys.LanguageSelected);
        // The stored number may not fit the buttons. With four elements, 0 to 3 are accepted,
        // while 4 or -1 leaves every tick off and logs a warning; an empty array is passed over
        // silently.
        if (n >= 0 && n < Lang.Length) Tick(Lang[n])?.SetActive(true);
        else if (Lang.Length > 0) Log.Warning("language_selected " + n + " has no language button");
    }

    private static SceneObject? Tick(SceneObject? button) => button != null && button.Children.Count > 0 ? button.Children[0] : null;

    // ---- store ----

    public void store_open(int t)
    {
        Show_Banner(BANNERTYPE.SimpleBanner);
        var selection = store_panel?.GetComponent<store_selection>();
        // Set before the panel is switched on, because the store's OnEnable picks its tab from it:
        // 3 opens rockets, 2 air strikes, anything else medic kits.
        if (selection != null) selection.OpenStoreId = t;
        store_panel?.SetActive(true);
        var store = World.FindWithTag("store");
        // Each panel still showing is sent as the one to return to, and each message replaces the
        // one before, so the last match wins. Only the main menu is hidden; the others stay active
        // beneath the store.
        if (main_menu_panel is { ActiveSelf: true })
        {
            store?.SendMessage(nameof(nec_selection.set_prev_panel), main_menu_panel);
            // Makes the store's back_pressed hide the banner on the way back to the main menu; the
            // level selection flag below makes it restore that panel's banner instead.
            if (selection != null) selection.Come_from_menu_menu_panel = true;
            main_menu_panel.SetActive(false);
        }
        if (setting_menu_panel is { ActiveSelf: true }) store?.SendMessage(nameof(nec_selection.set_prev_panel), setting_menu_panel);
        if (Weapon_Selection is { ActiveSelf: true }) store?.SendMessage(nameof(nec_selection.set_prev_panel), Weapon_Selection);
        if (level_selection_panel is { ActiveSelf: true })
        {
            store?.SendMessage(nameof(nec_selection.set_prev_panel), level_selection_panel);
            if (selection != null) selection.Come_from_LevelSelection_panel = true;
        }
        Sound("Click");
    }

    // ---- leaving, rating and sharing ----

    public void exit()
    {
        rate_us_panel?.SetActive(true);
        Sound("Click");
    }

    public void exit_rate()
    {
        main_menu_panel?.SetActive(false);
        Show_Banner(BANNERTYPE.SimpleBanner);
        show_ad_with_date_checker(INTERSTITIALTYPE.ExitInterstitial);
        // With -1 stored, the first call shows the question and later ones the rate panel; any
        // other value goes to the rate panel at once.
        if (!once && Prefs.GetInt(PrefKeys.YesNoRateUs) == -1)
        {
            want_to_rate?.SetActive(true);
            once = true;
        }
        else rate_us_panel?.SetActive(true);
        Sound("Click");
    }

    /// <summary>
    /// 0 stores the refusal and then quits, 1 stores consent and opens the rate panel, and any
    /// other answer only plays the click.
    /// </summary>
    public void yes_or_no(int answer)
    {
        if (answer == 0)
        {
            want_to_rate?.SetActive(false);
            Prefs.SetInt(PrefKeys.YesNoRateUs, 0);
            quit();
        }
        else if (answer == 1)
        {
            want_to_rate?.SetActive(false);
            Prefs.SetInt(PrefKeys.YesNoRateUs, 1);
            rate_us_panel?.SetActive(true);
        }
        Sound("Click");
    }

    /// <summary>Leaves the exit flow for the main menu again (the rate panel's back button).</summary>
    public void back_from_exit()
    {
        rate_us_panel?.SetActive(false);
        want_to_rate?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Hide_Banner();
        Sound("ClickBack");
    }

    public void show_pop_up() => rate_us_panel?.SetActive(true);

    public void RateUsPressed() => rate_us_btn_pressed();

    public void rate_us_btn_pressed()
    {
        // Takes the address from this component's field. rate_us_check and rate_us_panel use the
        // static one in link_holder, so a changed address belongs in both places.
        World.Platform.OpenUrl(rate_us_link);
        Sound("Click");
    }

    public void more_game_pressed()
    {
        World.Platform.OpenUrl(more_games_link);
        Sound("Click");
    }

    public void privacy()
    {
        World.Platform.OpenUrl(privacy_link);
        Sound("Click");
    }

    public void ShareUsPressed()
    {
        // Clears the result of an earlier share, which would otherwise still be showing when the
        // panel opens again.
        if (share_status != null) share_status.Text = "";
        ShareUsPanel?.SetActive(true);
        Sound("Click");
    }

    public void CloseSharePanelMainMenu() => ShareUsPanel?.SetActive(false);

    public void share_game()
    {
        string message = string.IsNullOrWhiteSpace(share_title) ? share_text : share_title + "\n" + share_text;
        // A blank message is never handed to the platform and is reported as a failure. A blank
        // title alone is fine, as the text is then sent without it.
        bool shared = !string.IsNullOrWhiteSpace(message) && World.Platform.Share(message);
        if (share_status != null) share_status.Text = Language_Changer_Manager.Translate(shared ? SharedMessage : ShareFailedMessage);
        Sound("Click");
    }

    /// <summary>Closes the game; every preference is already written, since each change is stored at once.</summary>
    public void quit() => World.Platform.RequestQuit();

    private void HideAnim()
    {
        foreach (var o in anim) o?.SetActive(false);
    }

    /// <summary>
    /// The message is the name of a method on the main camera's components, so it must match one
    /// exactly. By default a receiver is required; tolerant calls accept that none answers. With no
    /// main camera, nothing is sent.
    /// </summary>
    private void Sound(string message, bool tolerant = false) =>
        World.FindWithTag("MainCamera")?.SendMessage(message, tolerant ? SendOptions.DontRequireReceiver : SendOptions.RequireReceiver);
}
