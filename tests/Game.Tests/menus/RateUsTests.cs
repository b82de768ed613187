/*
 * Covers the button that rate_us_check sets up and the rate_us_panel used from the menu and in a
 * level. The stored yes_no_rate_us answer decides whether the button rates or offers more games.
 * RateButton builds a world, runs a frame so the component can set the button up, and clicks once,
 * so its callers begin with one link already opened.
 */
using Scopefall.Engine;
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;

namespace Scopefall.Game.Tests.menus;

public class RateUsTests
{
    private static (World W, UiButton Button, UiText Label, UiImage Icon) RateButton(int answer, bool withManager = false)
    {
        var w = GameFixture.NewWorld();
        w.Prefs.SetInt("yes_no_rate_us", answer);
        w.Prefs.SetInt("language_selected", 2);
        if (withManager)
        {
            // The file sits at index 2 to match the stored language 2, and the slots before it
            // stay null.
            var es = LanguageFile.Write(2, "Español", new Dictionary<string, string> { ["RATE US"] = "VALÓRANOS", ["MORE GAMES"] = "MÁS JUEGOS" });
            w.Create("m").Add(new Language_Changer_Manager { languageFiles = new List<string?> { null, null, es } });
        }
        var b = w.Create("rate");
        var button = b.Add(new UiButton());
        int oldCalls = 0;
        // This handler is on the button before rate_us_check is added. The count must still be 0
        // after the click, which proves that the component replaces earlier handlers instead of
        // joining them.
        button.OnClick.Add(() => oldCalls++);
        var label = w.Create("label", b).Add(new UiText { Text = "?" });
        var icon = w.Create("icon", b).Add(new UiImage { Sprite = "star" });
        b.Add(new rate_us_check { icon = icon, more_Games = "more_games_icon" });
        w.Run(1);
        button.Click();
        Assert.Equal(0, oldCalls);
        return (w, button, label, icon);
    }

    /// <summary>
    /// Only a declined answer, 0, turns the button into a more-games button. Both -1 and 1 keep the
    /// rating label, link and icon.
    /// </summary>
    [Theory]
    [InlineData(0, "MORE GAMES", link_holder.DefaultMoreGames, "more_games_icon")]
    [InlineData(-1, "RATE US", link_holder.DefaultRateUs, "star")]
    [InlineData(1, "RATE US", link_holder.DefaultRateUs, "star")]
    public void The_button_reads_and_opens_by_the_players_answer(int answer, string label, string link, string icon)
    {
        var (w, _, text, image) = RateButton(answer);
        Assert.Equal(label, text.Text);
        Assert.Equal(icon, image.Sprite);
        Assert.Equal(new[] { link }, w.Platform.OpenedLinks);
    }

    [Fact]
    public void The_label_is_translated_and_the_answer_is_read_at_the_click()
    {
        var (w, button, text, _) = RateButton(1, withManager: true);
        Assert.Equal("VALÓRANOS", text.Text);
        w.Prefs.SetInt("yes_no_rate_us", 0);
        button.Click();
        // The newest link is read because the click inside RateButton already opened the rating
        // address while the answer was still 1.
        Assert.Equal(link_holder.DefaultMoreGames, w.Platform.OpenedLinks[^1]);
        // The HUD's "no" sets the button up again: it becomes a more-games button at once.
        button.Owner.SendMessage("Do_Rate_Us_Things");
        Assert.Equal("MÁS JUEGOS", text.Text);
    }

    [Fact]
    public void The_main_menu_panels_rate_button_leaves_it_open_and_its_close_button_quits()
    {
        var w = GameFixture.NewWorld();
        var o = w.Create("rate_us_panel");
        var panel = o.Add(new rate_us_panel());
        w.Run(1);
        Assert.True(rate_us_panel.is_rate_us);
        panel.rate_us_pressed();
        Assert.True(o.ActiveSelf);
        // The panel stays visible here, so the press itself has to clear the static flag; hiding
        // cannot do it.
        Assert.False(rate_us_panel.is_rate_us);
        Assert.Equal(new[] { link_holder.DefaultRateUs }, w.Platform.OpenedLinks);
        Assert.False(w.Platform.QuitRequested);
        panel.close_main_menu_pressed();
        Assert.True(w.Platform.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_in_game_panel_hides_and_remembers_a_rating(bool rated)
    {
        var w = GameFixture.NewWorld();
        var o = w.Create("rate_us_panel");
        var panel = o.Add(new rate_us_panel());
        w.Run(1);
        // Both routes hide the panel and clear the flag, but only rating stores 1 and opens a
        // link.
        if (rated) panel.rate_us_ingame_pressed(); else panel.close_ingame_pressed();
        Assert.False(o.ActiveSelf);
        Assert.False(rate_us_panel.is_rate_us);
        Assert.Equal(rated ? 1 : 0, w.Prefs.GetInt("rate_us_pressed"));
        Assert.Equal(rated ? 1 : 0, w.Platform.OpenedLinks.Count);
        Assert.False(w.Platform.QuitRequested);
    }
}
