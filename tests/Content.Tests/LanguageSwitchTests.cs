/*
 * Opens the main menu with no language stored, picks one on the language panel and looks for
 * labels left showing the undefined text. A rating answer is stored beforehand, so the rate button
 * is part of the check.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>A language chosen on the first visit reaches every label, the rate button's included.</summary>
public class LanguageSwitchTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void After_choosing_a_language_no_label_of_the_menu_is_left_undefined(int language)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("yes_no_rate_us", 1);
        var w = new World(new WorldOptions { Seed = 3, Prefs = prefs, DevelopmentBuild = true }) { Ui = new UiSystem() };
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        GameContent.Register(w);
        w.Scenes.LoadNow("main_menu");
        w.Run(10);
        Pointer.Click(w, Pointer.Button(w, "lang_" + language));
        w.Run(10);
        // Collects parent and label names instead of stopping at the first, so a failure lists the
        // labels to look for.
        var undefined = w.FindAll<UiText>().Where(t => t.Text == Language_Changer_Manager.UndefinedText).Select(t => t.Owner.Parent?.Name + "/" + t.Owner.Name).ToList();
        Assert.True(undefined.Count == 0, "undefined: " + string.Join(", ", undefined));
    }
}
