/*
 * Tests that the voice-over player gets usable clips and that its lines stay audible over music,
 * gunfire and explosions. Two tests read the clips from a filled player with no world around it;
 * the rest step a World and look at source volumes, the ducking gain or what a MixdownBackend
 * recorded. Those reset the game's static state first, and where a backend is used it is set
 * before the scene loads, so sounds started by the scene are recorded too. The full-level test
 * borrows its aiming from WeaponsTests.
 */
using Scopefall.Content.Scenes;
using Scopefall.Content.Sound;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;
using Xunit.Abstractions;

namespace Scopefall.Content.Tests;

/// <summary>The voice-over as the gameplay scene sets it: its committed lines, and what a level sounds like.</summary>
public class VoiceOverContentTests(ITestOutputHelper output)
{
    private static readonly EngineLog QuietLog = new();

    private static interactive_sound_player Filled()
    {
        var p = new interactive_sound_player();
        VoiceOver.Fill(p, QuietLog);
        return p;
    }

    /// <summary>Every clip field and list of the player, with the volume scale its cues play it at.</summary>
    private static IEnumerable<(string Field, AudioClip? Clip, float Volume)> Clips(interactive_sound_player p)
    {
        // These scales are typed in here, not read from the player. If a cue starts to play at
        // another volume, its entry below has to change too, or the loudness test compares the
        // wrong levels.
        const float full = 1f, generic = 0.3f;
        (string, AudioClip?, float) One(string f, AudioClip? c, float v) => (f, c, v);
        // Labels carry the slot in the array, not the position after skipping: with from at 1 the
        // first item has i = 0 and is reported as [1].
        IEnumerable<(string, AudioClip?, float)> Many(string f, AudioClip?[] list, float v, int from = 0) =>
            list.Skip(from).Select((c, i) => ($"{f}[{i + from}]", c, v));
        return Many(nameof(p.mans_left), p.mans_left, generic, from: 1)
            .Concat(Many(nameof(p.golden_bullet), p.golden_bullet, generic))
            .Concat(Many(nameof(p.kill_them_all), p.kill_them_all, generic))
            .Concat(Many(nameof(p.mission_accom), p.mission_accom, full))
            .Concat(Many(nameof(p.you_are_spotted), p.you_are_spotted, generic))
            .Concat(Many(nameof(p.generic_mission_fail), p.generic_mission_fail, generic))
            .Concat(Many(nameof(p.wave_sounds), p.wave_sounds, generic))
            .Concat(Many(nameof(p.player_hit_sounds), p.player_hit_sounds, generic))
            .Append(One(nameof(p.head_shot), p.head_shot, full))
            .Append(One(nameof(p.looser), p.looser, full))
            .Append(One(nameof(p.open_fire), p.open_fire, generic))
            .Append(One(nameof(p.random_military_sound), p.random_military_sound, full))
            .Append(One(nameof(p.request_air_support), p.request_air_support, full))
            .Append(One(nameof(p.shoot_for_head), p.shoot_for_head, generic))
            .Append(One(nameof(p.try_again), p.try_again, generic))
            .Append(One(nameof(p.try_some_time), p.try_some_time, generic))
            .Append(One(nameof(p.under_heavy_fire), p.under_heavy_fire, full))
            .Append(One(nameof(p.you_are_notgood), p.you_are_notgood, generic))
            .Append(One(nameof(p.you_not_forjob), p.you_not_forjob, generic))
            .Append(One(nameof(p.dead_sound), p.dead_sound, generic))
            .Append(One(nameof(p.spotted_sound), p.spotted_sound, full))
            .Append(One(nameof(p.rocket_sound), p.rocket_sound, full))
            .Append(One(nameof(p.fire_sound), p.fire_sound, full))
            .Append(One(nameof(p.fire_sound_heli), p.fire_sound_heli, full))
            .Append(One(nameof(p.barrel_blast), p.barrel_blast, full))
            .Append(One(nameof(p.building_blast), p.building_blast, full))
            .Append(One(nameof(p.wood_hit), p.wood_hit, full));
    }

    /// <summary>
    /// Amplitude to decibels: 1 gives 0 dB and 0.5 about -6 dB. The floor of 1e-9 turns silence
    /// into -180 dB instead of minus infinity, so differences taken from it stay finite.
    /// </summary>
    private static float Db(float x) => 20f * MathF.Log10(Math.Max(x, 1e-9f));

