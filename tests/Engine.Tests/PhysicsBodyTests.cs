/*
 * Runs rigid bodies through a PhysicsFixture and checks where they end up, when they sleep and
 * which collision messages are heard. A typical test adds boxes, attaches a Rigidbody to those
 * that should move, calls Record on objects whose contacts matter, and then advances with Steps.
 * The messages appear in Journal as "object: event other". A step lasts 0.02 s, so 50 steps are
 * one second.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection("Physics")]
public class PhysicsBodyTests
{
    /// <summary>
    /// The floor's top face is at y 0, and with no Rigidbody it stays put. The crate is 1 m high
    /// and height is that of its centre, so it comes to rest at 0.5.
    /// </summary>
    private static (PhysicsFixture F, SceneObject Floor, SceneObject Crate) CrateOverFloor(float height = 3f)
    {
        var f = new PhysicsFixture();
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = f.Box("crate", new Vector3(0, height, 0));
        crate.AddComponent<Rigidbody>();
        f.Record(floor);
        f.Record(crate);
        return (f, floor, crate);
    }

    [Fact]
    public void Crate_dropped_on_a_static_floor_comes_to_rest_on_it_and_both_hear_the_collision()
    {
        var (f, floor, crate) = CrateOverFloor();

        f.Steps(200);

        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(MathF.Abs(crate.Transform.Position.X) + MathF.Abs(crate.Transform.Position.Z), 0f, 0.05f);
        Assert.InRange(crate.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.05f);
        // A count of one, with no exit, shows that lasting contact is not reported again while the
        // crate settles.
        Assert.Equal(1, f.Journal.Count(l => l == "crate: collision-enter floor"));
        Assert.Equal(1, f.Journal.Count(l => l == "floor: collision-enter crate"));
        Assert.DoesNotContain(f.Journal, l => l.Contains("collision-exit"));

        var onCrate = crate.GetComponent<ContactRecorder>()!.LastCollision!;
        Assert.Same(floor.GetComponent<BoxCollider>(), onCrate.Other);
        // Contact values are seen from the receiver: the normal points towards it, up for the
        // crate and down for the floor, and the velocity is the other's minus its own.
        PhysicsQueryTests.AssertNear(Vector3.UnitY, onCrate.Normal, 0.05f);
        Assert.InRange(onCrate.Point.Y, -0.05f, 0.05f);
        Assert.True(onCrate.RelativeVelocity.Y > 3f, $"falling crate meets the floor rising at it, got {onCrate.RelativeVelocity}");
        PhysicsQueryTests.AssertNear(-Vector3.UnitY, floor.GetComponent<ContactRecorder>()!.LastCollision!.Normal, 0.05f);
    }

    [Fact]
    public void Lifting_the_crate_off_the_floor_reports_the_exit_to_both()
    {
        var (f, _, crate) = CrateOverFloor(0.6f);
        f.Steps(30);
        Assert.Contains("crate: collision-enter floor", f.Journal);

        var rb = crate.GetComponent<Rigidbody>()!;
        // Without gravity the crate keeps its 5 m/s: 40 steps are 0.8 s, or 4 m, which takes it to
        // about 4.5.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 5, 0);
        f.Steps(40);

        Assert.Contains("crate: collision-exit floor", f.Journal);
        Assert.Contains("floor: collision-exit crate", f.Journal);
        Assert.True(crate.Transform.Position.Y > 3f);
    }

    [Fact]
    public void Removing_the_floor_lets_the_resting_crate_fall()
    {
        var (f, floor, crate) = CrateOverFloor(0.6f);
        f.Steps(150);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping, "a crate at rest goes to sleep");

        // The crate is asleep, so losing its support must wake it, and the exit is reported
        // although the floor has been destroyed.
        f.World.Destroy(floor);
        f.Steps(25);

        Assert.True(crate.Transform.Position.Y < -0.5f, $"crate still at {crate.Transform.Position}");
        Assert.Contains("crate: collision-exit floor", f.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_short_sleep_delay_puts_a_landed_body_to_rest_before_the_default_one(bool setOnceInTheWorld)
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var quick = f.Box("quick", new Vector3(-3, 0.6f, 0)).Add(new Rigidbody { SleepDelay = setOnceInTheWorld ? Rigidbody.DefaultSleepDelay : 0.2f });
        var usual = f.Box("usual", new Vector3(3, 0.6f, 0)).Add(new Rigidbody());
        // After this step both bodies are in the simulation, so the change below has to reach a
        // live body.
        f.Steps(1);
        if (setOnceInTheWorld) quick.SleepDelay = 0.2f;

        // Landed after about a tenth of a second; 0.8 s on, only the short delay has run out.
        f.Steps(40);

        Assert.True(quick.IsSleeping, "the body with the short delay rests");
        Assert.False(usual.IsSleeping, "the body with the default delay is still awake");
    }

    /// <summary>
    /// Force and Acceleration act over the length of the step, the other two in full at once. Force
    /// and Impulse are divided by the mass of 2, so an impulse of 2 gives a speed of 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]          // 2 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void Forces_change_velocity_by_mode_and_mass(ForceMode mode, float amount, float expectedSpeed)
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var o = f.Box("puck", Vector3.Zero);
        var rb = o.Add(new Rigidbody { Mass = 2f });
        f.Steps(1);

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        f.Steps(1);

        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_gravity_does_not_pull_it()
    {
        var f = new PhysicsFixture();
        var o = f.Box("lift", new Vector3(0, 5, 0));
        o.Add(new Rigidbody { IsKinematic = true });
        f.Steps(30);
        Assert.Equal(5f, o.Transform.Position.Y, 4);

        o.Transform.Position = new Vector3(0, 8, 0);
        f.Steps(1);

        // The ray shows that the collider moved and not just the transform: its top is at 8.5, so
        // 20 - 8.5 = 11.5. Left behind at 5, it would give 14.5.
        Assert.True(f.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(11.5f, hit.Distance, 3);
    }

    [Fact]
    public void Non_positive_mass_is_refused_with_a_warning()
    {
        var f = new PhysicsFixture();
        var rb = f.World.Create("o").AddComponent<Rigidbody>();
        // Set to 3 first, because the refusal must leave the previous value standing.
        rb.Mass = 3f;
        rb.Mass = 0f;
        Assert.Equal(3f, rb.Mass);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("mass 0"));
    }

    [Fact]
    public void Child_collider_of_a_body_reports_to_the_body_object_too()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var body = f.World.Create("jeep");
        body.Transform.Position = new Vector3(0, 2, 0);
        f.Record(body);
        var wheel = f.Box("wheel", Vector3.Zero, parent: body);
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        f.Record(wheel);
        // Added last, so the body must take in a collider that its child already has. The wheel's
        // underside is 1 m below the body's centre, so the body rests at 1.
        body.AddComponent<Rigidbody>();

        f.Steps(120);

        Assert.Contains("wheel: collision-enter floor", f.Journal);
        Assert.Contains("jeep: collision-enter floor", f.Journal);
        Assert.InRange(body.Transform.Position.Y, 0.95f, 1.02f); // the wheel rests on the floor
    }
}
