/*
 * Checks when an animator leaves one state for another: conditions, exit times, transitions from
 * any state, triggers and cross-fades. Each test builds a fresh world, a controller and one or two
 * figures driven by it, sets parameters, steps the world and reads the state on layer 0.
 * Transitions are judged during a step, so the order of set, step and assert matters. Where the
 * blend is 0, the step that takes a transition also finishes it; the tests of blending use longer
 * ones.
 */
using static Scopefall.Engine.Tests.AnimationFixture;

namespace Scopefall.Engine.Tests;

public class AnimationTransitionTests
{
    /// <summary>
    /// Turns one float from a theory row into the parameter's own type: any non-zero value is true
    /// for a bool, and an int drops the fraction. The default branch serves the trigger rows.
    /// </summary>
    private static void SetParameter(Animator anim, string name, AnimatorParameterType type, float value)
    {
        switch (type)
        {
            case AnimatorParameterType.Bool: anim.SetBool(name, value != 0f); break;
            case AnimatorParameterType.Float: anim.SetFloat(name, value); break;
            case AnimatorParameterType.Int: anim.SetInteger(name, (int)value); break;
            // SetTrigger takes no value, so 0 means not calling it; the row with value 0 checks
            // that an unset trigger does not fire.
            default: if (value != 0f) anim.SetTrigger(name); break;
        }
    }

    private static string ParameterOf(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Bool => "flag",
        AnimatorParameterType.Float => "speedy",
        AnimatorParameterType.Int => "count",
        _ => "go",
    };

    /// <summary>
    /// The Greater and Less rows include a value equal to the threshold, 0.5 against 0.5 and 2
    /// against 2, and expect no transition, which pins both comparisons as strict.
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
        // One step is enough: with a blend of 0 the destination is already the current state when
        // the step returns.
        w.Step(Dt);

        Assert.Equal(taken ? "b" : "a", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void Every_condition_of_a_transition_must_hold()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b).WhenTrue("flag").WhenGreater("speedy", 1f).Blend(0f);
        var anim = Figure(w, c);

        // Only the first condition holds here, since nothing has raised speedy above 1; a
        // transition content with any one condition would leave a in this step.
        anim.SetBool("flag", true);
        w.Step(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));

        anim.SetFloat("speedy", 2f);
        w.Step(Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
    }

    /// <summary>
    /// The expected frames follow from a advancing 0.05 of its length per step: frame 11 stands at
    /// 0.55, frame 14 at 0.70 and frame 31 at 1.55, the first step past 1.52.
    /// </summary>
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
        // With -1 the flag condition is left out, so the exit time is the transition's only gate.
        if (setOnFrame >= 0) t.WhenTrue("flag");
        var anim = Figure(w, c);

        int found = -1;
        for (int frame = 1; frame <= 40 && found < 0; frame++)
        {
            // The loop starts at frame 1, so a row with frame 0 sets the flag just before the
            // first step.
            if (frame == setOnFrame || (setOnFrame == 0 && frame == 1)) anim.SetBool("flag", true);
            w.Step(Dt);
            if (anim.GetCurrentAnimatorStateInfo(0).IsName("b")) found = frame;
        }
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
        var fromA = Figure(w, c);
        var fromB = Figure(w, c);

        // Moves only one figure to b. Both share the controller but hold their own parameters, so
        // the later change to count meets one figure in each state.
        fromB.SetBool("flag", true);
        w.Step(Dt);
        Assert.True(fromB.GetCurrentAnimatorStateInfo(0).IsName("b"));

        fromA.SetInteger("count", 1);
        fromB.SetInteger("count", 1);
        // The step that takes the transition is part of this half second, so dead, one second
        // long, may stand slightly below 0.5; a restart in each step would hold it near 0.
        Seconds(w, 0.5f);

        foreach (var anim in new[] { fromA, fromB })
        {
            var info = anim.GetCurrentAnimatorStateInfo(0);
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
        a.AddTransition(b).WhenTrue("flag").Blend(1f);
        c.AddAnyStateTransition(dead).WhenTrigger("go").Blend(0f);
        var anim = Figure(w, c);

        anim.SetBool("flag", true);
        Seconds(w, 0.2f);
        Assert.True(anim.IsInTransition(0));

        anim.SetTrigger("go");
        w.Step(Dt);
        // Left alone, the one-second blend would have run for about 0.8 s more, so being out of it
        // after one step shows that it was dropped.
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("dead"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_is_then_consumed()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        // At 0.05 per step, 0.5 s brings a to 0.50, just short of the gate at 0.52, and the next
        // step to 0.55. The trigger therefore has to stay set through ten steps before it can be
        // used.
        a.AddTransition(b).WhenTrigger("go").AtExitTime(0.52f).Blend(0f);
        b.AddTransition(a).WhenTrigger("go").Blend(0f);
        var anim = Figure(w, c);

        anim.SetTrigger("go");
        Seconds(w, 0.5f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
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

        // Both calls come before the step, so the transition is never judged while the trigger is
        // set.
        anim.SetTrigger("go");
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
        Seconds(w, 0.25f);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("b"));

        // Together with the first 0.25 s this makes 0.6 s, past the end of the 0.5 s blend with
        // some room to spare.
        Seconds(w, 0.35f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.False(anim.GetNextAnimatorStateInfo(0).IsValid);
    }
}