    [Fact]
    public void Every_clip_is_set_loaded_and_peaks_below_full_scale()
    {
        var log = new EngineLog();
        var p = new interactive_sound_player();
        VoiceOver.Fill(p, log);
        // A line at any level other than Info fails, so a file that was merely warned about stops
        // the test here.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Null(p.mans_left[0]);
        Assert.Equal(VoiceOver.MansLeftCount + 1, p.mans_left.Length);
        foreach (var (field, clip, _) in Clips(p))
        {
            Assert.True(clip is { LoadFailed: false, Frames: > 0 }, $"{field} is set");
            float peak = MixdownBackend.Peak(clip!.Samples);
            // The upper bound, about -0.4 dBFS, leaves a little headroom; the lower one, -20 dBFS,
            // catches a clip that loaded but is close to silent.
            Assert.True(peak < 0.95f && peak > 0.1f, $"{field} peaks at {Db(peak):0.0} dBFS");
            Assert.InRange(clip.Length, 0.15f, 4.5f);
        }
        // The spoken lines are the committed files: compact mono at 22.05 kHz.
        Assert.All(VoiceOver.Clips(log).Values, c => Assert.Equal((1, 22050), (c.Channels, c.SampleRate)));
    }

    [Fact]
    public void Lines_played_at_full_volume_are_mastered_to_sit_beside_the_generic_ones()
    {
        var p = Filled();
        // Separates spoken lines from effects by clip. These have to match the clips Fill put in
        // the player; with no match the list below is empty and Max throws.
        var spoken = VoiceOver.Clips(QuietLog).Values.ToHashSet();
        // The peak is scaled by the cue's volume before it becomes decibels. A clip peaking at 0.9
        // and played at 0.3 is heard at 0.27, about -11.4 dB, so a full-volume line needs a peak
        // near 0.27 to match.
        var heard = Clips(p).Where(c => c.Clip != null && spoken.Contains(c.Clip))
            .Select(c => (c.Field, Peak: Db(MixdownBackend.Peak(c.Clip!.Samples) * c.Volume)))
            .ToList();
        foreach (var (field, peak) in heard) output.WriteLine($"{field,-26} {peak,6:0.0} dB as played");
        // Within a few dB of each other as the cues play them, so no line drowns or blasts another.
        Assert.InRange(heard.Max(h => h.Peak) - heard.Min(h => h.Peak), 0f, 5f);
    }

    [Fact]
    public void A_level_sounds_its_start_order_waves_praise_kills_and_victory_in_that_order_above_the_battle()
    {
        // Statics outlive a test, so the reset comes before level_no is set further down; the
        // other way round it would wipe the level choice.
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 1);
        var w = new World(new WorldOptions { Seed = 3, Prefs = prefs });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        var spoken = VoiceOver.Clips(w.Log).Values.ToHashSet();
        // The recorder takes the spoken test first and the music test second, and the stems follow
        // that order: Stem(0) is read below as the voice, Stem(1) as the music.
        var music = new HashSet<AudioClip> { MusicSynth.Level1, MusicSynth.Level2 };
        // With the master bus's limiter, as the device output has it.
        var mix = new MixdownBackend(22050, spoken.Contains, music.Contains) { Master = new PeakLimiter(22050, 1) };
        AudioSystem.Of(w).SetBackend(mix);
        GameContent.Register(w);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(AssaultScene.Name);
        const float dt = 1f / 60f;
        // World and recorder advance by the same dt, which keeps mix.Seconds in step with played
        // time; the timings and the sample offset below depend on that.
        bool Step()
        {
            w.Step(dt);
            mix.Render(dt);
            return false;
        }
        for (int i = 0; i < 5; i++) Step();
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        float started = mix.Seconds;

