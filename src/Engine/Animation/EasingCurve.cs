namespace Scopefall.Engine;

/// <summary>
/// A curve over [0, 1] given by keys, read between them with smooth (Hermite) steps: what the
/// panels' pop-ins and slide-ins ease by. Outside the keys it holds the end values.
/// </summary>
public sealed class EasingCurve
{
    private readonly (float Time, float Value)[] _keys;

    public EasingCurve(params (float Time, float Value)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, 0f), (1f, 1f) } : keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From 0 to 1, slow at both ends.</summary>
    public static EasingCurve EaseInOut() => new((0f, 0f), (1f, 1f));

    /// <summary>Rises past 1 and settles back: a pop.</summary>
    public static EasingCurve Overshoot() => new((0f, 0f), (0.6f, 1.12f), (0.8f, 0.96f), (1f, 1f));

    /// <summary>Straight from 0 to 1.</summary>
    public static EasingCurve Linear() => new((0f, 0f), (0.5f, 0.5f), (1f, 1f));

    public float Evaluate(float t)
    {
        if (float.IsNaN(t)) return _keys[0].Value;
        if (t <= _keys[0].Time) return _keys[0].Value;
        if (t >= _keys[^1].Time) return _keys[^1].Value;
        int i = 1;
        while (_keys[i].Time < t) i++;
        var (t0, v0) = _keys[i - 1];
        var (t1, v1) = _keys[i];
        float u = (t - t0) / (t1 - t0);
        float s = u * u * (3f - 2f * u);
        return v0 + (v1 - v0) * s;
    }
}
