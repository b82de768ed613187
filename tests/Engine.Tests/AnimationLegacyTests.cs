/*
 * Exercises LegacyAnimation, which plays clips by name on a scene object without a controller.
 * Each test builds a fresh world, usually gets a player from the fixture with automatic play off,
 * starts a clip, and runs frames of Dt seconds before reading clip state or the pose of the "bolt"
 * part. Starting and stopping show in the clip state at once, while poses are written only when
 * the world steps, so tests that check a pose must step first.
 */
using System.Numerics;
using static Scopefall.Engine.Tests.AnimationFixture;

namespace Scopefall.Engine.Tests;

public class AnimationLegacyTests
{
    /// <summary>
    /// The bolt slides linearly from z 0 to z -2 in one second, so z is -2 times the normalised
    /// time and a pose check doubles as a time check.
    /// </summary>
    private static AnimationClip Bolt() =>
        new AnimationClip("Bolt", 1f)
            .Move("bolt", 0f, new Vector3(0, 0, 0))
            .Move("bolt", 1f, new Vector3(0, 0, -2));

    /// <summary>
    /// A single key makes a constant pose, y 1 at any time, so blend results depend on the weights
    /// alone.
    /// </summary>
    private static AnimationClip Idle() =>
        new AnimationClip("Idle", 1f, WrapMode.Loop)
            .Move("bolt", 0f, new Vector3(0, 1, 0));

    private static float BoltZ(LegacyAnimation p) => Part(p, "bolt").LocalPosition.Z;

    [Fact]
    public void Play_starts_one_clip_and_stops_the_others_at_once()
    {
        var w = NewWorld();
        var p = Player(w, Bolt(), Idle());
        Assert.False(p.IsPlaying());

        p.Play("Idle");
        Assert.True(p.IsPlaying("Idle"));
        Seconds(w, 0.3f);

        p.Play("Bolt");
        Assert.True(p.IsPlaying("Bolt"));
        Assert.False(p.IsPlaying("Idle"));
        // Being stopped by another clip's Play also rewinds: the 0.3 s that Idle had run are gone
        // without a step.
        Assert.Equal(0f, p["Idle"].Time);
        Assert.True(p.IsPlaying());
    }

