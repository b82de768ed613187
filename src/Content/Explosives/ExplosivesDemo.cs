using System.Collections;
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Scenes;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// A development scene for looking at the explosives: a level's environment (from --level) with
/// guards at its spawn points, seen from the post through a narrow lens, and one scripted event
/// chosen by SCOPEFALL_DEMO: "barrel" (three guards gathered by a barrel, which is shot),
/// "building" (a store shot fifteen times), "rocket" (a rocket into the sand beside a guard) or
/// "strike" (the air-strike jet over the yard), "all" (the strike with every barrel and building
/// going off) or "none" (nothing happens: the same view for comparison).
/// </summary>
public static class ExplosivesDemo
{
    public const string Name = "explosives_demo";

    public static IEnumerable Build(World world, Scene scene)
    {
        int level = Math.Clamp(GameContent.StartLevel ?? 1, 1, Levels.Count);
        GameManager.level_no = level;
        LevelPreview.Stage(world, level);
        yield return null;

        var env = world.Spawn(Levels.Environments[level]!, Vector3.Zero, Quaternion.Identity);
        var start = env.GetComponent<array_start_pos>()!;
        var post = start.player_start_pos!;
        // Seen from the post itself, not from a gunship or boat: without a circuit to ride, the
        // hull would sit round the camera at its resting heading and fill the view with its wall.
        if (env.GetComponent<Vehicles.platform_setup>() is { } ride) env.RemoveComponent(ride);
        // As many guards as the level ever has on the field at once (its first soldiers and its
        // largest wave), spread over its spawn points: the strike and the charges meet the crowd
        // a player meets, not one soldier on every spot at once.
        var spots = start.array_enemy_pos;
        int crowd = Math.Min(spots.Length, start.level_elements.Length + Math.Min(10, LevelTables.MaxNumberOfWaves[level] - 1));
        for (int i = 0; i < crowd; i++)
        {
            var at = spots[i * spots.Length / crowd]!;
            world.Spawn(SoldierKinds.Guard, at.Position, at.Rotation);
        }

        var player = world.Create("Player");
        player.Tag = "Player";
        player.Transform.Position = post.Position;
        var cam = Backdrop.MainCamera(world, post.Position + new Vector3(0, 0.4f, 0), new Vector3(9f, post.EulerAngles.Y, 0), 50f);
        cam.Add(new CameraShake { ShakeOnEnable = false });
        cam.Add(new AudioListener());
        var rockets = world.Create("rocket_damage_controller");
        rockets.Tag = "rocket_damage_controller";
        rockets.Add(new rocket_damage_controller
        {
            explosion = Explosives.ExplosiveEffects.RocketGroundBlast,
            min_explode_distance = Explosives.ExplosiveEffects.RocketKillRadius,
            max_explode_distance = Explosives.ExplosiveEffects.RocketDamageRadius,
        });
        world.Create("explosives_warmup").Add(new Explosives.ExplosivesWarmup());
        world.Create("demo").Add(new explosives_demo_script { what = Environment.GetEnvironmentVariable("SCOPEFALL_DEMO") ?? "barrel" });
        yield return null;
    }
}

/// <summary>Runs the demo scene's event, counted in frames so a screenshot of frame N always shows the same moment.</summary>
internal sealed class explosives_demo_script : Component
{
    public string what = "barrel";
    /// <summary>How many frames in the event starts (SCOPEFALL_DEMO_AT): later for the measuring mode, which warms up first.</summary>
    public int start = int.TryParse(Environment.GetEnvironmentVariable("SCOPEFALL_DEMO_AT"), out var at) && at >= 0 ? at : 0;
    private int _frame;
    private SceneObject? _target;
    private readonly List<SceneObject> _group = new();
    private Vector3 _spot;

    protected override void Update()
    {
        _frame++;
        if (_frame > 3 && _frame <= 3 + start) return;
        var cam = World.FindWithTag("MainCamera")!;
        if (_frame == 3) Prepare(cam);
        if (_frame < 3) return;
        switch (what)
        {
            case "barrel":
                if (_frame == 30 + start) _target?.SendMessage(nameof(on_barrel_explode.explode_barrel));
                break;
            case "building":
                if (_frame >= 20 && _frame < 20 + 15 * 8 && (_frame - 20) % 8 == 0) _target?.SendMessage(nameof(on_barrel_explode.explode_barrel), SendOptions.DontRequireReceiver);
                break;
            case "rocket":
                if (_frame == 30)
                {
                    var rocket = Spawn(WeaponTemplates.Rocket, cam.Transform.Position + new Vector3(0, -1f, 0), Quaternion.Identity);
                    var mover = rocket.GetComponent<player_bullet_mover>()!;
                    mover.target = _spot;
                    mover.target_object = World.FindWithTag("env")!.Transform.Find("ground")!.Owner;
                }
                break;
            case "all":
                if (_frame == 40 + start)
                    foreach (var c in World.FindAll<on_barrel_explode>()) c.explode_barrel_rocket();
                goto case "strike";
            case "strike":
                if (_frame == 10 + start)
                {
                    var p = World.FindWithTag("Player")!.Transform.Position;
                    var jet = Spawn(Explosives.StrikeJet.Template, p + store_item_controller.JetOffset, Quaternion.Identity);
                    jet.Transform.LookAt(p);
                }
                break;
        }
    }

    private void Prepare(SceneObject cam)
    {
        var guards = World.FindAllWithTag("enemy_soldier");
        var eye = cam.Transform.Position;
        if (what is "barrel" or "building")
        {
            bool building = what == "building";
            _target = World.FindAll<on_barrel_explode>().Where(c => c.is_building == building)
                .OrderBy(c => guards.Min(g => Vector3.Distance(g.Transform.Position, c.Transform.Position)) + Vector3.Distance(eye, c.Transform.Position) * 0.02f)
                .FirstOrDefault()?.Owner;
            if (_target == null) return;
            var foot = _target.Transform.Position;
            if (!building)
            {
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, foot - eye));
                var offsets = new[] { side * 2f + new Vector3(0, 0, 0.5f), -side * 1.6f, side * 0.4f + Vector3.Normalize(new Vector3(foot.X - eye.X, 0, foot.Z - eye.Z)) * 2.2f };
                foreach (var g in guards.OrderBy(g => Vector3.Distance(g.Transform.Position, foot)).Take(3))
                {
                    g.Transform.Position = foot + offsets[_group.Count];
                    g.Transform.LookAt(new Vector3(eye.X, g.Transform.Position.Y, eye.Z));
                    _group.Add(g);
                }
            }
            Frame(cam, foot + new Vector3(0, building ? 2f : 1f, 0), building ? 9f : 7f);
        }
        else if (what == "rocket")
        {
            var g = guards.OrderBy(g => Vector3.Distance(g.Transform.Position, eye)).First();
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, g.Transform.Position - eye));
            _spot = g.Transform.Position + side * 2.5f;
            Frame(cam, g.Transform.Position + new Vector3(0, 1f, 0), 9f);
        }
        else
        {
            // Looking over the yard, wide, the way a player watches a strike come in.
            cam.Transform.EulerAngles = new Vector3(6f, cam.Transform.EulerAngles.Y, 0);
            cam.GetComponent<Camera>()!.FieldOfView = 55f;
        }
    }

    private static void Frame(SceneObject cam, Vector3 at, float fov)
    {
        cam.Transform.LookAt(at);
        cam.GetComponent<Camera>()!.FieldOfView = fov;
    }
}
