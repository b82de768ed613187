using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Vehicles;

/// <summary>
/// The enemy's vehicles: helicopter, humvee and tank, each with its wreck. A vehicle's root
/// carries the tag "Enemy", its controller and the one collider the player's shots hit, so
/// the damage message lands on the controller.
/// </summary>
public static class EnemyVehicles
{
    public static readonly Template Helicopter = new("enemy_heli", BuildHeli);
    public static readonly Template HeliWreck = new("destroyed_heli", w => Wreck(w, "destroyed_heli", VehicleModels.HeliWreck(), falls: true, smokeHeight: 2.5f));
    public static readonly Template Humvee = new("enemy_humvee", BuildHumvee);
    public static readonly Template NavHumvee = new("enemy_humvee_nav", BuildNavHumvee);
    public static readonly Template HumveeWreck = new("destroyed_humvee", w => Wreck(w, "destroyed_humvee", VehicleModels.HumveeWreck(), falls: false, smokeHeight: 1.8f));
    public static readonly Template Tank = new("enemy_tank", BuildTank);
    public static readonly Template TankWreck = new("destroyed_tank", w => Wreck(w, "destroyed_tank", VehicleModels.TankWreck(), falls: false, smokeHeight: 2.2f));
    /// <summary>A vehicle's fireball and bang.</summary>
    public static readonly Template Explosion = new("vehicle_explosion", BuildExplosion);

    /// <summary>
    /// Passed through Gun into the weapon's min_distance.
    /// </summary>
    public const float HeliGunRange = 260f, HumveeGunRange = 0f;

    /// <summary>
    /// The offset is set after parenting, so it is measured from the parent. No collider is added
    /// here, which keeps the root's box the only one on the vehicle; the gunboat's mount is built
    /// this way too.
    /// </summary>
    internal static SceneObject Part(World w, string name, SceneObject parent, Mesh mesh, Vector3 at)
    {
        var o = w.Create(name, parent);
        o.Transform.LocalPosition = at;
        o.Add(new MeshRenderer { Mesh = mesh });
        return o;
    }

    /// <summary>
    /// The controller goes on the mount and the muzzle is the mount's child, so the firing point
    /// follows when the mount turns. Callers get the mount back through the returned controller's
    /// Owner. The rocket template is set even when rockets is false; has_rocket carries the choice.
    /// </summary>
    internal static enemy_weapon_controller Gun(World w, SceneObject mount, Vector3 muzzle, float range, bool heli, bool rockets, float fireRate)
    {
        var m = w.Create("muzzle", mount);
        m.Transform.LocalPosition = muzzle;
        return mount.Add(new enemy_weapon_controller
        {
            bullet = EnemyProjectiles.Bullet,
            rocket = EnemyProjectiles.Rocket,
            bullet_pos = new Transform?[] { m.Transform },
            min_distance = range,
            heli = heli,
            has_rocket = rockets,
            fire_rate = fireRate,
        });
    }

    private static SceneObject BuildHeli(World w)
    {
        var root = w.Create("enemy_heli");
        root.Tag = "Enemy";
        root.Add(new MeshRenderer { Mesh = VehicleModels.HeliBody(VehicleModels.Olive, VehicleModels.OliveDark) });
        root.Add(new BoxCollider { Size = new Vector3(4.8f, 3.4f, 11f), Center = new Vector3(0, 1.7f, -1.4f), QueryOnly = true });
        var rotor = Part(w, "main_rotor", root, VehicleModels.MainRotor(), new Vector3(0, 3.3f, 0.4f));
        rotor.Add(new rotate { rotate_along = "y", speed = 23f });
        var tail = Part(w, "tail_rotor", root, VehicleModels.TailRotor(), new Vector3(0.2f, 2.9f, -6.5f));
        tail.Add(new rotate { rotate_along = "x", speed = 1400f });
        var gun = Part(w, "chin_gun", root, VehicleModels.ChinGun(), new Vector3(0, 0.75f, 3.7f));
        var weapon = Gun(w, gun, new Vector3(0, 0, 1.3f), HeliGunRange, heli: true, rockets: true, fireRate: 0.12f);
        root.Add(new heli_controller
        {
            weapon = weapon.Owner,
            air_strike_explosion = Explosion,
            destroyed_heli = HeliWreck,
        });
        // It comes in on the scene's heading, and once in place and facing the player it
        // wanders between the level's helicopter points.
        root.Add(new heli_to_look());
        root.Add(new heli_moving { Enabled = false });
        root.Add(new heli_on_station());
        return root;
    }

