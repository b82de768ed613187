using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Weapons;

/// <summary>
/// One first-person weapon model: the weapon object with its mount and model, the parts the
/// clips move, and the points the rifle fires, ejects and flashes from.
/// </summary>
public sealed record WeaponModel(
    SceneObject Root,
    SceneObject Model,
    IReadOnlyDictionary<string, SceneObject> Parts,
    SceneObject Muzzle,
    SceneObject? MuzzleDouble,
    SceneObject MissileOuter,
    SceneObject ShellSpawn,
    SceneObject GoldenPos,
    SceneObject? Rocket,
    SceneObject? MagRotate);

/// <summary>
/// Low-poly first-person models of the player's weapons, built from a few merged meshes per
/// part. Each model sits under a weapon object as "mount/model"; the scope raise moves the
/// mount, the weapon's own clips move the model and its parts (<see cref="RifleClips"/>).
/// Everything is on <see cref="Arsenal.WeaponLayer"/>, which only the weapon camera draws.
/// </summary>
public static class RifleModels
{
    public const string MountPath = "mount";
    public const string ModelPath = "mount/model";

    private static readonly Color Metal = Color.Hex("2c2f31");
    private static readonly Color MetalDark = Color.Hex("17191a");
    private static readonly Color MetalLight = Color.Hex("4a4f52");
    private static readonly Color Wood = Color.Hex("6e4424");
    private static readonly Color WoodDark = Color.Hex("4e2f18");
    private static readonly Color Tan = Color.Hex("8d7a55");
    private static readonly Color Olive = Color.Hex("4f5a38");
    private static readonly Color Brass = Color.Hex("c9a23e");
    private static readonly Color Lens = Color.Hex("4f8fbf");
    private static readonly Color Warhead = Color.Hex("5b6a3c");

    /// <summary>Where each weapon rests in the view: lower right, pointing just left of the centre.</summary>
    // Low and to the right, so the rifle frames the view instead of covering a quarter of it.
    public static readonly Vector3 RestPosition = new(0.17f, -0.165f, 0.36f);
    /// <summary>The models are built a little over life size; the scale brings them to a hand's reach.</summary>
    public const float ViewScale = 0.45f;
    public static readonly Vector3 RestEuler = new(1f, -3.5f, 0f);

    private sealed class Kit
    {
        public readonly World World;
        public readonly SceneObject Root, Model;
        public readonly Dictionary<string, SceneObject> Parts = new(StringComparer.Ordinal);

        public Kit(World world, string name, SceneObject parent)
        {
            World = world;
            Root = world.Create(name, parent);
            Root.Tag = "gun";
            Root.Transform.LocalPosition = RestPosition;
            Root.Transform.LocalEulerAngles = RestEuler;
            Root.Transform.LocalScale = new Vector3(ViewScale);
            var mount = world.Create("mount", Root);
            Model = world.Create("model", mount);
        }

        public SceneObject Part(string name, MeshBuilder mesh, Vector3? at = null, SceneObject? parent = null)
        {
            var o = World.Create(name, parent ?? Model);
            o.Layer = Arsenal.WeaponLayer;
            o.Transform.LocalPosition = at ?? Vector3.Zero;
            o.Add(new MeshRenderer { Mesh = mesh.Build(Root.Name + "_" + name) });
            Parts[name] = o;
            return o;
        }

        public SceneObject Point(string name, Vector3 at, SceneObject? parent = null)
        {
            var o = World.Create(name, parent ?? Model);
            o.Layer = Arsenal.WeaponLayer;
            o.Transform.LocalPosition = at;
            return o;
        }

        public SceneObject Flash(string name, Vector3 at)
        {
            var o = Point(name, at);
            o.Add(new muzzle_flash_burst());
            // A star of light on top of the particles, so even a one-frame flash reads.
            var star = World.Create("star", o);
            star.Layer = Arsenal.WeaponLayer;
            star.Add(new MeshRenderer { Mesh = FlashStar(), Unlit = true });
            o.SetActive(false);
            return o;
        }

        public WeaponModel Done(SceneObject muzzle, SceneObject? muzzle2, SceneObject shellSpawn, SceneObject? rocket = null, SceneObject? magRotate = null)
        {
            // The bullet and the golden bullet leave from the muzzle, a little ahead of it.
            var missile = Point("missile_outer", muzzle.Transform.LocalPosition + new Vector3(0, 0, 0.02f));
            var golden = Point("golden_bullet_pos", muzzle.Transform.LocalPosition + new Vector3(0, 0, 0.3f));
            return new WeaponModel(Root, Model, Parts, muzzle, muzzle2, missile, shellSpawn, golden, rocket, magRotate);
        }
    }

