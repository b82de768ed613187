/*
 * Drives the difficulty buttons by simulated clicks in headless worlds and compares three things:
 * the button's text, the value read back from the preference store, and what the level does with
 * it. One test uses a store on disk, opened twice over the same folder, so the second world can
 * learn the choice only from what the first one saved. The other uses a store in memory and
 * follows the choice from the level brief through a won level to the result panel.
 */
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The difficulty is chosen in the settings and on the level brief, kept across runs, and shown with the result.</summary>
public class DifficultyChoiceTests
{
    /// <summary>
    /// Reads the text from the button's first child, so a button whose first child has no UiText
    /// fails here.
    /// </summary>
    private static string Label(World w, string button) => Pointer.Button(w, button).Owner.Children[0].GetComponent<UiText>()!.Text;

    [Fact]
    public void The_settings_button_goes_round_the_three_and_the_choice_survives_a_restart()
    {
        // A new GUID gives each run its own folder, so no earlier run's preferences can leak in.
        var folder = Path.Combine(Path.GetTempPath(), "scopefall-difficulty-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var prefs = PreferenceStore.Open(folder))
            {
                prefs.SetInt(PrefKeys.LanguageSelected, 1);
                var w = GameplayWorld.New(prefs);
                w.Scenes.LoadNow(Menu.MainMenuScene.Name);
                w.Run(5);
                Pointer.Click(w, Pointer.Button(w, "settings"));
                Assert.Equal("DIFFICULTY: NORMAL", Label(w, "difficulty_btn"));
                var seen = new List<(string, Difficulty)>();
                // From Normal the clicks give Hard, Easy, then Normal. Label and stored value are
                // read after each click, so neither may lag behind the other.
                for (int i = 0; i < 3; i++)
                {
                    Pointer.Click(w, Pointer.Button(w, "difficulty_btn"));
                    seen.Add((Label(w, "difficulty_btn"), difficulty.Of(prefs)));
                }
                Assert.Equal(new[] { ("DIFFICULTY: HARD", Difficulty.Hard), ("DIFFICULTY: EASY", Difficulty.Easy), ("DIFFICULTY: NORMAL", Difficulty.Normal) }, seen);
                // A fourth click leaves Hard, which differs from the Normal seen at the start, so
                // a choice that was not saved would show after reopening.
                Pointer.Click(w, Pointer.Button(w, "difficulty_btn"));
                prefs.Flush();
            }
            using (var again = PreferenceStore.Open(folder))
            {
                Assert.Equal(Difficulty.Hard, difficulty.Of(again));
                var w = GameplayWorld.New(again);
                w.Scenes.LoadNow(Menu.MainMenuScene.Name);
                w.Run(5);
                Pointer.Click(w, Pointer.Button(w, "settings"));
                Assert.Equal("DIFFICULTY: HARD", Label(w, "difficulty_btn"));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_brief_sets_the_levels_difficulty_and_the_results_show_it()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.LanguageSelected, 1);
        prefs.SetInt(PrefKeys.LevelsUnlocked, 1);
        var w = GameplayWorld.New(prefs, 9);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Assert.Equal("DIFFICULTY: NORMAL", Label(w, "start_difficulty_btn"));
        // Two clicks from Normal pass Hard and stop at Easy.
        Pointer.Click(w, Pointer.Button(w, "start_difficulty_btn"));
        Pointer.Click(w, Pointer.Button(w, "start_difficulty_btn"));
        Assert.Equal(("DIFFICULTY: EASY", Difficulty.Easy), (Label(w, "start_difficulty_btn"), difficulty.Of(prefs)));
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        Assert.Equal(1f, w.Time.TimeScale);

        // The level plays at the choice made on its brief.
        var health = w.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;
        Assert.Equal(difficulty.Easy.HitSpacing * health.healed_time, health.Protection, 4);

        SceneObject? success = null;
        // Soldiers are struck again on each check, so those who appear later fall too, for at most
        // 3600 frames.
        Assert.True(w.RunUntil(() =>
        {
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            success = w.Find("level_success_panel");
            return success is { ActiveInHierarchy: true };
        }, 60 * 60), "the level was not won");
        // If the path under the panel finds no text, the first UiText owned by a "difficulty_text"
        // object is used, and having none fails the test.
        var shown = success!.FindChild("panel/difficulty_text")?.GetComponent<UiText>() ?? w.FindAll<UiText>().First(t => t.Owner.Name == "difficulty_text");
        Assert.Equal("DIFFICULTY: EASY", shown.Text);
    }
}
