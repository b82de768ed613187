using Scopefall.Engine;

namespace Scopefall.Content.Sound;

/// <summary>
/// Sits on the voice-over object and lowers the level music while the radio speaks, the way a broadcast mixer would: the lines are
/// narrow-band and played at a third of full volume, and over the full music bed they would be
/// lost. It runs after the music's volume holder has set the stored volume for the frame, so the
/// music follows its slider and only dips under a line; gunfire and explosions do not duck it.
/// </summary>
public sealed class VoiceDucking : Component
{
    /// <summary>Music gain while a line is spoken (-12 dB).</summary>
    public float duck_gain = 0.25f;
    /// <summary>Seconds to go down, and to come back up after the line.</summary>
    public float attack = 0.08f, release = 0.5f;
    /// <summary>Which of the voice source's clips are spoken lines.</summary>
    public Predicate<AudioClip>? is_line;

    private AudioSource? _voice, _music;
    private float _gain = 1f, _base = 1f, _applied = -1f;

    /// <summary>The gain applied to the music this frame (1 when not ducked).</summary>
    public float Gain => _gain;

    protected override void Awake() => _voice = GetComponent<AudioSource>();

    /// <summary>The music is found on the first frame, like the voice player finds it: it may be built later.</summary>
    protected override void Start() => _music = World.FindWithTag(InLevelAudio.MusicTag)?.GetComponent<AudioSource>();

    protected override void LateUpdate()
    {
        if (_music == null) return;
        bool speaking = _voice != null && is_line != null && _voice.IsPlayingAny(is_line);
        float target = speaking ? duck_gain : 1f;
        // Real time: the radio goes on while the game is frozen, and so should the dip.
        float dt = Time.UnscaledDeltaTime;
        float span = speaking ? attack : release;
        // A straight ramp over the whole depth of the dip, so it is down or back up in its time.
        float step = span <= 0f ? 1f : (1f - duck_gain) * dt / span;
        _gain = _gain < target ? Math.Min(target, _gain + step) : Math.Max(target, _gain - step);
        // The holder sets the stored volume every frame; anything else that sets it is taken as
        // the new level too, so the dip never compounds from frame to frame.
        float now = _music.Volume;
        if (MathF.Abs(now - _applied) > 1e-6f) _base = now;
        _music.Volume = _base * _gain;
        _applied = _music.Volume;
    }
}
