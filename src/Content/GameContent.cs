using Scopefall.Content.Scenes;
using Scopefall.Engine;

namespace Scopefall.Content;

/// <summary>Registers every scene and template of the game with a world.</summary>
public static class GameContent
{
    public const string FirstScene = PreloadingScene.Name;

    /// <summary>The level the App's --level flag asked for, if any.</summary>
    public static int? StartLevel { get; set; }

    public static void Register(World world)
    {
        world.Scenes.Register(PreloadingScene.Name, PreloadingScene.Build, 3);
        world.Scenes.Register(Menu.MainMenuScene.Name, Menu.MainMenuScene.Build, 3);
        world.Scenes.Register(AssaultScene.Name, AssaultScene.Build, 4);
        world.Scenes.Register(Sandbox.Name, Sandbox.Build, 4);
        world.Scenes.Register(EffectsDemo.Name, EffectsDemo.Build, 4);
        world.Scenes.Register(Environments.LevelPreview.Name, Environments.LevelPreview.Build, 3);
        world.Scenes.Register(Vehicles.VehicleShowcase.Name, Vehicles.VehicleShowcase.Build, 3);
    }

    /// <summary>Where the content's files (fonts, sounds, pictures) are, next to the program.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");
}
