/*
 * Follows the golden bullet's kill cam from spawn to the camera's return. Build makes a level with
 * two soldiers and a bullet template, Fire spawns a copy and names its target as the rifle would,
 * and FlyToArrival steps until the bullet is gone. The static is_golden_bullet flag stays on from
 * the spawn until the camera is back at the player, or until the hit when there is no camera. The
 * last test lets a real gun start the same sequence.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class KillCamTests
{
    /// <summary>Records what a soldier, the voice-over player or the bullet itself is told.</summary>
    private sealed class Ears : Component
    {
        /// <summary>
        /// Messages are kept in the order they come, because several tests compare the whole list.
        /// </summary>
        public readonly List<string> Heard = new();
        public void golden_shot_stop_navmesh_agent() => Heard.Add("stop");
        public void play_golden_shot() => Heard.Add("play_golden_shot");
        public void fade_out() => Heard.Add("fade_out");
        public void play_fire_sound() => Heard.Add("play_fire_sound");
        public void play_moving_sound() => Heard.Add("play_moving_sound");
        public void play_hit_sound() => Heard.Add("play_hit_sound");
    }

    private sealed class Scene
    {
        public World W = null!;
        public SceneObject Player = null!, Soldier = null!, Other = null!, Body = null!, ZoomPanel = null!;
        public enemy_damage Health = null!;
        public Animator SoldierAnimator = null!;
        public Ears Voice = null!;
        public Template Golden = null!;
        public SceneObject? Bullet;
        public golden_effect_controller? Controller;
        public SceneObject? Camera;
        public Ears? BulletEars;

        public void Fire(SceneObject target, Vector3? at = null)
        {
            // Fire needs the frame that Build runs at its end, since the health component must
            // have its animator by now. The zero speed also lets a test see that the arrival sets
            // it back to 1.
            Health.animator!.Speed = 0f; // the rifle freezes the soldier before it fires
            Bullet = W.Spawn(Golden, new Vector3(0, 1.5f, 1), Quaternion.Identity);
            Controller = Bullet.GetComponent<golden_effect_controller>();
            BulletEars = Bullet.GetComponent<Ears>();
            // The camera leaves the bullet and outlives it, so the reference is taken while the
            // bullet still exists.
            Camera = Controller!.cam_object;
            // Both messages must go out before the next step, because the flight starts in that
            // frame.
            Bullet.SendMessage("set_final_target", at ?? new Vector3(0, 1.5f, 100));
            Bullet.SendMessage("set_final_gb", target);
        }
    }

    private static Scene Build(float clipLength = 29f, bool withCamera = true)
    {
        var s = new Scene { W = GameFixture.NewWorld() };
        var w = s.W;
        // The level decides the soldiers' health, so it is set before any soldier is created.
        GameManager.level_no = 3; // soldiers have 60 health
        s.Player = w.Create("player");
        s.Player.Tag = "Player";
        s.Soldier = w.Create("soldier");
        s.Soldier.Tag = "enemy_soldier";
        s.Soldier.Transform.Position = new Vector3(0, 0, 100);
        s.Health = s.Soldier.Add(new enemy_damage());
        s.Soldier.Add(new Ears());
        s.SoldierAnimator = w.Create("figure", s.Soldier).Add(new Animator());
        s.Body = w.Create("torso", s.Soldier);
        // A child with its own tag lets a test aim at a part of the soldier instead of its root.
        s.Body.Tag = "body";
        s.Other = w.Create("soldier2");
        s.Other.Tag = "enemy_soldier";
        s.Other.Add(new Ears());
        s.ZoomPanel = w.Create("zoom_panel");
        s.ZoomPanel.Tag = "zoom_panel";
        var voice = w.Create("voice");
        voice.Tag = "interactive_sound";
        s.Voice = voice.Add(new Ears());

        s.Golden = new Template("golden_bullet", ww =>
        {
            var root = ww.Create("golden_bullet");
            SceneObject? cam = null;
            if (withCamera)
            {
                cam = ww.Create("kill_cam", root);
                cam.Transform.LocalPosition = new Vector3(0, 0.5f, -2);
                var anim = cam.Add(new LegacyAnimation());
                anim.AddClip(new AnimationClip("cam_anim1", clipLength));
                cam.Add(new goBack_to_player());
            }
            // Without a camera cam stays null, and the controller has to end the kill cam by
            // itself.
            root.Add(new golden_effect_controller { cam_object = cam });
            root.Add(new golden_bullet_starter());
            root.Add(new Ears());
            return root;
        });
        w.Step(1f / 60f);
        return s;
    }

    /// <summary>Steps until the bullet is gone; the game never runs slower than a tenth meanwhile.</summary>
    private static void FlyToArrival(Scene s)
    {
        // The cap makes a bullet that never arrives fail the check below instead of hanging the
        // test.
        for (int i = 0; i < 5000 && s.Bullet!.IsAlive; i++)
        {
            s.W.Step(1f / 60f);
            // The upper bound is 1 because the frame of arrival already restores normal speed.
            Assert.InRange(s.W.Time.TimeScale, golden_effect_controller.SlowestTimeScale - 1e-4f, 1f);
        }
        Assert.False(s.Bullet!.IsAlive);
    }

    [Fact]
    public void The_spawn_slows_the_game_holds_every_soldier_and_starts_the_flight()
    {
        var s = Build();
        s.Fire(s.Soldier);
        // No frame has run yet, so everything checked up to the next step is done by the spawn
        // itself.
        Assert.True(golden_effect_controller.is_golden_bullet);
        Assert.Equal(0.5f, s.W.Time.TimeScale);
        Assert.Equal(new[] { "stop" }, s.Soldier.GetComponent<Ears>()!.Heard);
        Assert.Equal(new[] { "stop" }, s.Other.GetComponent<Ears>()!.Heard);
        Assert.False(s.ZoomPanel.ActiveSelf);
        Assert.Equal(new[] { "play_fire_sound" }, s.BulletEars!.Heard);

        s.W.Step(1f / 60f);
        Assert.Equal(new[] { "play_golden_shot" }, s.Voice.Heard);
        Assert.True(s.Controller!.start_movement);
        Assert.Equal(new[] { "play_fire_sound", "fade_out", "play_moving_sound" }, s.BulletEars.Heard);
        var clip = s.Camera!.GetComponent<LegacyAnimation>()!["cam_anim1"];
        Assert.Equal(2.5f, clip.Speed);
        Assert.True(clip.Enabled);
        // The flight time is the clip length divided by 14.5, so the default clip of 29 gives 2
        // game seconds.
        Assert.Equal(2f, s.Controller.time_of_lerper, 4);
    }

    [Theory]
    // camera clip length -> game seconds of flight
    [InlineData(29f, 2.0)]
    [InlineData(14.5f, 1.0)]
    [InlineData(0f, 0.25)] // a clip of no length keeps the default flight
    public void The_flight_lasts_the_clip_length_over_fourteen_and_a_half_in_slowing_game_time(float clipLength, double flight)
    {
        var s = Build(clipLength);
        s.Fire(s.Soldier);
        s.W.Step(1f / 60f);
        // The flight began with this frame's update, so its game time counts.
        double start = s.W.Time.Time - s.W.Time.DeltaTime;
        double realStart = s.W.Time.RealTime;
        // Half way through the flight the bullet is half way there, and time has slowed.
        s.W.RunUntil(() => s.Controller!.speed_lerper >= 0.5f);
        // The flight runs from z = 1 to z = 100, so its middle is 50.5; the margin allows for the
        // frame in which half is passed.
        Assert.InRange(s.Bullet!.Transform.Position.Z, 45f, 55f);
        Assert.True(s.W.Time.TimeScale < 0.5f);
        FlyToArrival(s);
        double took = s.W.Time.Time - start;
        Assert.InRange(took, flight - 0.01, flight + 0.01);
        // The time scale starts at 0.5 and only falls during the flight, so each game second takes
        // at least two real ones.
        Assert.True(s.W.Time.RealTime - realStart > took * 2, "slow motion stretches the flight in real time");
        Assert.Equal(1f, s.W.Time.TimeScale);
    }

    [Fact]
    public void The_time_scale_falls_half_a_step_per_game_second_down_to_a_tenth()
    {
        var s = Build();
        s.Fire(s.Soldier);
        s.W.Step(1f / 60f);
        double t0 = s.W.Time.Time;
        s.W.RunUntil(() => s.W.Time.Time - t0 >= 0.4);
        // After 0.4 game seconds the scale is about 0.5 - 0.2 = 0.3, compared to one decimal
        // because it changes frame by frame.
        Assert.Equal(0.5f - 0.5f * (float)(s.W.Time.Time - t0), s.W.Time.TimeScale, 1);
        // The floor of 0.1 is reached after 0.8 game seconds. At 1.5 the two-second flight is
        // still on, so the scale has not yet gone back to 1.
        s.W.RunUntil(() => s.W.Time.Time - t0 >= 1.5);
        Assert.Equal(0.1f, s.W.Time.TimeScale, 4);
    }

    [Theory]
    [InlineData("root", true)]
    [InlineData("body", true)]
    [InlineData("already_dead", false)]
    public void The_bullet_kills_the_soldier_on_arrival(string target, bool damaged)
    {
        var s = Build();
        // The tag marks the soldier as dead before the shot; the bullet still flies and lands but
        // must not take health.
        if (target == "already_dead") s.Soldier.Tag = "dead_soldier";
        // A hit on the torso has to find the health component on the object above it.
        s.Fire(target == "body" ? s.Body : s.Soldier);
        FlyToArrival(s);
        Assert.Equal(damaged, s.Health.is_dead);
        // The bullet takes 10000, and the health is not held at zero: 60 becomes -9940.
        Assert.Equal(damaged ? 60 - 10000 : 60, s.Health.health_value);
        // The animator runs again whether or not the soldier was damaged.
        Assert.Equal(1f, s.SoldierAnimator.Speed);
        Assert.Contains("play_hit_sound", s.BulletEars!.Heard);
        Assert.True(s.ZoomPanel.ActiveSelf);
    }

    [Fact]
    public void The_camera_flies_back_to_the_player_and_only_then_ends_the_kill_cam()
    {
        var s = Build();
        s.Fire(s.Soldier);
        FlyToArrival(s);
        var cam = s.Camera!;
        Assert.True(cam.IsAlive);
        Assert.Null(cam.Parent);
        Assert.True(golden_effect_controller.is_golden_bullet, "the soldiers stay still until the camera is back");
        Assert.Equal(1f, s.W.Time.TimeScale);

        // The player stands at the origin, so the length of the position is the distance left to
        // fly.
        float last = cam.Transform.Position.Length();
        int frames = 0;
        while (cam.IsAlive && frames++ < 600)
        {
            s.W.Step(1f / 60f);
            // The step may have destroyed the camera, whose transform must then not be read.
            if (!cam.IsAlive) break;
            float d = cam.Transform.Position.Length();
            // At 300 units a second a frame covers at most 5, and the camera must never move away
            // from the player.
            Assert.InRange(last - d, 0f, 300f / 60f + 1e-3f);
            Assert.True(golden_effect_controller.is_golden_bullet);
            last = d;
        }
        Assert.False(cam.IsAlive);
        Assert.False(golden_effect_controller.is_golden_bullet);
        // About 95 units at 300 a second.
        Assert.InRange(frames, 17, 21);
    }

    [Fact]
    public void A_soldier_removed_during_the_flight_still_lets_the_kill_cam_end()
    {
        var s = Build();
        s.Fire(s.Soldier);
        s.W.Run(10);
        // Ten frames in, the bullet is still flying; it must finish without its target and write a
        // log line instead of doing damage.
        s.W.Destroy(s.Soldier);
        FlyToArrival(s);
        Assert.Equal(1f, s.W.Time.TimeScale);
        // RunUntil gives up after 600 frames, so the check after it is what catches a flag left
        // on.
        s.W.RunUntil(() => !golden_effect_controller.is_golden_bullet, 600);
        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.Contains(s.W.Log.Lines, l => l.Text.Contains("soldier was gone"));
    }

    [Fact]
    public void Without_a_camera_the_kill_cam_ends_at_the_hit()
    {
        var s = Build(withCamera: false);
        s.Fire(s.Soldier);
        FlyToArrival(s);
        Assert.True(s.Health.is_dead);
        Assert.False(golden_effect_controller.is_golden_bullet);
    }

    [Fact]
    public void A_level_start_clears_a_kill_cam_left_over()
    {
        var w = GameFixture.NewWorld();
        // The flag is static and so outlives a world. It is set after NewWorld so that only the
        // setter's first frame is tested.
        golden_effect_controller.is_golden_bullet = true;
        w.Create("setter").Add(new golden_bullet_setter());
        w.Step(1f / 60f);
        Assert.False(golden_effect_controller.is_golden_bullet);
    }

    [Fact]
    public void A_rifle_shot_at_the_last_soldier_runs_the_whole_kill_cam()
    {
        var s = Build();
        var w = s.W;
        s.Other.Tag = "Untagged"; // the last soldier
        w.Physics();
        // The box is centred on the soldier's origin and spans y from -2 to 2, so a shot from the
        // camera at 1.5 hits it.
        s.Soldier.Add(new BoxCollider { Size = new Vector3(2, 4, 2) });
        var cam = w.Create("Main Camera", s.Player);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        cam.Add(new Camera());
        var gun = w.Create("rifle", cam).Add(new Gun { golden_bullet_obj = s.Golden, NormalCamera = cam.GetComponent<Camera>() });
        w.Run(30); // past the first fire-rate wait

        gun.Shoot();
        // Single also fails the test if the shot spawned more than one golden bullet.
        var bullet = w.FindAll<golden_effect_controller>().Single();
        Assert.True(golden_effect_controller.is_golden_bullet);
        // Here the gun itself freezes the soldier, which Fire does by hand in the other tests.
        Assert.Equal(0f, s.SoldierAnimator.Speed);
        Assert.Same(s.Soldier, bullet.final_gb);

        w.RunUntil(() => !golden_effect_controller.is_golden_bullet, 2000);
        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.True(s.Health.is_dead);
        Assert.Equal("dead_soldier", s.Soldier.Tag);
        Assert.Equal(1f, w.Time.TimeScale);
    }
}
