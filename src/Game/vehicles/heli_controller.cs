using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// An enemy helicopter: flies from its spawn point to its destination, turns to the player and
/// fires its mounted weapon until it is shot down.
/// </summary>
public sealed class heli_controller : Component
{
    public const int StartHealth = 2000;
    /// <summary>
    /// The turn to the player after arrival is over once the nose points within this many degrees
    /// of the player; the slerp only approaches the player's direction, so it needs a margin.
    /// </summary>
    public const float FacingAngle = 3f;

    public int total_health = StartHealth;
    public int speed = 20;
    public int my_pos_id = -1;
    public Transform? temp_target;
    public bool flying;
    public bool need_rotation;
    public int counter;
    public bool is_destroyed;
    public Transform? player;
    public SceneObject? weapon;
    public Template? air_strike_explosion;
    public Template? destroyed_heli;
    public game_starter? game_Starter;
    public SceneObject? fps_main;
    public float damping = 0.9f;
    public int frame_counter;
    public bool start_moving;

    public void my_spawn_id(int id) => my_pos_id = id;

    protected override void Start()
    {
        player = World.FindWithTag("Player")?.Transform;
        var points = VehicleMath.Points(World, "heli_dest_pos");
        if (points.Length > 0)
        {
            int i = my_pos_id == -1 || my_pos_id >= points.Length ? Random.Range(0, points.Length) : my_pos_id;
            temp_target = points[i];
        }
        flying = true;
        total_health = StartHealth;
    }

    protected override void Update()
    {
        if (is_destroyed) return;
        if (flying)
        {
            if (temp_target == null) { flying = false; need_rotation = true; return; }
            var dest = temp_target.Position;
            VehicleMath.TurnTowards(Transform, dest, 0.03f);
            Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
            need_rotation = true;
            counter++;
            if (counter >= 7 && Vector3.Distance(Transform.Position, dest) < 3f) flying = false;
            return;
        }
        if (need_rotation && player != null)
        {
            VehicleMath.TurnTowards(Transform, player.Position, 0.06f);
            if (VehicleMath.AngleTo(Transform, player.Position) <= FacingAngle)
            {
                need_rotation = false;
                weapon?.SendMessage(nameof(enemy_movement1.start_firing), SendOptions.DontRequireReceiver);
            }
        }
    }

    public void damage_is(int amount)
    {
        if (is_destroyed) return;
        total_health -= amount;
        if (total_health >= 0) return;
        is_destroyed = true;
        GameManager.heli_destroyed++;
        if (air_strike_explosion != null) Spawn(air_strike_explosion, Transform.Position, Quaternion.Identity);
        SoldierMath.Voice(World, "barrel_shot_sound");
        VehicleMath.Wreck(this, null, destroyed_heli, wreckKeepsRotation: true);
    }

    public void explode()
    {
        if (is_destroyed) return;
        is_destroyed = true;
        GameManager.heli_destroyed++;
        Destroy(Owner);
    }

    /// <summary>The helicopter's entrance cut scene is over: the player gets the view back and the gun opens up.</summary>
    public void on_fps_main()
    {
        if (game_Starter != null && game_Starter.cut_scene_played) game_Starter.cut_scene_played = false;
        GetComponentInParent<cut_scene_manager>()?.off_object_not_cut_scene();
        weapon?.SendMessage(nameof(enemy_movement1.start_firing), SendOptions.DontRequireReceiver);
    }
}

/// <summary>A helicopter wandering between random waypoints, hovering a second at each, nose to the player.</summary>
public sealed class heli_moving : Component
{
    public float speed = 8f;
    public float damping = 0.9f;
    public List<Transform> way_points = new();
    public int current_pt = -1;
    public Vector3 current_target;
    public bool is_moving;
    public int frame_counter;
    public Transform? player;

    protected override void Start()
    {
        player = World.FindWithTag("Player")?.Transform;
        var container = World.FindWithTag("heli_moving_container");
        if (container == null) Log.Info("Heli Container Could not found");
        else
        {
            way_points.Clear();
            Collect(container.Transform, way_points);
        }
        StartSequence(nameof(next_pt), next_pt());
    }

    internal static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    public System.Collections.IEnumerator next_pt()
    {
        yield return Wait.Seconds(1f);
        // Entry 0 is the container itself. With a single waypoint there is nothing new to draw,
        // so the helicopter keeps that one; with none it stays where it is.
        int n = way_points.Count;
        if (n < 2) yield break;
        if (n == 2) current_pt = 1;
        else
        {
            int pick;
            do pick = Random.Range(1, n); while (pick == current_pt);
            current_pt = pick;
        }
        current_target = way_points[current_pt].Position;
        is_moving = true;
    }

    protected override void Update()
    {
        if (!is_moving) return;
        if (player != null) VehicleMath.TurnTowards(Transform, player.Position, damping * Time.DeltaTime);
        Transform.Position = SoldierMath.MoveTowards(Transform.Position, current_target, speed * Time.DeltaTime);
        bool arrived;
        if (++frame_counter >= 5)
        {
            frame_counter = 0;
            arrived = Vector3.Distance(Transform.Position, current_target) < 3.3f;
        }
        else arrived = Transform.Position == current_target;
        if (!arrived) return;
        is_moving = false;
        StartSequence(nameof(next_pt), next_pt());
    }
}

/// <summary>The gunship's approach flight to its circuit, which then hands over to the circuit movement.</summary>
public sealed class heli_movement : Component
{
    public float speed = 3.5f;
    public List<Transform> way_points = new();
    public Transform? target_transform;
    public int counter;
    public bool reached;

    protected override void Start()
    {
        var container = World.FindWithTag("heli_wandering_pos");
        if (container != null)
        {
            way_points.Clear();
            heli_moving.Collect(container.Transform, way_points);
        }
        if (way_points.Count > 1)
        {
            target_transform = way_points[1];
            Transform.LookAt(target_transform.Position);
        }
    }

    protected override void Update()
    {
        if (target_transform == null) return;
        var to = target_transform.Position;
        Transform.Position = SoldierMath.MoveTowards(Transform.Position, to, speed * Time.DeltaTime);
        if (++counter < 5) return;
        counter = 0;
        if (Vector3.Distance(Transform.Position, to) >= 0.2f) return;
        reached = true;
        var circuit = GetComponent<bird_movement_1>();
        if (circuit != null) circuit.Enabled = true;
        Enabled = false;
    }
}

/// <summary>Takes the heading of the scene's "lookingpos" object.</summary>
public sealed class heli_to_look : Component
{
    public Transform? start_pos;

    protected override void Start()
    {
        start_pos = World.FindWithTag("lookingpos")?.Transform;
        if (start_pos != null) Transform.Rotation = start_pos.Rotation;
    }
}
