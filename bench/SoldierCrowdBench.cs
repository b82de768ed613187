/*
 * Times the plain step of a world holding 40 guards that are never ordered here to shoot: Setup
 * builds the seeded world and steps it 600 times, ten seconds at 1/60 s, before Frame may be
 * called.
 */
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Bench;

/// <summary>40 of the game's own soldiers standing and animating on open ground, with their hit colliders.</summary>
public sealed class SoldierCrowdBench : IQuickBench
{
    private World _w = null!;
    public string Name => "SoldierCrowd (40 animated soldiers with hit colliders)";
    public BenchBudget Budget => new(0.5, 0, "part of the 0.5 ms fight budget");

    public void Setup()
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = 3;
        _w = new World(new WorldOptions { Seed = 2 });
        var ground = _w.Create("ground");
        ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400), Center = new Vector3(0, -0.5f, 0) });
        // Rows of eight, 6 units apart: i = 10 stands at x = 12, z = 36.
        for (int i = 0; i < 40; i++)
            _w.Spawn(SoldierKinds.Guard, new Vector3((i % 8) * 6f, 0, (i / 8) * 6f + 30f), Quaternion.Identity);
        for (int i = 0; i < 600; i++) _w.Step(1f / 60f);
    }

    public void Frame() => _w.Step(1f / 60f);
}
