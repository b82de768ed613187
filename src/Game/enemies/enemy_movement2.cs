using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier that patrols the route of its spawn point in straight lines, idling at each point,
/// and once alarmed or hit hands over to <see cref="enemy_attacking_1"/>: at once when it was
/// standing, after its reaction animation when it was walking or was hit.
/// <para>
/// It follows its animations by awaiting a named base-layer state: it waits for the state to
/// start, then acts on the first frame the state has ended. How long each lasts is the
/// controller's choice.
/// </para>
/// </summary>
public sealed class enemy_movement2 : RouteWalkingSoldier, IAlarmReceiver
{
    public const string IdleState = "idle_state", HitState = "hit_state",
        FirstReactionState = "first_reaction_state", HitState2 = "hit_state_2";
    public const string MoverSpeed = "mover_speed", RandIdle = "rand_idle", RandReaction = "rand_reaction",
        BeingHit = "being_hit", BeingReact = "being_react", Running = "running";
    public const float WalkingAnimSpeed = 0.2f, IdleAnimSpeed = 0.1f, IdleBelow = 0.11f, ArriveDistance = 0.2f;
    public const float FirstMoveMinDelay = 0.01f, FirstMoveMaxDelay = 0.3f;
    public const int CheckPeriod = 5;

    protected override void Start()
    {
        var wand = World.FindWithTag("dest_wand");
        normal_pos_distributor = wand?.GetComponent<position_distributor>();
        wandering_class_trans = wand?.GetComponent<array_class_of_trans>();
        Invoke(nameof(request_for_next_pos), Random.Range(FirstMoveMinDelay, FirstMoveMaxDelay));
    }

    protected override CoverFiringSoldier? Attack() => GetComponent<enemy_attacking_1>();

    void IAlarmReceiver.Alarm(Animator? animator)
    {
        if (IsActiveAndEnabled) start_action();
    }

    public override void start_action()
    {
        if (is_hitted || HandedOver) return;
        if (is_normal_moving)
        {
            StopWalking();
            if (!is_chukanna) PlayReaction();
            else HandOver();
        }
        else if (MoverSpeedNow() < IdleBelow)
        {
            SetFloat(MoverSpeed, WalkingAnimSpeed);
            SetBool(Running, true);
            SetBool(BeingHit, false);
            HandOver();
        }
    }
}
