using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Engine;

namespace Scopefall.Content.Enemies;

/// <summary>
/// The one state machine every animated soldier kind plays. Each behaviour drives its own
/// parameters and watches its own states, so the machine is the union of what they all need:
/// <list type="bullet">
/// <item>the route walker: "mover_speed" switches stand, "walk" and "idle_state"; "being_hit" and
/// "being_react" play "hit_state", "hit_state_2" and "first_reaction_state";</item>
/// <item>the attack behaviours: "running" runs, "attack" with "shoot" rises into "shooting_state",
/// which hands over to a short reload and back while "shoot" holds, then "crouch_state" when it
/// is cleared; the crouch ends by itself in a crouched wait that rises again on "shoot";</item>
/// <item>the navigating soldier: "scared_run" and the after-fire runs, the look-arounds tagged
/// for it, cover fire ("crouch") and pillar fire ("idle_pillar", "start_fire_for_pillar"),
/// whose clips carry the shots as <see cref="FireEvent"/> events.</item>
/// </list>
/// "died" leaves any state for the fall.
/// </summary>
public static class SoldierAnimator
{
    /// <summary>The message the navigating soldier's firing clips send at each shot.</summary>
    public const string FireEvent = "rifle_shot";

    public static readonly string[] Bools =
    {
        "died", "running", "hide", "attack", "shoot", "being_hit", "being_react",
        "scared_run", "after_fire_simple_run", "look_here_there", "idle_look", "crouch", "one_frame",
        "idle_pillar", "after_pillar_run", "start_fire_for_pillar",
    };

    public static readonly string[] Floats = { "rand_running", "mover_speed", "rand_idle", "rand_reaction" };

    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= Make();

    private const string Hips = "hips", Torso = "hips/torso", Head = "hips/torso/head";
    private const string ArmL = "hips/torso/arm_l", ArmR = "hips/torso/arm_r", LegL = "hips/leg_l", LegR = "hips/leg_r";

    private static Vector3 ArmRRest => SoldierModel.ArmRRest;
    private static Vector3 ArmLRest => SoldierModel.ArmLRest;
    private static Vector3 HipsRest => SoldierModel.HipsJoint;

    // The aim: shoulders up, the rifle a little above level (the player watches from a height).
    private static readonly Vector3 ArmRAim = new(-54f, 0f, 0f);
    private static readonly Vector3 ArmLAim = new(-78f, 32f, 0f);
    private static readonly Vector3 ArmRLow = new(-22f, 0f, 4f);
    private static readonly Vector3 ArmLLow = new(-48f, 30f, 0f);

    // Crouched: hips low, one leg forward, the other knelt back, the back bent over the rifle.
    // The legs are rigid, so the back one kneels with its shin in the ground: from the post it
    // reads as a knee down, where a straight leg behind would read as the splits.
    private static readonly Vector3 HipsLow = new(0f, 0.52f, -0.05f);
    private static readonly Vector3 LegLCrouch = new(-52f, 0f, 0f);
    private static readonly Vector3 LegRCrouch = new(22f, 0f, 0f);
    private static readonly Vector3 TorsoCrouch = new(20f, 0f, 0f);

