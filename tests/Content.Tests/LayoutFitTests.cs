using Scopefall.Content.Menu;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// Every panel of the menu and the gameplay scene, laid out at several window shapes: each text
/// must fit its rectangle (after wrapping and shrinking), and nothing a player presses may sit
/// on another pressable widget or on a text that shows with it.
/// </summary>
public class LayoutFitTests
{
    public static TheoryData<string, int, int, int> Cases()
    {
        var d = new TheoryData<string, int, int, int>();
        foreach (var scene in new[] { MainMenuScene.Name, AssaultScene.Name })
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1280, 800), (2520, 1080), (700, 700) })
        for (int language = 1; language < Languages.LanguageSetup.Names.Length; language++)
            d.Add(scene, w, h, language);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_and_no_pressable_widget_overlaps_another(string scene, int width, int height, int language)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        // The widest values the counters show.
        prefs.SetInt("total_coins", 999999);
        prefs.SetInt("language_selected", language);
        prefs.SetInt("levels_unlocked", 5);
        var w = new World(new WorldOptions { Seed = 3, Prefs = prefs });
        w.Ui = new UiSystem();
        w.Screen.Width = width;
        w.Screen.Height = height;
        GameContent.Register(w);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(scene);
        w.Run(5);

        var problems = new List<string>();
        foreach (var canvas in w.FindAll<Canvas>(includeInactive: true))
        {
            foreach (var t in canvas.Owner.GetComponentsInChildren<UiText>(includeInactive: true))
            {
                if (string.IsNullOrEmpty(t.Text) || t.Owner.GetComponent<UiRect>() is not { } rect) continue;
                var r = rect.WorldRect;
                if (!TextLayout.Layout(t, r.Width, r.Height).Fits) problems.Add($"text '{Path(t.Owner)}' (\"{t.Text}\") does not fit {r.Width:0}x{r.Height:0}");
            }
            // Each panel shown in turn, as its own scripts set it up when it opens.
            foreach (var panel in canvas.Owner.Children.ToList())
            {
                bool wasOn = panel.ActiveSelf;
                panel.SetActive(true);
                w.Run(2);
                CheckShown(canvas.Owner, panel, Blocking(canvas.Owner), problems);
                // The rifle panel shows one rifle at a time, owned or locked: each page in turn.
                if (panel.GetComponent<weapon_selection>() is { } rifles)
                {
                    for (int n = 2; n <= rifles.total_weapons; n++)
                    {
                        rifles.weapon_btn_click(n);
                        w.Run(2);
                        CheckShown(canvas.Owner, panel, Blocking(canvas.Owner), problems);
                    }
                    rifles.weapon_btn_click(1);
                }
                if (!wasOn) panel.SetActive(false);
            }
        }
        Assert.True(problems.Count == 0, $"{scene} at {width}x{height} in language {language}:\n" + string.Join("\n", problems.Distinct()));
    }

    /// <summary>Overlaps among what shows now, where at least one side belongs to the panel.</summary>
    private static void CheckShown(SceneObject canvas, SceneObject panel, Func<SceneObject, bool> blocking, List<string> problems)
    {
        // A panel that covers the screen (a dialog's dimmer) takes every press: what lies under it
        // cannot collide with what it shows. Uncovered panels show together.
        bool Counts(SceneObject o) => IsUnder(o, panel) || (!blocking(panel) && !blocking(TopPanel(canvas, o)));
        var texts = canvas.GetComponentsInChildren<UiText>()
            .Where(t => !string.IsNullOrEmpty(t.Text) && t.Owner.GetComponent<UiRect>() != null).ToList();
        var pressables = canvas.GetComponentsInChildren<Component>()
            .Where(c => c is IPointerDownHandler or IPointerClickHandler or IDragHandler && c.IsActiveAndEnabled).Select(c => c.Owner).Distinct().ToList();
        for (int i = 0; i < pressables.Count; i++)
        {
            var p = pressables[i];
            for (int j = i + 1; j < pressables.Count; j++)
            {
                var q = pressables[j];
                if ((IsUnder(p, panel) || IsUnder(q, panel)) && Counts(p) && Counts(q) && !IsUnder(p, q) && !IsUnder(q, p) && Overlap(Rect(p), Rect(q)))
                    problems.Add($"'{Path(p)}' overlaps '{Path(q)}'");
            }
            foreach (var t in texts)
            {
                if (IsUnder(t.Owner, p) || !(IsUnder(p, panel) || IsUnder(t.Owner, panel)) || !Counts(p) || !Counts(t.Owner)) continue;
                if (Overlap(Ink(t), Rect(p))) problems.Add($"text '{Path(t.Owner)}' (\"{t.Text}\") runs under '{Path(p)}'");
            }
        }
    }

    private static SceneObject TopPanel(SceneObject canvas, SceneObject o)
    {
        var p = o;
        while (p.Parent != null && p.Parent != canvas) p = p.Parent;
        return p;
    }

    /// <summary>Whether a panel has a press-catching image over the whole canvas.</summary>
    private static Func<SceneObject, bool> Blocking(SceneObject canvas)
    {
        var full = canvas.GetComponent<UiRect>()!.WorldRect;
        return panel => panel.GetComponentsInChildren<UiImage>(includeInactive: true).Any(i =>
            i.RaycastTarget && i.GetComponent<UiRect>() is { } r && r.WorldRect.Width >= full.Width - 1 && r.WorldRect.Height >= full.Height - 1);
    }

    private static Rect Rect(SceneObject o) => o.GetComponent<UiRect>()!.WorldRect;

    /// <summary>Where the letters of a text are drawn, as its alignment places the laid-out lines.</summary>
    private static Rect Ink(UiText t)
    {
        var r = t.Owner.GetComponent<UiRect>()!.WorldRect;
        var l = TextLayout.Layout(t, r.Width, r.Height);
        float w = l.MaxWidth, h = l.TotalHeight;
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
        // Rows count from the top; the canvas's y runs upwards.
        float y = row switch { 0 => r.YMax - h, 1 => r.Y + (r.Height - h) / 2, _ => r.Y };
        // The line height's leading above and below the letters is no ink.
        float lead = l.FontSize * (TextLayout.LineHeight - 1f) / 2f;
        return new Rect(x, y + lead, w, MathF.Max(0f, h - 2 * lead));
    }

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
