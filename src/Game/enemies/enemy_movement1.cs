using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier that walks its navigation agent between free wandering points, looking around at
/// each, until the alarm; then it runs between free firing points, crouching behind low cover
/// or stepping out from a pillar to fire, until it dies. It never hands over to an attack
/// behaviour: the firing is its animation's.
/// </summary>
public sealed class enemy_movement1 : Component, IAlarmReceiver
{
    public const string ScaredRun = "scared_run", AfterFireSimpleRun = "after_fire_simple_run",
        LookHereThere = "look_here_there", IdleLook = "idle_look", Crouch = "crouch", OneFrame = "one_frame",
        IdlePillar = "idle_pillar", AfterPillarRun = "after_pillar_run", StartFireForPillar = "start_fire_for_pillar";
    public const string LookHereThereTag = "look_here_there_tag", IdleLookTag = "idle_look_tag",
        FiringStandTag = "firing_stand_tag", IdleForPillarTag = "idle_for_pillar", HitTag = "hit_tag";

    public const float ArriveDistance = 1f, PillarArriveDistance = 2f, RunSpeedAfterFiring = 4f;
    public const int CheckPeriod = 5, FiringCycles = 15;
    public const float FiringMoveDelay = 0.1f;

    public Animator? anim;
    public NavAgent? navmesh;
    public enemy_damage? en_dam;
    public position_distributor? pos_dest;
    public dest_positions? dest_positions_script;
    public Transform? player_look_pos;

    public Transform? target_transform;
    public Vector3 target_point_wand;
    public Transform? target_transform_for_firing;
    public Vector3 target_point_firing;
    public int recieve_pos_wand = -1, recieve_pos_firing = -1;

    public bool stop_next_pos;
    public bool firing_mode_activated;
    public bool is_firing_mode_already_on = true;
    public bool seeing_around;
    /// <summary>Which look-around comes next: 0 "look_here_there", 1 "idle_look".</summary>
    public int altering_look_here_there;
    public bool crouching;
    public int fifteen_times, fifteen_times_pillar;
    public bool pillar_bool, pillar_check, one_time;
    public target_properties? target_pro_script;
    public Transform? rec_pos_pillar;
    public bool firsttime_look_towards_player_bool = true;
    public int counter, counter_firing_mode, counter_pillar;
    public bool is_soldier_dead;

    private string _watchedTag = "";
    private bool _hasWanderingPoint;
    // Between a firing point arriving and the delayed run towards it the soldier still stands on
    // the old point; checking arrival then would start another crouch there.
    private bool _hasFiringPoint, _firingMovePending;
    private bool _looked;

    protected override void Start()
    {
        FindReferences();
        if (pos_dest != null) pos_dest.get_random_position(this, recieve_pos_wand);
        else Log.Warning($"enemy_movement1 on '{Name}': no position_distributor on the object tagged \"dest_wand\"");
    }

    /// <summary>The alarm may come before the first frame, so every use looks up what it needs.</summary>
    private void FindReferences()
    {
        if (_looked) return;
        _looked = true;
        anim ??= GetComponentInChildren<Animator>(includeInactive: true);
        navmesh ??= GetComponent<NavAgent>();
        en_dam ??= GetComponent<enemy_damage>();
        pos_dest ??= World.FindWithTag("dest_wand")?.GetComponent<position_distributor>();
        dest_positions_script ??= World.FindWithTag("dest_pos")?.GetComponent<dest_positions>();
        player_look_pos ??= World.FindWithTag("Player")?.Transform;
    }

    // ---- wandering ----

    /// <summary>A wandering point and its slot, from the distributor.</summary>
    public void set_next_firing_pos(Transform next_position, int next_point_index)
    {
        if (firing_mode_activated || is_soldier_dead) return;
        recieve_pos_wand = next_point_index;
        target_transform = next_position;
        move_next_target();
    }

    public void move_next_target()
    {
        if (stop_next_pos || target_transform == null) return;
        FindReferences();
        var p = target_transform.Position;
        navmesh?.SetDestination(p);
        navmesh?.Resume();
        target_point_wand = p;
        _hasWanderingPoint = true;
    }

    // ---- the alarm and firing points ----

    void IAlarmReceiver.Alarm(Animator? animator)
    {
        start_firing();
        animator?.SetBool("scared_run", true);
    }

