using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Scopefall.Engine;

namespace Scopefall.App.Audio;

/// <summary>
/// Plays the engine's voices through raylib. Short voices are raylib sounds (one upload per
/// clip, aliases for overlapping copies); looping voices, and voices that must start part-way
/// through, are music streams over an in-memory WAV of the clip, because raylib sounds can
/// neither loop nor seek and a restart from the main loop would leave a gap at every wrap.
/// The main loop calls <see cref="Init"/> once, <see cref="Update"/> every frame and
/// <see cref="Shutdown"/> at exit. The device's mix passes a peak limiter on its way out, so a
/// busy fight stays under full scale instead of clipping.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Most simultaneous copies of one clip; past it the oldest copy is cut short.</summary>
    private const int MaxInstancesPerClip = 16;

    private static bool _deviceOpened;
    /// <summary>raylib mixes in 32-bit float stereo; the device's rate is its own, 48 kHz on most.</summary>
    private const int DeviceChannels = 2, DeviceRate = 48000;
    // Touched only by the audio thread once attached.
    private static PeakLimiter? _master;
    private static readonly byte[] WavType = ".wav\0"u8.ToArray();

    private readonly Dictionary<AudioClip, ClipAsset> _assets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, PlayingVoice> _voices = new();
    private readonly List<PlayingVoice> _streams = new();
    private EngineLog? _log;
    private AudioSystem? _system;
    private bool _available;

    public bool IsAvailable => _available;

    /// <summary>
    /// Installs the OGG (and other formats) decoder, opens the sound device once and attaches
    /// this back end to the world's audio system. Without a device the system logs its one line
    /// and the game runs silently.
    /// </summary>
    public void Init(World world, EngineLog log)
    {
        _log = log;
        // Decoding needs no device, so files load the same on a silent machine.
        AudioClip.ExternalDecoder ??= DecodeFile;
        if (!_deviceOpened)
        {
            _deviceOpened = true;
            try
            {
                _available = Host.QuietStderr.Run(() =>
                {
                    Raylib.InitAudioDevice();
                    return Raylib.IsAudioDeviceReady();
                });
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                log.Error($"Audio library could not be loaded: {e.Message}");
                _available = false;
            }
        }
        if (_available && _master == null)
        {
            _master = new PeakLimiter(DeviceRate, DeviceChannels);
            Raylib.AttachAudioMixedProcessor(&LimitMaster);
        }
        if (_available) log.Info("Audio device ready");
        _system = AudioSystem.Of(world);
        _system.SetBackend(this);
    }

    /// <summary>Keeps the music streams fed; call once per frame after the world's step.</summary>
    public void Update()
    {
        if (!_available) return;
        foreach (var v in _streams) Raylib.UpdateMusicStream(v.Music);
    }

    /// <summary>Stops every voice, frees every upload and closes the device.</summary>
    public void Shutdown()
    {
        _system?.SetBackend(null);
        _system = null;
        if (!_available) return;
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        foreach (var asset in _assets.Values)
        {
            for (int i = asset.Instances.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(asset.Instances[i].Sound);
            if (asset.Instances.Count > 0) Raylib.UnloadSound(asset.Instances[0].Sound);
            if (asset.WavImage != null) NativeMemory.Free(asset.WavImage);
        }
        _assets.Clear();
        if (_master != null)
        {
            Raylib.DetachAudioMixedProcessor(&LimitMaster);
            _master = null;
        }
        Raylib.CloseAudioDevice();
        _available = false;
        _deviceOpened = false;
    }

    /// <summary>Runs on the audio thread over each block of the finished mix (interleaved float frames).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMaster(void* buffer, uint frames)
    {
        var master = _master;
        if (master == null || buffer == null || frames == 0 || frames > int.MaxValue / DeviceChannels) return;
        master.Process(new Span<float>(buffer, (int)frames * DeviceChannels));
    }

    // ---- IAudioBackend ----

    public void Start(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix) =>
        Begin(voice, clip, loop, startTime, mix, asStream: loop || startTime > 0.01f);

    private void Begin(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix, bool asStream)
    {
        if (!_available || clip.Frames == 0) return;
        var asset = Asset(clip);
        var v = new PlayingVoice(voice, asset);
        if (asStream) StartStream(v, loop);
        else StartSound(v);
        _voices[voice] = v;
        SetMix(voice, mix);
        if (v.IsStream) Raylib.PlayMusicStream(v.Music);
        else Raylib.PlaySound(v.Instance!.Sound);
        if (v.IsStream && startTime > 0f) Raylib.SeekMusicStream(v.Music, startTime);
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        float gain = Math.Max(0f, mix.Gain);
        // raylib ignores a pitch of 0; a held voice is paused by the engine instead.
        float pitch = Math.Max(0.01f, mix.Pitch);
        float pan = RaylibPan(mix.Pan);
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, gain);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.SetMusicPan(v.Music, pan);
        }
        else
        {
            var s = v.Instance!.Sound;
            Raylib.SetSoundVolume(s, gain);
            Raylib.SetSoundPitch(s, pitch);
            Raylib.SetSoundPan(s, pan);
        }
        v.Mix = mix;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream)
        {
            if (paused) Raylib.PauseMusicStream(v.Music);
            else Raylib.ResumeMusicStream(v.Music);
        }
        else
        {
            if (paused) Raylib.PauseSound(v.Instance!.Sound);
            else Raylib.ResumeSound(v.Instance!.Sound);
        }
    }

    public void Seek(int voice, float time)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream)
        {
            Raylib.SeekMusicStream(v.Music, time);
            return;
        }
        // A sound cannot seek: carry on from the new place as a stream.
        var mix = v.Mix;
        Stop(voice);
        Begin(voice, v.Asset.Clip, false, time, mix, asStream: true);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            _streams.Remove(v);
        }
        else if (v.Instance is { } inst && inst.Voice == voice)
        {
            Raylib.StopSound(inst.Sound);
            inst.Voice = 0;
        }
    }

    // ---- uploads ----

    private ClipAsset Asset(AudioClip clip)
    {
        if (!_assets.TryGetValue(clip, out var a))
        {
            a = new ClipAsset(clip);
            _assets[clip] = a;
        }
        return a;
    }

    private void StartSound(PlayingVoice v)
    {
        var asset = v.Asset;
        Instance? free = null;
        foreach (var inst in asset.Instances)
            if (inst.Voice == 0 || !_voices.ContainsKey(inst.Voice)) { free = inst; break; }

        if (free == null && asset.Instances.Count == 0) free = asset.AddInstance(UploadSound(asset.Clip));
        else if (free == null && asset.Instances.Count < MaxInstancesPerClip)
            free = asset.AddInstance(Raylib.LoadSoundAlias(asset.Instances[0].Sound));
        if (free == null)
        {
            // Every copy is busy: the one started longest ago gives way.
            free = asset.Instances.MinBy(i => i.StartedAt)!;
            if (_voices.Remove(free.Voice, out var old)) old.Instance = null;
            Raylib.StopSound(free.Sound);
        }
        free.Voice = v.Id;
        free.StartedAt = ++asset.StartCounter;
        v.Instance = free;
    }

    private Sound UploadSound(AudioClip clip)
    {
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // raylib converts the samples into a buffer of its own, so the pin can end here.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void StartStream(PlayingVoice v, bool loop)
    {
        var asset = v.Asset;
        if (asset.WavImage == null)
        {
            // The stream decodes from this memory for as long as it plays, so it lives off the
            // managed heap until shutdown and is shared by every stream of the clip.
            var bytes = asset.Clip.ToWav(WavSampleFormat.Pcm16);
            asset.WavImage = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(asset.WavImage, bytes.Length));
            asset.WavLength = bytes.Length;
        }
        Music m;
        fixed (byte* type = WavType) m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, asset.WavImage, asset.WavLength);
        m.Looping = loop;
        v.Music = m;
        v.IsStream = true;
        _streams.Add(v);
    }

    /// <summary>raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    internal static float RaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    /// <summary>Reads any format raylib knows (OGG, MP3, FLAC, QOA) into float samples.</summary>
    private static DecodedAudio? DecodeFile(string path)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0) return null;
            float* samples = Raylib.LoadWaveSamples(wave);
            if (samples == null) return null;
            try
            {
                long count = (long)wave.SampleCount * wave.Channels;
                if (count > int.MaxValue) return null;
                var managed = new ReadOnlySpan<float>(samples, (int)count).ToArray();
                return new DecodedAudio(managed, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }

    private sealed class ClipAsset(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public readonly List<Instance> Instances = new();
        public byte* WavImage;
        public int WavLength;
        public long StartCounter;

        public Instance AddInstance(Sound s)
        {
            var i = new Instance { Sound = s };
            Instances.Add(i);
            return i;
        }
    }

    private sealed class Instance
    {
        public Sound Sound;
        public int Voice;
        public long StartedAt;
    }

    private sealed class PlayingVoice(int id, ClipAsset asset)
    {
        public readonly int Id = id;
        public readonly ClipAsset Asset = asset;
        public Instance? Instance;
        public Music Music;
        public bool IsStream;
        public VoiceMix Mix;
    }
}
