using System.Numerics;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// The in-level HUD sits over the 3D view, which can be white (a boat's hull, snow, a bright
/// sky): every label the player reads while playing must stand on something of its own that
/// keeps it legible there.
/// </summary>
public class HudContrastTests
{
    /// <summary>What the text must reach against what is behind it, over a white view (the usual floor for large bold text).</summary>
    private const double MinContrast = 3.0;

    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>Where a text's letters are, inside its rectangle.</summary>
    private static Rect Ink(UiText t, Rect r)
    {
        var layout = TextLayout.Layout(t, r.Width, r.Height);
        float w = layout.Widths.Length > 0 ? layout.Widths.Max() : 0f, h = layout.TotalHeight;
        int col = (int)t.Alignment % 3;
        float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.X + r.Width - w };
        return new Rect(x, r.Y + (r.Height - h) / 2, w, h);
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// Each text shown in the playing HUD with what lies under its letters composed over a white
    /// view: the plain-coloured images drawn before it that cover its letters.
    /// </summary>
    private static List<(string Path, string Text, double Contrast)> LabelsOverWhite(World w)
    {
        var canvas = w.FindAll<Canvas>().Single(c => c.Owner.Name == "hud_canvas");
        var ingame = canvas.Owner.FindChild("ingame_penel")!;
        var drawn = new List<UiGraphic>();
        UiSystem.CollectGraphics(canvas.Owner, drawn);
        var found = new List<(string, string, double)>();
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not UiText t || string.IsNullOrWhiteSpace(t.Text) || !Under(t.Owner, ingame)) continue;
            var ink = Ink(t, t.GetComponent<UiRect>()!.WorldRect);
            var behind = Color.White;
            for (int j = 0; j < i; j++)
            {
                if (drawn[j] is not UiImage img || img.Sprite != null || img.TextureBytes != null || img.OutlineWidth > 0f) continue;
                if (img.Type == ImageType.Filled && img.FillAmount < 1f) continue;
                if (!Contains(img.GetComponent<UiRect>()!.WorldRect, ink)) continue;
                behind = Over(img.DrawColor, behind);
            }
            found.Add((PathOf(t.Owner), t.Text, Contrast(Over(t.DrawColor, behind), behind)));
        }
        return found;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(12)]
    public void Every_label_of_the_playing_hud_reads_over_a_white_view(int level)
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, level, 5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(30);

        var labels = LabelsOverWhite(w);
        Assert.Contains(labels, l => l.Text == "MEDIC KIT");
        Assert.Contains(labels, l => l.Text == "AIR STRIKE");
        var faint = labels.Where(l => l.Contrast < MinContrast).Select(l => $"{l.Path} \"{l.Text}\": {l.Contrast:0.0}:1").ToList();
        Assert.True(faint.Count == 0, "labels that vanish over a white view:\n" + string.Join("\n", faint));
    }
}