    public void start_firing()
    {
        FindReferences();
        SetBool(AfterFireSimpleRun, false);
        SetBool(LookHereThere, false);
        SetBool(IdleLook, false);
        SetBool(ScaredRun, true);
        firing_mode_activated = true;
        firsttime_look_towards_player_bool = true;
        stop_next_pos = true;
        if (!StateHasTag(HitTag)) SetBool(ScaredRun, true);
        if (!is_firing_mode_already_on) return;
        is_firing_mode_already_on = false;
        RequestFiringPoint();
    }

    private void RequestFiringPoint()
    {
        if (dest_positions_script != null) dest_positions_script.get_random_position_for_firing(this, recieve_pos_firing);
        else Log.Warning($"enemy_movement1 on '{Name}': no dest_positions on the object tagged \"dest_pos\"");
    }

    /// <summary>A firing point and its slot, from the firing-point allocator; the run starts 0.1 s later.</summary>
    public void set_next_firing_pos_for_firing(Transform next_position, int next_point_index)
    {
        if (is_soldier_dead) return;
        recieve_pos_firing = next_point_index;
        target_transform_for_firing = next_position;
        firsttime_look_towards_player_bool = true;
        _firingMovePending = true;
        Invoke(nameof(move_firing_positions), FiringMoveDelay);
    }

    public void move_firing_positions()
    {
        // A delayed call still lands on a soldier that has died meanwhile; a body must not run.
        if (is_soldier_dead || (en_dam != null && en_dam.is_dead) || target_transform_for_firing == null) return;
        if (firing_mode_activated) SetBool(ScaredRun, true);
        SetBool(Crouch, false);
        var p = target_transform_for_firing.Position;
        navmesh?.SetDestination(p);
        crouching = false;
        navmesh?.Resume();
        target_point_firing = p;
        _hasFiringPoint = true;
        _firingMovePending = false;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (en_dam != null && en_dam.is_dead)
        {
            if (is_soldier_dead) return;
            is_soldier_dead = true;
            stop_nav_mesh();
            return;
        }

        if (++counter >= CheckPeriod)
        {
            counter = 0;
            CheckWanderingArrival();
        }
        if (seeing_around) WatchLookAround();

        if (++counter_firing_mode >= CheckPeriod)
        {
            counter_firing_mode = 0;
            CheckFiringArrival();
        }
        if (pillar_bool && !one_time) SideStep();
        // This counter runs on while there is no pillar, so the first check comes at once.
        counter_pillar++;
        if (pillar_bool && counter_pillar >= CheckPeriod)
        {
            counter_pillar = 0;
            CheckPillarArrival();
        }
        if (pillar_bool && pillar_check) PillarFiring();
        if (crouching) BlockerFiring();
    }

    private void CheckWanderingArrival()
    {
        if (!_hasWanderingPoint || seeing_around || firing_mode_activated) return;
        if (FlatDistance(Transform.Position, target_point_wand) >= ArriveDistance) return;
        StopAgent();
        if (altering_look_here_there == 1)
        {
            SetBool(IdleLook, true);
            _watchedTag = IdleLookTag;
        }
        else
        {
            SetBool(LookHereThere, true);
            _watchedTag = LookHereThereTag;
        }
        if (StateHasTag(_watchedTag)) seeing_around = true;
    }

    private void WatchLookAround()
    {
        if (StateHasTag(_watchedTag)) return;
        seeing_around = false;
        SetBool(altering_look_here_there == 1 ? IdleLook : LookHereThere, false);
        altering_look_here_there = altering_look_here_there == 1 ? 0 : 1;
        // Once alarmed the soldier refuses wandering points anyway; asking would only trade its slot for another.
        if (stop_next_pos) return;
        if (pos_dest != null) pos_dest.get_random_position(this, recieve_pos_wand);
    }

    private void CheckFiringArrival()
    {
        // At a pillar this check would stop the side-step a few centimetres out and leave the
        // soldier standing for good; the pillar checks take over until it leaves the point.
        if (!_hasFiringPoint || _firingMovePending || crouching || pillar_bool) return;
        if (FlatDistance(Transform.Position, target_point_firing) >= ArriveDistance) return;
        StopAgent();
        SetBool(AfterFireSimpleRun, false);
        SetBool(ScaredRun, false);
        var props = target_transform_for_firing?.Owner.GetComponent<target_properties>();
        if (props != null && props.is_blocker)
        {
            SetBool(Crouch, true);
            SetBool(OneFrame, true);
            SetBool(AfterFireSimpleRun, false);
        }
        else if (props != null && props.is_pillar)
        {
            target_pro_script = props;
            SetBool(Crouch, false);
            SetBool(IdlePillar, true);
            StopAgent();
            if (StateHasTag(IdleForPillarTag)) pillar_bool = true;
        }
        if (StateHasTag(FiringStandTag)) crouching = true;
    }

