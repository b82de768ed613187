using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Explosives;

/// <summary>
/// Explosive barrels and destructible buildings, their wrecks and their debris. Each barrel or
/// building is its own object (its renderer, its collider tagged "explosion_barrel" and its
/// <see cref="on_barrel_explode"/>), so it can vanish when it blows up; the scenery around it is
/// merged and static.
/// </summary>
public static class ExplosiveProps
{
    public const string Tag = "explosion_barrel";
    public static readonly Vector3 BarrelSize = new(0.6f, 0.9f, 0.6f);

    private static readonly Dictionary<string, Mesh> Meshes = new();

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>A red drum standing on the given point.</summary>
    public static SceneObject Barrel(World world, Vector3 foot, SceneObject? parent = null)
    {
        var o = world.Create("explosive_barrel", parent);
        o.Transform.Position = foot;
        o.Tag = Tag;
        o.Add(new MeshRenderer { Mesh = LevelProps.ExplosiveBarrel() });
        o.Add(new BoxCollider { Size = BarrelSize, Center = new Vector3(0, BarrelSize.Y / 2, 0) });
        o.Add(new on_barrel_explode
        {
            is_building = false,
            barrel_explosion = ExplosiveEffects.BarrelHit,
            destroy_prefab = new Template?[] { ExplosiveEffects.BarrelBlast, BarrelWreck },
        });
        return o;
    }

    /// <summary>The look of a destructible building; <see cref="Size"/> is its collider, rising from its foot.</summary>
    public sealed record BuildingKind(string Name, Func<Mesh> Mesh, Vector3 Size, Color Rubble);

    /// <summary>A mud store with fuel drums stacked against it: the drums tell the player it will go up.</summary>
    public static readonly BuildingKind MudStore = new("mud_store", () => Cached("mud_store", () =>
    {
        var b = new MeshBuilder();
        b.Append(LevelProps.MudHouse(5f, 3.2f, 4.5f, Color.Hex("b99a6e")), Matrix4x4.Identity);
        DrumsAgainst(b, 2.25f, 2.5f);
        return b.Build("mud_store");
    }), new Vector3(5f, 3.2f, 4.5f), Color.Hex("a08560"));

    /// <summary>A stone shed with a slate roof and fuel drums by its door.</summary>
    public static readonly BuildingKind StoneShed = new("stone_shed", () => Cached("stone_shed", () =>
    {
        var b = new MeshBuilder();
        b.Append(LevelProps.StoneHouse(5f, 3f, 4f, Color.Hex("a89a82"), Color.Hex("4e4a48")), Matrix4x4.Identity);
        DrumsAgainst(b, 2f, 2.5f);
        return b.Build("stone_shed");
    }), new Vector3(5f, 4.8f, 4f), Color.Hex("8c8272"));

