/*
 * Checks that finished waves alone do not win a level that also asks for vehicles. Each row sets
 * the destroyed counts and looks at whether GameManager has called the end of the game.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game.Tests.vehicles;

public class VehicleOutcomeTests
{
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    public void Victory_waits_until_the_level_s_helicopters_and_humvees_are_destroyed(int helis, int humvees, bool won)
    {
        var w = GameFixture.NewWorld();
        // Level 6 picks the last entry of each seven-entry array below, so two helicopters and two
        // humvees are required and no waves.
        GameManager.level_no = 6;
        var spawner = w.Create("spawner");
        spawner.Tag = "enemy_spawner";
        spawner.Add(new enemy_spawner
        {
            number_of_helis = new[] { 0, 0, 0, 0, 0, 0, 2 },
            number_of_humvees = new[] { 0, 0, 0, 0, 0, 0, 2 },
            number_of_waves = new[] { 0, 0, 0, 0, 0, 0, 0 },
        }).Enabled = false;
        var gm = w.Create("hud").Add(new GameManager());
        w.Step(1f / 60f);
        // These static values are set after the first step, so nothing the manager does in that
        // step can overwrite them.
        GameManager.waves_completed = true;
        GameManager.heli_destroyed = helis;
        GameManager.humvee_destroyed = humvees;
        w.Run(12);
        Assert.Equal(won, gm.game_end_called);
    }
}
