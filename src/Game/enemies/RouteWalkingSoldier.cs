using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The cycle shared by the soldiers that walk a route in straight lines and hand over to an
/// attack behaviour: walking and idling along the route, the golden-bullet freeze, hits and
/// reactions, and the hand-over itself. The soldiers differ in what sets them off and which
/// attack they hand over to.
/// <para>
/// The cycle follows the soldier's animations by awaiting a named base-layer state: it waits for
/// the state to start, then acts on the first frame the state has ended. How long each lasts is
/// the controller's choice.
/// </para>
/// </summary>
public abstract class RouteWalkingSoldier : Component
{
    public float speed = 15f;
    public Animator? anim_controller;
    public position_distributor? normal_pos_distributor;
    public array_class_of_trans? wandering_class_trans;

    public Transform? target_transform;
    public bool is_normal_moving;
    public string[] states = { enemy_movement2.IdleState, enemy_movement2.HitState, enemy_movement2.FirstReactionState, enemy_movement2.HitState2 };
    public string current_state_name = "";
    public bool waiting_end_state;
    public bool wait_for_anim_start;
    public bool is_chukanna;
    public bool is_hitted;
    public int switcher = -1;
    public int counter;
    public bool golden_bullet_start;
    public int my_spawn_id_is = -1;
    public int mover_pos_number = -1;

    private bool _walkingBeforeFreeze;
    private bool _handedOver;
    private bool _warnedNoRoute;

    protected override void Awake() => anim_controller ??= GetComponentInChildren<Animator>(includeInactive: true);

    /// <summary>The attack behaviour this soldier fights with once it hands over.</summary>
    protected abstract CoverFiringSoldier? Attack();

    /// <summary>The alarm (or the platform's arrival, for the island soldier).</summary>
    public abstract void start_action();

    protected bool HandedOver => _handedOver;

    public void my_spawn_id(int id) => my_spawn_id_is = id;

    // ---- the route ----

    public void request_for_next_pos()
    {
        if (_handedOver) return;
        var route = SoldierRoute.Of(wandering_class_trans, my_spawn_id_is);
        if (route == null)
        {
            if (!_warnedNoRoute) { _warnedNoRoute = true; Log.Warning($"{GetType().Name} on '{Name}': no patrol route for spawn id {my_spawn_id_is}"); }
            return;
        }
        switcher = switcher + 1 >= route.Length ? 0 : switcher + 1;
        var point = route[switcher];
        if (point == null)
        {
            Log.Warning($"{GetType().Name} on '{Name}': patrol point {switcher} of route {my_spawn_id_is} is missing");
            return;
        }
        next_pos_is(point, switcher);
    }

    /// <summary>Walks to the point; the number is not used.</summary>
    public void next_pos_is(Transform target_transform_is, int next_pos_number)
    {
        target_transform = target_transform_is;
        move_to_next_pos();
    }

    public void move_to_next_pos()
    {
        SetFloat(enemy_movement2.MoverSpeed, enemy_movement2.WalkingAnimSpeed);
        start_movement();
    }

    public void start_movement()
    {
        is_normal_moving = true;
        // A walk ordered during the golden-bullet camera begins once it is over.
        _walkingBeforeFreeze = true;
    }

    /// <summary>The same pause as the golden-bullet freeze.</summary>
    public void stop_movement()
    {
        golden_bullet_start = true;
        is_normal_moving = false;
    }

    /// <summary>Positions are not given back: a soldier keeps what it held.</summary>
    public void release_position() { }

    // ---- every frame ----

