using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The fight of a soldier that is fighting from its first frame: it leaves its parent, runs to
/// the first point of its attack route (from the object tagged "dest_pos_active"), then hides
/// and fires, one bullet each time the shooting state begins. Unlike the other two attack
/// behaviours it keeps firing after the level has ended.
/// </summary>
public sealed class enemy_attacking_active_sol : SoldierAttack
{
    // Longer cycles than the others: this soldier is in the open from the start.
    protected override int MostBursts => 14;

    protected override void OnEnable()
    {
        // The template places it under a carrier it must not move with once it fights.
        if (Owner.Parent != null) Transform.Detach();
    }

    protected override void Start()
    {
        request_for_next_attacking_pos();
        FindPlayer();
    }

    /// <summary>The moving platform alarms every soldier at its last waypoint; this one is fighting already.</summary>
    public void start_action() { }

    public void request_for_next_attacking_pos() => RunToFirstAttackPoint("dest_pos_active");

    protected override void Update()
    {
        golden_bullet_start = false;
        if (golden_effect_controller.is_golden_bullet) return;

        RunStep();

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
        if (!golden_effect_controller.is_golden_bullet && Reacted) Fire();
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


}
