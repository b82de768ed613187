using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The results half of the HUD: coins, unlocking, rate and share prompts, and leaving the level.</summary>
public sealed partial class InGameGUI
{
    public bool is_game_ended;
    /// <summary>True for a victory.</summary>
    public bool game_status;
    public int soldier_killed, infantry_units_killed, heli_destroyed;
    /// <summary>The coins earned in this level, as shown.</summary>
    public int total_coins;
    public bool rate_once, should_show_rate_us;

    public SceneObject? level_success_panel, level_fail_panel, rate_us_panel, rate_us_check_panel;
    public SceneObject? share_us_panel, share_added_coins, doubled_panel;
    public Engine.UI.UiText? double_coins_text, game_end_total_coins, game_end_headshot_count;

    // Links and the share sheet's words are settings; these are our own placeholders.
    public string rate_us_link = "https://scopefall.games/rate";
    public string more_games_link1 = "https://scopefall.games/more-games";
    public string share_title = "Scopefall";
    public string share_text = "I'm holding the line in Scopefall. Think you can outshoot me? https://scopefall.games/get";

    public const int ShareRewardCoins = 100;

    public void game_is_ended(bool status)
    {
        game_data.is_game_end = true;
        if (is_game_ended) return;
        game_status = status;
        is_game_ended = true;
        calculate_scores();
        Invoke(nameof(make_game_end_mode), 1f);
    }

    public void make_game_end_mode() => Mode = HudMode.Ended;

    public void calculate_scores()
    {
        Sound_off();
        // What is left of the level's rockets may carry over to the next level.
        check_for_rockets();
        soldier_killed = GameManager.soldier_killed;
        infantry_units_killed = GameManager.humvee_destroyed;
        heli_destroyed = GameManager.heli_destroyed;
        int h = Gun.head_shot_count;

        int r = Random.Range(44, 61);
        total_coins = r * soldier_killed + 29 * infantry_units_killed + 31 * heli_destroyed + 30 * GameManager.tank_destroyed;

        // With no sample yet this is 0 / 0, not a number; the optimiser then leaves the level whole.
        Prefs.SetFloat(PrefKeys.LevelEndTotalFps, (float)(HUDFPS.frame_rates / HUDFPS.frame_counter));

        if (game_status)
        {
            // Shown first: a hidden panel hears no messages, and its analytics must hear this one.
            level_success_panel?.SetActive(true);
            level_success_panel?.SendMessage(nameof(level_complete_analytics.push_level_complete_data), level_no, SendOptions.DontRequireReceiver);
            // The gift panel in front of the victory panel may already have passed on and hidden
            // itself; the victory panel's analytics then hear it directly.
            if (level_success_panel?.GetComponent<level_complete_analytics>() == null)
                World.FindFirst<level_complete_analytics>(includeInactive: true)?.push_level_complete_data(level_no);
            int u = Prefs.GetInt(PrefKeys.LevelsUnlocked);
            if (level_no >= u)
            {
                total_coins *= 2;
                if (u == 9) SavedFormat.AddItems(Prefs, PrefKeys.AirStrikeCount, 3);
                Prefs.SetInt(PrefKeys.LevelsUnlocked, Math.Min(u + 1, SavedFormat.MaxLevels));
            }
            total_coins += 29 * h;
            SavedFormat.AddCoins(Prefs, total_coins);
            if (GameManager.level_no >= 2) RateCheck();
            ingame_penel?.SetActive(false);
            pause_panel?.SetActive(false);
            level_success_panel?.SetActive(true);
            SetText(game_end_total_coins, Number(total_coins));
            SetText(game_end_headshot_count, Number(h));
        }
        else
        {
            ingame_penel?.SetActive(false);
            pause_panel?.SetActive(false);
            level_fail_panel?.SetActive(true);
            Time.TimeScale = 0f;
        }

        Show_Banner(BANNERTYPE.LevelEndBanner);
        show_ad_without_date_checker(INTERSTITIALTYPE.LevelEndInterstitial);
    }

    private void RateCheck()
    {
        int answer = Prefs.GetInt(PrefKeys.YesNoRateUs);
        if (answer == -1)
        {
            rate_us_check_panel?.SetActive(true);
            return;
        }
        if (answer != 1) return;
        bool notRatedYet = Prefs.GetInt(PrefKeys.RateUsPressed, 0) == 0;
        int level = GameManager.level_no;
        if (notRatedYet && (level == 2 || level % 4 == 0)) rate_us_panel?.SetActive(true);
        else
        {
            rate_us_panel?.SetActive(false);
            share_us_panel?.SetActive(false);
        }
    }

