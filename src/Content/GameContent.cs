using Scopefall.Content.Languages;
using Scopefall.Content.Scenes;
using Scopefall.Engine;

namespace Scopefall.Content;

/// <summary>Registers every scene and template of the game with a world.</summary>
public static class GameContent
{
    public const string FirstScene = PreloadingScene.Name;

    /// <summary>The level the App's --level flag asked for, if any.</summary>
    public static int? StartLevel { get; set; }

    /// <summary>The levels there are: 1 to this.</summary>
    public static int LevelCount => Environments.Levels.Count;

    public static void Register(World world)
    {
        LoadFontMetrics();
        world.Scenes.Register(PreloadingScene.Name, LanguageSetup.Localised(PreloadingScene.Build), 3);
        world.Scenes.Register(Menu.MainMenuScene.Name, LanguageSetup.Localised(Menu.MainMenuScene.Build), 3);
        world.Scenes.Register(AssaultScene.Name, LanguageSetup.Localised(AssaultScene.Build), 4);
        world.Scenes.Register(Sandbox.Name, Sandbox.Build, 4);
        world.Scenes.Register(EffectsDemo.Name, EffectsDemo.Build, 4);
        world.Scenes.Register(Environments.LevelPreview.Name, Environments.LevelPreview.Build, 3);
        world.Scenes.Register(Environments.ExplosivesDemo.Name, Environments.ExplosivesDemo.Build, 3);
        // Before any scene reads them: a saved value out of its range goes back to its first-run value.
        Game.SavedFormat.Check(world);
    }

    /// <summary>Where the content's files (fonts, sounds, pictures) are, next to the program.</summary>
    /// <summary>The interface's fonts, measured from their files, so texts are laid out the same with or without a window.</summary>
    public static void LoadFontMetrics()
    {
        var fonts = Path.Combine(AssetsFolder, "Fonts");
        Engine.UI.TextLayout.Regular ??= Engine.UI.FontMetrics.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        Engine.UI.TextLayout.Bold ??= Engine.UI.FontMetrics.Load(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
    }

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");
}
