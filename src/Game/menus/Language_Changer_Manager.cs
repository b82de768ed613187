using Scopefall.Engine;
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The game's localisation manager: it loads the language file of the chosen language number
/// and translates keys on request. One manager lives for the whole process; a copy that a later
/// scene brings along removes itself.
/// </summary>
public sealed class Language_Changer_Manager : Component
{
    /// <summary>The number of the language whose texts are shaped right to left.</summary>
    public const int ArabicLanguageNumber = 5;
    public const string UndefinedText = "Undefined";

    /// <summary>The text of each language file, by language number (element 0 unused).</summary>
    public List<string?> languageFiles = new();
    public int Current_Language_Number;
    public Dictionary<int, string> lang_dictionary = new();
    public Dictionary<string, string> key_text_dictionary = new(StringComparer.Ordinal);

    public static Language_Changer_Manager? instance;
    public static bool objCreated;

    // Shaping is not free and labels ask for the same texts again and again.
    private readonly Dictionary<string, string> _shaped = new(StringComparer.Ordinal);

    [StaticReset]
    private static void ResetStatics()
    {
        instance = null;
        objCreated = false;
    }

    protected override void Awake()
    {
        if (objCreated)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(Owner);
        objCreated = true;
        LoadLanguage();
    }

    /// <summary>Reloads the file of the language now chosen; the language buttons call it.</summary>
    public void language_has_been_changed()
    {
        LoadLanguage();
        // Labels on screen follow at once instead of on their next showing.
        foreach (var label in World.FindAll<Langauge_Changer_UI_Text>())
            if (label.IsActiveAndEnabled) label.Translate();
        // The rate buttons set their own label, and may have done so between the choice and this reload.
        foreach (var rate in World.FindAll<rate_us_check>())
            if (rate.IsActiveAndEnabled) rate.Do_Rate_Us_Things();
    }

    private void LoadLanguage()
    {
        Current_Language_Number = SelectedLanguage(Prefs);
        lang_dictionary.Clear();
        key_text_dictionary.Clear();
        _shaped.Clear();
        int n = Current_Language_Number;
        string? text = n >= 0 && n < languageFiles.Count ? languageFiles[n] : null;
        if (text == null)
        {
            Log.Warning("Language file " + n + " is missing; texts show their keys");
            return;
        }
        var file = LanguageFile.Parse(text, n, out var error);
        if (file == null)
        {
            Log.Warning("Language file " + n + " refused: " + error + "; texts show their keys");
            return;
        }
        if (file.Problems.Count > 0) Log.Warning("Language file " + n + ": " + string.Join("; ", file.Problems));
        lang_dictionary[file.Id] = file.Name;
        foreach (var kv in file.Entries) key_text_dictionary[kv.Key] = kv.Value;
    }

    /// <summary>
    /// The stored language number. Before the first visit to the menu nothing is stored yet;
    /// that is the first language, not a language 0 that would show "Undefined" everywhere.
    /// </summary>
    public static int SelectedLanguage(PreferenceStore prefs)
    {
        int n = prefs.GetInt(PrefKeys.LanguageSelected, 1);
        return n == 0 ? 1 : n;
    }

    public string GetText(string key)
    {
        Current_Language_Number = SelectedLanguage(Prefs);
        if (lang_dictionary.ContainsKey(Current_Language_Number) && key_text_dictionary.TryGetValue(key, out var text))
        {
            if (Current_Language_Number != ArabicLanguageNumber) return text;
            if (!_shaped.TryGetValue(key, out var shaped)) _shaped[key] = shaped = ArabicShaper.Fix(text);
            return shaped;
        }
        return World.DevelopmentBuild ? UndefinedText : key;
    }

    /// <summary>Whether the texts shown now read right to left.</summary>
    public bool RightToLeft => lang_dictionary.ContainsKey(ArabicLanguageNumber) && SelectedLanguage(Prefs) == ArabicLanguageNumber;

    /// <summary>
    /// A text the game sets at run time, translated when a manager is there and knows it; the
    /// text itself otherwise, so a screen shown without the menus still reads.
    /// </summary>
    public static string Translate(string text)
    {
        var m = instance;
        if (m == null || m.Owner == null || string.IsNullOrEmpty(text)) return text;
        return m.key_text_dictionary.ContainsKey(text) ? m.GetText(text) : text;
    }

    /// <summary>A translated pattern such as "STEP {0}" filled with its values.</summary>
    public static string Format(string pattern, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Translate(pattern), values);

    /// <summary>Turns a label to read from the right when its text is right to left, and back again.</summary>
    /// <param name="mirror">false keeps the alignment (a label sharing its box with a button); the text still reads right to left</param>
    public static void ApplyDirection(UiText label, ref TextAlign? original, bool rightToLeft, bool mirror = true)
    {
        original ??= label.Alignment;
        label.RightToLeft = rightToLeft;
        label.Alignment = rightToLeft && mirror ? Mirrored(original.Value) : original.Value;
    }

    private static TextAlign Mirrored(TextAlign a) => a switch
    {
        TextAlign.UpperLeft => TextAlign.UpperRight,
        TextAlign.MiddleLeft => TextAlign.MiddleRight,
        TextAlign.LowerLeft => TextAlign.LowerRight,
        _ => a,
    };
}