    private static AnimatorController Make()
    {
        var c = new AnimatorController("soldier");
        foreach (var b in Bools) c.AddBool(b);
        foreach (var f in Floats) c.AddFloat(f);

        var stand = c.AddState("idle", FootSoldier.IdleClip());
        var walk = c.AddState("walk", Walk());
        var idle = c.AddState("idle_state", FootSoldier.IdleClip(), loop: false).WithSpeed(1.6f);
        var run = c.AddState("run_state", Run());
        var hit = c.AddState("hit_state", Hit("hit")).WithTag("hit_tag");
        var hit2 = c.AddState("hit_state_2", Hit("hit_2")).WithTag("hit_tag");
        var react = c.AddState("first_reaction_state", Reaction());
        var lookHere = c.AddState("look_here_there", LookHereThere()).WithTag("look_here_there_tag");
        var lookIdle = c.AddState("idle_look", IdleLook()).WithTag("idle_look_tag");
        var shooting = c.AddState("shooting_state", Shooting());
        var reload = c.AddState("reload_state", Reload());
        var crouch = c.AddState("crouch_state", CrouchDown());
        var coverWait = c.AddState("cover_wait", CrouchHold("cover_wait"));
        var coverFire = c.AddState("cover_fire", CoverFire()).WithTag("firing_stand_tag");
        var coverIdle = c.AddState("cover_idle", CrouchHold("cover_idle"));
        var pillarIdle = c.AddState("pillar_idle", PillarIdle()).WithTag("idle_for_pillar");
        var pillarRun = c.AddState("pillar_run", Run("pillar_run"));
        var pillarFire = c.AddState("pillar_fire", PillarFire()).WithTag("firing_stand_tag");
        var pillarAim = c.AddState("pillar_aim", AimHold());
        var died = c.AddState("died", FootSoldier.DiedClip());
        c.DefaultState = stand;

        c.AddAnyStateTransition(died).WhenTrue("died").Blend(0.12f);

        // Standing, walking and the idle pause share the ways out; the order is the priority.
        foreach (var from in new[] { stand, walk, idle })
        {
            from.AddTransition(run).WhenTrue("running").Blend(0.15f);
            from.AddTransition(run).WhenTrue("scared_run").Blend(0.15f);
            from.AddTransition(run).WhenTrue("after_fire_simple_run").Blend(0.15f);
            from.AddTransition(react).WhenTrue("being_react").Blend(0.1f);
            from.AddTransition(coverFire).WhenTrue("crouch").Blend(0.2f);
            from.AddTransition(pillarIdle).WhenTrue("idle_pillar").Blend(0.15f);
            from.AddTransition(pillarFire).WhenTrue("start_fire_for_pillar").Blend(0.15f);
            from.AddTransition(lookHere).WhenTrue("look_here_there").Blend(0.2f);
            from.AddTransition(lookIdle).WhenTrue("idle_look").Blend(0.2f);
            from.AddTransition(shooting).WhenTrue("attack").WhenTrue("shoot").Blend(0.15f);
        }
        walk.AddTransition(hit).WhenTrue("being_hit").Blend(0.08f);
        stand.AddTransition(hit2).WhenTrue("being_hit").Blend(0.08f);
        idle.AddTransition(hit2).WhenTrue("being_hit").Blend(0.08f);
        stand.AddTransition(walk).WhenGreater("mover_speed", 0.15f).Blend(0.2f);
        walk.AddTransition(idle).WhenLess("mover_speed", 0.15f).Blend(0.2f);
        idle.AddTransition(walk).WhenGreater("mover_speed", 0.15f).Blend(0.2f);
        idle.AddTransition(stand).AtExitTime(1f).Blend(0f);

        // A hit while running staggers; a hit while firing only sets the flag for a moment.
        run.AddTransition(hit).WhenTrue("being_hit").Blend(0.08f);
        run.AddTransition(shooting).WhenTrue("attack").WhenTrue("shoot").Blend(0.2f);
        run.AddTransition(coverFire).WhenTrue("crouch").Blend(0.2f);
        run.AddTransition(pillarIdle).WhenTrue("idle_pillar").Blend(0.15f);
        run.AddTransition(pillarRun).WhenTrue("after_pillar_run").Blend(0.1f);
        run.AddTransition(pillarFire).WhenTrue("start_fire_for_pillar").Blend(0.15f);
        run.AddTransition(stand).WhenFalse("running").WhenFalse("scared_run").WhenFalse("after_fire_simple_run").WhenFalse("after_pillar_run").Blend(0.2f);

        // Out of an awaited state at once: during a blend the state would still count as current,
        // and the machine would read the behaviour's flag again before the behaviour could clear it.
        foreach (var h in new[] { hit, hit2 }) h.AddTransition(stand).AtExitTime(1f).Blend(0f);
        react.AddTransition(stand).AtExitTime(1f).Blend(0f);
        lookHere.AddTransition(stand).AtExitTime(1f).Blend(0f);
        lookIdle.AddTransition(stand).AtExitTime(1f).Blend(0f);

        // The cover cycle: bursts come back through the reload while "shoot" holds.
        shooting.AddTransition(reload).AtExitTime(1f).WhenTrue("shoot").Blend(0.05f);
        shooting.AddTransition(crouch).AtExitTime(1f).WhenFalse("shoot").Blend(0.2f);
        reload.AddTransition(shooting).AtExitTime(1f).WhenTrue("shoot").Blend(0.05f);
        reload.AddTransition(crouch).WhenFalse("shoot").Blend(0.2f);
        crouch.AddTransition(coverWait).AtExitTime(1f).Blend(0.1f);
        coverWait.AddTransition(shooting).WhenTrue("shoot").Blend(0.2f);
        coverWait.AddTransition(run).WhenTrue("scared_run").Blend(0.2f);

        // The navigating soldier behind low cover: rise, fire, duck, wait for the next "crouch".
        coverFire.AddTransition(coverIdle).AtExitTime(1f).Blend(0f);
        coverIdle.AddTransition(coverFire).WhenTrue("crouch").Blend(0.15f);
        coverIdle.AddTransition(run).WhenTrue("after_fire_simple_run").Blend(0.2f);
        coverIdle.AddTransition(run).WhenTrue("scared_run").Blend(0.2f);

        // ... and at a pillar: wait behind it, step out, fire, aim, fire again.
        pillarIdle.AddTransition(pillarRun).WhenTrue("after_pillar_run").Blend(0.1f);
        pillarIdle.AddTransition(pillarFire).WhenTrue("start_fire_for_pillar").Blend(0.15f);
        pillarIdle.AddTransition(run).WhenTrue("scared_run").Blend(0.2f);
        pillarIdle.AddTransition(stand).WhenFalse("idle_pillar").WhenFalse("after_pillar_run").Blend(0.2f);
        pillarRun.AddTransition(pillarFire).WhenTrue("start_fire_for_pillar").Blend(0.15f);
        pillarRun.AddTransition(stand).WhenFalse("after_pillar_run").Blend(0.2f);
        pillarFire.AddTransition(pillarAim).AtExitTime(1f).Blend(0f);
        pillarAim.AddTransition(pillarFire).AtExitTime(1f).WhenTrue("start_fire_for_pillar").Blend(0.1f);
        pillarAim.AddTransition(run).WhenTrue("after_fire_simple_run").Blend(0.2f);
        pillarAim.AddTransition(run).WhenTrue("scared_run").Blend(0.2f);
        pillarAim.AddTransition(stand).AtExitTime(1f).WhenFalse("start_fire_for_pillar").Blend(0.2f);
        return c;
    }

