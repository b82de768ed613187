using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Bench;

/// <summary>
/// A fight with the game's own soldiers: 40 alarmed guards animating, taking cover and firing
/// bursts of projectiles at a player who never dies.
/// </summary>
public sealed class SoldierBattleBench : IQuickBench
{
    private readonly int _soldiers;
    private World _w = null!;

    public SoldierBattleBench() : this(40) { }

    public SoldierBattleBench(int soldiers) => _soldiers = soldiers;

    private player_damage_controller _health = null!;
    public string Name => $"SoldierBattle ({_soldiers} alarmed soldiers firing at the player)";
    public BenchBudget Budget => new(0.5, 0);

    public void Setup()
    {
        (_w, _health) = BattleArena.Build(3, 400f);
        var hud = _w.FindWithTag("ingamegui")!;
        for (int i = 0; i < _soldiers; i++)
            _w.Spawn(SoldierKinds.Guard, new Vector3((i % 8) * 6f, 0, (i / 8) * 6f + 30f), Quaternion.Identity);
        _w.Run(3);
        hud.GetComponent<InGameGUI>()!.Mode = HudMode.Playing;
        foreach (var s in _w.FindAllWithTag("enemy_soldier")) s.SendMessage("start_shooting", SendOptions.DontRequireReceiver);
        // Some lists only reach their working size some 30 s into the fight (two one-off
        // growths near 1100 frames in); the measurement is of the steady fight after them.
        for (int i = 0; i < 2400; i++) Frame();
    }

    public void Frame()
    {
        // The player shrugs every hit off, so the fight goes on for the whole measurement.
        _health.overall_damage = 0f;
        _w.Step(1f / 60f);
    }
}
