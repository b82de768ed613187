using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// The saved format as a first run and one won level leave it: every key and its kind, against
/// the list checked in beside this test. A key that appears, goes or changes kind is a change of
/// the players' save files and must be meant.
/// </summary>
public class SavedKeysTests
{
    private const string ListFile = "saved-keys.txt";

    private static string ListPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Scopefall.slnx"))) return Path.Combine(d.FullName, "tests", "Content.Tests", ListFile);
        throw new InvalidOperationException("the repository root was not found");
    }

    private static List<string> KeysAfterFirstRunAndOneLevel()
    {
        var prefs = PreferenceStore.InMemory();
        var w = GameplayWorld.New(prefs);
        w.Scenes.LoadNow(GameContent.FirstScene);
        w.Run(30);
        Pointer.Click(w, Pointer.Button(w, "accept"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "main_menu", 600));
        w.Run(3);
        Pointer.Click(w, Pointer.Button(w, "lang_1"));
        Pointer.Click(w, Pointer.Button(w, "play"));
        Pointer.Click(w, Pointer.Button(w, "continue_btn"));
        w.Run(2);
        Pointer.Click(w, Pointer.Button(w, "level_1"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "assult_scene", 600));
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        Assert.True(w.RunUntil(() =>
        {
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f, SendOptions.DontRequireReceiver);
            return prefs.GetInt("levels_unlocked") >= 2;
        }, 60 * 120), "level 1 won");
        w.Run(180);
        return prefs.Keys.Select(k => $"{k}\t{prefs.KindOf(k)}").OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void A_first_run_and_one_level_write_exactly_the_listed_keys()
    {
        var written = KeysAfterFirstRunAndOneLevel();
        var path = ListPath();
        // SCOPEFALL_WRITE_SAVED_KEYS=1 rewrites the list after a deliberate change of the format.
        if (Environment.GetEnvironmentVariable("SCOPEFALL_WRITE_SAVED_KEYS") == "1") File.WriteAllLines(path, written);
        var listed = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        Assert.True(listed.SequenceEqual(written),
            "new: " + string.Join(", ", written.Except(listed)) + "; gone: " + string.Join(", ", listed.Except(written)));
    }
}
