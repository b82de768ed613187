using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>A fresh world with the game's content, loaded into a scene at a level, with the level unlocked.</summary>
public static class GameplayWorld
{
    /// <summary>A fresh world with the game's content registered and a 1280x720 screen, in no scene yet.</summary>
    public static World New(PreferenceStore prefs, int seed = 5, bool dev = false)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var w = new World(new WorldOptions { Seed = seed, Prefs = prefs, DevelopmentBuild = dev }) { Ui = new UiSystem() };
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        GameContent.Register(w);
        return w;
    }

    public static World Launch(string scene, int level, int seed)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", level);
        var w = New(prefs, seed);
        GameManager.level_no = level;
        w.Scenes.LoadNow(scene);
        w.Run(5);
        return w;
    }
}