    private static SceneObject BuildHumvee(World w)
    {
        var root = w.Create("enemy_humvee");
        root.Tag = "Enemy";
        root.Add(new MeshRenderer { Mesh = VehicleModels.HumveeBody(VehicleModels.Sand) });
        root.Add(new BoxCollider { Size = new Vector3(2.4f, 2.4f, 5f), Center = new Vector3(0, 1.2f, 0), QueryOnly = true });
        // Gathers the wheels' spin components so the mover gets a handle on each of them.
        var tires = new List<rotate?>();
        foreach (var (x, z) in new[] { (1.05f, 1.55f), (-1.05f, 1.55f), (1.05f, -1.55f), (-1.05f, -1.55f) })
        {
            var wheel = Part(w, "wheel", root, VehicleModels.Wheel(), new Vector3(x, 0.48f, z));
            tires.Add(wheel.Add(new rotate { rotate_along = "x", speed = 480f }));
        }
        var gun = Part(w, "roof_gun", root, VehicleModels.RoofGun(), new Vector3(0, 2.45f, -0.3f));
        // The muzzle ends up at height 2.45 + 0.05 = 2.5, just above the collider's top at 2.4.
        var weapon = Gun(w, gun, new Vector3(0, 0.05f, 0.9f), HumveeGunRange, heli: false, rockets: false, fireRate: 0.35f);
        root.Add(new Humvee_Mover
        {
            tires = tires.ToArray(),
            weapon = weapon.Owner,
            air_strike_explosion = Explosion,
            Destroyed_Humvee = HumveeWreck,
        });
        root.Add(new What_To_do_With_Humvee { Stay_and_Fire = true });
        return root;
    }

    /// <summary>
    /// The humvee that drives by the level's walkable ground (its navigation agent) instead of
    /// in a straight line, and stops a few lengths short of its end point to open fire.
    /// </summary>
    private static SceneObject BuildNavHumvee(World w)
    {
        var root = w.Create("enemy_humvee_nav");
        root.Tag = "Enemy";
        root.Add(new MeshRenderer { Mesh = VehicleModels.HumveeBody(VehicleModels.Sand) });
        root.Add(new BoxCollider { Size = new Vector3(2.4f, 2.4f, 5f), Center = new Vector3(0, 1.2f, 0), QueryOnly = true });
        foreach (var (x, z) in new[] { (1.05f, 1.55f), (-1.05f, 1.55f), (1.05f, -1.55f), (-1.05f, -1.55f) })
        {
            var wheel = Part(w, "wheel", root, VehicleModels.Wheel(), new Vector3(x, 0.48f, z));
            wheel.Add(new rotate { rotate_along = "x", speed = 480f });
        }
        var gun = Part(w, "roof_gun", root, VehicleModels.RoofGun(), new Vector3(0, 2.45f, -0.3f));
        var weapon = Gun(w, gun, new Vector3(0, 0.05f, 0.9f), HumveeGunRange, heli: false, rockets: false, fireRate: 0.35f);
        root.Add(new NavAgent { Acceleration = 6f, AngularSpeed = 90f, StoppingDistance = 0.5f });
        root.Add(new humvee_controller
        {
            // As tough as the straight-line humvee, which sets 2000 on its first frame.
            total_health = Humvee_Mover.StartHealth,
            weapon = weapon.Owner,
            destroyed_car = HumveeWreck,
            air_strike_explosion = Explosion,
        });
        return root;
    }

