using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// A height field sampled exactly as <see cref="MeshBuilder.Terrain"/> triangulates it, so props
/// and spawn points stand on the drawn (and collided) ground rather than on the smooth function.
/// </summary>
internal sealed class GroundShape
{
    private readonly Func<float, float, float> _height;

    public GroundShape(float size, int cells, Func<float, float, float> height)
    {
        Size = size;
        Cells = cells;
        _height = height;
    }

    public float Size { get; }
    public int Cells { get; }
    public float Smooth(float x, float z) => _height(x, z);

    public float At(float x, float z)
    {
        float d = Size / Cells;
        float fx = (x + Size / 2) / d, fz = (z + Size / 2) / d;
        int i = Math.Clamp((int)MathF.Floor(fx), 0, Cells - 1), j = Math.Clamp((int)MathF.Floor(fz), 0, Cells - 1);
        float x0 = -Size / 2 + i * d, z0 = -Size / 2 + j * d;
        float u = Math.Clamp(fx - i, 0f, 1f), v = Math.Clamp(fz - j, 0f, 1f);
        float ha = _height(x0, z0), hb = _height(x0, z0 + d), hc = _height(x0 + d, z0 + d), hd = _height(x0 + d, z0);
        // The cell's two triangles share the diagonal from (x0, z0) to (x1, z1).
        return v >= u ? ha + (hc - hb) * u + (hb - ha) * v : ha + (hd - ha) * u + (hc - hd) * v;
    }
}

/// <summary>
/// Builds one level environment under a root tagged "env": buildings with their own renderer
/// and collider, small props merged into a few cluster meshes, cover for the soldiers' spawn
/// points, the position lists the spawners read, and the player's post.
/// </summary>
internal sealed class Site
{
    private const float ClusterSize = 70f;

    private readonly Dictionary<(int, int), MeshBuilder> _clusters = new();
    private readonly List<Transform> _spawns = new();
    private readonly Dictionary<string, Vector3[]> _lists = new();
    private readonly SceneObject _scenery, _solids, _positions;

    public Site(World world, string name, GroundShape ground)
    {
        World = world;
        Ground = ground;
        Root = world.Create(name);
        Root.Tag = "env";
        _scenery = world.Create("scenery", Root);
        _solids = world.Create("colliders", Root);
        _positions = world.Create("enemy_positions", Root);
    }

    public World World { get; }
    public SceneObject Root { get; }
    public GroundShape Ground { get; }
    public Vector3 Post { get; private set; }
    public float PostYaw { get; private set; }
    public IReadOnlyList<Transform> Spawns => _spawns;
    /// <summary>The level's humvees drive by the walkable ground, which must then reach their spawn and end points.</summary>
    public bool NavigatedHumvees { get; set; }

    /// <summary>The points of a position list made by <see cref="PositionList"/>, none when there is no such list.</summary>
    public IReadOnlyList<Vector3> Points(string tag) => _lists.TryGetValue(tag, out var p) ? p : Array.Empty<Vector3>();

    public Vector3 OnGround(float x, float z) => new(x, Ground.At(x, z), z);

    /// <summary>The lowest ground under a footprint, so a building's foundation never hangs in the air.</summary>
    public float Lowest(float x, float z, float w, float d, float yaw)
    {
        var r = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        float low = Ground.At(x, z);
        for (int i = 0; i < 4; i++)
        {
            var c = Vector3.Transform(new Vector3((i % 2 == 0 ? -0.5f : 0.5f) * w, 0, (i < 2 ? -0.5f : 0.5f) * d), r);
            low = MathF.Min(low, Ground.At(x + c.X, z + c.Z));
        }
        return low;
    }

    /// <summary>Size of the ground's drawn pieces: what is behind or beside the view is never drawn.</summary>
    public const float TerrainPiece = 150f;