    // ---- clips ----

    private static AnimationClip Pose(AnimationClip c, float t, Vector3 hips, Vector3 hipsRot, Vector3 torso, Vector3 head,
        Vector3 armL, Vector3 armR, Vector3 legL, Vector3 legR) =>
        c.Move(Hips, t, hips).Rotate(Hips, t, hipsRot).Rotate(Torso, t, torso).Rotate(Head, t, head)
            .Rotate(ArmL, t, armL).Rotate(ArmR, t, armR).Rotate(LegL, t, legL).Rotate(LegR, t, legR);

    /// <summary>A steady walk with the rifle held low: legs swing, the hips bob twice a stride.</summary>
    public static AnimationClip Walk()
    {
        var c = new AnimationClip("walk", 1f, WrapMode.Loop);
        for (int i = 0; i <= 4; i++)
        {
            float t = i * 0.25f;
            float s = MathF.Sin(i * MathF.PI / 2f);
            float bob = i % 2 == 0 ? 0f : 0.035f;
            Pose(c, t, HipsRest - new Vector3(0, bob, 0), new Vector3(0, 6f * s, 0), new Vector3(3f, -4f * s, 0), new Vector3(-2f, 3f * s, 0),
                ArmLLow + new Vector3(-4f * s, 0, 0), ArmRLow + new Vector3(4f * s, 0, 0),
                new Vector3(-26f * s, 0, 0), new Vector3(26f * s, 0, 0));
        }
        return c;
    }

