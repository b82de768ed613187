using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// An armed humvee driving straight from its spawn point to its end point, silent on the way;
/// there it halts and its mounted gun opens up.
/// </summary>
public sealed class Humvee_Mover : Component
{
    public const int StartHealth = 2000;
    public const int DriveSpeed = 4;

    public int total_health = 500;
    public int speed = 15;
    public float distance_check = 2f;
    public int my_pos_id;
    public class_of_trans? start_pos, end_pos;
    public SceneObject? nextposition;
    /// <summary>
    /// Tells which leg is current: true while heading for the end point, false for the start point.
    /// AssignPosition reads it to pick the opposite one.
    /// </summary>
    public bool is_forward = true;
    public bool canProceed = true;
    public bool can_shoot;
    public bool is_destroyed;
    public rotate?[] tires = Array.Empty<rotate?>();
    public SceneObject? weapon;
    public enemy_weapon_controller? weapon_script;
    public Template? air_strike_explosion, Destroyed_Humvee;
    public game_starter? game_Starter;

    public void set_spawn_id(int id)
    {
        is_forward = true;
        my_pos_id = id;
        FindContainers();
        // An id outside the list gives null, which Update treats as having already arrived.
        nextposition = Point(end_pos, my_pos_id);
        canProceed = true;
    }

    private void FindContainers()
    {
        // Both set_spawn_id and Start come here, so either may run first; a container already set
        // is kept.
        start_pos ??= World.FindWithTag("humvee_spawn_pos")?.GetComponent<class_of_trans>();
        end_pos ??= World.FindWithTag("humvee_end_pos")?.GetComponent<class_of_trans>();
    }

    private static SceneObject? Point(class_of_trans? list, int i) =>
        list != null && i >= 0 && i < list.trasn.Length ? list.trasn[i]?.Owner : null;

    protected override void Start()
    {
        // Start overwrites the speed and health set on the fields, so tuning belongs in DriveSpeed
        // and StartHealth.
        speed = DriveSpeed;
        is_destroyed = false;
        FindContainers();
        weapon_script = weapon?.GetComponent<enemy_weapon_controller>();
        total_health = StartHealth;
    }

    protected override void Update()
    {
        if (!canProceed || is_destroyed) return;
        Hold(false);
        // A humvee that was never given an end point holds where it is and fires from there.
        var to = nextposition?.Transform.Position ?? Transform.Position;
        Transform.Position = SoldierMath.MoveTowards(Transform.Position, to, speed * Time.DeltaTime);
        // The aim point takes the humvee's own height, so a higher or lower end point does not tip
        // the hull.
        VehicleMath.TurnTowards(Transform, new Vector3(to.X, Transform.Position.Y, to.Z), 0.03f);
        // With the default of 2, it halts once it is less than 2 units away, not on the point
        // itself.
        if (Vector3.Distance(Transform.Position, to) >= distance_check) return;
        foreach (var t in tires) if (t != null) t.Enabled = false;
        Hold(true);
        canProceed = false;
    }

    private void Hold(bool fire)
    {
        can_shoot = fire;
        if (weapon_script != null) weapon_script.can_fire = fire;
    }

    /// <summary>The humvee's entrance cut scene is over: the view goes back to the player and the humvee opens fire where it is.</summary>
    public void shoot_start()
    {
        if (game_Starter != null && game_Starter.cut_scene_played) game_Starter.cut_scene_played = false;
        GetComponentInParent<cut_scene_manager>()?.off_object_not_cut_scene();
        Hold(true);
        // Stops the drive short of its target; nextposition is kept, but Update ignores it until
        // canProceed is true again.
        canProceed = false;
    }

    public void AssignPosition()
    {
        if (is_forward)
        {
            nextposition = Point(start_pos, my_pos_id);
            is_forward = false;
        }
        else
        {
            nextposition = Point(end_pos, my_pos_id);
            is_forward = true;
        }
        // The wait holds the humvee only if canProceed is already false, as after a halt;
        // otherwise Update heads for the new point at once.
        StartSequence(nameof(MoveWithDelay), MoveWithDelay());
    }

    public IEnumerator MoveWithDelay()
    {
        yield return Wait.Seconds(5f);
        // The gun keeps its state through the five seconds and falls silent only as the drive
        // resumes.
        Hold(false);
        canProceed = true;
    }

