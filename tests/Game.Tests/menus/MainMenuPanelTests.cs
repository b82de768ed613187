/*
 * Presses the main menu's buttons and checks the panels, the sound, the latest ad request and what
 * is handed to the loading screen or the store. Opened stores a language first, so each test
 * begins on the main panel. Sounds are read from the recorder on the camera, loading calls from
 * the one on the loading panel, and ad requests from the world's log.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.menus;

public class MainMenuPanelTests
{
    private static MainMenuFixture Opened()
    {
        var f = new MainMenuFixture();
        f.Prefs.SetInt("language_selected", 1);
        return f.Start();
    }

    /// <summary>
    /// Three buttons lead to Weapon_Selection and are told apart by the last two columns: play asks
    /// for the level-selection banner and hides the animation, loadout asks for the simple banner,
    /// and weapon ends on the same "hide banner" as the opening. A null hidden panel means that
    /// none is checked.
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
        // Anim is a child of the main panel, but ActiveSelf is its own flag, so it turns false
        // only when Anim itself is switched off, not when the panel around it is hidden.
        Assert.Equal(!hidesAnim, f.Anim.ActiveSelf);
    }

    /// <summary>
    /// Single throws on a name that matches no panel, so a misspelt row fails instead of passing
    /// unnoticed.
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

        // Level selection is shown by hand, so the weapon panel has not been opened before and the
        // back button must activate it.
        f.Levels.SetActive(true);
        f.Menu.back_of_level_selection_pressed();
        Assert.False(f.Levels.ActiveSelf);
        Assert.True(f.Weapons.ActiveSelf);
        // Only the last two sounds are compared, because opening the settings recorded a Click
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
        // TickShown stops at the first tick it finds, so this also proves that the old tick on
        // language 1 was cleared. Entry 0 of Lang is null and is skipped.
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
        // The level comes from the LevelUnlockedHandler on the pressed button, and is expected in
        // the static field as well as in the menu's own.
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
        // This button has no LevelUnlockedHandler. The press must log the error and stop before it
        // sets a level, hides the panel or starts loading.
        f.Menu.level_btn_pressed(f.World.Create("bare_button"));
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
        // Single requires that opening the menu made no sound and that the press made just this
        // one.
        Assert.Equal("Locked", f.Camera.Calls.Single());
    }

    [Fact]
    public void The_store_opened_from_the_main_menu_covers_it_and_returns_to_it()
    {
        var f = Opened();
        f.Menu.store_open(3);
        Assert.Equal(3, f.Store.OpenStoreId);
        Assert.True(f.Store.Owner.ActiveSelf);
        Assert.False(f.Main.ActiveSelf);
        // The store keeps the panel it was opened from in prev_panel, and one of the two flags
        // tells which kind it was.
        Assert.Same(f.Main, f.Store.prev_panel);
        Assert.True(f.Store.Come_from_menu_menu_panel);
        Assert.False(f.Store.Come_from_LevelSelection_panel);
    }

    [Fact]
    public void The_store_opened_over_level_selection_leaves_it_shown_behind()
    {
        var f = Opened();
        // store_open is given only a store id, so the origin has to follow from the panels' state;
        // that is why the main panel is hidden and level selection shown first.
        f.Main.SetActive(false);
        f.Levels.SetActive(true);
        f.Menu.store_open(2);
        Assert.True(f.Levels.ActiveSelf);
        Assert.Same(f.Levels, f.Store.prev_panel);
        Assert.True(f.Store.Come_from_LevelSelection_panel);
        Assert.False(f.Store.Come_from_menu_menu_panel);
    }
}