    /// <summary>A tank is the boat's parts on tracks: the mover answers "SetDestination", the health counts a tank.</summary>
    private static SceneObject BuildTank(World w)
    {
        var root = w.Create("enemy_tank");
        root.Tag = "Enemy";
        root.Add(new MeshRenderer { Mesh = VehicleModels.TankHull(VehicleModels.Olive) });
        root.Add(new BoxCollider { Size = new Vector3(4f, 2.8f, 6.8f), Center = new Vector3(0, 1.4f, 0), QueryOnly = true });
        // The muzzle hangs under the turret and so swings with it. At rest it is at Z -0.3 + 5.1 =
        // 4.8, clear of the collider's front face at 3.4.
        var turret = Part(w, "turret", root, VehicleModels.TankTurret(VehicleModels.Olive), new Vector3(0, 1.5f, -0.3f));
        var muzzle = w.Create("muzzle", turret);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.45f, 5.1f);
        root.Add(new BoatMovement { speed = 3.5f, damping = 1f });
        root.Add(new BoatHealth { explosion = Explosion, destory_boat = TankWreck });
        // Added switched off: the builder only wires it up, and other code has to set Enabled
        // before the tank attacks.
        root.Add(new enemy_boat_attacking
        {
            Enabled = false,
            bullet_prefab = EnemyProjectiles.Rocket,
            bullet_fire_pos = muzzle.Transform,
            Tank_Turret = turret,
            firerate = 5f,
            turret_level = true,
        });
        return root;
    }

    /// <summary>
    /// Shared by the vehicle and boat wrecks. It adds neither the "Enemy" tag nor a collider, so a
    /// wreck doesn't take over the live vehicle's role as a target.
    /// </summary>
    internal static SceneObject Wreck(World w, string name, Mesh mesh, bool falls, float smokeHeight)
    {
        var root = w.Create(name);
        root.Add(new MeshRenderer { Mesh = mesh });
        var smoke = ParticlePresets.Smoke(w, looping: true);
        // Parented without keeping its world pose, so the height set next counts from the wreck's
        // origin and the smoke goes down with a falling wreck.
        smoke.SetParent(root, keepWorldPose: false);
        smoke.Transform.LocalPosition = new Vector3(0, smokeHeight, 0);
        // The smoke thins out after a while; the burnt hulk stays.
        w.Destroy(smoke, 25f);
        if (falls) root.Add(new wreck_fall());
        return root;
    }

    /// <summary>
    /// Holds no effect itself: vehicle_blast makes the fireball in Start, when the spawned position
    /// can be read.
    /// </summary>
    private static SceneObject BuildExplosion(World w)
    {
        var root = w.Create("vehicle_explosion");
        root.Add(new vehicle_blast());
        return root;
    }
}

/// <summary>
/// Hands a helicopter over from its flight in to its wandering: once `heli_controller` has
/// brought it to its destination and turned it to the player, `heli_moving` takes it between
/// the points of the scene's "heli_moving_container" (where the scene has one), nose to the
/// player, while the controller keeps its health and its gun.
/// </summary>
public sealed class heli_on_station : Component
{
    private heli_controller? _flight;
    private heli_moving? _wander;

    protected override void Start()
    {
        _flight = GetComponent<heli_controller>();
        _wander = GetComponent<heli_moving>();
        if (_flight == null || _wander == null || World.FindWithTag("heli_moving_container") == null) Enabled = false;
    }

    protected override void Update()
    {
        if (_flight == null || _wander == null || _flight.is_destroyed) return;
        if (_flight.flying || _flight.need_rotation || _flight.counter == 0) return;
        _wander.Enabled = true;
        Enabled = false;
    }
}

/// <summary>A shot-down aircraft's wreck drops to the ground under it, tipping over as it goes.</summary>
public sealed class wreck_fall : Component
{
    public float gravity = 14f;
    /// <summary>
    /// The ground height is NaN until Start measures it. Update relies on that having happened,
    /// since MathF.Max with a NaN returns NaN and would spoil the position.
    /// </summary>
    private float _speed, _groundY = float.NaN;
    private Vector3 _tumble;

    protected override void Start()
    {
        var p = Transform.Position;
        // The ray starts one unit above the wreck, so ground level with its origin is still found.
        // If nothing is hit within 400 units, height 0 serves as the ground.
        _groundY = World.Physics().Raycast(p + new Vector3(0, 1f, 0), -Vector3.UnitY, out var hit, 400f) ? hit.Point.Y : 0f;
        // Degrees a second about each axis, picked once so the spin stays steady through the fall.
        _tumble = new Vector3(Random.Range(-25f, 25f), Random.Range(-60f, 60f), Random.Range(-35f, 35f));
    }

    protected override void Update()
    {
        var p = Transform.Position;
        // Ends the work on the frame after landing; a wreck that starts at or below the ground
        // stops here without tumbling.
        if (p.Y <= _groundY) { Enabled = false; return; }
        // Speed grows before it is used. From rest with 0.1 second frames it reaches 1.4 and drops
        // 0.14, then 2.8 and drops 0.28. The Max below keeps a long frame from carrying the wreck
        // under the ground.
        _speed += gravity * Time.DeltaTime;
        p.Y = MathF.Max(_groundY, p.Y - _speed * Time.DeltaTime);
        Transform.Position = p;
        // Multiplying on the right turns the wreck about its own axes, and normalising stops
        // rounding errors from building up over many frames.
        Transform.Rotation = Quaternion.Normalize(Transform.Rotation * EulerMath.FromEuler(_tumble * Time.DeltaTime));
        if (p.Y <= _groundY)
        {
            // Settle upright on the ground whatever the tumble left it at: a burnt hulk on its side reads as a rock.
            var e = Transform.EulerAngles;
            // Keeps the heading the tumble ended on, clears the pitch and leaves a fixed 8 degree
            // lean.
            Transform.Rotation = EulerMath.FromEuler(0f, e.Y, 8f);
        }
    }
}

