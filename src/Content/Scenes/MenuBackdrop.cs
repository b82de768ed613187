using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Content.Vehicles;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Scenes;

/// <summary>What <see cref="MenuBackdrop.Build"/> put into the main menu's backdrop.</summary>
public sealed record MenuBackdropParts(Spawner Patrols, SceneObject SkyLane, SceneObject Flag, SceneObject AaGun, SceneObject LookTarget);

/// <summary>
/// Life in the menu's backdrop, in the clear part of the view right of the menu's shade: a flag
/// over the nearest roof, an anti-aircraft gun trained on the sky lane, and helicopters on patrol
/// passing across the lane, a few at a time.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>At most this many helicopters are in the sky at once.</summary>
    public const int MaxPatrols = 3;
    public const float PatrolInterval = 6f;

    // Where the lane starts (right of the view) and where the gun looks (the middle of the lane).
    private static readonly Vector3 LaneStart = new(125f, 4f, 70f);
    private static readonly Vector3 LaneMiddle = new(60f, 26f, 120f);

    public static MenuBackdropParts Build(World world)
    {
        // Nothing is shot at here, so the mesh colliders only cost: the toner takes them out.
        world.Create("backdrop_toner").Add(new env_component_toner());

        var look = world.Create("aa_target");
        look.Tag = "look";
        look.Transform.Position = LaneMiddle;

        var lane = world.Create("sky_lane");
        var spawnerObj = world.Create("patrol_spawner");
        spawnerObj.Transform.Position = LaneStart;
        // A marker for whoever places the lane; the spawner hides it.
        spawnerObj.Add(new MeshRenderer { Mesh = VehicleModels.HeliBody(VehicleModels.Olive, VehicleModels.OliveDark), Unlit = true });
        var spawner = spawnerObj.Add(new Spawner
        {
            ObjectSpawn = PatrolHelicopter,
            parent = lane,
            ObjectCount = MaxPatrols,
            TimeSpawn = PatrolInterval,
            Radiun = 50,
            // The first patrol is already on its way when the menu opens.
            timeSpawnTemp = -PatrolInterval,
        });

        var flag = Flag(world, Ground(new Vector3(9f, 0f, 6f)));
        var gun = AaGun(world, Ground(new Vector3(17f, 0f, 2f)));
        return new MenuBackdropParts(spawner, lane, flag, gun, look);
    }

    private static Vector3 Ground(Vector3 p) => p with { Y = Scenery.DesertHeight(p.X, p.Z) };

    // ---- the flag ----

    private static readonly Color Cloth = Color.Hex("a8322a"), ClothStripe = Color.Hex("e8dcc0"), Pole = Color.Hex("5a5650");

    private static SceneObject Flag(World world, Vector3 at)
    {
        var root = world.Create("menu_flag");
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0, 200f, 0);
        root.Add(new MeshRenderer
        {
            Mesh = new MeshBuilder().Cylinder(Matrix4x4.CreateTranslation(0, 3.75f, 0), 0.08f, 7.5f, 6, Pole).Build("flag_pole"),
            IsStatic = true,
        });
        var cloth = world.Create("cloth", root);
        cloth.Transform.LocalPosition = new Vector3(0, 6.6f, 0);
        cloth.Add(new MeshRenderer
        {
            // Hung from the pole along +x, so turning about the pole waves it.
            Mesh = new MeshBuilder()
                .Box(new Vector3(1.3f, 0f, 0f), new Vector3(2.6f, 1.6f, 0.05f), Cloth)
                .Box(new Vector3(1.3f, 0f, 0f), new Vector3(2.6f, 0.3f, 0.07f), ClothStripe)
                .Build("flag_cloth"),
        });
        root.Add(new LegacyAnimation { DefaultClip = WaveClip(), PlayAutomatically = true });
        // The clip is a brisk wave; the menu's flag stirs in a light breeze.
        root.Add(new animation_acc_time { animation_name = WaveClipName });
        return root;
    }

    public const string WaveClipName = "wave";

    private static AnimationClip WaveClip()
    {
        var clip = new AnimationClip(WaveClipName, 1.2f, WrapMode.Loop);
        clip.Rotate("cloth", 0f, new Vector3(0, -14f, 0))
            .Rotate("cloth", 0.3f, new Vector3(3f, 6f, 0))
            .Rotate("cloth", 0.6f, new Vector3(0, 16f, 0))
            .Rotate("cloth", 0.9f, new Vector3(-3f, 2f, 0))
            .Rotate("cloth", 1.2f, new Vector3(0, -14f, 0));
        return clip;
    }

    // ---- the anti-aircraft gun ----

    private static readonly Color GunSteel = Color.Hex("3d4341"), GunOlive = Color.Hex("56603c");

    private static SceneObject AaGun(World world, Vector3 at)
    {
        Backdrop.Prop(world, "aa_nest", Scenery.SandbagWall(5f), at + new Vector3(0, 0, -1.6f), 10f);
        var gun = world.Create("aa_gun");
        gun.Transform.Position = at + new Vector3(0, 1.1f, 0);
        var rot = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        gun.Add(new MeshRenderer
        {
            // Twin barrels along +z from a boxy mount: whatever way the mount faces, the barrels point.
            Mesh = new MeshBuilder()
                .Box(new Vector3(0, 0, 0), new Vector3(1.2f, 0.8f, 1.4f), GunOlive)
                .Cylinder(rot * Matrix4x4.CreateTranslation(0.25f, 0.1f, 0.7f), 0.09f, 3.2f, 6, GunSteel)
                .Cylinder(rot * Matrix4x4.CreateTranslation(-0.25f, 0.1f, 0.7f), 0.09f, 3.2f, 6, GunSteel)
                .Box(new Vector3(0, 0.55f, -0.3f), new Vector3(1.4f, 0.08f, 0.9f), GunSteel)
                .Build("aa_gun"),
        });
        // Trained on the middle of the sky lane, where the patrols pass.
        gun.Add(new lookat());
        var stand = world.Create("aa_stand");
        stand.Transform.Position = at;
        stand.Add(new MeshRenderer { Mesh = new MeshBuilder().Cylinder(Matrix4x4.CreateTranslation(0, 0.55f, 0), 0.35f, 1.1f, 6, GunSteel).Build("aa_stand"), IsStatic = true });
        return gun;
    }

    // ---- the patrols ----

    /// <summary>
    /// A helicopter on patrol, built at a tenth of its size: the spawner scales each one it sends
    /// by a whole factor from 5 to 19, so they come by at different sizes and seem at different
    /// distances. Tagged "Enemy", which is what the spawner counts.
    /// </summary>
    public static readonly Template PatrolHelicopter = new("menu_patrol_heli", BuildHelicopter);

    private static SceneObject BuildHelicopter(World w)
    {
        var root = w.Create("patrol_heli");
        root.Tag = "Enemy";
        root.Transform.LocalScale = new Vector3(0.1f);
        var body = w.Create("body", root);
        body.Add(new MeshRenderer { Mesh = VehicleModels.HeliBody(VehicleModels.Olive, VehicleModels.OliveDark) });
        var rotor = w.Create("main_rotor", body);
        rotor.Transform.LocalPosition = new Vector3(0, 3.3f, 0.4f);
        rotor.Add(new MeshRenderer { Mesh = VehicleModels.MainRotor() });
        rotor.Add(new rotate { rotate_along = "y", speed = 23f });
        var tail = w.Create("tail_rotor", body);
        tail.Transform.LocalPosition = new Vector3(0.2f, 2.9f, -6.6f);
        tail.Add(new MeshRenderer { Mesh = VehicleModels.TailRotor() });
        tail.Add(new rotate { rotate_along = "x", speed = 1400f });
        root.Add(new menu_patrol { exhaust = ExhaustPuff, flare = Flare });
        return root;
    }

    /// <summary>
    /// A puff of exhaust, made under the helicopter so it takes the helicopter's size, then left
    /// behind in the air where it was made.
    /// </summary>
    public static readonly Template ExhaustPuff = new("menu_exhaust_puff", w =>
    {
        var o = w.Create("exhaust_puff");
        o.Add(new remove_parent());
        o.Add(new MeshRenderer { Mesh = PuffMesh(), Tint = new Color(0.62f, 0.62f, 0.6f, 0.3f), Unlit = true });
        o.Add(new drift_and_fade { life = 2f, grow = 5f, fall = -0.6f });
        return o;
    });

    /// <summary>A decoy flare, dropped from under the helicopter: it leaves it at once and falls, burning out.</summary>
    public static readonly Template Flare = new("menu_flare", w =>
    {
        var o = w.Create("flare");
        o.Transform.LocalScale = new Vector3(0.35f);
        o.Add(new disbale_parent());
        o.Add(new MeshRenderer { Mesh = PuffMesh(), Tint = Color.Hex("ffd27a"), Unlit = true });
        o.Add(new drift_and_fade { life = 1.4f, grow = 0.4f, fall = 6f });
        return o;
    });

    private static Mesh? _puff;
    private static Mesh PuffMesh() => _puff ??= new MeshBuilder().Sphere(Matrix4x4.Identity, 0.5f, 8, Color.White).Build("menu_puff");
}