    protected override void Update()
    {
        if (golden_effect_controller.is_golden_bullet) return;
        if (golden_bullet_start)
        {
            golden_bullet_start = false;
            // Only a soldier that was walking walks on: one idling, hit or reacting must not
            // set off and lose the animation it is waiting for.
            is_normal_moving = _walkingBeforeFreeze;
        }

        if (is_normal_moving && target_transform != null)
        {
            var goal = target_transform.Position;
            SoldierRoute.StepTowards(Transform, goal, speed * Time.DeltaTime);
            if (++counter >= enemy_movement2.CheckPeriod)
            {
                counter = 0;
                if (Vector3.Distance(Transform.Position, goal) < enemy_movement2.ArriveDistance)
                {
                    StopWalking();
                    play_idle_anim();
                }
            }
        }
        _walkingBeforeFreeze = is_normal_moving;

        if (!waiting_end_state) return;
        if (wait_for_anim_start)
        {
            if (InState(current_state_name)) wait_for_anim_start = false;
            return;
        }
        check_end_state();
    }

    public void play_idle_anim()
    {
        SetFloat(enemy_movement2.RandIdle, Random.Range(0, 3));
        SetFloat(enemy_movement2.MoverSpeed, enemy_movement2.IdleAnimSpeed);
        Await(states[0]);
    }

    /// <summary>Waits for the state to start and then to end; replaces any wait still pending.</summary>
    protected void Await(string stateName)
    {
        current_state_name = stateName;
        waiting_end_state = true;
        wait_for_anim_start = true;
    }

    public void check_end_state()
    {
        if (!waiting_end_state || InState(current_state_name)) return;
        waiting_end_state = false;
        switch (current_state_name)
        {
            case enemy_movement2.IdleState:
                SetFloat(enemy_movement2.MoverSpeed, enemy_movement2.WalkingAnimSpeed);
                request_for_next_pos();
                break;
            case enemy_movement2.HitState:
                SetBool(enemy_movement2.BeingHit, false);
                if (!is_chukanna) PlayReaction();
                else HandOver(); // the reaction has been seen already; fight rather than stand
                break;
            case enemy_movement2.FirstReactionState:
                SetBool(enemy_movement2.BeingReact, false);
                HandOver();
                break;
            case enemy_movement2.HitState2:
                SetFloat(enemy_movement2.MoverSpeed, enemy_movement2.WalkingAnimSpeed);
                SetBool(enemy_movement2.BeingHit, false);
                HandOver();
                break;
        }
    }

    protected void PlayReaction()
    {
        is_chukanna = true;
        SetBool(enemy_movement2.BeingReact, true);
        SetFloat(enemy_movement2.RandReaction, Random.Range(0, 3) == 1 ? 1f : 0f);
        Await(states[2]);
    }

    // ---- hits and the alarm ----

    /// <summary>A hit the soldier survived.</summary>
    public void hit_play_2()
    {
        is_hitted = true;
        if (is_normal_moving)
        {
            StopWalking();
            SetBool(enemy_movement2.BeingHit, true);
            Await(states[1]);
        }
        else if (MoverSpeedNow() < enemy_movement2.IdleBelow)
        {
            SetBool(enemy_movement2.BeingHit, true);
            Await(states[3]);
        }
    }

    /// <summary>Stops for good and enables the attack behaviour with this soldier's spawn id.</summary>
    protected void HandOver()
    {
        _handedOver = true;
        StopWalking();
        waiting_end_state = false;
        CancelInvoke();
        Enabled = false;
        var attack = Attack();
        if (attack == null) return;
        attack.my_spawn_id_is = my_spawn_id_is;
        attack.Enabled = true;
    }

    // ---- helpers ----

    /// <summary>A stop of the soldier's own; the golden-bullet freeze clears only the walking flag, so that it can walk on.</summary>
    protected void StopWalking()
    {
        is_normal_moving = false;
        _walkingBeforeFreeze = false;
    }

    protected float MoverSpeedNow() => anim_controller?.GetFloat(enemy_movement2.MoverSpeed) ?? 0f;
    protected bool InState(string name) => anim_controller != null && anim_controller.GetCurrentAnimatorStateInfo(0).IsName(name);
    protected void SetFloat(string name, float value) => anim_controller?.SetFloat(name, value);
    protected void SetBool(string name, bool value) => anim_controller?.SetBool(name, value);
}
