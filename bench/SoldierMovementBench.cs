/*
 * Times a crowd of agents and animators with and without the movement behaviours. Each bench owns
 * a SoldierMovementWorld and passes it one flag; its Setup calls Build, which must come before the
 * Step that Frame calls, as Build creates the world. Build lays out the tagged wander points,
 * routes and fire positions first and then adds the soldiers. Both variants seed the world and the
 * point generator alike, so they get the same points and routes.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Bench;

/// <summary>
/// 40 soldiers before the alarm on a 60 × 60 m baked floor: 20 navigating soldiers wander
/// between 30 free points and look around at each, 20 route walkers patrol four-point routes
/// and idle at each point; every soldier has an animator with the states its behaviour awaits.
/// One frame is one 1/60 s world step. The baseline variant has the same agents and animators
/// without the behaviours, so the difference is the behaviours' own share.
/// </summary>
public sealed class SoldierMovementBench : IQuickBench
{
    /// <summary>
    /// Constructing the scene only stores the flag. QuickRunner creates every bench before it
    /// filters them by name, so building the world waits for Setup.
    /// </summary>
    private readonly SoldierMovementWorld _scene = new(withBehaviours: true);
    public string Name => "SoldierMovement (40 soldiers walking and idling, whole frame)";
    public BenchBudget Budget => new(0.5, 0, "the movement share");
    public void Setup() => _scene.Build();
    public void Frame() => _scene.Step();
}

public sealed class SoldierMovementBaselineBench : IQuickBench
{
    private readonly SoldierMovementWorld _scene = new(withBehaviours: false);
    public string Name => "SoldierMovement baseline (same agents and animators, no behaviours)";
    public BenchBudget Budget => BenchBudget.None("reference for the movement share");
    public void Setup() => _scene.Build();
    public void Frame() => _scene.Step();
}

internal sealed class SoldierMovementWorld
{
    private const int Navigators = 20, Walkers = 20, WanderingPoints = 30, RoutePoints = 4;
    private const float Dt = 1f / 60f;
    private readonly bool _withBehaviours;
    private World _world = null!;

    public SoldierMovementWorld(bool withBehaviours) => _withBehaviours = withBehaviours;

    public void Build()
    {
        // Benches can run one after another in the same process, so the game's static state is
        // reset before a new world is built on it.
        StaticState.ResetAll(typeof(game_data).Assembly);
        _world = new World(new WorldOptions { Seed = 11 });
        var grid = NavGrid.Bake(Array.Empty<(Vector3, Vector3)>(), new NavBakeSettings
        {
            Min = new Vector2(-30, -30),
            Max = new Vector2(30, 30),
            CellSize = 0.5f,
        });
        _world.System<NavigationSystem>().SetGrid(grid);
        var rng = new Random(11);
        // Both coordinates fall between -25 and 25, which leaves 5 units to the baked edge at 30.
        // Each call draws x first, then z, so adding or moving a call shifts the positions that
        // follow.
        Vector3 Somewhere() => new((float)rng.NextDouble() * 50f - 25f, 0, (float)rng.NextDouble() * 50f - 25f);

        var player = _world.Create("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 40);

        var wand = _world.Create("dest_wand");
        wand.Tag = "dest_wand";
        var wandering = new Transform?[WanderingPoints];
        for (int i = 0; i < wandering.Length; i++) wandering[i] = Point("wand" + i, Somewhere());
        var routes = new class_of_trans?[Walkers];
        for (int r = 0; r < Walkers; r++)
        {
            var start = Somewhere();
            var pts = new Transform?[RoutePoints];
            // For k = 0 to 3 the offsets (x, z) are (0, 0), (3, 2), (6, 0) and (9, 2): a zigzag
            // along x.
            for (int k = 0; k < RoutePoints; k++) pts[k] = Point($"route{r}_{k}", start + new Vector3(3f * k, 0, 2f * (k % 2)));
            routes[r] = _world.Create("route" + r, wand).Add(new class_of_trans { trasn = pts });
        }
        wand.Add(new array_class_of_trans { class_of_trans_array = routes });
        wand.Add(new position_distributor { wandering_pos = wandering });
        var dest = _world.Create("dest_pos");
        dest.Tag = "dest_pos";
        dest.Add(new dest_positions { dest_pos = new[] { Point("fire0", new Vector3(5, 0, 20)), Point("fire1", new Vector3(-5, 0, 20)) } });

        var navController = NavigatorController();
        var walkController = WalkerController();
        for (int i = 0; i < Navigators; i++)
        {
            var o = Soldier("navigator" + i, Somewhere(), navController);
            o.Add(new NavAgent { Speed = 3.5f });
            // With the behaviour no destination is given here; without it one destination is set,
            // so that the baseline agent has somewhere to go too.
            if (_withBehaviours) o.Add(new enemy_movement1());
            else o.GetComponent<NavAgent>()!.SetDestination(Somewhere());
        }
        for (int i = 0; i < Walkers; i++)
        {
            // Starts 2 units before its route's first point on x. Walker i takes routes[i], so
            // there must be at least as many routes as walkers.
            var o = Soldier("walker" + i, routes[i]!.trasn[0]!.Position - new Vector3(2, 0, 0), walkController);
            if (!_withBehaviours) continue;
            // Soldier has already added the Animator, so GetComponent finds it; the message goes
            // out after Add so that the behaviour is there to receive it.
            o.Add(new enemy_movement2 { speed = 2f, anim_controller = o.GetComponent<Animator>() });
            o.SendMessage("my_spawn_id", i);
        }
    }

    public void Step() => _world.Step(Dt);

    private Transform Point(string name, Vector3 at)
    {
        var o = _world.Create(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    private SceneObject Soldier(string name, Vector3 at, AnimatorController controller)
    {
        var o = _world.Create(name);
        o.Tag = "enemy_soldier";
        o.Transform.Position = at;
        o.Add(new Animator { Controller = controller });
        return o;
    }

    private static AnimatorController NavigatorController()
    {
        var c = new AnimatorController("navigator");
        c.AddBool(enemy_movement1.LookHereThere);
        c.AddBool(enemy_movement1.IdleLook);
        foreach (var b in new[] { enemy_movement1.ScaredRun, enemy_movement1.AfterFireSimpleRun, enemy_movement1.Crouch, enemy_movement1.OneFrame })
            c.AddBool(b);
        var move = c.AddState("move", 1f, loop: true);
        var look1 = c.AddState("look1", 1.5f).WithTag(enemy_movement1.LookHereThereTag);
        var look2 = c.AddState("look2", 1.5f).WithTag(enemy_movement1.IdleLookTag);
        // Each look state is entered from move by its own bool and returns at its exit time,
        // whatever the bool holds by then.
        move.AddTransition(look1).WhenTrue(enemy_movement1.LookHereThere).Blend(0f);
        move.AddTransition(look2).WhenTrue(enemy_movement1.IdleLook).Blend(0f);
        look1.AddTransition(move).AtExitTime(1f).Blend(0f);
        look2.AddTransition(move).AtExitTime(1f).Blend(0f);
        return c;
    }

    private static AnimatorController WalkerController()
    {
        var c = new AnimatorController("walker");
        c.AddFloat(enemy_movement2.MoverSpeed);
        c.AddFloat(enemy_movement2.RandIdle);
        c.AddFloat(enemy_movement2.RandReaction);
        c.AddBool(enemy_movement2.BeingHit);
        c.AddBool(enemy_movement2.BeingReact);
        c.AddBool(enemy_movement2.Running);
        var stand = c.AddState("stand", 1f, loop: true);
        var walk = c.AddState("walk", 1f, loop: true);
        var idle = c.AddState(enemy_movement2.IdleState, 1.2f);
        // The states form a ring: above 0.15 stand gives way to walk, below it walk gives way to
        // idle, and idle must reach its exit time before stand can start a new walk.
        stand.AddTransition(walk).WhenGreater(enemy_movement2.MoverSpeed, 0.15f).Blend(0f);
        walk.AddTransition(idle).WhenLess(enemy_movement2.MoverSpeed, 0.15f).Blend(0f);
        idle.AddTransition(stand).AtExitTime(1f).Blend(0f);
        return c;
    }
}
