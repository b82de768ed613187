using Scopefall.Content.Menu;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The main menu's ways to the studio's other games wait for the release date.</summary>
public class ReleaseGateTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void More_games_and_the_promoted_icon_show_only_from_the_release_date(bool released)
    {
        var w = GameplayWorld.New(PreferenceStore.InMemory());
        read_date.dev_release = released;
        w.Scenes.LoadNow(MainMenuScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "lang_1"));
        w.Run(2);
        var named = w.FindAll<UiRect>(includeInactive: true).ToLookup(r => r.Owner.Name, r => r.Owner);
        Assert.Equal(released, named["more_games"].Single().ActiveInHierarchy);
        Assert.Equal(released, named["new_game_icon"].Single().ActiveInHierarchy);
        // Everything else of the opening panel is there either way.
        Assert.True(Pointer.Button(w, "play").IsActiveAndEnabled);
        Assert.True(Pointer.Button(w, "rate").IsActiveAndEnabled);
    }
}
