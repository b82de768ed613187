/*
 * Turns what the physics step finds into calls on components. OnBeginCollide and OnEndCollide keep
 * the touching pairs in _contacts and queue enter and exit events; FillContactPoints then gives
 * queued enters their point and normal, so it has to run before Dispatch. FindTriggerPairs queues
 * trigger events by comparing the overlaps it finds with those of its previous run. Dispatch hands
 * the shared _events queue to Deliver, which calls the components, and then empties it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Scopefall.Engine;

// Contacts and the trigger filter: what the step reports to components.
public sealed partial class PhysicsSystem
{
    // ---- contacts ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair may report it; the first report counts.
        if (_contacts.ContainsKey(arbiter)) return;
        var key = arbiter.Handle.Data.Key;
        // Each of the key's two shape ids is tried on each body, the one in the matching place
        // first. A body with a single collider answers to any id, so the second try matters only
        // for bodies that carry several.
        var a = ProxyWithShape(arbiter.Body1, key.Key1) ?? ProxyWithShape(arbiter.Body1, key.Key2);
        var b = ProxyWithShape(arbiter.Body2, key.Key2) ?? ProxyWithShape(arbiter.Body2, key.Key1);
        // A pair without two known colliders is not recorded, so its end later finds no entry and
        // reports nothing either.
        if (a == null || b == null) return;
        _contacts[arbiter] = new ContactPair(a, b, key);
        Vector3 va = arbiter.Body1.Velocity, vb = arbiter.Body2.Velocity;
        // A provisional point, halfway between the bodies, with a zero normal. It stays in the
        // event if FillContactPoints finds no contact for the pair.
        Vector3 mid = (arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f;
        _events.Add(new ContactEvent(EventKind.CollisionEnter, a.Collider, b.Collider, mid, Vector3.Zero, vb - va, key));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        // Only a recorded pair reports an exit. One already taken out by DropContactsOf is gone
        // from the dictionary, so its exit is not sent twice.
        if (!_contacts.Remove(arbiter, out var pair)) return;
        Vector3 va = arbiter.Body1.Velocity, vb = arbiter.Body2.Velocity;
        _events.Add(new ContactEvent(EventKind.CollisionExit, pair.A.Collider, pair.B.Collider,
            (arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f, Vector3.Zero, vb - va, pair.Key));
    }

    /// <summary>
    /// Ends the contacts of one collider at once, without waiting for the physics world to report
    /// them. The keys are gathered first so that _contacts is not changed while it is being
    /// enumerated.
    /// </summary>
    private void DropContactsOf(ColliderProxy p)
    {
        if (_contacts.Count == 0) return;
        _keyScratch.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.A == p || kv.Value.B == p) _keyScratch.Add(kv.Key);
        foreach (var k in _keyScratch)
        {
            _contacts.Remove(k, out var pair);
            KeepToWake(k.Body1);
            KeepToWake(k.Body2);
            // The exit is placed at the first collider's transform and carries no relative
            // velocity.
            _events.Add(new ContactEvent(EventKind.CollisionExit, pair.A.Collider, pair.B.Collider, pair.A.Collider.Transform.Position, Vector3.Zero, Vector3.Zero, pair.Key));
        }
        _keyScratch.Clear();
    }

    private void FillContactPoints()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != EventKind.CollisionEnter || e.Filled) continue;
            // Marked even when the lookup below fails, so each enter event is tried once however
            // often this method runs.
            e.Filled = true;
            if (_jitter.GetArbiter(e.Key.Key1, e.Key.Key2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                Vector3 sum = Vector3.Zero, normal = Vector3.Zero;
                int n = 0;
                JVector body1 = arbiter.Body1.Position;
                // Up to four contact slots may be in use, as the mask tells. The point is the
                // average of the used ones, while the normal is that of the last used one:
                // contacts at x = 1 and x = 3 give x = 2 and the second one's normal.
                if ((data.UsageMask & ContactData.MaskContact0) != 0) { sum += body1 + data.Contact0.RelativePosition1; normal = data.Contact0.Normal; n++; }
                if ((data.UsageMask & ContactData.MaskContact1) != 0) { sum += body1 + data.Contact1.RelativePosition1; normal = data.Contact1.Normal; n++; }
                if ((data.UsageMask & ContactData.MaskContact2) != 0) { sum += body1 + data.Contact2.RelativePosition1; normal = data.Contact2.Normal; n++; }
                if ((data.UsageMask & ContactData.MaskContact3) != 0) { sum += body1 + data.Contact3.RelativePosition1; normal = data.Contact3.Normal; n++; }
                if (n > 0)
                {
                    e.Point = sum / n;
                    e.Normal = normal; // from the first body towards the second
                }
            }
            _events[i] = e;
        }
    }

    /// <summary>
    /// Finds overlapping pairs in two stages, bounding boxes from the tree and then the exact
    /// shapes, and queues enter, stay or exit by comparison with the last run. Each listed trigger
    /// must have a body.
    /// </summary>
    private void FindTriggerPairs()
    {
        var next = _triggerPairsNext;
        next.Clear();
        foreach (var t in _triggers)
        {
            var tb = t.Body!.Body;
            bool tMoves = tb.MotionType != MotionType.Static;
            foreach (var ts in t.Shapes)
            {
                var box = ts.WorldBoundingBox;
                _treeHits.Clear();
                _jitter.DynamicTree.Query(_treeHits, box);
                foreach (var hit in _treeHits)
                {
                    if (hit is not RigidBodyShape os) continue;
                    var o = ProxyOf(os);
                    if (o == null || o == t || o.Body == null) continue;
                    var ob = os.RigidBody;
                    // Two pieces of scenery that never move do not report each other.
                    if (!tMoves && ob.MotionType == MotionType.Static) continue;
                    if (o.Collider.Owner == t.Collider.Owner) continue;
                    var rbT = t.Collider.AttachedRigidbody;
                    if (rbT != null && rbT == o.Collider.AttachedRigidbody) continue;
                    // The key is the same from either side, so two triggers that find each other,
                    // or colliders with several overlapping shapes, still make one pair.
                    long key = PairKey(t.Id, o.Id);
                    if (next.ContainsKey(key)) continue;
                    JVector pa = tb.Position, pb = ob.Position;
                    JQuaternion qa = tb.Orientation, qb = ob.Orientation;
                    var sa = ts;
                    if (!NarrowPhase.Overlap(sa, os, qa, qb, pa, pb)) continue;
                    // The lower id goes first, which keeps the order within a pair the same from
                    // run to run.
                    next[key] = t.Id < o.Id ? new TriggerPair(t, o) : new TriggerPair(o, t);
                }
            }
        }
        _treeHits.Clear();

        // A pair in both sets stays, one only in the new set enters, and one only in the old set
        // exits. With {1-2, 1-3} before and {1-3, 1-4} now, 1-3 stays, 1-4 enters and 1-2 exits.
        foreach (var kv in next)
        {
            var kind = _triggerPairs.ContainsKey(kv.Key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            _events.Add(new ContactEvent(kind, kv.Value.A.Collider, kv.Value.B.Collider));
        }
        foreach (var kv in _triggerPairs)
            if (!next.ContainsKey(kv.Key))
                _events.Add(new ContactEvent(EventKind.TriggerExit, kv.Value.A.Collider, kv.Value.B.Collider));
        // The two dictionaries trade places, so the old one is reused, cleared, in the next run.
        _triggerPairsNext = _triggerPairs;
        _triggerPairs = next;
    }

    /// <summary>
    /// Smaller id in the high half, larger in the low: ids 5 and 2 give 2 * 2^32 + 5 = 8589934597
    /// in either order.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Dispatch()
    {
        // A handler that leads back here returns at once. Events it queued are still reached,
        // because the loop below reads Count afresh on each turn.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Handlers may disable colliders, which adds exit reports; those go out in this pass.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerStay:
                    case EventKind.TriggerExit:
                        Deliver(e.A, e.B, e.Kind, null);
                        Deliver(e.B, e.A, e.Kind, null);
                        break;
                    default:
                        // Normal runs from A to B and the velocity is B's minus A's. Each side
                        // gets a normal pointing towards itself and the other's velocity relative
                        // to its own, hence the opposite signs.
                        Deliver(e.A, e.B, e.Kind, new Collision(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity));
                        Deliver(e.B, e.A, e.Kind, new Collision(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity));
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    /// <summary>Tells every enabled component of the collider's object, and of its parents up to the carrying body's object.</summary>
    private void Deliver(Collider self, Collider other, EventKind kind, Collision? collision)
    {
        // Without a rigidbody only the collider's own object is told.
        var stop = self.AttachedRigidbody?.Owner;
        for (var o = self.Owner; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            int n = comps.Count;
            // Components added by a handler wait for the next event, and the second test keeps the
            // index valid if a handler removes some.
            for (int i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                // An exception is reported against its component, and the remaining components
                // still get the event.
                try
                {
                    switch (kind)
                    {
                        case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                        case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                        case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                        case EventKind.CollisionEnter: c.OnCollisionEnter(collision!); break;
                        default: c.OnCollisionExit(collision!); break;
                    }
                }
                catch (Exception ex) { o.World.ReportException(c, kind.ToString(), ex); }
            }
            if (stop == null || o == stop) break;
        }
    }
}