    private static void DrumsAgainst(MeshBuilder b, float front, float side)
    {
        var drum = LevelProps.ExplosiveBarrel();
        b.Append(drum, Matrix4x4.CreateTranslation(-side + 0.8f, 0, -front - 0.4f));
        b.Append(drum, Matrix4x4.CreateTranslation(-side + 1.5f, 0, -front - 0.45f));
        b.Append(drum, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-side + 1.6f, 0.3f, -front - 1.2f));
    }

    /// <summary>A building of the given kind standing on its foot point, turned by a yaw in degrees.</summary>
    public static SceneObject Building(World world, BuildingKind kind, Vector3 foot, float yaw, SceneObject? parent = null)
    {
        var o = world.Create(kind.Name, parent);
        o.Transform.Position = foot;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.Tag = Tag;
        o.Add(new MeshRenderer { Mesh = kind.Mesh() });
        o.Add(new BoxCollider { Size = kind.Size, Center = new Vector3(0, kind.Size.Y / 2, 0) });
        o.Add(new on_barrel_explode
        {
            is_building = true,
            barrel_explosion = ExplosiveEffects.BuildingHit,
            destroy_prefab = new Template?[] { ExplosiveEffects.BuildingBlast, RubbleOf(kind) },
        });
        o.Add(new building_damage_look { size = kind.Size });
        return o;
    }

    // ---------------------------------------------------------------- wrecks

    private static Mesh Plate(Color c) => Cached("plate" + c, () => new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(0.34f, 0.5f, 0.05f), c).Build("barrel_plate"));

    private static Mesh Chunk(Color c) => Cached("chunk" + c, () => new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(0.7f, 0.45f, 0.55f), c, c * 1.1f).Build("rubble_chunk"));

    private static Mesh Ember() => Cached("ember", () => new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(0.22f, 0.18f, 0.2f), Color.Hex("2a1d14")).Build("debris_ember"));

    /// <summary>What is left of a barrel: the torn, blackened bottom of the drum, its shell thrown apart and a burning chunk.</summary>
    public static readonly Template BarrelWreck = new("barrel_wreck", w =>
    {
        var root = w.Create("barrel_wreck");
        var stub = w.Create("stub", root);
        stub.Add(new MeshRenderer { Mesh = Cached("barrel_stub", () => new MeshBuilder()
            .Cylinder(Matrix4x4.CreateTranslation(0, 0.14f, 0), 0.32f, 0.28f, 8, Color.Hex("2b2320"), 0.36f)
            .Cylinder(Matrix4x4.CreateTranslation(0, 0.02f, 0), 0.7f, 0.03f, 8, Color.Hex("1a1612"))
            .Build("barrel_stub")) });
        var parts = new List<SceneObject?>();
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f + 0.4f;
            parts.Add(Piece(w, root, "shell_" + i, Plate(i % 2 == 0 ? Color.Hex("6e1c12") : Color.Hex("3a2a24")),
                new Vector3(MathF.Sin(a) * 0.32f, 0.55f, MathF.Cos(a) * 0.32f), new Vector3(0.34f, 0.5f, 0.05f), 4f));
        }
        parts.Add(Debris(w, root, new Vector3(0.2f, 0.7f, -0.1f)));
        root.Add(new ScatterParts { x = true, y = true, z = true, minimumForce = 7f, maximumForce = 13f, partsToScatter = parts.ToArray() });
        var smoke = w.Create("smoke", root);
        smoke.Add(WreckSmoke(0.7f));
        root.Add(new Enemies.RecycleAfter { Seconds = 14f });
        return root;
    }) { Reusable = true };

    private static readonly Dictionary<string, Template> Rubbles = new();

    /// <summary>A building's ruin: a heap of its own stone, broken wall stumps, thrown chunks, burning debris and a column of smoke.</summary>
    public static Template RubbleOf(BuildingKind kind)
    {
        lock (Rubbles)
        {
            if (Rubbles.TryGetValue(kind.Name, out var t)) return t;
            return Rubbles[kind.Name] = new Template(kind.Name + "_rubble", w => BuildRubble(w, kind)) { Reusable = true };
        }
    }

    private static SceneObject BuildRubble(World w, BuildingKind kind)
    {
        var root = w.Create(kind.Name + "_rubble");
        var s = kind.Size;
        var heap = w.Create("heap", root);
        heap.Add(new MeshRenderer { Mesh = Cached("heap_" + kind.Name, () =>
        {
            var b = new MeshBuilder();
            var c = kind.Rubble;
            b.Box(new Vector3(0, 0.35f, 0), new Vector3(s.X * 0.9f, 0.7f, s.Z * 0.85f), c * 0.8f, c * 0.9f);
            b.Box(Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(-s.X * 0.2f, 0.8f, 0.3f), new Vector3(s.X * 0.45f, 0.5f, s.Z * 0.5f), c * 0.75f, c);
            b.Box(Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(s.X * 0.22f, 0.7f, -0.4f), new Vector3(s.X * 0.4f, 0.45f, s.Z * 0.45f), c * 0.7f, c * 0.85f);
            // Wall stumps at two corners and the blackened floor round the heap.
            b.Box(new Vector3(-s.X / 2 + 0.2f, 0.9f, -s.Z / 2 + 0.2f), new Vector3(0.4f, 1.8f, 1.3f), c * 0.85f, c * 0.6f);
            b.Box(new Vector3(s.X / 2 - 0.2f, 0.6f, s.Z / 2 - 0.5f), new Vector3(0.4f, 1.2f, 1.6f), c * 0.85f, c * 0.6f);
            b.Box(new Vector3(0, 0.03f, 0), new Vector3(s.X * 1.5f, 0.06f, s.Z * 1.5f), Color.Hex("2a241e"));
            return b.Build("rubble_heap");
        }) });
        var parts = new List<SceneObject?>();
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.Tau / 4f + 0.3f;
            parts.Add(Piece(w, root, "chunk_" + i, Chunk(kind.Rubble * (0.8f + 0.05f * i)),
                new Vector3(MathF.Sin(a) * s.X * 0.35f, 1.4f + 0.2f * (i % 3), MathF.Cos(a) * s.Z * 0.35f), new Vector3(0.7f, 0.45f, 0.55f), 3f));
        }
        for (int i = 0; i < 2; i++)
        {
            float a = i * MathF.PI + 0.5f;
            parts.Add(Debris(w, root, new Vector3(MathF.Sin(a) * 0.6f, 1.6f, MathF.Cos(a) * 0.6f)));
        }
        root.Add(new ScatterParts { x = true, y = true, z = true, minimumForce = 3f, maximumForce = 6f, partsToScatter = parts.ToArray() });
        var smoke = w.Create("smoke", root);
        smoke.Transform.LocalPosition = new Vector3(0, 1f, 0);
        smoke.Add(WreckSmoke(1.5f));
        root.Add(new Enemies.RecycleAfter { Seconds = 30f });
        return root;
    }

    /// <summary>Seconds a thrown part lies where it fell.</summary>
    public const float PartLife = 3f;

    /// <summary>A loose part with its own body; it lies where it fell for a while.</summary>
    private static SceneObject Piece(World w, SceneObject root, string name, Mesh mesh, Vector3 at, Vector3 size, float mass)
    {
        var o = w.Create(name, root);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(at.X * 40f, at.Z * 70f, 0);
        o.Add(new MeshRenderer { Mesh = mesh });
        o.Add(new BoxCollider { Size = size });
        o.Add(new Rigidbody { Mass = mass, AngularDrag = 0.6f, Drag = 0.1f, SleepDelay = 0.25f });
        // Loose bodies cost every physics step while they exist: they hide once they have landed,
        // and come back when the wreck is shown again.
        o.Add(new hide_after { seconds = PartLife });
        return o;
    }

    /// <summary>A burning chunk that bursts when it lands on ground or solid scenery; one that lands elsewhere smoulders out.</summary>
    private static SceneObject Debris(World w, SceneObject root, Vector3 at)
    {
        var o = Piece(w, root, "debris", Ember(), at, new Vector3(0.22f, 0.18f, 0.2f), 1f);
        o.Add(new eexxplode { explosion = ExplosiveEffects.DebrisBurst, hide_on_burst = true });
        o.GetComponent<hide_after>()!.seconds = 4.5f;
        var flame = w.Create("flame", o);
        flame.Add(new ParticleSystem
        {
            Looping = true, Duration = 1f, BurstCount = 0, EmissionRate = 14f, MaxParticles = 12,
            StartLifetime = new FloatRange(0.3f, 0.6f), StartSpeed = new FloatRange(0.2f, 0.8f), StartSize = new FloatRange(0.25f, 0.45f),
            StartColor = Color.Hex("ffb040"), StartColorB = Color.Hex("ff5010"), EndColor = new Color(0.3f, 0.25f, 0.2f, 0f),
            EndSizeMultiplier = 1.8f, GravityModifier = -0.3f, Shape = EmitterShape.Sphere, Radius = 0.08f,
            Blend = ParticleBlend.Additive,
        });
        return o;
    }

    private static ParticleSystem WreckSmoke(float scale) => new()
    {
        Looping = true, Duration = 1f, BurstCount = 0, EmissionRate = 2.5f * scale, MaxParticles = (int)(16 * scale),
        StartLifetime = new FloatRange(2.5f, 4f), StartSpeed = new FloatRange(0.8f, 1.5f), StartSize = new FloatRange(0.7f * scale, 1.1f * scale),
        StartColor = new Color(0.14f, 0.13f, 0.12f, 0.55f), StartColorB = new Color(0.26f, 0.25f, 0.24f, 0.45f),
        EndColor = new Color(0.5f, 0.5f, 0.5f, 0f), EndSizeMultiplier = 3f, GravityModifier = -0.03f, Drag = 0.3f,
        Shape = EmitterShape.Cone, Direction = Vector3.UnitY, ConeAngle = 12f, Radius = 0.3f * scale,
    };
}