    /// <summary>The ground itself: one mesh collided, with its surface tag, and drawn in pieces.</summary>
    public void Terrain(Mesh mesh, string tag)
    {
        var o = World.Create("ground", Root);
        o.Tag = tag;
        o.Add(new MeshCollider { Mesh = mesh });
        foreach (var (centre, piece) in TerrainPieces(mesh))
        {
            var p = World.Create("ground_piece", o);
            p.Transform.LocalPosition = centre;
            p.Add(new MeshRenderer { Mesh = piece, IsStatic = true });
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, List<(Vector3, Mesh)>> Pieces = new();

    // Levels share their ground and horizon meshes across restarts; cut each once.
    private static List<(Vector3, Mesh)> TerrainPieces(Mesh mesh) => Pieces.GetValue(mesh, m => MeshSplit.ByGrid(m, TerrainPiece));

    /// <summary>
    /// A flat slab whose top is the ground over a flat area. Rays straight down onto large flat
    /// stretches of the triangle ground miss now and then; the slab under the area where the
    /// fighting is keeps bullets, debris and placement rays landing.
    /// </summary>
    public void FlatFloor(Vector3 centreTop, Vector2 size, string tag)
    {
        Solid("ground_slab", centreTop - new Vector3(0, 2f, 0), 0f, new Vector3(size.X, 2f, size.Y), tag);
    }

    /// <summary>Far scenery that is only looked at: drawn, never collided. Cut in pieces like the ground, so what is behind the post is skipped.</summary>
    public void Backdrop(string name, Mesh mesh)
    {
        var o = World.Create(name, Root);
        foreach (var (centre, piece) in TerrainPieces(mesh))
        {
            var p = World.Create(name + "_piece", o);
            p.Transform.LocalPosition = centre;
            p.Add(new MeshRenderer { Mesh = piece, IsStatic = true });
        }
    }

    /// <summary>A building or large prop with its own renderer and a box collider of the given size, resting on the ground.</summary>
    public SceneObject Building(string name, Mesh mesh, float x, float z, float yaw, Vector3 size, string tag = SceneObject.Untagged, float? y = null)
    {
        var o = World.Create(name, _scenery);
        o.Transform.LocalPosition = new Vector3(x, y ?? Lowest(x, z, size.X, size.Z, yaw), z);
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.Add(new MeshRenderer { Mesh = mesh, IsStatic = true });
        o.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        o.Tag = tag;
        return o;
    }

    /// <summary>
    /// A small prop merged into the cluster mesh of its area, with a collider when it should stop
    /// bullets. The red drum is never merged: whatever looks like a charge is one, on its own object.
    /// </summary>
    public void Prop(Mesh mesh, float x, float z, float yaw, Vector3? collider = null, string tag = SceneObject.Untagged, float scale = 1f, float? y = null)
    {
        if (mesh == Models.LevelProps.ExplosiveBarrel())
        {
            Explosives.ExplosiveProps.Barrel(World, new Vector3(x, y ?? Ground.At(x, z), z), Root);
            return;
        }
        float gy = y ?? Ground.At(x, z);
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, gy, z);
        var key = ((int)MathF.Floor(x / ClusterSize), (int)MathF.Floor(z / ClusterSize));
        if (!_clusters.TryGetValue(key, out var b)) _clusters[key] = b = new MeshBuilder();
        b.Append(mesh, m);
        if (collider is Vector3 size) Solid(mesh.Name, new Vector3(x, gy, z), yaw, size * scale, tag);
    }

    /// <summary>A collider without a renderer, standing on the given point (its box rises from there).</summary>
    public SceneObject Solid(string name, Vector3 foot, float yaw, Vector3 size, string tag = SceneObject.Untagged)
    {
        var o = World.Create(name, _solids);
        o.Transform.LocalPosition = foot;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        o.Tag = tag;
        return o;
    }

    /// <summary>The yaw in degrees that faces from one point towards another across the ground.</summary>
    public static float YawTowards(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    public void SetPost(Vector3 eye, float yaw)
    {
        Post = eye;
        PostYaw = yaw;
    }

    /// <summary>
    /// A soldier's spawn point with a piece of cover between it and the post, a little to one
    /// side, low enough that the post still sees the soldier over it.
    /// </summary>
    public void SpawnBehind(float x, float z, Action<Site, Vector3, float> cover, int side)
    {
        var spot = OnGround(x, z);
        var toPost = Post - spot;
        toPost.Y = 0;
        var dir = Vector3.Normalize(toPost);
        var lateral = new Vector3(dir.Z, 0, -dir.X) * (0.7f * side);
        // Far enough in front that a ray from a post 10 up clears it at chest height.
        var at = spot + dir * 2.4f + lateral;
        cover(this, OnGround(at.X, at.Z), YawTowards(spot, Post) + 90f);
        var t = World.Create($"spawn_{_spawns.Count}", _positions);
        t.Transform.LocalPosition = spot;
        t.Transform.LocalEulerAngles = new Vector3(0, YawTowards(spot, Post), 0);
        _spawns.Add(t.Transform);
    }

    /// <summary>An object carrying a position list under a tag, for the vehicle spawners.</summary>
    public void PositionList(string tag, params Vector3[] points)
    {
        var holder = World.Create(tag, Root);
        holder.Tag = tag;
        var list = new Transform?[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = World.Create($"{tag}_{i}", holder);
            p.Transform.LocalPosition = points[i];
            list[i] = p.Transform;
        }
        holder.Add(new class_of_trans { trasn = list });
        _lists[tag] = points;
    }

    /// <summary>
    /// Keeps the boats' spawn and end points with the environment as well, where the scene's
    /// record of its boat lanes sits (the spawner itself reads the tank lists).
    /// </summary>
    public void BoatLanes()
    {
        Transform[] Points(string tag) => Root.Transform.Find(tag) is { } t ? t.Owner.GetComponent<class_of_trans>()!.trasn.OfType<Transform>().ToArray() : Array.Empty<Transform>();
        Root.Add(new BoatPositions { boat_spwan_positions = Points("tank_spawn_pos").ToList(), boat_dest_positions = Points("tank_end_pos").ToList() });
    }

    /// <summary>
    /// What the helicopters need of the scene beside their spawn and destination lists: the
    /// heading they come in on ("lookingpos", from where they are spawned towards where they
    /// hover) and the points they wander between once there ("heli_moving_container": the
    /// destinations and the midpoints between them, all inside the post's look like the
    /// destinations themselves).
    /// </summary>
    private void HelicopterPoints()
    {
        if (!_lists.TryGetValue("heli_dest_pos", out var dests) || dests.Length == 0) return;
        var container = World.Create("heli_moving_container", Root);
        container.Tag = "heli_moving_container";
        var points = new List<Vector3>(dests);
        if (dests.Length > 1)
            for (int i = 0; i < dests.Length; i++) points.Add((dests[i] + dests[(i + 1) % dests.Length]) * 0.5f);
        for (int i = 0; i < points.Count; i++)
            World.Create($"heli_moving_pt_{i}", container).Transform.LocalPosition = points[i];

        if (!_lists.TryGetValue("heli_spawn_pos", out var spawns) || spawns.Length == 0) return;
        var from = Mean(spawns);
        var to = Mean(dests);
        if ((to - from).LengthSquared() < 1f) return;
        var look = World.Create("lookingpos", Root);
        look.Tag = "lookingpos";
        look.Transform.LocalPosition = from;
        look.Transform.LocalRotation = EulerMath.LookRotation(Vector3.Normalize(to - from));
    }

    private static Vector3 Mean(Vector3[] points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }

    /// <summary>Closes the build: cluster renderers, the post, the start data and the fog follower.</summary>
    public SceneObject Finish(int variant, int[] firstEnemies, float yawRange, bool noFog = false)
    {
        HelicopterPoints();
        foreach (var ((cx, cz), b) in _clusters)
        {
            if (b.TriangleCount == 0) continue;
            var o = World.Create($"props_{cx}_{cz}", _scenery);
            o.Add(new MeshRenderer { Mesh = b.Build($"props_{cx}_{cz}"), IsStatic = true });
        }
        var post = World.Create("player_start_pos", Root);
        post.Transform.LocalPosition = Post;
        post.Transform.LocalEulerAngles = new Vector3(0, PostYaw, 0);
        Root.Add(new array_start_pos
        {
            env_no_to_active = variant,
            array_enemy_pos = _spawns.Cast<Transform?>().ToArray(),
            level_elements = firstEnemies,
            player_start_pos = post.Transform,
            // Yaw triple: maximum, minimum, start (world degrees); pitch pair: up, down.
            rot_x_limits = new[] { PostYaw + yawRange, PostYaw - yawRange, PostYaw },
            rot_y_limits = new[] { 25f, -40f, 0f },
            is_static = true,
            should_not_fog = noFog,
        });
        Root.Add(new env_fog_range());
        return Root;
    }
}

/// <summary>Turns a finished environment's post into a moving platform's start.</summary>
internal static class MovingPost
{
    /// <summary>A gunship circuit: the rig starts short of the first waypoint and flies in to it.</summary>
    public static void Gunship(Site site, SceneObject root, Vehicles.PlayerPlatforms.Waypoint[] circuit, float yaw) =>
        Make(site, root, circuit, yaw, "heli_wandering_pos", boat: false);

    public static void Boat(Site site, SceneObject root, Vehicles.PlayerPlatforms.Waypoint[] circuit, float yaw) =>
        Make(site, root, circuit, yaw, "boat_wandering_pos", boat: true);

    private static void Make(Site site, SceneObject root, Vehicles.PlayerPlatforms.Waypoint[] circuit, float yaw, string tag, bool boat)
    {
        Vehicles.PlayerPlatforms.Circuit(site.World, root, tag, circuit);
        var start = root.GetComponent<array_start_pos>()!;
        // A moving platform cannot keep the view inside a fixed arc of world yaws.
        start.rot_x_limits = new[] { yaw + 180f, yaw - 180f, yaw };
        start.rot_y_limits = new[] { 30f, -60f, 0f };
        start.is_static = boat;
        var first = circuit[0].At;
        var dir = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0f, yaw, 0f));
        if (start.player_start_pos != null) start.player_start_pos.Position = boat ? first : first - dir * 25f;
        root.Add(new Vehicles.platform_setup { boat = boat, yaw = yaw, approach = !boat });
    }
}