/// <summary>A vehicle blowing up: a large fireball where it stood and the bang, then the object goes.</summary>
public sealed class vehicle_blast : Component
{
    /// <summary>
    /// The fireball is not attached to this object, so it needs its own removal and outlasts it:
    /// four seconds against three.
    /// </summary>
    protected override void Start()
    {
        var fire = ParticlePresets.Explosion(World);
        fire.Transform.Position = Transform.Position + new Vector3(0, 1.5f, 0);
        fire.Transform.LocalScale = new Vector3(2.2f);
        Destroy(fire, 4f);
        // With the volume at zero or no clip available, no audio source is made. Otherwise the
        // source sits on this object, so the bang has to fit in its three seconds, and the volume
        // is read just once.
        if (GameManager1.sound_volume > 0f && SoundSynth.Get(SoundSynth.Explosion) is { } clip)
        {
            var source = Owner.Add(new AudioSource { Clip = clip, SpatialBlend = 1f, MinDistance = 25f, MaxDistance = 900f });
            source.Volume = GameManager1.sound_volume;
        }
        Destroy(Owner, 3f);
    }
}

/// <summary>The enemy's boats: a gunboat carrying a landing party, its wreck.</summary>
public static class EnemyBoats
{
    public static readonly Template Boat = new("enemy_boat", BuildBoat);
    /// <summary>
    /// The class name is needed in the call: inside EnemyBoats, a bare Wreck means this template,
    /// not the builder method.
    /// </summary>
    public static readonly Template Wreck = new("destroyed_boat", w => EnemyVehicles.Wreck(w, "destroyed_boat", VehicleModels.BoatWreck(), falls: false, smokeHeight: 1.2f));

    /// <summary>A soldier who rides in a boat and fights once it lands.</summary>
    public static readonly Template Rifleman = new("enemy_soldier_boat", BuildRifleman);

    private static SceneObject BuildBoat(World w)
    {
        var root = w.Create("enemy_boat");
        root.Tag = "Enemy";
        root.Add(new MeshRenderer { Mesh = VehicleModels.BoatHull(Color.Hex("4d5a4a")) });
        root.Add(new BoxCollider { Size = new Vector3(3f, 2.2f, 8f), Center = new Vector3(0, 0.6f, 0), QueryOnly = true });
        var mount = EnemyVehicles.Part(w, "gun_mount", root, VehicleModels.RoofGun(), new Vector3(0, 1.5f, 2.6f));
        var muzzle = w.Create("muzzle", mount);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.05f, 0.9f);
        // Faster than the mover's own 3: the sea lanes are long, and a boat far out holds back the next wave.
        root.Add(new BoatMovement { speed = 6f, damping = 1f });
        root.Add(new BoatHealth { explosion = EnemyVehicles.Explosion, destory_boat = Wreck });
        // The gun mount fills the turret slot here. As on the tank, the attack starts switched
        // off, but turret_level is left at its default.
        root.Add(new enemy_boat_attacking { Enabled = false, bullet_prefab = EnemyProjectiles.Rocket, bullet_fire_pos = muzzle.Transform, Tank_Turret = mount, firerate = 5f });
        for (int i = 0; i < 2; i++)
        {
            // Spawned as children so they ride along, then placed in boat space: the first at
            // (-0.6, 0.4, -1.2), the second at (0.6, 0.4, -2.6), staggered across the deck.
            var s = w.Spawn(Rifleman, Vector3.Zero, Quaternion.Identity, root);
            s.Transform.LocalPosition = new Vector3(i == 0 ? -0.6f : 0.6f, 0.4f, -1.2f - i * 1.4f);
        }
        return root;
    }

    private static SceneObject BuildRifleman(World w)
    {
        var b = SoldierKinds.Body.Make(w, "enemy_soldier", legacy: false);
        // Wires the attack to the body's own animator, firing point and muzzle, and leaves it
        // disabled so the soldier doesn't fight while still aboard.
        b.Root.Add(new enemy_attacking_1
        {
            Enabled = false, speed = 5f, anim_controller = b.Animator, bullet = EnemyProjectiles.Bullet,
            bullet_fire_pos = b.FirePos, muzzle = b.Muzzle,
        });
        return b.Root;
    }
}
