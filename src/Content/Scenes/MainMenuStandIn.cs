using System.Collections;
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;

namespace Scopefall.Content.Scenes;

/// <summary>Opens the gameplay scene from the menu's Play button.</summary>
public sealed class menu_play_button : Component
{
    public void play() => World.Scenes.Load("assult_scene");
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
        var menu = canvas.Add(new menu_play_button());
        UiKit.Button(canvas, "play", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(340, 110), menu.play, fontSize: 46);
        yield return null;
    }
}

/// <summary>The gameplay scene for now: the outpost seen from the sniper's post, and a way back.</summary>
public static class AssaultStandIn
{
    public const string Name = "assult_scene";

    public static IEnumerable Build(World world, Scene scene)
    {
        Backdrop.DaySky(scene);
        Backdrop.MainCamera(world, new Vector3(0, 14f, -30f), new Vector3(8f, 0f, 0), 50f);
        Backdrop.Sun(world, new Vector3(45f, -30f, 0));
        Backdrop.Outpost(world, 3);
        var canvas = UiKit.Canvas(world, "Canvas");
        var back = canvas.Add(new menu_back_button());
        UiKit.Button(canvas, "menu", "MENU", new Vector2(0f, 1f), new Vector2(110, -60), new Vector2(180, 70), back.back, fontSize: 30);
        yield return null;
    }
}

public sealed class menu_back_button : Component
{
    public void back() => World.Scenes.Load("main_menu");
}
