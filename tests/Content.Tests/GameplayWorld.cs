using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>A fresh world with the game's content, loaded into a scene at a level, with the level unlocked.</summary>
public static class GameplayWorld
{
    public static World Launch(string scene, int level, int seed)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", level);
        var w = new World(new WorldOptions { Seed = seed, Prefs = prefs }) { Ui = new UiSystem() };
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        GameContent.Register(w);
        GameManager.level_no = level;
        w.Scenes.LoadNow(scene);
        w.Run(5);
        return w;
    }
}
