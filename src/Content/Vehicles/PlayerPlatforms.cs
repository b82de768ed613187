using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Vehicles;

/// <summary>The player's gunship and boat: their hulls and the circuit data the levels lay out.</summary>
public static class PlayerPlatforms
{
    private static Mesh? _gunship, _gunshipRotor, _boat;

    /// <summary>
    /// The gunship's cabin round the open left-hand door the player shoots from: floor, roof,
    /// the far wall and the cockpit ahead, the tail behind. The seat is at the origin; the door
    /// opens to the left, towards the middle of a counter-clockwise circuit.
    /// </summary>
    public static Mesh GunshipHull() => _gunship ??= new MeshBuilder()
        .Box(new Vector3(1.1f, -0.15f, 0), new Vector3(3.0f, 0.3f, 5.2f), Color.Hex("3d4530"))
        .Box(new Vector3(2.55f, 0.9f, 0), new Vector3(0.12f, 2.1f, 5.2f), Color.Hex("4a5538"))
        .Box(new Vector3(1.1f, 2.05f, 0), new Vector3(3.0f, 0.2f, 5.2f), Color.Hex("434d33"))
        .Box(new Vector3(1.1f, 0.9f, 2.65f), new Vector3(3.0f, 2.1f, 0.12f), Color.Hex("4a5538"))
        .Box(new Vector3(1.1f, 0.8f, 3.9f), new Vector3(2.6f, 1.6f, 2.4f), Color.Hex("4f5a3b"))
        .Box(new Vector3(1.1f, 1.35f, 4.6f), new Vector3(2.3f, 0.8f, 1.3f), Color.Hex("2c3e4e"))
        .Box(new Vector3(1.1f, 1.4f, -5.5f), new Vector3(0.6f, 0.6f, 6f), Color.Hex("4a5538"))
        .Box(new Vector3(1.1f, 2.3f, -8.2f), new Vector3(0.2f, 1.8f, 1.0f), Color.Hex("4a5538"))
        .Box(new Vector3(-0.35f, -0.9f, 0.2f), new Vector3(0.12f, 0.12f, 4.4f), Color.Hex("2a2a2a"))
        .Box(new Vector3(2.55f, -0.9f, 0.2f), new Vector3(0.12f, 0.12f, 4.4f), Color.Hex("2a2a2a"))
        .Box(new Vector3(-0.35f, 0.9f, 2.55f), new Vector3(0.14f, 2.1f, 0.14f), Color.Hex("2a2a2a"))
        .Box(new Vector3(-0.35f, 0.9f, -2.55f), new Vector3(0.14f, 2.1f, 0.14f), Color.Hex("2a2a2a"))
        .Build("gunship_hull");

    /// <summary>
    /// The main rotor over the cabin. Its blades end short enough that, seen from the seat
    /// looking out of the door, the tips pass above the top of the view: longer ones swept a
    /// dark block across the picture outside the door, over the crosshair.
    /// </summary>
    public static Mesh GunshipRotor() => _gunshipRotor ??= new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(2f * RotorRadius, 0.06f, 0.3f), Color.Hex("202020"))
        .Box(Vector3.Zero, new Vector3(0.3f, 0.06f, 2f * RotorRadius), Color.Hex("202020"))
        .Build("gunship_rotor");

    /// <summary>The rotor's hub over the seat, in the hull's frame.</summary>
    public static readonly Vector3 RotorHub = new(1.1f, 2.6f, 0.3f);
    public const float RotorRadius = 2.7f;

    /// <summary>The patrol boat's open deck round the player: hull sides, a bow, the wheelhouse behind.</summary>
    public static Mesh BoatHull() => _boat ??= new MeshBuilder()
        .Box(new Vector3(0, -1.3f, 0), new Vector3(3.2f, 0.9f, 9f), Color.Hex("5c6a72"), Color.Hex("7d858a"))
        .Box(new Vector3(1.55f, -0.6f, 0), new Vector3(0.12f, 0.7f, 9f), Color.Hex("6f7a80"))
        .Box(new Vector3(-1.55f, -0.6f, 0), new Vector3(0.12f, 0.7f, 9f), Color.Hex("6f7a80"))
        .Box(new Vector3(0, -1.2f, 5.2f), new Vector3(2.2f, 0.8f, 1.6f), Color.Hex("5c6a72"))
        .Box(new Vector3(0, -0.2f, -2.8f), new Vector3(2.4f, 1.8f, 2.4f), Color.Hex("d9dcd6"))
        .Box(new Vector3(0, 0.3f, -1.58f), new Vector3(2.1f, 0.6f, 0.05f), Color.Hex("2c3e4e"))
        .Box(new Vector3(0, -1.75f, 0), new Vector3(2.4f, 0.1f, 8.6f), Color.Hex("8a5a3c"))
        .Build("boat_hull");

    /// <summary>A waypoint of a circuit and its record.</summary>
    public readonly record struct Waypoint(Vector3 At, float Speed, bool Alert = false, bool Fail = false, bool Interjection = false);

    /// <summary>The waypoint container under the environment, in circuit order.</summary>
    public static SceneObject Circuit(World world, SceneObject env, string tag, IReadOnlyList<Waypoint> points)
    {
        var holder = world.Create(tag, env);
        holder.Tag = tag;
        for (int i = 0; i < points.Count; i++)
        {
            var p = world.Create($"waypoint_{i}", holder);
            p.Transform.LocalPosition = points[i].At;
            p.Add(new speed_giver
            {
                speed = points[i].Speed,
                can_alert = points[i].Alert,
                can_fail_level = points[i].Fail,
                interjection_point = points[i].Interjection,
            });
        }
        return holder;
    }
}

