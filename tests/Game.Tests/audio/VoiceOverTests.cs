/*
 * Checks which voice lines and effects interactive_sound_player starts, at what gain and when.
 * Player builds the component with named silent clips and a recording device, and Heard turns the
 * recorded starts into one string that tests compare with the expected text. Some tests send cues
 * as messages and others call the methods directly, then run frames before they read the recorder.
 * The timing tests count frames of a sixtieth of a second against clip lengths, so changing a
 * length in Player means working out their frame counts again.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.audio;

public class VoiceOverTests
{
    /// <summary>A voice-over player whose every clip is silence named after its field; lists hold one clip each.</summary>
    private static (World World, StartedVoices Device, interactive_sound_player Voice) Player(float sound = 0.5f)
    {
        // The music object is made and tagged before the voice object, so it is there to be found
        // when the component looks for it.
        var (w, device) = AudioFixture.NewWorld();
        var music = w.Create("music");
        music.Tag = "ingame_music";
        var o = w.Create("voice");
        o.Add(new AudioSource { PlayOnAwake = false });
        AudioClip C(string name, float seconds = 1f) => AudioClip.Silent(name, seconds);
        AudioClip?[] L(string name) => new AudioClip?[] { C(name) };
        // Slot 0 of mans_left is null so that the index equals the number of enemies left, with
        // lines for 1 to 5. The 3 s of open_fire leave room to queue another line behind it.
        // One-clip lists make the choice from a list predictable.
        var v = o.Add(new interactive_sound_player
        {
            rocket_sound = C("rocket_sound"),
            mans_left = new AudioClip?[] { null, C("mans_left_1"), C("mans_left_2"), C("mans_left_3"), C("mans_left_4"), C("mans_left_5") },
            golden_bullet = L("golden_bullet"),
            head_shot = C("head_shot"),
            kill_them_all = L("kill_them_all"),
            looser = C("looser"),
            mission_accom = L("mission_accom"),
            open_fire = C("open_fire", 3f),
            random_military_sound = C("random_military_sound"),
            request_air_support = C("request_air_support"),
            shoot_for_head = C("shoot_for_head"),
            try_again = C("try_again"),
            try_some_time = C("try_some_time"),
            under_heavy_fire = C("under_heavy_fire"),
            you_are_notgood = C("you_are_notgood"),
            you_not_forjob = C("you_not_forjob"),
            dead_sound = C("dead_sound"),
            you_are_spotted = L("you_are_spotted"),
            generic_mission_fail = L("generic_mission_fail"),
            spotted_sound = C("spotted_sound"),
            wave_sounds = L("wave_sounds"),
            player_hit_sounds = L("player_hit_sounds"),
            fire_sound = C("fire_sound", 0.2f),
            fire_sound_heli = C("fire_sound_heli", 0.2f),
            barrel_blast = C("barrel_blast"),
            building_blast = C("building_blast"),
            wood_hit = C("wood_hit"),
        });
        w.Run(1);
        // Set after the first frame, so that nothing done during start-up can overwrite it. The
        // field is static and therefore shared by worlds alive at the same time.
        GameManager1.sound_volume = sound;
        return (w, device, v);
    }

    private static string Heard(StartedVoices d) => string.Join(" ", d.Started.Select(s => $"{s.Clip.Name}@{s.Gain:0.0}"));

    /// <summary>
    /// Pairs each cue with the exact text Heard must give. The 0.3 entries match generic_vol and
    /// are not scaled by the sound volume of 0.5. Two cues start two voices, and their order in the
    /// text matters. The enemy fire cues and play_mans_left are left to their own tests, since they
    /// depend on chance or on an argument.
    /// </summary>
    public static TheoryData<string, string> Cues => new()
    {
        { "play_rocket_sound", "rocket_sound@1.0" },
        { "play_looser", "looser@1.0" },
        { "play_mission_accomplished", "mission_accom@1.0" },
        { "play_open_fire", "open_fire@0.3" },
        { "play_random_military_sound", "random_military_sound@1.0" },
        { "play_request_air_support", "request_air_support@1.0" },
        { "play_under_heavyfire", "you_not_forjob@0.3 under_heavy_fire@1.0" },
        { "play_spotted_sound", "spotted_sound@0.3 spotted_sound@1.0" },
        { "play_generic_mission_fail", "generic_mission_fail@0.3" },
        { "play_wave_sound", "wave_sounds@0.3" },
        { "play_youare_notforjob", "you_not_forjob@0.3" },
        { "play_you_spotted", "you_are_spotted@0.3" },
        { "play_youare_notgood", "you_are_notgood@0.3" },
        { "play_golden_shot", "golden_bullet@0.3" },
        { "play_head_shot", "head_shot@1.0" },
        { "play_kill_em_all", "kill_them_all@0.3" },
        { "play_kill_them_all", "kill_them_all@0.3" },
        { "player_Hit", "player_hit_sounds@0.3" },
        { "player_dead", "dead_sound@0.3" },
        { "play_shoot_for_head", "shoot_for_head@0.3" },
        { "play_try_again", "try_again@0.3" },
        { "try_some_othertime", "try_some_time@0.3" },
        { "barrel_shot_sound", "barrel_blast@1.0" },
        { "building_blast_sound", "building_blast@1.0" },
        { "wood_hit_sound", "wood_hit@1.0" },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_plays_its_clip_at_its_volume_and_nothing_while_sound_is_off(string cue, string heard)
    {
        var (w, device, _) = Player();
        var voice = w.FindWithTag("interactive_sound")!;
        // True shows that something received the message, so a misspelt cue name fails here and
        // not as a puzzling silence.
        Assert.True(voice.SendMessage(cue));
        w.Run(1);
        Assert.Equal(heard, Heard(device));

        // This call sets the shared static volume to 0, so the checks on the first world have to
        // be finished by now.
        var (off, offDevice, _) = Player(sound: 0f);
        off.FindWithTag("interactive_sound")!.SendMessage(cue);
        off.Run(1);
        Assert.Empty(offDevice.Started);
    }

    [Fact]
    public void Takes_its_tag_source_and_the_music_object_on_its_own()
    {
        var (w, _, v) = Player();
        // Player never sets this tag, so the component must have put it on its owner itself.
        Assert.Same(v.Owner, w.FindWithTag(interactive_sound_player.SoundTag));
        Assert.Same(v.GetComponent<AudioSource>(), v.audio_player);
        Assert.Same(w.FindWithTag("ingame_music"), v.main_menu_music);
        Assert.Equal(0.3f, new interactive_sound_player().generic_vol);
    }

    [Fact]
    public void While_a_queued_line_plays_the_next_waits_its_whole_length_and_a_third_plays_at_once()
    {
        var (w, device, v) = Player();
        v.play_open_fire(); // 3 s
        w.Run(30);          // half a second into it
        v.play_try_again();
        // With try_again already waiting, this line is not queued behind it but starts at once,
        // over open_fire.
        v.play_shoot_for_head();
        w.Run(1);
        Assert.Equal("open_fire@0.3 shoot_for_head@0.3", Heard(device));
        Assert.True(v.is_queued);

        // The wait is the full 3 s of the line that was playing, counted from the request.
        w.Run(170);
        // 171 frames, or 2.85 s, have passed since the request. open_fire itself ended about 0.35
        // s ago, so silence here proves that the wait is not cut to what was left of the clip.
        Assert.Equal(2, device.Started.Count);
        // Brings the count to 186 frames, or 3.1 s, just past the 3 s wait.
        w.Run(15);
        Assert.Equal("open_fire@0.3 shoot_for_head@0.3 try_again@0.3", Heard(device));
        Assert.False(v.is_queued);
        Assert.Equal("try_again", v.current_clip!.Name);
    }

    [Fact]
    public void A_queued_line_is_held_while_the_game_is_frozen()
    {
        var (w, device, v) = Player();
        v.play_open_fire();
        w.Run(1);
        v.play_try_again();
        // Frozen before another frame runs, so none of the 3 s wait has been used up yet.
        w.Time.TimeScale = 0f;
        // 400 frames would be over 6 s of normal time, twice the wait, so the queue must follow
        // scaled time.
        w.Run(400);
        Assert.Single(device.Started);
        w.Time.TimeScale = 1f;
        // 185 frames are about 3.08 s, enough for the whole wait to run once time moves again.
        w.Run(185);
        Assert.Equal("open_fire@0.3 try_again@0.3", Heard(device));
    }

    [Fact]
    public void Golden_bullet_praise_is_dropped_while_a_hurt_cry_plays_and_heard_once_it_ends()
    {
        var (w, device, v) = Player();
        v.player_Hit();
        w.Run(1);
        v.play_golden_shot();
        w.Run(1);
        Assert.Equal("player_hit_sounds@0.3", Heard(device));
        // The hurt cry lasts 1 s, and 70 frames take the world past its end. Had the first request
        // been queued instead of dropped, it would have played by now and the final text would
        // show golden_bullet twice.
        w.Run(70);
        v.play_golden_shot();
        w.Run(1);
        Assert.Equal("player_hit_sounds@0.3 golden_bullet@0.3", Heard(device));
    }

    [Theory]
    [InlineData("play_fire_sound", "fire_sound")]
    [InlineData("play_fire_sound_heli", "fire_sound_heli")]
    public void Enemy_fire_is_heard_for_about_one_shot_in_three(string cue, string clip)
    {
        var (w, device, v) = Player();
        for (int i = 0; i < 300; i++) v.Owner.SendMessage(cue);
        w.Run(1);
        Assert.All(device.Started, s => Assert.Equal(clip, s.Clip.Name));
        // One in three of 300 is 100. The range leaves 25 either way, about three standard
        // deviations for independent draws, so chance alone rarely breaks it.
        Assert.InRange(device.Started.Count, 75, 125);
    }

    /// <summary>
    /// The list has six slots, 0 to 5. Numbers 6 and 7 lie past its end, -1 lies before it and slot
    /// 0 holds null; these four must play nothing and log the warning once.
    /// </summary>
    [Theory]
    [InlineData(3, "mans_left_3@0.3")]
    [InlineData(5, "mans_left_5@0.3")]
    [InlineData(7, null)]
    [InlineData(6, null)]
    [InlineData(0, null)]
    [InlineData(-1, null)]
    public void Enemies_left_plays_the_line_of_its_number_or_logs_the_warning(int no, string? heard)
    {
        var (w, device, v) = Player();
        v.Owner.SendMessage("play_mans_left", no);
        w.Run(1);
        Assert.Equal(heard ?? "", Heard(device));
        Assert.Equal(heard == null ? 1 : 0, w.Log.Count(interactive_sound_player.MansLeftWarning));
    }

    [Fact]
    public void Empty_lists_and_missing_clips_play_nothing_and_break_nothing()
    {
        var (w, device, v) = Player();
        v.wave_sounds = Array.Empty<AudioClip?>();
        v.kill_them_all = new AudioClip?[] { null };
        v.head_shot = null;
        v.play_wave_sound();
        v.play_kill_them_all();
        v.play_head_shot();
        // A valid line sent last: hearing it at once shows that the three empty calls left nothing
        // playing or queued that would hold it back.
        v.play_try_again();
        w.Run(1);
        Assert.Equal("try_again@0.3", Heard(device));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
