using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// The parts one player animates, found once by path and kept, and the weighted sum of the
/// clips sampled this frame. Writing skips values that did not change, so a still figure does
/// not bump its transforms' versions (colliders and renderers re-read a part when it moves).
/// </summary>
internal sealed class PoseBuffer
{
    private const int PosChannel = 1, RotChannel = 2, ScaleChannel = 4;

    private readonly List<string> _paths = new();
    private Transform?[] _parts = Array.Empty<Transform?>();
    private byte[] _channels = Array.Empty<byte>();
    private Vector3[] _restPos = Array.Empty<Vector3>(), _restScale = Array.Empty<Vector3>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    private Vector3[] _accPos = Array.Empty<Vector3>(), _accScale = Array.Empty<Vector3>();
    private Quaternion[] _accRot = Array.Empty<Quaternion>();
    private float[] _wPos = Array.Empty<float>(), _wRot = Array.Empty<float>(), _wScale = Array.Empty<float>();
    private int _resolvedCount;

    public int Count => _paths.Count;

    /// <summary>Drops every part, for a player whose clips or controller changed.</summary>
    public void Clear()
    {
        _paths.Clear();
        _resolvedCount = 0;
        Array.Clear(_parts);
        Array.Clear(_channels);
    }

    /// <summary>
    /// The part index of each of the clip's tracks, adding parts not seen before. The parts
    /// themselves are looked up by <see cref="Resolve"/>.
    /// </summary>
    public int[] Map(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        var map = new int[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            int index = _paths.IndexOf(track.Path);
            if (index < 0)
            {
                index = _paths.Count;
                _paths.Add(track.Path);
                Grow(_paths.Count);
            }
            byte ch = 0;
            if (track.Position.Count > 0) ch |= PosChannel;
            if (track.Rotation.Count > 0) ch |= RotChannel;
            if (track.Scale.Count > 0) ch |= ScaleChannel;
            _channels[index] |= ch;
            map[i] = index;
        }
        return map;
    }

    /// <summary>Finds the parts added since the last call below the root; reports each missing path once.</summary>
    public void Resolve(Transform root, Action<string> missing)
    {
        for (int i = _resolvedCount; i < _paths.Count; i++)
        {
            var path = _paths[i];
            var t = path.Length == 0 ? root : root.Find(path);
            _parts[i] = t;
            if (t == null) { missing(path); continue; }
            _restPos[i] = t.LocalPosition;
            _restRot[i] = t.LocalRotation;
            _restScale[i] = t.LocalScale;
        }
        _resolvedCount = _paths.Count;
    }

    public bool Unresolved => _resolvedCount < _paths.Count;

    public void Begin()
    {
        int n = _paths.Count;
        Array.Clear(_accPos, 0, n);
        Array.Clear(_accRot, 0, n);
        Array.Clear(_accScale, 0, n);
        Array.Clear(_wPos, 0, n);
        Array.Clear(_wRot, 0, n);
        Array.Clear(_wScale, 0, n);
    }

    /// <summary>Adds the clip's pose at a sampling time (already wrapped or clamped) with a weight.</summary>
    public void Add(AnimationClip clip, int[] map, float sampleTime, float weight)
    {
        if (weight <= 0f) return;
        var tracks = clip.Tracks;
        int n = Math.Min(tracks.Length, map.Length);
        for (int i = 0; i < n; i++)
        {
            int b = map[i];
            if (_parts[b] == null) continue;
            var track = tracks[i];
            if (track.Position.Count > 0)
            {
                _accPos[b] += track.Position.Sample(sampleTime) * weight;
                _wPos[b] += weight;
            }
            if (track.Rotation.Count > 0)
            {
                var q = track.Rotation.Sample(sampleTime);
                // q and -q are the same turn; summing them unaligned would cancel out.
                if (Quaternion.Dot(q, _restRot[b]) < 0f) q = -q;
                _accRot[b] += q * weight;
                _wRot[b] += weight;
            }
            if (track.Scale.Count > 0)
            {
                _accScale[b] += track.Scale.Sample(sampleTime) * weight;
                _wScale[b] += weight;
            }
        }
    }

    /// <summary>
    /// Writes the summed pose. Where the clips cover less than full weight, the rest comes from
    /// the part's pose when it was found (restToDefaults) or from its current pose; with
    /// restToDefaults off, a part no clip touched this frame is left alone.
    /// </summary>
    public void Write(bool restToDefaults)
    {
        int n = _paths.Count;
        for (int b = 0; b < n; b++)
        {
            var t = _parts[b];
            if (t == null || t.Owner.IsDestroyed) continue;
            byte ch = _channels[b];
            if ((ch & PosChannel) != 0)
            {
                float w = _wPos[b];
                if (w > 0f || restToDefaults)
                {
                    Vector3 v = w >= 0.9999f ? _accPos[b] / w : _accPos[b] + (restToDefaults ? _restPos[b] : t.LocalPosition) * (1f - w);
                    if (t.LocalPosition != v) t.LocalPosition = v;
                }
            }
            if ((ch & RotChannel) != 0)
            {
                float w = _wRot[b];
                if (w > 0f || restToDefaults)
                {
                    var q = _accRot[b];
                    if (w < 0.9999f)
                    {
                        var fill = restToDefaults ? _restRot[b] : t.LocalRotation;
                        if (Quaternion.Dot(fill, _restRot[b]) < 0f) fill = -fill;
                        q += fill * (1f - w);
                    }
                    if (q.LengthSquared() > 1e-12f)
                    {
                        q = Quaternion.Normalize(q);
                        if (!SameTurn(t.LocalRotation, q)) t.LocalRotation = q;
                    }
                }
            }
            if ((ch & ScaleChannel) != 0)
            {
                float w = _wScale[b];
                if (w > 0f || restToDefaults)
                {
                    Vector3 v = w >= 0.9999f ? _accScale[b] / w : _accScale[b] + (restToDefaults ? _restScale[b] : t.LocalScale) * (1f - w);
                    if (t.LocalScale != v) t.LocalScale = v;
                }
            }
        }
    }

    // The transform re-normalises what it is given, so an exact compare would see a change
    // every frame from rounding alone.
    private static bool SameTurn(Quaternion a, Quaternion b) =>
        MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f &&
        MathF.Abs(a.Z - b.Z) < 1e-6f && MathF.Abs(a.W - b.W) < 1e-6f;

    private void Grow(int needed)
    {
        if (_parts.Length >= needed) return;
        int size = Math.Max(8, _parts.Length * 2);
        while (size < needed) size *= 2;
        Array.Resize(ref _parts, size);
        Array.Resize(ref _channels, size);
        Array.Resize(ref _restPos, size);
        Array.Resize(ref _restRot, size);
        Array.Resize(ref _restScale, size);
        Array.Resize(ref _accPos, size);
        Array.Resize(ref _accRot, size);
        Array.Resize(ref _accScale, size);
        Array.Resize(ref _wPos, size);
        Array.Resize(ref _wRot, size);
        Array.Resize(ref _wScale, size);
    }
}