    /// <summary>Running bent forward with the rifle across the chest: long strides, knees high.</summary>
    public static AnimationClip Run(string name = "run")
    {
        var c = new AnimationClip(name, 0.62f, WrapMode.Loop);
        for (int i = 0; i <= 4; i++)
        {
            float t = i * 0.155f;
            float s = MathF.Sin(i * MathF.PI / 2f);
            float bob = i % 2 == 0 ? 0.02f : 0.08f;
            Pose(c, t, HipsRest - new Vector3(0, bob, 0), new Vector3(6f, 8f * s, 0), new Vector3(14f, -6f * s, 0), new Vector3(-12f, 4f * s, 0),
                new Vector3(-70f, 28f, 0) + new Vector3(-6f * s, 0, 0), new Vector3(-50f, 0, 0) + new Vector3(6f * s, 0, 0),
                new Vector3(-44f * s - 6f, 0, 0), new Vector3(44f * s - 6f, 0, 0));
        }
        return c;
    }

    /// <summary>A stagger: thrown back at the hit, a half step back, then steady again.</summary>
    public static AnimationClip Hit(string name)
    {
        var c = new AnimationClip(name, 0.55f, WrapMode.Once);
        Pose(c, 0f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, ArmLRest, ArmRRest, Vector3.Zero, Vector3.Zero);
        Pose(c, 0.1f, HipsRest + new Vector3(0, -0.05f, -0.12f), new Vector3(-8f, 10f, 0), new Vector3(-22f, 14f, 6f), new Vector3(-28f, -18f, 0),
            new Vector3(-20f, 20f, -30f), new Vector3(-10f, 0, 35f), new Vector3(-18f, 0, 0), new Vector3(14f, 0, 0));
        Pose(c, 0.3f, HipsRest + new Vector3(0, -0.08f, -0.2f), new Vector3(4f, 4f, 0), new Vector3(10f, 6f, 0), new Vector3(8f, -6f, 0),
            new Vector3(-40f, 25f, -10f), new Vector3(-30f, 0, 10f), new Vector3(10f, 0, 0), new Vector3(-12f, 0, 0));
        Pose(c, 0.55f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, ArmLRest, ArmRRest, Vector3.Zero, Vector3.Zero);
        return c;
    }

    /// <summary>The first alarm: a start, a quick look about, the rifle brought up.</summary>
    public static AnimationClip Reaction()
    {
        var c = new AnimationClip("reaction", 0.9f, WrapMode.Once);
        Pose(c, 0f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, ArmLRest, ArmRRest, Vector3.Zero, Vector3.Zero);
        Pose(c, 0.12f, HipsRest - new Vector3(0, 0.06f, 0), Vector3.Zero, new Vector3(-10f, 0, 0), new Vector3(-15f, 0, 0),
            new Vector3(-50f, 40f, -10f), new Vector3(-30f, 0, 12f), new Vector3(-8f, 0, 0), new Vector3(8f, 0, 0));
        Pose(c, 0.4f, HipsRest - new Vector3(0, 0.1f, 0), new Vector3(0, -25f, 0), new Vector3(8f, -20f, 0), new Vector3(0, -35f, 0),
            ArmLAim, ArmRAim, new Vector3(-10f, 0, 0), new Vector3(12f, 0, 0));
        Pose(c, 0.65f, HipsRest - new Vector3(0, 0.1f, 0), new Vector3(0, 20f, 0), new Vector3(8f, 18f, 0), new Vector3(0, 30f, 0),
            ArmLAim, ArmRAim, new Vector3(-10f, 0, 0), new Vector3(12f, 0, 0));
        Pose(c, 0.9f, HipsRest - new Vector3(0, 0.05f, 0), Vector3.Zero, new Vector3(4f, 0, 0), Vector3.Zero, ArmLAim, ArmRAim, Vector3.Zero, Vector3.Zero);
        return c;
    }

    /// <summary>Standing still, the head turned slowly one way and the other.</summary>
    public static AnimationClip LookHereThere()
    {
        var c = new AnimationClip("look_here_there", 2.4f, WrapMode.Once);
        var rest = new[] { 0f, 0.5f, 1.1f, 1.7f, 2.4f };
        var yaw = new[] { 0f, -55f, -50f, 45f, 0f };
        for (int i = 0; i < rest.Length; i++)
            Pose(c, rest[i], HipsRest, new Vector3(0, yaw[i] * 0.15f, 0), new Vector3(2f, yaw[i] * 0.3f, 0), new Vector3(-4f, yaw[i] * 0.7f, 0),
                ArmLLow, ArmRLow, Vector3.Zero, Vector3.Zero);
        return c;
    }