/// <summary>Hides its object some seconds after each time it is shown.</summary>
public sealed class hide_after : Component
{
    public float seconds = 3f;
    private float _age;

    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= seconds) Owner.SetActive(false);
    }
}

/// <summary>
/// Shows a building's spent strength: each hit darkens it and leaves a scorched breach on the side
/// facing the shooter, and a badly hit building leans.
/// </summary>
public sealed class building_damage_look : Component
{
    public Vector3 size = new(5f, 3f, 4f);

    private on_barrel_explode? _charge;
    private MeshRenderer? _renderer;
    private float _full, _seen;
    private int _breaches;
    private static Mesh? _breach;

    protected override void Start()
    {
        _charge = GetComponent<on_barrel_explode>();
        _renderer = GetComponent<MeshRenderer>();
        _full = _seen = _charge?.health ?? 0f;
        // A ragged hole: a dark core in a scorched, chipped rim, standing a little proud of the wall.
        _breach ??= new MeshBuilder()
            .Box(Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(0, 0, 0), new Vector3(0.8f, 0.55f, 0.05f), Color.Hex("5a4a3a"))
            .Box(Matrix4x4.CreateRotationZ(-0.3f) * Matrix4x4.CreateTranslation(0.12f, 0.05f, 0), new Vector3(0.75f, 0.5f, 0.06f), Color.Hex("4a3c30"))
            .Box(Matrix4x4.CreateRotationZ(0.2f) * Matrix4x4.CreateTranslation(0.04f, 0.02f, 0), new Vector3(0.42f, 0.34f, 0.08f), Color.Hex("17130f"))
            .Build("breach");
    }

