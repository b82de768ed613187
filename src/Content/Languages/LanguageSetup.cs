using System.Collections;
using Scopefall.Engine;
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Languages;

/// <summary>
/// Puts the game's scenes into the chosen language. Every scene is built in English; when it
/// is built, each label whose text is a key of the language files gets the manager's
/// translated-label component, so no panel has to name its keys one by one. Texts set while
/// playing (messages, reload states) are translated where they are set.
/// </summary>
public static class LanguageSetup
{
    /// <summary>The languages by number, each named in itself; entry 0 is unused. Number 5 is Arabic.</summary>
    public static readonly string[] Names = { "", "English", "Español", "Français", "Deutsch", "العربية", "Русский", "Português", "Türkçe" };

    /// <summary>No language file of ours comes near this; anything larger is not one.</summary>
    public const long MaxFileBytes = 512 * 1024;

    private static List<string?>? _files;
    private static HashSet<string>? _keys;

    public static string Folder => Path.Combine(GameContent.AssetsFolder, "Languages");

    public static string FileName(int number) => $"language_{number}.xml";

    /// <summary>The text of each language file by number (null where a file is missing or too large), read once.</summary>
    public static List<string?> Files(EngineLog? log = null)
    {
        if (_files != null) return _files;
        var files = new List<string?> { null };
        for (int n = 1; n < Names.Length; n++) files.Add(Read(Path.Combine(Folder, FileName(n)), log));
        return _files = files;
    }

    /// <summary>The text of one language file, or null (with a log line) when it is too large or unreadable.</summary>
    public static string? Read(string path, EngineLog? log)
    {
        try
        {
            // Only the file itself: never through a link, never waiting on a pipe, never past the cap.
            var bytes = SafeFile.Read(path, (int)MaxFileBytes);
            return new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            log?.Warning($"Language file {Path.GetFileName(path)} is larger than {MaxFileBytes} bytes; it is not read");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Language file {Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The keys every language translates: those of the English file.</summary>
    public static IReadOnlySet<string> Keys
    {
        get
        {
            if (_keys != null) return _keys;
            var english = LanguageFile.Parse(Files()[1], 1, out _);
            return _keys = english == null ? new HashSet<string>() : new HashSet<string>(english.Entries.Keys, StringComparer.Ordinal);
        }
    }

    /// <summary>A scene builder that, once the scene is built, puts it into the chosen language.</summary>
    public static SceneBuilder Localised(SceneBuilder build) => (world, scene) => Run(build, world, scene);

    private static IEnumerable Run(SceneBuilder build, World world, Scene scene)
    {
        EnsureManager(world);
        foreach (var step in build(world, scene)) yield return step;
        Apply(scene);
    }

    /// <summary>Creates the manager; in a later scene the copy removes itself and the first one stays.</summary>
    public static void EnsureManager(World world)
    {
        ArabicShaper.FontPath ??= Path.Combine(GameContent.AssetsFolder, "Fonts", "DejaVuSans.ttf");
        var terms = LocalizationTerms.Of(world);
        if (!terms.Languages.Any())
        {
            var files = Files(world.Log);
            for (int n = 1; n < files.Count; n++)
            {
                var file = LanguageFile.Parse(files[n], n, out _);
                if (file != null) terms.AddLanguage(file.Name, file.Entries, rightToLeft: n == Language_Changer_Manager.ArabicLanguageNumber);
            }
        }
        int chosen = Language_Changer_Manager.SelectedLanguage(world.Prefs);
        if (chosen > 0 && chosen < Names.Length) terms.CurrentLanguage = Names[chosen];
        var o = world.Create("Language_Changer_Manager");
        o.Add(new Language_Changer_Manager { languageFiles = new List<string?>(Files(world.Log)) });
    }

    /// <summary>
    /// Gives every label of a scene whose text is a key the translated-label component, and
    /// wires the language and rate controls. It runs while the scene is still being built,
    /// before any of its objects is live, so it walks the scene's own objects.
    /// </summary>
    public static void Apply(Scene scene)
    {
        MenuControls.Wire(scene);
        HudControls.Wire(scene);
        var keys = Keys;
        foreach (var label in All<UiText>(scene))
        {
            if (label.Owner.GetComponent<Langauge_Changer_UI_Text>() != null) continue;
            // A rate-or-more-games button writes its own label.
            if (label.Owner.Parent?.GetComponent<rate_us_check>() != null) continue;
            if (keys.Contains(label.Text)) label.Owner.Add(new Langauge_Changer_UI_Text());
        }
    }

    internal static List<T> All<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(includeInactive: true, list);
        return list;
    }

    internal static T? First<T>(Scene scene) where T : class
    {
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is T found) return found;
        return null;
    }
}
