using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// What every soldier's attack behaviour has: its weapon, its target, the run to its firing
/// point, the state it awaits, and facing the player. The behaviours differ in how they fire.
/// </summary>
public abstract class SoldierAttack : Component
{
    public const string ShootingState = "shooting_state", CrouchState = "crouch_state", HitState = "hit_state";

    public float speed = 5f;
    public Animator? anim_controller;
    public Template? bullet;
    public Transform? bullet_fire_pos;
    public Transform? muzzle;

    public Transform? cam_transform;
    public Transform? player_transform;
    public int my_spawn_id_is = -1;
    public Transform? target_transform;
    public bool is_running;
    public string[] states = { ShootingState, CrouchState, HitState };
    public string current_state_name = "";
    public bool waiting_end_state;
    public bool wait_for_anim_start;
    public int max_shooting_allowed = 5;
    public int shoot_counter;
    public int bullet_count;
    public int counter;
    public bool golden_bullet_start;
    /// <summary>Until when a soldier risen from cover holds its fire: the difficulty's reaction time (none at Hard).</summary>
    public double hold_fire_until;

    // Kept for the templates that set them; the behaviour does not use them.
    public Component? pos_distributor;
    public int mover_pos_number = -1;
    public int temp_int, pos_int_count;

    public dest_positions? attacking_pos_class;

    /// <summary>The most bursts of a cover cycle (drawn from 5 up to this).</summary>
    protected virtual int MostBursts => 7;

    /// <summary>What the behaviour lets go of when a cycle's bursts are spent.</summary>
    protected virtual void CycleSpent() { }

    /// <summary>A cover cycle: hide, then fire until the cycle's bursts are spent.</summary>
    public void start_attack()
    {
        is_running = false;
        max_shooting_allowed = Random.Range(5, MostBursts + 1);
        hold_fire_until = Time.Time + difficulty.Current(Prefs).ReactionSeconds;
        anim_controller?.SetBool("hide", true);
        anim_controller?.SetBool("attack", true);
        anim_controller?.SetBool("shoot", true);
        AwaitState(states[0]);
        FacePlayer();
    }

    /// <summary>Whether the reaction time since rising from cover has passed.</summary>
    protected bool Reacted => Time.Time >= hold_fire_until;

    public void check_end_state()
    {
        if (anim_controller == null || anim_controller.GetCurrentAnimatorStateInfo(0).IsName(current_state_name)) return;
        waiting_end_state = false;
        if (current_state_name == states[0])
        {
            shoot_counter++;
            if (shoot_counter > max_shooting_allowed)
            {
                shoot_counter = 0;
                anim_controller.SetBool("shoot", false);
                CycleSpent();
                anim_controller.SetBool("attack", false);
                AwaitState(states[1]);
            }
            else AwaitState(states[0]);
        }
        else if (current_state_name == states[1]) start_attack();
        else if (current_state_name == states[2])
        {
            is_running = true;
            anim_controller.SetBool("being_hit", false);
        }
    }

    protected void FindPlayer()
    {
        player_transform = World.FindWithTag("Player")?.Transform;
        cam_transform ??= World.FindWithTag("MainCamera")?.Transform;
    }

    /// <summary>Runs to the first point of this soldier's attack route on the object with the tag.</summary>
    protected void RunToFirstAttackPoint(string tag)
    {
        attacking_pos_class = World.FindWithTag(tag)?.GetComponent<dest_positions>();
        target_transform = AttackRoutes.FirstPoint(this, attacking_pos_class?.array_class_of_trans, my_spawn_id_is, tag);
        if (target_transform == null)
        {
            // Without a route the soldier fights where it stands rather than never fighting.
            start_attack();
            return;
        }
        move_to_next_pos();
    }

    /// <summary>Runs to the point; the number is not used.</summary>
    public void next_pos_is(Transform target_transform_is, int next_pos_number)
    {
        target_transform = target_transform_is;
        move_to_next_pos();
    }

    public void move_to_next_pos()
    {
        is_running = true;
        anim_controller?.SetBool("running", true);
        anim_controller?.SetFloat("rand_running", 0f);
    }

    /// <summary>A step of the run to the firing point; arriving starts the cover cycle.</summary>
    protected void RunStep()
    {
        if (!is_running || target_transform == null) return;
        var goal = target_transform.Position;
        Transform.Position = SoldierMath.MoveTowards(Transform.Position, goal, speed * Time.DeltaTime);
        Transform.LookAt(goal);
        if (++counter < 5) return;
        counter = 0;
        if (Vector3.Distance(Transform.Position, goal) < 0.2f)
        {
            is_running = false;
            start_attack();
        }
    }

    protected void FacePlayer()
    {
        if (player_transform != null && player_transform.Owner.IsAlive) Transform.LookAt(player_transform.Position);
    }

    protected void AwaitState(string name)
    {
        current_state_name = name;
        waiting_end_state = true;
        wait_for_anim_start = true;
    }

    public void stop_movement() => is_running = false;
    public void start_movement() { }
    public void make_shoot_true() { }
    public void release_position() { }
}
