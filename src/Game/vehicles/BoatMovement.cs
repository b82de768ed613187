using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// An enemy boat (or a tank built from the same parts) sailing to its end point; there its
/// soldiers go ashore and its gunner starts firing.
/// </summary>
public sealed class BoatMovement : Component
{
    public bool move;
    public Transform? destination;
    public float speed = 3f;
    public float damping = 1f;
    public float damage_to_receive = 0.1f;
    /// <summary>Keeps the hull level while it steers, for a tank on a slope or a boat riding the water.</summary>
    public bool keep_level = true;

    public void SetDestination(Transform dest)
    {
        destination = dest;
        move = true;
    }

    public float CalculateDamage() => damage_to_receive;

    protected override void Update()
    {
        if (!move || destination == null) return;
        var to = destination.Position;
        Transform.Position = SoldierMath.MoveTowards(Transform.Position, to, speed * Time.DeltaTime);
        var look = keep_level ? new Vector3(to.X, Transform.Position.Y, to.Z) : to;
        VehicleMath.TurnTowards(Transform, look, damping * Time.DeltaTime);
        float d = Vector3.Distance(Transform.Position, to);
        if (d <= 50f && d > 0f) damage_to_receive = 10f / d;
        if (d > 1f) return;
        move = false;
        // Copied first: detaching changes the child list being walked.
        var children = Owner.Children.ToArray();
        foreach (var c in children)
        {
            if (!c.CompareTag("enemy_soldier")) continue;
            c.SetParent(null, keepWorldPose: true);
            var attack = c.GetComponent<enemy_attacking_1>();
            if (attack != null) attack.Enabled = true;
        }
        var gunner = GetComponent<enemy_boat_attacking>();
        if (gunner != null) gunner.Enabled = true;
    }
}

/// <summary>The boat's health: destroyed at 0, counted as a tank, with explosion, wreck and a camera shake.</summary>
public sealed class BoatHealth : Component
{
    public const float StartHealth = 2000f;

    public float health = 100f;
    public Template? explosion;
    public Template? destory_boat;
    public float min_explode_distance = 2f, max_explode_distance = 5f;
    private bool _destroyed;

    protected override void Start() => health = StartHealth;

    public void damage_is(float damage)
    {
        // A boat is destroyed once: more damage arriving the same frame, before the object is
        // gone, would otherwise count a second tank and leave a second wreck.
        if (_destroyed) return;
        health -= damage;
        if (health > 0f) return;
        _destroyed = true;
        GameManager.tank_destroyed++;
        if (explosion != null) Spawn(explosion, Transform.Position, Quaternion.Identity);
        if (destory_boat != null) Spawn(destory_boat, Transform.Position, Quaternion.Identity);
        SoldierMath.SwitchOnShake(World);
        SoldierMath.Voice(World, "barrel_shot_sound");
        Destroy(Owner);
    }
}

/// <summary>The boat's (or tank's) gunner: turns the turret to the player and fires every 1 to <see cref="firerate"/> seconds.</summary>
public sealed class enemy_boat_attacking : Component
{
    public Template? bullet_prefab;
    public Transform? bullet_fire_pos;
    public SceneObject? Tank_Turret;
    public float firerate = 5f;
    public bool can_shoot = true;
    public int bullet_count;
    public Transform? player_transform, cam_transform;
    public SceneObject? sound_manager;
    public int max_shooting_allowed = 5;
    /// <summary>A tank's turret turns only about its ring; a boat's gun mount may tilt.</summary>
    public bool turret_level;

    protected override void Start()
    {
        var player = World.FindWithTag("Player");
        player_transform = player?.Transform;
        cam_transform = player?.GetComponentInChildren<FPSController>()?.FPSCamera?.Transform
            ?? World.FindWithTag("MainCamera")?.Transform;
        sound_manager = World.FindWithTag("interactive_sound");
    }

    protected override void Update()
    {
        if (Tank_Turret != null && player_transform != null)
        {
            var t = Tank_Turret.Transform;
            var p = player_transform.Position;
            if (turret_level) p.Y = t.Position.Y;
            VehicleMath.TurnTowards(t, p, 5f * Time.DeltaTime);
        }
        // A countdown rather than a sequence per shot: a gunner fires all through a fight, and
        // each new sequence would allocate.
        if (can_shoot)
        {
            can_shoot = false;
            _shotIn = Random.Range(1f, firerate);
        }
        if (_shotIn < 0f) return;
        _shotIn -= Time.DeltaTime;
        if (_shotIn > 0f) return;
        _shotIn = -1f;
        player_transform = World.FindWithTag("Player")?.Transform;
        cam_transform = World.FindWithTag("MainCamera")?.Transform;
        Fire();
        can_shoot = true;
    }

    private float _shotIn = -1f;

    public void start_attack() => max_shooting_allowed = Random.Range(5, 15);

    private void Fire()
    {
        max_shooting_allowed = Random.Range(5, 15);
        if (golden_effect_controller.is_golden_bullet) return;
        if (bullet_prefab == null || bullet_fire_pos == null || cam_transform == null) return;
        var shot = Spawn(bullet_prefab, bullet_fire_pos.Position, Quaternion.Identity);
        sound_manager?.SendMessage(nameof(interactive_sound_player.play_rocket_sound), SendOptions.DontRequireReceiver);
        var c = cam_transform.Position;
        bullet_count++;
        var target = bullet_count % 5 == 0 && player_transform != null
            ? player_transform.Position
            : new Vector3(c.X + Random.Range(-2, 2), c.Y + Random.Range(-1.5f, 0.5f), c.Z);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = target;
    }
}

/// <summary>Spawn and end points of a level's boats, kept with the scene for reference.</summary>
public sealed class BoatPositions : Component
{
    public List<Transform> boat_spwan_positions = new();
    public List<Transform> boat_dest_positions = new();
}
