/*
 * Builds small levels with LevelFixture and steps them frame by frame to check placement, waves,
 * the outcome and soldier health. A level is built with time stopped, so a test calls
 * start_the_game before it expects waves or an outcome; the health tests set TimeScale to 1 by
 * hand instead. Results are read from the fixture's parts and from static GameManager fields such
 * as level_no, waves_completed and soldier_killed, which the tests share. Waits are counted in
 * frames of 1/60 second, so the frame counts in the assertions are also time limits.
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
        // Positions lie 10 apart on X, so starting at slot 3 gives X 30, then the turn wraps to
        // slots 0 and 1 for X 0 and 10. The ids follow the slot and not the place in
        // LevelElements: the last element has index 3 but lands in slot 1 and hears 1.
        var f = new LevelFixture { LevelElements = new[] { 0, 2, 1, 0 }, Seed = seed }.Build(1);
        var soldiers = f.World.FindAllWithTag("enemy_soldier");
        // template 2 does not exist: logged, skipped, position not advanced
        Assert.True(f.World.Log.Contains("see your input regarding generation of the enemies"));
        Assert.Equal(new[] { 30f, 0f, 10f }, soldiers.Select(s => s.Transform.Position.X));
        var ids = soldiers.Select(s => s.GetComponent<LevelFixture.SpawnIdRecorder>()!.Id).ToArray();
        Assert.Equal(new int?[] { 3, null, 1 }, ids); // only copies of template 0 hear their id
    }

    /// <summary>
    /// A request of 0 becomes level 1 without a log line, while 9, beyond the levels the fixture
    /// has, also falls back to 1 but is logged. Both the stored number and the environment built
    /// must agree, or later reads of level_no would describe another level.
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
        // These 30 frames pass at time scale 0, so they prove that the wait is not a matter of
        // frames: only start_the_game ends it.
        f.World.Run(30);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal(-1, f.Hud.Mode);
        Assert.Equal(1, f.World.CountWithTag("enemy_soldier")); // the spawner waits while time stands still
        f.Starter.start_the_game();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(0, f.Hud.Mode);
        Assert.False(f.Starter.Enabled);
        Assert.False(f.Starter.start_panel!.ActiveSelf);
        Assert.Contains("kill_them_all", f.Voice); // level 1 always cheers
        Assert.True(f.World.Log.Contains("tut_manager not found"));
        // A second start must have no effect, which shows as the cheer still being heard exactly
        // once.
        f.Starter.start_the_game();
        Assert.Single(f.Voice, v => v == "kill_them_all");
    }
}

public class WaveTests
{
    [Theory]
    [InlineData(2, 2, 2)]   // draws from [1, 2) are 1, raised to 2
    [InlineData(20, 2, 10)] // big bounds are held at 10
    public void Wave_sizes_are_held_between_two_and_ten(int bound, int min, int max)
    {
        // Both arrays are indexed by level number, so entry 1 serves level 1. Thirty waves leave
        // plenty for the twelve measured below, and the empty LevelElements leaves the field clear
        // for the first wave.
        var f = new LevelFixture { MaxWave = new[] { 0, bound }, Waves = new[] { 0, 30 }, LevelElements = Array.Empty<int>() }.Build(1);
        f.Starter.start_the_game();
        var sizes = new List<int>();
        for (int wave = 0; wave < 12; wave++)
        {
            Assert.True(f.World.RunUntil(() => f.Spawner.can_gen_enemies, 50));
            // The size has to be read now, on the frame the wave is announced, because
            // number_to_generate counts down to 0 as the soldiers appear.
            sizes.Add(f.Spawner.number_to_generate);
            f.World.RunUntil(() => f.Spawner.number_to_generate == 0, 50);
            f.World.Step(1f / 60f);
            // The next wave waits for a clear field, so without this the following RunUntil would
            // run out of frames and fail.
            f.KillAllSoldiers();
            f.World.Step(1f / 60f);
        }
        Assert.All(sizes, n => Assert.InRange(n, min, max));
        // A spawner stuck at the minimum of 2 would pass the range check, so the large bound must
        // also yield a bigger wave at least once in twelve.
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
        // RunUntil stops before the first soldier of the wave appears, so n steps must give the
        // counts 1, 2, up to n. Two soldiers in one frame or a skipped frame would break the
        // sequence.
        for (int i = 0; i < n; i++) { f.World.Step(1f / 60f); counts.Add(f.World.CountWithTag("enemy_soldier")); }
        Assert.Equal(Enumerable.Range(1, n), counts);
        Assert.Contains("wave", f.Voice);
        Assert.All(f.World.FindAllWithTag("enemy_soldier"), s => Assert.True(s.GetComponent<LevelFixture.SpawnIdRecorder>()!.Alarmed));
    }
}

public class OutcomeTests
{
    /// <summary>
    /// Plays level 1 until waves_completed is set, with a limit of 200 frames so that a stalled
    /// spawner fails the assertion instead of hanging. Soldiers are killed only between waves, as
    /// the next wave needs a clear field, and no longer once the last wave is out. The caller
    /// therefore receives a level whose last soldiers still stand.
    /// </summary>
    private static LevelFixture PlayToLastWave(int waves = 2)
    {
        var f = new LevelFixture { Waves = new[] { 0, waves }, LevelElements = Array.Empty<int>() }.Build(1);
        f.Starter.start_the_game();
        for (int i = 0; i < 200 && !GameManager.waves_completed; i++)
        {
            f.World.Step(1f / 60f);
            if (!f.Spawner.can_gen_enemies && !GameManager.waves_completed) f.KillAllSoldiers();
        }
        Assert.True(GameManager.waves_completed);
        return f;
    }

    [Fact]
    public void Victory_is_checked_on_every_sixth_frame_after_the_last_wave_and_reported_after_two_seconds()
    {
        var f = PlayToLastWave();
        Assert.True(f.World.CountWithTag("enemy_soldier") > 0);
        // A soldier alive after the last wave blocks victory.
        f.World.Run(30);
        Assert.False(f.Manager.is_game_end);
        // The frames are counted from the kill to the end of the game. The check runs on one frame
        // in six, so the wait depends on where in that cycle the kill falls and may be anything
        // from 1 to 6.
        int frames = 0;
        f.KillAllSoldiers();
        while (!f.Manager.is_game_end && frames < 20) { f.World.Step(1f / 60f); frames++; }
        Assert.True(f.Manager.is_game_end);
        Assert.InRange(frames, 1, 6);
        Assert.True(f.Manager.is_game_status);
        double ended = f.World.Time.Time;
        var hudEnded = f.Hud;
        f.World.Run(23); // 0.38 s
        Assert.DoesNotContain(f.Voice, v => v.StartsWith("accomplished"));
        // Three more frames make 26, about 0.43 s, so the voice has to come between 0.38 s and
        // 0.43 s after the victory.
        f.World.Run(3);
        Assert.Contains(f.Voice, v => v.StartsWith("accomplished"));
        // The player dying now changes nothing.
        f.Manager.player_dead();
        Assert.True(f.Manager.is_game_status);
        Assert.DoesNotContain("fail", f.Voice);
    }

    [Fact]
    public void The_first_defeat_report_fixes_the_result_once()
    {
        var f = new LevelFixture().Build(1);
        f.Starter.start_the_game();
        // Two defeat reports arrive in a row, and the second must neither repeat the voice nor
        // queue anything visible here. The pending send_msg_for_game_end has run by frame 121,
        // just over two seconds later.
        f.Manager.player_dead();
        f.Manager.game_lost_called();
        Assert.False(f.Manager.is_game_status);
        Assert.True(f.Manager.is_game_ended());
        Assert.Single(f.Voice, v => v == "fail");
        Assert.True(f.Manager.IsInvoking("send_msg_for_game_end"));
        f.World.Run(121);
        Assert.False(f.Manager.IsInvoking("send_msg_for_game_end"));
    }

    [Fact]
    public void A_level_without_waves_or_vehicles_is_won_once_the_first_enemies_die()
    {
        var f = new LevelFixture { Waves = new[] { 0, 0 } }.Build(1);
        f.Starter.start_the_game();
        // Twelve frames cover two of the six-frame victory checks, so the standing soldier is what
        // holds the victory back. The seven frames after the kill are sure to contain one check.
        f.World.Run(12);
        Assert.False(f.Manager.is_game_end); // the first soldier still stands
        f.KillAllSoldiers();
        f.World.Run(7);
        Assert.True(f.Manager.is_game_end);
    }
}

public class SoldierHealthTests
{
    /// <summary>
    /// Makes a lone soldier in the world of a built level, with its bar and blood replaced by
    /// things the test can count. The level number must be set before the Step, since the soldier
    /// takes its health from it on that frame. Time must also run, because Build leaves it stopped.
    /// </summary>
    private static (World w, SceneObject soldier, enemy_damage health, List<int> bars) Soldier(int level)
    {
        var f = new LevelFixture { LevelElements = Array.Empty<int>() }.Build(1);
        // The soldier reads the level on its first frame; any level number will do from here.
        GameManager.level_no = level;
        f.World.Time.TimeScale = 1f;
        var bar = f.World.Create("bar");
        var bars = new List<int>();
        bar.Add(new BarRecorder { Got = bars });
        var blood = new Template("blood", w => { var b = w.Create("blood"); b.Tag = "blood"; return b; });
        var soldier = f.World.Create("soldier");
        soldier.Tag = "enemy_soldier";
        var health = soldier.Add(new enemy_damage { health_dis_contrl = bar, blood_effect = blood });
        f.World.Step(1f / 60f);
        return (f.World, soldier, health, bars);
    }

    /// <summary>
    /// Stands in for the health bar. The soldier cannot know this private type, so change_health is
    /// reached by its name; renaming it would leave the list empty.
    /// </summary>
    private sealed class BarRecorder : Component
    {
        public List<int> Got = new();
        public void change_health(int h) => Got.Add(h);
    }

    [Fact]
    public void Three_hits_of_twenty_kill_a_level_three_soldier_once()
    {
        var (w, soldier, health, bars) = Soldier(3);
        Assert.Equal(60, health.health_value);
        // The fourth hit strikes a dead soldier and must be ignored: 60 falls to 40, 20 and 0,
        // then no further bar update, blood or kill is counted.
        for (int i = 0; i < 4; i++) soldier.SendMessage("damage_is", 20f);
        Assert.Equal(new[] { 40, 20, 0 }, bars);
        Assert.Equal(3, w.CountWithTag("blood"));
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Equal("dead_soldier", soldier.Tag);
        Assert.True(health.is_dead);
        // The body is removed five seconds after death: it is still there after 299 frames and
        // gone by 301.
        w.Run(299);
        Assert.True(soldier.IsAlive);
        w.Run(2);
        Assert.True(soldier.IsDestroyed);
    }

    /// <summary>
    /// A level 1 soldier has 20 health. A hit of 0.5 is cut to 0 and leaves 20, and 15.7 is cut to
    /// 15 and leaves 5, yet even the hit that takes nothing updates the bar and draws blood.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20)]
    [InlineData(15.7f, 5)]
    public void Damage_is_truncated_and_every_hit_bleeds(float damage, int left)
    {
        var (w, soldier, health, bars) = Soldier(1);
        soldier.SendMessage("damage_is", damage);
        Assert.Equal(new[] { left }, bars);
        Assert.Equal(1, w.CountWithTag("blood"));
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(51, false)]
    public void A_building_kills_soldiers_up_to_level_fifty(int level, bool dies)
    {
        var (_, soldier, health, _) = Soldier(level);
        soldier.SendMessage("die_with_building");
        Assert.Equal(dies, health.is_dead);
    }

    /// <summary>
    /// Health is a percentage for the bar: 40 gives a scale of 0.4 and moves the foreground left,
    /// so that it does not shrink towards its middle. A value of 150 is held at full scale.
    /// </summary>
    [Fact]
    public void The_health_bar_shrinks_towards_its_left_end()
    {
        var w = GameFixture.NewWorld();
        var fg = w.Create("fg");
        var bar = w.Create("bar").Add(new health_bar_controller { fg_object = fg });
        bar.change_health(40);
        Assert.Equal(new Vector3(0.4f, 1, 1), fg.Transform.LocalScale);
        Assert.Equal(-0.9f, fg.Transform.LocalPosition.X, 4);
        bar.change_health(150);
        Assert.Equal(1f, fg.Transform.LocalScale.X);
    }
}
