/*
 * Steps a simulated world frame by frame and checks a soldier through its movement flags, its
 * animator state and which of its two components is enabled. NewPatrol builds the scene,
 * UntilWalking and UntilIdling bring it to a known phase, and a test then sends a message and
 * waits for the outcome. A hand-over shows as the movement component going disabled while the
 * attack component goes enabled with the spawn id passed on. The tower tests use their own
 * builder, Tower, but look for the same swap. The golden-bullet flag is static, so the tests that
 * raise it also lower it again as part of their scenario.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.MovementFixture;

namespace Scopefall.Game.Tests.enemies;

/// <summary>
/// The route-walking soldier and its tower variants: the patrol, the awaited states, hits,
/// the alarm and the hand-over to the attack behaviours, and the golden-bullet freeze.
/// </summary>
public sealed class MovementRouteTests
{
    /// <summary>
    /// Handles to one scene. NewPatrol fills in each field, which is why they can start as null!
    /// without checks in the tests.
    /// </summary>
    private sealed class Patrol
    {
        public World W = null!;
        public enemy_movement2 Mover = null!;
        public enemy_attacking_1 Attack = null!;
        public Animator Anim = null!;
        public Transform?[] Route = null!;
    }

    /// <summary>A walker with spawn id 1, whose route starts 2 units (or the spacing) away.</summary>
    private static Patrol NewPatrol(int routeLength = 3, float spacing = 2f, int seed = 1, float idleBlend = 0f)
    {
        var w = NewWorld(seed);
        // Points lie at spacing * (i + 1) along X, so the defaults give x = 2, 4 and 6. None
        // coincides with the soldier's start at the origin, so the first walk always has a
        // distance to cover.
        var route = Points(w, "r", Enumerable.Range(0, routeLength).Select(i => new Vector3(spacing * (i + 1), 0, 0)).ToArray());
        Wandering(w, Points(w, "wand", Vector3.Zero), new Transform?[] { null }, route);
        var mover = Walker(w, Vector3.Zero, out var attack, idleBlend: idleBlend);
        // The id is sent before the first frame. The hand-over tests look for this same 1 on the
        // attack component, which shows that the mover passed it on.
        mover.Owner.SendMessage("my_spawn_id", 1);
        return new Patrol { W = w, Mover = mover, Attack = attack, Anim = mover.Owner.GetComponent<Animator>()!, Route = route };
    }

    /// <summary>
    /// Gives -1 while the mover's target is not one of the route's points, so comparing with 0 also
    /// proves that a target has been set.
    /// </summary>
    private static int PointIndex(Patrol p) => Array.IndexOf(p.Route, p.Mover.target_transform);

    /// <summary>
    /// Waits for the flag and the animator together, because the two can change in different
    /// frames. A test that sends a message straight afterwards then starts from a settled walk.
    /// </summary>
    private static void UntilWalking(Patrol p) =>
        RunUntil(p.W, () => p.Mover.is_normal_moving && State(p.Anim) == "walk", 2f, "walking");

    private static void UntilIdling(Patrol p) =>
        RunUntil(p.W, () => State(p.Anim) == enemy_movement2.IdleState, 3f, "idling at a point");

    /// <summary>
    /// The expected lists hold the value of switcher at the start of each walk. With three points
    /// the fourth walk is back at 0; with a single point the soldier idles and is sent to point 0
    /// again.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void The_route_is_walked_in_order_and_wraps_with_an_idle_at_every_point(int length, int[] expected)
    {
        var p = NewPatrol(length);
        var walks = new List<int>();
        int idles = 0;
        bool wasMoving = false, wasIdle = false;
        // The cap of 720 frames ends the loop if the soldier gets stuck, so that the test fails on
        // the comparison below instead of hanging.
        for (int frame = 0; frame < 60 * 12 && walks.Count < expected.Length; frame++)
        {
            p.W.Step(Dt);
            // Only the change from standing to moving is recorded, so a walk lasting many frames
            // adds one entry. The idles are counted by the same edge check.
            if (p.Mover.is_normal_moving && !wasMoving) walks.Add(p.Mover.switcher);
            bool idle = State(p.Anim) == enemy_movement2.IdleState;
            if (idle && !wasIdle) idles++;
            wasMoving = p.Mover.is_normal_moving;
            wasIdle = idle;
        }
        Assert.Equal(expected, walks);
        // The loop stops as the last expected walk begins, before its idle, so five walks have
        // four idles between them.
        Assert.Equal(expected.Length - 1, idles);
        Assert.False(p.Attack.Enabled);
    }

    [Fact]
    public void The_first_point_is_asked_for_between_a_hundredth_and_three_tenths_of_a_second_in()
    {
        var p = NewPatrol();
        p.W.Step(Dt);
        Assert.False(p.Mover.is_normal_moving);
        // The limit is the longest delay of 0.3 s plus a little room for the frame in which it
        // runs out.
        RunUntil(p.W, () => p.Mover.is_normal_moving, 0.31f, "first walk");
        Assert.Equal(0, PointIndex(p));
    }

    [Fact]
    public void Walking_steps_straight_at_the_set_speed_without_passing_the_point()
    {
        var p = NewPatrol(spacing: 3f);
        RunUntil(p.W, () => p.Mover.is_normal_moving, 1f, "walking");
        var before = p.Mover.Transform.Position;
        p.W.Step(Dt);
        // A full step can be measured here because the point is 3 units away. Near the point the
        // step is cut short, which is what the distance check at the end relies on.
        Assert.Equal(p.Mover.speed * Dt, Vector3.Distance(before, p.Mover.Transform.Position), 3);
        RunUntil(p.W, () => !p.Mover.is_normal_moving, 2f, "arriving");
        Assert.True(Vector3.Distance(p.Route[0]!.Position, p.Mover.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void The_idle_wait_acts_on_the_first_frame_after_the_idle_state_ends_and_not_before_it_starts()
    {
        // The blend into the idle keeps "walk" the current state for a few frames after the wait
        // is set: those frames must not count as the idle having ended.
        var p = NewPatrol(idleBlend: 0.1f);
        // Arrival and the start of the wait have to be seen in the same frame, since the frames
        // counted next are those between setting the wait and the idle state taking over.
        RunUntil(p.W, () => !p.Mover.is_normal_moving && p.Mover.waiting_end_state, 3f, "arrived");
        Assert.Equal("walk", State(p.Anim));
        for (int i = 0; i < 3; i++)
        {
            p.W.Step(Dt);
            Assert.Equal("walk", State(p.Anim));
            // While this flag is set the mover is still waiting for the idle to begin. Without it,
            // "walk" being current would look like an idle already over and switcher would move to
            // 1 too early.
            Assert.True(p.Mover.wait_for_anim_start);
            Assert.Equal(0, p.Mover.switcher);
        }

        UntilIdling(p);
        while (State(p.Anim) == enemy_movement2.IdleState)
        {
            Assert.Equal(0, p.Mover.switcher);
            p.W.Step(Dt);
        }
        Assert.Equal(0, p.Mover.switcher);  // the idle ended in this frame's animation step
        // The mover notices the end of the idle one frame after the animator leaves it, so the
        // index goes from 0 to 1 only in this step.
        p.W.Step(Dt);
        Assert.Equal(1, p.Mover.switcher);
        Assert.True(p.Mover.is_normal_moving);
        Assert.Equal(enemy_movement2.WalkingAnimSpeed, p.Anim.GetFloat(enemy_movement2.MoverSpeed));
    }

    [Fact]
    public void A_soldier_alarmed_before_its_first_frame_hands_over_at_once_and_never_patrols()
    {
        var p = NewPatrol();
        // As the wave spawner does when it creates a soldier.
        p.Mover.Owner.SendMessage("start_shooting", SendOptions.DontRequireReceiver);
        p.Mover.Owner.SendMessage("my_spawn_id", 1, SendOptions.DontRequireReceiver);
        // One second is well past the 0.3 s within which a patrol asks for its first point, so a
        // soldier still on patrol would have shown it by now.
        Run(p.W, 1f);

        Assert.False(p.Mover.Enabled);
        Assert.True(p.Attack.Enabled);
        Assert.Equal(1, p.Attack.my_spawn_id_is);
        // The first walk sets the index to 0, so -1 means that no route point was ever requested.
        Assert.Equal(-1, p.Mover.switcher);
        Assert.True(p.Anim.GetBool(enemy_movement2.Running));
        Assert.Equal(enemy_movement2.WalkingAnimSpeed, p.Anim.GetFloat(enemy_movement2.MoverSpeed));
    }

    [Fact]
    public void An_alarm_while_walking_plays_the_reaction_and_hands_over_when_it_ends()
    {
        // The wide spacing keeps the first point out of reach, so the alarm surely finds the
        // soldier walking and not idling.
        var p = NewPatrol(spacing: 8f);
        UntilWalking(p);
        p.Mover.Owner.SendMessage("start_shooting");

        Assert.False(p.Mover.is_normal_moving);
        Assert.True(p.Anim.GetBool(enemy_movement2.BeingReact));
        var stoppedAt = p.Mover.Transform.Position;
        RunUntil(p.W, () => State(p.Anim) == enemy_movement2.FirstReactionState, 1f, "reaction");
        Assert.True(p.Mover.Enabled);
        RunUntil(p.W, () => State(p.Anim) != enemy_movement2.FirstReactionState, 1f, "reaction over");
        // In the frame where the animator leaves the reaction the mover is still in charge. The
        // single step that follows performs the hand-over, so both sides of that boundary are
        // checked.
        Assert.True(p.Mover.Enabled);
        p.W.Step(Dt);

        Assert.False(p.Mover.Enabled);
        Assert.True(p.Attack.Enabled);
        Assert.Equal(1, p.Attack.my_spawn_id_is);
        Assert.False(p.Anim.GetBool(enemy_movement2.BeingReact));
        Assert.Equal(stoppedAt.X, p.Mover.Transform.Position.X, 3);
    }

    [Fact]
    public void A_hit_while_walking_plays_the_hit_then_the_reaction_and_further_hits_and_alarms_change_nothing()
    {
        var p = NewPatrol(spacing: 8f);
        UntilWalking(p);
        p.Mover.Owner.SendMessage("damage_is", 1f);
        Assert.True(p.Anim.GetBool(enemy_movement2.BeingHit));
        RunUntil(p.W, () => State(p.Anim) == enemy_movement2.HitState, 1f, "hit");
        // A hit taken while walking chains two awaited states, HitState and then the reaction, and
        // only the end of the second one hands over.
        RunUntil(p.W, () => State(p.Anim) == enemy_movement2.FirstReactionState, 1f, "reaction after the hit");
        Assert.False(p.Anim.GetBool(enemy_movement2.BeingHit));

        p.Mover.Owner.SendMessage("damage_is", 1f);
        p.Mover.Owner.SendMessage("start_shooting");
        // The awaited state must stay the reaction. If a second hit or alarm replaced it, the
        // mover would wait for a different state and the hand-over would be put off.
        Assert.Equal(enemy_movement2.FirstReactionState, p.Mover.current_state_name);
        Assert.True(p.Mover.Enabled);

        RunUntil(p.W, () => !p.Mover.Enabled, 1f, "hand-over after the reaction");
        Assert.True(p.Attack.Enabled);
    }

    [Fact]
    public void A_hit_while_idling_replaces_the_idle_wait_and_hands_over_after_the_second_hit_state()
    {
        var p = NewPatrol();
        UntilIdling(p);
        p.Mover.Owner.SendMessage("damage_is", 1f);
        // A hit during the idle waits for HitState2, where a hit during a walk waits for HitState.
        // The name changes at once, so the end of the idle is no longer what the mover is waiting
        // for.
        Assert.Equal(enemy_movement2.HitState2, p.Mover.current_state_name);

        RunUntil(p.W, () => State(p.Anim) == enemy_movement2.HitState2, 1f, "second hit state");
        RunUntil(p.W, () => !p.Mover.Enabled, 1f, "hand-over");
        Assert.True(p.Attack.Enabled);
        Assert.Equal(0, p.Mover.switcher);        // the idle's end never sent it on along the route
        Assert.False(p.Anim.GetBool(enemy_movement2.BeingHit));
    }

    [Fact]
    public void An_alarm_after_a_hit_is_ignored()
    {
        var p = NewPatrol();
        UntilIdling(p);
        p.Mover.Owner.SendMessage("damage_is", 1f);
        p.Mover.start_action();
        Assert.True(p.Mover.Enabled);
        // An alarm obeyed before the first frame leaves Running set, so finding it false here
        // shows that start_action did not take effect after the hit.
        Assert.False(p.Anim.GetBool(enemy_movement2.Running));
        Assert.Equal(enemy_movement2.HitState2, p.Mover.current_state_name);
    }

    [Fact]
    public void A_dead_soldier_is_switched_off_and_its_attack_never_starts()
    {
        var p = NewPatrol();
        UntilWalking(p);
        p.Mover.Owner.SendMessage("damage_is", 1000f);
        // The attack is checked only after a second has passed, because a hand-over comes at the
        // end of an animation and would not show right after the hit.
        Run(p.W, 1f);
        Assert.False(p.Mover.Enabled);
        Assert.False(p.Attack.Enabled);
    }

    [Fact]
    public void During_the_golden_bullet_a_walking_soldier_stands_and_walks_on_afterwards()
    {
        var p = NewPatrol(spacing: 8f);
        UntilWalking(p);
        golden_effect_controller.is_golden_bullet = true;
        // The flag is raised before the message, and both are needed for the scene: the message
        // reports the freeze to this soldier, while the static flag is what later ends it.
        p.Mover.Owner.SendMessage("golden_shot_stop_navmesh_agent");
        var at = p.Mover.Transform.Position;
        Run(p.W, 0.5f);
        Assert.Equal(at, p.Mover.Transform.Position);
        Assert.False(p.Mover.is_normal_moving);

        golden_effect_controller.is_golden_bullet = false;
        Run(p.W, 0.2f);
        Assert.True(p.Mover.is_normal_moving);
        // The point is 8 units away, so there is still route left after the freeze and X has to
        // grow again.
        Assert.True(p.Mover.Transform.Position.X > at.X);
    }

    [Fact]
    public void A_soldier_frozen_while_reacting_does_not_walk_off_and_still_hands_over()
    {
        var p = NewPatrol(spacing: 8f);
        UntilWalking(p);
        // The reaction has already stopped the walk when the freeze comes, so the end of the
        // freeze has no walk to resume. Starting one would move the soldier away from the spot
        // compared below.
        p.Mover.start_action();
        golden_effect_controller.is_golden_bullet = true;
        p.Mover.Owner.SendMessage("golden_shot_stop_navmesh_agent");
        p.W.Step(Dt);
        golden_effect_controller.is_golden_bullet = false;
        var at = p.Mover.Transform.Position;

        RunUntil(p.W, () => !p.Mover.Enabled, 2f, "hand-over after the reaction");
        Assert.Equal(at, p.Mover.Transform.Position);
        Assert.True(p.Attack.Enabled);
    }

    // ---- tower variants ----

    private static (World w, Component mover, enemy_attacking_tower attack, SceneObject holder) Tower(bool island)
    {
        var w = NewWorld();
        var holder = w.Create("spawn_holder");
        holder.Transform.Position = new Vector3(10, 5, 0);
        // Soldier and holder stand on the same spot, so the expected position is (10, 5, 0)
        // whether or not the soldier later leaves its parent.
        var o = Soldier(w, "tower_soldier", new Vector3(10, 5, 0), WalkerController(), holder);
        // The attack starts disabled, so finding it enabled later can only come from the
        // hand-over.
        var attack = o.Add(new enemy_attacking_tower { Enabled = false });
        Component mover = island
            ? o.Add(new enemy_movement_tower_island { anim_controller = o.GetComponent<Animator>() })
            : o.Add(new enemy_movement_tower { anim_controller = o.GetComponent<Animator>() });
        o.SendMessage("my_spawn_id", 3);
        return (w, mover, attack, holder);
    }

    /// <summary>
    /// start_action moves both variants to the attack, while start_shooting has an effect on the
    /// non-island one alone. The island row for start_shooting therefore expects the mover to stay
    /// enabled.
    /// </summary>
    [Theory]
    [InlineData(false, "start_shooting", true)]
    [InlineData(false, "start_action", true)]
    [InlineData(true, "start_shooting", false)]
    [InlineData(true, "start_action", true)]
    public void A_tower_soldier_hands_over_to_the_tower_attack_on_the_alarms_that_reach_it(bool island, string message, bool handsOver)
    {
        var (w, mover, attack, _) = Tower(island);
        Run(w, 0.5f);
        Assert.False(attack.Enabled);
        // DontRequireReceiver lets a message go unanswered, which the island variant's
        // start_shooting row depends on.
        mover.Owner.SendMessage(message, SendOptions.DontRequireReceiver);
        Run(w, 0.2f);

        Assert.Equal(handsOver, attack.Enabled);
        Assert.Equal(!handsOver, mover.Enabled);
        if (handsOver) Assert.Equal(3, attack.my_spawn_id_is);
        Assert.False(mover.Owner.GetComponent<Animator>()!.GetBool(enemy_movement2.BeingHit));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_the_tower_soldier_leaves_its_parent(bool island, bool detached)
    {
        var (w, mover, _, holder) = Tower(island);
        // Leaving the parent happens within the first frame, and the position must come through it
        // unchanged.
        w.Step(Dt);
        Assert.Equal(detached, mover.Owner.Parent == null);
        Assert.Equal(new Vector3(10, 5, 0), mover.Transform.Position);
        if (!detached) Assert.Same(holder, mover.Owner.Parent);
    }

    [Fact]
    public void A_tower_soldier_stands_before_the_alarm()
    {
        var (w, mover, _, _) = Tower(false);
        Run(w, 1f);
        // Tower returns the mover as a plain Component because it builds either variant, so the
        // cast is needed to read the fields.
        var tower = (enemy_movement_tower)mover;
        Assert.False(tower.is_normal_moving);
        Assert.False(tower.waiting_end_state);
        Assert.Equal(new Vector3(10, 5, 0), tower.Transform.Position);
    }
}
