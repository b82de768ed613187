/*
 * Drives enemy_movement1 over a flat walkable floor and checks where it goes, which animator flags
 * it sets and which points it holds. NewScene builds the floor, player, wandering points, firing
 * points and soldier in one world and returns them as a Scene. The two point owners each keep an
 * array of taken flags; the soldier claims a slot, remembers its index in recieve_pos_wand or
 * recieve_pos_firing, and frees it when it moves on to another point of that kind. The first step
 * gives it a wandering slot, so an alarm before that step is a case of its own.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.MovementFixture;

namespace Scopefall.Game.Tests.enemies;

/// <summary>
/// The navigating soldier: wandering with look-arounds, the alarm, crouch-and-fire cycles at low
/// cover, the pillar side-step, the golden-bullet stop and death.
/// </summary>
public sealed class MovementNavigatorTests
{
    private sealed class Scene
    {
        public World W = null!;
        public enemy_movement1 Soldier = null!;
        public Animator Anim = null!;
        public NavAgent Agent = null!;
        public position_distributor Wand = null!;
        public dest_positions Firing = null!;
        public Transform?[] WandPoints = null!, FiringPoints = null!;
        public SceneObject Player = null!;
    }

    /// <summary>
    /// makeFiring takes precedence over firing, and without either there are three plain points
    /// with no cover. It is a callback because the points and their cover must be created in the
    /// world that is only made here.
    /// </summary>
    private static Scene NewScene(Transform?[]? firing = null, Func<World, Transform?[]>? makeFiring = null)
    {
        var w = NewWorld();
        Floor(w);
        var player = w.Create("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 30);
        var wandPoints = Points(w, "wand", new Vector3(4, 0, 0), new Vector3(-4, 0, 0), new Vector3(0, 0, -4));
        var wand = Wandering(w, wandPoints);
        var firingPoints = makeFiring?.Invoke(w) ?? firing ?? Points(w, "fire", new Vector3(6, 0, 6), new Vector3(-6, 0, 6), new Vector3(0, 0, 8));
        var dest = FiringPoints(w, firingPoints);
        var soldier = Navigator(w, Vector3.Zero);
        return new Scene
        {
            W = w, Soldier = soldier, Anim = soldier.Owner.GetComponent<Animator>()!, Agent = soldier.Owner.GetComponent<NavAgent>()!,
            Wand = wand, Firing = dest, WandPoints = wandPoints, FiringPoints = firingPoints, Player = player,
        };
    }

    /// <summary>
    /// The behaviour logs one line per firing cycle, so counting exact matches gives the number of
    /// cycles.
    /// </summary>
    private static int Lines(World w, string text) => w.Log.Lines.Count(l => l.Text == text);

    [Fact]
    public void A_wandering_soldier_walks_to_a_free_point_looks_around_and_moves_on_alternating_the_look()
    {
        var s = NewScene();
        s.W.Step(Dt);
        int first = s.Soldier.recieve_pos_wand;
        Assert.InRange(first, 0, 2);
        Assert.True(s.Wand.pos_free_lock_wand[first]);

        var looks = new List<string>();
        var slots = new List<int> { first };
        string last = "";
        // Bounded at 20 simulated seconds, so a soldier that stops looking around fails the
        // comparison below instead of hanging the test.
        for (int frame = 0; frame < 60 * 20 && looks.Count < 3; frame++)
        {
            s.W.Step(Dt);
            var state = State(s.Anim);
            // A look lasts about 15 frames, so it is recorded only on the frame where the state
            // changes.
            if (state != last && (state == Look1 || state == Look2))
            {
                looks.Add(state);
                // The soldier looks around where it was sent.
                var at = s.WandPoints[s.Soldier.recieve_pos_wand]!.Position;
                Assert.True(Vector2.Distance(new(at.X, at.Z), new(s.Soldier.Transform.Position.X, s.Soldier.Transform.Position.Z)) < 1f,
                    $"{state} at {s.Soldier.Transform.Position} for point {at} frame {frame} slots {string.Join(",", slots)} now {s.Soldier.recieve_pos_wand}");
            }
            if (s.Soldier.recieve_pos_wand != slots[^1]) slots.Add(s.Soldier.recieve_pos_wand);
            last = state;
        }
        Assert.Equal(new[] { Look1, Look2, Look1 }, looks);
        for (int i = 1; i < slots.Count; i++) Assert.NotEqual(slots[i - 1], slots[i]);
        // One flag in total means the old slot was freed when the new one was taken.
        Assert.Equal(1, s.Wand.pos_free_lock_wand.Count(t => t));
        Assert.True(s.Wand.pos_free_lock_wand[s.Soldier.recieve_pos_wand]);
    }

    [Fact]
    public void The_alarm_during_a_look_around_drops_the_look_keeps_the_wandering_slot_and_runs_to_a_firing_point()
    {
        var s = NewScene();
        RunUntil(s.W, () => State(s.Anim) == Look1, 10f, "first look-around");
        int wandSlot = s.Soldier.recieve_pos_wand;

        s.Soldier.Owner.SendMessage("start_shooting");
        // Read with no step in between, so the alarm handler itself must clear the looks and set
        // the run.
        Assert.False(s.Anim.GetBool(enemy_movement1.LookHereThere));
        Assert.False(s.Anim.GetBool(enemy_movement1.IdleLook));
        Assert.True(s.Anim.GetBool(enemy_movement1.ScaredRun));
        int firingSlot = s.Soldier.recieve_pos_firing;
        Assert.InRange(firingSlot, 0, 2);

        Run(s.W, 1f);
        Assert.Equal(wandSlot, s.Soldier.recieve_pos_wand);
        // A second after the alarm the wandering slot is still the only one taken, although the
        // soldier is already heading for a firing point.
        Assert.Equal(new[] { wandSlot }, Enumerable.Range(0, 3).Where(i => s.Wand.pos_free_lock_wand[i]));
        var goal = s.FiringPoints[firingSlot]!.Position;
        RunUntil(s.W, () => Vector2.Distance(new(goal.X, goal.Z), new(s.Soldier.Transform.Position.X, s.Soldier.Transform.Position.Z)) < 1f, 10f, "reaching the firing point");

        // A second alarm re-sets the run but asks for no second point.
        s.Soldier.start_firing();
        Assert.Equal(firingSlot, s.Soldier.recieve_pos_firing);
        Assert.Equal(1, s.Firing.pos_free_lock_fired.Count(t => t));
    }

    [Fact]
    public void The_run_to_a_firing_point_starts_a_tenth_of_a_second_after_it_is_given()
    {
        var s = NewScene();
        s.W.Step(Dt);
        s.Soldier.start_firing();
        var target = s.FiringPoints[s.Soldier.recieve_pos_firing]!.Position;
        // Three frames, or 0.05 s, fall short of the delay, and the next six pass it. The slot is
        // claimed at once; only target_point_firing waits.
        Run(s.W, 0.05f);
        Assert.NotEqual(target, s.Soldier.target_point_firing);
        Run(s.W, 0.1f);
        Assert.Equal(target, s.Soldier.target_point_firing);
        Assert.True(s.Agent.HasPath);
        Assert.False(s.Agent.IsStopped);
    }

    [Fact]
    public void At_low_cover_the_soldier_crouches_and_fires_fifteen_times_then_runs_on_to_another_point()
    {
        var s = NewScene(makeFiring: w =>
        {
            var pts = Points(w, "fire", new Vector3(5, 0, 5), new Vector3(-5, 0, 5));
            // Both points are low cover, so the soldier meets the same kind wherever it is sent
            // first.
            foreach (var p in pts) Cover(p!, blocker: true);
            return pts;
        });
        s.W.Step(Dt);
        s.Soldier.start_firing();
        int first = s.Soldier.recieve_pos_firing;

        // A changed slot index marks the end of the fifteenth cycle. The counter is read right
        // then, already back at 0 for the next point.
        RunUntil(s.W, () => s.Soldier.recieve_pos_firing != first, 30f, "moving on after fifteen cycles");
        Assert.Equal(15, Lines(s.W, "print for fire, for blocker"));
        Assert.Equal(0, s.Soldier.fifteen_times);
        Assert.Equal(enemy_movement1.RunSpeedAfterFiring, s.Agent.Speed);
        Assert.True(s.Anim.GetBool(enemy_movement1.AfterFireSimpleRun));
        Assert.False(s.Firing.pos_free_lock_fired[first]);
        Assert.True(s.Firing.pos_free_lock_fired[s.Soldier.recieve_pos_firing]);
        Assert.Equal(0, Lines(s.W, "print for fire, for pillar"));
    }

    [Fact]
    public void At_the_first_pillar_the_soldier_steps_aside_to_fire_and_at_a_later_one_fires_from_the_point()
    {
        Transform? side = null;
        var s = NewScene(makeFiring: w =>
        {
            var pts = Points(w, "fire", new Vector3(5, 0, 5), new Vector3(-5, 0, 5));
            side = Point(w, "side", new Vector3(8, 0, 5));
            Cover(pts[0]!, pillar: true, side: side);
            Cover(pts[1]!, pillar: true, side: Point(w, "side2", new Vector3(-8, 0, 5)));
            return pts;
        });
        s.W.Step(Dt);
        // The first firing point drawn is the one with the side point we follow.
        s.Firing.pos_free_lock_fired[1] = true;
        s.Soldier.start_firing();
        // Freed again at once, because the soldier needs a second point to move on to after its
        // fifteen cycles.
        s.Firing.pos_free_lock_fired[1] = false;
        Assert.Equal(0, s.Soldier.recieve_pos_firing);

        // one_time turns true with the side-step and is what rules out another at a later pillar.
        RunUntil(s.W, () => s.Soldier.one_time, 10f, "side-step");
        Assert.Same(side, s.Soldier.rec_pos_pillar);
        RunUntil(s.W, () => s.Anim.GetBool(enemy_movement1.StartFireForPillar), 10f, "at the side point");
        var pos = s.Soldier.Transform.Position;
        Assert.True(Vector2.Distance(new(pos.X, pos.Z), new(8, 5)) < enemy_movement1.PillarArriveDistance);

        RunUntil(s.W, () => s.Soldier.recieve_pos_firing == 1, 30f, "moving on to the second pillar");
        Assert.Equal(15, Lines(s.W, "print for fire, for pillar"));
        // The flag must drop on leaving, or the next wait would end before the soldier stands at
        // the second pillar.
        Assert.False(s.Soldier.pillar_bool);

        RunUntil(s.W, () => s.Soldier.pillar_bool, 10f, "standing at the second pillar");
        Assert.Same(side, s.Soldier.rec_pos_pillar);   // no second side-step
        RunUntil(s.W, () => s.Soldier.recieve_pos_firing == 0, 10f, "leaving the second pillar");
        pos = s.Soldier.Transform.Position;
        // Still within 1 unit of (-5, 5), while that pillar's own side point is 3 units away at x
        // = -8, so it fired from the point itself.
        Assert.True(Vector2.Distance(new(pos.X, pos.Z), new(-5, 5)) < 1f);
        // Fifteen cycles at each of the two pillars.
        Assert.Equal(30, Lines(s.W, "print for fire, for pillar"));
    }

    [Fact]
    public void The_golden_bullet_stops_the_soldier_until_it_is_given_a_new_destination()
    {
        var s = NewScene();
        s.W.Step(Dt);
        // Gives the soldier time to get a wandering path, so that there is one for the message to
        // clear.
        Run(s.W, 0.2f);
        Assert.True(s.Agent.HasPath);
        s.Soldier.Owner.SendMessage("golden_shot_stop_navmesh_agent");
        var at = s.Soldier.Transform.Position;
        Run(s.W, 1f);
        Assert.Equal(at, s.Soldier.Transform.Position);
        Assert.False(s.Agent.HasPath);

        s.Soldier.start_firing();
        // Long enough to cover the tenth of a second before the run starts and still leave time to
        // move.
        Run(s.W, 0.5f);
        Assert.NotEqual(at, s.Soldier.Transform.Position);
    }

    [Fact]
    public void A_dead_soldier_loses_its_agent_and_a_firing_point_given_just_before_death_does_not_move_the_body()
    {
        var s = NewScene();
        s.W.Step(Dt);
        s.Soldier.start_firing();
        // Far above the soldier's 60 health, and sent before any frame has passed since the alarm,
        // so the delayed run is still pending when it dies.
        s.Soldier.Owner.SendMessage("damage_is", 1000f);
        s.W.Step(Dt);
        var at = s.Soldier.Transform.Position;
        // One second goes well past the delay, so a run that still started would show as a changed
        // position.
        Run(s.W, 1f);

        Assert.True(s.Soldier.is_soldier_dead);
        Assert.False(s.Soldier.Enabled);
        Assert.Null(s.Soldier.Owner.GetComponent<NavAgent>());
        Assert.Equal(at, s.Soldier.Transform.Position);
    }

    [Fact]
    public void An_alarm_before_the_first_frame_sends_the_soldier_to_fire_without_wandering()
    {
        var s = NewScene();
        // Sent before any step, so no wandering slot has been claimed and recieve_pos_wand must
        // still be -1 at the end.
        s.Soldier.Owner.SendMessage("start_shooting");
        Run(s.W, 0.5f);
        Assert.InRange(s.Soldier.recieve_pos_firing, 0, 2);
        Assert.Equal(s.FiringPoints[s.Soldier.recieve_pos_firing]!.Position, s.Soldier.target_point_firing);
        Assert.Equal(-1, s.Soldier.recieve_pos_wand);
    }
}
