namespace Scopefall.Engine;

public enum AudioRolloff
{
    /// <summary>Gain falls as MinDistance / distance, as sound does in open air; it stops falling at MaxDistance.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at MinDistance to 0 at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object: one main clip (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>). A 3D source
/// (<see cref="SpatialBlend"/> 1) is quieter with distance from the listener and panned towards
/// its side. Disabling or destroying the source stops all its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _voices = new();
    private Voice? _main;
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _blend, _minDistance = 1f, _maxDistance = 500f;
    private bool _loop, _warnedNoClip, _warnedInactive;

    public const float MaxPitch = 3f;
    /// <summary>Most a one-shot may be scaled; interface sounds are played above 1 on purpose.</summary>
    public const float MaxVolumeScale = 4f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            // A new clip replaces the sound of the old one rather than playing on under it.
            if (_main != null) StopMain();
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, 0 to <see cref="MaxPitch"/>; 2 plays an octave up in half the time, 0 holds the sound.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main != null) System?.ChangeLoop(_main, value);
        }
    }

    /// <summary>Silences the source while its sounds keep running, so unmuting comes back mid-sound.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps playing while the audio system is paused (for interface sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>
    /// Dips under the world's <see cref="AudioSystem.Ducking"/> key (the spoken lines) with every
    /// other battle sound; music with a dip of its own and interface sounds turn it off.
    /// </summary>
    public bool Ducked { get; set; } = true;

    /// <summary>0 = plain 2D sound, 1 = fully 3D; in between blends the distance gain and the pan.</summary>
    public float SpatialBlend
    {
        get => _blend;
        set => _blend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>Within this distance a 3D sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    /// <summary>Beyond this distance a 3D sound gets no quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 500f;
    }

    /// <summary>True while any sound of this source (main clip or one-shot) is playing and not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var v in _voices) if (!v.Paused) return true;
            return false;
        }
    }

    /// <summary>True while a sound of this source whose clip passes the test is playing and not paused.</summary>
    public bool IsPlayingAny(Predicate<AudioClip> clips)
    {
        foreach (var v in _voices) if (!v.Paused && clips(v.Clip)) return true;
        return false;
    }

    /// <summary>True while the source is paused with <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Sounds of this source playing or paused, the main clip and one-shots together.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Position of the main clip in seconds; 0 when it is not playing. Setting it seeks. (Game time is World.Time.)</summary>
    public new float Time
    {
        get => _main?.Time ?? 0f;
        set
        {
            if (_main == null || !float.IsFinite(value)) return;
            float len = _main.Clip.Length;
            float t = Math.Clamp(value, 0f, len);
            if (_main.Loop && len > 0f && t >= len) t = 0f;
            System?.SeekVoice(_main, t);
        }
    }

    private AudioSystem? System => Owner == null ? null : AudioSystem.Of(World);

    /// <summary>Distance gain of a fully 3D sound at a distance from the listener.</summary>
    public float Attenuation(float distance)
    {
        float min = _minDistance, max = Math.Max(_maxDistance, min);
        if (distance <= min) return 1f;
        if (Rolloff == AudioRolloff.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    /// <summary>Plays the clip from its start, replacing the main clip if it was playing.</summary>
    public void Play()
    {
        if (!CanPlay(_clip)) return;
        if (_main != null) StopMain();
        IsPaused = false;
        _main = System!.StartVoice(this, _clip!, false, 1f);
        _voices.Add(_main);
    }

    /// <summary>Plays a clip once over whatever this source is playing, at a volume scale of the source volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip)) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, MaxVolumeScale);
        var v = System!.StartVoice(this, clip!, true, scale);
        _voices.Add(v);
        if (IsPaused) v.Paused = true;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        IsPaused = false;
        var sys = System;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (sys != null) sys.EndVoice(v);
            else VoiceEnded(v);
        }
        _voices.Clear();
        _main = null;
    }

    /// <summary>Holds every sound of this source where it is.</summary>
    public void Pause()
    {
        IsPaused = true;
        foreach (var v in _voices) v.Paused = true;
    }

    public void UnPause()
    {
        IsPaused = false;
        foreach (var v in _voices) v.Paused = false;
    }

    private void StopMain()
    {
        var m = _main;
        if (m == null) return;
        _main = null;
        System?.EndVoice(m);
        _voices.Remove(m);
    }

    private bool CanPlay(AudioClip? clip)
    {
        if (Owner == null || !IsActiveAndEnabled)
        {
            if (!_warnedInactive && Owner != null)
            {
                _warnedInactive = true;
                Log.Warning($"AudioSource on '{Owner.Name}' cannot play while disabled");
            }
            return false;
        }
        if (clip == null)
        {
            if (!_warnedNoClip)
            {
                _warnedNoClip = true;
                Log.Warning($"AudioSource on '{Owner.Name}' has no clip to play");
            }
            return false;
        }
        return true;
    }

    internal void VoiceEnded(Voice v)
    {
        _voices.Remove(v);
        if (ReferenceEquals(_main, v)) _main = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
