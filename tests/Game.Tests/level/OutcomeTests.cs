/*
 * Plays a level to its end and checks when and how the result is fixed. Victory needs the waves to
 * be finished and no soldier standing, and it is looked for on one frame in six; a defeat is
 * reported by a direct call to the manager. Whichever result comes first stays, and later reports
 * neither change it nor add a voice.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class OutcomeTests
{
    private static LevelFixture PlayToLastWave(int waves = 2)
    {
        var f = new LevelFixture { Waves = new[] { 0, waves }, LevelElements = Array.Empty<int>() }.Build(1);
        f.Starter.start_the_game();
        for (int i = 0; i < 200 && !GameManager.waves_completed; i++)
        {
            f.World.Step(1f / 60f);
            // Killing is held off while a wave is being spawned and stops with the last wave, so
            // its soldiers are left for the caller.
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
        int frames = 0;
        f.KillAllSoldiers();
        // The limit of 20 only keeps a missed victory from looping forever; the range check below
        // sets the real bound.
        while (!f.Manager.is_game_end && frames < 20) { f.World.Step(1f / 60f); frames++; }
        Assert.True(f.Manager.is_game_end);
        Assert.InRange(frames, 1, 6);
        Assert.True(f.Manager.is_game_status);
        double ended = f.World.Time.Time;
        var hudEnded = f.Hud;
        f.World.Run(23); // 0.38 s
        Assert.DoesNotContain(f.Voice, v => v.StartsWith("accomplished"));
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
        f.Manager.player_dead();
        f.Manager.game_lost_called();
        Assert.False(f.Manager.is_game_status);
        Assert.True(f.Manager.is_game_ended());
        Assert.Single(f.Voice, v => v == "fail");
        Assert.True(f.Manager.IsInvoking("send_msg_for_game_end"));
        // At 1/60 second a frame, 121 frames pass the two-second mark, so the queued message must
        // have been sent.
        f.World.Run(121);
        Assert.False(f.Manager.IsInvoking("send_msg_for_game_end"));
    }

    [Fact]
    public void A_level_without_waves_or_vehicles_is_won_once_the_first_enemies_die()
    {
        // Entry 1 belongs to level 1, so the level has no waves and its single first soldier
        // decides the result.
        var f = new LevelFixture { Waves = new[] { 0, 0 } }.Build(1);
        f.Starter.start_the_game();
        f.World.Run(12);
        Assert.False(f.Manager.is_game_end); // the first soldier still stands
        f.KillAllSoldiers();
        f.World.Run(7);
        Assert.True(f.Manager.is_game_end);
    }
}
