/*
 * Plays constant-valued clips through a World's audio system into MixdownBackend, an in-memory
 * device, and checks the samples that come out. The ducking, master and tee tests attach a backend
 * first, start sources, then alternate world steps with renders of the same length and read the
 * mix at chosen sample positions. The two PeakLimiter tests need no world: they feed arrays
 * straight to Process and compare output with input. Every clip made by Dc holds one value
 * throughout, so an expected sample is just the sum of each value times its gain.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

/// <summary>The mix as it leaves the audio system: the battle ducked under a key, and the limiter on the master bus.</summary>
public class AudioMasterBusTests
{
    /// <summary>
    /// At 1000 samples a second a sample index is also a time in milliseconds, so m[900] is the mix
    /// at 0.9 s.
    /// </summary>
    private const int Rate = 1000;
    private const float Frame = 0.02f;

    /// <summary>
    /// A constant signal has no phase, so any sample inside the clip shows the gain applied to it.
    /// </summary>
    private static AudioClip Dc(string name, float value, float seconds) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), 1, Rate);

    private static void Run(World w, MixdownBackend mix, float seconds)
    {
        // Rounding guards against float division landing just under a whole number: 0.5 s gives 25
        // frames of 20 samples, 500 in all. Calling this again continues the same mix, so the
        // positions checked later count from the first run.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            w.Step(Frame);
            mix.Render(Frame);
        }
    }

    [Fact]
    public void A_key_line_ducks_the_battle_while_it_sounds_spares_itself_and_unducked_sources_and_lets_go_after()
    {
        // The gains are traced over four runs: no key, key held, key ended, ramp finished. The gun
        // and the 10 s music outlast them all, so only ducking can change their level.
        var w = new World(new WorldOptions { Seed = 1 });
        var line = Dc("line", 0.1f, 1f);
        var audio = AudioSystem.Of(w);
        // The key is matched by clip and not by source, because the radio source plays both the
        // line, which must stay at full level, and the blast, which must be ducked.
        audio.Ducking.Key = c => ReferenceEquals(c, line);
        audio.Ducking.Depth = 0.25f;
        audio.Ducking.Attack = 0.1f;
        audio.Ducking.Release = 0.2f;
        var music = Dc("music", 0.01f, 10f);
        // The two predicates sort clips into stems in argument order, so Stem(1) further down is
        // the music alone.
        var mix = new MixdownBackend(Rate, c => ReferenceEquals(c, line), c => ReferenceEquals(c, music));
        audio.SetBackend(mix);
        // The radio and the battle effects share one source, as the voice player's do.
        var radio = w.Create("radio").Add(new AudioSource { PlayOnAwake = false });
        var gun = w.Create("gun").Add(new AudioSource { PlayOnAwake = false, Clip = Dc("gun", 0.4f, 10f), Loop = true });
        var bed = w.Create("music").Add(new AudioSource { PlayOnAwake = false, Clip = music, Loop = true, Ducked = false });
        gun.Play();
        bed.Play();
        Run(w, mix, 0.5f);
        Assert.Equal(1f, audio.Ducking.Gain);

        radio.PlayOneShot(line);
        radio.PlayOneShot(Dc("blast", 0.2f, 0.6f));
        // The 0.5 s run is five times the 0.1 s attack, so the ramp down is complete, while the 1
        // s line is still sounding and keeps the gain at its depth.
        Run(w, mix, 0.5f);
        Assert.True(audio.Ducking.Keyed);
        Assert.Equal(0.25f, audio.Ducking.Gain, 4);
        var m = mix.Mix();
        // Half a second into the line: gun and blast at a quarter, the line and the music as they are.
        Assert.Equal(0.1f + 0.4f * 0.25f + 0.2f * 0.25f + 0.01f, m[900], 3);

        Run(w, mix, 0.55f);   // the line has ended (1 s), and the ramp back up has begun
        // At least 0.24 s more passes here, longer than the 0.2 s release, so the gain must be
        // back at exactly 1.
        Run(w, mix, 0.25f);
        Assert.False(audio.Ducking.Keyed);
        Assert.Equal(1f, audio.Ducking.Gain);
        // Line and blast are both over, which leaves gun plus music: 0.4 + 0.01 = 0.41.
        Assert.Equal(0.4f + 0.01f, mix.Mix()[^1], 3);
        Assert.All(mix.Stem(1).Skip(10), s => Assert.Equal(0.01f, s, 4));
    }

    [Fact]
    public void Without_a_key_nothing_is_ducked()
    {
        // No Key is set on the ducking here, so the clip must come out at its own 0.3.
        var w = new World(new WorldOptions { Seed = 1 });
        var mix = new MixdownBackend(Rate);
        AudioSystem.Of(w).SetBackend(mix);
        var src = w.Create("s").Add(new AudioSource { PlayOnAwake = false });
        src.PlayOneShot(Dc("a", 0.3f, 1f));
        Run(w, mix, 0.5f);
        Assert.Equal(0.3f, mix.Mix()[400], 4);
    }

    public static TheoryData<string, float[]> Loud => new()
    {
        { "a square wave twice full scale", Enumerable.Range(0, 4000).Select(i => (i / 20) % 2 == 0 ? 2f : -2f).ToArray() },
        { "a lone spike over silence", Enumerable.Range(0, 4000).Select(i => i == 1500 ? 5f : 0f).ToArray() },
        { "a quiet sine that jumps to four times full scale", Enumerable.Range(0, 4000).Select(i => MathF.Sin(i * 0.3f) * (i < 2000 ? 0.2f : 4f)).ToArray() },
        { "broken samples among loud ones", Enumerable.Range(0, 4000).Select(i => i % 97 == 0 ? float.NaN : i % 89 == 0 ? float.PositiveInfinity : 1.5f).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Loud))]
    public void The_limiter_keeps_every_sample_under_its_ceiling(string what, float[] input)
    {
        // Index 0 of the broken-sample input is NaN, since 0 % 97 is 0, so the limiter meets a bad
        // value before it has any good history.
        var lim = new PeakLimiter(44100, 1);
        var buf = (float[])input.Clone();
        // Processed in uneven blocks, as a device asks for them.
        for (int at = 0, n = 7; at < buf.Length; at += n, n = n * 3 % 500 + 1)
            lim.Process(buf.AsSpan(at, Math.Min(n, buf.Length - at)));
        // NaN fails IsFinite, so a broken sample that gets through fails the test as surely as one
        // that is too loud.
        Assert.All(buf, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= lim.Ceiling + 1e-6f, $"{what}: {s}"));
    }

    [Fact]
    public void Under_its_ceiling_the_limiter_only_delays_and_after_a_peak_it_recovers()
    {
        var lim = new PeakLimiter(1000, 2, lookaheadSeconds: 0.005f, releaseSeconds: 0.05f);
        // The delay equals the lookahead: 0.005 s at 1000 frames a second is 5 frames. All later
        // comparisons shift the input by this much.
        int late = lim.LatencyFrames;
        Assert.Equal(5, late);
        // Stereo: a quiet sine left, its negative right, with one loud frame in the middle.
        var input = new float[2 * 2000];
        for (int f = 0; f < 2000; f++)
        {
            float s = 0.5f * MathF.Sin(f * 0.1f);
            input[2 * f] = f == 1000 ? 3f : s;
            input[2 * f + 1] = -s;
        }
        // Process works in place, so the untouched input is kept for the comparisons.
        var buf = (float[])input.Clone();
        lim.Process(buf);
        for (int f = late; f < 900; f++)
            Assert.Equal(input[2 * (f - late)], buf[2 * f], 5);
        // The channels are pulled down together at the peak, and the limiter lets go within a few release times.
        Assert.True(MathF.Abs(buf[2 * (1000 + late)]) <= lim.Ceiling + 1e-6f);
        // Output over input gives the gain. The right channel at the peak is set against the left
        // one frame earlier, and the two gains must agree to one decimal, which shows the quiet
        // channel is turned down too.
        Assert.Equal(buf[2 * (1000 + late) + 1] / input[2 * 1000 + 1], buf[2 * (1000 + late) - 2] / input[2 * 999], 1);
        // The peak leaves the delay at frame 1005, so frame 1400 is 395 ms later, nearly eight
        // release times of 50 ms.
        for (int f = 1400; f < 2000; f++)
            Assert.Equal(input[2 * (f - late)], buf[2 * f], 2);
        Assert.True(lim.Gain > 0.99f);
    }

    [Fact]
    public void A_mixdown_with_a_master_limiter_gives_the_limited_output_and_keeps_the_plain_sum()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var mix = new MixdownBackend(Rate) { Master = new PeakLimiter(Rate, 1) };
        AudioSystem.Of(w).SetBackend(mix);
        var src = w.Create("s").Add(new AudioSource { PlayOnAwake = false });
        src.PlayOneShot(Dc("a", 0.7f, 1f));
        src.PlayOneShot(Dc("b", 0.7f, 1f));
        Run(w, mix, 0.6f);
        // Sum is taken before the master: 0.7 + 0.7 = 1.4, over full scale. Mix is the same
        // stretch after the limiter and must have the same length.
        Assert.Equal(1.4f, MixdownBackend.Peak(mix.Sum()), 4);
        Assert.True(MixdownBackend.Peak(mix.Mix()) <= PeakLimiter.DefaultCeiling + 1e-6f);
        Assert.Equal(mix.Sum().Length, mix.Mix().Length);
    }

    [Fact]
    public void A_tee_plays_every_voice_on_both_devices()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var a = new MixdownBackend(Rate);
        var b = new MixdownBackend(Rate) { Master = new PeakLimiter(Rate, 1) };
        AudioSystem.Of(w).SetBackend(new TeeAudioBackend(a, b));
        var src = w.Create("s").Add(new AudioSource { PlayOnAwake = false });
        src.PlayOneShot(Dc("a", 0.3f, 1f));
        // Run drives a single mixdown, so the loop is written out to render both after each step.
        for (int i = 0; i < 10; i++)
        {
            w.Step(Frame);
            a.Render(Frame);
            b.Render(Frame);
        }
        src.Volume = 0.5f;
        src.Pause();
        w.Step(Frame);
        Assert.Equal(a.Started, b.Started);
        // Sums are compared rather than mixes because only b has a limiter on its master.
        Assert.Equal(a.Sum(), b.Sum());
    }
}
