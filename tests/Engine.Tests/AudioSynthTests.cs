/*
 * Checks the sounds that SoundSynth generates by measuring their samples, without playing
 * anything. One table of names and lengths drives the per-sound theories, and a separate fact
 * compares it with SoundSynth.Names so that a sound cannot be left out. The rotor, a looping
 * sound, gets two tests of its own, for the join between its end and start and for its pulse. Rms
 * and Correlation at the bottom supply the loudness and periodicity figures these use.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public class AudioSynthTests
{
    /// <summary>Every sound with the length it is meant to have, in seconds.</summary>
    public static TheoryData<string, float> Sounds() => new()
    {
        { SoundSynth.RifleShot, 1.8f }, { SoundSynth.BoltCycle, 0.62f }, { SoundSynth.Reload, 1.3f },
        { SoundSynth.EmptyClick, 0.14f }, { SoundSynth.Explosion, 3.2f }, { SoundSynth.BuildingBlast, 4.5f },
        { SoundSynth.EnemyFire, 1.1f }, { SoundSynth.HeliGun, 1.1f }, { SoundSynth.RocketLaunch, 1.6f },
        { SoundSynth.BulletFlyby, 1.2f }, { SoundSynth.ImpactWood, 0.32f }, { SoundSynth.ImpactSand, 0.4f },
        { SoundSynth.ImpactMetal, 1.4f }, { SoundSynth.HitMarker, 0.09f }, { SoundSynth.HeliRotor, 2f },
        { SoundSynth.UiClick, 0.06f }, { SoundSynth.UiBack, 0.1f }, { SoundSynth.UiNext, 0.16f },
        { SoundSynth.UiLocked, 0.3f }, { SoundSynth.UiPlay, 0.7f }, { SoundSynth.Equip, 0.45f },
        { SoundSynth.Buy, 0.65f }, { SoundSynth.MedicKit, 0.9f }, { SoundSynth.PlayerDead, 1.6f },
        { SoundSynth.Heartbeat, 60f / 70f }, { SoundSynth.BreathIn, 0.45f }, { SoundSynth.BreathOut, 0.8f },
    };

    /// <summary>
    /// Both sides are sorted, so order does not matter, but a missing, extra or repeated name
    /// fails. A new sound therefore needs a row in the table.
    /// </summary>
    [Fact]
    public void TheTableCoversEverySound() =>
        Assert.Equal(SoundSynth.Names.Order(), Sounds().Select(row => (string)row[0]).Order());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SoundHasItsLengthAHealthyLevelAndNoOffset(string name, float seconds)
    {
        var clip = SoundSynth.Get(name)!;
        var s = clip.Samples;
        double sum = 0, sq = 0;
        float peak = 0;
        // One pass gathers the sum for the offset, the squares for the loudness and the largest
        // magnitude for the peak.
        foreach (var x in s) { sum += x; sq += x * x; peak = MathF.Max(peak, MathF.Abs(x)); }
        // The factor is 10 for the mean square and 20 for the peak because squaring doubles a
        // logarithm; both end up on the same decibel scale.
        double peakDb = 20 * Math.Log10(peak), rmsDb = 10 * Math.Log10(sq / s.Length);

        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal((1, SoundSynth.Rate), (clip.Channels, clip.SampleRate));
        // In linear terms the peak must lie between about 0.47 and 0.90 of full scale.
        Assert.InRange(peakDb, -6.5, -0.9);      // loud enough, never clipping
        // A square wave has an RMS equal to its peak, a gap of 0 dB, and fails; a sine has a gap
        // of about 3.01 dB and just passes. A single spike among more than 10,000 silent samples
        // falls over 40 dB below its peak and fails.
        Assert.InRange(rmsDb, peakDb - 40, peakDb - 3); // a sound, not a lone spike or a square wave
        Assert.InRange(sum / s.Length, -1e-3, 1e-3);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void OneShotSoundsEndInSilence(string name, float seconds)
    {
        // A loop runs on into its own start, so it need not end on zero; those rows pass without a
        // check.
        if (SoundSynth.Loops.Contains(name)) return;
        var s = SoundSynth.Get(name)!.Samples;

        Assert.Equal(0f, s[^1]);
        Assert.True(seconds > 0);
    }

    [Fact]
    public void RotorLoopWrapsWithoutAClick()
    {
        var s = SoundSynth.Get(SoundSynth.HeliRotor)!.Samples.ToArray();
        var steps = new float[s.Length - 1];
        // These are the steps between neighbours inside the clip; the step from last sample to
        // first is left out, as it is the one being judged.
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // After sorting, 99 percent of the steps are no larger than this one. Using it instead of
        // the maximum stops one odd jump inside the clip from excusing a click at the wrap.
        float typical = steps[(int)(steps.Length * 0.99)];

        // The step across the wrap is an ordinary step between neighbours...
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"wrap step {MathF.Abs(s[0] - s[^1])} vs 99th percentile {typical}");
        // ...and the level does not jump either: the last and first 20 ms are as loud as each other.
        int w = SoundSynth.Rate / 50;
        double head = Rms(s.AsSpan(0, w)), tail = Rms(s.AsSpan(s.Length - w));
        Assert.InRange(head / tail, 0.7, 1.4);
    }

    [Fact]
    public void RotorHasTheBladeChop()
    {
        // Loudness in 5 ms windows must rise and fall at the blade rate, 18 times a second.
        var s = SoundSynth.Get(SoundSynth.HeliRotor)!.Samples;
        int w = SoundSynth.Rate / 200;
        // Integer division drops a last window that is not full, so each Slice stays in range.
        var env = new double[s.Length / w];
        for (int k = 0; k < env.Length; k++) env[k] = Rms(s.Slice(k * w, w));
        // There are 200 windows a second, so a chop 18 times a second repeats every 11.1 windows.
        // The 7.3 a second rate serves as a baseline for what an unrelated rate scores.
        double atChop = Correlation(env, 200.0 / 18), offChop = Correlation(env, 200.0 / 7.3);
        Assert.True(atChop > 3 * offChop, $"chop {atChop:0.###} vs elsewhere {offChop:0.###}");
    }

    [Fact]
    public void SoundsAreDeterministicAndTheSeedVariesThem()
    {
        // Make is used for the comparison because Get hands back the same clip object each time,
        // which would make equality prove nothing.
        var a = SoundSynth.Make(SoundSynth.ImpactSand)!.Samples.ToArray();
        var b = SoundSynth.Make(SoundSynth.ImpactSand)!.Samples.ToArray();
        var c = SoundSynth.Make(SoundSynth.ImpactSand, seed: 2)!.Samples.ToArray();

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Same(SoundSynth.Get(SoundSynth.UiClick), SoundSynth.Get(SoundSynth.UiClick));
        Assert.Null(SoundSynth.Get("no_such_sound"));
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        // The mean is taken over the length, so an empty span would give NaN; the callers pass
        // windows of at least one sample.
        double sq = 0;
        foreach (var x in s) sq += x * x;
        return Math.Sqrt(sq / s.Length);
    }

    /// <summary>Strength of a period (in samples of the series) in a series, as a Fourier magnitude.</summary>
    private static double Correlation(double[] series, double period)
    {
        // Subtracting the mean removes the steady loudness, which would otherwise leak into the
        // result when the series does not hold a whole number of periods.
        double mean = series.Average(), re = 0, im = 0;
        for (int i = 0; i < series.Length; i++)
        {
            double a = 2 * Math.PI * i / period;
            re += (series[i] - mean) * Math.Cos(a);
            im += (series[i] - mean) * Math.Sin(a);
        }
        // Cosine and sine parts are combined so the phase of the pulse does not matter. Dividing
        // by the length makes a pure sine of height A score about A / 2, whatever the series
        // length.
        return Math.Sqrt(re * re + im * im) / series.Length;
    }
}
