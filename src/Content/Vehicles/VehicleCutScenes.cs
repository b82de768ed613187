using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Vehicles;

/// <summary>
/// The entrances of the first helicopter and the first humvee an installation meets: each an
/// inactive group holding the vehicle, a cut-scene camera and the cut-scene manager, which the
/// wave spawner switches on instead of spawning an ordinary vehicle.
/// </summary>
public static class VehicleCutScenes
{
    /// <summary>The longest an entrance runs before the player gets the view back.</summary>
    public const float MaxSeconds = 10f;

    public static void Build(World world, enemy_spawner spawner, game_starter starter, SceneObject fps, SceneObject canvas)
    {
        var post = world.FindWithTag("env")?.GetComponent<array_start_pos>()?.player_start_pos?.Position ?? Vector3.Zero;
        var heliAt = First(world, "heli_spawn_pos");
        var heliDest = First(world, "heli_dest_pos");
        if (heliAt is Vector3 h && heliDest is Vector3 hd)
        {
            var (root, manager) = Group(world, "heli_cut_scene", starter, fps, canvas);
            // It comes in from the spawn point's side, close enough to arrive while the entrance runs.
            var approach = h - hd;
            var start = approach.LengthSquared() > 1f ? hd + Vector3.Normalize(approach) * MathF.Min(110f, approach.Length()) : h;
            var heli = world.Spawn(EnemyVehicles.Helicopter, start, EulerMath.LookRotation(Vector3.Normalize(hd - start)), root);
            // The entrance points it at its destination itself.
            if (heli.GetComponent<heli_to_look>() is { } heading) heading.Enabled = false;
            var control = heli.GetComponent<heli_controller>()!;
            control.game_Starter = starter;
            control.my_spawn_id(0);
            heli.Add(new cut_scene_end { heli = control });
            manager.vehicle = heli;
            manager.objts_to_off = new SceneObject?[] { Camera(world, root, post, hd, heli) };
            spawner.heli_prefab = root;
        }
        var humveeEnd = First(world, "humvee_end_pos");
        var humveeStart = First(world, "humvee_spawn_pos");
        if (humveeEnd is Vector3 e && humveeStart is Vector3 s)
        {
            var (root, manager) = Group(world, "humvee_cut_scene", starter, fps, canvas);
            // The entrance starts near the end of the drive, so the humvee arrives while it runs.
            var dir = s - e;
            var from = dir.LengthSquared() > 1f ? e + Vector3.Normalize(dir) * MathF.Min(36f, dir.Length()) : s;
            var humvee = world.Spawn(EnemyVehicles.Humvee, from, EulerMath.LookRotation(Vector3.Normalize(e - from)), root);
            var mover = humvee.GetComponent<Humvee_Mover>()!;
            mover.game_Starter = starter;
            mover.set_spawn_id(0);
            humvee.Add(new cut_scene_end { humvee = mover });
            manager.vehicle = humvee;
            manager.objts_to_off = new SceneObject?[] { Camera(world, root, post, e, humvee) };
            spawner.humvee_prefab = root;
        }
    }

    private static Vector3? First(World world, string tag)
    {
        var list = world.FindWithTag(tag)?.GetComponent<class_of_trans>()?.trasn;
        return list is { Length: > 0 } && list[0] != null ? list[0]!.Position : null;
    }

    private static (SceneObject Root, cut_scene_manager Manager) Group(World world, string name, game_starter starter, SceneObject fps, SceneObject canvas)
    {
        var root = world.Create(name);
        var manager = root.Add(new cut_scene_manager { game_starter = starter, fps = fps, canvas = canvas, want_cut_scene = true });
        root.SetActive(false);
        return (root, manager);
    }

    /// <summary>A camera between the post and where the vehicle is headed, following the vehicle.</summary>
    private static SceneObject Camera(World world, SceneObject root, Vector3 post, Vector3 towards, SceneObject subject)
    {
        var cam = world.Create("cut_scene_camera", root);
        var flat = towards - post;
        flat.Y = 0;
        var side = flat.LengthSquared() > 1f ? Vector3.Normalize(new Vector3(flat.Z, 0, -flat.X)) : Vector3.UnitX;
        cam.Transform.Position = post + flat * 0.3f + side * 10f + new Vector3(0, 9f, 0);
        cam.Add(new Camera { FieldOfView = 40f, NearClip = 0.3f, FarClip = 1500f });
        cam.Add(new AudioListener());
        cam.Add(new cut_scene_camera { subject = subject.Transform });
        cam.SetActive(false);
        return cam;
    }
}

/// <summary>Builds the entrances on the scene's first frame, when the environment's position lists are live.</summary>
public sealed class vehicle_cut_scenes : Component
{
    public enemy_spawner? spawner;
    public game_starter? starter;
    public SceneObject? fps, canvas;

    protected override void Start()
    {
        if (spawner != null && starter != null && fps != null && canvas != null) VehicleCutScenes.Build(World, spawner, starter, fps, canvas);
    }
}

/// <summary>Keeps the cut-scene camera on its vehicle and closes in as it comes near.</summary>
public sealed class cut_scene_camera : Component
{
    public Transform? subject;

    protected override void LateUpdate()
    {
        if (subject == null || !subject.Owner.IsAlive) return;
        var target = subject.Position + new Vector3(0, 1.5f, 0);
        var want = EulerMath.LookRotation(Vector3.Normalize(target - Transform.Position));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, Math.Clamp(6f * Time.DeltaTime, 0f, 1f));
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = Math.Clamp(2f * MathF.Atan(9f / MathF.Max(1f, Vector3.Distance(target, Transform.Position))) * 180f / MathF.PI, 12f, 45f);
    }
}

/// <summary>
/// Ends a vehicle's entrance: when the helicopter has reached its place or the humvee has
/// halted, or after <see cref="VehicleCutScenes.MaxSeconds"/>, it hands the view back through
/// the vehicle's own end-of-cut-scene operation. An entrance the manager has already ended
/// (a pause, the player's death) leaves the vehicle to carry on as it would have.
/// </summary>
public sealed class cut_scene_end : Component
{
    public heli_controller? heli;
    public Humvee_Mover? humvee;
    private float _t;
    private bool _done;
    private cut_scene_manager? _manager;

    // A vehicle that joined while another entrance ran (or on a later level) has no entrance of
    // its own to end: its camera stayed off, and ending it would cut the running one short.
    protected override void Start()
    {
        _manager = GetComponentInParent<cut_scene_manager>();
        bool shown = _manager != null && _manager.objts_to_off.Any(o => o != null && o.ActiveSelf);
        if (!shown) _done = true;
    }

    protected override void Update()
    {
        if (_done) return;
        if (_manager != null && !_manager.running)
        {
            _done = true;
            return;
        }
        _t += Time.DeltaTime;
        bool arrived = heli != null ? !heli.flying && heli.counter > 0 : humvee != null && !humvee.canProceed;
        if (!arrived && _t < VehicleCutScenes.MaxSeconds) return;
        _done = true;
        if (heli != null) heli.on_fps_main();
        else humvee?.shoot_start();
    }
}
