using System.Numerics;

namespace Scopefall.Engine;

public enum EmitterShape
{
    /// <summary>Particles leave within a cone around <see cref="ParticleSystem.Direction"/>.</summary>
    Cone,
    /// <summary>Particles leave in every direction.</summary>
    Sphere,
}

public enum SimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (smoke behind a vehicle).</summary>
    World,
    /// <summary>Particles ride with the emitter (a muzzle flash on a turning rifle).</summary>
    Local,
}

/// <summary>What a non-looping system does to its object once it and its children have ended.</summary>
public enum StopAction { None, Disable, Destroy }

/// <summary>How the host blends particles: ordinary transparency, or light added (fire, flashes, sparks).</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>A range drawn from uniformly; equal ends give a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>One live particle as the host draws it: position in world units, current size and colour.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
}

/// <summary>
/// Emits, moves and ages particles: a burst when it starts playing and a steady rate while it
/// emits, each particle with its own lifetime, speed, size and colour that change over its life.
/// The particle store is allocated once for <see cref="MaxParticles"/>, so playing costs no
/// allocation; when it is full, new particles are dropped rather than the store grown.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal int SystemSlot = -1;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime, _emitCarry;
    private bool _playing, _emitting, _burstDone;
    private uint _rng;
    private EffectsSystem? _system;

    // ---- settings, as a scene or a preset sets them ----

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 200;
    /// <summary>Seconds of one emission cycle; a looping system starts a new cycle (with its burst) after each.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 2f;
    public FloatRange StartSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>A second colour: each particle's start colour is drawn between the two.</summary>
    public Color? StartColorB { get; set; }
    /// <summary>The colour a particle reaches at the end of its life (its tint multiplies the start colour); alpha 0 fades it out.</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Size at the end of life as a multiple of the start size (smoke grows, sparks shrink).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Multiple of 9.81 m/s² pulling particles down (negative makes them rise).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second (air resistance).</summary>
    public float Drag { get; set; }
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    /// <summary>The cone's axis in the object's own axes.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitZ;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles are born this far from the centre at most.</summary>
    public float Radius { get; set; }
    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    public StopAction StopAction { get; set; }
    /// <summary>Keep playing at full speed while game time is slowed or paused.</summary>
    public bool UseUnscaledTime { get; set; }
    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    // ---- state ----

    /// <summary>True from <see cref="Play"/> until emission has ended and the last particle has died.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>The live particles; positions are in world units whatever the simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal EffectsSystem System => _system ??= EffectsSystem.For(World);

    protected internal override void Awake()
    {
        // Each system has its own random stream: particles must not consume draws from the
        // game's shared generator, or gameplay would depend on which effects are on screen.
        _rng = (uint)HashCode.Combine(World.Random.Seed, System.NextStreamId()) | 1u;
        EnsureStore();
    }

    protected internal override void OnEnable()
    {
        System.Add(this);
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected internal override void OnDisable()
    {
        System.Remove(this);
        _playing = _emitting = false;
        _count = 0;
    }

    /// <summary>Starts a new cycle (restarting one in progress), here and on the systems below unless asked not to.</summary>
    public void Play(bool withChildren = true)
    {
        EnsureStore();
        _playing = _emitting = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _burstDone = false;
        _armed = true;
        if (withChildren) ForChildren(Owner, static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared too.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        _emitting = false;
        if (clear) Clear(false);
        if (_count == 0) _playing = false;
        if (withChildren) ForChildren(Owner, p => p.Stop(clear, false));
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (!_emitting) _playing = false;
        if (withChildren) ForChildren(Owner, static p => p.Clear(false));
    }

    /// <summary>Emits a number of particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStore();
        if (count <= 0) return;
        for (int i = 0; i < count; i++) Spawn();
        if (_count > 0) _playing = _armed = true;
    }

    /// <summary>True while this system (and, when asked, any below it) still emits or shows particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        return withChildren && AnyChildAlive(Owner);
    }

    private static bool AnyChildAlive(SceneObject o)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            var p = c.GetComponent<ParticleSystem>();
            if (p != null && p.IsActiveAndEnabled && (p._playing || p._count > 0)) return true;
            if (AnyChildAlive(c)) return true;
        }
        return false;
    }

    private static void ForChildren(SceneObject o, Action<ParticleSystem> call)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var p = c.GetComponent<ParticleSystem>();
            if (p != null) call(p);
            ForChildren(c, call);
        }
    }

    private void EnsureStore()
    {
        int cap = Math.Clamp(MaxParticles, 1, 100_000);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    /// <summary>One frame: emit, then age and move every particle.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt >= 0f)) dt = 0f;
        var t = Transform;
        Matrix4x4 toWorld = Space == SimulationSpace.Local ? t.LocalToWorld : Matrix4x4.Identity;

        if (_emitting)
        {
            if (!_burstDone)
            {
                _burstDone = true;
                for (int i = 0; i < BurstCount; i++) Spawn();
            }
            float duration = MathF.Max(Duration, 1e-4f);
            float before = _cycleTime;
            _cycleTime += dt;
            float emitUntil = Looping ? _cycleTime : MathF.Min(_cycleTime, duration);
            float rate = MathF.Max(0f, EmissionRate);
            _emitCarry += rate * MathF.Max(0f, emitUntil - before);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
            if (_cycleTime >= duration)
            {
                if (Looping)
                {
                    _cycleTime -= duration * MathF.Floor(_cycleTime / duration);
                    for (int i = 0; i < BurstCount; i++) Spawn();
                }
                else _emitting = false;
            }
        }

        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (Space == SimulationSpace.Local) gravity = t.InverseTransformDirection(gravity);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var end = EndColor;
        float endSize = EndSizeMultiplier;
        var ps = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Color = Color.Lerp(p.StartColor, p.StartColor * end, k);
            p.Size = p.StartSize * (1f + (endSize - 1f) * k);
            i++;
        }
        _localToWorld = toWorld;

        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }
        if (_armed && !_playing && StopAction != StopAction.None && !AnyChildAlive(Owner))
        {
            _armed = false;
            if (StopAction == StopAction.Destroy) World.Destroy(Owner);
            else Enabled = false;
        }
    }

    // Set by a play or an emit, so the stop action runs once per play and never on a system that has not played.
    private bool _armed;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Where a particle is in the world, for the host.</summary>
    public Vector3 WorldPosition(in Particle p) => Space == SimulationSpace.Local ? Vector3.Transform(p.Position, _localToWorld) : p.Position;

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        ref var p = ref _particles[_count++];
        var dirLocal = Shape == EmitterShape.Sphere ? RandomUnit() : ConeDirection();
        float radius = Radius > 0f ? Radius * MathF.Cbrt(Next01()) : 0f;
        var offset = (Shape == EmitterShape.Sphere ? dirLocal : RandomUnit()) * radius;
        float speed = StartSpeed.Lerp(Next01());
        var t = Transform;
        if (Space == SimulationSpace.World)
        {
            p.Position = t.TransformPoint(offset * InverseScale(t));
            p.Velocity = t.TransformDirection(dirLocal) * speed;
        }
        else
        {
            p.Position = offset * InverseScale(t);
            p.Velocity = dirLocal * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(Next01()));
        p.StartSize = MathF.Max(0f, StartSize.Lerp(Next01()));
        p.Size = p.StartSize;
        p.StartColor = StartColorB is Color b ? Color.Lerp(StartColor, b, Next01()) : StartColor;
        p.Color = p.StartColor;
    }

    // Emission distances are meant in world units, not shrunk or grown by the object's scale.
    private static Vector3 InverseScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(s.X != 0 ? 1f / s.X : 0f, s.Y != 0 ? 1f / s.Y : 0f, s.Z != 0 ? 1f / s.Z : 0f);
    }

    private Vector3 ConeDirection()
    {
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitZ;
        float half = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        // Uniform over the spherical cap around the axis.
        float cosMax = MathF.Cos(half);
        float z = 1f - Next01() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next01() * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var rot = FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, rot);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next01() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private float Next01()
    {
        // xorshift32: cheap, allocation free and deterministic per system.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
