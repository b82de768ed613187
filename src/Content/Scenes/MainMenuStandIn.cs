/*
 * Builds the menu in stages and ties its Play button to menu_play_button.play, which picks the
 * level and opens the gameplay scene. The loading panel is built first, because the component
 * holds it and the button holds the component.
 */
using System.Collections;
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Content.Hud;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Scenes;

/// <summary>Opens the gameplay scene, at the newest unlocked level, through the loading screen.</summary>
public sealed class menu_play_button : Component
{
    public SceneObject? loading_obj;

    public void play()
    {
        // With nothing saved the level is 1, and a saved 0 or less is raised to 1; a saved 4 stays
        // 4. Both static values are set before loading begins, so the new scene starts with them.
        GameManager.level_no = Math.Max(1, Prefs.GetInt("levels_unlocked", 1));
        game_data.is_game_end = false;
        if (loading_obj == null)
        {
            World.Scenes.Load("assult_scene");
            return;
        }
        loading_obj.SetActive(true);
        // The method is found by name, so renaming start_loading means changing this string too.
        loading_obj.SendMessage("start_loading", "assult_scene");
    }
}

/// <summary>The main menu for now: the outpost behind a title and one Play button.</summary>
public static class MainMenuStandIn
{
    public const string Name = "main_menu";

    public static IEnumerable Build(World world, Scene scene)
    {
        Backdrop.DaySky(scene);
        Backdrop.MainCamera(world, new Vector3(-8, 9f, -26f), new Vector3(2f, 18f, 0));
        yield return null;
        Backdrop.Sun(world, new Vector3(40f, 30f, 0));
        Backdrop.Outpost(world, 11);
        yield return null;
        var canvas = UiKit.Canvas(world, "Canvas");
        UiKit.Text(canvas, "title", "SCOPEFALL", 96, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1000, 130), bold: true);
        var loading = LoadingPanel.Build(world, canvas);
        var menu = canvas.Add(new menu_play_button { loading_obj = loading.Panel });
        UiKit.Button(canvas, "play", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(340, 110), menu.play, fontSize: 46);
        yield return null;
    }
}
