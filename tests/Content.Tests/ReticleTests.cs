using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;
using Xunit.Abstractions;

namespace Scopefall.Content.Tests;

/// <summary>
/// The scope's marks never hide the head they are laid on: at every zoom step of every
/// rifle's stability, every post, dot and line is thinner on the screen than a soldier's head
/// at the level's typical distance (the middle distance from the post to its spawn points).
/// </summary>
public class ReticleTests
{
    private readonly ITestOutputHelper _out;
    public ReticleTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> EveryLevel()
    {
        var d = new TheoryData<int>();
        for (int l = 1; l <= Environments.Levels.Count; l++) d.Add(l);
        return d;
    }

    /// <summary>The scope's fields of view: the dial's wheel steps from its start to its end, for each stability stat.</summary>
    private static IEnumerable<float> ZoomSteps()
    {
        for (int stat = 1; stat <= 5; stat++)
            for (int notch = 0; notch <= 100; notch += (int)desktop_weapon_keys.WheelStepPercent)
                yield return MathF.Max(40f - notch / 100f * (5 * stat + 20), Gun.MinZoomFieldOfView);
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_reticles_marks_stay_thinner_than_a_head_at_every_zoom_step(int level)
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, level, 3);
        var start = w.FindWithTag("env")!.GetComponent<array_start_pos>()!;
        var eye = start.player_start_pos!.Position;
        var far = start.array_enemy_pos.Where(t => t != null).Select(t => Vector3.Distance(t!.Position, eye)).OrderBy(x => x).ToList();
        float typical = far[far.Count / 2];
        float screen = w.Screen.Height;
        float widest = 0f;
        foreach (float fov in ZoomSteps())
        {
            float head = 2f * SoldierModel.HeadRadius / (2f * typical * MathF.Tan(fov * MathF.PI / 360f)) * screen;
            foreach (var mark in scope_reticle.Marks)
            {
                float px = scope_reticle.Thickness(mark, fov, screen);
                widest = MathF.Max(widest, px / head);
                Assert.True(px < head, $"level {level}, view {fov:0.#}°: {mark.Name} is {px:0.0} px, a head at {typical:0} units {head:0.0} px");
            }
        }
        _out.WriteLine($"level {level}: head at {typical:0} units; the thickest mark is {widest:P0} of it");
    }

    [Fact]
    public void The_scope_draws_its_marks_at_those_widths()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.Tut, 5);
        var w = GameplayWorld.New(prefs, 3);
        GameManager.level_no = 3;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var holder = w.FindWithTag("Player")!.GetComponent<GunHanddle>()!;
        holder.Zoom();
        w.Run(90);
        var reticle = w.FindFirst<scope_reticle>()!;
        var canvas = reticle.Owner.GetComponentInParent<Canvas>()!;
        var seen = new List<float>();
        foreach (float dial in new[] { 10f, 50f, 100f })
        {
            holder.CurrentGun!.fov_radial_slider_value(dial);
            w.Run(3);
            seen.Add(reticle.sized_for_fov);
            for (int i = 0; i < scope_reticle.Marks.Length; i++)
            {
                var m = scope_reticle.Marks[i];
                var size = reticle.images[i].GetComponent<UiRect>()!.SizeDelta * canvas.ScaleFactor;
                float across = m.Size.X == m.Size.Y ? MathF.Max(size.X, size.Y) : m.Horizontal ? size.Y : size.X;
                Assert.Equal(scope_reticle.Thickness(m, reticle.sized_for_fov, w.Screen.Height), across, 2);
            }
        }
        // The marks followed the zoom: narrower views, thicker marks (up to their drawn size).
        Assert.True(seen[0] > seen[1] && seen[1] > seen[2], string.Join(", ", seen));
        Assert.Equal(reticle.view!.FieldOfView, seen[2], 1);
    }
}
