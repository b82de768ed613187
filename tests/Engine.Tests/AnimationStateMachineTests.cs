/*
 * Exercises the state side of Animator: state info, speeds and time modes, transitions, and what
 * survives disabling. Most tests use the fixture's TwoStates controller, whose states last one
 * second, so normalised time equals the seconds played. Calls such as Play, CrossFade and SetBool
 * only record a request or a value, and the animation step inside a world frame acts on it. That
 * step runs between Update and LateUpdate, which the Driver component makes visible.
 */
using static Scopefall.Engine.Tests.AnimationFixture;

namespace Scopefall.Engine.Tests;

public class AnimationStateMachineTests
{
    [Fact]
    public void State_info_reports_name_tag_length_and_a_normalised_time_that_grows_past_one()
    {
        var w = NewWorld();
        var c = new AnimatorController();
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
        // Three seconds of a two-second clip are 1.5 loops, and the whole part is kept, so code
        // that needs the position within the loop must take the fraction itself.
        Assert.Equal(1.5f, info.NormalizedTime, 3);
    }

    [Fact]
    public void The_default_state_is_current_before_the_first_step()
    {
        var w = NewWorld();
        var c = TwoStates(out _, out var b);
        // State "a" was added first and would otherwise be the starting state, so seeing "b"
        // proves that the explicit choice wins.
        c.DefaultState = b;
        var anim = Figure(w, c);

        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("b"));
        Assert.Equal(0f, info.NormalizedTime);
    }

    /// <summary>
    /// The result is animator speed times state speed times parameter times 0.5 s. For the fifth
    /// row that is 2 x 1 x 3 x 0.5 = 3. In the last row a bound parameter of 0 stops the state,
    /// unlike a missing parameter, which counts as 1.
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
        // Any negative value leaves the state unbound, so 0 remains usable as a real parameter
        // value.
        if (parameter >= 0f) a.SpeedParameter = "speedy";
        var anim = Figure(w, c);
        anim.Speed = animatorSpeed;
        if (parameter >= 0f) anim.SetFloat("speedy", parameter);

        Seconds(w, 0.5f);

        Assert.Equal(expected, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Theory]
    [InlineData(AnimationTimeMode.GameTime, 0f)]
    [InlineData(AnimationTimeMode.UnscaledTime, 0.5f)]
    public void Time_scale_zero_freezes_game_time_animation_only(AnimationTimeMode mode, float expected)
    {
        var w = NewWorld();
        var c = TwoStates(out _, out _);
        var anim = Figure(w, c);
        anim.TimeMode = mode;
        // The whole world is frozen, so the 0.5 in the unscaled row can only come from real frame
        // time.
        w.Time.TimeScale = 0f;

        Seconds(w, 0.5f);

        Assert.Equal(expected, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Half_time_scale_halves_the_progress()
    {
        var w = NewWorld();
        var anim = Figure(w, TwoStates(out _, out _));
        w.Time.TimeScale = 0.5f;

        Seconds(w, 1f);

        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Sets the flag in Update when told to and notes the current state's name in LateUpdate, so
    /// one frame shows what the animation step did in between.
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
        // One frame with the flag unset records "a", which ties the later change to the parameter
        // and not to start-up.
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
        Seconds(w, 0.3f);

        anim.Play("b", 0.5f);
        // The request is pending and the old state is still reported. Code that reads the state
        // right after Play sees the previous one.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        w.Step(Dt);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("b"));
        // Play starts b at normalised time 0.5 and the same step then advances it by 0.05.
        Assert.Equal(0.55f, info.NormalizedTime, 3);

        anim.CrossFade("c", 0.2f);
        Assert.False(anim.IsInTransition(0));
        w.Step(Dt);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("c"));
        // 0.25 s exceeds the 0.2 s fade, so c has moved from next state to current state.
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

        anim.Enabled = false;
        Seconds(w, 0.5f);
        anim.Enabled = true;
        var paused = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(paused.IsName("b"));
        // Ten frames ran before the pause. The first takes the transition and leaves b at 0, and
        // the other nine add 0.05 each, giving 0.45. The ten frames while disabled add nothing.
        Assert.Equal(0.45f, paused.NormalizedTime, 3);

        // Unlike disabling the component, this returns to the default state and clears the
        // parameters. No step follows, so the reset is visible at once.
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
        // Must be set before the object is deactivated. Both the state and the parameter values
        // are then kept, where the default would return to "a" with the flag cleared.
        anim.KeepStateOnDisable = true;
        anim.SetBool("flag", true);
        w.Step(Dt);

        anim.Owner.SetActive(false);
        anim.Owner.SetActive(true);

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.True(anim.GetBool("flag"));
    }
}
