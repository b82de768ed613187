using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// Shakes its object (normally a camera) for a while: small offsets of the local position and
/// rotation that die away to nothing, after which the pose it had before is put back exactly.
/// Enabling the component starts a shake with its default strength, which is how the game
/// switches it on after a hit or a blast; add it disabled to a camera that should start still.
/// <para>
/// Other code may move the object during a shake (the look controller turning the camera).
/// Each frame the offset applied the frame before is taken out of whatever pose the object now
/// has, and that becomes the pose to return to, so a turn made during the shake is kept and the
/// shake never accumulates into drift.
/// </para>
/// </summary>
public sealed class CameraShake : Component
{
    internal int SystemSlot = -1;
    private Vector3 _basePos, _appliedPos, _offPos;
    private Quaternion _baseRot = Quaternion.Identity, _appliedRot = Quaternion.Identity, _offRot = Quaternion.Identity;
    private float _amplitude, _duration, _remaining, _phase;
    private bool _shaking;

    /// <summary>Position offset at the start of a shake, in world units.</summary>
    public float Amplitude { get; set; } = 0.12f;
    /// <summary>Rotation offset at the start of a shake, in degrees, for the default strength.</summary>
    public float RotationAmplitude { get; set; } = 1.2f;
    public float Duration { get; set; } = 0.45f;
    /// <summary>Roughly how many times a second the offset changes direction.</summary>
    public float Frequency { get; set; } = 22f;
    public bool ShakeOnEnable { get; set; } = true;
    /// <summary>Switches itself off once a shake has ended, so the next switch-on starts a new one.</summary>
    public bool DisableWhenDone { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    public bool IsShaking => _shaking;
    public float Remaining => _remaining;

    protected internal override void OnEnable()
    {
        EffectsSystem.For(World).Add(this);
        if (ShakeOnEnable) Shake(Amplitude, Duration);
    }

    protected internal override void OnDisable()
    {
        StopShake();
        EffectsSystem.For(World).Remove(this);
    }

    /// <summary>
    /// Starts or strengthens a shake: position offsets up to <paramref name="amplitude"/> world units
    /// (rotation scaled alike) dying away over <paramref name="duration"/> seconds. A weaker shake
    /// during a stronger one does not cut it short.
    /// </summary>
    public void Shake(float amplitude, float duration)
    {
        if (!float.IsFinite(amplitude) || !float.IsFinite(duration) || amplitude <= 0f || duration <= 0f) return;
        if (!_shaking)
        {
            _basePos = _appliedPos = Transform.LocalPosition;
            _baseRot = _appliedRot = Transform.LocalRotation;
            _offPos = Vector3.Zero;
            _offRot = Quaternion.Identity;
            _shaking = true;
            _amplitude = amplitude;
            _duration = _remaining = duration;
            return;
        }
        // Keep whichever shake has more left in it.
        float now = _amplitude * (_remaining / _duration);
        if (amplitude >= now)
        {
            _amplitude = amplitude;
            _remaining = _duration = MathF.Max(_remaining, duration);
        }
    }

    /// <summary>Ends a shake at once, back at the pose it started from.</summary>
    public void StopShake()
    {
        if (!_shaking) return;
        TakeBase();
        Transform.LocalPosition = _basePos;
        Transform.LocalRotation = _baseRot;
        _shaking = false;
        _remaining = 0f;
    }

    private void TakeBase()
    {
        var t = Transform;
        if (t.LocalPosition != _appliedPos) _basePos = t.LocalPosition - _offPos;
        // The turn another component made since our last write, in the object's own axes, is
        // carried over to the base: exact for a controller that turns by a delta, and within one
        // frame's offset for one that writes an absolute rotation (which it rewrites next frame).
        if (t.LocalRotation != _appliedRot) _baseRot = Quaternion.Normalize(_baseRot * (Quaternion.Inverse(_appliedRot) * t.LocalRotation));
    }

    internal void Apply(float dt)
    {
        if (!_shaking) return;
        TakeBase();
        _remaining -= MathF.Max(0f, dt);
        if (_remaining <= 0f)
        {
            Transform.LocalPosition = _basePos;
            Transform.LocalRotation = _baseRot;
            _shaking = false;
            _remaining = 0f;
            if (DisableWhenDone) Enabled = false;
            return;
        }
        _phase += MathF.Max(0f, dt) * Frequency;
        // Dies away smoothly, so the last frames move by almost nothing before the pose returns.
        float k = _remaining / _duration;
        float strength = _amplitude * k * k;
        float rotScale = Amplitude > 0f ? RotationAmplitude / Amplitude : 0f;
        // Sums of sines at unrelated rates: a jitter that needs no random draws.
        float p = _phase;
        var n = new Vector3(
            MathF.Sin(p * 1.00f) * 0.6f + MathF.Sin(p * 2.31f + 1.3f) * 0.4f,
            MathF.Sin(p * 1.17f + 2.1f) * 0.6f + MathF.Sin(p * 2.73f + 0.4f) * 0.4f,
            MathF.Sin(p * 0.93f + 4.2f) * 0.5f);
        _offPos = n * strength;
        float deg = strength * rotScale;
        _offRot = EulerMath.FromEuler(n.Y * deg, n.X * deg, n.Z * deg * 0.5f);
        _appliedPos = _basePos + _offPos;
        _appliedRot = _baseRot * _offRot;
        Transform.LocalPosition = _appliedPos;
        Transform.LocalRotation = _appliedRot;
        // Read back what the transform actually holds, so the comparison next frame is exact.
        _appliedPos = Transform.LocalPosition;
        _appliedRot = Transform.LocalRotation;
    }
}
