/*
 * Exercises the three soldier attack behaviours frame by frame: bursts, aim, cover cycles,
 * freezes, hits, death and running to a route point. Each test builds a fresh AttackFixture, adds
 * any routes before the soldier's first frame, then steps the world and compares the behaviour's
 * own fields with the animator's current state. These are two separate views: current_state_name
 * is the state the behaviour awaits, while the animator reports what is playing. The freeze flags
 * are static and so belong to no single world, which is why tests that set them also clear them.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.AttackFixture;

namespace Scopefall.Game.Tests.enemies;

public class AttackTests
{
    private static readonly Vector3 SoldierAt = new(0, 0, 0);

    [Fact]
    public void A_burst_of_five_spans_seven_shooting_frames_and_stops_with_the_state_still_playing()
    {
        var f = Build();
        var (_, c, anim) = f.Soldier(Kind.Tower, SoldierAt);
        var tower = (enemy_attacking_tower)c;
        // The draw for max_shooting_allowed has to happen before it is overwritten below, or the
        // cycle's start would replace the 5.
        f.Step(); // first frame: the cover cycle begins
        tower.max_shooting_allowed = 5;

        var firedOnBurstFrame = new List<int>();
        int shootingFramesSeen = 0, firedAfterBurst = 0;
        bool burstOver = false;
        for (int frame = 0; frame < 300; frame++)
        {
            // Sampled before the step, so it is the state the animator was in when the frame
            // began. The loop ends once the state is left after the burst, or at 300 frames.
            bool shooting = anim.GetCurrentAnimatorStateInfo(0).IsName("shooting_state");
            if (burstOver && !shooting) break;
            bool inBurst = tower.wait_for_anim_start && shooting;
            int before = tower.bullet_count;
            f.Step();
            int fired = tower.bullet_count - before;
            Assert.InRange(fired, 0, 1);
            if (inBurst)
            {
                shootingFramesSeen++;
                if (fired > 0) firedOnBurstFrame.Add(shootingFramesSeen);
                // The behaviour drops this flag when the burst ends. The shooting state lasts 0.4
                // s, or 24 frames, so a burst of seven leaves many frames in which a stray bullet
                // would be counted.
                if (!tower.wait_for_anim_start) burstOver = true;
            }
            else if (burstOver) firedAfterBurst += fired;
        }

        Assert.Equal(7, shootingFramesSeen);
        Assert.InRange(firedOnBurstFrame.Count, 1, 6);
        // The first shooting frame only starts the burst; no bullet may leave on it.
        Assert.DoesNotContain(1, firedOnBurstFrame);
        Assert.Equal(0, firedAfterBurst);
    }

    [Theory]
    [InlineData(Kind.Attacking1)]
    [InlineData(Kind.ActiveSol)]
    [InlineData(Kind.Tower)]
    public void Every_fifth_bullet_of_a_soldiers_life_goes_at_the_player(Kind kind)
    {
        var f = Build();
        var (_, c, anim) = f.Soldier(kind, SoldierAt);
        // Only one soldier fires here, so the order of Shots is its firing order. 23 bullets
        // include four aimed ones: the 5th, 10th, 15th and 20th.
        Assert.True(f.World.RunUntil(() => f.Shots.Count >= 23, 20000, Dt), "too few bullets");

        for (int i = 0; i < f.Shots.Count; i++)
        {
            bool fifth = (i + 1) % 5 == 0;
            if (fifth) Assert.Equal(PlayerAt, f.Shots[i].target);
            else
            {
                Assert.NotEqual(PlayerAt, f.Shots[i].target);
                var off = f.Shots[i].target - f.CameraPosition;
                // The other bullets are scattered around the camera in X and Y only, so their
                // targets share its depth. The camera sits 0.6 above the player's position, and
                // nothing here moves it.
                Assert.Equal(0f, off.Z, 4);
            }
        }
        // Several bursts (or, for the active soldier, several shooting states) were needed to get there.
        Assert.True(f.Shots.Select(s => s.target).Distinct().Count() > 2);
        Assert.True(f.Voice.Heard.Count(h => h == "play_fire_sound") >= f.Shots.Count);
    }

    [Fact]
    public void A_cover_cycle_is_one_more_shooting_state_than_its_draw_then_cover_then_a_new_draw()
    {
        var f = Build();
        var (_, c, anim) = f.Soldier(Kind.Tower, SoldierAt);
        var tower = (enemy_attacking_tower)c;
        f.Step();
        int max = tower.max_shooting_allowed;
        Assert.InRange(max, 5, 7);

        int shootingStates = 0;
        bool wasShooting = false;
        Assert.True(f.World.RunUntil(() =>
        {
            bool shooting = anim.GetCurrentAnimatorStateInfo(0).IsName("shooting_state");
            // Counts entries into the state, not frames spent in it; the reload state between two
            // shots makes each entry distinct.
            if (shooting && !wasShooting) shootingStates++;
            wasShooting = shooting;
            return tower.current_state_name == "crouch_state";
        }, 3000, Dt));
        // A draw of 5 therefore means six shooting states before cover.
        Assert.Equal(max + 1, shootingStates);
        // The animator leaves shooting for cover only while "shoot" is false, so the behaviour
        // must clear it to get there.
        Assert.False(anim.GetBool("shoot"));
        Assert.False(anim.GetBool("attack"));
        Assert.False(tower.wait);

        Assert.True(f.World.RunUntil(() => tower.current_state_name == "shooting_state", 3000, Dt));
        Assert.True(anim.GetBool("shoot") && anim.GetBool("attack") && anim.GetBool("hide"));
        Assert.InRange(tower.max_shooting_allowed, 5, 7);
    }

    public enum Freeze { GoldenBullet, LevelEnded }

    /// <summary>
    /// The active soldier ignores the level's end but obeys the golden bullet, hence the single
    /// false row.
    /// </summary>
    [Theory]
    [InlineData(Kind.Attacking1, Freeze.GoldenBullet, true)]
    [InlineData(Kind.ActiveSol, Freeze.GoldenBullet, true)]
    [InlineData(Kind.Tower, Freeze.GoldenBullet, true)]
    [InlineData(Kind.Attacking1, Freeze.LevelEnded, true)]
    [InlineData(Kind.ActiveSol, Freeze.LevelEnded, false)]
    [InlineData(Kind.Tower, Freeze.LevelEnded, true)]
    public void Freezes_stop_the_fight_and_the_fight_goes_on_after(Kind kind, Freeze freeze, bool frozen)
    {
        var f = Build();
        var (root, c, anim) = f.Soldier(kind, SoldierAt);
        f.UntilFiring(c, anim, atLeastBullets: 2);

        SetFreeze(freeze, true);
        int bullets = BulletCount(c);
        var rotation = root.Transform.Rotation;
        // Three seconds is far longer than one shot and reload (0.4 s + 0.1 s), so a soldier that
        // was not frozen would have fired again.
        f.Seconds(3f);
        if (frozen)
        {
            Assert.Equal(bullets, BulletCount(c));
            Assert.Equal(rotation, root.Transform.Rotation);
            Assert.Equal("shooting_state", AwaitedState(c));
        }
        else Assert.True(BulletCount(c) > bullets, "the active soldier keeps firing after the level has ended");

        SetFreeze(freeze, false);
        int after = BulletCount(c);
        f.Seconds(3f);
        Assert.True(BulletCount(c) > after, "the fight carries on once the freeze is over");
    }

    /// <summary>
    /// Both flags are static, so a value set here stays until it is set back.
    /// </summary>
    private static void SetFreeze(Freeze freeze, bool on)
    {
        if (freeze == Freeze.GoldenBullet) golden_effect_controller.is_golden_bullet = on;
        else game_data.is_game_end = on;
    }

    [Fact]
    public void A_soldier_stopped_by_the_golden_bullet_while_running_never_reaches_its_point()
    {
        var f = Build();
        f.Routes(new Vector3(0, 0, 20));
        var (root, c, _) = f.Soldier(Kind.Attacking1, SoldierAt, spawnId: 0);
        var attack = (enemy_attacking_1)c;
        f.Seconds(1f);
        Assert.True(attack.is_running);

        // The flag and the message are separate steps. The later part clears only the flag, and
        // the run must not resume.
        golden_effect_controller.is_golden_bullet = true;
        root.SendMessage("golden_shot_stop_navmesh_agent");
        var stoppedAt = root.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(stoppedAt, root.Transform.Position);

        golden_effect_controller.is_golden_bullet = false;
        // At 5 units a second the remaining 15 or so units would take about 3 s, so 6 s is ample
        // to expose a restarted run.
        f.Seconds(6f);
        Assert.Equal(stoppedAt, root.Transform.Position);
        Assert.False(attack.is_running);
    }

    [Fact]
    public void A_hit_while_running_plays_the_hit_state_then_runs_on_to_the_point_and_fights()
    {
        var f = Build(level: 10);
        // Route 0 is a decoy; spawn id 1 must pick the second point, 6 units away. The hit at 0.3
        // s lands about 1.5 units into the run.
        var point = f.Routes(new Vector3(9, 0, 9), new Vector3(0, 0, 6))[1];
        var (root, c, anim) = f.Soldier(Kind.Attacking1, SoldierAt, spawnId: 1);
        var attack = (enemy_attacking_1)c;
        f.Seconds(0.3f);
        Assert.True(attack.is_running);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("run_state"));

        root.SendMessage("damage_is", 10f);
        // No frame is stepped after the message, so the run must stop inside the message call
        // itself.
        Assert.False(attack.is_running);
        Assert.Equal("hit_state", attack.current_state_name);
        var heldAt = root.Transform.Position;
        Assert.True(f.World.RunUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("hit_state"), 30, Dt));
        Assert.Equal(heldAt, root.Transform.Position);

        Assert.True(f.World.RunUntil(() => attack.is_running, 120, Dt), "runs on once the hit state ends");
        Assert.False(anim.GetBool("being_hit"));
        Assert.True(f.World.RunUntil(() => attack.bullet_count > 0, 1200, Dt));
        Assert.True(Vector3.Distance(root.Transform.Position, point.Position) < 0.2f);
    }

    [Fact]
    public void A_hit_while_firing_flinches_for_a_fifth_of_a_second_and_the_cycle_goes_on()
    {
        var f = Build(level: 10);
        var (root, c, anim) = f.Soldier(Kind.Attacking1, SoldierAt);
        var attack = (enemy_attacking_1)c;
        f.UntilFiring(c, anim);

        root.SendMessage("damage_is", 10f);
        Assert.True(anim.GetBool("being_hit"));
        Assert.Equal("shooting_state", attack.current_state_name);
        Assert.False(attack.is_running);
        // 0.15 s is 9 frames and the next 0.1 s adds 6, which brackets the flinch's end at 0.2 s.
        f.Seconds(0.15f);
        Assert.True(anim.GetBool("being_hit"));
        f.Seconds(0.1f);
        Assert.False(anim.GetBool("being_hit"));

        int bullets = attack.bullet_count;
        f.Seconds(2f);
        Assert.True(attack.bullet_count > bullets);
        Assert.False(attack.is_running);
    }

    [Fact]
    public void The_muzzle_flashes_for_a_shot_and_hides_again()
    {
        var f = Build();
        var (root, c, anim) = f.Soldier(Kind.Tower, SoldierAt);
        var muzzle = root.FindChild("muzzle")!;
        int seenOn = 0;
        for (int i = 0; i < 600; i++)
        {
            f.Step();
            if (muzzle.ActiveSelf) seenOn++;
        }
        Assert.True(seenOn > 0);
        // At most one visible frame per bullet: a muzzle left on between shots would push the
        // count past the bullets fired.
        Assert.True(seenOn <= ((enemy_attacking_tower)c).bullet_count);
        f.Seconds(0.05f);
        Assert.False(muzzle.ActiveSelf && !anim.GetCurrentAnimatorStateInfo(0).IsName("shooting_state"));
    }

    [Fact]
    public void A_dead_soldier_stops_firing()
    {
        var f = Build(level: 1);
        var (root, c, anim) = f.Soldier(Kind.Tower, SoldierAt);
        f.UntilFiring(c, anim);
        root.SendMessage("damage_is", 1000f);
        Assert.Equal("dead_soldier", root.Tag);
        int bullets = BulletCount(c);
        f.Step(2); // the frame the death lands on may still see the shooting state
        Assert.True(BulletCount(c) <= bullets + 1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("died"));
        // Counted again so that a bullet fired on the frame of death does not fail the silence
        // check below.
        bullets = BulletCount(c);
        f.Seconds(3f);
        Assert.Equal(bullets, BulletCount(c));
    }

    [Fact]
    public void The_active_soldier_leaves_its_carrier_and_a_soldier_without_a_route_fights_where_it_stands()
    {
        var f = Build();
        var carrier = f.World.Create("truck");
        carrier.Transform.Position = new Vector3(3, 0, 0);
        var (root, c, anim) = f.Soldier(Kind.ActiveSol, new Vector3(5, 0, 0));
        // Disabled while it is parented, so that the behaviour is enabled with the truck already
        // as its parent.
        c.Enabled = false;
        root.SetParent(carrier);
        c.Enabled = true;
        f.Step();
        Assert.Null(root.Parent);
        // Leaving the truck must not shift it: world x stays 5 although the truck stands at 3.
        Assert.Equal(new Vector3(5, 0, 0), root.Transform.Position);
        Assert.True(f.LogHas("no attack route"));
        f.UntilFiring(c, anim);
        Assert.Equal(new Vector3(5, 0, 0), root.Transform.Position);
    }

    [Fact]
    public void Without_a_voice_over_player_the_soldiers_still_fire()
    {
        // The fixture turns any exception escaping into a frame into a test failure, so a
        // behaviour that needed the voice object would fail here.
        var f = Build(withVoice: false);
        var (_, c, anim) = f.Soldier(Kind.Attacking1, SoldierAt);
        f.UntilFiring(c, anim, atLeastBullets: 3);
    }

    [Theory]
    [InlineData(Kind.Attacking1, "dest_pos")]
    [InlineData(Kind.ActiveSol, "dest_pos_active")]
    public void A_soldier_runs_to_the_first_point_of_the_route_of_its_spawn_id_then_fights_there(Kind kind, string tag)
    {
        var f = Build();
        var points = f.Routes(tag, new Vector3(-8, 0, 4), new Vector3(8, 0, 4), new Vector3(0, 0, 12));
        // Decoy routes under the other kind's tag: a soldier reading the wrong tag would head for
        // (50, 0, 50).
        f.Routes(tag == "dest_pos" ? "dest_pos_active" : "dest_pos", new Vector3(50, 0, 50), new Vector3(50, 0, 50), new Vector3(50, 0, 50));
        var (root, c, anim) = f.Soldier(kind, SoldierAt, spawnId: 2);
        f.Step();
        Assert.True(anim.GetBool("running"));
        f.Seconds(0.5f);
        // 5 units a second, straight at the point and facing it.
        Assert.InRange(Vector3.Distance(SoldierAt, root.Transform.Position), 2.45f, 2.65f);
        Assert.True(Vector3.Dot(root.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.Equal(0, BulletCount(c));
        f.UntilFiring(c, anim);
        Assert.True(Vector3.Distance(points[2].Position, root.Transform.Position) < 0.2f);
    }

    [Fact]
    public void The_spawn_message_sets_the_route_of_the_first_kind_only_before_its_first_frame()
    {
        var f = Build();
        var points = f.Routes(new Vector3(-8, 0, 4), new Vector3(8, 0, 4));
        var (root, c, _) = f.Soldier(Kind.Attacking1, SoldierAt);
        // Sent before any frame is stepped, replacing the default id of -1 while the route is
        // still to be chosen.
        root.SendMessage("my_spawn_id", 1);
        // The point is about 8.9 units away, some 1.8 s of running, so 3 s covers the arrival.
        f.Seconds(3f);
        Assert.True(Vector3.Distance(points[1].Position, root.Transform.Position) < 0.2f);
        Assert.Equal(1, ((enemy_attacking_1)c).my_spawn_id_is);
    }
}
