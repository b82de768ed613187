using System.Numerics;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Explosives;

/// <summary>
/// The effects of barrels, buildings, debris, rocket blasts and the air strike. Particle counts
/// are kept low and the big smoke is few, large, short-lived puffs: the game may be drawn by a
/// software renderer, where overdraw, not particle count, decides the frame rate.
/// </summary>
public static class ExplosiveEffects
{
    /// <summary>The rocket damage controller's radii in the gameplay scene: a rocket at a soldier's feet kills him.</summary>
    public const float RocketKillRadius = 4f, RocketDamageRadius = 15f;

    /// <summary>A barrel struck by a bullet: a hot flash and sparks where the shell tears.</summary>
    public static readonly Template BarrelHit = new("barrel_hit", w => Parked(ParticlePresets.Sparks(w), 2f)) { Reusable = true };

    /// <summary>A barrel going up: a tall fireball, sparks, black smoke and the boom.</summary>
    public static readonly Template BarrelBlast = new("barrel_blast", w => Blast(w, "barrel_blast", 1f, SoundSynth.Explosion, shake: 0.05f)) { Reusable = true };

    /// <summary>A building coming down: a wide, dusty blast with a deeper, longer boom.</summary>
    public static readonly Template BuildingBlast = new("building_blast", w =>
    {
        var o = Blast(w, "building_blast", 1.6f, SoundSynth.BuildingBlast, shake: 0.09f);
        var dust = w.Create("dust", o);
        dust.Add(DustCloud(2.4f, 10, 3.5f));
        return o;
    }) { Reusable = true };

    /// <summary>A building hit by a bullet: dust and chips bursting off its walls, with a crack.</summary>
    public static readonly Template BuildingHit = new("building_hit", w =>
    {
        var o = w.Create("building_hit");
        o.Add(DustCloud(1.1f, 7, 1.6f));
        var chips = w.Create("chips", o);
        chips.Add(new ParticleSystem
        {
            Duration = 0.05f, BurstCount = 12, EmissionRate = 0f, MaxParticles = 12,
            StartLifetime = new FloatRange(0.5f, 0.9f), StartSpeed = new FloatRange(3f, 6f), StartSize = new FloatRange(0.12f, 0.22f),
            StartColor = Color.Hex("6b5a44"), StartColorB = Color.Hex("3a3128"), EndColor = new Color(0.4f, 0.35f, 0.3f, 0.2f),
            GravityModifier = 1.1f, Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 55f, Radius = 1.6f,
            StopAction = StopAction.Destroy,
        });
        o.Add(new sound_on_spawn { clip = SoundSynth.Get(SoundSynth.ImpactWood), volume = 0.9f });
        return Parked(o, 3f);
    }) { Reusable = true };

    /// <summary>A burning chunk of debris bursting where it lands.</summary>
    public static readonly Template DebrisBurst = new("debris_burst", w =>
    {
        var o = w.Create("debris_burst");
        o.Add(Fire(0.45f, 10));
        o.Add(new sound_on_spawn { clip = SoundSynth.Get(SoundSynth.Explosion), volume = 0.35f });
        return Parked(o, 2f);
    }) { Reusable = true };

    /// <summary>Where a rocket's area damage lands: earth thrown up in a ring round the rocket's own fireball.</summary>
    public static readonly Template RocketGroundBlast = new("rocket_ground_blast", w =>
    {
        var o = w.Create("rocket_ground_blast");
        o.Add(DustCloud(1.8f, 9, 2.6f));
        var clods = w.Create("clods", o);
        clods.Add(new ParticleSystem
        {
            Duration = 0.05f, BurstCount = 14, EmissionRate = 0f, MaxParticles = 14,
            StartLifetime = new FloatRange(0.8f, 1.3f), StartSpeed = new FloatRange(6f, 11f), StartSize = new FloatRange(0.2f, 0.4f),
            StartColor = Color.Hex("5a4632"), StartColorB = Color.Hex("2e241a"), EndColor = new Color(0.35f, 0.3f, 0.25f, 0.3f),
            GravityModifier = 1.4f, Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 35f, Radius = 0.6f,
            StopAction = StopAction.Destroy,
        });
        o.Add(new shake_near_player { amplitude = 0.06f });
        return Parked(o, 4f);
    }) { Reusable = true };

    /// <summary>The air strike's bomb on a soldier: a fireball with smoke, a little smaller than a barrel's.</summary>
    public static SceneObject StrikeBlast(World w) => Blast(w, "strike_blast", 1.2f, SoundSynth.Explosion, shake: 0.03f);

    /// <summary>The air strike's hit on a vehicle.</summary>
    public static readonly Template VehicleStrike = new("vehicle_strike", w => Blast(w, "vehicle_strike", 1.4f, SoundSynth.BuildingBlast, shake: 0.06f)) { Reusable = true };

