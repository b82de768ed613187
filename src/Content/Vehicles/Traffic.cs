using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Vehicles;

/// <summary>Civilian cars driving a level's roads back and forth.</summary>
public static class Traffic
{
    private static readonly Color[] Paints = { Color.Hex("b8342a"), Color.Hex("e2e0d6"), Color.Hex("2d5c8a"), Color.Hex("d8a830"), Color.Hex("4f6b3e") };
    private static readonly Dictionary<Color, Mesh> Bodies = new();

    private static Mesh Body(Color paint)
    {
        lock (Bodies)
        {
            if (Bodies.TryGetValue(paint, out var m)) return m;
            var b = new MeshBuilder()
                .Box(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.6f, 4.2f), paint, paint * 1.1f)
                .Box(new Vector3(0, 1.2f, -0.3f), new Vector3(1.6f, 0.55f, 2.2f), paint * 0.95f)
                .Box(new Vector3(0, 1.2f, 0.81f), new Vector3(1.5f, 0.45f, 0.04f), VehicleModels.Glass)
                .Box(new Vector3(0, 1.2f, -1.41f), new Vector3(1.5f, 0.45f, 0.04f), VehicleModels.Glass);
            foreach (var (x, z) in new[] { (0.85f, 1.3f), (-0.85f, 1.3f), (0.85f, -1.3f), (-0.85f, -1.3f) })
                b.Cylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x + 0.12f, 0.36f, z), 0.36f, 0.24f, 7, VehicleModels.Tyre);
            return Bodies[paint] = b.Build($"car{paint}");
        }
    }

    /// <summary>A car on a route of ground points, starting at the point given.</summary>
    public static SceneObject Car(World world, SceneObject parent, IReadOnlyList<Vector3> route, int startAt, int paint, float cruise = 8f)
    {
        var holder = world.Create("car_route", parent);
        var points = new List<Transform>();
        for (int k = 0; k < route.Count; k++)
        {
            var p = world.Create($"route_{k}", holder);
            p.Transform.Position = route[k];
            points.Add(p.Transform);
        }
        var car = world.Create("civilian_car", parent);
        car.Tag = "metal";
        car.Transform.Position = route[startAt];
        car.Add(new MeshRenderer { Mesh = Body(Paints[paint % Paints.Length]) });
        car.Add(new BoxCollider { Size = new Vector3(1.9f, 1.6f, 4.3f), Center = new Vector3(0, 0.8f, 0), QueryOnly = true });
        // The route list is the car's own: the steering reverses it in place at each end.
        var steer = car.Add(new moving_car_script { position = new List<Transform>(points.Skip(startAt).Concat(points.Take(startAt))) });
        car.Add(new car_drive { cruise = cruise, steering = steer });
        return car;
    }
}

/// <summary>
/// A civilian car's drive: forward along its facing, easing off as it reaches its waypoint so
/// the steering's arrival test (every fifth frame, within 0.2) catches it instead of the car
/// running past and turning on the spot.
/// </summary>
public sealed class car_drive : Component
{
    public float cruise = 8f;
    public moving_car_script? steering;

    protected override void Update()
    {
        var target = steering?.target_transform;
        if (target == null || (steering != null && steering.stop_for_seconds)) return;
        var flat = target.Position - Transform.Position;
        float d = flat.Length();
        float v = Math.Clamp(d * 1.5f, 0.5f, cruise);
        Transform.Position += Transform.Forward * MathF.Min(v * Time.DeltaTime, d);
    }
}
