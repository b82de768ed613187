using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// Keeps every playing voice of one world: its clip, position in the clip, pause state and mix,
/// and drives the sound device through an <see cref="IAudioBackend"/>. Voices follow real time,
/// not game time, so sounds go on while the game is frozen; the game pauses or mutes sources
/// itself (or sets <see cref="Pause"/>). With no device the same state and time are kept silently.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    public const string DeviceUnavailableLine = "Audio device not available; sound is off";

    private readonly List<Voice> _voices = new();
    private readonly List<AudioListener> _listeners = new();
    private World? _world;
    private IAudioBackend? _backend;
    private int _nextVoiceId = 1;
    private bool _announcedSilence, _warnedListeners;
    private float _volume = 1f;

    /// <summary>Runs after the game's own late updates, so it mixes the positions and volumes of the finished frame.</summary>
    public int Order => 1000;

    /// <summary>The audio system of a world, added on first use.</summary>
    public static AudioSystem Of(World world)
    {
        var s = world.System<AudioSystem>();
        s.Bind(world);
        return s;
    }

    internal void Bind(World world)
    {
        if (_world == world) return;
        if (_world != null) throw new InvalidOperationException("an audio system belongs to one world");
        _world = world;
    }

    public IAudioBackend? Backend => _backend;

    /// <summary>True when a back end with a working device is attached.</summary>
    public bool SoundOn => _backend is { IsAvailable: true };

    /// <summary>Master volume over every voice, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Lowers the battle under the spoken lines; it ducks nothing until its key is set.</summary>
    public AudioDucking Ducking { get; } = new();

    /// <summary>Holds every voice except those of sources that ignore it; time stands still for held voices.</summary>
    public bool Pause { get; set; }

    /// <summary>Most voices sounding at once; starting one more ends the oldest one-shot (or the oldest voice).</summary>
    public int MaxVoices { get; set; } = 96;

    /// <summary>Voices playing or paused.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>The listener that hears 3D sounds: the one enabled most recently.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>
    /// Attaches the sound device. A missing or unavailable device logs one line, once; the game
    /// then runs with the same audio state and no sound.
    /// </summary>
    public void SetBackend(IAudioBackend? backend)
    {
        foreach (var v in _voices)
        {
            if (v.BackendStarted) DeviceStop(v.Id);
            v.BackendStarted = false;
        }
        _backend = backend;
        if (backend != null && !AvailableSafe(backend)) AnnounceSilence();
    }

    /// <summary>Plays a clip once at a point in the world, on a temporary object that removes itself.</summary>
    public AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (_world == null || clip == null) return null;
        var o = _world.Create("One shot audio");
        o.Transform.Position = position;
        var src = o.Add(new AudioSource { Clip = clip, Volume = volume, SpatialBlend = 1f, PlayOnAwake = false });
        src.Play();
        _world.Destroy(o, clip.Length + 0.1f);
        return src;
    }

    // ---- listeners ----

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            _world?.Log.Warning($"More than one audio listener is enabled; '{l.Owner.Name}' hears the scene");
        }
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    // ---- voices ----

    internal Voice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float scale)
    {
        if (!SoundOn) AnnounceSilence();
        if (_voices.Count >= Math.Max(1, MaxVoices)) EndVoice(PickVictim());
        var v = new Voice
        {
            Id = _nextVoiceId++,
            Source = source,
            Clip = clip,
            OneShot = oneShot,
            Loop = !oneShot && source.Loop,
            Scale = scale,
            IsKey = Ducking.IsKey(clip),
            StartFrame = _world?.Time.FrameCount ?? 0,
        };
        _voices.Add(v);
        return v;
    }

    private Voice PickVictim()
    {
        foreach (var v in _voices) if (v.OneShot) return v;
        return _voices[0];
    }

    internal void EndVoice(Voice v)
    {
        if (v.Ended) return;
        v.Ended = true;
        if (v.BackendStarted) DeviceStop(v.Id);
        v.BackendStarted = false;
        _voices.Remove(v);
        v.Source.VoiceEnded(v);
    }

    internal void SeekVoice(Voice v, float time)
    {
        v.Time = time;
        if (v.BackendStarted && _backend != null)
        {
            try { _backend.Seek(v.Id, time); }
            catch (Exception e) { DeviceFailed(e); }
        }
    }

    /// <summary>A voice whose loop flag changed is restarted on the device in its new mode.</summary>
    internal void ChangeLoop(Voice v, bool loop)
    {
        if (v.Loop == loop) return;
        v.Loop = loop;
        if (v.BackendStarted) DeviceStop(v.Id);
        v.BackendStarted = false;
    }

    public void LateUpdate(float dt)
    {
        if (_world == null) return;
        float real = _world.Time.UnscaledDeltaTime;
        if (_voices.Count == 0)
        {
            Ducking.Advance(false, real);
            return;
        }
        int frame = _world.Time.FrameCount;
        var listener = Listener;
        Vector3 earPos = Vector3.Zero, earRight = Vector3.UnitX;
        bool hasEar = listener != null;
        if (hasEar)
        {
            earPos = listener!.Transform.Position;
            earRight = listener.Transform.Right;
        }

        // The key is judged on the voices sounding now, so a line that just began ducks its own first frame.
        bool keyed = false;
        foreach (var v in _voices)
            if (v.IsKey && !(v.Paused || (Pause && !v.Source.IgnoreListenerPause))) { keyed = true; break; }
        Ducking.Advance(keyed, real);

        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            var src = v.Source;
            bool held = v.Paused || (Pause && !src.IgnoreListenerPause);

            // A voice asked for this frame starts sounding now; its time runs from the next frame.
            if (!held && v.StartFrame != frame)
            {
                float length = v.Clip.Length;
                v.Time += real * src.Pitch;
                if (v.Time >= length)
                {
                    if (!v.Loop || length <= 0f)
                    {
                        EndVoice(v);
                        i--;
                        continue;
                    }
                    v.Time %= length;
                }
            }

            var mix = Mix(v, src, hasEar, earPos, earRight);
            var device = SoundOn ? _backend : null;
            if (device == null) continue;
            try
            {
                if (!v.BackendStarted)
                {
                    v.LastMix = mix;
                    v.BackendPaused = false;
                    device.Start(v.Id, v.Clip, v.Loop, v.Time, mix);
                    v.BackendStarted = true;
                }
                else if (!Close(mix, v.LastMix))
                {
                    v.LastMix = mix;
                    device.SetMix(v.Id, mix);
                }
                if (v.BackendPaused != held)
                {
                    v.BackendPaused = held;
                    device.SetPaused(v.Id, held);
                }
            }
            catch (Exception e) { DeviceFailed(e); }
        }
    }

    private VoiceMix Mix(Voice v, AudioSource src, bool hasEar, Vector3 earPos, Vector3 earRight)
    {
        float gain = src.Mute ? 0f : src.Volume * v.Scale * _volume;
        if (src.Ducked && !v.IsKey) gain *= Ducking.Gain;
        float pan = 0f;
        float blend = src.SpatialBlend;
        if (blend > 0f && hasEar)
        {
            var offset = src.Transform.Position - earPos;
            float d = offset.Length();
            gain *= 1f + (src.Attenuation(d) - 1f) * blend;
            if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / d, earRight), -1f, 1f) * blend;
        }
        return new VoiceMix(gain, src.Pitch, pan);
    }

    private static bool Close(VoiceMix a, VoiceMix b) =>
        MathF.Abs(a.Gain - b.Gain) < 1e-4f && MathF.Abs(a.Pitch - b.Pitch) < 1e-4f && MathF.Abs(a.Pan - b.Pan) < 1e-3f;

    public void SceneChanged()
    {
        // Voices of objects kept across the load go on; the rest ended with their objects.
        _listeners.RemoveAll(l => !l.IsActiveAndEnabled);
    }

    /// <summary>No sound device on purpose (a headless run): there is nothing to tell the player.</summary>
    public bool SilentByDesign { get; set; }

    private void AnnounceSilence()
    {
        if (_announcedSilence || SilentByDesign) return;
        _announcedSilence = true;
        _world?.Log.Warning(DeviceUnavailableLine);
    }

    private bool AvailableSafe(IAudioBackend b)
    {
        try { return b.IsAvailable; }
        catch (Exception) { return false; }
    }

    private void DeviceStop(int voice)
    {
        if (_backend == null) return;
        try { _backend.Stop(voice); }
        catch (Exception e) { DeviceFailed(e); }
    }

    /// <summary>
    /// A failing device must not fail every frame: the first exception is logged once and the
    /// back end is dropped, so the game goes on silently with the same state.
    /// </summary>
    private void DeviceFailed(Exception e)
    {
        _backend = null;
        foreach (var v in _voices) v.BackendStarted = false;
        _world?.Log.Error($"Audio device failed ({e.GetType().Name}: {e.Message}); sound is off");
        _announcedSilence = true;
    }
}

/// <summary>One playing sound of a source: the main clip or a one-shot.</summary>
internal sealed class Voice
{
    public int Id;
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public float Time;
    public float Scale = 1f;
    public bool Loop, OneShot, Paused, Ended;
    /// <summary>Its clip is a ducking key: it lowers the others and is never lowered itself.</summary>
    public bool IsKey;
    public int StartFrame;
    public bool BackendStarted, BackendPaused;
    public VoiceMix LastMix;
}
