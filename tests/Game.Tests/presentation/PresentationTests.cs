/*
 * Checks the panel, prompt, spawner, screen and prop behaviours by building a small world through
 * GameFixture, adding the component under test and stepping frames of a sixtieth of a second. What
 * is read back is what shows on screen: scale, position, visibility, texture, parent or the active
 * flag. Some checks come straight after SetActive with no step between, so that reaction has to
 * happen inside the enable or disable itself; others need a frame first.
 * Custom_Interstitial.custom_ins_started and GameManager1.sound_volume are static, so they are not
 * tied to the world that a test builds.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game.Tests.Presentation;

/// <summary>The small behaviours that animate panels and switch objects, as a player would notice them.</summary>
public class PresentationTests
{
    /// <summary>
    /// Frame length in seconds. Frame counts passed to Run turn seconds into frames at sixty to
    /// one, so changing this alone would put the two out of step.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Nothing here hides next_button, so it starts active. The pop-in itself has to switch it off
    /// in its first frame, which is what the callers rely on when they wait for it to show.
    /// </summary>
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
        // Gives up after 600 frames, ten seconds. The step is read after the frame that showed the
        // object, so it can lie slightly past the trigger point. NaN sorts below every number, so
        // a follow-on object that never shows fails the callers' range checks.
        for (int i = 0; i < 600; i++)
        {
            w.Step(Dt);
            if (next.ActiveSelf) return step();
        }
        return float.NaN;
    }

    /// <summary>
    /// The plain form shows its follow-on object at step 1, the disabling form already at 0.5. Both
    /// are held as PopupScalingBase so that one body can read incrementStep from either.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void A_pop_in_shows_its_follow_on_objects_when_grown_or_half_way(bool disableForm, float at)
    {
        var (w, panel, next) = Panel();
        PopupScalingBase pop = disableForm
            ? panel.Add(new popup_scaling_disable { next_obj = new SceneObject?[] { next }, speed = 2f })
            : panel.Add(new popup_scaling { next_obj = new SceneObject?[] { next }, speed = 2f });
        // The first frame does the preparing: the follow-on object goes off and the panel shrinks
        // to zero before it grows.
        w.Step(Dt);
        Assert.False(next.ActiveSelf);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);

        float shownAt = StepWhenShown(w, next, () => pop.incrementStep);
        // Allows two frames of growth at speed 2, which is 2 × 1/60 × 2 or about 0.067, plus 0.001
        // for rounding. The half-way form must therefore show between 0.5 and about 0.568.
        Assert.InRange(shownAt, at, at + 2f * Dt * 2f + 0.001f);
        // Two more seconds let the half-way form, which showed its object at 0.5, grow to full
        // size as well.
        w.Run(120);
        Assert.True(pop.incrementStep >= 1f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void A_pop_in_shown_again_starts_over_but_its_first_enable_does_nothing()
    {
        var (w, panel, next) = Panel();
        var pop = panel.Add(new popup_scaling { next_obj = new SceneObject?[] { next }, speed = 4f });
        // Adding the component to an active panel already enables it, yet first_time is still set,
        // because that first enable leaves the flag alone.
        Assert.True(pop.first_time, "the first enable leaves the preparing to the first frame");
        w.Run(60);
        Assert.True(next.ActiveSelf);

        // No frame runs between switching on and the checks, so the second enable must itself hide
        // the follow-on object, zero the step and shrink the panel. Leaving this to the next frame
        // would flash the full-size panel.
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
        // One frame at normal speed gets the preparing out of the way, so the steps noted below
        // are taken from animations already under way.
        w.Step(Dt);
        w.Time.TimeScale = 0f;
        float p0 = pop.incrementStep, s0 = slide.incrementStep;
        w.Run(4);
        // With time scale 0 the movement cannot come from scaled time. Four frames must add 4 ×
        // 0.03 = 0.12 to the pop-in and 4 × 0.025 = 0.1 to the slide-in.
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
        // This is the resting place the slide must return to. The first frame moves the panel 200
        // units left of it, from x 40 to x -160, and leaves y at 10.
        var rect = panel.Add(new UiRect { AnchoredPosition = new Vector2(40, 10) });
        var next = w.Create("stars");
        var slide = panel.Add(new curveMove { next_obj = new SceneObject?[] { next }, effect_completed_msg = true, speed = 1f });
        w.Step(Dt);
        Assert.Equal(new Vector2(-160, 10), rect.AnchoredPosition);

        // While this static flag is set the step must stay exactly where it was for 30 frames. It
        // is cleared before the slide is timed, or the wait below would run out and return NaN.
        Custom_Interstitial.custom_ins_started = true;
        float held = slide.incrementStep;
        w.Run(30);
        Assert.Equal(held, slide.incrementStep);
        Custom_Interstitial.custom_ins_started = false;

        float shownAt = StepWhenShown(w, next, () => slide.incrementStep);
        // At speed 1 two frames add about 0.033, so stars must show between 0.4 and about 0.433.
        Assert.InRange(shownAt, 0.4f, 0.4f + 2f * Dt);
        // A further second and a half covers the remaining 0.6 of the slide at speed 1, after
        // which x is back at 40 to one decimal.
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
        // Entry i holds the state after i + 1 frames. The samples below fall at about 0.43, 0.6,
        // 1.1 and 1.6 seconds, well clear of the changes at each half and whole second, so a frame
        // of drift does not matter.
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
        // The vector reads as x, y, width and height in pixels. Across a width of 1000 the anchors
        // become 50 / 1000 = 0.05 and (50 + 900) / 1000 = 0.95.
        w.Screen.SafeAreaOverride = new Vector4(50, 0, 900, 500);
        w.Create("watcher").Add(new SafeAreaDetection());
        var panel = w.Create("hud_root");
        var rect = panel.Add(new UiRect());
        panel.Add(new safe_area_sfitter());
        w.Step(Dt);
        Assert.Equal(new Vector2(0.05f, 0f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 1f), rect.AnchorMax);

        // The inset moves from the sides to top and bottom: 25 / 500 = 0.05 and (25 + 450) / 500 =
        // 0.95. One frame must be enough for the panel to refit, with the x anchors going back to
        // 0 and 1.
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
        // The switch is off before its component is added, so the enable under test is the
        // SetActive(true) further down, when the fields are filled in. The null in the list of
        // objects to enable must be passed over without stopping the others.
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
        // With NeedOnDisable false the objects keep the state the enable gave them; with it true
        // each one flips back.
        Assert.Equal(!needOnDisable, on1.ActiveSelf);
        Assert.Equal(!needOnDisable, onMany.ActiveSelf);
        Assert.Equal(needOnDisable, off1.ActiveSelf);
        Assert.Equal(needOnDisable, offMany.ActiveSelf);
    }

    /// <summary>
    /// OffAfter takes 1 second and diable_after 1.5. For the latter the object must still be on
    /// after 90 - 3 = 87 frames and off by 93, a margin of three frames either side.
    /// </summary>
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

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.5f)]
    public void A_banner_shown_again_before_its_time_stays_its_full_time(bool diable, float seconds)
    {
        var w = GameFixture.NewWorld();
        var o = w.Create("toast");
        if (diable) o.Add(new diable_after());
        else o.Add(new OffAfter());
        int frames = (int)(seconds * 60);
        // Traced for 1.5 seconds: 45 frames, off and on again, then 51 more. That is 96 since the
        // first showing, past its 90, but only 51 since the second. Another 45 bring the second to
        // 96, so by then it must be off.
        w.Run(frames / 2);
        o.SetActive(false);
        o.SetActive(true);
        // The first showing's time passes here: the second showing must not end with it.
        w.Run(frames / 2 + 6);
        Assert.True(o.ActiveSelf);
        w.Run(frames / 2);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void The_spawner_keeps_the_sky_below_its_count_of_enemies_with_spaced_scattered_scaled_arrivals()
    {
        // A fixed seed makes the scatter and the scale factors repeat from run to run.
        var w = GameFixture.NewWorld(seed: 5);
        var plane = new Template("plane", world =>
        {
            var o = world.Create("plane");
            o.Tag = "Enemy";
            o.Transform.LocalScale = new Vector3(0.1f);
            return o;
        });
        var sky = w.Create("sky");
        var spawnerObj = w.Create("spawner");
        spawnerObj.Transform.Position = new Vector3(10, 5, 100);
        var marker = spawnerObj.Add(new MeshRenderer());
        spawnerObj.Add(new Spawner { ObjectSpawn = plane, ObjectCount = 3, TimeSpawn = 2f, Radiun = 30, parent = sky });
        // The spawner's own mesh only marks its place, and the first frame must hide it.
        w.Step(Dt);
        Assert.False(marker.Visible);

        var arrivals = new List<float>();
        // Twenty seconds hold about ten intervals of 2 seconds, so stopping at three planes shows
        // that the count caps them and not the time.
        for (int i = 0; i < 60 * 20; i++)
        {
            int before = w.CountWithTag("Enemy");
            w.Step(Dt);
            if (w.CountWithTag("Enemy") > before) arrivals.Add((float)w.Time.Time);
        }
        Assert.Equal(3, w.CountWithTag("Enemy"));
        Assert.Equal(3, arrivals.Count);
        for (int i = 1; i < arrivals.Count; i++) Assert.InRange(arrivals[i] - arrivals[i - 1], 2f - Dt, 2f + 2 * Dt);
        foreach (var p in sky.Children)
        {
            var at = p.Transform.Position;
            // Planes arrive 20 above the spawner, whose y is 5.
            Assert.Equal(25f, at.Y, 3);
            // Offsets are whole numbers from -Radiun up to but not including +Radiun, hence -30 to
            // 29 around the spawner's x of 10 and z of 100.
            Assert.InRange(at.X - 10, -30, 29);
            Assert.InRange(at.Z - 100, -30, 29);
            Assert.Equal(MathF.Round(at.X), at.X, 3);
            // The template's own size times a whole factor from 5 to 19.
            float factor = p.Transform.LocalScale.X / 0.1f;
            Assert.InRange(factor, 4.99f, 19.01f);
            Assert.Equal(MathF.Round(factor), factor, 3);
        }

        // One shot down: the next arrives a spawn interval after the last one, not at once.
        w.Destroy(sky.Children[0]);
        w.Step(Dt);
        Assert.Equal(2, w.CountWithTag("Enemy"));
        // Two seconds plus two frames of slack for the replacement.
        w.Run(60 * 2 + 2);
        Assert.Equal(3, w.CountWithTag("Enemy"));
    }

    [Fact]
    public void A_screen_cycles_its_material_pictures_and_a_picture_chosen_by_hand_is_held_a_full_turn()
    {
        var w = GameFixture.NewWorld(seed: 2);
        var mat = new Material("screen", "rifle1");
        var screen = w.Create("screen");
        var image = screen.Add(new UiRawImage { Material = mat, Texture = "fallback" });
        var cycler = screen.Add(new ChangingTextturesOfMaterial { _MyMat = mat, _Textures = new[] { "rifle1", "rifle2", "rifle3", "rifle4" }, _Time = 1f });
        var dots = w.Create("dot_3");
        var dot = dots.Add(new texture_no { obj = screen });

        var seen = new HashSet<string?>();
        int changes = 0;
        string? last = image.ShownTexture;
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Step(Dt);
            if (image.ShownTexture != last) changes++;
            last = image.ShownTexture;
            seen.Add(last);
        }
        Assert.True(seen.Count >= 3, "random pictures over twelve turns");
        // With _Time at 1 second, twelve seconds allow at most one change a turn. Only the upper
        // limit is checked.
        Assert.True(changes <= 12);

        // Moves to about the middle of a turn, so that a choice made now can be told apart from
        // the running timer.
        w.Run(30);
        dot.texture_is(2);
        Assert.Equal("rifle3", image.ShownTexture);
        // The turn that was running ends some 30 frames in, but 55 is still short of a full 60
        // since the choice. The picture stays only if choosing it restarted the turn.
        w.Run(55);
        Assert.Equal("rifle3", image.ShownTexture);

        // Index 9 lies outside the four pictures and must leave the shown one alone. After the
        // cycler is removed, even the valid index 0 must change nothing and raise no error.
        dot.texture_is(9);
        Assert.Equal("rifle3", image.ShownTexture);
        screen.RemoveComponent(cycler);
        dot.texture_is(0);
        Assert.Equal("rifle3", image.ShownTexture);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void The_victory_flourish_starts_its_animators_clears_the_way_shows_the_badge_and_plays_when_sound_is_on(float volume, bool plays)
    {
        var w = GameFixture.NewWorld();
        GameManager1.sound_volume = volume;
        var controller = new AnimatorController("star");
        var idle = controller.AddState("idle");
        var pop = controller.AddState("pop");
        controller.AddBool("Parent_active");
        idle.AddTransition(pop).WhenTrue("Parent_active");
        var stars = Enumerable.Range(0, 3).Select(i => w.Create("star_" + i).Add(new Animator { Controller = controller })).ToArray();
        var cross = w.Create("cross");
        var badge = w.Create("badge");
        badge.SetActive(false);
        var panel = w.Create("victory");
        // The panel is off while its components are added, so the flourish starts only with the
        // later SetActive(true). PlayOnAwake is false to make sure that any sound heard comes from
        // Success_animator.
        panel.SetActive(false);
        var fanfare = panel.Add(new AudioSource { Clip = AudioClip.FromSamples("fanfare", new float[44100]), PlayOnAwake = false });
        // Both lists carry a null entry, which must be skipped without keeping the remaining
        // animators or objects from being handled.
        panel.Add(new Success_animator { anim = stars.Cast<Animator?>().Append(null).ToArray(), disable = new SceneObject?[] { cross, null }, level_obj = badge });
        w.Run(3);
        Assert.All(stars, s => Assert.True(s.GetCurrentAnimatorStateInfo(0).IsName("idle")));

        panel.SetActive(true);
        w.Run(3);
        Assert.All(stars, s => Assert.True(s.GetBool("Parent_active")));
        // Three frames in, an animator may still be blending, so pop counts either as the current
        // state or as the one being entered.
        Assert.All(stars, s => Assert.True(s.GetCurrentAnimatorStateInfo(0).IsName("pop") || s.GetNextAnimatorStateInfo(0).IsName("pop")));
        Assert.False(cross.ActiveSelf);
        Assert.True(badge.ActiveSelf);
        Assert.Equal(plays, fanfare.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spawned_effect_shows_a_moment_after_it_has_settled_where_it_stays(bool onBoat)
    {
        var w = GameFixture.NewWorld();
        var hit = w.Create("barrel");
        hit.Transform.Position = new Vector3(5, 0, 5);
        var fx = w.Create("scorch", hit);
        fx.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = fx.Add(new MeshRenderer());
        fx.Add(new enable_after { is_boat = onBoat });
        // The mesh is already hidden once enable_after is added, before any frame runs, so the
        // effect cannot be seen at a place it is about to leave.
        Assert.False(mesh.Visible);
        w.Step(Dt);
        // On a boat the effect stays a child and moves along; elsewhere it is detached. Either way
        // its world position stays the parent's (5, 0, 5) plus the local (0, 1, 0).
        Assert.Equal(onBoat, fx.Parent == hit);
        Assert.Equal(new Vector3(5, 1, 5), fx.Transform.Position);
        Assert.False(mesh.Visible);
        w.Run(2);
        Assert.True(mesh.Visible);
    }

    [Fact]
    public void Detaching_props_leave_their_parent_where_they_stand_and_a_lookout_faces_its_target()
    {
        var w = GameFixture.NewWorld();
        var target = w.Create("tower");
        target.Tag = "look";
        target.Transform.Position = new Vector3(100, 0, 0);
        var truck = w.Create("truck");
        truck.Transform.Position = new Vector3(0, 0, 10);
        var smoke = w.Create("smoke", truck);
        smoke.Add(new remove_parent());
        var dust = w.Create("dust", truck);
        dust.Add(new disbale_parent());
        // The gun stands at the origin and the object tagged look lies on the x axis, so facing it
        // means a forward vector of (1, 0, 0).
        var gun = w.Create("aa_gun");
        gun.Add(new lookat());
        w.Step(Dt);
        Assert.Null(smoke.Parent);
        Assert.Null(dust.Parent);
        Assert.Equal(new Vector3(0, 0, 10), smoke.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, gun.Transform.Forward) < 1e-3f, gun.Transform.Forward.ToString());
    }

    [Fact]
    public void The_toner_takes_every_mesh_collider_out_and_leaves_the_other_colliders()
    {
        var w = GameFixture.NewWorld();
        var house = w.Create("house");
        house.Add(new MeshRenderer());
        house.Add(new MeshCollider());
        // An inactive object with a mesh collider: the toner must reach it too, and the search
        // below has to include inactive objects to notice if it did not.
        var hidden = w.Create("hidden_rock");
        hidden.Add(new MeshCollider());
        hidden.SetActive(false);
        var wall = w.Create("wall");
        wall.Add(new BoxCollider());
        w.Create("toner").Add(new env_component_toner());
        w.Step(Dt);
        Assert.Empty(w.FindAll<MeshCollider>(includeInactive: true));
        Assert.NotNull(wall.GetComponent<BoxCollider>());
    }
}
