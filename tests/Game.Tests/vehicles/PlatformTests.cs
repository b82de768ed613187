/*
 * Flies the player's platform round a circuit of waypoints and checks its route, speed, pauses and
 * the messages it sends. Build makes the listeners and the tagged waypoint container first and
 * then adds the gunship or boat mover to the rig. The tests run frames until current_pt, the
 * waypoint being headed for, reaches a given number. Listener components count the messages
 * received, so a test can tell one signal from two.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game.Tests.vehicles;

/// <summary>Counts what the platform sends to the environment and the HUD.</summary>
internal sealed class PlatformEars : Component
{
    /// <summary>
    /// One class listens in two places: the copy on env is read for Shown and the copy on the HUD
    /// for Lost, so a message sent to the wrong object leaves the expected count at 0.
    /// </summary>
    public int Shown, Lost;
    public void show_enemy() => Shown++;
    public void game_lost_called() => Lost++;
}

internal sealed class AlarmEars : Component
{
    public int Alarms;
    public void start_action() => Alarms++;
}

public class PlatformTests
{
    private sealed record Setup(World W, SceneObject Rig, PlatformEars Env, PlatformEars Hud, Transform[] Points);

    /// <summary>
    /// The container's tag decides which mover finds the circuit, so it has to match the component
    /// added to the rig. Index 0 stands for the container itself, which makes the first point
    /// passed here number 1 in current_pt.
    /// </summary>
    private static Setup Build(bool boat, params (Vector3 At, float Speed, bool Fail, bool Interjection, bool Alert)[] points)
    {
        var w = GameFixture.NewWorld();
        var env = w.Create("env");
        env.Tag = "env";
        var envEars = env.Add(new PlatformEars());
        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        var hudEars = hud.Add(new PlatformEars());
        var container = w.Create("circuit");
        container.Tag = boat ? "boat_wandering_pos" : "heli_wandering_pos";
        var list = new List<Transform>();
        foreach (var p in points)
        {
            var o = w.Create("wp" + list.Count, container);
            o.Transform.Position = p.At;
            o.Add(new speed_giver { speed = p.Speed, can_fail_level = p.Fail, interjection_point = p.Interjection, can_alert = p.Alert });
            list.Add(o.Transform);
        }
        var rig = w.Create("Player");
        rig.Tag = "Player";
        if (boat) rig.Add(new bird_movement_Boat());
        else rig.Add(new bird_movement_1());
        return new Setup(w, rig, envEars, hudEars, list.ToArray());
    }

    /// <summary>
    /// Height is fixed at 0, level with the rig's start, so distances in these tests are plain x
    /// and z ones.
    /// </summary>
    private static (Vector3, float, bool, bool, bool) P(float x, float z, float speed = 20f, bool fail = false, bool inter = false, bool alert = false) =>
        (new Vector3(x, 0, z), speed, fail, inter, alert);

    [Fact]
    public void The_gunship_visits_A_B_C_then_A_again_never_the_container_and_reveals_at_each()
    {
        // The three points form a loop, and five recorded targets are enough to show the wrap from
        // 3 back to 1. Values below 0, before a target is chosen, are left out.
        var s = Build(false, P(0, 60), P(60, 60), P(60, 0));
        var c = s.Rig.GetComponent<bird_movement_1>()!;
        var order = new List<int>();
        s.W.RunUntil(() =>
        {
            // Every waypoint taken is recorded, the container's 0 too, should it ever be taken.
            if (c.current_pt >= 0 && (order.Count == 0 || order[^1] != c.current_pt)) order.Add(c.current_pt);
            return order.Count >= 5;
        }, 60 * 120);
        Assert.True(order.Count >= 5, $"{string.Join(",", order)} at {s.Rig.Transform.Position} heading {Vector3.Transform(Vector3.UnitZ, c.Heading)} speed {c.chasing_speed} moving {c.is_moving}");
        Assert.Equal(new[] { 1, 2, 3, 1, 2 }, order);
        Assert.True(s.Env.Shown >= 5);
        Assert.Equal(0, s.Hud.Lost);
    }

    /// <summary>
    /// A waypoint's speed applies when it becomes the target, not on arrival: one frame in, with 80
    /// units to go, the speed is already 4. The raised 10 outlasts waypoint 2, whose own speed is
    /// 4, and gives way to 6 at waypoint 3. The count rises by 2 there, one reveal for the waypoint
    /// and one for the interjection.
    /// </summary>
    [Fact]
    public void A_speed_up_lasts_until_an_interjection_point_where_the_gunship_reveals_once_more()
    {
        var s = Build(false, P(0, 80, speed: 4f), P(0, 160, speed: 4f), P(80, 160, speed: 6f, inter: true));
        var c = s.Rig.GetComponent<bird_movement_1>()!;
        s.W.Step(1f / 60f);
        Assert.Equal(4f, c.chasing_speed);
        s.Rig.SendMessage("increase_speed");
        Assert.Equal(10f, c.chasing_speed);
        Assert.True(s.W.RunUntil(() => c.current_pt == 2, 60 * 60));
        Assert.Equal(10f, c.chasing_speed);
        int shownBefore = s.Env.Shown;
        Assert.True(s.W.RunUntil(() => c.current_pt == 3, 60 * 60));
        Assert.Equal(6f, c.chasing_speed);
        Assert.False(c.increase_speed_bool);
        Assert.Equal(shownBefore + 2, s.Env.Shown);
    }

    /// <summary>
    /// The first pass goes by interjection point 2 at normal speed and must stay silent, unlike the
    /// gunship, which reveals at ordinary waypoints too. The speed-up is then started beyond it, so
    /// the next time 2 becomes the target brings exactly one reveal.
    /// </summary>
    [Fact]
    public void The_boat_reveals_only_at_an_interjection_point_reached_during_a_speed_up()
    {
        var s = Build(true, P(0, 60), P(60, 60, inter: true), P(60, 0));
        var c = s.Rig.GetComponent<bird_movement_Boat>()!;
        Assert.True(s.W.RunUntil(() => c.current_pt == 3, 60 * 60));
        Assert.Equal(0, s.Env.Shown);
        c.increase_speed();
        Assert.True(s.W.RunUntil(() => c.current_pt == 2, 60 * 60));
        Assert.Equal(1, s.Env.Shown);
    }

    /// <summary>
    /// The alarm has sounded by the time waypoint 2 becomes the target, but the loss has not:
    /// failing waits for arrival at the fail point, not for its selection. The final count of 1
    /// shows the loss is sent once on the frame it happens.
    /// </summary>
    [Fact]
    public void Reaching_the_fail_waypoint_loses_the_level_and_an_alert_waypoint_alarms_the_soldiers()
    {
        var s = Build(false, P(0, 40, alert: true), P(40, 40, fail: true));
        var soldier = s.W.Create("soldier");
        soldier.Tag = "enemy_soldier";
        var alarm = soldier.Add(new AlarmEars());
        var c = s.Rig.GetComponent<bird_movement_1>()!;
        Assert.True(s.W.RunUntil(() => c.current_pt == 2, 60 * 30));
        Assert.Equal(1, alarm.Alarms);
        Assert.Equal(0, s.Hud.Lost);
        Assert.True(s.W.RunUntil(() => s.Hud.Lost > 0, 60 * 30));
        Assert.Equal(1, s.Hud.Lost);
    }

    /// <summary>
    /// Each row sets one of the two static flags, so either must stop the platform by itself. The
    /// first 30 frames get it moving, otherwise an unchanged position would prove nothing.
    /// Afterwards half a second at up to 20 a second can cover 10 units, and more than 5 is asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_platform_holds_still_during_the_kill_cam_and_the_tutorial_and_resumes_on_the_same_target(bool killCam, bool tutorialRunning)
    {
        var s = Build(false, P(0, 200));
        var c = s.Rig.GetComponent<bird_movement_1>()!;
        s.W.Run(30);
        var at = s.Rig.Transform.Position;
        golden_effect_controller.is_golden_bullet = killCam;
        tutorial.is_tut_running = tutorialRunning;
        s.W.Run(60);
        Assert.Equal(at, s.Rig.Transform.Position);
        golden_effect_controller.is_golden_bullet = false;
        tutorial.is_tut_running = false;
        s.W.Run(30);
        Assert.Equal(1, c.current_pt);
        Assert.True(s.Rig.Transform.Position.Z > at.Z + 5f);
    }

    /// <summary>
    /// The platform keeps a heading apart from the rig's rotation, which the player's look
    /// overwrites. Turned to 180 degrees and beyond, a mover that followed the rig would go
    /// backwards; one second at 20 a second must instead bring over 15 units forwards.
    /// </summary>
    [Fact]
    public void The_platform_moves_along_its_own_heading_whatever_the_player_looks_at()
    {
        var s = Build(false, P(0, 200));
        s.W.Run(10);
        var start = s.Rig.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            // The look turns the rig round every frame.
            s.Rig.Transform.Rotation = EulerMath.FromEuler(0, 180f + i, 0);
            s.W.Step(1f / 60f);
        }
        Assert.True(s.Rig.Transform.Position.Z - start.Z > 15f);
    }

    /// <summary>
    /// With no circuit to follow, the mover has to report it and stay at the origin with is_moving
    /// false, and ten frames must pass without an exception.
    /// </summary>
    [Fact]
    public void Without_a_container_or_env_the_platform_logs_and_stands()
    {
        var w = GameFixture.NewWorld();
        var rig = w.Create("Player").Add(new bird_movement_1());
        w.Run(10);
        Assert.Contains(w.Log.Lines, l => l.Text == "heli_wandering_pos Container Could not found");
        Assert.False(rig.is_moving);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
    }
}