    private static Mesh? _flashStar;

    private static Mesh FlashStar()
    {
        if (_flashStar != null) return _flashStar;
        var b = new MeshBuilder();
        var hot = Color.Hex("fff1b8");
        for (int i = 0; i < 3; i++)
        {
            var m = Matrix4x4.CreateRotationZ(i * MathF.PI / 3f);
            b.Box(Matrix4x4.CreateTranslation(0, 0, 0.04f) * m, new Vector3(0.11f, 0.014f, 0.08f), hot);
        }
        b.Box(new Vector3(0, 0, 0.05f), new Vector3(0.03f, 0.03f, 0.12f), Color.Hex("ffd27a"));
        return _flashStar = b.Build("muzzle_star");
    }

    /// <summary>Builds the first-person model of a weapon kind under a parent.</summary>
    public static WeaponModel Build(WeaponKind kind, World world, SceneObject parent) => kind switch
    {
        WeaponKind.Launcher => RocketLauncher(world, parent),
        WeaponKind.BoltAction => BoltRifle(world, parent),
        WeaponKind.SemiAuto => SemiAutoRifle(world, parent),
        WeaponKind.MachineGun => MachineGun(world, parent),
        _ => DoubleBarrel(world, parent),
    };

    private static readonly Dictionary<WeaponKind, Mesh> _previews = new();

    /// <summary>
    /// The first-person model of a weapon kind merged into one mesh with every part at rest and
    /// the hidden ones (the flashes) left out: what the armory turns on its plate. Built once per
    /// kind; the scene objects it is built from never wake and are gone at the end of the frame.
    /// </summary>
    public static Mesh Preview(WeaponKind kind, World world)
    {
        if (_previews.TryGetValue(kind, out var mesh)) return mesh;
        var holder = world.Create("weapon_preview_build");
        holder.SetActive(false);
        var model = Build(kind, world, holder);
        // Not a weapon of the player's: lookups of the held weapon by its tag must not find it.
        model.Root.Tag = SceneObject.Untagged;
        var b = new MeshBuilder();
        AppendShown(b, model.Model, model.Model.Transform.WorldToLocal);
        world.Destroy(holder);
        return _previews[kind] = b.Build(model.Root.Name + "_preview");
    }

    private static void AppendShown(MeshBuilder b, SceneObject o, Matrix4x4 toModel)
    {
        foreach (var r in o.GetComponents<MeshRenderer>())
            if (r.Mesh != null && r.Visible) b.Append(r.Mesh, r.Transform.LocalToWorld * toModel);
        foreach (var child in o.Children)
            if (child.ActiveSelf) AppendShown(b, child, toModel);
    }

    // ---- mesh helpers: barrels run along +Z ----

