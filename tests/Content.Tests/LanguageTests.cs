using Scopefall.Content.Languages;
using Scopefall.Content.Menu;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The game's scenes in every language, through the language files the game ships.</summary>
public class LanguageTests
{
    private static World Launch(int language, string scene = MainMenuScene.Name, bool dev = false)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", language);
        prefs.SetInt("levels_unlocked", 3);
        var w = new World(new WorldOptions { Seed = 5, Prefs = prefs, DevelopmentBuild = dev }) { Ui = new UiSystem() };
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        GameContent.Register(w);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(scene);
        w.Run(3);
        return w;
    }

    private static string Label(World w, string button) =>
        w.FindAll<UiButton>(includeInactive: true).First(b => b.Owner.Name == button).Owner.FindChild("label")!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(1, "PLAY")]
    [InlineData(2, "JUGAR")]
    [InlineData(6, "ИГРАТЬ")]
    public void The_main_menu_opens_in_the_stored_language(int language, string play)
    {
        var w = Launch(language);
        Assert.Equal(play, Label(w, "play"));
    }
}
