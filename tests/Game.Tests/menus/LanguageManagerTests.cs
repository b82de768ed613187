/*
 * Tests Language_Changer_Manager, which loads a language file chosen by number and answers
 * GetText, along with the components that put its texts and colours on labels and buttons. Launch
 * stores the language, creates the manager with small in-memory files and runs the frame in which
 * it loads. Label then adds a text whose first content serves as its key. The choice lives in the
 * preference language_selected, and a change takes effect only through language_has_been_changed.
 */
using Scopefall.Engine;
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;

namespace Scopefall.Game.Tests.menus;

/// <summary>The localisation manager and the labels it translates, on small language files.</summary>
public class LanguageManagerTests
{
    /// <summary>
    /// The first argument is the language number, which must match the slot the text is given in
    /// the manager's list; 1, 2 and 5 are used here.
    /// </summary>
    private static readonly string English = LanguageFile.Write(1, "English", new Dictionary<string, string> { ["PLAY"] = "PLAY", ["BACK"] = "BACK" });
    private static readonly string Spanish = LanguageFile.Write(2, "Español", new Dictionary<string, string> { ["PLAY"] = "JUGAR", ["BACK"] = "ATRÁS" });
    private static readonly string Arabic = LanguageFile.Write(5, "العربية", new Dictionary<string, string> { ["PLAY"] = "العب", ["BACK"] = "رجوع", ["KILLS 3"] = "القتلى 3" });