    private static Matrix4x4 AlongZ(Vector3 centre) => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre);

    private static MeshBuilder Tube(this MeshBuilder b, Vector3 centre, float radius, float length, Color color, int sides = 8, float endRadius = -1f) =>
        b.Cylinder(AlongZ(centre), radius, length, sides, color, endRadius);

    // ---- the weapons ----

    /// <summary>The bolt-action sniper rifle: a walnut stock with a cheek rest and pistol grip, a long tapered barrel with a brake, a big scope in two rings and a bolt handle on the right.</summary>
    public static WeaponModel BoltRifle(World world, SceneObject parent)
    {
        var k = new Kit(world, "sniper_rifle", parent);
        // The butt drops a little behind the wrist, as a real stock does, so the silhouette is not a plank.
        var drop = Matrix4x4.CreateRotationX(-0.1f);
        k.Part("stock", new MeshBuilder()
            .Box(drop * Matrix4x4.CreateTranslation(0, -0.045f, -0.33f), new Vector3(0.044f, 0.1f, 0.19f), Wood)
            .Box(drop * Matrix4x4.CreateTranslation(0, 0.01f, -0.31f), new Vector3(0.036f, 0.026f, 0.15f), WoodDark)
            .Box(drop * Matrix4x4.CreateTranslation(0, -0.05f, -0.432f), new Vector3(0.047f, 0.108f, 0.014f), MetalDark)
            .Box(new Vector3(0, -0.025f, -0.19f), new Vector3(0.036f, 0.05f, 0.1f), Wood)
            .Box(Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0, -0.072f, -0.125f), new Vector3(0.032f, 0.08f, 0.038f), WoodDark)
            .Box(new Vector3(0, -0.026f, 0.02f), new Vector3(0.046f, 0.04f, 0.14f), Wood)
            .Box(new Vector3(0, -0.024f, 0.2f), new Vector3(0.04f, 0.034f, 0.24f), Wood)
            .Box(new Vector3(0, -0.022f, 0.325f), new Vector3(0.034f, 0.028f, 0.02f), WoodDark));
        k.Part("receiver", new MeshBuilder()
            .Tube(new Vector3(0, 0.008f, -0.01f), 0.019f, 0.22f, Metal, 10)
            .Box(new Vector3(0, 0.026f, -0.01f), new Vector3(0.014f, 0.006f, 0.2f), MetalDark)
            // Trigger guard and trigger.
            .Box(new Vector3(0, -0.062f, -0.06f), new Vector3(0.01f, 0.005f, 0.07f), MetalDark)
            .Box(new Vector3(0, -0.052f, -0.024f), new Vector3(0.01f, 0.024f, 0.005f), MetalDark)
            .Box(Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, -0.05f, -0.06f), new Vector3(0.005f, 0.024f, 0.006f), MetalLight));
        k.Part("barrel", new MeshBuilder()
            .Tube(new Vector3(0, 0.008f, 0.4f), 0.0135f, 0.58f, MetalDark, 8, 0.0085f)
            .Tube(new Vector3(0, 0.008f, 0.705f), 0.013f, 0.05f, Metal, 8)
            .Box(new Vector3(0, 0.008f, 0.712f), new Vector3(0.032f, 0.007f, 0.01f), MetalDark)
            .Box(new Vector3(0, 0.008f, 0.694f), new Vector3(0.032f, 0.007f, 0.01f), MetalDark));
        // Tube, objective bell and eyepiece, two rings on their bases, the turrets and the lenses.
        k.Part("scope", new MeshBuilder()
            .Tube(new Vector3(0, 0.074f, 0.0f), 0.0145f, 0.2f, MetalDark, 10)
            .Tube(new Vector3(0, 0.074f, 0.125f), 0.0145f, 0.05f, MetalDark, 10, 0.026f)
            .Tube(new Vector3(0, 0.074f, 0.172f), 0.027f, 0.045f, Metal, 10)
            .Tube(new Vector3(0, 0.074f, 0.195f), 0.024f, 0.004f, Lens, 10)
            .Tube(new Vector3(0, 0.074f, -0.12f), 0.021f, 0.06f, Metal, 10, 0.016f)
            .Tube(new Vector3(0, 0.074f, -0.152f), 0.018f, 0.004f, Lens, 10)
            .Tube(new Vector3(0, 0.074f, 0.06f), 0.018f, 0.014f, MetalLight, 10)
            .Tube(new Vector3(0, 0.074f, -0.06f), 0.018f, 0.014f, MetalLight, 10)
            .Box(new Vector3(0, 0.045f, 0.06f), new Vector3(0.02f, 0.028f, 0.014f), MetalLight)
            .Box(new Vector3(0, 0.045f, -0.06f), new Vector3(0.02f, 0.028f, 0.014f), MetalLight)
            .Cylinder(Matrix4x4.CreateTranslation(0, 0.094f, 0.0f), 0.009f, 0.022f, 8, Metal)
            .Cylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.02f, 0.074f, 0.0f), 0.008f, 0.02f, 8, Metal));
        // The handle pivots about the bolt's axis on the receiver's right side.
        k.Part("bolt", new MeshBuilder()
            .Tube(new Vector3(0, 0, 0.0f), 0.01f, 0.09f, MetalLight)
            .Box(Matrix4x4.CreateRotationZ(-0.5f) * Matrix4x4.CreateTranslation(0.03f, -0.012f, -0.025f), new Vector3(0.05f, 0.008f, 0.008f), MetalLight)
            .Sphere(Matrix4x4.CreateTranslation(0.052f, -0.026f, -0.025f), 0.011f, 6, MetalDark),
            new Vector3(0.018f, 0.012f, -0.04f));
        // The hinged floor plate of the internal magazine, ahead of the trigger guard.
        k.Part("magazine", new MeshBuilder()
            .Box(new Vector3(0, -0.05f, 0.035f), new Vector3(0.036f, 0.016f, 0.08f), MetalDark), Vector3.Zero);
        var muzzle = k.Flash("muzzle", new Vector3(0, 0.008f, 0.74f));
        var shell = k.Point("shell_spawn", new Vector3(0.03f, 0.02f, 0.0f));
        return k.Done(muzzle, null, shell);
    }

    /// <summary>The semi-automatic rifle: tan polymer, a curved box magazine, a short scope in rings, a flash hider and a folded bipod; a charging handle cycles at every shot.</summary>
    public static WeaponModel SemiAutoRifle(World world, SceneObject parent)
    {
        var k = new Kit(world, "semi_auto_rifle", parent);
        k.Part("stock", new MeshBuilder()
            .Box(new Vector3(0, -0.02f, -0.28f), new Vector3(0.042f, 0.085f, 0.2f), Tan)
            .Box(new Vector3(0, -0.005f, -0.16f), new Vector3(0.03f, 0.03f, 0.06f), Olive)
            .Box(new Vector3(0, -0.03f, -0.385f), new Vector3(0.046f, 0.1f, 0.014f), MetalDark)
            .Box(Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, -0.07f, -0.07f), new Vector3(0.034f, 0.085f, 0.042f), Olive)
            .Box(new Vector3(0, -0.008f, 0.21f), new Vector3(0.05f, 0.05f, 0.22f), Tan)
            .Box(new Vector3(0, 0.019f, 0.21f), new Vector3(0.03f, 0.006f, 0.2f), Olive));
        k.Part("receiver", new MeshBuilder()
            .Box(new Vector3(0, 0.0f, 0.0f), new Vector3(0.048f, 0.055f, 0.26f), Olive)
            .Box(new Vector3(0, 0.035f, 0.05f), new Vector3(0.026f, 0.012f, 0.34f), MetalDark)
            .Box(new Vector3(0, -0.05f, -0.03f), new Vector3(0.01f, 0.005f, 0.06f), MetalDark));
        // The bipod's legs fold back under the fore-end.
        k.Part("barrel", new MeshBuilder()
            .Tube(new Vector3(0, 0.005f, 0.45f), 0.011f, 0.3f, MetalDark, 8, 0.009f)
            .Tube(new Vector3(0, 0.005f, 0.62f), 0.014f, 0.06f, Metal, 6)
            .Box(new Vector3(0, -0.03f, 0.31f), new Vector3(0.03f, 0.012f, 0.02f), MetalDark)
            .Box(Matrix4x4.CreateRotationY(0.08f) * Matrix4x4.CreateTranslation(-0.014f, -0.04f, 0.22f), new Vector3(0.008f, 0.008f, 0.18f), MetalLight)
            .Box(Matrix4x4.CreateRotationY(-0.08f) * Matrix4x4.CreateTranslation(0.014f, -0.04f, 0.22f), new Vector3(0.008f, 0.008f, 0.18f), MetalLight));
        k.Part("scope", new MeshBuilder()
            .Tube(new Vector3(0, 0.07f, 0.02f), 0.013f, 0.14f, MetalDark, 10)
            .Tube(new Vector3(0, 0.07f, 0.1f), 0.013f, 0.03f, MetalDark, 10, 0.019f)
            .Tube(new Vector3(0, 0.07f, 0.125f), 0.019f, 0.022f, Metal, 10)
            .Tube(new Vector3(0, 0.07f, 0.137f), 0.017f, 0.004f, Lens, 10)
            .Tube(new Vector3(0, 0.07f, -0.06f), 0.016f, 0.03f, Metal, 10, 0.013f)
            .Tube(new Vector3(0, 0.07f, 0.06f), 0.016f, 0.012f, MetalLight, 10)
            .Tube(new Vector3(0, 0.07f, -0.02f), 0.016f, 0.012f, MetalLight, 10)
            .Box(new Vector3(0, 0.05f, 0.02f), new Vector3(0.018f, 0.022f, 0.1f), Metal));
        k.Part("bolt", new MeshBuilder()
            .Box(new Vector3(0.03f, 0, 0), new Vector3(0.02f, 0.014f, 0.03f), MetalLight), new Vector3(0f, 0.012f, 0.06f));
        // A curved magazine: two boxes, the lower one leaning forward.
        k.Part("magazine", new MeshBuilder()
            .Box(new Vector3(0, -0.06f, 0.05f), new Vector3(0.032f, 0.07f, 0.058f), MetalDark)
            .Box(Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0, -0.11f, 0.062f), new Vector3(0.032f, 0.05f, 0.056f), MetalDark)
            .Box(Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0, -0.137f, 0.07f), new Vector3(0.036f, 0.01f, 0.062f), Metal));
        var muzzle = k.Flash("muzzle", new Vector3(0, 0.005f, 0.66f));
        var shell = k.Point("shell_spawn", new Vector3(0.03f, 0.015f, 0.03f));
        return k.Done(muzzle, null, shell);
    }

    /// <summary>The machine gun: six barrels in a cluster that spins, an ammunition box and a carrying handle.</summary>
    public static WeaponModel MachineGun(World world, SceneObject parent)
    {
        var k = new Kit(world, "machine_gun", parent);
        k.Part("stock", new MeshBuilder()
            .Box(new Vector3(0, -0.02f, -0.22f), new Vector3(0.06f, 0.08f, 0.18f), MetalDark)
            .Box(new Vector3(0, -0.085f, -0.06f), new Vector3(0.035f, 0.09f, 0.045f), Olive));
        k.Part("receiver", new MeshBuilder()
            .Box(new Vector3(0, 0.0f, 0.02f), new Vector3(0.09f, 0.08f, 0.26f), Olive)
            .Box(new Vector3(0, 0.065f, 0.02f), new Vector3(0.018f, 0.05f, 0.14f), MetalDark)
            .Box(new Vector3(0, 0.09f, 0.02f), new Vector3(0.02f, 0.012f, 0.16f), MetalDark));
        var cluster = k.Part("barrel", new MeshBuilder().Tube(Vector3.Zero, 0.035f, 0.05f, Metal, 6), new Vector3(0, 0.0f, 0.2f));
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            b.Tube(new Vector3(MathF.Cos(a) * 0.022f, MathF.Sin(a) * 0.022f, 0.22f), 0.008f, 0.42f, MetalDark, 6);
        }
        b.Tube(new Vector3(0, 0, 0.36f), 0.034f, 0.02f, Metal, 6);
        var barrels = k.Part("barrels", b, Vector3.Zero, cluster);
        // Wound fully up (60) the cluster turns 900 degrees a second.
        cluster.Add(new rotate { rotate_along = "-z", speed = 0f, speed_scale = -15f });
        k.Part("bolt", new MeshBuilder()
            .Box(new Vector3(-0.05f, 0, 0), new Vector3(0.02f, 0.02f, 0.04f), MetalLight), new Vector3(0, 0.01f, 0.0f));
        k.Part("magazine", new MeshBuilder()
            .Box(new Vector3(-0.02f, -0.09f, 0.04f), new Vector3(0.11f, 0.08f, 0.11f), Olive)
            .Box(new Vector3(0.035f, -0.04f, 0.04f), new Vector3(0.02f, 0.03f, 0.02f), Brass));
        var muzzle = k.Flash("muzzle", new Vector3(0, 0.0f, 0.64f));
        var shell = k.Point("shell_spawn", new Vector3(0.05f, 0.0f, 0.04f));
        return k.Done(muzzle, null, shell, magRotate: barrels);
    }

    /// <summary>The double-barrelled gun: two barrels side by side on a hinge; its "bolt" breaks the action open.</summary>
    public static WeaponModel DoubleBarrel(World world, SceneObject parent)
    {
        var k = new Kit(world, "double_barrel", parent);
        k.Part("stock", new MeshBuilder()
            .Box(new Vector3(0, -0.035f, -0.25f), new Vector3(0.05f, 0.09f, 0.28f), Wood)
            .Box(new Vector3(0, -0.06f, -0.08f), new Vector3(0.038f, 0.06f, 0.08f), WoodDark)
            .Box(new Vector3(0, -0.035f, -0.395f), new Vector3(0.053f, 0.1f, 0.012f), MetalDark));
        k.Part("receiver", new MeshBuilder()
            .Box(new Vector3(0, -0.005f, -0.01f), new Vector3(0.06f, 0.05f, 0.1f), MetalLight)
            .Box(new Vector3(0, 0.03f, -0.05f), new Vector3(0.012f, 0.02f, 0.03f), MetalDark));
        // The barrels hinge at the front of the receiver.
        var barrels = k.Part("barrels", new MeshBuilder()
            .Tube(new Vector3(-0.016f, 0.01f, 0.26f), 0.016f, 0.5f, MetalDark)
            .Tube(new Vector3(0.016f, 0.01f, 0.26f), 0.016f, 0.5f, MetalDark)
            .Box(new Vector3(0, 0.028f, 0.26f), new Vector3(0.008f, 0.006f, 0.5f), Metal)
            .Box(new Vector3(0, -0.02f, 0.12f), new Vector3(0.05f, 0.035f, 0.2f), Wood), new Vector3(0, 0, 0.04f));
        k.Part("scope", new MeshBuilder()
            .Box(new Vector3(0, 0.035f, 0.5f), new Vector3(0.006f, 0.012f, 0.006f), Brass), Vector3.Zero, barrels);
        k.Part("magazine", new MeshBuilder()
            .Tube(new Vector3(-0.016f, 0.01f, 0.0f), 0.014f, 0.06f, Color.Hex("a8281e"))
            .Tube(new Vector3(0.016f, 0.01f, 0.0f), 0.014f, 0.06f, Color.Hex("a8281e"))
            .Tube(new Vector3(-0.016f, 0.01f, -0.033f), 0.016f, 0.008f, Brass)
            .Tube(new Vector3(0.016f, 0.01f, -0.033f), 0.016f, 0.008f, Brass), new Vector3(0, 0, 0.07f));
        k.Part("bolt", new MeshBuilder()
            .Box(new Vector3(0, 0.01f, 0), new Vector3(0.01f, 0.02f, 0.03f), MetalLight), new Vector3(0, 0.025f, -0.04f));
        var muzzle = k.Flash("muzzle", new Vector3(-0.016f, 0.01f, 0.55f));
        var muzzle2 = k.Flash("muzzle_double", new Vector3(0.016f, 0.01f, 0.55f));
        var shell = k.Point("shell_spawn", new Vector3(0.0f, 0.03f, 0.02f));
        return k.Done(muzzle, muzzle2, shell);
    }

    /// <summary>The rocket launcher: a tube on the shoulder with a grip, a sight and the warhead showing at the front.</summary>
    public static WeaponModel RocketLauncher(World world, SceneObject parent)
    {
        var k = new Kit(world, "rocket_launcher", parent);
        k.Part("stock", new MeshBuilder()
            .Box(new Vector3(0, -0.08f, -0.02f), new Vector3(0.035f, 0.09f, 0.045f), MetalDark)
            .Box(new Vector3(0, -0.08f, 0.16f), new Vector3(0.03f, 0.08f, 0.04f), MetalDark));
        k.Part("receiver", new MeshBuilder()
            .Tube(new Vector3(0, 0.0f, 0.05f), 0.045f, 0.8f, Olive, 10)
            .Tube(new Vector3(0, 0.0f, -0.36f), 0.055f, 0.06f, MetalDark, 10, 0.045f)
            .Tube(new Vector3(0, 0.0f, 0.46f), 0.05f, 0.03f, MetalDark, 10));
        k.Part("scope", new MeshBuilder()
            .Box(new Vector3(-0.055f, 0.04f, 0.08f), new Vector3(0.03f, 0.04f, 0.08f), MetalDark)
            .Tube(new Vector3(-0.055f, 0.04f, 0.125f), 0.012f, 0.004f, Lens));
        var rocket = k.Part("rocket", new MeshBuilder()
            .Tube(new Vector3(0, 0, 0.0f), 0.036f, 0.12f, Warhead, 10, 0.001f)
            .Tube(new Vector3(0, 0, -0.09f), 0.03f, 0.07f, Warhead, 10), new Vector3(0, 0, 0.53f));
        k.Part("bolt", new MeshBuilder()
            .Box(new Vector3(0.05f, 0.0f, 0), new Vector3(0.02f, 0.015f, 0.03f), MetalLight), new Vector3(0, 0.0f, -0.1f));
        k.Part("magazine", new MeshBuilder()
            .Box(new Vector3(0.05f, -0.03f, -0.15f), new Vector3(0.02f, 0.04f, 0.06f), MetalDark), Vector3.Zero);
        var muzzle = k.Flash("muzzle", new Vector3(0, 0, 0.6f));
        var shell = k.Point("shell_spawn", new Vector3(0, 0, -0.4f));
        return k.Done(muzzle, null, shell, rocket: rocket);
    }
}
