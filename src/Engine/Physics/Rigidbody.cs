using System.Numerics;

namespace Scopefall.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or newton metres), spread over the next physics step.</summary>
    Force,
    /// <summary>Like <see cref="Force"/> but independent of mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, independent of mass.</summary>
    VelocityChange,
}

/// <summary>
/// Puts the object under the physics world's control: it falls, bounces and rests, and its
/// colliders (on this object and its children) move with it. A kinematic body is moved by
/// its transform instead and only pushes others.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    // Kept while the body is not in the physics world, and handed to it when it joins.
    private Vector3 _velocity, _angularVelocity;

    internal BodyProxy? Proxy;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                if (Owner != null) World.Log.Warning($"Rigidbody on '{Name}': mass {value} is not a positive number; keeping {_mass}");
                return;
            }
            _mass = value;
            Proxy?.MassChanged();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Proxy?.ModeChanged(); }
    }

    /// <summary>Set by content that moves the object through its transform (animated or scripted).</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            // Kinematic and dynamic bodies carry their colliders differently, so they are rebuilt.
            if (Proxy != null) World.GetSystem<PhysicsSystem>()?.KinematicChanged(this);
        }
    }

    /// <summary>Linear drag per second: speed falls by 1 / (1 + drag * dt) every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public Vector3 Velocity
    {
        get => Proxy != null ? Proxy.Velocity : _velocity;
        set
        {
            if (!Finite(value, "velocity")) return;
            _velocity = value;
            if (Proxy != null) Proxy.Velocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Proxy != null ? Proxy.AngularVelocity : _angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            _angularVelocity = value;
            if (Proxy != null) Proxy.AngularVelocity = value;
        }
    }

    /// <summary>The default time a body must lie still before the physics world puts it to rest.</summary>
    public const float DefaultSleepDelay = 1f;
    private float _sleepDelay = DefaultSleepDelay;

    /// <summary>
    /// Seconds the body must lie nearly still before it is put to rest. A body at rest costs the
    /// physics step nothing until something touches it, so loose debris that only has to land
    /// and lie there rests sooner than the default.
    /// </summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            _sleepDelay = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultSleepDelay;
            Proxy?.SleepDelayChanged(_sleepDelay);
        }
    }

    /// <summary>True while the physics world has put the body to rest.</summary>
    public bool IsSleeping => Proxy != null && !Proxy.IsAwake;

    public void WakeUp() => Proxy?.Wake();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force: Proxy?.AddForce(force); break;
            case ForceMode.Acceleration: Proxy?.AddForce(force * _mass); break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, "torque")) return;
        if (Proxy == null)
        {
            // Before joining the world there is no inertia to divide by; only direct changes keep.
            if (mode == ForceMode.VelocityChange) _angularVelocity += torque;
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: Proxy.AddTorque(torque); break;
            case ForceMode.Acceleration: Proxy.AddTorque(Proxy.ApplyInertia(torque)); break;
            case ForceMode.Impulse: AngularVelocity += Proxy.ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>Moves the body at once, keeping its velocity; the next step starts from here.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position, "position")) return;
        Transform.Position = position;
        Proxy?.PullPose();
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        Proxy?.PullPose();
    }

    protected internal override void OnEnable() => World.System<PhysicsSystem>().Register(this);
    protected internal override void OnDisable() => World.GetSystem<PhysicsSystem>()?.Unregister(this);
    protected internal override void OnDestroy() => World.GetSystem<PhysicsSystem>()?.Unregister(this);

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    /// <summary>Remembers the body's last motion when it leaves the world, so re-enabling carries on.</summary>
    internal void KeepMotion(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    private bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        if (Owner != null) World.Log.Warning($"Rigidbody on '{Name}': ignored a {what} that is not a finite vector");
        return false;
    }
}
