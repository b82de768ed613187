/*
 * Runs the wave spawner in a simulated world to pin down how many soldiers a wave holds, when a
 * wave may start and where tanks appear. Each test builds a LevelFixture for level 1. The wave
 * tests then start the game and step frames until can_gen_enemies is set, while the tank test
 * calls make_tank directly. Clearing the field with KillAllSoldiers is what lets the next wave
 * come, so the order of killing and stepping matters.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class WaveTests
{
    [Theory]
    [InlineData(2, 2, 2)]   // draws from [1, 2) are 1, raised to 2
    [InlineData(20, 2, 10)] // big bounds are held at 10
    public void Wave_sizes_are_held_between_two_and_ten(int bound, int min, int max)
    {
        // LevelElements is empty, so no soldier stands at the start and the first wave comes
        // without a kill.
        var f = new LevelFixture { MaxWave = new[] { 0, bound }, Waves = new[] { 0, 30 }, LevelElements = Array.Empty<int>() }.Build(1);
        f.Starter.start_the_game();
        var sizes = new List<int>();
        for (int wave = 0; wave < 12; wave++)
        {
            Assert.True(f.World.RunUntil(() => f.Spawner.can_gen_enemies, 50));
            sizes.Add(f.Spawner.number_to_generate);
            // The wave must be fully spawned before the kill, or soldiers still to come would hold
            // back the next one.
            f.World.RunUntil(() => f.Spawner.number_to_generate == 0, 50);
            f.World.Step(1f / 60f);
            f.KillAllSoldiers();
            f.World.Step(1f / 60f);
        }
        Assert.All(sizes, n => Assert.InRange(n, min, max));
        // The range check alone would pass if all twelve waves were 2, so one larger draw is
        // required too.
        if (bound == 20) Assert.Contains(sizes, n => n > 2);
    }

    [Fact]
    public void A_wave_comes_only_when_the_field_is_clear_one_soldier_a_frame()
    {
        var f = new LevelFixture { LevelElements = new[] { 0 } }.Build(1);
        f.Starter.start_the_game();
        f.World.Run(20);
        Assert.Equal(0, f.Spawner.current_wave); // the first soldier still stands
        f.KillAllSoldiers();
        Assert.True(f.World.RunUntil(() => f.Spawner.can_gen_enemies, 10));
        int n = f.Spawner.number_to_generate;
        var counts = new List<int>();
        for (int i = 0; i < n; i++) { f.World.Step(1f / 60f); counts.Add(f.World.CountWithTag("enemy_soldier")); }
        // One soldier per step: a wave of 3 must give the counts 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, n), counts);
        Assert.Contains("wave", f.Voice);
        Assert.All(f.World.FindAllWithTag("enemy_soldier"), s => Assert.True(s.GetComponent<LevelFixture.SpawnIdRecorder>()!.Alarmed));
    }

    [Fact]
    public void A_live_vehicle_holds_back_the_next_wave_as_a_soldier_does()
    {
        var f = new LevelFixture { LevelElements = new[] { 0 } }.Build(1);
        f.Starter.start_the_game();
        f.World.Run(5);
        f.KillAllSoldiers();
        // A helicopter, humvee, boat or tank is an "Enemy" while it lives.
        var vehicle = f.World.Create("tank");
        vehicle.Tag = "Enemy";
        f.World.Run(30);
        Assert.False(f.Spawner.can_gen_enemies);
        Assert.Equal(0, f.Spawner.current_wave);
        f.World.Destroy(vehicle);
        Assert.True(f.World.RunUntil(() => f.Spawner.can_gen_enemies, 10));
    }

    [Fact]
    public void Tanks_take_the_spawn_points_in_turn_and_start_again_past_the_last()
    {
        var f = new LevelFixture { LevelElements = new[] { 0 } }.Build(1);
        var points = f.World.Create("tank_points");
        points.Tag = "tank_spawn_pos";
        var list = points.Add(new class_of_trans
        {
            trasn = Enumerable.Range(1, 3).Select(i =>
            {
                var p = f.World.Create("tank_point_" + i);
                p.Transform.Position = new Vector3(10 * i, 0, 5);
                return (Transform?)p.Transform;
            }).ToArray(),
        });
        var tank = new Template("tank", w => { var t = w.Create("tank"); t.Tag = "Enemy"; return t; });
        f.Spawner.tank_prefab = tank;
        f.Spawner.start_pos_script_tank = list;
        f.Spawner.max_tank_start_pos = 3;
        f.Spawner.tank_rand_pos = 1;
        for (int i = 0; i < 4; i++) f.Spawner.make_tank();
        var at = f.World.FindAllWithTag("Enemy").Select(t => t.Transform.Position.X).ToArray();
        // Counting starts at tank_rand_pos 1, the second point at X 20. Then come 30, a wrap to
        // 10, and 20 again.
        Assert.Equal(new[] { 20f, 30f, 10f, 20f }, at);
    }
}
