/*
 * Exercises main_menu_1 through MainMenuFixture: the panel a visit opens on, where the buttons
 * lead, the exit and rating flow, links, sharing and quitting. Tests store preferences first, call
 * Start, invoke the menu's handlers directly, and then read panel activity, stored values,
 * recorded camera calls and logged ad requests. GameManager1, GameManager and game_data carry
 * state in statics, so what is set before Start decides what the menu sees. Three of the four
 * classes have an Opened helper that stores a language, which lands the menu on its main panel.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.menus;

public class MainMenuOpeningTests
{
    /// <summary>
    /// First has no stored language, Second has one, and BackFromNextLevel adds the static
    /// make_weapon_selection flag on top of a stored language.
    /// </summary>
    public enum Visit { First, Second, BackFromNextLevel }

    [Theory]
    [InlineData(Visit.First, "languages_panel", 1, "banner SimpleBanner")]
    [InlineData(Visit.Second, "main_menu_panel", 3, "hide banner")]
    [InlineData(Visit.BackFromNextLevel, "level_selection_panel", 3, "banner LevelSelectionBanner")]
    public void The_menu_opens_on_the_panel_the_visit_calls_for(Visit visit, string shown, int tick, string lastAd)
    {
        var f = new MainMenuFixture();
        // A missing language is what makes a visit the first, and the menu then fills in 1. On the
        // other visits the stored 3 must survive as both the tick and the preference.
        if (visit != Visit.First) f.Prefs.SetInt("language_selected", 3);
        if (visit == Visit.BackFromNextLevel) f.BeforeLoad = () => GameManager1.make_weapon_selection = true;
        f.Start();

        var panels = new[] { f.Languages, f.Main, f.Levels };
        // Comparing each panel with the expected name also fails the test when two of the three
        // are open together.
        foreach (var p in panels) Assert.Equal(p.Name == shown, p.ActiveSelf);
        Assert.Equal(lastAd, f.Ads().Last());
        Assert.Equal(tick, f.TickShown());
        Assert.Equal(tick, f.Prefs.GetInt("language_selected"));
        // The flag has to be used up by the start, or the next visit would land on level selection
        // again.
        Assert.False(GameManager1.make_weapon_selection);
    }

    [Fact]
    public void Next_level_opens_level_selection_once_and_the_following_visit_opens_normally()
    {
        var f = new MainMenuFixture { BeforeLoad = () => GameManager1.make_weapon_selection = true };
        f.Prefs.SetInt("language_selected", 1);
        f.Start();
        Assert.True(f.Levels.ActiveSelf);

        // The language is still stored but the flag was cleared by the first start, so only the
        // normal route is left.
        f.Restart();
        Assert.True(f.Main.ActiveSelf);
        Assert.False(f.Levels.ActiveSelf);
        Assert.Equal("hide banner", f.Ads().Last());
    }

    [Fact]
    public void First_frame_fills_missing_settings_and_copies_the_stored_ones()
    {
        var f = new MainMenuFixture();
        // Only the sound volume is stored. The start must copy 0.25 as it is, while the missing
        // music volume becomes 0.5 in both the static and the store.
        f.Prefs.SetFloat("sound_value", 0.25f);
        // Raised beforehand so that the False below proves the start clears it.
        f.BeforeLoad = () => game_data.is_game_end = true;
        f.Start();

        Assert.Equal(0.25f, GameManager1.sound_volume);
        Assert.Equal(0.5f, GameManager1.music_volume);
        Assert.Equal(0.5f, f.Prefs.GetFloat("music_value"));
        Assert.Equal(1, f.Prefs.GetInt("lang_int"));
        Assert.Equal(1, GameManager1.lang_tick);
        Assert.Equal(1, f.Prefs.GetInt("levels_unlocked"));
        // A missing answer is filled in as 1, not -1, so with an empty store the exit goes
        // straight to the rate panel. The exit tests have to store -1 to get the question.
        Assert.Equal(1, f.Prefs.GetInt("yes_no_rate_us"));
        Assert.Equal(1, f.Menu.levels_unlocked);
        Assert.False(game_data.is_game_end);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Same(f.Menu, main_menu_1.instance);
    }

    [Fact]
    public void Without_an_ads_object_every_panel_still_opens()
    {
        // Settings and exit both request an interstitial when ads exist, so these calls show that
        // a missing ads object neither blocks a panel nor logs an error.
        var f = new MainMenuFixture { WithAds = false }.Start();
        f.Menu.language_selection_panel(2);
        f.Menu.setting_btn_pressed();
        f.Menu.exit_rate();
        Assert.Empty(f.Ads());
        Assert.True(f.Rate.ActiveSelf);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

public class MainMenuPanelTests
{
    /// <summary>
    /// The language has to be stored before Start. Without it the languages panel would open and
    /// the main panel would be hidden from the outset.
    /// </summary>
    private static MainMenuFixture Opened()
    {
        var f = new MainMenuFixture();
        f.Prefs.SetInt("language_selected", 1);
        return f.Start();
    }

    /// <summary>
    /// A null hidden skips the check on the panel left behind, as in the share row. The lastAd
    /// column is compared with the final request only, so earlier requests from the same press go
    /// unchecked. Where hidesAnim is true the press must also switch Anim off.
    /// </summary>
    [Theory]
    [InlineData("play", "Weapon_Selection", "main_menu_panel", "Click", "banner LevelSelectionBanner", true)]
    [InlineData("loadout", "Weapon_Selection", "main_menu_panel", "Click", "banner SimpleBanner", false)]
    [InlineData("weapon", "Weapon_Selection", "main_menu_panel", "Click", "hide banner", false)]
    [InlineData("settings", "setting_menu_panel", "main_menu_panel", "Click", "interstitial SettingsInterstitial (date check True)", true)]
    [InlineData("language", "languages_panel", "main_menu_panel", "Click", "banner SimpleBanner", false)]
    [InlineData("share", "share_panel", null, "Click", "hide banner", false)]
    public void Main_menu_buttons_move_to_their_panel(string button, string shown, string? hidden, string sound, string lastAd, bool hidesAnim)
    {
        var f = Opened();
        Action press = button switch
        {
            "play" => f.Menu.play_btn_presssed,
            "loadout" => f.Menu.LoadOutButtonPressed,
            "weapon" => f.Menu.weapon_button_pressed,
            "settings" => f.Menu.setting_btn_pressed,
            "language" => f.Menu.language_change,
            _ => f.Menu.ShareUsPressed,
        };
        press();
        Assert.True(FindAny(f, shown).ActiveSelf);
        if (hidden != null) Assert.False(FindAny(f, hidden).ActiveSelf);
        Assert.Equal(sound, f.Camera.Calls.Last());
        Assert.Equal(lastAd, f.Ads().Last());
        Assert.Equal(!hidesAnim, f.Anim.ActiveSelf);
    }

    /// <summary>
    /// Single throws unless exactly one panel has the name, so a misspelled row fails instead of
    /// checking nothing.
    /// </summary>
    private static SceneObject FindAny(MainMenuFixture f, string name) =>
        new[] { f.Languages, f.Main, f.Settings, f.Weapons, f.Levels, f.Rate, f.WantToRate, f.Share }.Single(p => p.Name == name);

    [Fact]
    public void Back_buttons_return_and_sound_the_back_click()
    {
        var f = Opened();
        f.Menu.setting_btn_pressed();
        f.Menu.back_of_setting_pressed();
        Assert.True(f.Main.ActiveSelf);
        Assert.False(f.Settings.ActiveSelf);
        Assert.Equal("hide banner", f.Ads().Last());

        // Level selection is shown by hand because only its back button is tested here. That
        // button leads to the weapon panel, not to the main menu.
        f.Levels.SetActive(true);
        f.Menu.back_of_level_selection_pressed();
        Assert.False(f.Levels.ActiveSelf);
        Assert.True(f.Weapons.ActiveSelf);
        // Only the last two sounds are compared, since opening the settings recorded a Click
        // before them.
        Assert.Equal(new[] { "ClickBack", "ClickBack" }, f.Camera.Calls.TakeLast(2));
    }

    [Fact]
    public void Choosing_a_language_stores_it_moves_the_tick_and_returns_to_the_menu()
    {
        var f = Opened();
        f.Menu.language_change();
        f.Menu.language_selection_panel(3);
        Assert.Equal(3, f.Prefs.GetInt("language_selected"));
        Assert.Equal(3, GameManager1.lang_tick);
        Assert.Equal(3, f.TickShown());
        // Slots in Lang can be null and are skipped. Single proves that the earlier tick on 1 was
        // cleared, not just that the one on 3 was set.
        Assert.Single(f.Lang, b => b != null && b.Children[0].ActiveSelf);
        Assert.False(f.Languages.ActiveSelf);
        Assert.True(f.Main.ActiveSelf);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    public void A_level_button_hands_its_level_to_the_loading_screen(int myLevel, int expected)
    {
        var f = Opened();
        f.Levels.SetActive(true);
        // The button object carries the number. With 4, the static GameManager.level_no, the
        // menu's own level_no and the log text "level_selected 4" must agree, and Single below
        // also fails if loading is started twice.
        f.Menu.level_btn_pressed(f.LevelButton(myLevel));
        Assert.Equal(expected, GameManager.level_no);
        Assert.Equal(expected, f.Menu.level_no);
        Assert.True(f.World.Log.Contains("level_selected " + expected));
        Assert.False(f.Levels.ActiveSelf);
        Assert.Equal("start_loading:assult_scene", f.Loader.Calls.Single());
        Assert.Equal("Play", f.Camera.Calls.Last());
        Assert.Equal("banner LevelLoadBanner", f.Ads().Last());
    }

    [Fact]
    public void A_level_button_without_its_level_is_reported_and_starts_nothing()
    {
        var f = Opened();
        f.Levels.SetActive(true);
        f.Menu.level_btn_pressed(f.World.Create("bare_button"));
        // The level is static and the test above leaves 4 or 1 in it, so this check needs a start
        // that puts it back to 0.
        Assert.Equal(0, GameManager.level_no);
        Assert.Empty(f.Loader.Calls);
        Assert.True(f.Levels.ActiveSelf);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("LevelUnlockedHandler"));
    }

    [Fact]
    public void A_locked_level_only_sounds_locked()
    {
        var f = Opened();
        f.Menu.locked_btn();
        // Single also shows that merely opening the menu asks for no sound.
        Assert.Equal("Locked", f.Camera.Calls.Single());
    }

    [Fact]
    public void The_store_opened_from_the_main_menu_covers_it_and_returns_to_it()
    {
        var f = Opened();
        // The main panel is hidden and kept in prev_panel so the store can bring it back. Exactly
        // one of the two Come_from flags may be set, as it records which panel the store was
        // opened from.
        f.Menu.store_open(3);
        Assert.Equal(3, f.Store.OpenStoreId);
        Assert.True(f.Store.Owner.ActiveSelf);
        Assert.False(f.Main.ActiveSelf);
        Assert.Same(f.Main, f.Store.prev_panel);
        Assert.True(f.Store.Come_from_menu_menu_panel);
        Assert.False(f.Store.Come_from_LevelSelection_panel);
    }

    [Fact]
    public void The_store_opened_over_level_selection_leaves_it_shown_behind()
    {
        var f = Opened();
        // Opened leaves the main panel showing, so it is swapped by hand for level selection. The
        // store goes by the panel that is active, and this one stays active behind it.
        f.Main.SetActive(false);
        f.Levels.SetActive(true);
        f.Menu.store_open(2);
        Assert.True(f.Levels.ActiveSelf);
        Assert.Same(f.Levels, f.Store.prev_panel);
        Assert.True(f.Store.Come_from_LevelSelection_panel);
        Assert.False(f.Store.Come_from_menu_menu_panel);
    }
}

public class MainMenuExitTests
{
    /// <summary>
    /// The answer is stored before Start because a missing one would be filled in. Here -1 means
    /// not asked yet, 0 declined and 1 agreed.
    /// </summary>
    private static MainMenuFixture Opened(int yesNoRateUs)
    {
        var f = new MainMenuFixture();
        f.Prefs.SetInt("language_selected", 1);
        f.Prefs.SetInt("yes_no_rate_us", yesNoRateUs);
        return f.Start();
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Exit_asks_first_only_when_never_asked_and_only_once_a_visit(int stored, bool asks)
    {
        var f = Opened(stored);
        f.Menu.exit_rate();
        Assert.False(f.Main.ActiveSelf);
        Assert.Equal(asks, f.WantToRate.ActiveSelf);
        Assert.Equal(!asks, f.Rate.ActiveSelf);
        Assert.Contains("interstitial ExitInterstitial (date check True)", f.Ads());
        Assert.Equal("Click", f.Camera.Calls.Last());

        // Both panels are closed by hand without a restart, so the second exit belongs to the same
        // visit. Even in the -1 row, where the first exit asked, it must now go straight to the
        // rate panel.
        f.WantToRate.SetActive(false);
        f.Rate.SetActive(false);
        f.Menu.exit_rate();
        Assert.True(f.Rate.ActiveSelf);
        Assert.False(f.WantToRate.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
    }

    [Fact]
    public void Declining_stores_the_answer_and_quits()
    {
        var f = Opened(-1);
        f.Menu.exit_rate();
        f.Menu.yes_or_no(0);
        Assert.Equal(0, f.Prefs.GetInt("yes_no_rate_us"));
        Assert.False(f.WantToRate.ActiveSelf);
        Assert.True(f.World.Platform.QuitRequested);

        // The next visit never asks again.
        f.Restart();
        // A restart begins a new visit, so the once-a-visit limit cannot be what holds the
        // question back; the stored 0 must do it.
        f.Menu.exit_rate();
        Assert.False(f.WantToRate.ActiveSelf);
        Assert.True(f.Rate.ActiveSelf);
    }

    [Fact]
    public void Agreeing_stores_the_answer_and_shows_the_rate_panel()
    {
        var f = Opened(-1);
        f.Menu.exit_rate();
        f.Menu.yes_or_no(1);
        Assert.Equal(1, f.Prefs.GetInt("yes_no_rate_us"));
        // Agreeing leads on to the rate panel and leaves the game running, whereas declining quits
        // at once.
        Assert.True(f.Rate.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
        Assert.Equal("Click", f.Camera.Calls.Last());
    }

    [Fact]
    public void Back_from_the_exit_flow_returns_to_the_menu()
    {
        var f = Opened(1);
        f.Menu.exit_rate();
        // With 1 stored the exit opened the rate panel, so going back has to close that one and
        // show the main panel again.
        f.Menu.back_from_exit();
        Assert.True(f.Main.ActiveSelf);
        Assert.False(f.Rate.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
    }
}

public class MainMenuLinkTests
{
    private static MainMenuFixture Opened()
    {
        var f = new MainMenuFixture();
        f.Prefs.SetInt("language_selected", 1);
        return f.Start();
    }

    [Theory]
    [InlineData("rate", "https://scopefall.games/rate")]
    [InlineData("more", "https://scopefall.games/more-games")]
    [InlineData("privacy", "https://scopefall.games/privacy")]
    public void Each_link_button_opens_its_configured_address(string which, string url)
    {
        var f = Opened();
        Action press = which switch { "rate" => f.Menu.rate_us_btn_pressed, "more" => f.Menu.more_game_pressed, _ => f.Menu.privacy };
        press();
        Assert.Equal(url, f.World.Platform.OpenedLinks.Single());
        Assert.Equal("Click", f.Camera.Calls.Last());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("xdg-open https://scopefall.games")]
    [InlineData("")]
    public void A_link_that_is_not_a_web_address_is_never_handed_on(string bad)
    {
        var f = Opened();
        var opened = new List<string>();
        // Two records are kept: the replaced Opener catches an address handed to the system, and
        // OpenedLinks one that was noted as opened.
        f.World.Platform.Opener = opened.Add;
        // The link is changed after Start, so it has to be judged when the button is pressed and
        // not once at start-up.
        f.Menu.rate_us_link = bad;
        f.Menu.RateUsPressed();
        Assert.Empty(opened);
        Assert.Empty(f.World.Platform.OpenedLinks);
    }

    [Fact]
    public void Sharing_copies_the_title_and_text_and_says_so()
    {
        var f = Opened();
        var status = f.World.Create("status").Add(new Scopefall.Engine.UI.UiText());
        f.Menu.share_status = status;
        string? copied = null;
        f.World.Platform.Clipboard = t => copied = t;
        f.Menu.ShareUsPressed();
        f.Menu.share_game();
        Assert.Equal(f.Menu.share_title + "\n" + f.Menu.share_text, copied);
        Assert.Equal(main_menu_1.SharedMessage, status.Text);

        // share_game must catch the exception and report it. The label already holds the success
        // message, so the failure text has to replace it.
        f.World.Platform.Clipboard = _ => throw new IOException("no clipboard");
        f.Menu.share_game();
        Assert.Equal(main_menu_1.ShareFailedMessage, status.Text);

        f.Menu.CloseSharePanelMainMenu();
        Assert.False(f.Share.ActiveSelf);
    }

    [Fact]
    public void Quit_asks_the_platform_to_close_the_window()
    {
        var f = Opened();
        f.Menu.quit();
        Assert.True(f.World.Platform.QuitRequested);
    }
}
