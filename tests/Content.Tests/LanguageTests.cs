/*
 * Exercises the language support from stored preference to visible label, by building whole worlds
 * and reading the texts of their buttons and labels. Launch makes a world in a chosen language,
 * and Label reads the caption of a button in it. One test compares the texts the scenes hold, plus
 * lists of run-time texts, with the keys of the language files; others click through the menus or
 * hand LanguageSetup.Read files it must refuse. Static game state is reset with each new world, so
 * a test works with one world at a time and reads statics such as
 * Language_Changer_Manager.instance only after the launch.
 */
using Scopefall.Content.Languages;
using Scopefall.Content.Menu;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The game's scenes in every language, through the language files the game ships.</summary>
public class LanguageTests
{
    /// <summary>
    /// Order matters here: the static reset comes first so nothing carries over from an earlier
    /// world, the preferences are filled before the scene loads, and level_no is set after the
    /// reset. The three frames at the end give the scene's scripts time to run before a test reads
    /// their labels.
    /// </summary>
    private static World Launch(int language, string scene = MainMenuScene.Name, bool dev = false)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", language);
        prefs.SetInt("levels_unlocked", 3);
        var w = new World(new WorldOptions { Seed = 5, Prefs = prefs, DevelopmentBuild = dev }) { Ui = new UiSystem() };
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        GameContent.Register(w);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(scene);
        w.Run(3);
        return w;
    }

    /// <summary>
    /// Inactive buttons count too, so a caption can be read while its panel is closed. The first
    /// button of that name is taken, and a missing button or label child makes the test fail with
    /// an exception.
    /// </summary>
    private static string Label(World w, string button) =>
        w.FindAll<UiButton>(includeInactive: true).First(b => b.Owner.Name == button).Owner.FindChild("label")!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(1, "PLAY")]
    [InlineData(2, "JUGAR")]
    [InlineData(6, "ИГРАТЬ")]
    public void The_main_menu_opens_in_the_stored_language(int language, string play)
    {
        var w = Launch(language);
        Assert.Equal(play, Label(w, "play"));
    }

    /// <summary>Texts the game sets while it runs, which no scene shows when built.</summary>
    private static readonly string[] RunTimeKeys =
    {
        main_menu_1.SharedMessage, main_menu_1.ShareFailedMessage, inventory.UpgradedText, "UPGRADE",
        "RELOADING", "CHAMBERING", "BREAKING OPEN", "STEP {0}", "MISSION {0}", MenuControls.LanguageNote,
        rate_us_check.RateUsText, rate_us_check.MoreGamesText,
        "HOLD {0} TO HOLD YOUR BREATH", ControlsPanel.WaitNote, ControlsPanel.ResetNote, "SUBTITLES: ON", "SUBTITLES: OFF",
        "{0} is already used by {1}.",
        difficulty.LabelPattern, difficulty.Name(Difficulty.Easy), difficulty.Name(Difficulty.Normal), difficulty.Name(Difficulty.Hard),
    };

    /// <summary>The controls' run-time texts: the refusals of a key, the actions' names and every radio line's subtitle.</summary>
    private static IEnumerable<string> ControlsRunTimeKeys() =>
        Enum.GetValues<Engine.Key>().Select(k => key_bindings.Reserved(new Binding(k))).Append(key_bindings.Reserved(Binding.Mouse(Engine.MouseButton.Left)))
            .OfType<string>().Concat(key_bindings.Actions.Select(key_bindings.Name)).Concat(Sound.VoiceLineTexts.ByClip.Values);

    /// <summary>Labels that are names or figures, the same in every language.</summary>
    private static bool NeedsNoTranslation(string text) =>
        !text.Any(char.IsLetter) || text == "SCOPEFALL" || text == GameVersion.Text || text.StartsWith("SF-", StringComparison.Ordinal) ||
        LanguageSetup.Names.Contains(text) || LanguageSetup.Names.Select(Engine.Localization.ArabicShaper.Fix).Contains(text) ||
        Ads.AdsObject.BuiltInGames.Any(g => g.Name == text) ||
        System.Text.RegularExpressions.Regex.IsMatch(text, @"^(x\d+|MISSION \d+|DIFFICULTY: (EASY|NORMAL|HARD))$");

    /// <summary>
    /// The sequence is lazy: each world is launched only when the caller reaches it, and its texts
    /// are handed out before the next launch resets the static state.
    /// </summary>
    private static IEnumerable<string> SceneTexts()
    {
        foreach (var (scene, level) in new[] { (GameContent.FirstScene, 1), (MainMenuScene.Name, 1), ("assult_scene", 1), ("assult_scene", 4) })
        {
            var w = GameplayWorld.Launch(scene, level, 3);
            foreach (var t in w.FindAll<UiText>(includeInactive: true))
            {
                // Translated labels keep their key; the rest show what they were built with.
                var tr = t.Owner.GetComponent<Langauge_Changer_UI_Text>();
                // The saved key is compared, not the shown text, because a translated label no
                // longer shows the key it is looked up by.
                yield return tr != null && tr.save_orignal_word ? tr.temp : t.Text;
            }
        }
    }

    /// <summary>
    /// Coverage is proved in two steps: the used texts must be keys of the English file, and then
    /// each other file must have exactly the English keys.
    /// </summary>
    [Fact]
    public void Every_text_the_game_shows_is_a_key_of_every_language_file()
    {
        var files = LanguageSetup.Files();
        var english = Engine.Localization.LanguageFile.Parse(files[1], 1, out _)!;
        // The filter applies to scene texts only. A built label such as "MISSION 4" is dropped by
        // it, while the pattern "MISSION {0}" still gets checked because it comes from
        // RunTimeKeys.
        var used = SceneTexts().Where(t => !NeedsNoTranslation(t)).Concat(RunTimeKeys).Concat(ControlsRunTimeKeys()).Distinct().ToList();
        var missingKeys = used.Where(k => !english.Entries.ContainsKey(k)).ToArray();
        Assert.True(missingKeys.Length == 0, "not in the English file: " + string.Join(" | ", missingKeys));
        for (int n = 1; n < LanguageSetup.Names.Length; n++)
        {
            // The files and LanguageSetup.Names share one index, with English at 1, so a file in
            // the wrong place fails on its name below.
            var file = Engine.Localization.LanguageFile.Parse(files[n], n, out var error);
            Assert.True(file != null, $"language {n}: {error}");
            Assert.Equal(LanguageSetup.Names[n], file!.Name);
            Assert.Empty(file.Problems);
            // Complete: the same keys as English, none left empty.
            Assert.Equal(english.Entries.Keys.OrderBy(k => k, StringComparer.Ordinal), file.Entries.Keys.OrderBy(k => k, StringComparer.Ordinal));
            Assert.DoesNotContain(file.Entries, kv => string.IsNullOrWhiteSpace(kv.Value));
            // Patterns keep their place for the number.
            Assert.All(file.Entries.Where(kv => kv.Key.Contains("{0}")), kv => Assert.Contains("{0}", kv.Value));
        }
    }

    /// <summary>
    /// English is absent from the cases; the expected text comes from the manager's own lookup, so
    /// this checks that labels were updated, not that the wording is right.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_label_of_the_menu_and_the_level_shows_its_translation(int language)
    {
        foreach (var scene in new[] { MainMenuScene.Name, "assult_scene" })
        {
            var w = Launch(language, scene);
            // Read after the launch in each pass, since the launch resets static state and loads
            // the scene anew.
            var m = Language_Changer_Manager.instance!;
            var labels = w.FindAll<Langauge_Changer_UI_Text>(includeInactive: true);
            Assert.NotEmpty(labels);
            // Labels that do not save their original word have no key to look up, so they are
            // passed over.
            foreach (var l in labels.Where(l => l.save_orignal_word))
                Assert.Equal(m.GetText(l.temp), l.GetComponent<UiText>()!.Text);
            Assert.DoesNotContain(w.Log.Lines, x => x.Level != LogLevel.Info && x.Text.StartsWith("Language", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_language_panel_changes_the_menus_at_once()
    {
        var w = Launch(1);
        Pointer.Click(w, Pointer.Button(w, "language"));
        // Each language is named in itself, Arabic shaped.
        Assert.Equal("Русский", Label(w, "lang_6"));
        Assert.Equal(Engine.Localization.ArabicShaper.Fix("العربية"), Label(w, "lang_5"));
        // The number in the button's name is the language's number, which is also what gets
        // stored: lang_6 leaves 6 in language_selected.
        Pointer.Click(w, Pointer.Button(w, "lang_6"));
        Assert.Equal(6, w.Prefs.GetInt("language_selected"));
        Assert.Equal("ИГРАТЬ", Label(w, "play"));
        Assert.Equal("Русский", Engine.Localization.LocalizationTerms.Of(w).CurrentLanguage);

        Pointer.Click(w, Pointer.Button(w, "language"));
        Pointer.Click(w, Pointer.Button(w, "lang_5"));
        var play = w.FindAll<UiButton>().First(b => b.Owner.Name == "play").Owner.FindChild("label")!.GetComponent<UiText>()!;
        Assert.Equal(Engine.Localization.ArabicShaper.Fix("العب"), play.Text);
        // Arabic reads from right to left, so choosing it must also move the subtitle to the right
        // edge, not only change its words.
        var subtitle = w.Find("menu_canvas/main_menu_panel/subtitle")!.GetComponent<UiText>()!;
        Assert.Equal(TextAlign.MiddleRight, subtitle.Alignment);
    }

    /// <summary>
    /// Goes from menu to level and back: the static instance must still be the same object, and the
    /// reloaded menu must not have added a second one.
    /// </summary>
    [Fact]
    public void Going_back_to_the_menu_keeps_the_one_manager()
    {
        var w = Launch(2);
        var first = Language_Changer_Manager.instance;
        w.Scenes.LoadNow("assult_scene");
        w.Run(3);
        w.Scenes.LoadNow(MainMenuScene.Name);
        w.Run(3);
        Assert.Same(first, Language_Changer_Manager.instance);
        Assert.Single(w.FindAll<Language_Changer_Manager>());
        Assert.Equal("JUGAR", Label(w, "play"));
    }

    [Fact]
    public void The_menus_rate_controls_follow_the_players_answer()
    {
        var w = Launch(2);
        // Set before the menu is loaded again, so that the reloaded menu shows the other caption,
        // and its button opens the more-games link instead of the rating one.
        w.Prefs.SetInt("yes_no_rate_us", 0);
        w.Scenes.LoadNow(MainMenuScene.Name);
        w.Run(3);
        Assert.Equal("MÁS JUEGOS", Label(w, "rate"));
        Pointer.Click(w, Pointer.Button(w, "rate"));
        Assert.Equal(link_holder.DefaultMoreGames, w.Platform.OpenedLinks[^1]);

        // The exit flow ends on the rate panel: rating leaves it open, its quit button quits.
        Pointer.Click(w, Pointer.Button(w, "exit"));
        Pointer.Click(w, Pointer.Button(w, "rate_us_btn"));
        Assert.Equal(link_holder.DefaultRateUs, w.Platform.OpenedLinks[^1]);
        Assert.True(w.Find("menu_canvas/rate_us_panel")!.ActiveSelf);
        // Checked between the two clicks, so that a quit caused by the rating button cannot be
        // mistaken for one caused by quit_btn.
        Assert.False(w.Platform.QuitRequested);
        Pointer.Click(w, Pointer.Button(w, "quit_btn"));
        Assert.True(w.Platform.QuitRequested);
    }

    [Fact]
    public void A_language_file_too_large_is_not_read_and_says_so()
    {
        string path = Path.Combine(Path.GetTempPath(), "scopefall-lang-" + Guid.NewGuid().ToString("N") + ".xml");
        try
        {
            // Setting the length gives a 50 MiB file without writing its contents, and the using
            // closes it before the read starts.
            using (var f = File.Create(path)) f.SetLength(50L * 1024 * 1024);
            var log = new EngineLog();
            Assert.Null(LanguageSetup.Read(path, log));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is larger than", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Opening a pipe that has no writer can block for good, and /dev/zero never ends, so a plain
    /// read of either could hang the test run.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    public async Task A_language_file_that_is_a_pipe_or_a_link_is_not_read_and_holds_nothing_up(string what)
    {
        string path = Path.Combine(Path.GetTempPath(), "scopefall-lang-" + Guid.NewGuid().ToString("N") + ".xml");
        try
        {
            if (what == "pipe") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
            else File.CreateSymbolicLink(path, "/dev/zero");
            var log = new EngineLog();
            var read = Task.Run(() => LanguageSetup.Read(path, log));
            // WhenAny returns whichever task ends first; if that is the 60-second delay, the test
            // fails instead of waiting forever.
            Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))));
            Assert.Null(await read);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be read", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Opens the panel from code and runs one frame before looking at is_rate_us. Pressing the
    /// button must then do three things: close the panel, store rate_us_pressed as 1 and open the
    /// rating link.
    /// </summary>
    [Fact]
    public void The_in_game_rate_panel_remembers_a_rating_and_closes()
    {
        var w = Launch(2, "assult_scene");
        var gui = w.FindFirst<InGameGUI>(includeInactive: true)!;
        gui.rate_us_panel!.SetActive(true);
        w.Run(1);
        Assert.True(rate_us_panel.is_rate_us);
        Assert.Equal("VALÓRANOS", Label(w, "rate_us_btn"));
        // The level's start panel lies over everything until start, so the button is pressed directly.
        Pointer.Button(w, "rate_us_btn").Click();
        Assert.False(gui.rate_us_panel.ActiveSelf);
        Assert.Equal(1, w.Prefs.GetInt("rate_us_pressed"));
        Assert.Equal(link_holder.DefaultRateUs, w.Platform.OpenedLinks[^1]);
    }
}
