using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.enemies;

/// <summary>Records what an object is told: damage taken and the named cues it hears.</summary>
public sealed class Ears : Component
{
    public readonly List<float> Damage = new();
    public readonly List<string> Heard = new();
    public void make_damage(float d) => Damage.Add(d);
    public void show_explosion() => Heard.Add("show_explosion");
    public void Active() => Heard.Add("Active");
    public void change_health(int h) => Heard.Add("change_health:" + h);
    public void play_fire_sound() => Heard.Add("play_fire_sound");
    public void play_fire_sound_heli() => Heard.Add("play_fire_sound_heli");
    public void play_rocket_sound() => Heard.Add("play_rocket_sound");
}

/// <summary>
/// A small battlefield: the player's rig with its camera, the HUD in play, projectile
/// templates that remember what they spawned, and soldiers on a state machine with the states
/// and parameters the attack behaviours follow.
/// </summary>
public sealed class AttackFixture
{
    public const float Dt = 1f / 60f;
    public static readonly Vector3 PlayerAt = new(0, 2, 40);
    public static readonly Vector3 CameraOffset = new(0, 0.6f, 0);

    public World World = null!;
    public SceneObject Player = null!;
    public Ears PlayerEars = null!;
    public player_damage_controller? PlayerHealth;
    public SceneObject Camera = null!;
    public InGameGUI Hud = null!;
    public Ears Voice = null!;
    public readonly List<enemy_bullet_mover> Shots = new();
    public Template Bullet = null!;
    public Template Rocket = null!;

    public static AttackFixture Build(int level = 1, bool playerHealth = false, bool withVoice = true, int seed = 1, Difficulty difficulty = Difficulty.Hard)
    {
        var f = new AttackFixture();
        var prefs = PreferenceStore.InMemory();
        Game.difficulty.Set(prefs, difficulty);
        var w = f.World = GameFixture.NewWorld(seed: seed, prefs: prefs);
        w.ExceptionObserver = e => throw new Xunit.Sdk.XunitException("exception escaped into the frame: " + e);
        GameManager.level_no = level;

        f.Player = w.Create("player");
        f.Player.Tag = "Player";
        f.Player.Transform.Position = PlayerAt;
        // The rig's body: projectiles aimed around the camera mostly miss it, those aimed at the player land.
        f.Player.Add(new BoxCollider { Size = new Vector3(1.2f, 2.4f, 1.2f) });
        f.PlayerEars = f.Player.Add(new Ears());
        if (playerHealth) f.PlayerHealth = f.Player.Add(new player_damage_controller());

        f.Camera = w.Create("camera", f.Player);
        f.Camera.Tag = "MainCamera";
        f.Camera.Transform.LocalPosition = CameraOffset;

        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        f.Hud = hud.Add(new InGameGUI());
        hud.Add(new GameManager());

        if (withVoice)
        {
            var voice = w.Create("voice");
            voice.Tag = "interactive_sound";
            f.Voice = voice.Add(new Ears());
        }

        f.Bullet = new Template("enemy_bullet", world => f.Projectile(world, rocket: false, onBoat: false));
        f.Rocket = new Template("enemy_rocket", world => f.Projectile(world, rocket: true, onBoat: false));
        return f;
    }

    public Template BoatBullet() => new("boat_bullet", world => Projectile(world, rocket: false, onBoat: true));

    private SceneObject Projectile(World world, bool rocket, bool onBoat)
    {
        var o = world.Create(rocket ? "rocket" : "bullet");
        o.Add(ShotTrigger());
        var m = o.Add(new enemy_bullet_mover { is_rocket = rocket, on_boat = onBoat });
        o.Add(new Ears());
        Shots.Add(m);
        return o;
    }

    /// <summary>
    /// A projectile covers up to 5 units between two physics steps, so its trigger trails 5 units
    /// behind it along its heading: no step can jump over the player.
    /// </summary>
    public static BoxCollider ShotTrigger() => new() { Size = new Vector3(0.2f, 0.2f, 5.2f), Center = new Vector3(0, 0, -2.5f), IsTrigger = true };

    public bool LogHas(string text) => World.Log.Lines.Any(l => l.Text.Contains(text));

    /// <summary>An allocator object with one attack route per spawn id; each route's first point is given.</summary>
    public Transform[] Routes(params Vector3[] firstPoints) => Routes("dest_pos", firstPoints);

    public Transform[] Routes(string tag, params Vector3[] firstPoints)
    {
        var o = World.Create(tag);
        o.Tag = tag;
        var points = new Transform[firstPoints.Length];
        var routes = new class_of_trans?[firstPoints.Length];
        for (int i = 0; i < firstPoints.Length; i++)
        {
            var p = World.Create("point" + i, o);
            p.Transform.Position = firstPoints[i];
            points[i] = p.Transform;
            routes[i] = p.Add(new class_of_trans { trasn = new Transform?[] { p.Transform } });
        }
        o.Add(new dest_positions { array_class_of_trans = routes, dest_pos = points });
        return points;
    }

