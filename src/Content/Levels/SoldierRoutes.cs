using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// The soldiers' places in an environment, laid out round its spawn points (each has a piece of
/// cover between it and the post):
/// <list type="bullet">
/// <item>"dest_pos": two firing points behind each spawn point's cover, low cover to crouch
/// behind, every fourth spawn's second point a pillar to step out from; and per spawn id an
/// attack route whose first point is behind that spawn's own cover, so a soldier never runs
/// through a wall to reach it;</item>
/// <item>"dest_wand": two wandering points behind each spawn point and a patrol route per spawn
/// id that walks round it, away from the cover;</item>
/// <item>"dest_pos_active": per id, the point the soldiers that fight from the start run to.</item>
/// </list>
/// It also tells the navigation how the environment's ground lies, for the soldiers that find
/// their way with an agent.
/// </summary>
internal static class SoldierRoutes
{
    /// <summary>How far behind its cover a firing point lies, and how far apart a spawn's two points are.</summary>
    private const float BehindCover = 1.2f, PairSpread = 0.5f, PillarStep = 2.1f;

    /// <summary>The first soldiers of each level, as indexes into <see cref="SoldierKinds.Templates"/>.</summary>
    public static int[] FirstSoldiers(int level) => level switch
    {
        // Level 1 opens with two: the first minute is for learning the scope.
        1 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.NavigatorIndex },
        // From level 2 one soldier comes looking for the player from the start, so a player who
        // only watches is found and fired at; level 1's sentries patrol until the first shot.
        2 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.GuardIndex, SoldierKinds.NavigatorIndex, SoldierKinds.AssaultIndex },
        3 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.NavigatorIndex, SoldierKinds.ParachuteIndex, SoldierKinds.AssaultIndex },
        4 => new[] { SoldierKinds.PatrolIndex, SoldierKinds.RiflemanIndex, SoldierKinds.ParatrooperIndex },
        _ => new[] { SoldierKinds.PatrolIndex, SoldierKinds.NavigatorIndex, SoldierKinds.GuardIndex, SoldierKinds.AssaultIndex + 1 },
    };

    public static void Add(Site site)
    {
        var spawns = site.Spawns;
        int n = spawns.Count;
        var firing = new List<Transform?>(2 * n);
        var wandering = new List<Transform?>(2 * n);
        var attack = new class_of_trans?[n];
        var patrol = new class_of_trans?[n];
        var active = new class_of_trans?[n];

        var blocked = new Obstacles(site.Root);
        Transform Point(SceneObject parent, string name, Vector3 at, Vector3 away) =>
            PointAt(site, parent, name, blocked.InSight(site, blocked.Settle(site, at, away), away));

        // Created first: the wandering distributor copies the firing points when it wakes.
        var firingHolder = Holder(site, "dest_pos");
        var wandHolder = Holder(site, "dest_wand");
        var activeHolder = Holder(site, "dest_pos_active");

        // A spawn point hidden from the post by a wall or a house (the scenery is all built by
        // now) is moved where the post sees it: soldiers of the posted kinds fight from there.
        for (int i = 0; i < n; i++)
        {
            var from = spawns[i].Position - site.Post;
            from.Y = 0;
            if (from.LengthSquared() > 1e-6f) spawns[i].Position = blocked.InSight(site, spawns[i].Position, Vector3.Normalize(from));
        }

        for (int i = 0; i < n; i++)
        {
            var spot = spawns[i].Position;
            var toPost = site.Post - spot;
            toPost.Y = 0;
            var d = Vector3.Normalize(toPost);
            var lat = new Vector3(d.Z, 0, -d.X);
            // The same side the environment put this spawn's cover on.
            float side = i % 2 == 0 ? 1f : -1f;
            var behind = spot + d * BehindCover + lat * (0.7f * side);

            var a = Point(firingHolder, $"fire_{i}_a", behind + lat * PairSpread, -d);
            a.Owner.Add(new target_properties { is_blocker = true });
            Transform b;
            if (i % 4 == 3)
            {
                b = Point(firingHolder, $"fire_{i}_b", behind - d * 0.3f, -d);
                var step = Point(firingHolder, $"fire_{i}_b_side", behind - d * 0.3f + lat * (PillarStep * side), lat * side);
                b.Owner.Add(new target_properties { is_pillar = true, pillar_new_destination = step });
            }
            else
            {
                b = Point(firingHolder, $"fire_{i}_b", behind - lat * PairSpread, -d);
                b.Owner.Add(new target_properties { is_blocker = true });
            }
            firing.Add(a);
            firing.Add(b);
            attack[i] = Route(site.World.Create($"attack_{i}", firingHolder), b);

            wandering.Add(Point(wandHolder, $"wander_{i}_a", spot - d * 3f + lat * 2f, -d));
            wandering.Add(Point(wandHolder, $"wander_{i}_b", spot - d * 2f - lat * 3f, -d));
            var holder = site.World.Create($"patrol_{i}", wandHolder);
            patrol[i] = Route(holder,
                Point(holder, "p0", spot + lat * 3f, -d),
                Point(holder, "p1", spot - d * 3f, -d),
                Point(holder, "p2", spot - lat * 3f, -d));

            active[i] = Route(site.World.Create($"active_{i}", activeHolder), a);
        }

        firingHolder.Add(new dest_positions { dest_pos = firing.ToArray(), array_class_of_trans = attack });
        wandHolder.Add(new array_class_of_trans { class_of_trans_array = patrol });
        wandHolder.Add(new position_distributor { wandering_pos = wandering.ToArray() });
        activeHolder.Add(new dest_positions { dest_pos = firing.Where((_, k) => k % 2 == 0).ToArray(), array_class_of_trans = active });

        // Humvees that drive by the walkable ground need it under their whole drive as well.
        var drives = site.NavigatedHumvees ? site.Points("humvee_spawn_pos").Concat(site.Points("humvee_end_pos")) : Enumerable.Empty<Vector3>();
        Navigation(site, firing.Select(t => t?.Position).Concat(wandering.Select(t => t?.Position)).Concat(drives.Select(p => (Vector3?)p)));
    }

    private static SceneObject Holder(Site site, string tag)
    {
        var o = site.World.Create(tag, site.Root);
        o.Tag = tag;
        return o;
    }

    private static Transform PointAt(Site site, SceneObject parent, string name, Vector3 at)
    {
        var o = site.World.Create(name, parent);
        o.Transform.Position = site.OnGround(at.X, at.Z);
        return o.Transform;
    }

    private static class_of_trans Route(SceneObject holder, params Transform[] points) =>
        holder.Add(new class_of_trans { trasn = points.Cast<Transform?>().ToArray() });

    /// <summary>
    /// The walkable grid covers the soldiers' places with room round them; only the environment's
    /// boxes are obstacles (the ground's own collider spans the whole level, and soldiers and
    /// the player are not scenery).
    /// </summary>
    private static void Navigation(Site site, IEnumerable<Vector3?> points)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in points)
        {
            if (p is not Vector3 v) continue;
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
        }
        if (minX > maxX) return;
        const float Margin = 20f;
        var root = site.Root;
        var ground = site.Ground;
        site.World.System<NavigationSystem>().AutoBakeSettings = new NavBakeSettings
        {
            Min = new Vector2(minX - Margin, minZ - Margin),
            Max = new Vector2(maxX + Margin, maxZ + Margin),
            CellSize = 0.5f,
            GroundSampler = ground.At,
            MaxStepHeight = 0.45f,
            AgentRadius = 0.35f,
            // Barrels and destructible buildings leave the level's tree on their first frame.
            Filter = c => c is BoxCollider && c.Owner.Name != "ground_slab" && (Under(c.Owner, root) || c.Owner.CompareTag("explosion_barrel")),
        };
    }

    /// <summary>
    /// The environment's solid boxes seen from above, so a place is never put inside or on top
    /// of scenery (a soldier would stand on a crate, or never reach its point).
    /// </summary>
    private sealed class Obstacles
    {
        private const float Clearance = 0.55f;
        private readonly List<(Matrix4x4 ToLocal, Vector3 Centre, Vector3 Half)> _boxes = new();

        public Obstacles(SceneObject root)
        {
            foreach (var box in root.GetComponentsInChildren<BoxCollider>())
            {
                if (box.IsTrigger || box.Owner.Name == "ground_slab") continue;
                if (!Matrix4x4.Invert(box.Transform.LocalToWorld, out var inv)) continue;
                _boxes.Add((inv, box.Center, box.Size / 2));
            }
        }

        public bool Blocked(Vector3 foot)
        {
            foreach (var (toLocal, c, h) in _boxes)
            {
                // Tested at knee and chest height: low kerbs are walked over, roofs walked under.
                for (int k = 0; k < 2; k++)
                {
                    var l = Vector3.Transform(foot + new Vector3(0, k == 0 ? 0.5f : 1.4f, 0), toLocal) - c;
                    if (MathF.Abs(l.X) < h.X + Clearance && MathF.Abs(l.Y) < h.Y && MathF.Abs(l.Z) < h.Z + Clearance) return true;
                }
            }
            return false;
        }

        /// <summary>Height of a standing soldier's head above its feet: what the post must see of him.</summary>
        private const float HeadHeight = 1.6f;

        /// <summary>Whether a box stands between the post and the head of a soldier standing at the foot.</summary>
        public bool Hidden(Vector3 post, Vector3 foot)
        {
            var head = foot + new Vector3(0, HeadHeight, 0);
            foreach (var (toLocal, c, h) in _boxes)
            {
                var a = Vector3.Transform(post, toLocal) - c;
                var b = Vector3.Transform(head, toLocal) - c;
                if (SegmentMeetsBox(a, b, h)) return true;
            }
            return false;
        }

        private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 half)
        {
            float t0 = 0f, t1 = 1f;
            var d = b - a;
            for (int axis = 0; axis < 3; axis++)
            {
                float p = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
                float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                float e = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
                if (MathF.Abs(v) < 1e-6f)
                {
                    if (MathF.Abs(p) > e) return false;
                    continue;
                }
                float u0 = (-e - p) / v, u1 = (e - p) / v;
                if (u0 > u1) (u0, u1) = (u1, u0);
                t0 = MathF.Max(t0, u0);
                t1 = MathF.Min(t1, u1);
                if (t0 > t1) return false;
            }
            return true;
        }

        /// <summary>
        /// A place the post can see a standing soldier at: the point itself, else the nearest free
        /// one sideways or towards the post. A soldier who fights from behind a store or a tower
        /// that hides him from the post shoots the player through it and can never be answered.
        /// </summary>
        public Vector3 InSight(Site site, Vector3 at, Vector3 away)
        {
            if (!Hidden(site.Post, at)) return at;
            var side = new Vector3(away.Z, 0, -away.X);
            // Out to 24 units: a house near the line of sight needs a long step to clear.
            for (int ring = 1; ring <= 32; ring++)
                foreach (var dir in new[] { side, -side, -away })
                {
                    var p = at + dir * (0.75f * ring);
                    p = site.OnGround(p.X, p.Z);
                    if (!Blocked(p) && !Hidden(site.Post, p)) return p;
                }
            return at;
        }

        /// <summary>The point itself when free, else the nearest free one stepping away from the post, then sideways.</summary>
        public Vector3 Settle(Site site, Vector3 at, Vector3 away)
        {
            var side = new Vector3(away.Z, 0, -away.X);
            for (int ring = 0; ring <= 8; ring++)
                foreach (var dir in new[] { away, side, -side, -away })
                {
                    var p = at + dir * (0.5f * ring);
                    p = site.OnGround(p.X, p.Z);
                    if (!Blocked(p)) return p;
                    if (ring == 0) break;
                }
            return at;
        }
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
