/*
 * Follows a player from the first scene through consent, loading, language choice and level
 * selection into the level. Launch starts a world on a given preference store; using the same
 * store twice stands for closing and reopening the game. Further tests cover a refused consent and
 * a plain run of each scene, with the log checked for errors.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

public class FirstRunFlowTests
{
    private static World Launch(PreferenceStore prefs, bool dev = false)
    {
        var w = GameplayWorld.New(prefs, 5, dev);
        w.Scenes.LoadNow(GameContent.FirstScene);
        return w;
    }

    [Fact]
    public void First_launch_asks_once_then_loads_the_menu_behind_the_bar_and_play_opens_the_level()
    {
        var prefs = PreferenceStore.InMemory();
        var w = Launch(prefs);
        w.Run(30);
        var accept = Pointer.Button(w, "accept");
        Pointer.Click(w, accept);
        // The default of -1 tells a missing answer from a stored 0, which is what refusing writes.
        Assert.Equal(1, prefs.GetInt("PlayerConsent", -1));
        Assert.Equal(10, prefs.GetInt("total_coins"));

        var percent = w.FindAll<fake_loading>().Single().PercentageText!;
        w.Run(120);
        // After 120 more frames the loading scene must still be active, so the bar is really shown
        // before the menu replaces it.
        Assert.Equal("preloading", w.Scenes.Active.Name);
        Assert.EndsWith("%", percent.Text);
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "main_menu", 240));

        // A first visit opens on the language panel; then play leads through the rifle panel and
        // level selection into the level, through the loading screen.
        w.Run(3);
        Pointer.Click(w, Pointer.Button(w, "lang_1"));
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        w.Run(2);
        Pointer.Click(w, Pointer.Button(w, "level_1"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "assult_scene", 600));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);

        // The next launch on the same store goes straight to the bar.
        var again = Launch(prefs);
        again.Run(2);
        // Pointer.Button throws when it finds no such button, which proves that the consent
        // question isn't asked again.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(again, "accept"));
        Assert.True(again.RunUntil(() => again.Scenes.Active.Name == "main_menu", 330));
    }

    [Fact]
    public void Refusing_is_remembered_too()
    {
        var prefs = PreferenceStore.InMemory();
        var w = Launch(prefs);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "refuse"));
        Assert.Equal(0, prefs.GetInt("PlayerConsent", -1));
        // The refusal must also reach the video network's metadata, not just the preferences.
        Assert.Equal("false", w.Platform.VideoNetwork.GetMetaData("gdpr", "consent"));
    }

    [Theory]
    [InlineData("preloading")]
    [InlineData("main_menu")]
    [InlineData("assult_scene")]
    public void Every_scene_builds_and_runs_without_errors(string scene)
    {
        var w = Launch(PreferenceStore.InMemory());
        w.Scenes.LoadNow(scene);
        // Sixty frames give errors raised by the first updates, not only by building, time to
        // reach the log.
        w.Run(60);
        Assert.Equal(scene, w.Scenes.Active.Name);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(w.FindWithTag("MainCamera"));
    }
}