/// <summary>
/// A menu patrol's flight: straight across the lane at a steady speed, nose slightly down, a puff
/// of exhaust now and then and a pair of flares every few seconds; gone once well past the view.
/// </summary>
public sealed class menu_patrol : Component
{
    public float speed = 14f;
    public float heading = -62f;
    public float life = 26f;
    public float puff_every = 0.25f;
    public float flares_every = 5f;
    public Template? exhaust, flare;

    protected override void Start()
    {
        Transform.EulerAngles = new Vector3(6f, heading, 0f);
        InvokeRepeating(nameof(puff), 0.1f, puff_every);
        InvokeRepeating(nameof(drop_flares), Random.Range(1f, flares_every), flares_every);
        Destroy(Owner, life);
    }

    protected override void Update()
    {
        var fwd = new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f));
        // The spawner's scale stands for distance (a small one seems far), so a small patrol
        // moves as slowly as a far one would seem to; at full size it flies at the set speed.
        float size = Transform.LocalScale.X / 0.1f;
        Transform.Position += fwd * (speed * size / 12f * Time.DeltaTime);
    }

    public void puff()
    {
        if (exhaust == null) return;
        Spawn(exhaust, Transform.TransformPoint(new Vector3(0, 2.9f, -1.2f)), Quaternion.Identity, Owner);
    }

    public void drop_flares()
    {
        if (flare == null) return;
        for (int s = -1; s <= 1; s += 2)
            Spawn(flare, Transform.TransformPoint(new Vector3(1.2f * s, 0.6f, -1f)), Quaternion.Identity, Owner);
    }
}

/// <summary>A short-lived puff or spark: grows, sinks or rises, fades and is removed.</summary>
public sealed class drift_and_fade : Component
{
    public float life = 1.5f, grow = 2f, fall;
    private float _t;
    private Vector3 _size;
    private MeshRenderer? _mesh;
    private Color _tint;

    protected override void Start()
    {
        _size = Transform.LocalScale;
        _mesh = GetComponent<MeshRenderer>();
        _tint = _mesh?.Tint ?? Color.White;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float k = Math.Clamp(_t / life, 0f, 1f);
        Transform.LocalScale = _size * (1f + (grow - 1f) * k);
        // Sizes follow the patrol that made it, and so does the speed of its fall.
        Transform.Position += new Vector3(0, -fall * _size.X * Time.DeltaTime, 0);
        if (_mesh != null) _mesh.Tint = _tint.WithAlpha(_tint.A * (1f - k));
        if (_t >= life) Destroy(Owner);
    }
}
