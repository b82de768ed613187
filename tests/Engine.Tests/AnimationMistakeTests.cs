/*
 * Checks how Animator responds to wrong names, wrong types, faulty transitions, a missing
 * controller and an unsupported layer. In each case the call returns a neutral value or changes
 * nothing, and the problem is logged once however often it recurs. The tests repeat the mistake,
 * then count log lines, both by exact text and in total, so a changed message or an extra line
 * fails them. Worlds from the fixture also fail a test when an exception escapes into a frame.
 */
using static Scopefall.Engine.Tests.AnimationFixture;

namespace Scopefall.Engine.Tests;

public class AnimationMistakeTests
{
    [Fact]
    public void Unknown_parameters_and_states_log_once_per_name_and_change_nothing()
    {
        var w = NewWorld();
        var c = TwoStates(out var a, out var b);
        // A valid transition on "flag" is present, so a misspelt parameter that touched the real
        // one would move the figure to b and fail the last check.
        a.AddTransition(b).WhenTrue("flag").Blend(0f);
        var anim = Figure(w, c);

        for (int i = 0; i < 3; i++)
        {
            anim.SetBool("runing", true);
            anim.SetTrigger("runing");
            Assert.False(anim.GetBool("runing"));
            Assert.Equal(0f, anim.GetFloat("nope"));
            Assert.Equal(0, anim.GetInteger("nope"));
            anim.Play("nowhere");
            anim.CrossFade("nowhere", 0.2f);
            // Play and CrossFade act only in the animation step, so stepping inside the loop gives
            // the unknown state a chance to be acted on.
            w.Step(Dt);
        }

        Assert.Equal(1, w.Log.Count("Animator on 'figure': no parameter 'runing' in controller 'test'"));
        Assert.Equal(1, w.Log.Count("Animator on 'figure': no parameter 'nope' in controller 'test'"));
        Assert.Equal(1, w.Log.Count("Animator on 'figure': no state 'nowhere' in controller 'test'"));
        // One line for each of the three names: "runing" is used by SetBool, SetTrigger and
        // GetBool but still logs once.
        Assert.Equal(3, w.Log.Lines.Count);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
    }

    [Fact]
    public void A_parameter_of_the_wrong_type_logs_and_keeps_its_value()
    {
        var w = NewWorld();
        var anim = Figure(w, TwoStates(out _, out _));

        anim.SetFloat("flag", 1f);
        anim.SetFloat("flag", 1f);
        anim.SetInteger("speedy", 3);
        // NaN has the right type but is refused as a value, so it adds a line of its own.
        anim.SetFloat("speedy", float.NaN);

        Assert.False(anim.GetBool("flag"));
        Assert.Equal(0f, anim.GetFloat("speedy"));
        Assert.Equal(1, w.Log.Count("Animator on 'figure': parameter 'flag' is Bool, not Float"));
        // The repeated write to "flag" logs once, and the integer write and the NaN write to
        // "speedy" log one line each, which makes three.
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
        var one = Figure(w, c);
        var two = Figure(w, c);
        // The flag is true on both figures, so a lenient reading of true as 1 would satisfy
        // "greater than 0" and take the first transition.
        one.SetBool("flag", true);
        two.SetBool("flag", true);

        Seconds(w, 0.5f);

        Assert.True(one.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.True(two.GetCurrentAnimatorStateInfo(0).IsName("a"));
        // Three faulty transitions give three lines, not six, because the two figures share one
        // controller and the report belongs to it.
        Assert.Equal(3, w.Log.Lines.Count);
        Assert.All(w.Log.Lines, l => Assert.StartsWith("Animator controller 'test': transition a -> b", l.Text));
    }

    [Fact]
    public void No_controller_or_another_layer_gives_empty_info_and_one_line()
    {
        var w = NewWorld();
        var root = w.Create("bare");
        var anim = root.AddComponent<Animator>();
        Seconds(w, 0.2f);
        // Four frames have already run without a controller. This call meets the same problem and
        // must not add a second line.
        anim.SetBool("x", true);
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsValid);
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.Equal(1, w.Log.Count("Animator on 'bare' has no controller"));

        var ok = Figure(w, TwoStates(out _, out _));
        Assert.False(ok.GetCurrentAnimatorStateInfo(1).IsValid);
        Assert.False(ok.GetCurrentAnimatorStateInfo(1).IsValid);
        Assert.Equal(1, w.Log.Count("Animator on 'figure': layer 1 asked for; only layer 0 exists"));
    }
}
