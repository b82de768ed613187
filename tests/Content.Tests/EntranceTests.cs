using System.Numerics;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// The first humvee's (level 5) and the first helicopter's (level 6) entrances, met as a player
/// meets them: every key held while the entrance has the view, and every way play can stop
/// behind it (a strike, a pause, a lost focus, a death) ending with a screen the player can use.
/// </summary>
public class EntranceTests
{
    public static readonly string[] Events =
    [
        "G", "E", "R", "Q", "Tab", "Space", "F", "trigger", "scope", "wheel", "look",
        "Escape", "focus", "death", "strike",
    ];

    public static IEnumerable<object[]> Cases() =>
        from level in new[] { 5, 6 } from e in Events select new object[] { level, e };

    private sealed record Entrance(World W, PreferenceStore Prefs, InGameGUI Hud, SceneObject Fps, SceneObject Canvas, SceneObject Group);

    /// <summary>
    /// Starts the level for a player who owns strikes and kits and has seen no vehicle's entrance
    /// on this level (on level 6 the humvee's was seen on level 5), clears the field until the
    /// entrance takes the view, and calls a strike the moment the last soldier falls when asked.
    /// </summary>
    private static Entrance Reach(int level, bool strikeFirst = false)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", level);
        prefs.SetInt("tut", 5);
        prefs.SetInt(PrefKeys.AirStrikeCount, 3);
        prefs.SetInt(PrefKeys.MedicPackCount, 3);
        prefs.SetInt(PrefKeys.RocketCount, 5);
        if (level == 6) prefs.SetInt(PrefKeys.HumveeCutSceneDone, 1);
        var w = GameplayWorld.New(prefs, 9);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(30);
        var hud = w.FindAll<InGameGUI>().Single();
        var fps = w.Find("FPS")!;
        var canvas = w.Find("hud_canvas")!;
        var spawner = w.FindAll<enemy_spawner>().Single();
        var group = level == 5 ? spawner.humvee_prefab! : spawner.heli_prefab!;
        // Hurt enough that a medic kit would be spent.
        var health = w.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;
        health.overall_damage = 40f;
        health.show_damage();
        bool struck = false;
        Assert.True(w.RunUntil(() =>
        {
            if (group.ActiveSelf) return true;
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            if (strikeFirst && !struck && w.CountWithTag("enemy_soldier") == 0)
            {
                struck = true;
                Tap(w, Key.G);
            }
            return false;
        }, 60 * 60), "the entrance should begin within a minute");
        Assert.False(fps.ActiveSelf);
        Assert.False(canvas.ActiveSelf);
        Assert.True(Camera(group).ActiveSelf);
        Assert.True(cut_scene_manager.entrance_running);
        return new Entrance(w, prefs, hud, fps, canvas, group);
    }

    private static SceneObject Camera(SceneObject group) => group.Children.Single(c => c.Name == "cut_scene_camera");

    private static void Tap(World w, Key key)
    {
        w.Input.Feed.KeysHeld.Add(key);
        w.Step(1f / 60f);
        w.Input.Feed.KeysHeld.Remove(key);
    }

    /// <summary>One press of the key or event, the way the window hands it to the game.</summary>
    private static void Press(World w, string ev)
    {
        var f = w.Input.Feed;
        switch (ev)
        {
            case "G": Tap(w, Key.G); break;
            case "E": Tap(w, Key.E); break;
            case "R": Tap(w, Key.R); break;
            case "Q": Tap(w, Key.Q); break;
            case "Tab": Tap(w, Key.Tab); break;
            case "Escape": Tap(w, Key.Escape); break;
            case "Space":
            case "F":
                var key = ev == "Space" ? Key.Space : Key.F;
                f.KeysHeld.Add(key);
                w.Run(20);
                f.KeysHeld.Remove(key);
                break;
            case "trigger":
                f.PointerCaptured = true;
                f.MouseButtons[0] = true;
                w.Run(20);
                f.MouseButtons[0] = false;
                f.PointerCaptured = false;
                break;
            case "scope":
                f.MouseButtons[1] = true;
                w.Step(1f / 60f);
                f.MouseButtons[1] = false;
                break;
            case "wheel":
                f.Scroll = 3f;
                w.Step(1f / 60f);
                f.Scroll = 0f;
                break;
            case "look":
                f.PointerCaptured = true;
                for (int i = 0; i < 20; i++)
                {
                    f.MousePosition += new Vector2(25f, 8f);
                    w.Step(1f / 60f);
                }
                f.PointerCaptured = false;
                break;
            case "focus":
                f.Focused = false;
                w.Step(1f / 60f);
                f.Focused = true;
                break;
            case "death":
                w.FindWithTag("Player")!.SendMessage(nameof(player_damage_controller.make_damage), 1000f);
                break;
            default: throw new ArgumentException(ev);
        }
        w.Step(1f / 60f);
    }

    private static void AssertPlaying(Entrance e)
    {
        Assert.True(e.Fps.ActiveInHierarchy, "the rig is back");
        Assert.True(e.Canvas.ActiveInHierarchy, "the HUD is back");
        Assert.True(e.Hud.ingame_penel!.ActiveInHierarchy, "the in-level controls show");
        Assert.False(Camera(e.Group).ActiveInHierarchy);
        Assert.Equal((HudMode.Playing, 1f), (e.Hud.Mode, e.W.Time.TimeScale));
        Assert.False(cut_scene_manager.entrance_running);
        // The controls answer again: a press of Escape pauses.
        Tap(e.W, Key.Escape);
        e.W.Step(1f / 60f);
        Assert.Equal(HudMode.Paused, e.Hud.Mode);
        Assert.True(e.Hud.pause_panel!.ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_entrance_survives_each_key_and_event_and_ends_with_a_usable_screen(int level, string ev)
    {
        var e = Reach(level, strikeFirst: ev == "strike");
        var w = e.W;
        var rig = w.FindWithTag("Player")!;
        var holder = rig.GetComponent<GunHanddle>()!;
        var gun = holder.CurrentGun!;
        var health = rig.GetComponent<player_damage_controller>()!;
        var dial = w.FindFirst<radial_slider_zoom>(includeInactive: true);
        var before = (gun, gun.AmmoIn, gun.Clip, gun.gunState, rig.Transform.Rotation, health.overall_damage, dial?._value, e.Prefs.GetInt(PrefKeys.MedicPackCount));

        if (ev == "strike")
        {
            // The strike called as the field cleared lands on the entering vehicle.
            Assert.True(w.RunUntil(() => e.Fps.ActiveSelf, 60 * 4), "the strike ends the entrance");
            Assert.Equal(0, w.CountWithTag("Enemy"));
            AssertPlaying(e);
            return;
        }

        Press(w, ev);
        switch (ev)
        {
            case "Escape":
            case "focus":
                // The pause shows its panel over the player's view, and resuming goes back to play.
                Assert.Equal((HudMode.Paused, 0f), (e.Hud.Mode, w.Time.TimeScale));
                Assert.True(e.Hud.pause_panel!.ActiveInHierarchy, "the pause panel is on screen");
                Assert.True(e.Fps.ActiveSelf);
                Assert.False(Camera(e.Group).ActiveInHierarchy);
                w.Run(30);
                Pointer.Click(w, Pointer.Button(w, "resume_btn"));
                AssertPlaying(e);
                return;
            case "death":
                Assert.True(w.RunUntil(() => e.Hud.level_fail_panel is { ActiveInHierarchy: true }, 60 * 5), "the defeat panel shows");
                Assert.True(e.Fps.ActiveSelf);
                Assert.False(Camera(e.Group).ActiveInHierarchy);
                w.Run(40);
                int loads = w.Scenes.LoadCount;
                Pointer.Click(w, Pointer.Button(w, "fail_restart_btn"));
                Assert.True(w.RunUntil(() => w.Scenes.LoadCount > loads, 600), "restart answers");
                return;
        }

        // A held key does nothing at all, and the entrance plays on.
        Assert.False(e.Fps.ActiveSelf);
        Assert.True(Camera(e.Group).ActiveSelf);
        Assert.Empty(w.FindAll<air_strike_movement>());
        Assert.Equal(before, (holder.CurrentGun!, gun.AmmoIn, gun.Clip, gun.gunState, rig.Transform.Rotation, health.overall_damage, dial?._value, e.Prefs.GetInt(PrefKeys.MedicPackCount)));
        Assert.False(Gun.Zooming);
        Assert.True(w.RunUntil(() => e.Fps.ActiveSelf, 60 * 12), "the entrance ends by itself");
        Assert.True(w.FindAllWithTag("Enemy").Count > 0, "the vehicle made its entrance and fights");
        // Nobody fired on a player who could neither see nor answer.
        Assert.Equal(before.overall_damage, health.overall_damage);
        AssertPlaying(e);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
