/*
 * Checks how the player leaves from the main menu: exit_rate shows either the question panel or
 * the rate panel, and yes_or_no or back_from_exit decides what follows. Opened starts a menu with
 * a chosen yes_no_rate_us value, where -1 stands for no answer yet and 0 or 1 for a stored one.
 * Results are read from the panels, the preferences and the platform's quit flag.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.menus;

public class MainMenuExitTests
{
    private static MainMenuFixture Opened(int yesNoRateUs)
    {
        var f = new MainMenuFixture();
        // A stored language makes the menu open on its main panel instead of the language panel.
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

        // Both panels are hidden by hand so that the second press shows only what it opens itself:
        // the rate panel, even when the stored value is still -1.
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
        Assert.True(f.Rate.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
        Assert.Equal("Click", f.Camera.Calls.Last());
    }

    [Fact]
    public void Back_from_the_exit_flow_returns_to_the_menu()
    {
        var f = Opened(1);
        f.Menu.exit_rate();
        f.Menu.back_from_exit();
        Assert.True(f.Main.ActiveSelf);
        Assert.False(f.Rate.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
    }
}
