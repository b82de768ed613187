using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The fight of a soldier that is fighting from its first frame: it leaves its parent, runs to
/// the first point of its attack route (from the object tagged "dest_pos_active"), then hides
/// and fires, one bullet each time the shooting state begins. Unlike the other two attack
/// behaviours it keeps firing after the level has ended.
/// </summary>
public sealed class enemy_attacking_active_sol : Component
{
    public const string ShootingState = "shooting_state", CrouchState = "crouch_state", HitState = "hit_state";

    public float speed = 5f;
    public Animator? anim_controller;
    public Template? bullet;
    public Transform? bullet_fire_pos;
    public Transform? muzzle;

    public Transform? cam_transform;
    public Transform? player_transform;
    public dest_positions? attacking_pos_class;
    /// <summary>Set in the template only; nothing sends this behaviour a spawn id.</summary>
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

    // Kept for the templates that set them; the behaviour does not use them.
    public Component? pos_distributor;
    public int mover_pos_number = -1;
    public int temp_int, pos_int_count;

    protected override void OnEnable()
    {
        // The template places it under a carrier it must not move with once it fights.
        if (Owner.Parent != null) Transform.Detach();
    }

    protected override void Start()
    {
        request_for_next_attacking_pos();
        player_transform = World.FindWithTag("Player")?.Transform;
        cam_transform ??= World.FindWithTag("MainCamera")?.Transform;
    }

    /// <summary>The moving platform alarms every soldier at its last waypoint; this one is fighting already.</summary>
    public void start_action() { }

    public void request_for_next_attacking_pos()
    {
        attacking_pos_class = World.FindWithTag("dest_pos_active")?.GetComponent<dest_positions>();
        target_transform = AttackRoutes.FirstPoint(this, attacking_pos_class?.array_class_of_trans, my_spawn_id_is, "dest_pos_active");
        if (target_transform == null)
        {
            // Without a route the soldier fights where it stands rather than never fighting.
            start_attack();
            return;
        }
        move_to_next_pos();
    }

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

    protected override void Update()
    {
        golden_bullet_start = false;
        if (golden_effect_controller.is_golden_bullet) return;

        if (is_running && target_transform != null)
        {
            var goal = target_transform.Position;
            Transform.Position = SoldierMath.MoveTowards(Transform.Position, goal, speed * Time.DeltaTime);
            Transform.LookAt(goal);
            if (++counter >= 5)
            {
                counter = 0;
                if (Vector3.Distance(Transform.Position, goal) < 0.2f)
                {
                    is_running = false;
                    start_attack();
                }
            }
        }

        if (!waiting_end_state) return;
        if (!wait_for_anim_start)
        {
            check_end_state();
            return;
        }
        if (anim_controller == null) return;
        var state = anim_controller.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName(current_state_name)) return;
        wait_for_anim_start = false;
        if (!state.IsName(ShootingState)) return;
        FacePlayer();
        if (!golden_effect_controller.is_golden_bullet) Fire();
    }

    private void Fire()
    {
        if (bullet == null) return;
        var centre = cam_transform?.Position ?? player_transform?.Position ?? Transform.Position;
        var aim = centre + new Vector3(Random.Range(-2, 2), Random.Range(-1.5f, 0.5f), 0f);
        var from = bullet_fire_pos ?? Transform;
        var shot = Spawn(bullet, from.Position, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = aim;
        SoldierMath.Voice(World, "play_fire_sound");
        bullet_count++;
        if (bullet_count % 5 == 0 && mover != null && player_transform != null) mover.target = player_transform.Position;
    }

    private void FacePlayer()
    {
        if (player_transform != null && player_transform.Owner.IsAlive) Transform.LookAt(player_transform.Position);
    }

    public void start_attack()
    {
        is_running = false;
        max_shooting_allowed = Random.Range(5, 15);
        anim_controller?.SetBool("hide", true);
        anim_controller?.SetBool("attack", true);
        anim_controller?.SetBool("shoot", true);
        AwaitState(states[0]);
        FacePlayer();
    }

    private void AwaitState(string name)
    {
        current_state_name = name;
        waiting_end_state = true;
        wait_for_anim_start = true;
    }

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

    public void stop_movement() => is_running = false;
    public void start_movement() { }
    public void make_shoot_true() { }
    public void release_position() { }
}
