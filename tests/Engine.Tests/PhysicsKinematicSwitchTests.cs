/*
 * Lets a crate come to rest on a floor, switches its body to kinematic and back, and checks that
 * no error is logged and the crate still lies there.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public class PhysicsKinematicSwitchTests
{
    [Fact]
    public void A_resting_body_can_be_made_kinematic_and_dynamic_again()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        // The centre at -0.5 puts the floor's top at y = 0, so a resting unit crate has its centre
        // near 0.5.
        w.Create("floor").Add(new BoxCollider { Size = new Vector3(20, 1, 20), Center = new Vector3(0, -0.5f, 0) });
        var crate = w.Create("crate");
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.Add(new BoxCollider { Size = Vector3.One });
        var body = crate.Add(new Rigidbody { Mass = 5f });
        w.Run(120);
        body.IsKinematic = true;
        w.Run(10);
        body.IsKinematic = false;
        w.Run(60);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.7f);
    }
}