    public void Step(int frames = 1) => World.Run(frames, Dt);
    public void Seconds(float s) => World.Run((int)MathF.Round(s / Dt), Dt);

    public Vector3 CameraPosition => Camera.Transform.Position;

    // ---- soldiers ----

    /// <summary>
    /// The soldier's state machine: standing, running, a shooting state of 0.4 s that comes back
    /// after a short reload while "shoot" holds, cover, and a hit flinch that only interrupts a run
    /// (a hit while firing plays on a layer the figure does not have here).
    /// </summary>
    public static AnimatorController SoldierController(float shootingSeconds = 0.4f)
    {
        var c = new AnimatorController("test_soldier");
        foreach (var b in new[] { "running", "hide", "attack", "shoot", "being_hit", "died" }) c.AddBool(b);
        c.AddFloat("rand_running");
        var idle = c.AddState("idle", 1f, loop: true);
        var run = c.AddState("run_state", 0.6f, loop: true);
        var shoot = c.AddState("shooting_state", shootingSeconds);
        var reload = c.AddState("reload_state", 0.1f);
        var crouch = c.AddState("crouch_state", 0.5f);
        var aim = c.AddState("aim_state", 0.1f, loop: true);
        var hit = c.AddState("hit_state", 0.3f);
        var died = c.AddState("died", 1f);
        c.DefaultState = idle;
        c.AddAnyStateTransition(died).WhenTrue("died").Blend(0f);
        idle.AddTransition(shoot).WhenTrue("attack").WhenTrue("shoot");
        idle.AddTransition(run).WhenTrue("running");
        run.AddTransition(hit).WhenTrue("being_hit");
        run.AddTransition(shoot).WhenTrue("attack").WhenTrue("shoot");
        hit.AddTransition(run).AtExitTime(1f);
        shoot.AddTransition(reload).AtExitTime(1f).WhenTrue("shoot");
        shoot.AddTransition(crouch).AtExitTime(1f).WhenFalse("shoot");
        reload.AddTransition(shoot).AtExitTime(1f).WhenTrue("shoot");
        reload.AddTransition(crouch).WhenFalse("shoot");
        crouch.AddTransition(aim).AtExitTime(1f);
        aim.AddTransition(shoot).WhenTrue("shoot");
        return c;
    }

    public enum Kind { Attacking1, ActiveSol, Tower }

    /// <summary>A soldier root with health, an animator and the attack behaviour, enabled.</summary>
    public (SceneObject root, Component attack, Animator anim) Soldier(Kind kind, Vector3 at, AnimatorController? controller = null, bool health = true, int spawnId = -1)
    {
        var root = World.Create("soldier_" + kind);
        root.Tag = "enemy_soldier";
        root.Transform.Position = at;
        var anim = root.Add(new Animator { Controller = controller ?? SoldierController() });
        var firePos = World.Create("fire_pos", root);
        firePos.Transform.LocalPosition = new Vector3(0, 1.5f, 0.5f);
        var muzzle = World.Create("muzzle", root);
        muzzle.SetActive(false);
        if (health) root.Add(new enemy_damage());
        Component attack = kind switch
        {
            Kind.Attacking1 => root.Add(new enemy_attacking_1 { my_spawn_id_is = spawnId, anim_controller = anim, bullet = Bullet, bullet_fire_pos = firePos.Transform, muzzle = muzzle.Transform }),
            Kind.ActiveSol => root.Add(new enemy_attacking_active_sol { my_spawn_id_is = spawnId, anim_controller = anim, bullet = Bullet, bullet_fire_pos = firePos.Transform, muzzle = muzzle.Transform }),
            _ => root.Add(new enemy_attacking_tower { anim_controller = anim, bullet = Bullet, bullet_fire_pos = firePos.Transform, muzzle = muzzle.Transform }),
        };
        return (root, attack, anim);
    }

    public static int BulletCount(Component attack) => attack switch
    {
        enemy_attacking_1 a => a.bullet_count,
        enemy_attacking_active_sol a => a.bullet_count,
        enemy_attacking_tower a => a.bullet_count,
        _ => throw new ArgumentException(attack.GetType().Name),
    };

    public static string AwaitedState(Component attack) => attack switch
    {
        enemy_attacking_1 a => a.current_state_name,
        enemy_attacking_active_sol a => a.current_state_name,
        enemy_attacking_tower a => a.current_state_name,
        _ => throw new ArgumentException(attack.GetType().Name),
    };

    /// <summary>Steps until the behaviour is in the middle of firing (awaiting the shooting state while it plays).</summary>
    public void UntilFiring(Component attack, Animator anim, int atLeastBullets = 1)
    {
        Assert.True(World.RunUntil(() =>
            BulletCount(attack) >= atLeastBullets && AwaitedState(attack) == "shooting_state" && anim.GetCurrentAnimatorStateInfo(0).IsName("shooting_state"),
            maxFrames: 3000, dt: Dt), "the soldier never got to firing");
    }
}
