using System.Numerics;

namespace Scopefall.Engine;

public enum NavPathStatus
{
    /// <summary>The path ends at the point asked for.</summary>
    Complete,
    /// <summary>The point asked for cannot be reached; the path ends at the nearest point that can.</summary>
    Partial,
    /// <summary>There is no path.</summary>
    Invalid,
}

/// <summary>
/// A planned path as its corner points, start first. The buffer is kept and refilled by each
/// plan so that re-planning allocates nothing once it has grown to the longest path seen.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[16];

    public int Count { get; private set; }
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public Vector3 this[int index] =>
        (uint)index < (uint)Count ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, Count);

    /// <summary>The last corner, or the zero vector for an empty path.</summary>
    public Vector3 End => Count > 0 ? _corners[Count - 1] : Vector3.Zero;

    /// <summary>Length along the corners, over the ground (heights left out).</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Count; i++) sum += FlatDistance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        Count = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (Count == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[Count++] = corner;
    }

    internal void SetLast(Vector3 corner) => _corners[Count - 1] = corner;

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