    /// <summary>
    /// Climbs from the test binaries towards the root until a folder holds the font, and hands its
    /// path to the shaper. If none does, FontPath stays unchanged.
    /// </summary>
    internal static void UseBundledFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Content", "Assets", "Fonts", "DejaVuSans.ttf");
            if (File.Exists(path)) { ArabicShaper.FontPath = path; return; }
        }
    }

    private static List<string?> Files(params (int N, string? Text)[] files)
    {
        // Six slots make the index equal to the language number, 0 to 5; slots not named stay
        // null, which the manager treats as missing files.
        var list = new List<string?>(new string?[6]);
        foreach (var (n, t) in files) list[n] = t;
        return list;
    }

    private static (World W, Language_Changer_Manager M) Launch(int language, bool dev = false, List<string?>? files = null)
    {
        UseBundledFont();
        var w = GameFixture.NewWorld(dev);
        // Has to precede the manager's first frame, which reads the number to decide which file to
        // load.
        w.Prefs.SetInt("language_selected", language);
        var m = w.Create("Language_Changer_Manager").Add(new Language_Changer_Manager { languageFiles = files ?? Files((1, English), (2, Spanish), (5, Arabic)) });
        w.Run(1);
        return (w, m);
    }

    private static UiText Label(World w, string text, TextAlign align = TextAlign.MiddleLeft)
    {
        var o = w.Create("label");
        o.Add(new UiRect());
        var label = o.Add(new UiText { Text = text, Alignment = align });
        o.Add(new Langauge_Changer_UI_Text());
        // The frame lets the component take the text as its key and translate it, so the caller
        // receives a label that is already translated.
        w.Run(1);
        return label;
    }

    /// <summary>
    /// In both builds the known key still gives JUGAR, so the difference concerns unknown keys
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true, "Undefined")]
    [InlineData(false, "NOT A KEY")]
    public void A_missing_key_shows_Undefined_in_a_development_build_and_the_key_in_a_release(bool dev, string shown)
    {
        var (_, m) = Launch(2, dev);
        Assert.Equal("JUGAR", m.GetText("PLAY"));
        Assert.Equal(shown, m.GetText("NOT A KEY"));
    }

    [Fact]
    public void Every_text_of_language_5_is_shaped_for_Arabic()
    {
        var (_, m) = Launch(5);
        foreach (var kv in m.key_text_dictionary)
        {
            string shown = m.GetText(kv.Key);
            Assert.Equal(ArabicShaper.Fix(kv.Value), shown);
            // Without this check an unshaped text could pass if Fix returned its input unchanged.
            Assert.NotEqual(kv.Value, shown);
            // Drawn from the left, the word's last letter comes first; numbers keep their order.
            Assert.Contains(shown, c => c >= 0xFE70 && c <= 0xFEFF);
        }
        // The stored text ends in the digit, but in drawing order, left to right, the digit comes
        // first.
        Assert.StartsWith("3 ", m.GetText("KILLS 3"));
    }

    [Fact]
    public void A_changed_language_translates_nothing_until_it_is_reloaded()
    {
        var (w, m) = Launch(1);
        var label = Label(w, "PLAY");
        Assert.Equal("PLAY", label.Text);

        w.Prefs.SetInt("language_selected", 2);
        // The loaded file is still English, so the number no longer matches: the key comes back.
        Assert.Equal("BACK", m.GetText("BACK"));
        Assert.Equal("PLAY", label.Text);

        // Reloads the file for the stored number and refreshes the labels in the same call; no
        // frame is run before the checks.
        m.language_has_been_changed();
        Assert.Equal("ATRÁS", m.GetText("BACK"));
        Assert.Equal(2, m.Current_Language_Number);
        Assert.Equal("Español", m.lang_dictionary[2]);
        // A label on screen follows at once; it keeps its first text as its key.
        Assert.Equal("JUGAR", label.Text);
        // The key has to stay PLAY: if the label took JUGAR as its key, the next language change
        // would find no entry for it.
        Assert.Equal("PLAY", label.GetComponent<Langauge_Changer_UI_Text>()!.temp);
    }

    [Fact]
    public void An_Arabic_label_aligns_right_where_it_was_left_and_back()
    {
        var (w, m) = Launch(5);
        var left = Label(w, "PLAY", TextAlign.UpperLeft);
        var centred = Label(w, "BACK", TextAlign.MiddleCenter);
        // Only the horizontal side is mirrored, so UpperLeft becomes UpperRight, while a centred
        // label has no side to swap.
        Assert.Equal(TextAlign.UpperRight, left.Alignment);
        Assert.True(left.RightToLeft);
        Assert.Equal(TextAlign.MiddleCenter, centred.Alignment);

        w.Prefs.SetInt("language_selected", 1);
        m.language_has_been_changed();
        Assert.Equal("PLAY", left.Text);
        // Leaving Arabic brings back the alignment the label had at first, not just any left
        // alignment.
        Assert.Equal(TextAlign.UpperLeft, left.Alignment);
        Assert.False(left.RightToLeft);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_translating()
    {
        UseBundledFont();
        var w = GameFixture.NewWorld();
        w.Prefs.SetInt("language_selected", 2);
        // Loading this scene creates a manager each time, so the second visit produces the
        // duplicate that the test is about.
        w.Scenes.Register("menu", (world, _) => world.Create("Language_Changer_Manager").Add(new Language_Changer_Manager { languageFiles = Files((1, English), (2, Spanish)) }));
        w.Scenes.Register("level", (world, _) => world.Create("level"));
        w.Scenes.LoadNow("menu");
        w.Run(1);
        var first = Language_Changer_Manager.instance;
        // The first manager has to outlive this scene, which has none of its own; otherwise no
        // earlier instance would be left for the second one to find.
        w.Scenes.LoadNow("level");
        w.Scenes.LoadNow("menu");
        // Gives the duplicate time to remove itself before the managers are counted.
        w.Run(2);
        Assert.Same(first, Language_Changer_Manager.instance);
        Assert.Single(w.FindAll<Language_Changer_Manager>());
        Assert.Equal("JUGAR", Language_Changer_Manager.instance!.GetText("PLAY"));
        Assert.True(Language_Changer_Manager.objCreated);
    }

    /// <summary>
    /// Each row holds a case name, the text put in slot 2 and the start of the expected log line.
    /// The first row is well formed but carries ID 3, the second breaks off inside an element, the
    /// third declares a document type and the last has no text at all.
    /// </summary>
    public static TheoryData<string, string?, string> BadFiles() => new()
    {
        { "wrong id", Spanish.Replace("ID=\"2\"", "ID=\"3\""), "Language file 2 refused: its ID 3 is not its number 2; texts show their keys" },
        { "bad xml", "<Language ID=\"2\" LANG=\"Español\"><Text key=\"PLAY\">JUGAR", "Language file 2 refused: bad XML" },
        { "dtd", "<!DOCTYPE Language [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Language ID=\"2\" LANG=\"x\"><T key=\"PLAY\">&e;</T></Language>", "Language file 2 refused: bad XML" },
        { "missing", null, "Language file 2 is missing; texts show their keys" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_reported_in_one_line_and_texts_fall_back_to_their_keys(string what, string? text, string line)
    {
        var (w, m) = Launch(2, files: Files((1, English), (2, text)));
        var warnings = w.Log.Lines.Where(l => l.Level != LogLevel.Info).ToList();
        Assert.Single(warnings);
        // Compares the beginning only, so details may follow the fixed part of the message.
        Assert.StartsWith(line, warnings[0].Text);
        Assert.Equal("PLAY", m.GetText("PLAY"));
        Assert.Empty(m.key_text_dictionary);
        // The name just labels the case in the test report; the discard marks it as deliberately
        // unused.
        _ = what;
    }

    [Fact]
    public void Repeated_and_keyless_entries_are_named_in_one_line_and_the_rest_is_used()
    {
        // Two entries share the key PLAY and one has no key. The first text wins, so PLAY gives
        // JUGAR and not OTRA.
        string file = "<Language ID=\"2\" LANG=\"Español\"><T key=\"PLAY\">JUGAR</T><T key=\"PLAY\">OTRA</T><T>nada</T></Language>";
        var (w, m) = Launch(2, files: Files((2, file)));
        Assert.Single(w.Log.Lines, l => l.Text == "Language file 2: 1 entries have no key; repeated keys: \"PLAY\"");
        Assert.Equal("JUGAR", m.GetText("PLAY"));
    }

    [Fact]
    public void Before_any_choice_the_first_language_is_used()
    {
        UseBundledFont();
        // The development build matters: PLAY is both the key and its English text, and a release
        // would show it even with no file loaded. Here an unknown key would read Undefined, so
        // PLAY proves that file 1 is in use.
        var w = GameFixture.NewWorld(dev: true);
        var m = w.Create("m").Add(new Language_Changer_Manager { languageFiles = Files((1, English)) });
        w.Run(1);
        Assert.Equal("PLAY", m.GetText("PLAY"));
    }

    [Fact]
    public void A_per_language_entry_applies_only_when_asked()
    {
        var w = GameFixture.NewWorld();
        var o = w.Create("flag");
        var label = o.Add(new UiText { Text = "start" });
        var image = o.Add(new UiImage());
        var changer = o.Add(new language_changer { texts = new string?[] { "zero", "one" }, textures = new string?[] { "flag_0" } });
        w.Run(1);
        // After its first frame the component has switched itself off without touching the label;
        // change_runtime still works in that state.
        Assert.False(changer.Enabled);
        Assert.Equal("start", label.Text);
        changer.change_runtime();
        // No language has been stored, so entry 0 is taken from both lists.
        Assert.Equal("zero", label.Text);
        Assert.Equal("flag_0", image.Sprite);
    }

    [Fact]
    public void A_language_button_is_lit_when_its_language_is_the_current_one()
    {
        var w = GameFixture.NewWorld();
        // Set before the buttons get their first frame, in which LanguageBG compares this name
        // with the button's own.
        LocalizationTerms.Of(w).CurrentLanguage = "Español";
        // Builds a button with its label as a child and returns the body image, through whose
        // owner the checks reach both the label and LanguageBG.
        UiImage Button(string language)
        {
            var b = w.Create("lang");
            var body = b.Add(new UiImage());
            w.Create("label", b).Add(new UiText());
            b.Add(new SetLanguage { _Language = language });
            b.Add(new LanguageBG());
            return body;
        }
        var es = Button("Español");
        var en = Button("English");
        w.Run(1);
        // Compared with the component's own colours, so the test holds if they are restyled; the
        // label colours, black when lit and white when not, are fixed.
        Assert.Equal(es.GetComponent<LanguageBG>()!.Selected, es.Color);
        Assert.Equal(Color.Black, es.Owner.FindChild("label")!.GetComponent<UiText>()!.Color);
        Assert.Equal(en.GetComponent<LanguageBG>()!.UnSelected, en.Color);
        Assert.Equal(Color.White, en.Owner.FindChild("label")!.GetComponent<UiText>()!.Color);
    }
}
