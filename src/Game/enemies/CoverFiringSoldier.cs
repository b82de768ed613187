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
public abstract class CoverFiringSoldier : SoldierAttack
{
    public int temp;
    public Vector3 temp_pos;
    public bool pos_bool = true;
    public bool wait;

    protected override void CycleSpent() => wait = false;

    public void my_spawn_id(int id) => my_spawn_id_is = id;

    protected override void Update()
    {
        golden_bullet_start = false;
        if (golden_effect_controller.is_golden_bullet || game_data.is_game_end) return;

        RunStep();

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
            if (!golden_effect_controller.is_golden_bullet && Reacted) Fire();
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

    public void true_bool()
    {
        if (anim_controller != null && anim_controller.GetBool("attack")) wait = true;
    }

    public void flash_the_muzzel()
    {
        if (muzzle == null) return;
        muzzle.Owner.SetActive(true);
        // A delayed call rather than a sequence: a soldier fires every frame of a burst.
        Invoke(nameof(hide_muzzle), 0.01f);
    }

    public void hide_muzzle() => muzzle?.Owner.SetActive(false);

}
