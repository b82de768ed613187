using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Bench;

/// <summary>
/// 100 soldiers of 11 parts each on one state machine (idle, walk, shoot, crouch), with the
/// parameters flipped as a level would: every frame one figure starts or stops walking and every
/// fifth frame one fires, so a few cross-fades are always running. One frame is a whole world
/// step, nearly all of which is the animation pass.
/// </summary>
public class AnimationBench : IQuickBench
{
    private const int Figures = 100;
    private static readonly string[] Parts =
    {
        "hips", "hips/torso", "hips/torso/head",
        "hips/torso/arm_l", "hips/torso/arm_l/hand_l", "hips/torso/arm_r", "hips/torso/arm_r/hand_r",
        "hips/leg_l", "hips/leg_l/foot_l", "hips/leg_r", "hips/leg_r/foot_r",
    };

    private World _world = null!;
    private readonly Animator[] _animators = new Animator[Figures];
    private readonly List<Transform> _allParts = new();
    private int _frame;

    public virtual string Name => "Animation: 100 figures";
    public virtual BenchBudget Budget => new(0.2, 0);

    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 3 });
        var controller = BuildController();
        for (int i = 0; i < Figures; i++)
        {
            var root = _world.Create("soldier" + i);
            root.Transform.Position = new Vector3(i % 10 * 3f, 0, i / 10 * 3f);
            foreach (var path in Parts)
            {
                int slash = path.LastIndexOf('/');
                var parent = slash < 0 ? root : root.FindChild(path[..slash])!;
                var part = _world.Create(path[(slash + 1)..], parent);
                part.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
                _allParts.Add(part.Transform);
            }
            root.AddComponent<Receiver>();
            _animators[i] = root.Add(new Animator { Controller = controller });
            _animators[i].SetFloat("walk_speed", 1f + i % 3 * 0.1f);
        }
        WarmUp();
    }

    /// <summary>
    /// The runner's short warm-up ends before the JIT has recompiled the hot loops with full
    /// optimisation, which would make this a measure of the first-tier code. Play for a while of
    /// wall time and give the background compiler a moment, so the timed frames are steady play.
    /// </summary>
    private void WarmUp()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 600) Frame();
        Thread.Sleep(300);
        for (int i = 0; i < 200; i++) Frame();
    }

    public void Frame()
    {
        _frame++;
        var a = _animators[_frame % Figures];
        a.SetBool("running", !a.GetBool("running"));
        if (_frame % 5 == 0) _animators[_frame * 7 % Figures].SetTrigger("shoot");
        if (_frame % 11 == 0)
        {
            var c = _animators[_frame * 3 % Figures];
            c.SetInteger("cover", c.GetInteger("cover") == 0 ? 1 : 0);
        }
        _world.Step(1f / 60f);
        AfterStep();
    }

    protected virtual void AfterStep() { }

    protected IReadOnlyList<Transform> AllParts => _allParts;

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("bench_soldier");
        c.AddBool("running");
        c.AddTrigger("shoot");
        c.AddInt("cover");
        c.AddFloat("walk_speed", 1f);
        var idle = c.AddState("idle", Clip("idle", 1.2f, WrapMode.Loop, 5f)).WithTag("calm");
        var walk = c.AddState("walk", Clip("walk", 0.8f, WrapMode.Loop, 35f)).WithSpeedParameter("walk_speed");
        var shoot = c.AddState("shooting_state", Clip("shoot", 0.4f, WrapMode.Once, 20f).Event(0.1f, "fire"));
        var crouch = c.AddState("crouch_state", Clip("crouch", 1f, WrapMode.Loop, 50f));
        idle.AddTransition(walk).WhenTrue("running").Blend(0.2f);
        walk.AddTransition(idle).WhenFalse("running").Blend(0.2f);
        idle.AddTransition(crouch).WhenEquals("cover", 1).Blend(0.25f);
        crouch.AddTransition(idle).WhenNotEqual("cover", 1).Blend(0.25f);
        c.AddAnyStateTransition(shoot).WhenTrigger("shoot").Blend(0.1f);
        shoot.AddTransition(idle).AtExitTime(0.9f).Blend(0.15f);
        return c;
    }

    /// <summary>Every part swings with four keys; the hips also bob.</summary>
    private static AnimationClip Clip(string name, float length, WrapMode wrap, float amplitude)
    {
        var clip = new AnimationClip(name, length, wrap);
        for (int p = 0; p < Parts.Length; p++)
        {
            float sign = p % 2 == 0 ? 1f : -1f;
            clip.Rotate(Parts[p], 0f, new Vector3(0, 0, 0))
                .Rotate(Parts[p], length * 0.25f, new Vector3(amplitude * sign, 0, 0))
                .Rotate(Parts[p], length * 0.75f, new Vector3(-amplitude * sign, 5, 0))
                .Rotate(Parts[p], length, new Vector3(0, 0, 0));
        }
        clip.Move("hips", 0f, new Vector3(0, 1f, 0)).Move("hips", length * 0.5f, new Vector3(0, 1.05f, 0)).Move("hips", length, new Vector3(0, 1f, 0));
        return clip;
    }

    /// <summary>Answers the shoot clip's event, as a soldier's attack behaviour would.</summary>
    private sealed class Receiver : Component
    {
        public int Shots;
        public void fire() => Shots++;
    }
}

/// <summary>
/// The same, with every part's world matrix read after the step as the renderer does, so each
/// pose write lands on a clean transform and pays for invalidating its children.
/// </summary>
public sealed class AnimationWithTransformReadsBench : AnimationBench
{
    private float _sink;

    public override string Name => "Animation: 100 figures + world matrix reads";
    public override BenchBudget Budget => new(double.PositiveInfinity, 0, "no time budget of its own: adds the renderer's matrix refresh");

    protected override void AfterStep()
    {
        var parts = AllParts;
        for (int i = 0; i < parts.Count; i++) _sink += parts[i].LocalToWorld.M42;
    }
}