/// <summary>
/// Keeps the platform's hull with the rig: at the rig's position, turned to the platform's
/// heading (not to the player's look, which turns the rig).
/// </summary>
public sealed class platform_hull : Component
{
    public PlatformCircuit? platform;
    public Transform? rig;
    public Vector3 offset;
    /// <summary>A boat rolls and pitches a little on the swell.</summary>
    public float sway;

    protected override void LateUpdate()
    {
        if (rig == null) return;
        var heading = platform != null ? platform.Heading : Quaternion.Identity;
        float t = (float)Time.Time;
        if (sway > 0f) heading *= EulerMath.FromEuler(MathF.Sin(t * 0.9f) * sway, 0f, MathF.Sin(t * 0.7f + 1f) * sway * 1.5f);
        Transform.Position = rig.Position + Vector3.Transform(offset, heading);
        Transform.Rotation = heading;
    }
}

/// <summary>
/// Sets the player up on a moving platform when a level starts: which circuit runs, the hull
/// and (for the gunship) the approach flight to the circuit's first waypoint.
/// </summary>
public sealed class platform_setup : Component
{
    public bool boat;
    public bool approach = true;
    public float yaw;

    protected override void Start()
    {
        var rig = World.FindWithTag("Player");
        if (rig == null) return;
        PlatformCircuit? circuit;
        var gunship = rig.GetComponent<bird_movement_1>();
        if (boat)
        {
            if (gunship != null) gunship.Enabled = false;
            circuit = rig.GetComponent<bird_movement_Boat>() ?? rig.Add(new bird_movement_Boat { Enabled = false });
            circuit.Enabled = true;
        }
        else
        {
            circuit = gunship;
            if (circuit != null && approach)
            {
                // The approach flight carries the gunship to the circuit and switches the circuit on.
                circuit.Enabled = false;
                rig.Add(new heli_movement { speed = 6f });
            }
        }
        var still = rig.GetComponent<heli_static_movement>();
        if (still != null) still.Enabled = false;
        // The gunship flies with its open door towards the post's facing; the boat points its bow there.
        circuit?.SetHeading(EulerMath.FromEuler(0f, boat ? yaw : yaw + 90f, 0f));

        var hull = World.Create(boat ? "player_boat" : "player_heli");
        hull.Tag = boat ? "Untagged" : "player_heli";
        hull.Add(new MeshRenderer { Mesh = boat ? PlayerPlatforms.BoatHull() : PlayerPlatforms.GunshipHull() });
        hull.Add(new platform_hull { platform = circuit, rig = rig.Transform, sway = boat ? 1.2f : 0.4f });
        if (!boat)
        {
            var rotor = World.Create("gunship_rotor", hull);
            rotor.Transform.LocalPosition = PlayerPlatforms.RotorHub;
            rotor.Add(new MeshRenderer { Mesh = PlayerPlatforms.GunshipRotor() });
            rotor.Add(new rotate { rotate_along = "y", speed = 23f });
        }
        // The door gunner's mount and the crewman sit inside the helicopter, whatever it turns to.
        var mount = World.Create("door_mount");
        mount.Transform.Position = rig.Transform.Position + Vector3.Transform(new Vector3(-0.3f, 0.8f, 1.2f), EulerMath.FromEuler(0f, boat ? yaw : yaw + 90f, 0f));
        mount.Add(new MeshRenderer { Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.1f, 1.2f, 0.1f), Color.Hex("2a2a2a")).Build("door_mount") });
        if (!boat) mount.Add(new go_into_heli());
        else mount.SetParent(hull, keepWorldPose: true);
    }
}
