using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Bench;

/// <summary>
/// The heaviest vehicle level's fight: 40 alarmed soldiers and six vehicles (two helicopters
/// hovering at their places, three humvees halted at their end points, a tank at its end point)
/// all firing at a player who never dies, rotors and wheels spinning. Measured apart, the
/// humvees allocate nothing; what there is comes from the rockets' blasts (fireball, bang).
/// </summary>
public sealed class VehicleBattleBench : IQuickBench
{
    private World _w = null!;
    private player_damage_controller _health = null!;
    public string Name => "VehicleBattle (40 soldiers and 6 vehicles firing at the player)";
    // Rockets and their blasts are parked and reused; what is left is the pools filling up early on.
    public BenchBudget Budget => new(1.0, 8, "the pools of rockets and blasts fill in the first seconds");

    public void Setup()
    {
        (_w, _health) = BattleArena.Build(7, 600f);
        var hud = _w.FindWithTag("ingamegui")!;
        List("heli_dest_pos", new Vector3(-20, 30, 90), new Vector3(30, 32, 100));
        List("humvee_spawn_pos", new Vector3(-20, 0, 200), new Vector3(0, 0, 210), new Vector3(20, 0, 200));
        List("humvee_end_pos", new Vector3(-20, 0, 110), new Vector3(0, 0, 120), new Vector3(20, 0, 110));
        var tankEnd = List("tank_end_pos", new Vector3(5, 0, 130));

        for (int i = 0; i < 40; i++)
            _w.Spawn(SoldierKinds.Guard, new Vector3((i % 8) * 6f, 0, (i / 8) * 6f + 30f), Quaternion.Identity);
        for (int i = 0; i < 2; i++)
            _w.Spawn(EnemyVehicles.Helicopter, new Vector3(i * 50f - 20f, 40f, 180f), Quaternion.Identity).SendMessage("my_spawn_id", i);
        for (int i = 0; i < 3; i++)
            _w.Spawn(EnemyVehicles.Humvee, new Vector3(i * 20f - 20f, 0, 116f), Quaternion.Identity).SendMessage("set_spawn_id", i);
        _w.Spawn(EnemyVehicles.Tank, new Vector3(5, 0, 150), Quaternion.Identity).SendMessage("SetDestination", tankEnd.trasn[0]);
        _w.Run(3);
        hud.GetComponent<InGameGUI>()!.Mode = HudMode.Playing;
        foreach (var s in _w.FindAllWithTag("enemy_soldier")) s.SendMessage("start_shooting", SendOptions.DontRequireReceiver);
        // Long enough for the helicopters to arrive and every vehicle to be firing.
        for (int i = 0; i < 1200; i++) Frame();
    }

    private class_of_trans List(string tag, params Vector3[] points)
    {
        var holder = _w.Create(tag);
        holder.Tag = tag;
        var list = new Transform?[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = _w.Create(tag + i, holder);
            p.Transform.Position = points[i];
            list[i] = p.Transform;
        }
        return holder.Add(new class_of_trans { trasn = list });
    }

    public void Frame()
    {
        _health.overall_damage = 0f;
        _w.Step(1f / 60f);
    }
}
