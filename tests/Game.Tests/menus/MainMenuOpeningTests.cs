/*
 * Checks which panel the main menu opens on and what its first frames do to stored settings and
 * static game state. MainMenuFixture.Start resets the process-wide state, runs BeforeLoad and then
 * loads the scene, so statics are set in BeforeLoad, while preferences can be filled before Start.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.menus;

public class MainMenuOpeningTests
{
    public enum Visit { First, Second, BackFromNextLevel }

    /// <summary>
    /// With no language stored the language panel opens and language 1 is ticked and saved. A
    /// stored language leads to the main panel, unless make_weapon_selection is raised, which leads
    /// to level selection instead.
    /// </summary>
    [Theory]
    [InlineData(Visit.First, "languages_panel", 1, "banner SimpleBanner")]
    [InlineData(Visit.Second, "main_menu_panel", 3, "hide banner")]
    [InlineData(Visit.BackFromNextLevel, "level_selection_panel", 3, "banner LevelSelectionBanner")]
    public void The_menu_opens_on_the_panel_the_visit_calls_for(Visit visit, string shown, int tick, string lastAd)
    {
        var f = new MainMenuFixture();
        if (visit != Visit.First) f.Prefs.SetInt("language_selected", 3);
        if (visit == Visit.BackFromNextLevel) f.BeforeLoad = () => GameManager1.make_weapon_selection = true;
        f.Start();

        var panels = new[] { f.Languages, f.Main, f.Levels };
        foreach (var p in panels) Assert.Equal(p.Name == shown, p.ActiveSelf);
        Assert.Equal(lastAd, f.Ads().Last());
        Assert.Equal(tick, f.TickShown());
        Assert.Equal(tick, f.Prefs.GetInt("language_selected"));
        // Opening the menu uses the flag up, so it must be down whatever the visit was.
        Assert.False(GameManager1.make_weapon_selection);
    }

    [Fact]
    public void Next_level_opens_level_selection_once_and_the_following_visit_opens_normally()
    {
        var f = new MainMenuFixture { BeforeLoad = () => GameManager1.make_weapon_selection = true };
        f.Prefs.SetInt("language_selected", 1);
        f.Start();
        Assert.True(f.Levels.ActiveSelf);

        // Restart does not run BeforeLoad, so the flag is not raised a second time.
        f.Restart();
        Assert.True(f.Main.ActiveSelf);
        Assert.False(f.Levels.ActiveSelf);
        Assert.Equal("hide banner", f.Ads().Last());
    }

    [Fact]
    public void First_frame_fills_missing_settings_and_copies_the_stored_ones()
    {
        var f = new MainMenuFixture();
        // Only the sound level is stored: its 0.25 must be copied unchanged, while the missing
        // music level must become 0.5 in both the static field and the preferences.
        f.Prefs.SetFloat("sound_value", 0.25f);
        f.BeforeLoad = () => game_data.is_game_end = true;
        f.Start();

        Assert.Equal(0.25f, GameManager1.sound_volume);
        Assert.Equal(0.5f, GameManager1.music_volume);
        Assert.Equal(0.5f, f.Prefs.GetFloat("music_value"));
        Assert.Equal(1, f.Prefs.GetInt("lang_int"));
        Assert.Equal(1, GameManager1.lang_tick);
        Assert.Equal(1, f.Prefs.GetInt("levels_unlocked"));
        Assert.Equal(1, f.Prefs.GetInt("yes_no_rate_us"));
        Assert.Equal(1, f.Menu.levels_unlocked);
        Assert.False(game_data.is_game_end);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Same(f.Menu, main_menu_1.instance);
    }

    [Fact]
    public void Without_an_ads_object_every_panel_still_opens()
    {
        var f = new MainMenuFixture { WithAds = false }.Start();
        f.Menu.language_selection_panel(2);
        f.Menu.setting_btn_pressed();
        f.Menu.exit_rate();
        Assert.Empty(f.Ads());
        Assert.True(f.Rate.ActiveSelf);
        // A missing ads object has to be tolerated quietly, without an error in the log.
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
