using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>A waypoint's record on a platform circuit: the speed towards it and what happens there.</summary>
public sealed class speed_giver : Component
{
    public float speed = 10f;
    public bool can_alert;
    public bool can_fail_level;
    public bool interjection_point;
}

/// <summary>
/// The player's moving platform: steers from waypoint to waypoint of its container, in the
/// container's hierarchy order, for ever. The gunship and the boat share this; they differ in
/// the container they follow and in when a waypoint reveals the next group of enemies.
/// </summary>
/// <remarks>
/// The rig's own rotation belongs to the player's look, which sets it every frame, so the
/// platform keeps its heading itself (<see cref="Heading"/>) and moves the rig along it; the
/// hull model follows that heading.
/// </remarks>
public abstract class PlatformCircuit : Component
{
    public const float ArrivalDistance = 3.3f;
    public const float BoostSpeed = 10f;
    /// <summary>Within this many seconds' run of its waypoint the platform turns harder.</summary>
    public const float NearTurnSeconds = 2f;

    public List<Transform> way_points = new();
    public int rand_pt;
    public int current_pt = -1;
    public Vector3 current_target;
    public bool is_moving;
    public float chasing_speed = 10f;
    public float damping = 0.9f;
    public int frame_counter;
    public bool can_alert_local, can_fail_level_local;
    public bool slow_speed;
    public bool increase_speed_bool;
    public Transform? player;
    public bool is_effect_called;
    public Transform? final_target;

    /// <summary>Where the platform points; the rig moves along it.</summary>
    public Quaternion Heading { get; set; } = Quaternion.Identity;
    private bool _headingSet;
    /// <summary>The heading has been given (by the level's setup or the first frame): the platform points somewhere.</summary>
    public bool HasHeading => _headingSet;

    protected abstract string ContainerTag { get; }
    /// <summary>The gunship reveals the next group at every waypoint; the boat only where a speed-up ends.</summary>
    protected abstract bool RevealsAtEveryWaypoint { get; }

    protected override void Start()
    {
        if (!_headingSet) Heading = EulerMath.FromEuler(0f, Transform.EulerAngles.Y, 0f);
        _headingSet = true;
        get_trans_container();
        if (way_points.Count > 0) next_pt();
    }

    /// <summary>Starts the platform pointing along a given yaw (the level's post facing).</summary>
    public void SetHeading(Quaternion heading)
    {
        Heading = heading;
        _headingSet = true;
    }

    public void get_trans_container()
    {
        way_points.Clear();
        var container = World.FindWithTag(ContainerTag);
        if (container == null)
        {
            Log.Info("heli_wandering_pos Container Could not found");
            return;
        }
        heli_moving.Collect(container.Transform, way_points);
    }

    public void increase_speed()
    {
        chasing_speed = BoostSpeed;
        increase_speed_bool = true;
    }

    public void next_pt()
    {
        // Element 0 is the container itself; with nothing under it there is nowhere to go.
        if (way_points.Count < 2) { is_moving = false; return; }
        rand_pt++;
        if (rand_pt >= way_points.Count) rand_pt = 1;
        current_pt = rand_pt;
        current_target = way_points[current_pt].Position;
        is_moving = true;

        var env = World.FindWithTag("env");
        if (env == null)
        {
            Log.Info("Bird_Movement_1 ::: Not able to get env");
            return;
        }
        if (RevealsAtEveryWaypoint) env.SendMessage(nameof(Wave_manager.show_enemy), SendOptions.DontRequireReceiver);
        var r = way_points[current_pt].Owner.GetComponent<speed_giver>();
        if (r == null) return;
        slow_speed = r.interjection_point;
        if (!r.interjection_point)
        {
            if (!increase_speed_bool) chasing_speed = r.speed;
        }
        else if (increase_speed_bool)
        {
            env.SendMessage(nameof(Wave_manager.show_enemy), SendOptions.DontRequireReceiver);
            slow_speed = false;
            increase_speed_bool = false;
            chasing_speed = r.speed;
        }
        else chasing_speed = r.speed;
        can_alert_local = r.can_alert;
        can_fail_level_local = r.can_fail_level;
    }

    protected override void Update()
    {
        if (golden_effect_controller.is_golden_bullet || tutorial.is_tut_running || !is_moving) return;
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        // Turning at damping x frame time alone, a platform that arrives off-line circles its
        // waypoint for ever outside the arrival distance; close in it turns harder, so the circle
        // shrinks with the distance and the waypoint is always reached.
        float turn = damping * dt;
        float near = chasing_speed * NearTurnSeconds, left = Vector3.Distance(pos, current_target);
        if (left < near) turn *= near / MathF.Max(left, 0.5f);
        Heading = Quaternion.Normalize(Quaternion.Slerp(Heading, VehicleMath.LookFrom(pos, current_target, Heading), Math.Clamp(turn, 0f, 1f)));
        pos += Vector3.Transform(Vector3.UnitZ, Heading) * (chasing_speed * dt);
        Transform.Position = pos;

        bool check = frame_counter >= 4;
        frame_counter = check ? 0 : frame_counter + 1;
        if (check)
        {
            if (Vector3.Distance(pos, current_target) > ArrivalDistance) return;
            is_moving = false;
            if (can_fail_level_local)
                World.FindWithTag("ingamegui")?.SendMessage(nameof(GameManager.game_lost_called), SendOptions.DontRequireReceiver);
            if (can_alert_local)
                foreach (var s in World.FindAllWithTag("enemy_soldier"))
                    s.SendMessage(nameof(PostedSoldier.start_action), SendOptions.DontRequireReceiver);
            next_pt();
        }
        else if (pos == current_target) next_pt();
    }
}

/// <summary>The gunship's waypoint circuit for the player's rig.</summary>
public sealed class bird_movement_1 : PlatformCircuit
{
    protected override string ContainerTag => "heli_wandering_pos";
    protected override bool RevealsAtEveryWaypoint => true;
}

/// <summary>The player's boat on its waypoint circuit.</summary>
public sealed class bird_movement_Boat : PlatformCircuit
{
    protected override string ContainerTag => "boat_wandering_pos";
    protected override bool RevealsAtEveryWaypoint => false;
}

/// <summary>The player's rig holding still at its post.</summary>
public sealed class heli_static_movement : Component
{
    public Transform? trans;

    protected override void Start()
    {
        trans = Transform;
        Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>Seats its object inside the player's helicopter.</summary>
public sealed class go_into_heli : Component
{
    protected override void Start()
    {
        var heli = World.FindWithTag("player_heli");
        if (heli != null) Owner.SetParent(heli, keepWorldPose: true);
    }
}
