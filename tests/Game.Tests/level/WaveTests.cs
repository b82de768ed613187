/*
 * Tests the spawner's waves: how large they are, when they start and how fast the soldiers appear.
 * Each test builds level 1 with LevelFixture, starts the game and advances the world until
 * can_gen_enemies signals a new wave. The spawner then counts number_to_generate down to 0, and
 * the next wave needs the field cleared by KillAllSoldiers.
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
        // Level 1 reads index 1 of both arrays, so index 0 is padding; 30 waves leave room for the
        // 12 played below.
        var f = new LevelFixture { MaxWave = new[] { 0, bound }, Waves = new[] { 0, 30 }, LevelElements = Array.Empty<int>() }.Build(1);
        f.Starter.start_the_game();
        var sizes = new List<int>();
        for (int wave = 0; wave < 12; wave++)
        {
            Assert.True(f.World.RunUntil(() => f.Spawner.can_gen_enemies, 50));
            // Must be read right at the signal, because the same field is the countdown while the
            // soldiers spawn.
            sizes.Add(f.Spawner.number_to_generate);
            f.World.RunUntil(() => f.Spawner.number_to_generate == 0, 50);
            f.World.Step(1f / 60f);
            f.KillAllSoldiers();
            f.World.Step(1f / 60f);
        }
        Assert.All(sizes, n => Assert.InRange(n, min, max));
        // Guards against sizes stuck at the lower limit, which the range check alone would accept.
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
        // One soldier per frame: a wave of 3 has to give the counts 1, 2, 3.
        for (int i = 0; i < n; i++) { f.World.Step(1f / 60f); counts.Add(f.World.CountWithTag("enemy_soldier")); }
        Assert.Equal(Enumerable.Range(1, n), counts);
        Assert.Contains("wave", f.Voice);
        Assert.All(f.World.FindAllWithTag("enemy_soldier"), s => Assert.True(s.GetComponent<LevelFixture.SpawnIdRecorder>()!.Alarmed));
    }
}