    /// <summary>A stretch and a look up and round, the rifle hanging.</summary>
    public static AnimationClip IdleLook()
    {
        var c = new AnimationClip("idle_look", 2.6f, WrapMode.Once);
        Pose(c, 0f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, ArmLRest, ArmRRest, Vector3.Zero, Vector3.Zero);
        Pose(c, 0.7f, HipsRest, new Vector3(0, 12f, 0), new Vector3(-8f, 20f, 0), new Vector3(-20f, 25f, 0),
            new Vector3(-20f, 10f, -8f), new Vector3(-15f, 0, 10f), Vector3.Zero, Vector3.Zero);
        Pose(c, 1.6f, HipsRest, new Vector3(0, -12f, 0), new Vector3(-4f, -25f, 0), new Vector3(-10f, -35f, 0),
            new Vector3(-20f, 10f, -8f), new Vector3(-15f, 0, 10f), Vector3.Zero, Vector3.Zero);
        Pose(c, 2.6f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, ArmLRest, ArmRRest, Vector3.Zero, Vector3.Zero);
        return c;
    }

    /// <summary>Standing aim with three kicks of recoil.</summary>
    public static AnimationClip Shooting()
    {
        var c = new AnimationClip("shooting", 0.5f, WrapMode.Once);
        var braced = HipsRest - new Vector3(0, 0.04f, 0);
        foreach (var (t, kick) in new[] { (0f, 0f), (0.08f, 1f), (0.16f, 0f), (0.25f, 1f), (0.33f, 0f), (0.42f, 1f), (0.5f, 0f) })
            Pose(c, t, braced - new Vector3(0, 0, 0.02f * kick), new Vector3(0, -8f, 0), new Vector3(-3f * kick, 8f, 0), new Vector3(6f, 0, 0),
                ArmLAim + new Vector3(-5f * kick, 0, 0), ArmRAim + new Vector3(-6f * kick, 0, 0),
                new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        return c;
    }

    /// <summary>The aim held between bursts.</summary>
    public static AnimationClip Reload()
    {
        var c = new AnimationClip("reload", 0.16f, WrapMode.Once);
        var braced = HipsRest - new Vector3(0, 0.04f, 0);
        Pose(c, 0f, braced, new Vector3(0, -8f, 0), new Vector3(0, 8f, 0), new Vector3(6f, 0, 0), ArmLAim, ArmRAim, new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        Pose(c, 0.16f, braced, new Vector3(0, -8f, 0), new Vector3(0, 8f, 0), new Vector3(6f, 0, 0), ArmLAim, ArmRAim, new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        return c;
    }

    /// <summary>Ducking into cover: down onto one knee, head low, rifle across the knees.</summary>
    public static AnimationClip CrouchDown()
    {
        var c = new AnimationClip("crouch_down", 1.4f, WrapMode.Once);
        Pose(c, 0f, HipsRest - new Vector3(0, 0.04f, 0), new Vector3(0, -8f, 0), new Vector3(0, 8f, 0), new Vector3(6f, 0, 0), ArmLAim, ArmRAim, new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        Pose(c, 0.35f, HipsLow, Vector3.Zero, TorsoCrouch, new Vector3(-10f, 0, 0), ArmLLow, ArmRLow, LegLCrouch, LegRCrouch);
        Pose(c, 1.4f, HipsLow - new Vector3(0, 0.02f, 0), Vector3.Zero, TorsoCrouch + new Vector3(4f, 0, 0), new Vector3(-6f, 10f, 0), ArmLLow, ArmRLow, LegLCrouch, LegRCrouch);
        return c;
    }

    /// <summary>Crouched and waiting, breathing.</summary>
    public static AnimationClip CrouchHold(string name)
    {
        var c = new AnimationClip(name, 1f, WrapMode.Loop);
        Pose(c, 0f, HipsLow, Vector3.Zero, TorsoCrouch, new Vector3(-6f, 0, 0), ArmLLow, ArmRLow, LegLCrouch, LegRCrouch);
        Pose(c, 0.5f, HipsLow - new Vector3(0, 0.015f, 0), Vector3.Zero, TorsoCrouch + new Vector3(3f, 0, 0), new Vector3(-6f, 8f, 0), ArmLLow, ArmRLow, LegLCrouch, LegRCrouch);
        Pose(c, 1f, HipsLow, Vector3.Zero, TorsoCrouch, new Vector3(-6f, 0, 0), ArmLLow, ArmRLow, LegLCrouch, LegRCrouch);
        return c;
    }

    /// <summary>From the crouch: rise over the cover, fire three shots, duck again.</summary>
    public static AnimationClip CoverFire()
    {
        var c = new AnimationClip("cover_fire", 1.6f, WrapMode.Once);
        var half = new Vector3(0, 0.72f, -0.04f);
        Pose(c, 0f, HipsLow, Vector3.Zero, TorsoCrouch, new Vector3(-6f, 0, 0), ArmLLow, ArmRLow, LegLCrouch, LegRCrouch);
        Pose(c, 0.35f, half, new Vector3(0, -6f, 0), new Vector3(4f, 6f, 0), new Vector3(4f, 0, 0), ArmLAim, ArmRAim, new Vector3(-40f, 0, 0), new Vector3(30f, 0, 0));
        Pose(c, 1.15f, half, new Vector3(0, -6f, 0), new Vector3(4f, 6f, 0), new Vector3(4f, 0, 0), ArmLAim, ArmRAim, new Vector3(-40f, 0, 0), new Vector3(30f, 0, 0));
        Pose(c, 1.6f, HipsLow, Vector3.Zero, TorsoCrouch, new Vector3(-6f, 0, 0), ArmLLow, ArmRLow, LegLCrouch, LegRCrouch);
        foreach (var t in new[] { 0.5f, 0.72f, 0.94f })
        {
            c.Rotate(ArmR, t + 0.05f, ArmRAim + new Vector3(-7f, 0, 0));
            c.Event(t, FireEvent);
        }
        return c;
    }

    /// <summary>Behind a pillar: back to it, rifle up, glancing out.</summary>
    public static AnimationClip PillarIdle()
    {
        var c = new AnimationClip("pillar_idle", 1.2f, WrapMode.Loop);
        Pose(c, 0f, HipsRest, Vector3.Zero, new Vector3(0, 10f, 0), new Vector3(0, 20f, 0), new Vector3(-90f, 20f, 0), new Vector3(-80f, 0, 10f), Vector3.Zero, Vector3.Zero);
        Pose(c, 0.6f, HipsRest - new Vector3(0, 0.02f, 0), Vector3.Zero, new Vector3(0, 14f, 0), new Vector3(0, 35f, 0), new Vector3(-90f, 20f, 0), new Vector3(-80f, 0, 10f), Vector3.Zero, Vector3.Zero);
        Pose(c, 1.2f, HipsRest, Vector3.Zero, new Vector3(0, 10f, 0), new Vector3(0, 20f, 0), new Vector3(-90f, 20f, 0), new Vector3(-80f, 0, 10f), Vector3.Zero, Vector3.Zero);
        return c;
    }

    /// <summary>Stepped out from the pillar: three aimed shots.</summary>
    public static AnimationClip PillarFire()
    {
        var c = new AnimationClip("pillar_fire", 1f, WrapMode.Once);
        var braced = HipsRest - new Vector3(0, 0.05f, 0);
        Pose(c, 0f, braced, new Vector3(0, -8f, 0), new Vector3(0, 8f, 0), new Vector3(6f, 0, 0), ArmLAim, ArmRAim, new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        Pose(c, 1f, braced, new Vector3(0, -8f, 0), new Vector3(0, 8f, 0), new Vector3(6f, 0, 0), ArmLAim, ArmRAim, new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        foreach (var t in new[] { 0.25f, 0.5f, 0.75f })
        {
            c.Rotate(ArmR, t + 0.05f, ArmRAim + new Vector3(-7f, 0, 0));
            c.Rotate(ArmR, t + 0.15f, ArmRAim);
            c.Event(t, FireEvent);
        }
        return c;
    }

    /// <summary>The aim held after stepping out.</summary>
    public static AnimationClip AimHold()
    {
        var c = new AnimationClip("aim_hold", 0.4f, WrapMode.Once);
        var braced = HipsRest - new Vector3(0, 0.05f, 0);
        Pose(c, 0f, braced, new Vector3(0, -8f, 0), new Vector3(0, 8f, 0), new Vector3(6f, 0, 0), ArmLAim, ArmRAim, new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        Pose(c, 0.4f, braced, new Vector3(0, -8f, 0), new Vector3(0, 8f, 0), new Vector3(6f, 0, 0), ArmLAim, ArmRAim, new Vector3(-12f, 0, 0), new Vector3(10f, 0, 0));
        return c;
    }

    // ---- the legacy soldier's clips ----

    /// <summary>Clip names of the legacy soldier by index: 4 death, 5 firing, 6 blast death, 7 standing.</summary>
    public static readonly string[] LegacyClipNames = { "walk", "run", "crouch", "hit", "died", "fire", "blast_death", "stand" };

    /// <summary>The paratrooper's list: the same, but clip 7 hangs under the canopy.</summary>
    public static readonly string[] ParatrooperClipNames = { "walk", "run", "crouch", "hit", "died", "fire", "blast_death", "descend" };

    /// <summary>A legacy player with every clip both lists name.</summary>
    public static LegacyAnimation LegacyPlayer()
    {
        var a = new LegacyAnimation { PlayAutomatically = false };
        a.AddClip(Walk(), "walk");
        a.AddClip(Run(), "run");
        a.AddClip(CrouchDown(), "crouch");
        a.AddClip(Hit("hit"), "hit");
        a.AddClip(FootSoldier.DiedClip(), "died");
        var fire = Shooting();
        fire.Wrap = WrapMode.Once;
        a.AddClip(fire, "fire");
        a.AddClip(BlastDeath(), "blast_death");
        var stand = FootSoldier.IdleClip();
        stand.Wrap = WrapMode.Once;
        a.AddClip(stand, "stand");
        a.AddClip(Descend(), "descend");
        return a;
    }

    /// <summary>Thrown by a blast: flung up and back, tumbling, landing flat.</summary>
    public static AnimationClip BlastDeath()
    {
        var c = new AnimationClip("blast_death", 1.2f, WrapMode.Once);
        Pose(c, 0f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, ArmLRest, ArmRRest, Vector3.Zero, Vector3.Zero);
        Pose(c, 0.3f, HipsRest + new Vector3(0, 0.9f, -0.8f), new Vector3(-70f, 20f, 10f), new Vector3(-20f, 0, 0), new Vector3(-30f, 0, 0),
            new Vector3(-160f, 0, -40f), new Vector3(-150f, 0, 40f), new Vector3(-40f, 0, 0), new Vector3(20f, 0, 0));
        Pose(c, 0.8f, new Vector3(0, 0.2f, -1.8f), new Vector3(-88f, 30f, 5f), new Vector3(-5f, 0, 0), new Vector3(-10f, 30f, 0),
            new Vector3(-30f, 0, -70f), new Vector3(-20f, 0, 70f), new Vector3(-10f, 0, -8f), new Vector3(5f, 0, 10f));
        Pose(c, 1.2f, new Vector3(0, 0.15f, -1.9f), new Vector3(-88f, 30f, 5f), new Vector3(-4f, 0, 0), new Vector3(-5f, 35f, 0),
            new Vector3(-20f, 0, -70f), new Vector3(-20f, 0, 70f), new Vector3(-10f, 0, -8f), new Vector3(5f, 0, 10f));
        return c;
    }

    /// <summary>Hanging in the harness: legs together and dangling, hands up on the risers.</summary>
    public static AnimationClip Descend()
    {
        var c = new AnimationClip("descend", 2f, WrapMode.Once);
        Pose(c, 0f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(-170f, 0, -12f), new Vector3(-170f, 0, 12f), new Vector3(-6f, 0, 0), new Vector3(-2f, 0, 0));
        Pose(c, 1f, HipsRest, new Vector3(0, 8f, 0), new Vector3(0, -4f, 0), new Vector3(10f, 0, 0), new Vector3(-165f, 0, -12f), new Vector3(-165f, 0, 12f), new Vector3(4f, 0, 0), new Vector3(8f, 0, 0));
        Pose(c, 2f, HipsRest, Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(-170f, 0, -12f), new Vector3(-170f, 0, 12f), new Vector3(-6f, 0, 0), new Vector3(-2f, 0, 0));
        return c;
    }
}
