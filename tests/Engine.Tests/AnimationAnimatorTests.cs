/*
 * Checks the animator's state machine on small figures: which transitions are taken and when, how
 * state time advances, and how misuse is logged. The tests share the fixture's helpers: TwoStates
 * gives a controller that starts in "a" and also has "b", Figure puts an animator on an object,
 * and Seconds steps the world in slices of Dt. The expected numbers rest on a Dt of 0.05 s and
 * states one second long, so one step adds 0.05 to the normalised time at normal speed. Parameters
 * set between steps act in the next step, not in the call.
 */
using static Scopefall.Engine.Tests.AnimationFixture;

namespace Scopefall.Engine.Tests;

/// <summary>
/// Covers when a transition is taken. Most transitions here use Blend(0f), so the change completes
/// within one step and the current state's name shows whether it was taken.
/// </summary>
public class AnimationTransitionTests
{
    /// <summary>
    /// Turns the theory's float into a call of the right type: non-zero means true for a bool, an
    /// int is cast, and a trigger is fired for non-zero and left alone for 0, since it has no false
    /// value to set.
    /// </summary>
    private static void SetParameter(Animator anim, string name, AnimatorParameterType type, float value)
    {
        switch (type)
        {
            case AnimatorParameterType.Bool: anim.SetBool(name, value != 0f); break;
            case AnimatorParameterType.Float: anim.SetFloat(name, value); break;
            case AnimatorParameterType.Int: anim.SetInteger(name, (int)value); break;
            default: if (value != 0f) anim.SetTrigger(name); break;
        }
    }

    /// <summary>
    /// The names must match parameters declared in the fixture's controller; an unknown name would
    /// only be logged, and the transition would not fire.
    /// </summary>
    private static string ParameterOf(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Bool => "flag",
        AnimatorParameterType.Float => "speedy",
        AnimatorParameterType.Int => "count",
        _ => "go",
    };

    /// <summary>
    /// Each comparison comes with a row that passes and one that fails. The failing rows for
    /// Greater and Less use a value equal to the threshold, as in 0.5 against 0.5, which pins both
    /// comparisons as strict.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 0f, false)]
    public void A_condition_decides_whether_the_transition_is_taken(
        AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).When(ParameterOf(type), mode, threshold).Blend(0f);
        var anim = Figure(w, c);

        SetParameter(anim, ParameterOf(type), type, value);
        w.Step(Dt);

        Assert.Equal(taken ? "b" : "a", anim.GetCurrentAnimatorStateInfo(0).Name);
        // An empty log shows that a refused transition was refused by its condition and not by a
        // bad name or type.
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void Every_condition_of_a_transition_must_hold()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("flag").WhenGreater("speedy", 1f).Blend(0f);
        var anim = Figure(w, c);