    public void yes_or_no(int temp)
    {
        switch (temp)
        {
            case 0:
                rate_us_check_panel?.SetActive(false);
                Prefs.SetInt(PrefKeys.YesNoRateUs, 0);
                RefreshRateButtons();
                break;
            case 1:
                rate_us_check_panel?.SetActive(false);
                Prefs.SetInt(PrefKeys.YesNoRateUs, 1);
                rate_us_panel?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Turns the scene's rate-or-more-games buttons into more-games buttons at once. They are
    /// reached through their own set-up operation.
    /// </summary>
    private void RefreshRateButtons()
    {
        foreach (var c in World.FindAll<rate_us_check>()) c.Do_Rate_Us_Things();
    }

    public void rate_us_pressed()
    {
        World.Platform.OpenUrl(rate_us_link);
        ClickSound();
    }

    public void open_more_games() => World.Platform.OpenUrl(more_games_link1);

    /// <summary>Hands the game's title and text to the platform's share sheet; false when there is nothing to share or it failed.</summary>
    private bool ShareTheGame()
    {
        if (string.IsNullOrWhiteSpace(share_text)) return false;
        string message = string.IsNullOrWhiteSpace(share_title) ? share_text : share_title + "\n" + share_text;
        return World.Platform.Share(message);
    }

    public void share_game()
    {
        if (string.IsNullOrWhiteSpace(share_text)) return;
        Prefs.SetInt(PrefKeys.ShareUsPropmt, 1);
        // The reward is paid for a share that went through, never for a failed one.
        if (!ShareTheGame()) return;
        SavedFormat.AddCoins(Prefs, ShareRewardCoins);
        total_coins += ShareRewardCoins;
        SetText(game_end_total_coins, Number(total_coins));
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(true);
    }

    public void simple_share()
    {
        ClickSound();
        ShareTheGame();
    }

    public void share_close_btn()
    {
        share_us_panel?.SetActive(false);
        ClickSound();
    }

    public void ok_pressed_doubled()
    {
        doubled_panel?.SetActive(false);
        ClickSound();
    }

    public void ok_pressed_share_added_coins()
    {
        share_us_panel?.SetActive(false);
        share_added_coins?.SetActive(false);
    }

    /// <summary>Pays the level's reward once more after a rewarded video.</summary>
    public void reward_video_add_coins()
    {
        SavedFormat.AddCoins(Prefs, total_coins);
        doubled_panel?.SetActive(true);
        total_coins *= 2;
        SetText(double_coins_text, Number(total_coins));
        SetText(game_end_total_coins, Number(total_coins));
    }

    public void restart_btn_pressed()
    {
        Time.TimeScale = 0f;
        loading_obj?.SetActive(true);
        game_data.is_game_end = false;
        if (loading_obj == null || !loading_obj.SendMessage(nameof(loading_text.start_loading_loaded), SendOptions.DontRequireReceiver))
            LoadWithoutPanel(World.Scenes.Active.Name);
        ClickSound();
    }

    public void home_btn_pressed()
    {
        Time.TimeScale = 0f;
        loading_obj?.SetActive(true);
        game_data.is_game_end = false;
        if (loading_obj == null || !loading_obj.SendMessage(nameof(loading_text.start_loading), "main_menu", SendOptions.DontRequireReceiver))
            LoadWithoutPanel("main_menu");
        ClickSound();
    }

    public void next_button_pressed()
    {
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        Time.TimeScale = 1f;
        level_no++;
        GameManager.level_no = level_no;
        game_data.is_game_end = false;
        GameManager1.make_weapon_selection = true;
        loading_obj?.SetActive(true);
        if (loading_obj == null || !loading_obj.SendMessage(nameof(loading_text.start_loading), "main_menu", SendOptions.DontRequireReceiver))
            LoadWithoutPanel("main_menu");
        ClickSound();
    }

    /// <summary>Without a working loading panel the player would sit on a frozen screen; go straight there instead.</summary>
    private void LoadWithoutPanel(string scene)
    {
        Log.Warning("no loading panel answered; loading " + scene + " directly");
        World.Scenes.Load(scene);
    }

    public void buy_button_pressed()
    {
        if (store_panel != null)
        {
            store_panel.SetActive(true);
            store_panel.SendMessage(nameof(nec_selection.set_prev_panel), level_fail_panel, SendOptions.DontRequireReceiver);
        }
        ClickSound();
    }

    public void fb_pressed() { }
    public void open_fb_link() { }
    public void success_effect_completed() { }
}
