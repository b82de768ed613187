using System.Numerics;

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

    private ClipTrack[] _trackArray = Array.Empty<ClipTrack>();

    internal ClipTrack[] Tracks => _trackArray;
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
        _trackArray = _tracks.ToArray();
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
    public readonly VectorKeys Position = new();
    public readonly RotationKeys Rotation = new();
    public readonly VectorKeys Scale = new();

    public float LastTime => MathF.Max(Position.LastTime, MathF.Max(Rotation.LastTime, Scale.LastTime));
}

/// <summary>
/// Key times sorted ascending; before the first and after the last key the end value holds.
/// Arrays rather than lists: sampling runs a thousand times a frame, editing only while content is built.
/// </summary>
internal abstract class KeyTimes
{
    protected float[] Times = Array.Empty<float>();

    public int Count => Times.Length;
    public float LastTime => Times.Length == 0 ? 0f : Times[^1];

    /// <summary>The index of an existing key at the time, or the insertion point as ~index.</summary>
    protected int Locate(float time) => Array.BinarySearch(Times, time);

    protected static T[] Insert<T>(T[] a, int i, T v)
    {
        var r = new T[a.Length + 1];
        Array.Copy(a, 0, r, 0, i);
        r[i] = v;
        Array.Copy(a, i, r, i + 1, a.Length - i);
        return r;
    }

    /// <summary>The segment holding the time: keys i-1 and i with the fraction between them; -1 or Count outside.</summary>
    protected int Segment(float time, out float fraction)
    {
        var times = Times;
        int n = times.Length;
        fraction = 0f;
        if (time <= times[0]) return 0;
        if (time >= times[n - 1]) return n;
        // Clips carry a handful of keys per part, so a straight scan beats a binary search.
        int i = 1;
        while (times[i] < time) i++;
        float t0 = times[i - 1], t1 = times[i];
        fraction = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return i;
    }
}

internal sealed class VectorKeys : KeyTimes
{
    private Vector3[] _values = Array.Empty<Vector3>();

    public void Set(float time, Vector3 value)
    {
        if (!float.IsFinite(time)) return;
        time = MathF.Max(0f, time);
        int i = Locate(time);
        if (i >= 0) { _values[i] = value; return; }
        i = ~i;
        Times = Insert(Times, i, time);
        _values = Insert(_values, i, value);
    }

    public Vector3 Sample(float time)
    {
        if (_values.Length == 0) return default;
        int i = Segment(time, out float f);
        if (i == 0) return _values[0];
        if (i >= _values.Length) return _values[^1];
        return Vector3.Lerp(_values[i - 1], _values[i], f);
    }
}

/// <summary>
/// Rotation keys with the angle of each segment worked out once, so sampling is an exact slerp
/// for the price of two sines (the library slerp redoes the arc cosine every call).
/// </summary>
internal sealed class RotationKeys : KeyTimes
{
    private Quaternion[] _values = Array.Empty<Quaternion>();
    // Per segment ending at key i: the end key turned to the near side, the angle and 1/sin(angle).
    private Quaternion[] _aligned = Array.Empty<Quaternion>();
    private float[] _angle = Array.Empty<float>(), _invSin = Array.Empty<float>();

    public void Set(float time, Quaternion value)
    {
        if (!float.IsFinite(time)) return;
        time = MathF.Max(0f, time);
        int i = Locate(time);
        if (i >= 0) _values[i] = value;
        else
        {
            i = ~i;
            Times = Insert(Times, i, time);
            _values = Insert(_values, i, value);
        }
        Prepare();
    }

    private void Prepare()
    {
        int n = _values.Length;
        _aligned = new Quaternion[n];
        _angle = new float[n];
        _invSin = new float[n];
        for (int i = 1; i < n; i++)
        {
            var a = _values[i - 1];
            var b = _values[i];
            float d = Quaternion.Dot(a, b);
            if (d < 0f) { b = -b; d = -d; }
            _aligned[i] = b;
            float angle = MathF.Acos(MathF.Min(1f, d));
            _angle[i] = angle;
            _invSin[i] = angle > 1e-3f ? 1f / MathF.Sin(angle) : 0f;
        }
    }

    public Quaternion Sample(float time)
    {
        if (_values.Length == 0) return Quaternion.Identity;
        int i = Segment(time, out float f);
        if (i == 0) return _values[0];
        if (i >= _values.Length) return _values[^1];
        var a = _values[i - 1];
        var b = _aligned[i];
        float inv = _invSin[i];
        if (inv == 0f) return Quaternion.Normalize(Quaternion.Lerp(a, b, f));
        float angle = _angle[i];
        float wa = MathF.Sin((1f - f) * angle) * inv;
        float wb = MathF.Sin(f * angle) * inv;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }
}
