using System.Numerics;
using System.Runtime.InteropServices;

namespace Scopefall.Engine;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, then stops, holding the last pose.</summary>
    Once,
    /// <summary>Starts over from the beginning.</summary>
    Loop,
    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever,
}

/// <summary>A named message a clip sends to the animated object when its time passes a point.</summary>
public readonly record struct AnimationEvent(float Time, string Function, MessageArg Argument);

/// <summary>
/// Keyframed local position, rotation and scale for the named parts of a model, each addressed
/// by a slash-separated path below the animated object ("torso/arm_l"); the empty path is the
/// animated object itself (a camera flying a path). Positions and scales interpolate linearly,
/// rotations by slerp, always the short way round: a turn of more than 180 degrees between two
/// keys needs a key in between.
/// A clip is shared data: many figures may play it at once, so it keeps no playback state.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public AnimationClip(string name, float length = -1f, WrapMode wrap = WrapMode.Once)
    {
        Name = name ?? "";
        if (length >= 0f && float.IsFinite(length)) _length = length;
        Wrap = wrap;
    }

    public string Name { get; }
    public WrapMode Wrap { get; set; }

    /// <summary>Seconds. Unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float last = 0f;
            foreach (var t in _tracks) last = MathF.Max(last, t.LastTime);
            foreach (var e in _events) last = MathF.Max(last, e.Time);
            return last;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    /// <summary>
    /// Bumped on every edit, so players that cached this clip's part lookup can tell it gained a part.
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>
    /// The divisor for normalised time: a clip of zero length (a single held pose) counts as a
    /// tiny positive one so it ends at once instead of dividing by zero.
    /// </summary>
    internal float SafeLength => MathF.Max(Length, 1e-4f);

    internal IReadOnlyList<ClipTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;
    public IEnumerable<string> Paths => _tracks.Select(t => t.Path);

    /// <summary>Adds (or replaces) a local-position key of the part at the path.</summary>
    public AnimationClip Move(string path, float time, Vector3 localPosition)
    {
        Track(path).Position.Set(time, localPosition);
        Version++;
        return this;
    }

    /// <summary>Adds (or replaces) a local-rotation key given as Euler degrees (Z, then X, then Y, as Transform).</summary>
    public AnimationClip Rotate(string path, float time, Vector3 eulerDegrees) =>
        Rotate(path, time, EulerMath.FromEuler(eulerDegrees));

    public AnimationClip Rotate(string path, float time, Quaternion localRotation)
    {
        Track(path).Rotation.Set(time, Quaternion.Normalize(localRotation));
        Version++;
        return this;
    }

    public AnimationClip Scale(string path, float time, Vector3 localScale)
    {
        Track(path).Scale.Set(time, localScale);
        Version++;
        return this;
    }

    /// <summary>Sends the named message to the animated object each time playback passes the time.</summary>
    public AnimationClip Event(float time, string function, MessageArg argument = default)
    {
        if (string.IsNullOrEmpty(function) || !float.IsFinite(time)) return this;
        int i = 0;
        while (i < _events.Count && _events[i].Time <= time) i++;
        _events.Insert(i, new AnimationEvent(MathF.Max(0f, time), function, argument));
        Version++;
        return this;
    }

    /// <summary>Whether the clip has keys for the part at the path.</summary>
    public bool Animates(string path) => FindTrack(path) != null;

    /// <summary>The clip's local position of a part at a clip time (already wrapped), or null when it has none.</summary>
    public Vector3? SamplePosition(string path, float time) =>
        FindTrack(path) is { Position.Count: > 0 } t ? t.Position.Sample(time) : null;

    public Quaternion? SampleRotation(string path, float time) =>
        FindTrack(path) is { Rotation.Count: > 0 } t ? t.Rotation.Sample(time) : null;

    public Vector3? SampleScale(string path, float time) =>
        FindTrack(path) is { Scale.Count: > 0 } t ? t.Scale.Sample(time) : null;

    /// <summary>Maps an unwrapped playback time to the time at which to sample the keys.</summary>
    internal float SampleTime(float time, bool loop)
    {
        float len = SafeLength;
        if (loop)
        {
            float t = time % len;
            return t < 0f ? t + len : t;
        }
        return Math.Clamp(time, 0f, len);
    }

    private ClipTrack? FindTrack(string path)
    {
        path = NormalisePath(path);
        foreach (var t in _tracks) if (t.Path == path) return t;
        return null;
    }

    private ClipTrack Track(string path)
    {
        path = NormalisePath(path);
        foreach (var t in _tracks) if (t.Path == path) return t;
        var nt = new ClipTrack(path);
        _tracks.Add(nt);
        return nt;
    }

    internal static string NormalisePath(string? path) => (path ?? "").Trim().Trim('/');

    public override string ToString() => $"{Name} ({Length:0.###} s, {Wrap})";
}

/// <summary>The keys of one part.</summary>
internal sealed class ClipTrack
{
    public ClipTrack(string path) => Path = path;

    public string Path { get; }
    public readonly KeyList<Vector3> Position = new(static (a, b, t) => Vector3.Lerp(a, b, t));
    public readonly KeyList<Quaternion> Rotation = new(static (a, b, t) => Quaternion.Slerp(a, b, t));
    public readonly KeyList<Vector3> Scale = new(static (a, b, t) => Vector3.Lerp(a, b, t));

    public float LastTime => MathF.Max(Position.LastTime, MathF.Max(Rotation.LastTime, Scale.LastTime));
}

/// <summary>Keys sorted by time; before the first and after the last key the end value holds.</summary>
internal sealed class KeyList<T> where T : struct
{
    private readonly List<float> _times = new();
    private readonly List<T> _values = new();
    private readonly Func<T, T, float, T> _interpolate;

    public KeyList(Func<T, T, float, T> interpolate) => _interpolate = interpolate;

    public int Count => _times.Count;
    public float LastTime => _times.Count == 0 ? 0f : _times[^1];

    public void Set(float time, T value)
    {
        if (!float.IsFinite(time)) return;
        time = MathF.Max(0f, time);
        int i = _times.BinarySearch(time);
        if (i >= 0) { _values[i] = value; return; }
        i = ~i;
        _times.Insert(i, time);
        _values.Insert(i, value);
    }

    public T Sample(float time)
    {
        var times = CollectionsMarshal.AsSpan(_times);
        var values = CollectionsMarshal.AsSpan(_values);
        int n = times.Length;
        if (n == 1 || time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        // Clips carry a handful of keys per part, so a straight scan beats a binary search.
        int i = 1;
        while (times[i] < time) i++;
        float t0 = times[i - 1], t1 = times[i];
        float f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return _interpolate(values[i - 1], values[i], f);
    }
}