    protected override void Update()
    {
        if (_charge == null || _charge.health == _seen) return;
        _seen = _charge.health;
        float spent = _full <= 0f ? 1f : Math.Clamp(1f - _seen / _full, 0f, 1f);
        if (_renderer != null) _renderer.Tint = Color.Lerp(Color.White, new Color(0.45f, 0.42f, 0.4f), spent);
        AddBreach();
        // Past two thirds of its strength the walls give: it settles and leans.
        if (spent > 0.66f) Transform.LocalEulerAngles = new Vector3((spent - 0.66f) * 9f, Transform.LocalEulerAngles.Y, (spent - 0.66f) * 6f);
    }

    /// <summary>On the wall that faces the player, somewhere new each time.</summary>
    private void AddBreach()
    {
        if (_breaches >= 14 || _breach == null) return;
        _breaches++;
        var player = World.FindWithTag("Player");
        var toPlayer = player != null ? Transform.InverseTransformPoint(player.Transform.Position) : new Vector3(0, 0, -1);
        bool alongX = MathF.Abs(toPlayer.X) / size.X > MathF.Abs(toPlayer.Z) / size.Z;
        float u = Random.Range(-0.38f, 0.38f), v = Random.Range(0.2f, 0.85f);
        var o = World.Create("breach", Owner);
        if (alongX)
        {
            float sx = MathF.Sign(toPlayer.X) * (size.X / 2 + 0.05f);
            o.Transform.LocalPosition = new Vector3(sx, v * MathF.Min(size.Y, 3.2f), u * size.Z);
            o.Transform.LocalEulerAngles = new Vector3(0, 90f, Random.Range(-30f, 30f));
        }
        else
        {
            float sz = MathF.Sign(toPlayer.Z) * (size.Z / 2 + 0.05f);
            o.Transform.LocalPosition = new Vector3(u * size.X, v * MathF.Min(size.Y, 3.2f), sz);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, Random.Range(-30f, 30f));
        }
        o.Add(new MeshRenderer { Mesh = _breach });
    }
}
