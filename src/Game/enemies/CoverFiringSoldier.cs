using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The cover cycle that soldiers fight with once they are where they fight: hide, rise and fire
/// bursts at the player, crouch, and again, for as long as they live and the level runs.
/// <para>
/// The cycle follows the animation's base layer: it names a state it waits for, does its
/// shooting while that state is playing (a burst spans a fixed number of frames) and acts on
/// the first frame the state has ended. How long each state plays is the controller's choice.
/// </para>
/// </summary>
public abstract class CoverFiringSoldier : Component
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
    public int temp;
    public Vector3 temp_pos;
    public bool pos_bool = true;
    public bool wait;
    public int bullet_count;
    public int counter;
    public bool golden_bullet_start;

    // Kept for the templates that set them; the behaviour does not use them.
    public Component? pos_distributor;
    public int mover_pos_number = -1;
    public int temp_int, pos_int_count;

    protected void FindPlayer()
    {
        player_transform = World.FindWithTag("Player")?.Transform;
        cam_transform ??= World.FindWithTag("MainCamera")?.Transform;
    }

    public void my_spawn_id(int id) => my_spawn_id_is = id;

    public void move_to_next_pos()
    {
        is_running = true;
        anim_controller?.SetBool("running", true);
        anim_controller?.SetFloat("rand_running", 0f);
    }

    protected override void Update()
    {
        golden_bullet_start = false;
        if (golden_effect_controller.is_golden_bullet || game_data.is_game_end) return;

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
        if (anim_controller == null || !anim_controller.GetCurrentAnimatorStateInfo(0).IsName(current_state_name)) return;
        if (current_state_name != states[0])
        {
            // Only a burst counts frames; a hit or a crouch shorter than a burst must not leave
            // the soldier waiting for a state that has already come and gone.
            wait_for_anim_start = false;
            return;
        }

        if (temp > max_shooting_allowed)
        {
            temp_pos = AimPoint();
            wait_for_anim_start = false;
            temp = 0;
        }
        else temp++;
        if (pos_bool)
        {
            temp_pos = AimPoint();
            pos_bool = false;
        }
        if (wait)
        {
            wait = false;
            FacePlayer();
            if (!golden_effect_controller.is_golden_bullet) Fire();
        }
        Invoke(nameof(true_bool), 0.005f);
    }

    private void Fire()
    {
        anim_controller!.Speed = 0.7f;
        if (bullet == null) return;
        var from = bullet_fire_pos ?? Transform;
        var shot = Spawn(bullet, from.Position, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = temp_pos;
        flash_the_muzzel();
        SoldierMath.Voice(World, "play_fire_sound");
        bullet_count++;
        if (bullet_count % 5 == 0 && mover != null && player_transform != null) mover.target = player_transform.Position;
    }

    /// <summary>Somewhere around the camera, spread wider for longer bursts.</summary>
    private Vector3 AimPoint()
    {
        var centre = cam_transform?.Position ?? player_transform?.Position ?? Transform.Position;
        int n = max_shooting_allowed;
        return centre + new Vector3(Random.Range(-n, n), Random.Range(-n, n), 0f);
    }

    private void FacePlayer()
    {
        if (player_transform != null && player_transform.Owner.IsAlive) Transform.LookAt(player_transform.Position);
    }

    public void true_bool()
    {
        if (anim_controller != null && anim_controller.GetBool("attack")) wait = true;
    }

    /// <summary>A cover cycle: hide, then fire until the cycle's bursts are spent.</summary>
    public void start_attack()
    {
        is_running = false;
        max_shooting_allowed = Random.Range(5, 8);
        anim_controller?.SetBool("hide", true);
        anim_controller?.SetBool("attack", true);
        anim_controller?.SetBool("shoot", true);
        AwaitState(states[0]);
        FacePlayer();
    }

    protected void AwaitState(string name)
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
                wait = false;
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

    public void flash_the_muzzel()
    {
        if (muzzle == null) return;
        muzzle.Owner.SetActive(true);
        // A delayed call rather than a sequence: a soldier fires every frame of a burst.
        Invoke(nameof(hide_muzzle), 0.01f);
    }

    public void hide_muzzle() => muzzle?.Owner.SetActive(false);

    public void stop_movement() => is_running = false;
    public void start_movement() { }
    public void make_shoot_true() { }
    public void release_position() { }
}
