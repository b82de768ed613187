namespace Scopefall.Engine;

/// <summary>
/// The master bus's safety: a look-ahead peak limiter that keeps every sample of the mix under
/// <see cref="Ceiling"/>. The signal is delayed by the look-ahead, so the gain has already come
/// down when a peak arrives (no clipped edge, no click); it then recovers over
/// <see cref="ReleaseSeconds"/>. Below the ceiling it passes the signal unchanged apart from the
/// delay. Channels are linked, so the stereo image does not shift. One instance processes one
/// stream; it keeps no references and allocates only when built.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>-1 dBFS: room for the conversion to 16 bits and for a device's own resampling.</summary>
    public const float DefaultCeiling = 0.891f;

    private readonly float[] _delay;
    private readonly float[] _need;
    private readonly int _channels, _look;
    private readonly float _release, _attack;
    private int _at;
    private float _gain = 1f;

    public PeakLimiter(int sampleRate, int channels, float ceiling = DefaultCeiling, float lookaheadSeconds = 0.0015f, float releaseSeconds = 0.08f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        _channels = channels;
        Ceiling = Math.Clamp(float.IsFinite(ceiling) ? ceiling : DefaultCeiling, 0.01f, 1f);
        _look = Math.Max(1, (int)MathF.Round(lookaheadSeconds * sampleRate));
        _delay = new float[_look * channels];
        _need = new float[_look];
        Array.Fill(_need, 1f);
        ReleaseSeconds = releaseSeconds;
        _release = 1f - MathF.Exp(-1f / Math.Max(1f, releaseSeconds * sampleRate));
        _attack = 1f - MathF.Exp(-3f / _look);
    }

    public int SampleRate { get; }
    public float Ceiling { get; }
    public float ReleaseSeconds { get; }

    /// <summary>Frames the output lags the input.</summary>
    public int LatencyFrames => _look;

    /// <summary>The gain reduction applied to the last frame (1 when the limiter is idle).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved frames in place; the output is the input of <see cref="LatencyFrames"/> frames earlier.</summary>
    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / _channels;
        for (int f = 0; f < frames; f++)
        {
            int o = f * _channels;
            float peak = 0f;
            for (int c = 0; c < _channels; c++) peak = Math.Max(peak, MathF.Abs(interleaved[o + c]));
            // NaN or infinity from a broken voice would poison the gain for good: treat it as silence.
            if (!float.IsFinite(peak)) peak = 0f;

            // The slot of the oldest frame: it leaves now, and the newest takes its place.
            int slot = _at;
            _need[slot] = peak > Ceiling ? Ceiling / peak : 1f;
            float lowest = 1f;
            foreach (float n in _need) lowest = Math.Min(lowest, n);
            _gain += (lowest - _gain) * (lowest < _gain ? _attack : _release);

            int d = slot * _channels;
            float outNeed = 1f;
            for (int c = 0; c < _channels; c++)
            {
                float old = _delay[d + c];
                float fresh = interleaved[o + c];
                _delay[d + c] = float.IsFinite(fresh) ? fresh : 0f;
                interleaved[o + c] = old;
                float a = MathF.Abs(old);
                if (a > Ceiling) outNeed = Math.Min(outNeed, Ceiling / a);
            }
            // The smoothed gain is nearly always low enough by now; the frame's own need is the guarantee.
            float g = Math.Min(_gain, outNeed);
            for (int c = 0; c < _channels; c++) interleaved[o + c] *= g;
            _at = (_at + 1) % _look;
        }
    }
}
