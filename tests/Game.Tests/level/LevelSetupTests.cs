/*
 * Checks how a level is set up from the fixture's settings and how it waits for the player. Build
 * applies the level number, environment and first enemies at once, but leaves time stopped and the
 * HUD in its waiting mode. Calling start_the_game then sets time running, and doing so twice must
 * change nothing more.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class LevelSetupTests
{
    [Fact]
    public void First_enemies_take_positions_in_turn_from_a_random_start_and_get_their_ids()
    {
        // Find a seed whose first draw in [0, 4) is 3, so the placement starts at the last position.
        int seed = Enumerable.Range(0, 200).First(s => new RandomSource(s).Range(0, 4) == 3);
        // With four slots the turn runs 3, 0, 1. The unknown template 2 uses up no slot, so
        // template 1 lands in slot 0 at X 0.
        var f = new LevelFixture { LevelElements = new[] { 0, 2, 1, 0 }, Seed = seed }.Build(1);
        var soldiers = f.World.FindAllWithTag("enemy_soldier");
        // template 2 does not exist: logged, skipped, position not advanced
        Assert.True(f.World.Log.Contains("see your input regarding generation of the enemies"));
        Assert.Equal(new[] { 30f, 0f, 10f }, soldiers.Select(s => s.Transform.Position.X));
        var ids = soldiers.Select(s => s.GetComponent<LevelFixture.SpawnIdRecorder>()!.Id).ToArray();
        Assert.Equal(new int?[] { 3, null, 1 }, ids); // only copies of template 0 hear their id
    }

    /// <summary>
    /// Only the request above the known levels is logged; 0 is raised to 1 silently.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(9, 1, true)]
    public void The_level_number_is_mended_and_stored(int asked, int built, bool logged)
    {
        var f = new LevelFixture().Build(asked);
        Assert.Equal(built, GameManager.level_no);
        Assert.Equal("env" + built, f.World.FindWithTag("env")!.Name);
        Assert.Equal(logged, f.World.Log.Contains("level number is greater than what we have made"));
    }

    [Fact]
    public void The_level_waits_frozen_until_start_then_runs()
    {
        var f = new LevelFixture().Build(1);
        // The soldier count must still be 1 after 30 frames, since a running spawner could have
        // changed it.
        f.World.Run(30);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal(HudMode.Waiting, f.Hud.Mode);
        Assert.Equal(1, f.World.CountWithTag("enemy_soldier")); // the spawner waits while time stands still
        f.Starter.start_the_game();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(HudMode.Playing, f.Hud.Mode);
        Assert.False(f.Starter.Enabled);
        Assert.False(f.Starter.start_panel!.ActiveSelf);
        Assert.Contains("kill_them_all", f.Voice); // level 1 always cheers
        Assert.True(f.World.Log.Contains("tut_manager not found"));
        f.Starter.start_the_game();
        Assert.Single(f.Voice, v => v == "kill_them_all");
    }
}
