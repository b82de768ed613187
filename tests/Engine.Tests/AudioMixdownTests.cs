/*
 * Renders the engine's audio into sample arrays without a sound device and checks the mix at
 * chosen points. Each test steps the world, lets the backend render the same span, and then reads
 * the summed output or a stem. Clips hold one constant value, so overlapping voices add up to
 * numbers that can be worked out by hand.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public class AudioMixdownTests
{
    /// <summary>
    /// 1000 samples a second and 0.1 s per step give 100 samples a step, so an index into the mix
    /// is also a time in milliseconds.
    /// </summary>
    private const int Rate = 1000;
    private const float Frame = 0.1f;

    private static AudioClip Dc(string name, float value, int frames, int rate = Rate) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    private static (World World, MixdownBackend Mix, AudioSource Source) Setup(params Func<AudioClip, bool>[] stems)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var mix = new MixdownBackend(Rate, stems);
        AudioSystem.Of(w).SetBackend(mix);
        var src = w.Create("speaker").Add(new AudioSource { PlayOnAwake = false });
        return (w, mix, src);
    }

    private static void Run(World w, MixdownBackend mix, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The step comes first so that voices started or paused by the test reach the backend
            // before the span is rendered.
            w.Step(Frame);
            mix.Render(Frame);
        }
    }

    [Fact]
    public void Overlapping_one_shots_sum_at_their_gains_and_end_with_their_clips()
    {
        var (w, mix, src) = Setup();
        src.Volume = 0.5f;
        src.PlayOneShot(Dc("long", 0.4f, 300), 1f);   // 0.3 s at 0.2
        src.PlayOneShot(Dc("short", 0.8f, 100), 0.5f); // 0.1 s at 0.2
        Run(w, mix, 5);
        var m = mix.Mix();
        Assert.Equal(500, m.Length);
        Assert.Equal(0.4f, m[50], 4);   // both
        Assert.Equal(0.2f, m[150], 4);  // the long one alone
        Assert.Equal(0f, m[350], 4);    // both over
        Assert.Equal(0, mix.Sounding);
        Assert.Equal(new[] { "long", "short" }, mix.Started.Select(s => s.Clip.Name));
        // Summed without clamping, so a peak past full scale would show.
        Assert.Equal(0.4f, MixdownBackend.Peak(m), 4);
    }

    [Fact]
    public void Clips_of_other_rates_and_pitches_are_resampled_and_loops_wrap()
    {
        var (w, mix, src) = Setup();
        // 100 frames at 2 kHz last 0.05 s; at pitch 0.5 they last 0.1 s.
        src.Pitch = 0.5f;
        src.PlayOneShot(Dc("fast", 1f, 100, 2 * Rate));
        Run(w, mix, 2);
        var m = mix.Mix();
        Assert.Equal(1f, m[95], 3);
        Assert.Equal(0f, m[105], 3);

        src.Pitch = 1f;
        src.Clip = Dc("loop", 0.25f, 30);
        src.Loop = true;
        src.Play();
        Run(w, mix, 3);
        // The first 200 samples belong to the earlier clip. The next 300 hold the 30-sample loop
        // ten times over, so a gap at a wrap would show.
        Assert.True(mix.Mix().Skip(200).Take(300).All(s => Math.Abs(s - 0.25f) < 1e-4f), "a loop sounds without a gap");
    }

    [Fact]
    public void Stems_take_the_clips_of_their_test_and_paused_voices_are_silent()
    {
        var (w, mix, src) = Setup(c => c.Name == "line");
        src.PlayOneShot(Dc("line", 0.1f, 1000));
        src.PlayOneShot(Dc("gun", 0.3f, 1000));
        // Samples 0 to 199 play, 200 to 399 are paused and 400 to 499 play again; the indices
        // below fall inside these spans.
        Run(w, mix, 2);
        src.Pause();
        Run(w, mix, 2);
        src.UnPause();
        Run(w, mix, 1);
        var all = mix.Mix();
        var line = mix.Stem(0);
        Assert.Equal(0.4f, all[50], 4);
        Assert.Equal(0.1f, line[50], 4);
        Assert.Equal(0f, all[250], 4);
        Assert.Equal(0.4f, all[450], 4);
    }
}
