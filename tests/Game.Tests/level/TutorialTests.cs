/*
 * Tests the tutorial overlay, whose progress lives in the preference "tut", and the separate
 * tut_manager. Started builds the overlay with a given stored step and runs one frame, which shows
 * the matching part or hides a finished tutorial. From there the steps go 1, 2, 3 and then 5,
 * moved on by direct calls or by messages sent to the object tagged "tutorial". The flag
 * tutorial.is_tut_running is static and so is shared between overlays.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class TutorialTests
{
    private sealed class Overlay
    {
        public World World = null!;
        public SceneObject Panel = null!, Move = null!, Zoom = null!, Shoot = null!;
        public tutorial Tut = null!;
        /// <summary>
        /// Read from the preferences each time, so the tests see what was saved and not what the
        /// component remembers.
        /// </summary>
        public int Step => World.Prefs.GetInt("tut");
        /// <summary>
        /// Reports the first active part in the order move, zoom, shoot; "none" means all three are
        /// switched off themselves, not merely hidden with their parent.
        /// </summary>
        public string Shown => Move.ActiveSelf ? "move" : Zoom.ActiveSelf ? "zoom" : Shoot.ActiveSelf ? "shoot" : "none";
    }

    /// <summary>The panel as the level starter leaves it: built hidden, then switched on at level start.</summary>
    private static Overlay Started(int? stored)
    {
        var prefs = PreferenceStore.InMemory();
        // A null leaves the key out altogether, which is how a first launch differs from a stored
        // 0.
        if (stored is int t) prefs.SetInt("tut", t);
        var w = GameFixture.NewWorld(prefs: prefs);
        var panel = w.Create("tutorial_panel");
        panel.Tag = "tutorial";
        var o = new Overlay { World = w, Panel = panel };
        o.Move = w.Create("move", panel);
        o.Zoom = w.Create("zoom", panel);
        o.Shoot = w.Create("shoot", panel);
        panel.SetActive(false);
        // Added while the panel is off, so the component meets its first activation with its three
        // parts already assigned.
        o.Tut = panel.Add(new tutorial { move_tut_panel = o.Move, zoom_btn_panel = o.Zoom, shoot_tut_panel = o.Shoot });
        panel.SetActive(true);
        w.Step(1f / 60f);
        return o;
    }

    /// <summary>
    /// A missing key, 0 and 1 all lead to step 1, and that 1 is written back. Finished values such
    /// as 5 and 100 are kept as they are.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "move", true)]
    [InlineData(0, 1, "move", true)]
    [InlineData(1, 1, "move", true)]
    [InlineData(2, 2, "zoom", true)]
    [InlineData(3, 3, "shoot", true)]
    [InlineData(5, 5, "none", false)]
    [InlineData(100, 100, "none", false)]
    public void The_first_frame_opens_the_step_reached_or_puts_a_finished_tutorial_away(int? stored, int step, string shown, bool running)
    {
        var o = Started(stored);
        Assert.Equal(step, o.Step);
        Assert.Equal(shown, o.Shown);
        Assert.Equal(running, tutorial.is_tut_running);
        Assert.Equal(running, o.Panel.ActiveSelf);
    }

    [Fact]
    public void A_fresh_install_walks_through_look_zoom_and_shoot_to_completion()
    {
        var o = Started(0);
        o.Tut.Zoom_tut();
        Assert.Equal((2, "zoom"), (o.Step, o.Shown));

        // The gun reports its finished zoom-in to whatever carries the tag, as a named message.
        o.World.FindWithTag("tutorial")!.SendMessage("zoom_move_tut");
        // Here the step is 3; completion stores 5 directly, so 4 does not occur on this walk.
        Assert.Equal((3, "shoot"), (o.Step, o.Shown));

        o.World.FindWithTag("tutorial")!.SendMessage("complete_tut");
        Assert.Equal(5, o.Step);
        Assert.Equal("none", o.Shown);
        Assert.False(tutorial.is_tut_running);
        Assert.False(o.Panel.ActiveSelf);
        // Hidden, it no longer hears the gun or the fire input.
        Assert.Null(o.World.FindWithTag("tutorial"));
    }

    [Fact]
    public void The_next_level_after_completion_keeps_the_overlay_away()
    {
        var o = Started(0);
        o.Tut.Zoom_tut();
        o.Tut.zoom_move_tut();
        o.Tut.complete_tut();
        int step = o.Step;
        // The second overlay gets a new world and new preferences, so the step number is all that
        // passes from one level to the next.
        var again = Started(step);
        Assert.False(again.Panel.ActiveSelf);
        Assert.Equal(5, again.Step);
    }

    [Fact]
    public void The_manager_finds_the_main_camera_at_level_start_and_stop_help_puts_it_away()
    {
        var w = GameFixture.NewWorld();
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        var obj = w.Create("tut_manager");
        obj.Tag = "tut_manager";
        var m = obj.Add(new tut_manager { should_show_help = true });
        var soldier = w.Create("soldier");
        soldier.Tag = "enemy_soldier";
        GameManager.level_no = 1;

        // Sent by name, as a level start would do it. The camera is looked up by its tag, and the
        // soldier must keep both its tag and its active state although help is switched on.
        obj.SendMessage("custom_start");
        Assert.Same(cam, m.main_camera_obj);
        Assert.Equal("enemy_soldier", soldier.Tag);
        Assert.True(soldier.ActiveSelf);

        m.stop_help();
        Assert.False(m.should_show_help);
        Assert.False(obj.ActiveSelf);
    }
}