        var rig = w.FindWithTag("Player")!;
        var input = rig.GetComponent<FPSInputController>()!;
        var holder = rig.GetComponent<GunHanddle>()!;
        // A minute of play or more, to the results: the rifle takes every soldier it can see in the head.
        float Played() => mix.Seconds - started;
        // Runs for at least 60 s even after an early win, and up to 120 s while the success panel
        // is missing. A win at 40 s plays on to 60, a win at 80 s stops there, and no win fails
        // the panel check after 120.
        while (Played() < 60f || (w.Find("level_success_panel") == null && Played() < 120f))
        {
            if (!golden_effect_controller.is_golden_bullet && !game_data.is_game_end)
            {
                var head = w.FindAllWithTag("enemy_soldier").Select(WeaponsTests.HeadOf).FirstOrDefault(h => h != null);
                if (head != null)
                {
                    WeaponsTests.AimAt(rig, holder.FPScamera!, head.Value);
                    input.shoot_pressed();
                }
            }
            Step();
        }
        // What was said, in order, by the list or field each line belongs to.
        var said = mix.Started.Where(s => spoken.Contains(s.Clip)).Select(s => (Line: Kind(s.Clip.Name), s.At)).ToList();
        output.WriteLine(string.Join("\n", said.Select(s => $"{s.At - started,6:0.00} s  {s.Line}")));
        output.WriteLine($"{GameManager.soldier_killed} killed, {Gun.head_shot_count} head shots");
        Assert.NotNull(w.Find("level_success_panel"));
        // Both searches give -1 for a line that was never spoken. Asking for head_shot above index
        // 0 therefore proves it was heard, and the chain of comparisons carries that proof on to
        // the later lines.
        int First(string kind) => said.FindIndex(s => s.Line == kind);
        int Last(string kind) => said.FindLastIndex(s => s.Line == kind);
        Assert.Equal("kill_them_all", said[0].Line);
        // The soldiers placed with the level are there at the start; the waves after them are announced.
        Assert.True(First("head_shot") > 0, "head shots are praised");
        Assert.True(First("you_are_spotted") > First("head_shot"), "kills are answered");
        Assert.True(First("wave_sounds") > First("you_are_spotted"), "a wave is announced once the first soldiers are down");
        Assert.True(Last("you_are_spotted") > First("wave_sounds"), "and its soldiers are killed too");
        Assert.True(First("mission_accom") > Last("you_are_spotted"), "the victory line comes after the last kill");
        Assert.Equal(1, said.Count(s => s.Line == "mission_accom"));

        // Loudness, in 100 ms windows while a line is spoken: the music dips well under the voice,
        // and the voice holds its own against everything else (gunfire included) most of the time.
        var all = mix.Sum();
        // Sum is the mix ahead of the limiter and Mix is what comes out of it. The voice is
        // compared within the former, so the limiter's gain changes do not colour the ratios.
        var heardOut = mix.Mix();
        var voice = mix.Stem(0);
        var bed = mix.Stem(1);
        var rest = all.Zip(voice, (a, v) => a - v).ToArray();
        int win = mix.SampleRate / 10, from = (int)(started * mix.SampleRate);
        var overMusic = new List<float>();
        var overRest = new List<float>();
        for (int i = from; i + win <= all.Length; i += win)
        {
            float v = MixdownBackend.Rms(voice.AsSpan(i, win));
            // Windows with the voice under 0.01, or -40 dB, are pauses or gaps between lines;
            // counting them would drag the medians down.
            if (v < 0.01f) continue;
            // Silent music yields a huge margin because of the -180 dB floor. The median takes
            // that as one more high value, where a mean would be thrown off.
            overMusic.Add(Db(v) - Db(MixdownBackend.Rms(bed.AsSpan(i, win))));
            overRest.Add(Db(v) - Db(MixdownBackend.Rms(rest.AsSpan(i, win))));
        }
        // For an even count this takes the upper of the two middle values: of 4 sorted numbers,
        // index 2. With no voiced window ElementAt throws, so a mute voice cannot pass.
        float Median(List<float> x) => x.Order().ElementAt(x.Count / 2);
        float peakDb = Db(MixdownBackend.Peak(all.AsSpan(from))), rmsDb = Db(MixdownBackend.Rms(all.AsSpan(from)));
        output.WriteLine($"mix of {mix.Seconds - started:0.0} s: peak {peakDb:0.0} dBFS, RMS {rmsDb:0.0} dBFS; " +
            $"voice {Db(MixdownBackend.Peak(voice)):0.0} dBFS peak, RMS {Db(MixdownBackend.Rms(voice.AsSpan(from))):0.0}; music RMS {Db(MixdownBackend.Rms(bed.AsSpan(from))):0.0}; " +
            $"while speaking ({overMusic.Count / 10f:0.0} s) the voice is {Median(overMusic):0.0} dB over the music and {Median(overRest):0.0} dB over all the rest (medians)");
        output.WriteLine($"samples past full scale: {all.Count(x => MathF.Abs(x) > 1f)} in the sum, {rest.Count(x => MathF.Abs(x) > 1f)} without the voice, " +
            $"{heardOut.Count(x => MathF.Abs(x) >= 1f)} out of the master bus (peak {Db(MixdownBackend.Peak(heardOut)):0.0} dBFS)");
        WriteIfAsked(heardOut, mix.SampleRate);
        Assert.True(Median(overMusic) > 10f, "the lines stand well above the music");
        Assert.True(Median(overRest) > 6f, "the lines stand clear of the battle, which dips under them");
        Assert.True(MixdownBackend.Peak(heardOut) <= PeakLimiter.DefaultCeiling + 1e-6f, "the master bus keeps the mix under full scale");
        // Even stacked (praise over a kill line), the voice alone stays well under full scale.
        Assert.True(MixdownBackend.Peak(voice) < 0.71f, "the lines alone peak under -3 dBFS");
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_music_and_the_battle_dip_under_a_spoken_line_the_music_follows_its_slider_meanwhile_and_effects_dip_nothing()
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        var w = new World(new WorldOptions { Seed = 1, Prefs = prefs });
        var cam = w.Create("camera");
        InLevelAudio.Build(w, cam);
        var voice = VoiceOver.Build(w);
        var music = w.FindWithTag(InLevelAudio.MusicTag)!.GetComponent<AudioSource>()!;
        w.Run(2);
        Assert.Equal(0.5f, music.Volume, 3);

