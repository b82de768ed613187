namespace Scopefall.Engine;

/// <summary>
/// Side-chain ducking of a world's mix, as a broadcast desk lowers the effects under the
/// presenter: while a voice whose clip passes <see cref="Key"/> is sounding, every other voice of
/// a source with <see cref="AudioSource.Ducked"/> set is lowered to <see cref="Depth"/>, and
/// comes back up once the key has been silent. The key voices themselves are never lowered.
/// Ramps run in real time, like the voices: a line spoken under the pause panel still dips
/// what plays with it.
/// </summary>
public sealed class AudioDucking
{
    private float _depth = 0.35f, _attack = 0.06f, _release = 0.45f;

    /// <summary>Which clips duck the rest (say, the spoken lines); null ducks nothing.</summary>
    public Predicate<AudioClip>? Key { get; set; }

    /// <summary>Gain of the ducked voices while the key sounds, 0 to 1 (0.35 is about -9 dB).</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Seconds to go all the way down once the key starts.</summary>
    public float Attack
    {
        get => _attack;
        set => _attack = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Seconds to come all the way back up once the key has stopped.</summary>
    public float Release
    {
        get => _release;
        set => _release = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The gain applied to ducked voices now: 1 when nothing is ducked.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>True while a key voice sounded on the last mix.</summary>
    public bool Keyed { get; private set; }

    internal bool IsKey(AudioClip clip) => Key != null && Key(clip);

    /// <summary>Moves the gain one step of real time towards where the key puts it (a straight ramp over the whole depth).</summary>
    internal void Advance(bool keyed, float seconds)
    {
        Keyed = keyed;
        float target = keyed ? _depth : 1f;
        float span = keyed ? _attack : _release;
        float range = Math.Max(1f - _depth, 1e-6f);
        float step = span <= 0f ? 1f : range * Math.Max(0f, seconds) / span;
        Gain = Gain > target ? Math.Max(target, Gain - step) : Math.Min(target, Gain + step);
    }
}
