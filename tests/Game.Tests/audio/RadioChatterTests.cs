using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.audio;

public class RadioChatterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The voice object as the scene builds it: its source, the voice player with silent clips named after their fields, and the chatter.</summary>
    private static (World World, StartedVoices Device, interactive_sound_player Voice, RadioChatter Radio) Radio(float lines = 1f, bool freshProcess = true)
    {
        var (w, device) = freshProcess ? AudioFixture.NewWorld() : (new World(new WorldOptions { Seed = 1 }), new StartedVoices());
        if (!freshProcess) AudioSystem.Of(w).SetBackend(device);
        var o = w.Create("voice");
        o.Add(new AudioSource { PlayOnAwake = false });
        AudioClip C(string name, float seconds) => AudioClip.Silent(name, seconds);
        var v = o.Add(new interactive_sound_player
        {
            mans_left = new AudioClip?[] { null, C("mans_left_1", lines), C("mans_left_2", lines), C("mans_left_3", lines) },
            golden_bullet = new AudioClip?[] { C("golden_bullet", lines) },
            looser = C("looser", lines),
            open_fire = C("open_fire", lines),
            random_military_sound = C("random_military_sound", lines),
            shoot_for_head = C("shoot_for_head", lines),
            try_again = C("try_again", lines),
            try_some_time = C("try_some_time", lines),
            under_heavy_fire = C("under_heavy_fire", lines),
            you_are_notgood = C("you_are_notgood", lines),
            you_not_forjob = C("you_not_forjob", lines),
            dead_sound = C("dead_sound", lines),
            you_are_spotted = new AudioClip?[] { C("you_are_spotted", lines) },
            kill_them_all = new AudioClip?[] { C("kill_them_all", lines) },
            spotted_sound = C("spotted_sound", lines),
            fire_sound = C("fire_sound", 0.3f),
            barrel_blast = C("barrel_blast", 2f),
        });
        var effects = new HashSet<AudioClip> { v.fire_sound!, v.barrel_blast! };
        var radio = o.Add(new RadioChatter { IsLine = c => !effects.Contains(c) });
        GameManager1.sound_volume = 0.5f;
        w.Run(1);
        return (w, device, v, radio);
    }

    private static string Said(StartedVoices d) =>
        string.Join(" ", d.Started.Select(s => s.Clip.Name).Where(n => n is not ("fire_sound" or "barrel_blast")));

    private static void Seconds(World w, float s) => w.Run((int)MathF.Round(s * 60f));

    public static TheoryData<string, string> Streaks => new()
    {
        // m = a miss, h = a hit; two seconds between shots
        { "mmm", "" },
        { "mmmm", "you_are_notgood" },
        { "mmmhmmm", "" },
        { "mmmmmmmm", "you_are_notgood looser" },
        { "mmmmmmmmmmmm", "you_are_notgood looser you_not_forjob" },
        { "mmmmmmmmhmmmm", "you_are_notgood looser you_are_notgood" },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void A_miss_streak_brings_the_three_taunts_in_turn_and_a_hit_ends_it(string shots, string said)
    {
        var (w, device, _, radio) = Radio();
        foreach (char s in shots)
        {
            radio.ShotTaken(missed: s == 'm');
            Seconds(w, 2f);
        }
        Seconds(w, 3f);
        Assert.Equal(said, Said(device));
    }

    public static TheoryData<float, int, string> Hits => new()
    {
        { 1.0f, 4, "you_not_forjob" },     // four in four seconds: heavy fire (the queue's line, then the alarm over it)
        { 3.0f, 4, "" },                   // four in twelve: just a fight
        { 1.0f, 3, "" },
        { 1.0f, 12, "you_not_forjob" },    // once, then a long rest
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Several_hits_in_a_few_seconds_mean_heavy_fire_and_it_is_not_said_again_at_once(float apart, int hits, string said)
    {
        var (w, device, _, radio) = Radio();
        for (int i = 0; i < hits; i++)
        {
            radio.PlayerHit();
            Seconds(w, apart);
        }
        Seconds(w, 3f);
        Assert.Equal(said, Said(device).Replace(" under_heavy_fire", ""));
        Assert.Equal(said.Length > 0 ? 1 : 0, device.Started.Count(s => s.Clip.Name == "under_heavy_fire"));
    }

    [Fact]
    public void Body_shots_that_soldiers_survive_bring_the_hint_and_head_shot_wounds_do_not()
    {
        var (w, device, _, radio) = Radio();
        radio.SoldierWounded(140f);
        radio.SoldierWounded(100f);
        Seconds(w, 2f);
        Assert.Equal("", Said(device));
        radio.SoldierWounded(40f);
        radio.SoldierWounded(40f);
        Seconds(w, 2f);
        Assert.Equal("shoot_for_head", Said(device));
        // Not again for a while, however many wounds follow.
        for (int i = 0; i < 6; i++) radio.SoldierWounded(40f);
        Seconds(w, 5f);
        Assert.Equal("shoot_for_head", Said(device));
    }

    [Fact]
    public void A_request_waits_for_the_line_being_spoken_and_a_short_silence_then_the_most_urgent_goes_first()
    {
        var (w, device, v, radio) = Radio(lines: 2f);
        v.play_you_spotted();     // a kill line the game plays at once
        w.Run(1);
        radio.SoldierWounded(40f);
        radio.SoldierWounded(40f); // a hint, not urgent
        for (int i = 0; i < 4; i++) radio.PlayerHit(); // an alarm
        // Battle effects on the same source are no speech: they hold nothing back.
        v.barrel_shot_sound();
        Seconds(w, 1.9f);
        Assert.Equal("you_are_spotted", Said(device));
        Assert.Equal(new[] { "under_heavyfire", "shoot_for_head" }, radio.Pending);
        // The line ends at 2 s; the alarm follows after the gap, and the hint after the alarm.
        Seconds(w, 0.1f + radio.Gap + 0.1f);
        Assert.Equal("you_are_spotted you_not_forjob under_heavy_fire", Said(device));
        Seconds(w, 2f + radio.Gap + 0.2f);
        Assert.Equal("you_are_spotted you_not_forjob under_heavy_fire shoot_for_head", Said(device));
    }

    [Fact]
    public void A_request_that_cannot_be_said_in_time_is_dropped_and_nothing_piles_up_behind_a_long_line()
    {
        var (w, device, v, radio) = Radio(lines: 10f);
        v.play_you_spotted();
        w.Run(1);
        for (int i = 0; i < 12; i++) radio.ShotTaken(missed: true); // the first taunt; the rest are within its cooldown
        radio.SoldierWounded(40f);
        radio.SoldierWounded(40f);
        radio.play_fire_sound();
        Assert.True(radio.Pending.Count() <= RadioChatter.MaxWaiting);
        Seconds(w, 12f);
        Assert.Equal("you_are_spotted", Said(device));
        Assert.Empty(radio.Pending);
    }

    [Fact]
    public void The_radio_holds_its_tongue_while_paused_for_the_kill_cam_and_after_the_end_except_for_a_defeat()
    {
        var (w, device, _, radio) = Radio(lines: 1f);
        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        var gui = hud.Add(new InGameGUI());
        gui.Mode = HudMode.Paused;
        radio.play_fire_sound();
        Seconds(w, 2f);
        Assert.Equal("", Said(device));
        gui.Mode = HudMode.Playing;
        Seconds(w, 1f);
        Assert.Equal("open_fire", Said(device));

        golden_effect_controller.is_golden_bullet = true;
        radio.SoldierWounded(40f);
        radio.SoldierWounded(40f);
        Seconds(w, 3f);
        Assert.Equal("open_fire", Said(device));
        golden_effect_controller.is_golden_bullet = false;
        Seconds(w, 1f);
        Assert.Equal("open_fire shoot_for_head", Said(device));

        // The level is lost: only the encouragement is left to say.
        for (int i = 0; i < 4; i++) radio.ShotTaken(missed: true);
        radio.play_generic_mission_fail();
        game_data.is_game_end = true;
        gui.Mode = HudMode.Ended;
        Seconds(w, 8f);
        Assert.Equal("open_fire shoot_for_head try_again", Said(device));
    }

    [Fact]
    public void The_second_defeat_of_a_level_in_a_row_says_come_back_another_time_and_a_win_ends_the_run()
    {
        string Defeat(int level, bool won = false)
        {
            var (w, device, _, radio) = Radio(freshProcess: false);
            GameManager.level_no = level;
            if (won) radio.play_mission_accomplished();
            else radio.play_generic_mission_fail();
            Seconds(w, 8f);
            return Said(device);
        }
        // Each world is a fresh scene; the run of defeats lives for the process, as restarts keep it.
        StaticState.ResetAll(typeof(game_data).Assembly);
        Assert.Equal("try_again", Defeat(3));
        Assert.Equal("try_some_time", Defeat(3));
        Assert.Equal("try_again", Defeat(4));
        Assert.Equal("", Defeat(4, won: true));
        Assert.Equal("try_again", Defeat(4));
    }

    [Fact]
    public void Queued_lines_and_the_golden_praise_do_not_wait_behind_gunfire_on_the_same_source()
    {
        var (w, device, v, _) = Radio();
        v.play_open_fire();
        Seconds(w, 1.2f);          // the line is over
        v.barrel_shot_sound();     // two seconds of blast on the source
        v.play_try_again();
        w.Run(1);
        Assert.Equal("open_fire try_again", Said(device));
        Assert.False(v.is_queued);
        Seconds(w, 1.2f);
        v.barrel_shot_sound();
        v.play_golden_shot();
        w.Run(1);
        Assert.Equal("open_fire try_again golden_bullet", Said(device));
    }

    [Fact]
    public void A_frame_of_the_radio_allocates_nothing_while_a_request_waits_or_none_does()
    {
        var (w, _, v, radio) = Radio(lines: 30f);
        v.play_you_spotted();
        radio.play_fire_sound();   // waits behind the long line
        w.Run(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(120);
        long waiting = GC.GetAllocatedBytesForCurrentThread() - before;
        Seconds(w, radio.MaxWait);
        Assert.Empty(radio.Pending);  // dropped by now
        // The quiet frames' own first calls fill the engine's shared caches once (other tests on
        // other threads may or may not have filled them already); steady frames are what count.
        w.Run(60);
        before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(120);
        Assert.Equal((0L, 0L), (waiting, GC.GetAllocatedBytesForCurrentThread() - before));
    }

    [Fact]
    public void The_golden_praise_follows_the_head_shot_praise_of_its_own_shot_but_not_a_hurt_cry()
    {
        var (w, device, v, _) = Radio(lines: 1f);
        v.head_shot = AudioClip.Silent("head_shot", 0.6f);
        v.player_hit_sounds = new AudioClip?[] { AudioClip.Silent("player_hit_sounds", 0.5f) };
        v.play_head_shot();
        v.play_golden_shot();
        w.Time.TimeScale = 0.2f;   // the kill cam's slow motion
        w.Run(1);
        Assert.Equal("head_shot", Said(device));
        Seconds(w, 0.7f);
        Assert.Equal("head_shot golden_bullet", Said(device));

        Seconds(w, 1.5f);
        v.player_Hit();
        v.play_golden_shot();
        Seconds(w, 2f);
        Assert.Equal("head_shot golden_bullet player_hit_sounds", Said(device));
    }
}
