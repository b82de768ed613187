/*
 * Checks the enter, stay and exit callbacks of trigger volumes for objects that are moved by hand,
 * fall, stand still, are destroyed or throw from a handler. Each test attaches recorders through
 * the fixture, moves something, steps the world and reads the shared journal. Callbacks are
 * gathered during steps, so a position set between steps shows in the journal only after the next
 * one.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

[Collection("Physics")]
public class PhysicsTriggerTests
{
    /// <summary>A bullet moved through a static trigger volume by its transform, one step at a time.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Object_moved_through_a_trigger_gets_enter_then_exit_and_both_sides_hear_it(bool kinematicBody)
    {
        var f = new PhysicsFixture();
        var volume = f.Box("player", new Vector3(0, 0, 5), new Vector3(2), trigger: true);
        var bullet = f.World.Create("bullet");
        bullet.Add(new SphereCollider { Radius = 0.1f });
        // Without this body the bullet is a bare collider moved by its transform, and it must be
        // reported just the same.
        if (kinematicBody) bullet.Add(new Rigidbody { IsKinematic = true });
        f.Record(volume);
        f.Record(bullet);

        for (int i = 0; i <= 20; i++)
        {
            // Twenty-one positions run from z = 0 to 10, so the bullet starts and ends outside.
            // Steps of 0.5 are short against the volume's depth of 2, so it cannot be jumped over.
            bullet.Transform.Position = new Vector3(0, 0, i * 0.5f);
            f.Steps(1);
        }

        // Distinct folds the repeated stay lines into one and keeps first appearances in order, so
        // the comparison also checks that enter comes before stay and stay before exit.
        var mine = f.Journal.Where(l => l.StartsWith("bullet:")).Distinct().ToList();
        Assert.Equal(new[] { "bullet: trigger-enter player", "bullet: trigger-stay player", "bullet: trigger-exit player" }, mine);
        var theirs = f.Journal.Where(l => l.StartsWith("player:")).Distinct().ToList();
        Assert.Equal(new[] { "player: trigger-enter bullet", "player: trigger-stay bullet", "player: trigger-exit bullet" }, theirs);
        // Inside from z = 3.9 to 6.1: steps at z = 4, 4.5, ... 6.
        Assert.Equal(5, f.Journal.Count(l => l.StartsWith("player:") && !l.Contains("exit")));
    }

    [Fact]
    public void Falling_body_enters_a_trigger_it_passes_and_is_not_pushed_by_it()
    {
        var f = new PhysicsFixture();
        f.Box("zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        var crate = f.Box("crate", new Vector3(0, 3, 0));
        crate.AddComponent<Rigidbody>();
        f.Record(crate);

        f.Steps(60);

        // Sixty steps of 0.02 are 1.2 seconds. Free fall at 9.81 would cover about 7 in that time,
        // from 3 to about -4, so a zone that held the crate up would fail this.
        Assert.True(crate.Transform.Position.Y < -3f);
        Assert.Equal(new[] { "crate: trigger-enter zone", "crate: trigger-exit zone" },
            f.Journal.Where(l => !l.Contains("stay")));
    }

    [Fact]
    public void Scenery_that_never_moves_does_not_report_a_trigger_it_overlaps()
    {
        var f = new PhysicsFixture();
        f.Box("ground", Vector3.Zero, new Vector3(10, 1, 10));
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2), trigger: true);
        f.Record(zone);

        f.Steps(5);

        // The two shapes overlap from the start, but neither has a body or moves.
        Assert.Empty(f.Journal);
    }

    [Fact]
    public void Destroying_an_object_inside_a_trigger_tells_the_trigger_it_left()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2), trigger: true);
        var bullet = f.Box("bullet", new Vector3(0, 0, 3), new Vector3(0.2f));
        f.Record(zone);
        // This step sees the bullet still outside at z = 3, so the later move is what causes the
        // enter.
        f.Steps(1);
        bullet.Transform.Position = Vector3.Zero;
        f.Steps(2);
        Assert.Contains("zone: trigger-enter bullet", f.Journal);

        f.World.Destroy(bullet);
        f.Steps(2);

        // The exit must be the last line, with no stay after it, and must still give the destroyed
        // object's name.
        Assert.Equal("zone: trigger-exit bullet", f.Journal[^1]);
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Fact]
    public void Exception_in_a_trigger_handler_is_logged_and_the_other_side_still_hears_it()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2), trigger: true);
        // The thrower shares its object with a recorder, so an exception that stopped the dispatch
        // could silence the zone's recorder as well as the bullet's.
        zone.AddComponent<Thrower>();
        f.Record(zone);
        var bullet = f.Box("bullet", new Vector3(0, 0, 3), new Vector3(0.2f));
        f.Record(bullet);
        f.Steps(1);

        bullet.Transform.Position = Vector3.Zero;
        f.Steps(1);

        Assert.Contains("zone: trigger-enter bullet", f.Journal);
        Assert.Contains("bullet: trigger-enter zone", f.Journal);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower.TriggerEnter"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