    /// <summary>
    /// Normalised time is speed times seconds over the one-second length. At speed 2, 0.25 s gives
    /// 0.5 and z -1, while 0.75 s would give 1.5, so the clip ends and is held at 1 and z -2. Speed
    /// 0 stays at the start but still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, true, 0.5f, -1f)]
    [InlineData(1f, 1.5f, false, 1f, -2f)]    // ended: stopped, time held at the end, last pose kept
    [InlineData(2f, 0.25f, true, 0.5f, -1f)]
    [InlineData(2f, 0.75f, false, 1f, -2f)]
    [InlineData(0f, 0.5f, true, 0f, 0f)]
    public void A_clip_that_does_not_loop_advances_by_its_speed_and_ends(float speed, float seconds, bool playing, float normalized, float z)
    {
        var w = NewWorld();
        var p = Player(w, Bolt());
        p["Bolt"].Speed = speed;
        p.Play("Bolt");

        Seconds(w, seconds);

        Assert.Equal(playing, p.IsPlaying("Bolt"));
        Assert.Equal(playing, p.IsPlaying());
        Assert.Equal(normalized, p["Bolt"].NormalizedTime, 3);
        Assert.Equal(z, BoltZ(p), 3);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_normalised_time_grows()
    {
        var w = NewWorld();
        var spin = new AnimationClip("spin", 1f, WrapMode.Loop).Rotate("barrel", 0f, Vector3.Zero).Rotate("barrel", 1f, new Vector3(0, 0, 90));
        var p = Player(w, spin);
        p.Play("spin");

        Seconds(w, 2.5f);

        Assert.True(p.IsPlaying("spin"));
        Assert.Equal(2.5f, p["spin"].NormalizedTime, 3);
        Assert.Equal(2.5f, p["spin"].Time, 3);
        // The time is not wrapped but the pose is: 2.5 loops sample the clip at 0.5, which is half
        // of 90 degrees.
        Assert.Equal(45f, AngleBetween(Part(p, "barrel").LocalRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void Playing_an_ended_clip_starts_it_over_and_a_playing_one_goes_on()
    {
        var w = NewWorld();
        var p = Player(w, Bolt());
        p.Play("Bolt");
        Seconds(w, 1.2f);
        Assert.False(p.IsPlaying("Bolt"));

        // The clip has run out, so the fade restarts it from 0 within the call, before any frame
        // runs.
        p.CrossFade("Bolt", 0.2f);
        Assert.Equal(0f, p["Bolt"].NormalizedTime);
        Seconds(w, 0.4f);

        // The clip is still running here, so Play leaves its time at 0.4 instead of rewinding it.
        p.Play("Bolt");
        Assert.Equal(0.4f, p["Bolt"].NormalizedTime, 3);
    }

    [Fact]
    public void Setting_the_normalised_time_moves_the_pose_on_the_next_step()
    {
        var w = NewWorld();
        var p = Player(w, Bolt());
        p.Play("Bolt");
        // With speed 0 the step below adds no time, so the pose comes from the assigned 0.75
        // alone: 0.75 times -2 is -1.5.
        p["Bolt"].Speed = 0f;

        p["Bolt"].NormalizedTime = 0.75f;
        Assert.Equal(0.75f, p["Bolt"].Time, 3);
        w.Step(Dt);

        Assert.Equal(-1.5f, BoltZ(p), 3);
    }

    [Fact]
    public void A_cross_fade_blends_in_the_new_clip_and_then_stops_the_old_one()
    {
        var w = NewWorld();
        var hold = new AnimationClip("Hold", 1f, WrapMode.Loop).Move("bolt", 0f, new Vector3(0, 0, -2));
        var p = Player(w, Idle(), hold);
        p.Play("Idle");
        w.Step(Dt);
        Assert.Equal(new Vector3(0, 1, 0), Part(p, "bolt").LocalPosition);

        p.CrossFade("Hold", 0.5f);
        // Half of the 0.5 s fade gives both clips weight 0.5. Idle's y 1 and Hold's z -2 then mix
        // to y 0.5 and z -1.
        Seconds(w, 0.25f);
        Assert.Equal(0.5f, p["Hold"].Weight, 3);
        Assert.Equal(0.5f, p["Idle"].Weight, 3);
        var mid = Part(p, "bolt").LocalPosition;
        Assert.Equal(0.5f, mid.Y, 3);
        Assert.Equal(-1f, mid.Z, 3);
        Assert.True(p.IsPlaying("Idle"));

        // This brings the fade to 0.55 s, past its 0.5 s length, so the old clip is stopped and
        // the pose is purely Hold's.
        Seconds(w, 0.3f);
        Assert.False(p.IsPlaying("Idle"));
        Assert.True(p.IsPlaying("Hold"));
        Assert.Equal(new Vector3(0, 0, -2), Part(p, "bolt").LocalPosition);
    }

    [Fact]
    public void Stop_rewinds_every_clip_and_leaves_the_pose()
    {
        var w = NewWorld();
        var p = Player(w, Bolt());
        p.Play("Bolt");
        Seconds(w, 0.5f);

        p.Stop();
        // The extra frames show that a stopped player does not write the pose: time is back at 0,
        // yet the bolt stays at z -1 where 0.5 s of play left it.
        Seconds(w, 0.5f);

        Assert.False(p.IsPlaying());
        Assert.Equal(0f, p["Bolt"].Time);
        Assert.Equal(-1f, BoltZ(p), 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_clip_unless_it_runs_on_unscaled_time()
    {
        var w = NewWorld();
        var scaled = Player(w, Bolt());
        var unscaled = Player(w, Bolt());
        unscaled.TimeMode = AnimationTimeMode.UnscaledTime;
        scaled.Play("Bolt");
        unscaled.Play("Bolt");
        // Both players share this world clock, so their TimeMode is the only thing that sets them
        // apart.
        w.Time.TimeScale = 0f;

        Seconds(w, 0.5f);

        Assert.Equal(0f, scaled["Bolt"].NormalizedTime);
        Assert.Equal(0.5f, unscaled["Bolt"].NormalizedTime, 3);
    }

    [Fact]
    public void The_default_clip_plays_automatically_when_enabled()
    {
        var w = NewWorld();
        var root = Model(w, "gun", "bolt");
        // The fixture's Player turns automatic play off, so this player is built by hand. The
        // default clip has to be set before the component is added, because adding it starts
        // playback without a step.
        var p = new LegacyAnimation();
        p.DefaultClip = Idle();
        root.Add(p);

        Assert.True(p.IsPlaying("Idle"));
        Assert.True(p.AlwaysAnimate);

        p.Stop();
        Assert.True(p.Play());
        Assert.True(p.IsPlaying("Idle"));
    }

    [Fact]
    public void Unknown_clips_log_once_and_give_a_harmless_state()
    {
        var w = NewWorld();
        var p = Player(w, Bolt());

        // Repeating the calls over three frames proves that the single log line covers the name,
        // across calls and frames.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(p.Play("Reload"));
            Assert.False(p.CrossFade("Reload", 1f));
            Assert.False(p.IsPlaying("Reload"));
            // The state returned for an unknown name accepts writes but is tied to no real clip.
            // Bolt's speed is checked at the end to show that nothing leaked into it.
            p["Reload"].Speed = 3f;
            Assert.Equal(0f, p["Reload"].NormalizedTime);
            w.Step(Dt);
        }

        Assert.False(p.Contains("Reload"));
        Assert.Equal(1, w.Log.Count("LegacyAnimation on 'model': no clip 'Reload'"));
        Assert.Single(w.Log.Lines);
        Assert.Equal(1f, p["Bolt"].Speed);
    }
}