        // Effects go through the same player as the lines but must leave the ducking alone, hence
        // the exact gain of 1 below.
        voice.barrel_shot_sound();
        voice.play_fire_sound_heli();
        w.Run(30);
        Assert.Equal(0.5f, music.Volume, 3);
        Assert.Equal(1f, AudioSystem.Of(w).Ducking.Gain);

        voice.play_open_fire();
        // These 40 frames, two thirds of a second, must let the dip reach its full depth while the
        // line is still playing.
        w.Run(40);
        Assert.Equal(0.5f * 0.25f, music.Volume, 3);
        // The battle dips too, less deeply; the music, with its own dip, is left out of it.
        var ducking = AudioSystem.Of(w).Ducking;
        Assert.True(ducking.Keyed);
        Assert.Equal(VoiceOver.BattleUnderLine, ducking.Gain, 3);
        Assert.False(music.Ducked);
        // Moves the slider in mid-line: the dip has to act as a factor on the current setting, 0.8
        // * 0.25 = 0.2, not hold the earlier volume.
        prefs.SetFloat("music_value", 0.8f);
        w.Run(2);
        Assert.Equal(0.8f * 0.25f, music.Volume, 3);

        // Back up within a second or so of the line's end.
        w.Run((int)(voice.open_fire!.Length * 60) + 90);
        // The wait covers the line's full length, though part of it has already played, plus 90
        // frames. The music is held to two decimals, while the gain has to be back at exactly 1.
        Assert.Equal(0.8f, music.Volume, 2);
        Assert.Equal(1f, ducking.Gain);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_air_strike_and_the_explosives_of_a_level_are_heard_through_the_voice_player(int level)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 5);
        prefs.SetInt("air_strike_count", 3);
        var w = new World(new WorldOptions { Seed = 5, Prefs = prefs });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        var mix = new MixdownBackend(8000);
        AudioSystem.Of(w).SetBackend(mix);
        GameContent.Register(w);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var voice = w.FindWithTag(interactive_sound_player.SoundTag)!.GetComponent<interactive_sound_player>()!;

        Pointer.Click(w, Pointer.Button(w, "air_strike_btn"));
        Assert.True(w.RunUntil(() => mix.Started.Any(s => s.Clip == voice.request_air_support), 600), "the strike is called in over the radio");

        var charges = w.FindAll<on_barrel_explode>();
        var expected = new List<AudioClip?>();
        // Sets off one charge per kind: a level with barrels but no buildings gives one expected
        // clip, a level with both gives two.
        foreach (var kind in charges.GroupBy(c => c.is_building))
        {
            kind.First().explode_barrel_rocket();
            expected.Add(kind.Key ? voice.building_blast : voice.barrel_blast);
        }
        output.WriteLine($"level {level}: {string.Join(", ", expected.Select(c => c?.Name))}");
        // Assert.All passes on an empty list, so without this a level with no charges would prove
        // nothing.
        Assert.NotEmpty(expected);
        w.Run(2);
        Assert.All(expected, clip => Assert.Contains(mix.Started, s => s.Clip == clip));
    }

    /// <summary>The list or field a line's file belongs to: "wave_sounds_2" is one of the wave_sounds.</summary>
    private static string Kind(string clip)
    {
        // The suffix is cut if it parses as a number: wave_sounds_2 has its last underscore at 11
        // and gives wave_sounds, while head_shot ends in a word and stays whole. A name without an
        // underscore gives -1 and is returned as it is.
        int cut = clip.LastIndexOf('_');
        return cut > 0 && int.TryParse(clip.AsSpan(cut + 1), out _) ? clip[..cut] : clip;
    }

    /// <summary>SCOPEFALL_MIXDOWN names a WAV file to keep the recorded minute in, for listening or sox.</summary>
    private static void WriteIfAsked(float[] samples, int rate)
    {
        // Unset or empty means no file, so ordinary runs leave nothing on disk.
        var path = Environment.GetEnvironmentVariable("SCOPEFALL_MIXDOWN");
        if (string.IsNullOrEmpty(path)) return;
        AudioClip.FromSamples("mixdown", samples, 1, rate).WriteWav(path);
    }
}
