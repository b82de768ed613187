using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Weapons;

/// <summary>The projectiles and effects the player's weapons spawn.</summary>
public static class WeaponTemplates
{
    private static Mesh? _streak, _tracer, _case, _rocket, _golden, _goldenBarrel;

    /// <summary>A bullet moves eight units a frame, so it is drawn as a bright streak along its flight.</summary>
    private static Mesh Streak() => _streak ??= new MeshBuilder()
        .Box(new Vector3(0, 0, -1.2f), new Vector3(0.05f, 0.05f, 2.4f), Color.Hex("ffe9a0"))
        .Box(new Vector3(0, 0, 0.02f), new Vector3(0.08f, 0.08f, 0.1f), Color.Hex("fff8e0"))
        .Build("bullet_streak");

    private static Mesh TracerMesh() => _tracer ??= new MeshBuilder()
        .Box(new Vector3(0, 0, -2f), new Vector3(0.04f, 0.04f, 4f), Color.Hex("ffcf70"))
        .Build("tracer_streak");

    private static Mesh CaseMesh() => _case ??= new MeshBuilder()
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f), 0.006f, 0.04f, 6, Color.Hex("d4a83c"))
        .Build("spent_case");

    private static Mesh RocketMesh() => _rocket ??= new MeshBuilder()
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f), 0.06f, 0.6f, 8, Color.Hex("5b6a3c"))
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, 0.4f), 0.06f, 0.2f, 8, Color.Hex("3d4728"), 0.005f)
        .Box(new Vector3(0, 0, -0.3f), new Vector3(0.22f, 0.02f, 0.1f), Color.Hex("2c2f31"))
        .Box(new Vector3(0, 0, -0.3f), new Vector3(0.02f, 0.22f, 0.1f), Color.Hex("2c2f31"))
        .Build("rocket");

    private static Mesh GoldenMesh() => _golden ??= new MeshBuilder()
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, -0.06f), 0.032f, 0.14f, 10, Color.Hex("d9a520"))
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, 0.05f), 0.032f, 0.08f, 10, Color.Hex("ffd24a"), 0.004f)
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, -0.135f), 0.034f, 0.012f, 10, Color.Hex("a87a12"))
        .Build("golden_bullet");

    private static Mesh GoldenBarrelMesh() => _goldenBarrel ??= new MeshBuilder()
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, -0.6f), 0.05f, 1.1f, 10, Color.Hex("1c1e1f"))
        .Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, -0.05f), 0.065f, 0.12f, 10, Color.Hex("34383a"))
        .Build("golden_barrel");

    /// <summary>Sand kicked up where a bullet strikes the ground or a wall, with its crack.</summary>
    public static readonly Template SandDust = new("sand_dust", w =>
    {
        var o = ParticlePresets.Dust(w);
        // Seen through the scope at a hundred metres: larger and a shade darker than the sand
        // it rises from, or the player cannot tell where the shot went.
        if (o.GetComponent<ParticleSystem>() is { } dust)
        {
            dust.StartSize = new FloatRange(0.6f, 1.0f);
            dust.EndSizeMultiplier = 3f;
            dust.StartColor = Color.Hex("9a8056");
            dust.StartColorB = Color.Hex("6f5c3e");
        }
        o.Add(new sound_on_spawn { clip = SoundSynth.Get(SoundSynth.ImpactSand), volume = 0.8f });
        o.Add(new ReadableAtRange());
        o.Add(new remove_after { seconds = 2.5f });
        return o;
    });

    /// <summary>Grey dust and chips where a bullet strikes stone, a wall or a house: seen, not heard.</summary>
    public static readonly Template StoneChips = new("stone_chips", w => HitPuff(w, "stone_chips", "9b958b", "6e6a63", 0.55f));

    /// <summary>Brown splinters and dust where a bullet strikes wood.</summary>
    public static readonly Template WoodChips = new("wood_chips", w => HitPuff(w, "wood_chips", "8a6a45", "5e452b", 0.5f));

    /// <summary>Sparks where a bullet strikes metal, sized to show through the scope at a hundred metres.</summary>
    public static readonly Template MetalSparks = new("metal_sparks", w =>
    {
        var o = ParticlePresets.Sparks(w);
        o.Name = "metal_sparks";
        if (o.GetComponent<ParticleSystem>() is { } p)
        {
            p.StartSize = new FloatRange(0.18f, 0.32f);
            p.StartSpeed = new FloatRange(3f, 7f);
        }
        o.Add(new ReadableAtRange());
        o.Add(new remove_after { seconds = 1.5f });
        return o;
    });

    private static SceneObject HitPuff(World w, string name, string light, string dark, float size)
    {
        var o = ParticlePresets.Dust(w);
        o.Name = name;
        if (o.GetComponent<ParticleSystem>() is { } dust)
        {
            dust.StartSize = new FloatRange(size, size * 1.6f);
            dust.EndSizeMultiplier = 2.4f;
            dust.StartColor = Color.Hex(light);
            dust.StartColorB = Color.Hex(dark);
        }
        o.Add(new ReadableAtRange());
        o.Add(new remove_after { seconds = 2f });
        return o;
    }

    /// <summary>A rocket's blast: fire, smoke and the boom.</summary>
    public static readonly Template Explosion = new("rocket_explosion", w =>
    {
        var o = ParticlePresets.Explosion(w);
        o.Add(new sound_on_spawn { clip = SoundSynth.Get(SoundSynth.Explosion) });
        o.Add(new remove_after { seconds = 5f });
        return o;
    });

    /// <summary>The visible bullet of every shot that hits something.</summary>
    public static readonly Template Bullet = new("player_bullet", w =>
    {
        var o = w.Create("player_bullet");
        o.Add(new MeshRenderer { Mesh = Streak(), Unlit = true });
        o.Add(new player_bullet_mover { sand_effect_prefab = SandDust, explosion = Explosion });
        o.Add(new SurfaceHitMark { Stone = StoneChips, Wood = WoodChips, Metal = MetalSparks });
        return o;
    });

    /// <summary>A shot into the sky: a tracer that keeps going along the view.</summary>
    public static readonly Template Tracer = new("player_tracer", w =>
    {
        var o = w.Create("player_tracer");
        o.Add(new MeshRenderer { Mesh = TracerMesh(), Unlit = true });
        o.Add(new straight_flight { speed = 420f });
        return o;
    });

    /// <summary>What the launcher's rocket takes from a legacy soldier it touches: enough to kill one and to throw those near it.</summary>
    public const int RocketContactDamage = 100;
    /// <summary>Length of the rocket's trigger: its flight over two frames at 60 a second, at 500 units a second.</summary>
    public const float RocketTrail = 17f;

    /// <summary>The launcher's rocket: a bullet mover with the rocket's impacts, and a trail of smoke.</summary>
    public static readonly Template Rocket = new("player_rocket", w =>
    {
        var o = w.Create("player_rocket");
        o.Add(new MeshRenderer { Mesh = RocketMesh() });
        o.Add(new player_bullet_mover { is_rocket = true, explosion = Explosion, sand_effect_prefab = SandDust });
        // Tagged "Bullet" with its damage, the rocket strikes the soldiers on legacy clips as it
        // passes through them. Its trigger trails back from the nose over the way it flies
        // between two physics steps, so it cannot slip through a soldier.
        o.Tag = "Bullet";
        o.Add(new projectile_damage { damage_amount = RocketContactDamage });
        o.Add(new Rigidbody { IsKinematic = true, UseGravity = false });
        o.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(0.5f, 0.5f, RocketTrail), Center = new Vector3(0, 0, -RocketTrail / 2f + 0.3f) });
        var trail = ParticlePresets.Smoke(w, looping: true);
        trail.SetParent(o, keepWorldPose: false);
        trail.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        var flame = ParticlePresets.MuzzleFlash(w);
        flame.SetParent(o, keepWorldPose: false);
        flame.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        return o;
    });

    /// <summary>A rocket fired at nothing: it flies on along the view until it is removed.</summary>
    public static readonly Template RocketAway = new("player_rocket_away", w =>
    {
        var o = w.Create("player_rocket_away");
        o.Add(new MeshRenderer { Mesh = RocketMesh() });
        o.Add(new straight_flight { speed = 160f });
        var trail = ParticlePresets.Smoke(w, looping: true);
        trail.SetParent(o, keepWorldPose: false);
        trail.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        return o;
    });

    /// <summary>A spent case thrown from the rifle; drawn with the weapon so it shows against it.</summary>
    public static readonly Template Shell = new("spent_case", w =>
    {
        var o = w.Create("spent_case");
        o.Layer = Arsenal.WeaponLayer;
        o.Add(new MeshRenderer { Mesh = CaseMesh() });
        o.Add(new shell_toss());
        return o;
    });

    /// <summary>
    /// The kill cam's golden bullet. Its camera starts behind and beside the bullet, sweeps
    /// round it while it flies and ends ahead of it, looking back along its flight. The flight
    /// takes the clip's length / 14.5 and the clip plays at 2.5 times, so the sweep is laid out
    /// in the first sixth of the clip.
    /// </summary>
    public static readonly Template GoldenBullet = new("golden_bullet", w =>
    {
        var root = w.Create("golden_bullet");
        root.Add(new MeshRenderer { Mesh = GoldenMesh(), Unlit = true });
        var glow = w.Create("glow", root);
        glow.Add(new MeshRenderer { Mesh = Streak(), Tint = Color.Hex("ffc84a"), Unlit = true });
        glow.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.5f);

        var camObj = w.Create("kill_cam", root);
        camObj.Add(new Camera { FieldOfView = 50f, NearClip = 0.02f, FarClip = 1500f, Depth = 5, CullingMask = ~(1 << Arsenal.WeaponLayer) });
        var anim = new LegacyAnimation { PlayAutomatically = false, AlwaysAnimate = true };
        anim.AddClip(KillCamClip());
        camObj.Add(anim);
        camObj.Add(new goBack_to_player());
        var start = KillCamClip().SamplePosition("", 0f) ?? new Vector3(-0.6f, 0.2f, -1.4f);
        camObj.Transform.LocalPosition = start;
        camObj.Transform.LocalRotation = EulerMath.LookRotation(-start);

        var barrel = w.Create("barrel", root);
        barrel.Add(new MeshRenderer { Mesh = GoldenBarrelMesh() });
        barrel.Transform.LocalPosition = new Vector3(0, 0, -0.25f);
        var muzzle = w.Create("muzzle", root);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, -0.15f);
        muzzle.Add(new muzzle_flash_burst { layer = 0 });
        muzzle.SetActive(false);

        var canvas = w.Create("golden_fade");
        canvas.SetParent(root, keepWorldPose: false);
        canvas.Add(new Canvas { SortOrder = 30 });
        canvas.Add(new UiRect().Stretch());
        var flash = canvas.Add(new UiImage { Color = Color.Hex("fff2c0"), RaycastTarget = false });

        root.Add(new AudioSource { PlayOnAwake = false, SpatialBlend = 0f });
        root.Add(new golden_bullet_sounds
        {
            fire_sound = SoundSynth.Get(SoundSynth.RifleShot),
            moving_sound = SoundSynth.Get(SoundSynth.BulletFlyby),
            hit_sound = SoundSynth.Get(SoundSynth.HitMarker),
        });
        root.Add(new fade_in_out { fade_image = flash, fade_seconds = 0.4f });
        root.Add(new golden_effect_controller { cam_object = camObj });
        root.Add(new golden_bullet_starter { barrel = barrel, muzzle = muzzle, muzzle_time = 0.1f, barrel_time = 5f });
        return root;
    });

    private static AnimationClip? _killCam;

    /// <summary>The camera's path about the bullet (the bullet's own axes: +Z is its flight).</summary>
    public static AnimationClip KillCamClip()
    {
        if (_killCam != null) return _killCam;
        var c = new AnimationClip(golden_effect_controller.CameraClip, 29f);
        var keys = new (float T, Vector3 P)[]
        {
            (0f, new Vector3(-0.55f, 0.18f, -1.3f)),
            (1.2f, new Vector3(-0.9f, 0.22f, -0.4f)),
            (2.4f, new Vector3(-0.8f, 0.28f, 0.5f)),
            (3.6f, new Vector3(0.1f, 0.3f, 0.95f)),
            (4.8f, new Vector3(0.75f, 0.2f, 0.55f)),
            (29f, new Vector3(0.8f, 0.2f, 0.5f)),
        };
        foreach (var (t, p) in keys)
        {
            c.Move("", t, p);
            c.Rotate("", t, EulerMath.LookRotation(-p));
        }
        return _killCam = c;
    }
}
