/*
 * Builds a seeded world for physics tests and turns contact callbacks into lines of text. A test
 * places shapes with Box, attaches a recorder with Record, advances time with Steps and then reads
 * Journal. Recorders made through Record share that one list, so its lines keep the order in which
 * callbacks ran across objects.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

/// <summary>A world with helpers to place shapes, and a shared journal of the contacts they report.</summary>
internal sealed class PhysicsFixture
{
    public readonly World World = new(new WorldOptions { Seed = 1 });
    public readonly List<string> Journal = new();

    public PhysicsSystem Physics => World.Physics();

    public SceneObject Box(string name, Vector3 position, Vector3? size = null, int layer = 0, bool trigger = false, SceneObject? parent = null)
    {
        var o = World.Create(name, parent);
        o.Layer = layer;
        o.Transform.Position = position;
        // Without a size the box is a unit cube, so its faces lie 0.5 from its centre: a box at z
        // = 5 is first met at 4.5.
        o.Add(new BoxCollider { Size = size ?? Vector3.One, IsTrigger = trigger });
        return o;
    }

    public ContactRecorder Record(SceneObject o) => o.Add(new ContactRecorder { Journal = Journal });

    /// <summary>Steps whole physics steps (the world runs them at 50 Hz).</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Step(World.Time.FixedDeltaTime);
    }
}

/// <summary>Writes every contact callback it gets as "object: kind other".</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Starts as its own list, so a recorder added without Record still works; Record swaps in the
    /// shared one.
    /// </summary>
    public List<string> Journal = new();
    public Collision? LastCollision;

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Name}: trigger-enter {other.Name}");
    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{Name}: trigger-stay {other.Name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Name}: trigger-exit {other.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastCollision = collision;
        Journal.Add($"{Name}: collision-enter {collision.OtherObject.Name}");
    }

    protected internal override void OnCollisionExit(Collision collision) => Journal.Add($"{Name}: collision-exit {collision.OtherObject.Name}");
}
