/*
 * Checks the poses that Animator and LegacyAnimation write into part transforms, and the clip
 * events they raise. The tests build a clip with keys on slash-separated part paths, create a
 * figure with matching parts, run the world for a known time and compare rotations and positions
 * with values worked out from the keys. The Swing clip is shared by several tests, and EventSink
 * records the events that reach the animated object. Angles from AngleBetween carry no sign or
 * axis, so some tests read Euler angles as well.
 */
using System.Numerics;
using static Scopefall.Engine.Tests.AnimationFixture;

namespace Scopefall.Engine.Tests;

public class AnimationPoseTests
{
    /// <summary>An arm swinging from 0 to 90 degrees about X over one second, and a hand moving up one unit.</summary>
    private static AnimationClip Swing(WrapMode wrap = WrapMode.Once) =>
        new AnimationClip("swing", 1f, wrap)
            .Rotate("torso/arm_l", 0f, new Vector3(0, 0, 0))
            .Rotate("torso/arm_l", 1f, new Vector3(90, 0, 0))
            .Move("torso/arm_l/hand", 0f, new Vector3(0, 0, 0))
            .Move("torso/arm_l/hand", 1f, new Vector3(0, 1, 0));

    /// <summary>
    /// Both tracks are linear over one second, so the arm is at 90 times t degrees and the hand at
    /// height t: 0.25 s gives 22.5 and 0.25. The two-second row equals the one-second row because
    /// the state is held at its end.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 22.5f, 0.25f)]
    [InlineData(0.5f, 45f, 0.5f)]
    [InlineData(1.0f, 90f, 1.0f)]
    [InlineData(2.0f, 90f, 1.0f)]   // a state that does not loop holds its last pose
    public void An_animator_state_poses_the_parts_by_path(float seconds, float armDegrees, float handY)
    {
        var w = NewWorld();
        var c = new AnimatorController();
        c.AddState("swing", Swing());
        var anim = Figure(w, c, "torso/arm_l/hand");

        Seconds(w, seconds);

        var arm = Part(anim, "torso/arm_l");
        Assert.Equal(armDegrees, AngleBetween(arm.LocalRotation, Quaternion.Identity), 1);
        // The check above gives only the size of the turn. Reading X, wrapped to a signed range,
        // also pins its axis and direction.
        Assert.Equal(armDegrees, EulerMath.Wrap180(arm.LocalEulerAngles.X), 1);
        Assert.Equal(handY, Part(anim, "torso/arm_l/hand").LocalPosition.Y, 3);
    }