    public void damage_is(int amount)
    {
        if (is_destroyed) return;
        total_health -= amount;
        // Zero health still survives: four hits of 500 bring 2000 to 0, and the next one destroys
        // it.
        if (total_health >= 0) return;
        SoldierMath.Voice(World, "barrel_shot_sound");
        is_destroyed = true;
        GameManager.humvee_destroyed++;
        // Wreck and fire come together; a humvee without its explosion leaves no wreck either.
        if (air_strike_explosion != null) VehicleMath.Wreck(this, air_strike_explosion, Destroyed_Humvee, wreckKeepsRotation: false);
        else Destroy(Owner);
    }

    public void explode()
    {
        if (is_destroyed) return;
        // Removed without wreck, explosion or a count in humvee_destroyed; the flag also stops a
        // later hit from adding one.
        is_destroyed = true;
        Destroy(Owner);
    }
}

/// <summary>The navigation-agent humvee: drives by the level's walkable ground and stops short of its end point.</summary>
public sealed class humvee_controller : Component
{
    public int total_health = 100;
    public int my_pos_id = -1;
    public class_of_trans? start_pos_script, end_pos_script;
    public int max_start_pos, max_end_pos;
    public NavAgent? agent;
    public Vector3 target_point;
    public float stopping_distance;
    public bool is_moving, is_destroyed;
    public int counter;
    public SceneObject? weapon;
    public Template? destroyed_car, air_strike_explosion;

    /// <summary>
    /// Must come before Start, which reads the id once to choose the target.
    /// </summary>
    public void set_spawn_id(int id) => my_pos_id = id;

    protected override void Start()
    {
        is_destroyed = false;
        start_pos_script = World.FindWithTag("humvee_spawn_pos")?.GetComponent<class_of_trans>();
        end_pos_script = World.FindWithTag("humvee_end_pos")?.GetComponent<class_of_trans>();
        max_start_pos = start_pos_script?.trasn.Length ?? 0;
        max_end_pos = end_pos_script?.trasn.Length ?? 0;
        agent = GetComponent<NavAgent>();
        // Without end points is_moving stays false, so the humvee neither drives nor tells its gun
        // to fire.
        if (max_end_pos == 0) return;
        if (my_pos_id == -1 || my_pos_id >= max_end_pos) my_pos_id = Random.Range(0, max_end_pos);
        // An empty entry makes its own position the target, so the first distance check stops it
        // and starts the gun.
        target_point = end_pos_script!.trasn[my_pos_id]?.Position ?? Transform.Position;
        if (agent != null)
        {
            agent.SetDestination(target_point);
            agent.Speed = Random.Range(7f, 9f);
        }
        is_moving = true;
        stopping_distance = Random.Range(5, 15);
    }

    protected override void Update()
    {
        if (!is_moving) return;
        // The distance is checked on every fifth frame only, so the stop can come up to four
        // frames late.
        if (++counter < 5) return;
        counter = 0;
        if (Vector3.Distance(Transform.Position, target_point) > stopping_distance) return;
        agent?.Stop();
        // Cleared so that the firing message goes out once.
        is_moving = false;
        weapon?.SendMessage(nameof(enemy_movement1.start_firing), SendOptions.DontRequireReceiver);
    }

    public void damage(int amount)
    {
        if (is_destroyed) return;
        total_health -= amount;
        if (total_health >= 0) return;
        Destroyed(withExplosion: true);
    }

    /// <summary>
    /// The damage the player's bullets and rockets, barrels and the air strike send every
    /// vehicle, taken as a whole number like the straight-line humvee's: without it nothing in
    /// a level could destroy this humvee, and its level could never be won.
    /// </summary>
    public void damage_is(int amount) => damage(amount);

    public void explode()
    {
        if (is_destroyed) return;
        Destroyed(withExplosion: false);
    }

    private void Destroyed(bool withExplosion)
    {
        is_destroyed = true;
        // Reached from damage and explode alike, so both count and leave a wreck; only damage adds
        // the explosion.
        GameManager.humvee_destroyed++;
        if (destroyed_car != null)
        {
            var wreck = Spawn(destroyed_car, Transform.Position, Quaternion.Identity);
            wreck.Transform.LocalEulerAngles = Transform.LocalEulerAngles;
        }
        if (withExplosion && air_strike_explosion != null) Spawn(air_strike_explosion, Transform.Position, Quaternion.Identity);
        Destroy(Owner);
    }
}

/// <summary>Marks what a humvee should do once in place; nothing reads it yet.</summary>
public sealed class What_To_do_With_Humvee : Component
{
    public bool Stay_and_Fire;
}
