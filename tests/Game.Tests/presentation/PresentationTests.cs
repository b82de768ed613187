using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game.Tests.Presentation;

/// <summary>The small behaviours that animate panels and switch objects, as a player would notice them.</summary>
public class PresentationTests
{
    private const float Dt = 1f / 60f;

    private static (World W, SceneObject Panel, SceneObject Next) Panel()
    {
        var w = GameFixture.NewWorld();
        var panel = w.Create("panel");
        panel.Add(new UiRect());
        var next = w.Create("next_button");
        return (w, panel, next);
    }

    /// <summary>Runs until the animation passes the point and returns the step it was at when the follow-on object showed.</summary>
    private static float StepWhenShown(World w, SceneObject next, Func<float> step)
    {
        for (int i = 0; i < 600; i++)
        {
            w.Step(Dt);
            if (next.ActiveSelf) return step();
        }
        return float.NaN;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void A_pop_in_shows_its_follow_on_objects_when_grown_or_half_way(bool disableForm, float at)
    {
        var (w, panel, next) = Panel();
        PopupScalingBase pop = disableForm
            ? panel.Add(new popup_scaling_disable { next_obj = new SceneObject?[] { next }, speed = 2f })
            : panel.Add(new popup_scaling { next_obj = new SceneObject?[] { next }, speed = 2f });
        w.Step(Dt);
        Assert.False(next.ActiveSelf);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);

        float shownAt = StepWhenShown(w, next, () => pop.incrementStep);
        Assert.InRange(shownAt, at, at + 2f * Dt * 2f + 0.001f);
        w.Run(120);
        Assert.True(pop.incrementStep >= 1f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void A_pop_in_shown_again_starts_over_but_its_first_enable_does_nothing()
    {
        var (w, panel, next) = Panel();
        var pop = panel.Add(new popup_scaling { next_obj = new SceneObject?[] { next }, speed = 4f });
        Assert.True(pop.first_time, "the first enable leaves the preparing to the first frame");
        w.Run(60);
        Assert.True(next.ActiveSelf);

        panel.SetActive(false);
        panel.SetActive(true);
        Assert.False(next.ActiveSelf);
        Assert.Equal(0f, pop.incrementStep);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void While_paused_the_pop_in_and_slide_in_still_move_by_their_fixed_steps()
    {
        var (w, panel, _) = Panel();
        var pop = panel.Add(new popup_scaling());
        var slider = w.Create("slider");
        slider.Add(new UiRect());
        var slide = slider.Add(new curveMove());
        w.Step(Dt);
        w.Time.TimeScale = 0f;
        float p0 = pop.incrementStep, s0 = slide.incrementStep;
        w.Run(4);
        Assert.Equal(p0 + 4 * 0.03f, pop.incrementStep, 4);
        Assert.Equal(s0 + 4 * 0.025f, slide.incrementStep, 4);
    }

    [Fact]
    public void The_slide_in_comes_back_to_its_place_tells_the_hud_at_0_4_and_holds_under_an_interstitial()
    {
        var w = GameFixture.NewWorld();
        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        hud.Add(new InGameGUI());
        var panel = w.Create("success_panel");
        var rect = panel.Add(new UiRect { AnchoredPosition = new Vector2(40, 10) });
        var next = w.Create("stars");
        var slide = panel.Add(new curveMove { next_obj = new SceneObject?[] { next }, effect_completed_msg = true, speed = 1f });
        w.Step(Dt);
        Assert.Equal(new Vector2(-160, 10), rect.AnchoredPosition);

        Custom_Interstitial.custom_ins_started = true;
        float held = slide.incrementStep;
        w.Run(30);
        Assert.Equal(held, slide.incrementStep);
        Custom_Interstitial.custom_ins_started = false;

        float shownAt = StepWhenShown(w, next, () => slide.incrementStep);
        Assert.InRange(shownAt, 0.4f, 0.4f + 2f * Dt);
        w.Run(90);
        Assert.Equal(40f, rect.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Blinking_text_shows_from_half_a_second_and_hides_at_each_second()
    {
        var w = GameFixture.NewWorld();
        var o = w.Create("prompt");
        var text = o.Add(new UiText { Text = "TAP TO CONTINUE", Enabled = false });
        o.Add(new BlinkingText());
        var shown = new List<bool>();
        for (int i = 0; i < 120; i++)
        {
            w.Step(Dt);
            shown.Add(text.Enabled);
        }
        Assert.False(shown[25]);
        Assert.True(shown[35]);
        Assert.False(shown[65]);
        Assert.True(shown[95]);
    }

    [Fact]
    public void A_panel_fits_the_safe_area_and_fits_again_when_it_changes()
    {
        var w = GameFixture.NewWorld();
        w.Screen.Width = 1000;
        w.Screen.Height = 500;
        w.Screen.SafeAreaOverride = new Vector4(50, 0, 900, 500);
        w.Create("watcher").Add(new SafeAreaDetection());
        var panel = w.Create("hud_root");
        var rect = panel.Add(new UiRect());
        panel.Add(new safe_area_sfitter());
        w.Step(Dt);
        Assert.Equal(new Vector2(0.05f, 0f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 1f), rect.AnchorMax);

        w.Screen.SafeAreaOverride = new Vector4(0, 25, 1000, 450);
        w.Step(Dt);
        Assert.Equal(new Vector2(0f, 0.05f), rect.AnchorMin);
        Assert.Equal(new Vector2(1f, 0.95f), rect.AnchorMax);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_follow_a_switch_on_and_mirror_it_on_disable_only_when_asked(bool needOnDisable)
    {
        var w = GameFixture.NewWorld();
        var on1 = w.Create("on1");
        var off1 = w.Create("off1");
        var onMany = w.Create("on_many");
        var offMany = w.Create("off_many");
        on1.SetActive(false);
        onMany.SetActive(false);
        var sw = w.Create("switch");
        sw.SetActive(false);
        sw.Add(new ObjectsEnablingOrDisabling
        {
            EnableWithThis = on1, DisableWithThis = off1, NeedOnDisable = needOnDisable,
            EnableWithThisMultiple = new SceneObject?[] { onMany, null }, DisableWithThisMultiple = new SceneObject?[] { offMany },
        });
        sw.SetActive(true);
        Assert.True(on1.ActiveSelf && onMany.ActiveSelf);
        Assert.False(off1.ActiveSelf || offMany.ActiveSelf);

        sw.SetActive(false);
        Assert.Equal(!needOnDisable, on1.ActiveSelf);
        Assert.Equal(!needOnDisable, onMany.ActiveSelf);
        Assert.Equal(needOnDisable, off1.ActiveSelf);
        Assert.Equal(needOnDisable, offMany.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.5f)]
    public void Timed_switch_offs_turn_their_object_off_after_their_delay(bool diable, float seconds)
    {
        var w = GameFixture.NewWorld();
        var o = w.Create("toast");
        if (diable) o.Add(new diable_after());
        else o.Add(new OffAfter());
        w.Run((int)(seconds * 60) - 3);
        Assert.True(o.ActiveSelf);
        w.Run(6);
        Assert.False(o.ActiveSelf);
    }
}
