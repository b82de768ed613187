/*
 * Times ray casts and physics steps on one shared battlefield. PhysicsBattlefield builds the world
 * from fixed seeds, so both benches measure the same layout on every run. Each bench keeps its own
 * frame counter and passes it to Move before the timed physics work, so colliders have changed
 * place each time. The ray bench then casts its prepared directions, while the step bench advances
 * the physics system directly.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Bench;

/// <summary>
/// A battlefield's physics: 2,000 pieces of static scenery, 100 soldiers that move every frame
/// (half carried by kinematic bodies, half moved bare), a few crates and trigger volumes.
/// </summary>
internal static class PhysicsBattlefield
{
    public const int Scenery = 2000;
    public const int Movers = 100;

    public static (World World, SceneObject[] Movers) Build()
    {
        var world = new World(new WorldOptions { Seed = 7 });
        // The rocks take their numbers from this one sequence in order, so an extra draw inside
        // the loop would shift every later rock and make results hard to compare with earlier
        // runs.
        var rng = new Random(7);
        var ground = world.Create("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });
        for (int i = 0; i < Scenery; i++)
        {
            var o = world.Create("rock" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 360 - 180, rng.NextSingle() * 3, rng.NextSingle() * 360 - 180);
            o.Transform.EulerAngles = new Vector3(0, rng.NextSingle() * 360, 0);
            o.Add(new BoxCollider { Size = new Vector3(1 + rng.NextSingle() * 4, 1 + rng.NextSingle() * 3, 1 + rng.NextSingle() * 4) });
        }
        var movers = new SceneObject[Movers];
        for (int i = 0; i < Movers; i++)
        {
            var o = world.Create("soldier" + i);
            o.Transform.Position = new Vector3(i * 3 - 150, 1, 40);
            o.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
            // Even-numbered soldiers get the kinematic body; odd ones are a bare collider moved
            // through the transform.
            if (i % 2 == 0) o.Add(new Rigidbody { IsKinematic = true });
            movers[i] = o;
        }
        for (int i = 0; i < 10; i++)
        {
            var crate = world.Create("crate" + i);
            crate.Transform.Position = new Vector3(i * 4, 3, -20);
            crate.Add(new BoxCollider());
            crate.Add(new Rigidbody());
            var zone = world.Create("zone" + i);
            // Zone i is centred on the starting x of soldier 10 * i, on the soldiers' line at z =
            // 40. It is 4 wide and neighbours stand 3 apart but swing 2 either way, so they cross
            // its edge.
            zone.Transform.Position = new Vector3(i * 30 - 150, 1, 40);
            zone.Add(new BoxCollider { Size = new Vector3(4), IsTrigger = true });
        }
        world.Run(10);
        return (world, movers);
    }

    /// <summary>
    /// Positions come from the frame number alone and do not build up, so the same frame gives the
    /// same places. At frame 0, soldier 0 stands at x = -150, z = 42; adding i to the angle keeps
    /// the soldiers out of step.
    /// </summary>
    public static void Move(SceneObject[] movers, int frame)
    {
        float t = frame * (1f / 60f);
        for (int i = 0; i < movers.Length; i++)
            movers[i].Transform.Position = new Vector3(i * 3 - 150 + MathF.Sin(t + i) * 2f, 1, 40 + MathF.Cos(t * 0.5f + i) * 2f);
    }
}

/// <summary>Aim rays from a sniper's perch across the battlefield, as many as a busy frame fires.</summary>
public sealed class PhysicsRaycastBench : IQuickBench
{
    private const int Rays = 100;
    private World _world = null!;
    private PhysicsSystem _physics = null!;
    private SceneObject[] _movers = null!;
    private readonly Vector3[] _dirs = new Vector3[Rays];
    private readonly Vector3 _origin = new(0, 25, -190);
    private int _frame;

    /// <summary>
    /// Holds the count from the latest frame only; Frame overwrites it.
    /// </summary>
    public int Hits { get; private set; }

    public string Name => $"PhysicsRaycast ({Rays} rays, {PhysicsBattlefield.Scenery} static + {PhysicsBattlefield.Movers} moving colliders)";
    public BenchBudget Budget => new(2.0, 0, "under 20 us per ray");

    public void Setup()
    {
        (_world, _movers) = PhysicsBattlefield.Build();
        _physics = _world.Physics();
        var rng = new Random(3);
        for (int i = 0; i < Rays; i++)
        {
            var target = new Vector3(rng.NextSingle() * 300 - 150, rng.NextSingle() * 2, rng.NextSingle() * 300 - 150);
            // The full offset from perch to target, not a unit vector. The farthest target is
            // about 372 away, well inside the 1500 passed to Raycast.
            _dirs[i] = target - _origin;
        }
    }

    public void Frame()
    {
        // The soldiers move between frames, so each frame's first ray also pays for following them.
        PhysicsBattlefield.Move(_movers, _frame++);
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (_physics.Raycast(_origin, _dirs[i], out _, 1500f, ~(1 << 8))) hits++;
        Hits = hits;
    }
}

/// <summary>One physics step of the same battlefield: following movers, simulating, triggers.</summary>
public sealed class PhysicsStepBench : IQuickBench
{
    private PhysicsSystem _physics = null!;
    private SceneObject[] _movers = null!;
    private int _frame;

    public string Name => $"PhysicsStep ({PhysicsBattlefield.Scenery} static + {PhysicsBattlefield.Movers} moving colliders, 10 crates, 10 triggers)";
    public BenchBudget Budget => new(0.5, 0);

    public void Setup()
    {
        var (world, movers) = PhysicsBattlefield.Build();
        _physics = world.Physics();
        _movers = movers;
    }

    public void Frame()
    {
        PhysicsBattlefield.Move(_movers, _frame++);
        // Steps the physics system alone rather than the whole world, so component updates stay
        // out of the timing.
        _physics.FixedStep(0.02f);
    }
}
