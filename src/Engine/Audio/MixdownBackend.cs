namespace Scopefall.Engine;

/// <summary>One voice as the mixdown saw it start.</summary>
/// <param name="Clip">What it played.</param>
/// <param name="At">Seconds of mixed output before it started.</param>
/// <param name="Gain">Its gain when it started (source volume, one-shot scale and master volume).</param>
public readonly record struct MixdownStart(AudioClip Clip, float At, float Gain);

/// <summary>
/// A sound device that mixes into memory instead of a speaker: every voice the audio system
/// starts is summed, at its gain and pitch, into a mono buffer as <see cref="Render"/> is called
/// after each frame. It lets a headless run say what a player would have heard (which clips, in
/// what order, how loud the mix is) without a sound card. Pan is ignored: the buffer is mono.
/// Samples are summed without clamping, so a peak above 1 shows where a real device would clip;
/// with a <see cref="Master"/> limiter, <see cref="Mix"/> is what leaves the master bus, as the
/// game's device output does, and <see cref="Sum"/> the plain sum before it.
/// </summary>
public sealed class MixdownBackend : IAudioBackend
{
    private readonly Dictionary<int, Playing> _playing = new();
    private readonly List<MixdownStart> _started = new();
    private readonly List<float> _mix = new();
    private readonly List<float> _out = new();
    private readonly List<float>[] _stems;
    private readonly Func<AudioClip, bool>[] _inStem;
    private double _carry;

    /// <param name="sampleRate">Rate of the mixed buffer.</param>
    /// <param name="stems">Tests of clips that also go into buffers of their own (say, the spoken lines and the music), to weigh them against each other.</param>
    public MixdownBackend(int sampleRate = 44100, params Func<AudioClip, bool>[] stems)
    {
        if (sampleRate < AudioClip.MinSampleRate || sampleRate > AudioClip.MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _inStem = stems;
        _stems = stems.Select(_ => new List<float>()).ToArray();
    }

    public int SampleRate { get; }
    public bool IsAvailable => true;

    /// <summary>The master bus's limiter (mono, at <see cref="SampleRate"/>); set it before the first <see cref="Render"/>.</summary>
    public PeakLimiter? Master { get; set; }

    /// <summary>Every voice started, in order.</summary>
    public IReadOnlyList<MixdownStart> Started => _started;

    /// <summary>Seconds mixed so far.</summary>
    public float Seconds => _mix.Count / (float)SampleRate;

    /// <summary>Voices sounding now.</summary>
    public int Sounding => _playing.Count;

    public void Start(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix)
    {
        _playing[voice] = new Playing
        {
            Clip = clip,
            Loop = loop,
            Position = Math.Max(0f, startTime) * clip.SampleRate,
            Mix = mix,
            Stem = Array.FindIndex(_inStem, test => test(clip)),
        };
        _started.Add(new MixdownStart(clip, Seconds, mix.Gain));
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        if (_playing.TryGetValue(voice, out var p)) p.Mix = mix;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_playing.TryGetValue(voice, out var p)) p.Paused = paused;
    }

    public void Seek(int voice, float time)
    {
        if (_playing.TryGetValue(voice, out var p)) p.Position = Math.Max(0f, time) * p.Clip.SampleRate;
    }

    public void Stop(int voice) => _playing.Remove(voice);

    /// <summary>Mixes the next stretch of output from the voices sounding now; call once a frame with its real time.</summary>
    public void Render(float seconds)
    {
        if (!(seconds > 0f)) return;
        _carry += seconds * SampleRate;
        int count = (int)_carry;
        _carry -= count;
        int start = _mix.Count;
        for (int i = 0; i < count; i++) _mix.Add(0f);
        foreach (var stem in _stems) stem.AddRange(Enumerable.Repeat(0f, count));
        List<int>? finished = null;
        foreach (var (id, p) in _playing)
        {
            if (p.Paused) continue;
            if (!MixVoice(p, start, count)) (finished ??= new()).Add(id);
        }
        if (finished != null) foreach (int id in finished) _playing.Remove(id);
        if (Master != null)
        {
            int from = _out.Count;
            for (int i = from; i < _mix.Count; i++) _out.Add(_mix[i]);
            Master.Process(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_out)[from..]);
        }
    }

    /// <summary>Adds a voice into the buffers; false once a non-looping voice has run out.</summary>
    private bool MixVoice(Playing p, int start, int count)
    {
        var clip = p.Clip;
        int frames = clip.Frames;
        if (frames == 0) return false;
        double step = clip.SampleRate * (double)p.Mix.Pitch / SampleRate;
        float gain = p.Mix.Gain;
        var stem = p.Stem >= 0 ? _stems[p.Stem] : null;
        for (int i = 0; i < count; i++)
        {
            if (p.Position >= frames)
            {
                if (!p.Loop) return false;
                p.Position %= frames;
            }
            int a = (int)p.Position;
            float t = (float)(p.Position - a);
            int b = a + 1 < frames ? a + 1 : (p.Loop ? 0 : a);
            float s = 0f;
            for (int c = 0; c < clip.Channels; c++)
                s += clip.Sample(a, c) + (clip.Sample(b, c) - clip.Sample(a, c)) * t;
            s = s / clip.Channels * gain;
            _mix[start + i] += s;
            if (stem != null) stem[start + i] += s;
            p.Position += step;
        }
        return p.Loop || p.Position < frames;
    }

    /// <summary>The output so far: after the <see cref="Master"/> limiter when there is one.</summary>
    public float[] Mix() => Master != null ? _out.ToArray() : _mix.ToArray();

    /// <summary>Every voice summed, before the master bus.</summary>
    public float[] Sum() => _mix.ToArray();

    /// <summary>The output of one stem's clips alone (the first test a clip passes takes it).</summary>
    public float[] Stem(int index) => _stems[index].ToArray();

    /// <summary>Largest absolute sample of a buffer (1 is full scale).</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float m = 0f;
        foreach (float s in samples) m = Math.Max(m, MathF.Abs(s));
        return m;
    }

    /// <summary>Root mean square of a buffer.</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (float s in samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    private sealed class Playing
    {
        public AudioClip Clip = null!;
        public bool Loop, Paused;
        public int Stem = -1;
        public double Position;
        public VoiceMix Mix;
    }
}