    private static SceneObject Blast(World w, string name, float scale, string sound, float shake)
    {
        var root = w.Create(name);
        root.Add(new ParticleSystem
        {
            // The flash: two big additive spots, gone in a blink.
            Duration = 0.05f, BurstCount = 2, EmissionRate = 0f, MaxParticles = 2,
            StartLifetime = new FloatRange(0.1f, 0.16f), StartSpeed = 0f, StartSize = new FloatRange(4.5f * scale, 6f * scale),
            StartColor = Color.Hex("fff2c8"), EndColor = new Color(1f, 0.8f, 0.5f, 0f), EndSizeMultiplier = 1.5f,
            Shape = EmitterShape.Sphere, Blend = ParticleBlend.Additive, StopAction = StopAction.None,
        });
        var fire = w.Create("fire", root);
        fire.Transform.LocalPosition = new Vector3(0, 0.6f * scale, 0);
        fire.Add(Fire(scale, 18));
        var smoke = w.Create("smoke", root);
        smoke.Transform.LocalPosition = new Vector3(0, 1.2f * scale, 0);
        smoke.Add(new ParticleSystem
        {
            Duration = 0.4f, BurstCount = 5, EmissionRate = 10f, MaxParticles = 10,
            StartLifetime = new FloatRange(1.6f, 2.6f), StartSpeed = new FloatRange(1.5f * scale, 3f * scale), StartSize = new FloatRange(1.2f * scale, 2f * scale),
            StartColor = new Color(0.16f, 0.15f, 0.14f, 0.75f), StartColorB = new Color(0.3f, 0.28f, 0.26f, 0.6f),
            EndColor = new Color(0.55f, 0.53f, 0.5f, 0f), EndSizeMultiplier = 2.6f, GravityModifier = -0.08f, Drag = 0.8f,
            Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 25f, Radius = 0.5f * scale,
        });
        var sparks = w.Create("sparks", root);
        sparks.Add(new ParticleSystem
        {
            Duration = 0.05f, BurstCount = 14, EmissionRate = 0f, MaxParticles = 14,
            StartLifetime = new FloatRange(0.5f, 1.1f), StartSpeed = new FloatRange(6f * scale, 13f * scale), StartSize = new FloatRange(0.08f, 0.16f),
            StartColor = Color.Hex("ffe08a"), StartColorB = Color.Hex("ff9030"), EndColor = new Color(1f, 0.3f, 0.1f, 0f),
            GravityModifier = 1.2f, Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 70f,
            Blend = ParticleBlend.Additive,
        });
        root.Add(new sound_on_spawn { clip = SoundSynth.Get(sound) });
        if (shake > 0f) root.Add(new shake_near_player { amplitude = shake });
        return Parked(root, 4f);
    }

    /// <summary>
    /// Blasts go off by the dozen in a strike, so each kind is built once and parked when it has
    /// played, to be shown again: its particles must not remove their own objects when they stop.
    /// </summary>
    private static SceneObject Parked(SceneObject o, float seconds)
    {
        foreach (var p in o.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.StopAction = StopAction.None;
        o.Add(new Enemies.RecycleAfter { Seconds = seconds });
        return o;
    }

    private static ParticleSystem Fire(float scale, int count) => new()
    {
        Duration = 0.2f, BurstCount = count, EmissionRate = 20f, MaxParticles = count + 6,
        StartLifetime = new FloatRange(0.35f, 0.75f), StartSpeed = new FloatRange(2.5f * scale, 6.5f * scale), StartSize = new FloatRange(1.1f * scale, 2.2f * scale),
        StartColor = Color.Hex("ffb43c"), StartColorB = Color.Hex("ff5a10"), EndColor = new Color(0.5f, 0.15f, 0.08f, 0f),
        EndSizeMultiplier = 1.8f, GravityModifier = -0.35f, Drag = 2.4f, Shape = EmitterShape.Sphere, Radius = 0.5f * scale,
        Blend = ParticleBlend.Additive,
    };

    private static ParticleSystem DustCloud(float scale, int count, float radius) => new()
    {
        Duration = 0.3f, BurstCount = count, EmissionRate = 6f, MaxParticles = count + 2,
        StartLifetime = new FloatRange(1.4f, 2.4f), StartSpeed = new FloatRange(1.2f * scale, 2.6f * scale), StartSize = new FloatRange(0.9f * scale, 1.6f * scale),
        StartColor = Color.Hex("b59c78").WithAlpha(0.8f), StartColorB = Color.Hex("8a7458").WithAlpha(0.7f), EndColor = new Color(0.85f, 0.8f, 0.72f, 0f),
        EndSizeMultiplier = 2.4f, GravityModifier = -0.03f, Drag = 1.6f,
        Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 65f, Radius = radius,
        StopAction = StopAction.None,
    };
}

/// <summary>Shakes the player's view when a blast goes off, less the farther away it is.</summary>
public sealed class shake_near_player : Component, IReusable
{
    public float amplitude = 0.05f;
    /// <summary>Beyond this the blast is felt no more.</summary>
    public float reach = 140f;

    protected override void Start() => Shake();

    public void OnReused() => Shake();

    private void Shake()
    {
        var cam = World.FindWithTag("MainCamera");
        var shake = cam?.GetComponent<CameraShake>();
        if (cam == null || shake == null) return;
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        float k = 1f - d / reach;
        if (k <= 0f) return;
        float a = amplitude * k, seconds = 0.35f + 0.3f * k;
        if (shake.Enabled)
        {
            shake.Shake(a, seconds);
            return;
        }
        // A resting shake only moves the camera while enabled, and starts its own shake when
        // switched on: lend it this blast's strength for that start.
        var (keepA, keepD) = (shake.Amplitude, shake.Duration);
        (shake.Amplitude, shake.Duration) = (a, seconds);
        shake.Enabled = true;
        (shake.Amplitude, shake.Duration) = (keepA, keepD);
        shake.Shake(a, seconds);
    }
}