    /// <summary>The step out from behind the pillar, once in a soldier's life.</summary>
    private void SideStep()
    {
        var side = target_pro_script?.get_pillar_new_destination();
        one_time = true;
        if (side == null)
        {
            Log.Warning($"enemy_movement1 on '{Name}': pillar without pillar_new_destination; firing from the point");
            return;
        }
        rec_pos_pillar = side;
        navmesh?.ResetPath();
        navmesh?.SetDestination(side.Position);
        navmesh?.Resume();
        SetBool(IdlePillar, false);
        SetBool(AfterPillarRun, true);
    }

    private void CheckPillarArrival()
    {
        // Without a side point the soldier fires from where it stands.
        if (rec_pos_pillar == null || FlatDistance(Transform.Position, rec_pos_pillar.Position) < PillarArriveDistance)
        {
            if (player_look_pos != null) FaceFlat(player_look_pos.Position);
            StopAgent();
            SetBool(AfterPillarRun, false);
            SetBool(StartFireForPillar, true);
            SetBool(OneFrame, true);
        }
        if (StateHasTag(FiringStandTag)) pillar_check = true;
    }

    private void PillarFiring()
    {
        if (StateHasTag(FiringStandTag)) return;
        Log.Debug("print for fire, for pillar");
        LookAtPlayerOnce();
        fifteen_times_pillar++;
        SetBool(Crouch, false);
        if (fifteen_times_pillar != FiringCycles) return;
        SetBool(OneFrame, false);
        fifteen_times_pillar = 0;
        SetBool(StartFireForPillar, false);
        SetBool(AfterFireSimpleRun, true);
        if (navmesh != null) navmesh.Speed = RunSpeedAfterFiring;
        pillar_bool = false;
        RequestFiringPoint();
    }

    private void BlockerFiring()
    {
        if (StateHasTag(FiringStandTag)) return;
        LookAtPlayerOnce();
        Log.Debug("print for fire, for blocker");
        crouching = false;
        fifteen_times++;
        SetBool(Crouch, false);
        if (fifteen_times != FiringCycles) return;
        SetBool(OneFrame, false);
        fifteen_times = 0;
        SetBool(StartFireForPillar, false);
        SetBool(AfterFireSimpleRun, true);
        if (navmesh != null) navmesh.Speed = RunSpeedAfterFiring;
        crouching = false;
        RequestFiringPoint();
    }

    private void LookAtPlayerOnce()
    {
        if (!firsttime_look_towards_player_bool) return;
        firsttime_look_towards_player_bool = false;
        if (player_look_pos != null) FaceFlat(player_look_pos.Position);
    }

    // ---- stopping ----

    /// <summary>Stops the agent; for a dead soldier also removes it and switches this behaviour off.</summary>
    public void stop_nav_mesh()
    {
        if (navmesh != null && navmesh.HasPath) StopAgent();
        bool dead = is_soldier_dead || (en_dam != null && en_dam.is_dead);
        if (!dead) return;
        CancelInvoke();
        if (navmesh != null)
        {
            navmesh.Enabled = false;
            Owner.RemoveComponent(navmesh);
            navmesh = null;
        }
        Enabled = false;
    }

    /// <summary>The golden-bullet camera stops the soldier; only a new destination moves it again.</summary>
    public void golden_shot_stop_navmesh_agent() => StopAgent();

    public dest_positions? get_destination_position_script()
    {
        FindReferences();
        return dest_positions_script;
    }

    private void StopAgent()
    {
        if (navmesh == null) return;
        navmesh.ResetPath();
        navmesh.Stop();
    }

    // ---- helpers ----

    private void SetBool(string name, bool value) => anim?.SetBool(name, value);

    private bool StateHasTag(string tag) => anim != null && anim.GetCurrentAnimatorStateInfo(0).IsTag(tag);

    /// <summary>The agent keeps the soldier on the ground, so arrival is judged on the ground plane.</summary>
    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Turns about the vertical only, so a player high on a post does not tip the soldier over.</summary>
    private void FaceFlat(Vector3 target)
    {
        var p = Transform.Position;
        Transform.LookAt(new Vector3(target.X, p.Y, target.Z));
    }
}
