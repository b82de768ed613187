/*
 * Covers the request to rate the game that can follow a won level. ResultsCoinTests.End plays a
 * level to its result, with the stored answers put in place just before the ending, and the tests
 * then read which panels are active. The preference yes_no_rate_us steers the outcome: -1 leads to
 * the question, 1 allows the rating panel and 0 keeps both closed.
 */
using Scopefall.Engine.UI;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class ResultsRatePromptTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(8, true)]
    [InlineData(12, true)]
    [InlineData(3, false)]
    [InlineData(6, false)]
    public void An_agreed_player_is_asked_to_rate_on_level_two_and_every_fourth(int level, bool asked)
    {
        // The hook runs after the fixture has started but before game_is_ended, so the ending
        // already finds the stored answer.
        var f = ResultsCoinTests.End(true, level, level, before: h =>
        {
            h.World.Prefs.SetInt("yes_no_rate_us", 1);
            // Opened beforehand so that its closing can be seen: after level 3 it is off, after
            // level 4 it is still on.
            h.Gui.share_us_panel!.SetActive(true);
        });
        Assert.Equal(asked, f.Gui.rate_us_panel!.ActiveSelf);
        // Not asking also clears the share prompt.
        Assert.Equal(asked, f.Gui.share_us_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, 0, 4, false, true)] // not asked yet: the question comes first
    [InlineData(0, 0, 4, false, false)] // declined: never again
    [InlineData(1, 1, 4, false, false)] // already rated
    [InlineData(1, 0, 1, false, false)] // level 1 never asks
    public void The_prompt_follows_the_players_earlier_answers(int answer, int rated, int level, bool ratePanel, bool question)
    {
        var f = ResultsCoinTests.End(true, level, level, before: h =>
        {
            h.World.Prefs.SetInt("yes_no_rate_us", answer);
            h.World.Prefs.SetInt("rate_us_pressed", rated);
        });
        Assert.Equal(ratePanel, f.Gui.rate_us_panel!.ActiveSelf);
        Assert.Equal(question, f.Gui.rate_us_check_panel!.ActiveSelf);
    }

    [Fact]
    public void A_defeat_never_asks()
    {
        // Level 4 with the answer -1 opens the question after a victory, so here it is the defeat
        // that keeps it closed.
        var f = ResultsCoinTests.End(false, 4, 4, before: h => h.World.Prefs.SetInt("yes_no_rate_us", -1));
        Assert.False(f.Gui.rate_us_check_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1, true, rate_us_check.RateUsText)]
    [InlineData(0, 0, false, rate_us_check.MoreGamesText)]  // a refusal turns the rate buttons into more-games buttons at once
    [InlineData(7, -1, false, rate_us_check.RateUsText)]    // any other answer changes nothing
    public void The_answer_to_the_question_is_stored(int temp, int stored, bool ratePanel, string buttonLabel)
    {
        var f = ResultsCoinTests.End(true, 4, 4, before: h => h.World.Prefs.SetInt("yes_no_rate_us", -1));
        var buttonObj = f.World.Create("rate_button");
        var label = f.World.Create("label", buttonObj).Add(new UiText());
        // Added once its label exists and while the answer is still -1, so the label starts with
        // the rating text and any later change comes from yes_or_no.
        buttonObj.Add(new rate_us_check());
        Assert.Equal(rate_us_check.RateUsText, label.Text);
        // With 7 the stored -1 survives and the question panel stays open, whereas 0 and 1 are
        // stored and close it.
        f.Gui.yes_or_no(temp);
        Assert.Equal(stored, f.Pref("yes_no_rate_us"));
        Assert.Equal(ratePanel, f.Gui.rate_us_panel!.ActiveSelf);
        Assert.Equal(temp is not (0 or 1), f.Gui.rate_us_check_panel!.ActiveSelf);
        Assert.Equal(buttonLabel, label.Text);
    }
}
