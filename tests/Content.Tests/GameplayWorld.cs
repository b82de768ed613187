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

    /// <summary>
    /// A first launch played through the mouse to the main menu: privacy accepted, and English
    /// chosen when <paramref name="language"/> is set; adverts fill after a tenth of a second.
    /// </summary>
    public static World ToMainMenu(PreferenceStore prefs, bool language = true, int width = 1280, int height = 720)
    {
        var w = New(prefs);
        w.Screen.Width = width;
        w.Screen.Height = height;
        w.Platform.AdSettings.LatencySeconds = 0.1f;
        w.Scenes.LoadNow(GameContent.FirstScene);
        w.Run(3);
        Pointer.Click(w, Pointer.Button(w, "accept"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "main_menu", 600));
        w.Run(3);
        if (language)
        {
            Pointer.Click(w, Pointer.Button(w, "lang_1"));
            w.Run(3);
        }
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
