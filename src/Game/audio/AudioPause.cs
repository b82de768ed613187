using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Keeps its audio source's volume equal to the stored music or sound volume, every frame, so
/// a slider moved anywhere is heard within one frame. A switched-off music or sound switch
/// ("Music" or "Sound" stored as "yes") counts as volume 0.
/// </summary>
public sealed class AudioPause : Component
{
    public bool isMusic;

    private AudioSource? _source;

    /// <summary>The volume to play at: the stored one held in [0, 1], or 0 while the switch is off.</summary>
    public static float EffectiveVolume(PreferenceStore prefs, bool music)
    {
        if (IsMuted(prefs, music)) return 0f;
        return StoredVolume(prefs, music);
    }

    /// <summary>
    /// The stored volume; a key never written reads as its first-run value 0.5 rather than as
    /// silence, and a damaged value is pulled back into [0, 1].
    /// </summary>
    public static float StoredVolume(PreferenceStore prefs, bool music)
    {
        float v = prefs.GetFloat(music ? PrefKeys.MusicValue : PrefKeys.SoundValue, 0.5f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
    }

    public static bool IsMuted(PreferenceStore prefs, bool music) => prefs.GetString(music ? PrefKeys.Music : PrefKeys.Sound) == "yes";

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        Apply();
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public void update_value() { }

    private void Apply()
    {
        float v = EffectiveVolume(Prefs, isMusic);
        if (_source != null) _source.Volume = v;
        if (isMusic) GameManager1.music_volume = v;
        else GameManager1.sound_volume = v;
    }
}
