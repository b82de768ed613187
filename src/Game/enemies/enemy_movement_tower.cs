using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier posted on a tower: it stands until the alarm and then hands over at once to
/// <see cref="enemy_attacking_tower"/>, which fights where it stands. It leaves its parent when
/// created, so that moving or removing the spawn holder does not carry it along.
/// <para>
/// It keeps the route walker's operations and state awaiting so that a template can still
/// walk it, but nothing in the level makes it walk.
/// </para>
/// </summary>
public sealed class enemy_movement_tower : Component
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

    protected override void Awake()
    {
        anim_controller ??= GetComponentInChildren<Animator>(includeInactive: true);
        Transform.Detach();
    }

    public void my_spawn_id(int id) => my_spawn_id_is = id;

    /// <summary>The alarm: the soldier fights from where it stands.</summary>
    public void start_action()
    {
        if (is_hitted || _handedOver) return;
        if (is_normal_moving)
        {
            StopWalking();
            if (!is_chukanna) PlayReaction();
        }
        SetBool(enemy_movement2.BeingHit, false);
        HandOver();
    }

    // ---- the route walker's operations ----

    public void request_for_next_pos()
    {
        if (_handedOver) return;
        var route = SoldierRoute.Of(wandering_class_trans, my_spawn_id_is);
        if (route == null) return;
        switcher = switcher + 1 >= route.Length ? 0 : switcher + 1;
        var point = route[switcher];
        if (point != null) next_pos_is(point, switcher);
    }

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
        _walkingBeforeFreeze = true;
    }

    public void stop_movement()
    {
        golden_bullet_start = true;
        is_normal_moving = false;
    }

    public void release_position() { }

    protected override void Update()
    {
        if (golden_effect_controller.is_golden_bullet) return;
        if (golden_bullet_start)
        {
            golden_bullet_start = false;
            is_normal_moving = _walkingBeforeFreeze;
        }

        if (is_normal_moving && target_transform != null)
        {
            var goal = target_transform.Position;
            SoldierRoute.StepTowards(Transform, goal, speed * Time.DeltaTime);
            if (++counter >= enemy_movement2.CheckPeriod)
            {
                counter = 0;
                if (System.Numerics.Vector3.Distance(Transform.Position, goal) < enemy_movement2.ArriveDistance)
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

    private void Await(string stateName)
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
                else HandOver();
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

    private void PlayReaction()
    {
        is_chukanna = true;
        SetBool(enemy_movement2.BeingReact, true);
        SetFloat(enemy_movement2.RandReaction, Random.Range(0, 3) == 1 ? 1f : 0f);
        Await(states[2]);
    }

    /// <summary>A hit the soldier survived; the health component does not call it for tower soldiers.</summary>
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

    /// <summary>Tower soldiers fight with the tower attack, whichever way the hand-over comes.</summary>
    private void HandOver()
    {
        _handedOver = true;
        StopWalking();
        CancelInvoke();
        Enabled = false;
        var attack = GetComponent<enemy_attacking_tower>();
        if (attack == null) return;
        attack.my_spawn_id_is = my_spawn_id_is;
        attack.Enabled = true;
    }

    private void StopWalking()
    {
        is_normal_moving = false;
        _walkingBeforeFreeze = false;
    }

    private float MoverSpeedNow() => anim_controller?.GetFloat(enemy_movement2.MoverSpeed) ?? 0f;
    private bool InState(string name) => anim_controller != null && anim_controller.GetCurrentAnimatorStateInfo(0).IsName(name);
    private void SetFloat(string name, float value) => anim_controller?.SetFloat(name, value);
    private void SetBool(string name, bool value) => anim_controller?.SetBool(name, value);
}
