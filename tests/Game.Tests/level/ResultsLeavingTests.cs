/*
 * Leaves the results screen through its buttons and checks which scene comes next and what is set
 * on the way. A button clears game_data.is_game_end, adjusts the level where needed and shows the
 * loading panel, which then performs the switch. All cases start from a defeat, so the switch has
 * to work while time is stopped.
 */
using Scopefall.Engine.UI;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class ResultsLeavingTests
{
    [Theory]
    [InlineData("restart", "assult_scene", 3, false)]
    [InlineData("home", "main_menu", 3, false)]
    [InlineData("next", "main_menu", 4, true)]
    public void Leaving_goes_through_the_loading_panel_to_the_right_scene(string button, string scene, int levelAfter, bool weaponSelection)
    {
        var f = ResultsCoinTests.End(false, 3, 3); // a defeat leaves time stopped
        f.World.Time.TimeScale = 0f;
        var startScene = f.World.Scenes.Active;
        // The loader is kept before the switch because its last text, 100%, is read after the
        // fixture may point to a new one.
        var loader = f.Loader; // the reloaded scene brings its own
        // The result has already hidden this object, so it is shown again to prove that the
        // loading panel hides it.
        f.Gui.ingame_penel!.SetActive(true);
        switch (button)
        {
            case "restart": f.Gui.restart_btn_pressed(); break;
            case "home": f.Gui.home_btn_pressed(); break;
            default: f.Gui.next_button_pressed(); break;
        }
        Assert.False(game_data.is_game_end);
        Assert.True(f.Gui.loading_obj!.ActiveSelf);
        Assert.False(f.Gui.ingame_penel.ActiveSelf); // hidden by the panel
        Assert.Equal(levelAfter, GameManager.level_no);
        Assert.Equal(weaponSelection, GameManager1.make_weapon_selection);
        Assert.Equal("play_click_sound", f.CameraHeard.Calls.Last());

        Assert.True(f.RunUntilSceneSwitch());
        Assert.Equal(scene, f.World.Scenes.Active.Name);
        // A name alone cannot tell a reloaded scene from one that was never left, so the instances
        // are compared.
        Assert.NotSame(startScene, f.World.Scenes.Active);
        Assert.Equal("100%", loader.percentage_loaded!.Text);
    }

    [Fact]
    public void The_failure_panels_store_button_opens_the_store_over_it()
    {
        var f = ResultsCoinTests.End(false, 3, 3);
        // The store is told which panel it was opened from, and told only once.
        f.Gui.buy_button_pressed();
        Assert.True(f.Gui.store_panel!.ActiveSelf);
        Assert.Equal(new[] { "set_prev_panel:level_fail_panel" }, f.StoreHeard.Calls);
    }

    [Fact]
    public void Without_a_loading_panel_the_player_is_not_left_on_a_frozen_screen()
    {
        var f = ResultsCoinTests.End(false, 3, 3);
        f.Gui.loading_obj = null;
        f.Gui.home_btn_pressed();
        // The small limit of 3 shows that the switch is made directly, without the panel's fifteen
        // held frames.
        Assert.True(f.RunUntilSceneSwitch(3));
        Assert.Equal("main_menu", f.World.Scenes.Active.Name);
    }
}
