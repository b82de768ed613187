using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Enemies;

/// <summary>
/// What the enemy fires at the player. Bullets are spawned every frame of a burst by every
/// soldier, so a bullet is one small unlit tracer mesh and one trigger box, nothing more.
/// </summary>
public static class EnemyProjectiles
{
    /// <summary>A rifle bullet: a glowing streak.</summary>
    public static readonly Template Bullet = new("enemy_bullet", w => BuildBullet(w, onBoat: false)) { Reusable = true };

    /// <summary>The bullet of weapons that fire at the player's boat (aimed at the points round the player).</summary>
    public static readonly Template BoatBullet = new("enemy_bullet_boat", w => BuildBullet(w, onBoat: true)) { Reusable = true };

    /// <summary>A rocket that bursts where it lands or on the player.</summary>
    public static readonly Template Rocket = new("enemy_rocket", BuildRocket) { Reusable = true };

    /// <summary>The rocket that keeps its heading and bursts on the "base" it flies into.</summary>
    public static readonly Template BaseRocket = new("enemy_rocket_base", BuildBaseRocket);

    private static Mesh? _tracer, _rocket;

    private const float TracerWidth = 0.05f, TracerLength = 0.9f;

    private static Mesh Tracer => _tracer ??= new MeshBuilder()
        .Box(new Vector3(0, 0, -TracerLength / 2f), new Vector3(TracerWidth, TracerWidth, TracerLength), Color.Hex("ffd27a"))
        .Build("enemy_tracer");

    private static Mesh RocketMesh => _rocket ??= new MeshBuilder()
        .Box(new Vector3(0, 0, 0), new Vector3(0.14f, 0.14f, 0.9f), Color.Hex("4b5233"))
        .Box(new Vector3(0, 0, 0.5f), new Vector3(0.09f, 0.09f, 0.14f), Color.Hex("2b2b29"))
        .Box(new Vector3(0, 0, -0.4f), new Vector3(0.36f, 0.03f, 0.16f), Color.Hex("3b3f2a"))
        .Box(new Vector3(0, 0, -0.4f), new Vector3(0.03f, 0.36f, 0.16f), Color.Hex("3b3f2a"))
        .Box(new Vector3(0, 0, -0.55f), new Vector3(0.1f, 0.1f, 0.12f), Color.Hex("ffb040"))
        .Build("enemy_rocket");

    /// <summary>
    /// A projectile covers up to 2.5 units a frame and up to 5 between two physics steps, and it
    /// is removed on the frame it reaches its target; the box trails 5 units behind it so no step
    /// jumps over the player, and reaches a frame's flight ahead of it so a shot ending at the
    /// player still meets it on its last step.
    /// </summary>
    public static BoxCollider ShotTrigger() =>
        new() { Size = new Vector3(0.25f, 0.25f, 7.6f), Center = new Vector3(0, 0, -1.2f), IsTrigger = true };

    private static SceneObject BuildBullet(World w, bool onBoat)
    {
        var o = w.Create(onBoat ? "enemy_bullet_boat" : "enemy_bullet");
        o.Add(new MeshRenderer { Mesh = Tracer, Unlit = true });
        // No trigger: the mover tests each frame's flight against the player itself, which costs
        // far less than a physics body per shot.
        o.Add(new enemy_bullet_mover { on_boat = onBoat, tracer_width = TracerWidth, tracer_length = TracerLength });
        return o;
    }

    private static SceneObject BuildRocket(World w)
    {
        var o = w.Create("enemy_rocket");
        o.Add(new MeshRenderer { Mesh = RocketMesh });
        o.Add(new enemy_bullet_mover { is_rocket = true });
        o.Add(new rocket_blast());
        return o;
    }

    private static SceneObject BuildBaseRocket(World w)
    {
        var o = w.Create("enemy_rocket_base");
        o.Add(new MeshRenderer { Mesh = RocketMesh });
        o.Add(ShotTrigger());
        o.Add(new enemy_rocket_mover { is_rocket = true, hit_particles = null });
        o.Add(new rocket_blast());
        return o;
    }
}

/// <summary>
/// A rocket's blast: "show_explosion" sets off the fireball and its bang where the rocket is,
/// "Active" does the same when the rocket meets something on the way; once per rocket.
/// </summary>
public sealed class rocket_blast : Component, IReusable
{
    public bool exploded;

    /// <summary>A parked rocket fired again has its blast still to come.</summary>
    public void OnReused() => exploded = false;

    public void show_explosion() => Blast();

    public void Active() => Blast();

    private void Blast()
    {
        if (exploded) return;
        exploded = true;
        // Fireball and bang are parked and fired again: helicopters and tanks fire rockets all
        // through a fight, and a fresh effect each time would allocate every few frames.
        var blast = Spawn(BlastEffect, Transform.Position, Quaternion.Identity);
        var source = blast.GetComponent<AudioSource>();
        if (source == null) return;
        if (GameManager1.sound_volume <= 0f) source.Stop();
        else source.Volume = GameManager1.sound_volume;
    }

    /// <summary>The fireball with its bang, built once and reused.</summary>
    public static readonly Template BlastEffect = new("rocket_blast_fx", BuildBlast) { Reusable = true };

    private static SceneObject BuildBlast(World w)
    {
        var fire = ParticlePresets.Explosion(w);
        fire.Name = "rocket_blast_fx";
        // Parked when done rather than removed by its particles' end.
        foreach (var p in fire.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.StopAction = StopAction.None;
        var clip = SoundSynth.Get(SoundSynth.Explosion);
        if (clip != null) fire.Add(new AudioSource { Clip = clip, SpatialBlend = 1f, MinDistance = 15f, MaxDistance = 600f, Volume = GameManager1.sound_volume });
        fire.Add(new RecycleAfter { Seconds = 4f });
        return fire;
    }
}

/// <summary>Parks a reusable effect a fixed time after each time it is shown.</summary>
public sealed class RecycleAfter : Component, IReusable
{
    public float Seconds = 4f;
    private float _age;

    public void OnReused() => _age = 0f;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= Seconds) World.Recycle(Owner);
    }
}
