using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// Ready-made effects for content: each builds a fresh object (with children for layered
/// effects) that plays once when it comes alive and removes itself when it has ended, so it
/// can back a template directly: <c>new Template("blood", ParticlePresets.Blood)</c>.
/// Looping effects (smoke from a wreck) keep going until stopped or removed.
/// </summary>
public static class ParticlePresets
{
    /// <summary>A spray of dark red droplets that fall, where a soldier is hit.</summary>
    public static SceneObject Blood(World world) => One(world, "blood", new ParticleSystem
    {
        Duration = 0.1f, BurstCount = 26, EmissionRate = 0f, MaxParticles = 32,
        StartLifetime = new FloatRange(0.35f, 0.7f), StartSpeed = new FloatRange(1.2f, 3.8f), StartSize = new FloatRange(0.07f, 0.2f),
        StartColor = Color.Hex("8e0c0c"), StartColorB = Color.Hex("5a0606"), EndColor = new Color(0.7f, 0.6f, 0.6f, 0f),
        EndSizeMultiplier = 1.8f, GravityModifier = 0.9f, Drag = 0.6f, Shape = EmitterShape.Sphere, Radius = 0.1f,
        StopAction = StopAction.Destroy,
    });

    /// <summary>Grey smoke rising and spreading; loops when asked (a burning wreck).</summary>
    public static SceneObject Smoke(World world) => Smoke(world, looping: false);

    public static SceneObject Smoke(World world, bool looping) => One(world, "smoke", SmokeSystem(looping, 1f));

    /// <summary>A low, fast cloud of sand kicked up by a bullet striking the ground.</summary>
    public static SceneObject Dust(World world) => One(world, "dust", new ParticleSystem
    {
        Duration = 0.15f, BurstCount = 18, EmissionRate = 0f, MaxParticles = 24,
        StartLifetime = new FloatRange(0.5f, 1.1f), StartSpeed = new FloatRange(1.5f, 4.5f), StartSize = new FloatRange(0.25f, 0.55f),
        StartColor = Color.Hex("cdb184"), StartColorB = Color.Hex("a88c60"), EndColor = new Color(1f, 1f, 1f, 0f),
        EndSizeMultiplier = 2.6f, GravityModifier = 0.35f, Drag = 2.2f,
        Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 40f, Radius = 0.15f,
        StopAction = StopAction.Destroy,
    });

    /// <summary>A bright flash, a ball of fire and a column of smoke, in three layers.</summary>
    public static SceneObject Explosion(World world)
    {
        var root = world.Create("explosion");
        root.Add(new ParticleSystem
        {
            // The flash: a few huge additive particles that vanish in a blink.
            Duration = 0.05f, BurstCount = 3, EmissionRate = 0f, MaxParticles = 4,
            StartLifetime = new FloatRange(0.12f, 0.2f), StartSpeed = 0f, StartSize = new FloatRange(5f, 7f),
            StartColor = Color.Hex("fff2c8"), EndColor = new Color(1f, 0.8f, 0.5f, 0f), EndSizeMultiplier = 1.6f,
            Shape = EmitterShape.Sphere, Blend = ParticleBlend.Additive, StopAction = StopAction.Destroy,
        });
        var fire = world.Create("fire", root);
        fire.Add(new ParticleSystem
        {
            Duration = 0.25f, BurstCount = 30, EmissionRate = 40f, MaxParticles = 48,
            StartLifetime = new FloatRange(0.35f, 0.8f), StartSpeed = new FloatRange(2f, 7f), StartSize = new FloatRange(1f, 2.2f),
            StartColor = Color.Hex("ffb43c"), StartColorB = Color.Hex("ff6a14"), EndColor = new Color(0.6f, 0.2f, 0.1f, 0f),
            EndSizeMultiplier = 1.9f, GravityModifier = -0.25f, Drag = 2.5f, Shape = EmitterShape.Sphere, Radius = 0.6f,
            Blend = ParticleBlend.Additive,
        });
        var smoke = world.Create("smoke", root);
        var s = SmokeSystem(looping: false, scale: 2.2f);
        s.Duration = 0.6f;
        s.BurstCount = 14;
        s.EmissionRate = 30f;
        s.StopAction = StopAction.None;
        smoke.Add(s);
        return root;
    }

    /// <summary>A short star of light at a rifle's muzzle; rides with the rifle.</summary>
    public static SceneObject MuzzleFlash(World world) => One(world, "muzzle_flash", new ParticleSystem
    {
        Duration = 0.03f, BurstCount = 6, EmissionRate = 0f, MaxParticles = 8,
        StartLifetime = new FloatRange(0.05f, 0.09f), StartSpeed = new FloatRange(0.5f, 3f), StartSize = new FloatRange(0.25f, 0.5f),
        StartColor = Color.Hex("fff0b0"), StartColorB = Color.Hex("ffb050"), EndColor = new Color(1f, 0.6f, 0.2f, 0f),
        EndSizeMultiplier = 0.4f, Shape = EmitterShape.Cone, Direction = Vector3.UnitZ, ConeAngle = 15f,
        Space = SimulationSpace.Local, Blend = ParticleBlend.Additive, StopAction = StopAction.Destroy,
    });

    /// <summary>Quick hot sparks that bounce off metal and fall.</summary>
    public static SceneObject Sparks(World world) => One(world, "sparks", new ParticleSystem
    {
        Duration = 0.05f, BurstCount = 20, EmissionRate = 0f, MaxParticles = 24,
        StartLifetime = new FloatRange(0.25f, 0.6f), StartSpeed = new FloatRange(4f, 9f), StartSize = new FloatRange(0.04f, 0.09f),
        StartColor = Color.Hex("ffe08a"), StartColorB = Color.Hex("ffa030"), EndColor = new Color(1f, 0.4f, 0.1f, 0f),
        EndSizeMultiplier = 0.5f, GravityModifier = 1.2f, Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 60f,
        Blend = ParticleBlend.Additive, StopAction = StopAction.Destroy,
    });

    private static ParticleSystem SmokeSystem(bool looping, float scale) => new()
    {
        Duration = looping ? 1f : 1.5f, Looping = looping, BurstCount = looping ? 0 : 4, EmissionRate = 12f, MaxParticles = 96,
        StartLifetime = new FloatRange(2.2f, 3.6f), StartSpeed = new FloatRange(0.6f * scale, 1.4f * scale), StartSize = new FloatRange(0.6f * scale, 1.1f * scale),
        StartColor = new Color(0.46f, 0.45f, 0.44f, 0.5f), StartColorB = new Color(0.30f, 0.29f, 0.29f, 0.6f),
        EndColor = new Color(1.25f, 1.25f, 1.25f, 0f), EndSizeMultiplier = 3.2f, GravityModifier = -0.04f, Drag = 0.4f,
        Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 18f, Radius = 0.3f * scale,
        StopAction = looping ? StopAction.None : StopAction.Destroy,
    };

    private static SceneObject One(World world, string name, ParticleSystem system)
    {
        var o = world.Create(name);
        o.Add(system);
        return o;
    }
}
