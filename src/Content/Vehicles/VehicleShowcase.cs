using System.Collections;
using System.Numerics;
using Scopefall.Content.Scenes;
using Scopefall.Engine;

namespace Scopefall.Content.Vehicles;

/// <summary>
/// Development scene: every vehicle and its wreck on open ground, seen through a narrow lens
/// from about the distance the levels show them at (`--scene vehicle_showcase`; `--level N`
/// picks the row: 1 helicopters, 2 humvees, 3 tanks, 4 boats and cars).
/// </summary>
public static class VehicleShowcase
{
    public const string Name = "vehicle_showcase";

    public static IEnumerable Build(World world, Scene scene)
    {
        Backdrop.DaySky(scene);
        int row = Math.Clamp(Game.GameManager.level_no, 1, 4);
        var lookAt = new Vector3(0, 2f, 90f);
        Backdrop.MainCamera(world, new Vector3(-10f, 12f, 0f), new Vector3(8f, 6f, 0), 16f);
        Backdrop.Sun(world, new Vector3(45f, 35f, 0));
        var ground = world.Create("ground");
        ground.Add(new MeshRenderer { Mesh = new MeshBuilder().Box(new Vector3(0, -0.5f, 100), new Vector3(400, 1, 400), Color.Hex("7a8150")).Build("showcase_ground") });
        ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400), Center = new Vector3(0, -0.5f, 100) });
        yield return null;

        var (live, wreck) = row switch
        {
            1 => (EnemyVehicles.Helicopter, EnemyVehicles.HeliWreck),
            2 => (EnemyVehicles.Humvee, EnemyVehicles.HumveeWreck),
            3 => (EnemyVehicles.Tank, EnemyVehicles.TankWreck),
            _ => (EnemyBoats.Boat, EnemyBoats.Wreck),
        };
        var a = world.Spawn(live, lookAt + new Vector3(-7f, row == 1 ? 6f : 0f, 0), EulerMath.FromEuler(0, 210f, 0));
        // Shown as built: no controller flies or drives it off.
        foreach (var c in a.GetComponentsInChildren<Component>())
            if (c is not MeshRenderer && c is not Game.rotate && c is not Collider) c.Enabled = false;
        world.Spawn(wreck, lookAt + new Vector3(7f, 0, 0), EulerMath.FromEuler(0, 150f, 0));
        if (row == 4)
        {
            var route = new List<Vector3> { lookAt + new Vector3(-14, 0, -14), lookAt + new Vector3(14, 0, -14) };
            Traffic.Car(world, world.Create("traffic"), route, 0, 0, cruise: 3f);
        }
    }
}
