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
public sealed class enemy_movement2 : Component
{
    public const string IdleState = "idle_state", HitState = "hit_state",
        FirstReactionState = "first_reaction_state", HitState2 = "hit_state_2";
    public const string MoverSpeed = "mover_speed", RandIdle = "rand_idle", RandReaction = "rand_reaction",
        BeingHit = "being_hit", BeingReact = "being_react", Running = "running";
    public const float WalkingAnimSpeed = 0.2f, IdleAnimSpeed = 0.1f, IdleBelow = 0.11f, ArriveDistance = 0.2f;
    public const float FirstMoveMinDelay = 0.01f, FirstMoveMaxDelay = 0.3f;
    public const int CheckPeriod = 5;

    public float speed = 15f;
    public Animator? anim_controller;
    public position_distributor? normal_pos_distributor;
    public array_class_of_trans? wandering_class_trans;

    public Transform? target_transform;
    public bool is_normal_moving;
    public string[] states = { IdleState, HitState, FirstReactionState, HitState2 };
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

    protected override void Start()
    {
        var wand = World.FindWithTag("dest_wand");
        normal_pos_distributor = wand?.GetComponent<position_distributor>();
        wandering_class_trans = wand?.GetComponent<array_class_of_trans>();
        Invoke(nameof(request_for_next_pos), Random.Range(FirstMoveMinDelay, FirstMoveMaxDelay));
    }

    public void my_spawn_id(int id) => my_spawn_id_is = id;

    // ---- the route ----

    public void request_for_next_pos()
    {
        if (_handedOver) return;
        var route = SoldierRoute.Of(wandering_class_trans, my_spawn_id_is);
        if (route == null)
        {
            if (!_warnedNoRoute) { _warnedNoRoute = true; Log.Warning($"enemy_movement2 on '{Name}': no patrol route for spawn id {my_spawn_id_is}"); }
            return;
        }
        switcher = switcher + 1 >= route.Length ? 0 : switcher + 1;
        var point = route[switcher];
        if (point == null)
        {
            Log.Warning($"enemy_movement2 on '{Name}': patrol point {switcher} of route {my_spawn_id_is} is missing");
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
        SetFloat(MoverSpeed, WalkingAnimSpeed);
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
            if (++counter >= CheckPeriod)
            {
                counter = 0;
                if (Vector3.Distance(Transform.Position, goal) < ArriveDistance)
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
        SetFloat(RandIdle, Random.Range(0, 3));
        SetFloat(MoverSpeed, IdleAnimSpeed);
        Await(states[0]);
    }

    /// <summary>Waits for the state to start and then to end; replaces any wait still pending.</summary>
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
            case IdleState:
                SetFloat(MoverSpeed, WalkingAnimSpeed);
                request_for_next_pos();
                break;
            case HitState:
                SetBool(BeingHit, false);
                if (!is_chukanna) PlayReaction();
                else HandOver(); // the reaction has been seen already; fight rather than stand
                break;
            case FirstReactionState:
                SetBool(BeingReact, false);
                HandOver();
                break;
            case HitState2:
                SetFloat(MoverSpeed, WalkingAnimSpeed);
                SetBool(BeingHit, false);
                HandOver();
                break;
        }
    }

    private void PlayReaction()
    {
        is_chukanna = true;
        SetBool(BeingReact, true);
        SetFloat(RandReaction, Random.Range(0, 3) == 1 ? 1f : 0f);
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
            SetBool(BeingHit, true);
            Await(states[1]);
        }
        else if (MoverSpeedNow() < IdleBelow)
        {
            SetBool(BeingHit, true);
            Await(states[3]);
        }
    }

    public void start_action()
    {
        if (is_hitted || _handedOver) return;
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

    private void HandOver()
    {
        _handedOver = true;
        StopWalking();
        waiting_end_state = false;
        CancelInvoke();
        Enabled = false;
        var attack = GetComponent<enemy_attacking_1>();
        if (attack == null) return;
        attack.my_spawn_id_is = my_spawn_id_is;
        attack.Enabled = true;
    }

    // ---- helpers ----

    /// <summary>A stop of the soldier's own; the golden-bullet freeze clears only the walking flag, so that it can walk on.</summary>
    private void StopWalking()
    {
        is_normal_moving = false;
        _walkingBeforeFreeze = false;
    }

    private float MoverSpeedNow() => anim_controller?.GetFloat(MoverSpeed) ?? 0f;
    private bool InState(string name) => anim_controller != null && anim_controller.GetCurrentAnimatorStateInfo(0).IsName(name);
    private void SetFloat(string name, float value) => anim_controller?.SetFloat(name, value);
    private void SetBool(string name, bool value) => anim_controller?.SetBool(name, value);
}

/// <summary>Route lookups and straight-line steps shared by the route-walking soldiers.</summary>
internal static class SoldierRoute
{
    public static Transform?[]? Of(array_class_of_trans? routes, int id)
    {
        var all = routes?.class_of_trans_array;
        if (all == null || id < 0 || id >= all.Length) return null;
        var route = all[id]?.trasn;
        return route is { Length: > 0 } ? route : null;
    }

    /// <summary>A step towards the goal that lands on it rather than passing it, facing the way walked.</summary>
    public static void StepTowards(Transform t, Vector3 goal, float maxStep)
    {
        var from = t.Position;
        var d = goal - from;
        float len = d.Length();
        t.Position = len <= maxStep || len < 1e-6f ? goal : from + d / len * maxStep;
        var flat = new Vector3(goal.X, t.Position.Y, goal.Z);
        if (Vector3.DistanceSquared(flat, t.Position) > 1e-8f) t.LookAt(flat);
    }
}
