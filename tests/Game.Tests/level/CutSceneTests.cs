/*
 * Checks that a vehicle's entrance takes the view from the player and that the view comes back
 * when play is interrupted or the vehicle finishes. Each test builds a Scene, calls Begin, steps
 * the world and compares the result with AssertEntrance or AssertPlayerView. Those two checks are
 * opposites: the rig and HUD canvas against the entrance camera, and the soldier's attack off
 * against on. An entrance leaves its mark in three places, the static entrance_running, the
 * manager's own running and the starter's cut_scene_played, and a proper hand-back clears them
 * all.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

/// <summary>
/// The switch between the player's view and a vehicle's entrance, on a small scene: the rig, the
/// HUD canvas, the HUD with the outcome, the player's health and one entrance group with its
/// camera and vehicle.
/// </summary>
public class CutSceneTests
{
    private sealed class Scene
    {
        public readonly World World = GameFixture.NewWorld();
        public readonly SceneObject Fps, Canvas, Group, Camera, Vehicle;
        public readonly cut_scene_manager Manager;
        public readonly game_starter Starter;
        public readonly InGameGUI Hud;
        public readonly GameManager Outcome;
        public readonly player_damage_controller Health;
        public readonly SceneObject Soldier;

        public Scene()
        {
            var w = World;
            var player = w.Create("player");
            player.Tag = "Player";
            Health = player.Add(new player_damage_controller());
            Fps = w.Create("FPS", player);
            Canvas = w.Create("hud_canvas");
            var hud = w.Create("hud", Canvas);
            hud.Tag = "ingamegui";
            Hud = hud.Add(new InGameGUI());
            Outcome = hud.Add(new GameManager());
            Starter = w.Create("starter").Add(new game_starter());
            Soldier = w.Create("soldier");
            Soldier.Tag = "enemy_soldier";
            Soldier.Add(new enemy_attacking_1());
            Group = w.Create("heli_cut_scene");
            Camera = w.Create("cut_scene_camera", Group);
            // Hidden from the start, so that finding it active in AssertEntrance proves the
            // entrance turned it on.
            Camera.SetActive(false);
            Vehicle = w.Create("heli", Group);
            Manager = Group.Add(new cut_scene_manager { game_starter = Starter, fps = Fps, canvas = Canvas, objts_to_off = [Camera], vehicle = Vehicle });
            // Two frames let the added components do their first-frame work. The mode is set only
            // afterwards, so the test starts from Playing whatever those frames left there.
            w.Run(2);
            Hud.Mode = HudMode.Playing;
        }

        /// <summary>What the wave spawner does to start the entrance.</summary>
        public void Begin()
        {
            // Switching the view and raising the flag are separate steps. In the interrupted cases
            // nothing in the test lowers the flag again, so the hand-back must do it or
            // AssertPlayerView fails.
            Manager.on_object_not_cut_scene();
            Starter.cut_scene_played = true;
        }

        public void AssertEntrance()
        {
            Assert.True(cut_scene_manager.entrance_running);
            Assert.Equal((false, false, true), (Fps.ActiveSelf, Canvas.ActiveSelf, Camera.ActiveSelf));
            Assert.False(Soldier.GetComponent<enemy_attacking_1>()!.Enabled);
        }

        public void AssertPlayerView()
        {
            Assert.False(cut_scene_manager.entrance_running);
            Assert.False(Manager.running);
            Assert.False(Starter.cut_scene_played);
            Assert.Equal((true, true, false), (Fps.ActiveSelf, Canvas.ActiveSelf, Camera.ActiveSelf));
            Assert.True(Soldier.GetComponent<enemy_attacking_1>()!.Enabled);
        }
    }

    [Theory]
    [InlineData("vehicle destroyed")]
    [InlineData("paused")]
    [InlineData("level decided")]
    [InlineData("player dead")]
    [InlineData("results shown")]
    public void Whatever_stops_play_behind_an_entrance_hands_the_view_back(string what)
    {
        var s = new Scene();
        s.Begin();
        s.World.Run(3);
        s.AssertEntrance();

        // Each case stops play by another route: a destroyed object, a HUD button, the outcome,
        // lethal damage, or just a static flag that no method call announces.
        switch (what)
        {
            case "vehicle destroyed": s.World.Destroy(s.Vehicle); break;
            case "paused": s.Hud.paused_btn_pressed(); break;
            case "level decided": s.Outcome.player_dead(); break;
            case "player dead": s.Health.make_damage(1000f); break;
            case "results shown": game_data.is_game_end = true; break;
        }
        // A single frame is allowed, so the view has to return on the very next step.
        s.World.Step(1f / 60f);

        s.AssertPlayerView();
    }

    [Fact]
    public void An_entrance_left_alone_runs_until_its_vehicle_ends_it_and_a_second_vehicle_joining_leaves_it_running()
    {
        var s = new Scene();
        s.Begin();
        // A second first-time vehicle joins during it: only its own camera stays hidden.
        var other = s.World.Create("humvee_cut_scene");
        var otherCamera = s.World.Create("cut_scene_camera", other);
        // It shares the starter, rig and canvas with the first manager, so hiding more than its
        // own camera would disturb the running entrance.
        var second = other.Add(new cut_scene_manager { game_starter = s.Starter, fps = s.Fps, canvas = s.Canvas, objts_to_off = [otherCamera] });
        second.off_object_not_cut_scene();
        s.World.Run(120);
        s.AssertEntrance();
        Assert.False(otherCamera.ActiveSelf);

        // What the vehicle does at the end of its entrance.
        s.Starter.cut_scene_played = false;
        s.Manager.off_object_not_cut_scene();
        s.AssertPlayerView();
        // Ending it again, as a late watcher might, changes nothing.
        cut_scene_manager.end_running_entrance();
        // Both ways of ending, the static and the instance one, must do nothing once no entrance
        // is running.
        s.Manager.end_entrance();
        s.AssertPlayerView();
    }
}