        // With flag true and speedy still at its default, one condition of two holds, and the
        // figure must stay in "a".
        anim.SetBool("flag", true);
        w.Step(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));

        anim.SetFloat("speedy", 2f);
        w.Step(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    [Theory]
    // loop, exit time, frame the bool is set on (-1: never needed), first frame found in "b"
    [InlineData(true, 0.52f, -1, 11)]   // exit time alone: taken as 0.55 passes 0.52
    [InlineData(false, 0.52f, -1, 11)]
    [InlineData(true, 0.52f, 0, 11)]    // condition true from the start still waits for the exit time
    [InlineData(true, 0.52f, 14, 31)]   // looping: the condition came after 0.52 passed, so the next loop's 1.52
    [InlineData(false, 0.52f, 14, 14)]  // not looping: once reached, the exit time stays met
    [InlineData(true, 1.52f, 0, 31)]    // an exit time beyond one loop
    public void The_exit_time_gates_the_transition(bool loop, float exitTime, int setOnFrame, int takenOnFrame)
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.Loop = loop;
        var t = a.AddTransition(b).AtExitTime(exitTime).Blend(0f);
        // A value of -1 leaves the condition out altogether, so the exit time alone decides.
        if (setOnFrame >= 0) t.WhenTrue("flag");
        var anim = Figure(w, c);

        int found = -1;
        for (int frame = 1; frame <= 40 && found < 0; frame++)
        {
            // Frames count from 1, so a setting of 0 is applied on frame 1, before the first step.
            // The flag is set ahead of the step, which lets that same step take the transition: 14
            // gives 14 when not looping.
            if (frame == setOnFrame || (setOnFrame == 0 && frame == 1)) anim.SetBool("flag", true);
            w.Step(Dt);
            if (anim.GetCurrentAnimatorStateInfo(0).IsName("b")) found = frame;
        }
        // If "b" is not reached within 40 frames, found stays -1 and the comparison fails. A frame
        // number converts to time as frame x 0.05: frame 31 is 1.55, the first to pass 1.52.
        Assert.Equal(takenOnFrame, found);
    }

    [Fact]
    public void A_transition_from_any_state_is_taken_from_every_state_and_does_not_restart_its_destination()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        var dead = c.AddState("dead", 1f, loop: false);
        a.AddTransition(b).WhenTrue("flag").Blend(0f);
        c.AddAnyStateTransition(dead).WhenGreater("count", 0).Blend(0f);
        // Two figures run on the same controller and are moved into different states, so one
        // any-state transition is tried from both "a" and "b".
        var fromA = Figure(w, c);
        var fromB = Figure(w, c);

        fromB.SetBool("flag", true);
        w.Step(Dt);
        Assert.True(fromB.GetCurrentAnimatorStateInfo(0).IsName("b"));

        fromA.SetInteger("count", 1);
        fromB.SetInteger("count", 1);
        Seconds(w, 0.5f);

        foreach (var anim in new[] { fromA, fromB })
        {
            var info = anim.GetCurrentAnimatorStateInfo(0);
            // The first of the ten steps enters "dead" and the other nine advance it to about
            // 0.45. Had the transition been taken again on each step, the time would stay near 0.
            Assert.True(info.IsName("dead"));
            // Still true every frame, yet the state kept running instead of starting over.
            Assert.InRange(info.NormalizedTime, 0.4f, 0.5f);
        }
    }

    [Fact]
    public void A_transition_from_any_state_cuts_a_blend_short()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        var dead = c.AddState("dead", 1f);
        // The blend lasts a full second, so after 0.2 s the figure is still between "a" and "b"
        // when the trigger comes.
        a.AddTransition(b).WhenTrue("flag").Blend(1f);
        c.AddAnyStateTransition(dead).WhenTrigger("go").Blend(0f);
        var anim = Figure(w, c);

        anim.SetBool("flag", true);
        Seconds(w, 0.2f);
        Assert.True(anim.IsInTransition(0));

        anim.SetTrigger("go");
        w.Step(Dt);
        // The any-state transition has no blend of its own, so one step ends the running blend and
        // lands in "dead".
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("dead"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_is_then_consumed()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        // The trigger must wait for the exit time: ten steps reach 0.50, short of 0.52, and the
        // eleventh reaches 0.55.
        a.AddTransition(b).WhenTrigger("go").AtExitTime(0.52f).Blend(0f);
        b.AddTransition(a).WhenTrigger("go").Blend(0f);
        var anim = Figure(w, c);

        anim.SetTrigger("go");
        Seconds(w, 0.5f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        // GetBool on a trigger tells whether it is still pending, so it reads true while waiting
        // and false once a transition has used it.
        Assert.True(anim.GetBool("go"));

        w.Step(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.False(anim.GetBool("go"));

        // Consumed: b's own trigger transition does not fire on the same press.
        Seconds(w, 0.5f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    [Fact]
    public void A_reset_trigger_takes_no_transition()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrigger("go").Blend(0f);
        var anim = Figure(w, c);

        anim.SetTrigger("go");
        // Set and reset both happen before a step, so the animator finds nothing pending when it
        // next evaluates.
        anim.ResetTrigger("go");
        w.Step(Dt);

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
    }

    [Fact]
    public void During_a_cross_fade_the_source_stays_current_until_the_blend_ends()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("flag").Blend(0.5f);
        var anim = Figure(w, c);

        anim.SetBool("flag", true);
        // Half of the 0.5 s blend has run, so "a" is still current and "b" is reported as next.
        // Another 0.35 s makes 0.6 s in all, past the end of the blend, after which there is no
        // next state and its info is invalid.
        Seconds(w, 0.25f);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("b"));

        Seconds(w, 0.35f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.False(anim.GetNextAnimatorStateInfo(0).IsValid);
    }
}

/// <summary>
/// Covers state time, speeds, time scale, order within a frame, and what is kept when an animator
/// is disabled or deactivated.
/// </summary>
public class AnimationStateMachineTests
{
    [Fact]
    public void State_info_reports_name_tag_length_and_a_normalised_time_that_grows_past_one()
    {
        var w = NewWorld();
        var c = new AnimatorController();
        // The state's length comes from the clip, so three seconds of a two-second clip give 1.5.
        // Normalised time counts whole loops and does not wrap to 0.5.
        var clip = new AnimationClip("walk", 2f, WrapMode.Loop).Rotate("leg", 0f, System.Numerics.Vector3.Zero);
        c.AddState("walk", clip).WithTag("moving");
        var anim = Figure(w, c, "leg");

        Seconds(w, 3f);
        var info = anim.GetCurrentAnimatorStateInfo(0);

        Assert.True(info.IsName("walk"));
        Assert.False(info.IsName("idle"));
        Assert.True(info.IsTag("moving"));
        Assert.False(info.IsTag("walk"));
        Assert.True(info.Loop);
        Assert.Equal(2f, info.Length);
        Assert.Equal(1.5f, info.NormalizedTime, 3);
    }

    [Fact]
    public void The_default_state_is_current_before_the_first_step()
    {
        var w = NewWorld();
        var c = TwoStates(out _, out var b);
        // The default is changed before the figure is made. No step follows, so the info must
        // already be valid at time 0.
        c.DefaultState = b;
        var anim = Figure(w, c);

        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("b"));
        Assert.Equal(0f, info.NormalizedTime);
    }

    /// <summary>
    /// The expected time is 0.5 s multiplied by all three speeds: 2 x 1 x 3 x 0.5 = 3.0. The last
    /// row shows that a parameter value of 0 counts and freezes the state, while -1 means no
    /// parameter is attached.
    /// </summary>
    [Theory]
    // animator speed, state speed, speed-parameter value (-1: no parameter), normalised time after 0.5 s
    [InlineData(0f, 1f, -1f, 0f)]
    [InlineData(1f, 1f, -1f, 0.5f)]
    [InlineData(2f, 1f, -1f, 1.0f)]
    [InlineData(1f, 0.5f, -1f, 0.25f)]
    [InlineData(2f, 1f, 3f, 3.0f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void Speeds_multiply(float animatorSpeed, float stateSpeed, float parameter, float expected)
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out _);
        a.Speed = stateSpeed;
        if (parameter >= 0f) a.SpeedParameter = "speedy";
        var anim = Figure(w, c);
        anim.Speed = animatorSpeed;
        if (parameter >= 0f) anim.SetFloat("speedy", parameter);

        Seconds(w, 0.5f);

        Assert.Equal(expected, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// With the time scale at 0, game time stands still and the state stays at 0, while unscaled
    /// time still advances the full 0.5.
    /// </summary>
    [Theory]
    [InlineData(AnimationTimeMode.GameTime, 0f)]
    [InlineData(AnimationTimeMode.UnscaledTime, 0.5f)]
    public void Time_scale_zero_freezes_game_time_animation_only(AnimationTimeMode mode, float expected)
    {
        var w = NewWorld();
        var c = TwoStates(out _, out _);
        var anim = Figure(w, c);
        anim.TimeMode = mode;
        w.Time.TimeScale = 0f;

        Seconds(w, 0.5f);

        Assert.Equal(expected, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Half_time_scale_halves_the_progress()
    {
        var w = NewWorld();
        var anim = Figure(w, TwoStates(out _, out _));
        // One second of steps at half scale is 0.5 s of game time, hence 0.5 through a one-second
        // state.
        w.Time.TimeScale = 0.5f;

        Seconds(w, 1f);

        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Sets the flag in Update and records the current state's name in LateUpdate, so a test can
    /// see whether the animator ran between the two.
    /// </summary>
    private sealed class Driver : Component
    {
        public Animator? Anim;
        public string? SeenInLate;
        public bool SetNow;

        protected internal override void Update()
        {
            if (SetNow) Anim!.SetBool("flag", true);
        }

        protected internal override void LateUpdate() => SeenInLate = Anim!.GetCurrentAnimatorStateInfo(0).Name;
    }

    [Fact]
    public void A_parameter_set_in_update_shows_in_late_update_of_the_same_frame()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("flag").Blend(0f);
        var anim = Figure(w, c);
        var driver = w.Create("driver").Add(new Driver { Anim = anim });
        // A first step without the flag records "a", which shows that the later "b" comes from the
        // flag and not from the starting state.
        w.Step(Dt);
        Assert.Equal("a", driver.SeenInLate);

        driver.SetNow = true;
        w.Step(Dt);

        Assert.Equal("b", driver.SeenInLate);
    }

    [Fact]
    public void Play_and_cross_fade_take_effect_in_the_animation_step_not_in_the_call()
    {
        var w = NewWorld();
        var c = TwoStates(out _, out _);
        c.AddState("c", 1f);
        var anim = Figure(w, c);
        // Moves "a" on to 0.3 first, so the time read after Play cannot be mistaken for time
        // carried over from "a".
        Seconds(w, 0.3f);

        anim.Play("b", 0.5f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        w.Step(Dt);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("b"));
        // Play starts "b" at 0.5, and the step that carries it out also advances it by 0.05.
        Assert.Equal(0.55f, info.NormalizedTime, 3);

        anim.CrossFade("c", 0.2f);
        Assert.False(anim.IsInTransition(0));
        w.Step(Dt);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("c"));
        // The 0.2 s blend began in the step before, so a further 0.25 s takes it past its end and
        // makes "c" current.
        Seconds(w, 0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("c"));
    }

    [Fact]
    public void Disabling_the_component_pauses_and_deactivating_the_object_resets()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("flag").Blend(0f);
        var anim = Figure(w, c);
        anim.SetBool("flag", true);
        Seconds(w, 0.5f);

        // The ten steps taken while disabled must not count. The time stays at 0.45: of the first
        // ten steps, one entered "b" and nine advanced it.
        anim.Enabled = false;
        Seconds(w, 0.5f);
        anim.Enabled = true;
        var paused = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(paused.IsName("b"));
        Assert.Equal(0.45f, paused.NormalizedTime, 3);

        // Deactivating the owner goes further than disabling the component: the state returns to
        // the default and parameters lose their values, as soon as the object is active again and
        // without a step.
        anim.Owner.SetActive(false);
        anim.Owner.SetActive(true);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.False(anim.GetBool("flag"));
    }

    [Fact]
    public void Keeping_state_on_disable_survives_deactivation()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("flag").Blend(0f);
        var anim = Figure(w, c);
        // This has to be set before the owner is deactivated, since that is when the state and
        // parameters would otherwise be dropped.
        anim.KeepStateOnDisable = true;
        anim.SetBool("flag", true);
        w.Step(Dt);

        anim.Owner.SetActive(false);
        anim.Owner.SetActive(true);

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.True(anim.GetBool("flag"));
    }
}

/// <summary>
/// Covers misuse: a mistake is logged instead of thrown, repeated mistakes do not flood the log,
/// and the figure carries on as if the call had not been made.
/// </summary>
public class AnimationMistakeTests
{
    [Fact]
    public void Unknown_parameters_and_states_log_once_per_name_and_change_nothing()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("flag").Blend(0f);
        var anim = Figure(w, c);

        for (int i = 0; i < 3; i++)
        {
            // Three rounds repeat the same mistakes. Setting a bool, firing a trigger and reading
            // a bool under one unknown name share a single line, and so do Play and CrossFade,
            // which makes three lines in all. Unknown values read as false or 0.
            anim.SetBool("runing", true);
            anim.SetTrigger("runing");
            Assert.False(anim.GetBool("runing"));
            Assert.Equal(0f, anim.GetFloat("nope"));
            Assert.Equal(0, anim.GetInteger("nope"));
            anim.Play("nowhere");
            anim.CrossFade("nowhere", 0.2f);
            w.Step(Dt);
        }

        Assert.Equal(1, w.Log.Count("Animator on 'figure': no parameter 'runing' in controller 'test'"));
        Assert.Equal(1, w.Log.Count("Animator on 'figure': no parameter 'nope' in controller 'test'"));
        Assert.Equal(1, w.Log.Count("Animator on 'figure': no state 'nowhere' in controller 'test'"));
        Assert.Equal(3, w.Log.Lines.Count);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
    }

    [Fact]
    public void A_parameter_of_the_wrong_type_logs_and_keeps_its_value()
    {
        var w = NewWorld();
        var anim = Figure(w, TwoStates(out _, out _));

        // The repeated call must add no second line. The int given to a float parameter and the
        // NaN each add one of their own, making three, and "speedy" keeps its 0.
        anim.SetFloat("flag", 1f);
        anim.SetFloat("flag", 1f);
        anim.SetInteger("speedy", 3);
        anim.SetFloat("speedy", float.NaN);

        Assert.False(anim.GetBool("flag"));
        Assert.Equal(0f, anim.GetFloat("speedy"));
        Assert.Equal(1, w.Log.Count("Animator on 'figure': parameter 'flag' is Bool, not Float"));
        Assert.Equal(3, w.Log.Lines.Count);
    }

    [Fact]
    public void A_faulty_transition_is_reported_once_for_all_figures_and_never_taken()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenGreater("flag", 0f).Blend(0f);   // a bool compared as a number
        a.AddTransition(b).WhenTrue("missing").Blend(0f);
        a.AddTransition(b);                                     // neither conditions nor exit time
        // Two figures share the controller, so three faulty transitions must give three lines and
        // not six. The fault belongs to the controller, which is why the messages name it and not
        // a figure.
        var one = Figure(w, c);
        var two = Figure(w, c);
        one.SetBool("flag", true);
        two.SetBool("flag", true);

        Seconds(w, 0.5f);

        Assert.True(one.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.True(two.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.Equal(3, w.Log.Lines.Count);
        Assert.All(w.Log.Lines, l => Assert.StartsWith("Animator controller 'test': transition a -> b", l.Text));
    }

    [Fact]
    public void No_controller_or_another_layer_gives_empty_info_and_one_line()
    {
        var w = NewWorld();
        var root = w.Create("bare");
        // With no controller, stepping, setting a parameter and reading the state must all be
        // harmless, and together they log one line.
        var anim = root.AddComponent<Animator>();
        Seconds(w, 0.2f);
        anim.SetBool("x", true);
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsValid);
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.Equal(1, w.Log.Count("Animator on 'bare' has no controller"));

        var ok = Figure(w, TwoStates(out _, out _));
        // Layer 0 is the only one, so asking for layer 1 gives invalid info on both calls but a
        // single line in the log.
        Assert.False(ok.GetCurrentAnimatorStateInfo(1).IsValid);
        Assert.False(ok.GetCurrentAnimatorStateInfo(1).IsValid);
        Assert.Equal(1, w.Log.Count("Animator on 'figure': layer 1 asked for; only layer 0 exists"));
    }
}
