using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Bench;

/// <summary>
/// 100 agents on a 100 x 100 m level crossed by walls, each planning its path again once a
/// second (spread over the second so about two plans fall in each frame), as agents chasing a
/// moving point do: towards its current goal, or towards a new far goal once it has arrived.
/// One frame is one 1/60 s world step.
/// </summary>
public sealed class NavigationBench : IQuickBench
{
    private const int Agents = 100;
    private const int FramesPerPlan = 60;

    private World _world = null!;
    private NavAgent[] _agents = null!;
    private Vector3[] _targets = null!;
    private int _frame, _nextTarget;

    public string Name => "Navigation (100 agents, 100 m level, a plan per agent per second)";
    public BenchBudget Budget => new(0.3, 0);

    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 7 });
        var rng = new Random(7);
        var walls = new List<(Vector3 Min, Vector3 Max)>();
        // Long walls with gaps in a loose street pattern, and scattered short blocks.
        for (int i = 1; i < 10; i++)
        {
            float at = i * 10f;
            for (float s = 0; s < 100f; s += 20f)
            {
                float gap = 3f + (float)rng.NextDouble() * 4f;
                bool alongX = i % 2 == 0;
                var min = alongX ? new Vector3(s + gap, 0, at) : new Vector3(at, 0, s + gap);
                var max = alongX ? new Vector3(s + 20f, 3, at + 0.6f) : new Vector3(at + 0.6f, 3, s + 20f);
                walls.Add((min, max));
            }
        }
        for (int i = 0; i < 60; i++)
        {
            var c = new Vector3((float)rng.NextDouble() * 100f, 0, (float)rng.NextDouble() * 100f);
            walls.Add((c - new Vector3(1, 0, 1), c + new Vector3(1, 2, 1)));
        }
        var settings = new NavBakeSettings { Max = new Vector2(100, 100), CellSize = 0.5f, AgentRadius = 0.4f };
        var grid = NavGrid.Bake(walls, settings);
        _world.System<NavigationSystem>().SetGrid(grid);

        _targets = new Vector3[997];
        for (int i = 0; i < _targets.Length; i++) _targets[i] = OpenPoint(grid, rng);

        _agents = new NavAgent[Agents];
        for (int i = 0; i < Agents; i++)
        {
            var o = _world.Create("agent" + i);
            o.Transform.Position = OpenPoint(grid, rng);
            _agents[i] = o.Add(new NavAgent { Speed = 4f });
            _agents[i].SetDestination(_targets[_nextTarget++ % _targets.Length]);
        }
        _world.Run(2);
    }

    public void Frame()
    {
        int slot = _frame++ % FramesPerPlan;
        for (int i = slot; i < Agents; i += FramesPerPlan)
        {
            var a = _agents[i];
            a.SetDestination(a.HasArrived ? _targets[_nextTarget++ % _targets.Length] : a.Destination);
        }
        _world.Step(1f / 60f);
    }

    private static Vector3 OpenPoint(NavGrid grid, Random rng)
    {
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * 100f, 0, (float)rng.NextDouble() * 100f);
            if (grid.IsWalkable(p)) return p;
        }
    }
}
