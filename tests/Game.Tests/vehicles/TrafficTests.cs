using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game.Tests.vehicles;

public class TrafficTests
{
    /// <summary>A car whose own drive puts it on its target at once, so every fifth frame is an arrival.</summary>
    private sealed class Teleport : Component
    {
        public moving_car_script? car;
        protected override void Update()
        {
            if (car?.target_transform != null) Transform.Position = car.target_transform.Position;
        }
    }

    private static List<string> Targets(int waypoints, int count)
    {
        var w = GameFixture.NewWorld();
        var route = new List<Transform>();
        for (int i = 0; i < waypoints; i++)
        {
            var p = w.Create(((char)('A' + i)).ToString());
            p.Transform.Position = new Vector3(i * 10, 0, 0);
            route.Add(p.Transform);
        }
        var car = w.Create("car");
        var steer = car.Add(new moving_car_script { position = route });
        car.Add(new Teleport { car = steer });
        var seen = new List<string>();
        w.RunUntil(() =>
        {
            var t = steer.target_transform?.Owner.Name;
            if (t != null && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            return seen.Count >= count;
        }, 600);
        return seen;
    }

    [Fact]
    public void A_car_drives_its_route_forwards_then_backwards_pausing_at_each_end()
    {
        // Distinct targets in turn: C is targeted twice (before and after the reversal) but only
        // the change of target shows here, so the ends appear once.
        Assert.Equal(new[] { "A", "B", "C", "B", "A", "B", "C" }, Targets(3, 7));
    }

    [Fact]
    public void A_one_waypoint_route_keeps_targeting_its_waypoint()
    {
        var w = GameFixture.NewWorld();
        var a = w.Create("A");
        a.Transform.Position = new Vector3(0, 0, 0.1f);
        var car = w.Create("car").Add(new moving_car_script { position = new List<Transform> { a.Transform } });
        int arrivals = 0;
        w.RunUntil(() => { if (car.stop_for_seconds) arrivals++; return arrivals >= 3; }, 120);
        Assert.True(arrivals >= 3);
        Assert.Same(a.Transform, car.target_transform);
        Assert.Equal(0, car.i);
    }

    [Fact]
    public void Assign_pos_reverses_the_route_in_place_at_its_end()
    {
        var w = GameFixture.NewWorld();
        var pts = Enumerable.Range(0, 3).Select(i => w.Create("p" + i).Transform).ToList();
        var car = w.Create("car").Add(new moving_car_script { position = pts.ToList() });
        w.Step(1f / 60f);
        car.assign_pos();
        car.assign_pos();
        Assert.Same(pts[2], car.target_transform);
        car.assign_pos();
        Assert.Equal(new[] { pts[2], pts[1], pts[0] }, car.position);
        Assert.Same(pts[2], car.target_transform);
        // A target that is no longer the current waypoint is left alone.
        car.target_transform = pts[0];
        car.assign_pos();
        Assert.Same(pts[0], car.target_transform);
        Assert.False(car.stop_for_seconds);
    }
}
