namespace Scopefall.Engine;

/// <summary>Samples decoded by a decoder outside the engine (the App's, for OGG and the like).</summary>
public readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate);

/// <summary>
/// A sound held in memory as interleaved float PCM in [-1, 1]. Clips come from WAV files (read
/// here), from other formats through <see cref="ExternalDecoder"/>, or from sample buffers that
/// the game synthesises at start. Clips are immutable once made, so one clip can be shared by
/// every source and uploaded to a sound device once.
/// </summary>
public sealed class AudioClip
{
    public const int MaxChannels = 8;
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 384_000;
    /// <summary>Largest sound file read.</summary>
    public const int MaxFileBytes = 256 * 1024 * 1024;

    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate, bool loadFailed)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        LoadFailed = loadFailed;
    }

    /// <summary>
    /// Decodes files the engine cannot read itself (anything that is not RIFF WAV). The App sets it
    /// once at start; it returns null when the file cannot be decoded. Exceptions it throws are
    /// caught and logged like any other undecodable file.
    /// </summary>
    public static Func<string, DecodedAudio?>? ExternalDecoder { get; set; }

    [StaticReset]
    internal static void ResetStatics() => ExternalDecoder = null;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Interleaved samples, channel by channel within each frame.</summary>
    public ReadOnlySpan<float> Samples => _samples;
    public int Frames => _samples.Length / Channels;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;
    /// <summary>True for the silent stand-in returned when a file was missing or undecodable.</summary>
    public bool LoadFailed { get; }

    /// <summary>Makes a clip from samples (copied); values outside [-1, 1] are clamped and NaN becomes 0.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels = 1, int sampleRate = 44100)
    {
        if (channels < 1 || channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int usable = samples.Length - samples.Length % channels;
        var copy = new float[usable];
        for (int i = 0; i < usable; i++)
        {
            float s = samples[i];
            copy[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name, copy, channels, sampleRate, false);
    }

    /// <summary>A silent clip; zero seconds long unless asked otherwise.</summary>
    public static AudioClip Silent(string name, float seconds = 0f, int sampleRate = 44100) =>
        new(name, new float[Math.Max(0, (int)(seconds * sampleRate))], 1, sampleRate, false);

    private static AudioClip Failed(string name) => new(name, Array.Empty<float>(), 1, 44100, true);

    /// <summary>
    /// Loads a sound file. A missing or undecodable file logs one line and gives a silent,
    /// zero-length clip with <see cref="LoadFailed"/> set, so a bad asset never stops a frame.
    /// </summary>
    public static AudioClip Load(string path, EngineLog log)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                log.Error($"Sound file not found: {path}");
                return Failed(name);
            }
            // The file itself, never through a link or a pipe, and never past the cap.
            bytes = SafeFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Sound file could not be read: {path} ({e.Message})");
            return Failed(name);
        }

        if (WavCodec.LooksLikeWav(bytes)) return FromWav(bytes, name, log, path);

        var decoder = ExternalDecoder;
        if (decoder == null)
        {
            log.Error($"Sound file could not be decoded: {path} (no decoder for this format)");
            return Failed(name);
        }
        DecodedAudio? decoded;
        try { decoded = decoder(path); }
        catch (Exception e)
        {
            log.Error($"Sound file could not be decoded: {path} ({e.GetType().Name}: {e.Message})");
            return Failed(name);
        }
        if (decoded is not { } d || d.Samples == null || d.Channels < 1 || d.Channels > MaxChannels
            || d.SampleRate < MinSampleRate || d.SampleRate > MaxSampleRate)
        {
            log.Error($"Sound file could not be decoded: {path}");
            return Failed(name);
        }
        return FromSamples(name, d.Samples, d.Channels, d.SampleRate);
    }

    /// <summary>Reads a WAV image; a damaged one logs one line and gives the silent stand-in.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name, EngineLog log, string? sourceLabel = null)
    {
        string label = sourceLabel ?? name;
        var result = WavCodec.Read(wav, out var samples, out int channels, out int rate);
        switch (result)
        {
            case WavReadResult.Ok:
                return new AudioClip(name, samples, channels, rate, false);
            case WavReadResult.Truncated:
                log.Warning($"Sound file is truncated: {label} (playing the {samples.Length / channels} frames present)");
                return new AudioClip(name, samples, channels, rate, false);
            default:
                log.Error($"Sound file could not be decoded: {label} ({WavCodec.Describe(result)})");
                return Failed(name);
        }
    }

    /// <summary>The clip as a WAV file image.</summary>
    public byte[] ToWav(WavSampleFormat format = WavSampleFormat.Pcm16) => WavCodec.Write(_samples, Channels, SampleRate, format);

    /// <summary>Writes the clip as a WAV file (for checking sounds with outside tools).</summary>
    public void WriteWav(string path, WavSampleFormat format = WavSampleFormat.Pcm16) => File.WriteAllBytes(path, ToWav(format));

    /// <summary>The sample of a channel at a frame (no bounds forgiveness: callers index inside the clip).</summary>
    public float Sample(int frame, int channel = 0) => _samples[frame * Channels + channel];

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