    [Fact]
    public void A_looping_state_wraps_its_pose()
    {
        var w = NewWorld();
        var c = new AnimatorController();
        c.AddState("swing", Swing(WrapMode.Loop));
        var anim = Figure(w, c, "torso/arm_l/hand");

        Seconds(w, 1.25f);

        // At 1.25 s the looping clip is sampled at 0.25, a quarter of the 90-degree swing.
        Assert.Equal(22.5f, AngleBetween(Part(anim, "torso/arm_l").LocalRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_by_its_progress()
    {
        var w = NewWorld();
        var c = new AnimatorController();
        c.AddBool("raise");
        var down = c.AddState("down", new AnimationClip("down", 1f, WrapMode.Loop).Rotate("arm", 0f, new Vector3(0, 0, 0)));
        var up = c.AddState("up", new AnimationClip("up", 1f, WrapMode.Loop).Rotate("arm", 0f, new Vector3(0, 80, 0)));
        down.AddTransition(up).WhenTrue("raise").Blend(1f);
        var anim = Figure(w, c, "arm");
        // The figure settles in "down" before the parameter changes, so the frames of the blend
        // can be counted from the next step.
        w.Step(Dt);

        anim.SetBool("raise", true);
        w.Step(Dt);                   // the blend starts at weight 0
        Seconds(w, 0.5f);
        // Half of the one-second blend between constant poses of 0 and 80 degrees is 40.
        Assert.Equal(40f, AngleBetween(Part(anim, "arm").LocalRotation, Quaternion.Identity), 0);

        // The blend has now had 1.1 s, more than its one-second length, so only the "up" pose
        // remains.
        Seconds(w, 0.6f);
        Assert.Equal(80f, AngleBetween(Part(anim, "arm").LocalRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void A_part_the_new_state_does_not_animate_returns_to_its_rest_pose()
    {
        var w = NewWorld();
        var c = new AnimatorController();
        c.AddBool("other");
        var left = c.AddState("left", new AnimationClip("left", 1f, WrapMode.Loop).Rotate("arm_l", 0f, new Vector3(0, 0, 60)));
        var right = c.AddState("right", new AnimationClip("right", 1f, WrapMode.Loop).Rotate("arm_r", 0f, new Vector3(0, 0, -60)));
        left.AddTransition(right).WhenTrue("other").Blend(0f);
        var root = Model(w, "figure", "arm_l", "arm_r");
        var rest = EulerMath.FromEuler(10, 0, 0);
        // The rest rotation must be set before the animator is added and differs from identity, so
        // resetting the part to identity instead of its own rest pose would fail.
        root.FindChild("arm_l")!.Transform.LocalRotation = rest;
        var anim = root.Add(new Animator { Controller = c });

        w.Step(Dt);
        // Exactly 60 degrees from identity shows that the clip's rotation replaces the rest
        // rotation rather than adding to it.
        Assert.Equal(60f, AngleBetween(Part(anim, "arm_l").LocalRotation, Quaternion.Identity), 1);

        anim.SetBool("other", true);
        w.Step(Dt);
        // The new state has no key for arm_l, so the part returns to its rest pose in the step
        // that switches states, since the blend length is 0.
        Assert.Equal(0f, AngleBetween(Part(anim, "arm_l").LocalRotation, rest), 1);
        Assert.Equal(60f, AngleBetween(Part(anim, "arm_r").LocalRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void Speed_zero_and_time_scale_zero_hold_the_pose()
    {
        var w = NewWorld();
        var c = new AnimatorController();
        c.AddState("swing", Swing(WrapMode.Loop));
        var anim = Figure(w, c, "torso/arm_l/hand");
        Seconds(w, 0.5f);
        var arm = Part(anim, "torso/arm_l");
        var held = arm.LocalRotation;
        int version = arm.Version;

        anim.Speed = 0f;
        Seconds(w, 0.3f);
        // Speed goes back to 1 before the time scale drops to 0, so each of the two is shown to
        // hold the pose alone.
        anim.Speed = 1f;
        w.Time.TimeScale = 0f;
        Seconds(w, 0.3f);

        Assert.Equal(held, arm.LocalRotation);
        Assert.Equal(version, arm.Version);   // a still pose is not rewritten
    }

    [Fact]
    public void An_empty_path_animates_the_object_itself()
    {
        var w = NewWorld();
        var path = new AnimationClip("cam_path", 2f)
            .Move("", 0f, new Vector3(0, 2, -5))
            .Move("", 2f, new Vector3(0, 2, 15))
            .Rotate("", 0f, new Vector3(0, 0, 0))
            .Rotate("", 2f, new Vector3(0, 90, 0));
        // The parent is offset by 100 on x, so writing the clip's values as world positions would
        // show up in the checks below.
        var bullet = w.Create("bullet");
        bullet.Transform.Position = new Vector3(100, 0, 0);
        var cam = w.Create("cam", bullet);
        var player = cam.Add(new LegacyAnimation { PlayAutomatically = false });
        player.AddClip(path);

        // The fade is shorter than one 0.05 s frame, so it is over early and does not affect the
        // pose read after a second.
        player.CrossFade("cam_path", 0.01f);
        Seconds(w, 1f);

        // One second is halfway through the two-second clip: z is midway between -5 and 15, which
        // is 5, and the turn is 45 of 90 degrees. The unrotated parent adds its 100 on x in world
        // space.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 5), cam.Transform.LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(100, 2, 5), cam.Transform.Position) < 1e-3f);
        Assert.Equal(45f, EulerMath.Wrap180(cam.Transform.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void A_missing_part_logs_once_per_controller_and_the_others_still_move()
    {
        var w = NewWorld();
        var c = new AnimatorController("soldier");
        c.AddState("swing", Swing());
        // Neither figure has the "hand" part that Swing moves. Sharing one controller is what
        // keeps the report to a single line.
        var one = Figure(w, c, "torso/arm_l");
        var two = Figure(w, c, "torso/arm_l");

        Seconds(w, 0.5f);

        Assert.Equal(1, w.Log.Count("Animator on 'figure': no part 'torso/arm_l/hand' for controller 'soldier'"));
        Assert.Single(w.Log.Lines);
        Assert.Equal(45f, AngleBetween(Part(two, "torso/arm_l").LocalRotation, Quaternion.Identity), 1);
        Assert.Equal(45f, AngleBetween(Part(one, "torso/arm_l").LocalRotation, Quaternion.Identity), 1);
    }

    /// <summary>
    /// Event receiver whose method names match the event names in the clips below, so renaming a
    /// method means renaming the event too. Each call stores the name, the argument (0 for done)
    /// and the frame number.
    /// </summary>
    private sealed class EventSink : Component
    {
        public readonly List<(string, int, int)> Calls = new();
        public void step(int foot) => Calls.Add(("step", foot, World.Time.FrameCount));
        public void done() => Calls.Add(("done", 0, World.Time.FrameCount));
    }

    [Fact]
    public void Clip_events_reach_the_animated_object_each_time_playback_passes_them()
    {
        var w = NewWorld();
        // The step events lie between frame times, which are multiples of 0.05 s, so rounding
        // cannot move them to another frame. They are also added out of time order.
        var walk = new AnimationClip("walk", 1f, WrapMode.Loop)
            .Rotate("leg", 0f, Vector3.Zero)
            .Event(0.26f, "step", 1)
            .Event(0.76f, "step", 2)
            .Event(0.5f, "nobody_listens");
        var c = new AnimatorController();
        c.AddState("walk", walk);
        var anim = Figure(w, c, "leg");
        var sink = anim.Owner.AddComponent<EventSink>();

        Seconds(w, 2f);

        // Two seconds cover two loops, and each loop passes foot 1 at 0.26 and foot 2 at 0.76. The
        // event without a receiver is passed twice but logged once.
        Assert.Equal(new[] { 1, 2, 1, 2 }, sink.Calls.Select(x => x.Item2));
        Assert.Equal(1, w.Log.Count("Animation event 'nobody_listens' on 'figure' has no receiver"));
    }

    [Fact]
    public void An_event_at_the_end_of_a_clip_that_does_not_loop_fires_once()
    {
        var w = NewWorld();
        // The event sits exactly at the clip's length, where playback stops, so it depends on the
        // end point being included.
        var clip = new AnimationClip("raise", 0.5f).Rotate("arm", 0f, Vector3.Zero).Event(0.5f, "done");
        var player = Player(w, clip);
        var sink = player.Owner.AddComponent<EventSink>();

        player.Play("raise");
        // Running twice the clip's length shows that the event is neither skipped at the end nor
        // raised again while the player is stopped.
        Seconds(w, 1f);

        Assert.Single(sink.Calls);
    }
}
