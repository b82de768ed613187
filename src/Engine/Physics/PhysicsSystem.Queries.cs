/*
 * Answers rays, sphere casts and overlap tests. Simulated shapes are found through the Jitter tree
 * and mapped back to colliders by ProxyOf, while colliders in _queryOnly are tested by the ray and
 * box maths written here. Raycast asks the tree first and then lets QueryOnlyRay look no farther
 * than that hit, so the nearer one wins. The queries share _queryMask, _queryTriggers and
 * _treeHits, so the filter fields must be set before the tree is asked.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Scopefall.Engine;

// Rays, casts and overlaps, query-only colliders included.
public sealed partial class PhysicsSystem
{
    // ---- query-only colliders: tested here, never simulated ----

    /// <summary>The nearest query-only collider along a unit ray, closer than maxDistance.</summary>
    private bool QueryOnlyRay(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RaycastHit best)
    {
        best = default;
        bool found = false;
        // The limit shrinks to each hit found, so a later collider replaces the best one only if
        // it is no farther away. At equal distance the later one wins.
        float limit = maxDistance;
        foreach (var c in _queryOnly)
        {
            // The mask with 31 keeps the shift within the 32 layer bits.
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.Owner.Layer & 31))) == 0) continue;
            // Most of these (every part of every soldier) are nowhere near the ray: a ball round
            // each rules those out before the exact test, which maps the ray into the shape's
            // own space through an inverted matrix.
            if (!MayHit(c, origin, dir, limit)) continue;
            if (!RayQueryOnly(c, origin, dir, out float t, out var n) || t > limit) continue;
            limit = t;
            best = new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = c };
            found = true;
        }
        return found;
    }

    /// <summary>False only when the ray (of unit direction) passes wide of a ball holding the whole shape, or beyond the limit.</summary>
    private static bool MayHit(Collider c, Vector3 origin, Vector3 dir, float limit)
    {
        // Radius of the ball about the collider's centre, before scale. A box uses half its
        // diagonal: size (2, 2, 1) gives (1, 1, 0.5), length 1.5. A capsule uses half its height,
        // or its radius where that is larger. Other kinds get infinity, which the finite test
        // below turns into "may hit".
        float reach = c switch
        {
            BoxCollider box => (Vector3.Abs(box.Size) * 0.5f).Length(),
            SphereCollider sphere => MathF.Abs(sphere.Radius),
            CapsuleCollider cap => MathF.Max(MathF.Abs(cap.Height) * 0.5f, MathF.Abs(cap.Radius)),
            _ => float.PositiveInfinity,
        };
        var s = Vector3.Abs(c.Transform.LossyScale);
        // The largest axis scale covers the shape however it is turned, and the small surplus
        // keeps rounding from ruling out a grazing hit.
        float r = reach * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * 1.001f + 1e-4f;
        if (!float.IsFinite(r)) return true;
        var w = c.Transform.TransformPoint(c.Center) - origin;
        // Distance along the ray to the point nearest the ball's centre. The ball is out of reach
        // if it lies wholly behind the origin or wholly beyond the limit.
        float along = Vector3.Dot(w, dir);
        if (along < -r || along - r > limit) return false;
        // Pythagoras gives the squared distance from the centre to the ray's line. With w = (3, 4,
        // 0) and dir = (1, 0, 0), along is 3 and 25 - 9 = 16, so a ball of radius 4 or more is
        // met.
        return w.LengthSquared() - along * along <= r * r;
    }

    /// <summary>Ray against one shape in its own space; a ray starting inside the shape misses it, as with bodies.</summary>
    private static bool RayQueryOnly(Collider c, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        var toLocal = c.Transform.WorldToLocal;
        // Taking off the centre puts the shape around the local zero point, which the box, ball
        // and capsule tests below rely on.
        var o = Vector3.Transform(origin, toLocal) - c.Center;
        // Mapping a second point keeps t in world units even under scale.
        var d = Vector3.Transform(origin + dir, toLocal) - c.Center - o;
        Vector3 localNormal;
        switch (c)
        {
            case BoxCollider box:
            {
                // Absolute values let a negative size act as a positive one; RayBox needs half
                // sizes that are not negative.
                var h = Vector3.Abs(box.Size) * 0.5f;
                if (!RayBox(o, d, h, out t, out localNormal)) return false;
                break;
            }
            case SphereCollider sphere:
            {
                if (!RaySphere(o, d, Vector3.Zero, sphere.Radius, out t)) return false;
                // The ball's centre is at zero here, so the hit point itself points outwards. It
                // is brought to unit length below.
                localNormal = o + d * t;
                break;
            }
            case CapsuleCollider cap:
            {
                // Distance from the middle to each cap's centre. Height 2 and radius 0.5 give 0.5;
                // a height below twice the radius gives 0, and the capsule is a ball.
                float half = MathF.Max(0f, cap.Height * 0.5f - cap.Radius);
                if (!RayCapsule(o, d, new Vector3(0, -half, 0), new Vector3(0, half, 0), cap.Radius, out t, out localNormal)) return false;
                break;
            }
            default:
                return false;
        }
        var wn = c.Transform.TransformDirection(localNormal);
        // A normal too short to be normalised is replaced by straight up, which avoids dividing by
        // zero.
        normal = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
        return t >= 0f;
    }

    /// <summary>
    /// Cuts the ray by the box's three pairs of faces: it is inside from the latest entry to the
    /// earliest exit. From (-5, 0, 0) along +X with half sizes of 1, X gives 4 to 6 and the other
    /// axes set no limit, so t = 4 and the normal is (-1, 0, 0).
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0f;
        n = Vector3.UnitY;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisIn = 1;
        float signIn = 1f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z, ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise this axis sets no limit. This also avoids a division by
            // zero.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1f;
            // Going down the axis, the ray enters by the positive face, so the two times are
            // swapped and the normal's sign turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The axis entered last is the face actually struck, so it supplies the normal.
            if (t1 > tmin) { tmin = t1; axisIn = a; signIn = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmin < 0f) return false; // starts inside, or the box is behind
        t = tmin;
        n = axisIn == 0 ? new Vector3(signIn, 0, 0) : axisIn == 1 ? new Vector3(0, signIn, 0) : new Vector3(0, 0, signIn);
        return true;
    }

    /// <summary>
    /// Solves the quadratic for the ray meeting the ball, with b as half the usual middle term, so
    /// d need not be a unit vector. From (0, 0, -5) along +Z with radius 1: a = 1, b = -5, cc = 24,
    /// disc = 1 and t = 4.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 centre, float r, out float t)
    {
        t = 0f;
        var oc = o - centre;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(oc, d), cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false; // starts inside
        float disc = b * b - a * cc;
        // A negative disc means that the line passes wide; a direction of almost no length would
        // make the division below useless.
        if (disc < 0f || a < 1e-12f) return false;
        // The smaller root is where the ray enters. It is negative when the ball lies behind the
        // origin.
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0f;
    }

    /// <summary>
    /// Takes the earliest hit among the two cap balls and the side. A cap ball's surface inside the
    /// cylinder cannot win wrongly, because a ray from outside has already met the side or the
    /// other cap. The value of t means something only when the result is true.
    /// </summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 pa, Vector3 pb, float r, out float t, out Vector3 n)
    {
        t = float.PositiveInfinity;
        n = Vector3.UnitY;
        // Inside test: distance from the origin to the axis segment.
        var ba = pb - pa;
        // Position of the nearest axis point as a fraction from pa to pb. The floor on the divisor
        // gives 0 for an axis of no length, which leaves a plain ball.
        float hh = Math.Clamp(Vector3.Dot(o - pa, ba) / MathF.Max(Vector3.Dot(ba, ba), 1e-12f), 0f, 1f);
        if (Vector3.DistanceSquared(o, pa + ba * hh) <= r * r) return false;
        bool hit = false;
        // The two caps.
        if (RaySphere(o, d, pa, r, out float ta) && ta < t) { t = ta; n = o + d * ta - pa; hit = true; }
        if (RaySphere(o, d, pb, r, out float tb) && tb < t) { t = tb; n = o + d * tb - pb; hit = true; }
        // The side: the infinite cylinder round the axis, kept between the caps.
        float baba = Vector3.Dot(ba, ba);
        // Without an axis there is no side, and the caps alone decide.
        if (baba > 1e-12f)
        {
            var oa = o - pa;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            // The cylinder's quadratic multiplied through by the squared axis length, which saves
            // normalising the axis. A falls to zero when the ray runs along the axis; then only
            // the caps can be hit.
            float A = baba * Vector3.Dot(d, d) - bard * bard;
            float B = baba * Vector3.Dot(oa, d) - baoa * bard;
            float C = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            float disc = B * B - A * C;
            if (A > 1e-12f && disc >= 0f)
            {
                float tc = (-B - MathF.Sqrt(disc)) / A;
                // Height of the hit along the axis, scaled so that pa is 0 and pb is baba. For an
                // axis of length 2, baba is 4 and the middle is 2. Hits outside that range belong
                // to the caps.
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba && tc < t)
                {
                    t = tc;
                    var p = o + d * tc;
                    // Points from the nearest axis point out to the surface; its length is the
                    // radius, not 1.
                    n = p - (pa + ba * (y / baba));
                    hit = true;
                }
            }
        }
        return hit;
    }

    // ---- queries ----

    /// <summary>
    /// The closest hit along a ray, at most <paramref name="maxDistance"/> away, on a layer in
    /// <paramref name="layerMask"/>. The direction need not be of unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return false;
        PrepareQuery();
        // The filter lives in fields that AcceptForQuery reads, so it is set before the tree is
        // searched.
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide || triggers == QueryTriggers.UseGlobal && QueriesHitTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // Jitter measures the hit in lengths of the direction given, hence the unit direction.
        bool any = false;
        if (_jitter.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
        {
            var p = ProxyOf(proxy as RigidBodyShape);
            if (p != null)
            {
                hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = p.Collider };
                any = true;
                // From here on a query-only collider must be no farther than the body already hit.
                max = lambda;
            }
        }
        if (_queryOnly.Count > 0 && QueryOnlyRay(origin, dir, max, layerMask, out var qHit))
        {
            hit = qHit;
            any = true;
        }
        if (!any) return false;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Casts a ray such as <see cref="Camera.ScreenPointToRay"/> gives.</summary>
    public bool Raycast((Vector3 Origin, Vector3 Direction) ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The first hit between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var d = end - start;
        float len = d.Length();
        // Written as a negated comparison so that NaN fails too. Points that coincide miss
        // quietly, without the warning ValidRay would give.
        if (!(len > 1e-6f)) return false;
        // The length doubles as the maximum distance, so nothing past the end point is reported.
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    /// <summary>The first hit of a ball swept along a ray; the distance is how far the ball's centre travels.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // A radius that is zero, negative, NaN or infinite turns the sweep into a plain ray.
        if (!(radius > 0f) || !float.IsFinite(radius)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!ValidRay(origin, direction, maxDistance, out var dir)) return false;
        PrepareQuery();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide || triggers == QueryTriggers.UseGlobal && QueriesHitTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        JVector o = origin, d = dir;
        if (!_jitter.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var p = ProxyOf(proxy as RigidBodyShape);
        if (p == null) return false;
        Vector3 n = normal;
        // Flips the normal where needed so that it faces back against the sweep.
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = p.Collider };
        return true;
    }

    /// <summary>Every collider touching a ball (explosions); allocates the array it returns.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Adds every collider touching a ball to <paramref name="results"/>, once each; returns how many it added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        // The negated comparison also catches NaN. A radius of zero is allowed and tests a point.
        if (!(radius >= 0f) || !float.IsFinite(radius) || !Finite(center))
        {
            WarnBadQuery($"Physics.OverlapSphere: centre {center} or radius {radius} is not usable; nothing overlaps");
            return 0;
        }
        PrepareQuery();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide || triggers == QueryTriggers.UseGlobal && QueriesHitTriggers;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _treeHits.Clear();
        _jitter.DynamicTree.Query(_treeHits, box);
        // Earlier entries in the caller's list are kept, so the number added is counted from here.
        int start = results.Count;
        // The tiny minimum gives the exact test a real ball even for a radius of zero.
        var ball = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        foreach (var h in _treeHits)
        {
            if (h is not RigidBodyShape s || !AcceptForQuery(s)) continue;
            var p = ProxyOf(s)!;
            // A collider with several shapes comes up once per shape. The stamp is set only after
            // a true overlap, so a near miss by one shape does not hide another that touches.
            if (p.LastOverlapQuery == _overlapQuery) continue;
            var body = s.RigidBody;
            JQuaternion q = body.Orientation;
            // The ball sits at zero in the test, so the body's position is taken relative to the
            // query centre.
            JVector pos = body.Position - (JVector)center;
            if (!NarrowPhase.Overlap(ball, s, q, pos)) continue;
            p.LastOverlapQuery = _overlapQuery;
            results.Add(p.Collider);
        }
        foreach (var c in _queryOnly)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.Owner.Layer & 31))) == 0) continue;
            var (mn, mx) = c.WorldBounds;
            // Query-only colliders are compared by their world box: the centre is clamped into it
            // to find the nearest point. A centre at x = 3 with a box from 0 to 2 gives 2, a
            // distance of 1, which a radius of 1 still reaches.
            var nearest = Vector3.Clamp(center, mn, mx);
            if (Vector3.DistanceSquared(nearest, center) <= radius * radius) results.Add(c);
        }
        // Moving to a new number makes the old stamps stale without visiting the proxies.
        _overlapQuery++;
        _treeHits.Clear();
        return results.Count - start;
    }

    /// <summary>
    /// Number of the current overlap query, compared with each proxy's LastOverlapQuery. It starts
    /// at 1 because a new proxy holds 0 and would otherwise seem already added.
    /// </summary>
    private int _overlapQuery = 1;

    /// <summary>
    /// Checks a ray and gives its unit direction. Unusable numbers, a direction of almost no length
    /// among them, are warned about.
    /// </summary>
    private bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        float len = direction.Length();
        if (!Finite(origin) || !(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance))
        {
            WarnBadQuery($"Physics ray from {origin} along {direction} (max {maxDistance}) is not usable; it hits nothing");
            return false;
        }
        // A distance of zero or less is an ordinary miss, without a warning; infinity passes.
        if (!(maxDistance > 0f)) return false;
        unit = direction / len;
        return true;
    }

    /// <summary>
    /// Rays and overlaps share one flag, so the first bad query of either kind silences the later
    /// ones.
    /// </summary>
    private void WarnBadQuery(string text)
    {
        // Once per world: a bad ray from an update would otherwise fill the log every frame.
        if (_warnedBadRay) return;
        _warnedBadRay = true;
        if (_world != null) _world.Log.Warning(text);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Passes a shape whose collider is known, is not an unwanted trigger and has its layer's bit
    /// in the mask: layer 3 needs bit value 8.
    /// </summary>
    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        var p = ProxyOf(proxy as RigidBodyShape);
        if (p == null) return false;
        if (p.IsTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << (p.Collider.Owner.Layer & 31))) != 0;
    }

    // ---- shape lookup ----

    private static ColliderProxy? ProxyOf(RigidBodyShape? shape)
    {
        // The body's Tag leads back to its BodyProxy; a shape without a body, or a body tagged
        // otherwise, has no collider here.
        if (shape?.RigidBody?.Tag is not BodyProxy bp) return null;
        // A body with one collider needs no search. Otherwise the shape is looked for by reference
        // among the attached colliders.
        if (bp.Single != null) return bp.Single;
        var list = bp.Attached;
        for (int i = 0; i < list.Count; i++)
        {
            var shapes = list[i].Shapes;
            for (int j = 0; j < shapes.Count; j++)
                if (ReferenceEquals(shapes[j], shape)) return list[i];
        }
        return null;
    }

    /// <summary>
    /// Same lookup by shape id, for contacts, whose keys hold ids and not shapes. A single collider
    /// is returned without checking the id.
    /// </summary>
    private static ColliderProxy? ProxyWithShape(RigidBody body, ulong shapeId)
    {
        if (body.Tag is not BodyProxy bp) return null;
        if (bp.Single != null) return bp.Single;
        foreach (var p in bp.Attached)
            foreach (var s in p.Shapes)
                if (s.ShapeId == shapeId) return p;
        return null;
    }

    /// <summary>
    /// Adds up the Attached lists afresh on each call, so the cost grows with the number of bodies.
    /// </summary>
    private int CountAttached()
    {
        int n = 0;
        foreach (var bp in _bodies) n += bp.Attached.Count;
        return n;
    }
}
