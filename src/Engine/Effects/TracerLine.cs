using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// A line through two or more points that the host draws as a thin camera-facing strip: bullet
/// tracers, aiming lines. It may fade out over a time and then remove its object.
/// </summary>
public sealed class TracerLine : Component
{
    internal int SystemSlot = -1;
    private Vector3[] _points = new Vector3[2];
    private int _count = 2;
    private float _age;
    private bool _removed;

    /// <summary>Points in world units, or in the object's own axes when <see cref="UseWorldSpace"/> is off.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Seconds to fade from full to nothing; 0 keeps it fully visible.</summary>
    public float FadeTime { get; set; }
    /// <summary>Removes the object once the line has faded out.</summary>
    public bool DestroyWhenFaded { get; set; }
    /// <summary>Additive lines glow (tracers); others are plain transparent strips.</summary>
    public bool Additive { get; set; } = true;

    /// <summary>1 when fresh, falling to 0 over <see cref="FadeTime"/>.</summary>
    public float Alpha => FadeTime > 0f ? Math.Clamp(1f - _age / FadeTime, 0f, 1f) : 1f;

    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length) Array.Resize(ref _points, n);
            _count = n;
        }
    }

    public Vector3 GetPosition(int i) => (uint)i < (uint)_count ? _points[i] : Vector3.Zero;

    public void SetPosition(int i, Vector3 p)
    {
        if ((uint)i < (uint)_count) _points[i] = p;
        else World.Log.Warning($"TracerLine on '{Name}': point {i} is outside its {_count} points");
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_points);
    }

    /// <summary>Point i in world units, for the host.</summary>
    public Vector3 WorldPoint(int i)
    {
        var p = GetPosition(i);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Shows the line at full strength again and restarts its fade.</summary>
    public void Restart()
    {
        _age = 0f;
        _removed = false;
    }

    protected internal override void OnEnable() => EffectsSystem.For(World).Add(this);
    protected internal override void OnDisable() => EffectsSystem.For(World).Remove(this);

    internal void Advance(float dt)
    {
        if (FadeTime <= 0f || !(dt > 0f)) return;
        _age += dt;
        if (DestroyWhenFaded && !_removed && _age >= FadeTime)
        {
            _removed = true;
            World.Destroy(Owner);
        }
    }
}
