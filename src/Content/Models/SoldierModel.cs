using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Models;

/// <summary>
/// The low-poly foot soldier: about 1.8 tall, feet at the root, facing +Z, built as jointed
/// parts (root, hips, torso, head, arms, legs) that animation turns about their joints. Each part
/// is one small merged mesh, so a soldier costs seven draw calls; the rifle is part of the
/// right arm's mesh and follows it.
/// </summary>
public static class SoldierModel
{
    // Joint positions, each in its parent's space.
    public static readonly Vector3 HipsJoint = new(0, 0.92f, 0);
    public static readonly Vector3 TorsoJoint = new(0, 0.08f, 0);
    public static readonly Vector3 HeadJoint = new(0, 0.44f, 0);
    public static readonly Vector3 ShoulderL = new(-0.25f, 0.40f, 0);
    public static readonly Vector3 ShoulderR = new(0.25f, 0.40f, 0);
    public static readonly Vector3 HipL = new(-0.1f, -0.05f, 0);
    public static readonly Vector3 HipR = new(0.1f, -0.05f, 0);

    /// <summary>Rest turns of the arms, in Euler degrees: the right hand at the grip, the left reaching for the handguard.</summary>
    public static readonly Vector3 ArmRRest = new(-40f, 0f, 0f);
    public static readonly Vector3 ArmLRest = new(-64f, 35f, 0f);

    public const float HeadRadius = 0.16f;
    public static readonly Vector3 HeadCentre = new(0, 0.17f, 0.01f);

    private static readonly Color Uniform = Color.Hex("7d7550");
    private static readonly Color Patch = Color.Hex("5e5a3c");
    private static readonly Color Sand = Color.Hex("a39469");
    private static readonly Color Vest = Color.Hex("4b5130");
    private static readonly Color Helmet = Color.Hex("5a5e3c");
    private static readonly Color Boot = Color.Hex("3a2c20");
    private static readonly Color Skin = Color.Hex("b98a63");
    private static readonly Color Gun = Color.Hex("2b2b29");
    private static readonly Color Belt = Color.Hex("3b3a2c");

    private static Mesh? _hips, _torso, _head, _armL, _armR, _leg;

    public static Mesh Hips => _hips ??= new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(0.36f, 0.22f, 0.24f), Uniform)
        .Box(new Vector3(0, 0.08f, 0), new Vector3(0.38f, 0.07f, 0.26f), Belt)
        .Box(new Vector3(-0.12f, 0.04f, 0.13f), new Vector3(0.08f, 0.1f, 0.05f), Vest)
        .Box(new Vector3(0.14f, -0.02f, -0.1f), new Vector3(0.09f, 0.12f, 0.06f), Vest)
        .Build("soldier_hips");

    public static Mesh Torso => _torso ??= new MeshBuilder()
        .Box(new Vector3(0, 0.22f, 0), new Vector3(0.40f, 0.46f, 0.22f), Uniform)
        .Box(new Vector3(0, 0.24f, 0), new Vector3(0.44f, 0.36f, 0.28f), Vest, Vest * 1.1f)
        // Magazine pouches on the chest and a pack on the back.
        .Box(new Vector3(-0.12f, 0.17f, 0.16f), new Vector3(0.09f, 0.12f, 0.05f), Vest * 0.8f)
        .Box(new Vector3(0, 0.17f, 0.16f), new Vector3(0.09f, 0.12f, 0.05f), Vest * 0.8f)
        .Box(new Vector3(0.12f, 0.17f, 0.16f), new Vector3(0.09f, 0.12f, 0.05f), Vest * 0.8f)
        .Box(new Vector3(0, 0.26f, -0.19f), new Vector3(0.3f, 0.3f, 0.1f), Patch)
        .Box(new Vector3(0, 0.45f, 0), new Vector3(0.2f, 0.04f, 0.2f), Uniform * 0.9f)
        .Box(new Vector3(-0.16f, 0.38f, 0.005f), new Vector3(0.1f, 0.1f, 0.25f), Sand)
        .Build("soldier_torso");

    public static Mesh Head => _head ??= MakeHead();

    private static Mesh MakeHead()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.1f, 0.08f, 0.1f), Skin * 0.9f);
        b.Box(new Vector3(0, 0.15f, 0.01f), new Vector3(0.18f, 0.21f, 0.2f), Skin);
        // Shadowed eyes under the brim, so the face reads which way it looks.
        b.Box(new Vector3(0, 0.19f, 0.112f), new Vector3(0.14f, 0.035f, 0.01f), Color.Hex("3a2a20"));
        b.Sphere(Matrix4x4.CreateScale(0.135f, 0.1f, 0.148f) * Matrix4x4.CreateTranslation(0, 0.22f, 0), 1f, 8, Helmet);
        b.Box(new Vector3(0, 0.215f, 0.005f), new Vector3(0.25f, 0.03f, 0.28f), Helmet * 0.85f);
        b.Box(new Vector3(0, 0.29f, -0.02f), new Vector3(0.14f, 0.03f, 0.16f), Patch);
        return b.Build("soldier_head");
    }

    /// <summary>An arm hanging from its shoulder joint: sleeve, forearm, glove.</summary>
    private static MeshBuilder Arm() => new MeshBuilder()
        .Box(new Vector3(0, -0.15f, 0), new Vector3(0.12f, 0.32f, 0.13f), Uniform)
        .Box(new Vector3(0, -0.09f, 0.01f), new Vector3(0.125f, 0.1f, 0.12f), Patch)
        .Box(new Vector3(0, -0.42f, 0), new Vector3(0.11f, 0.26f, 0.12f), Uniform * 0.95f)
        .Box(new Vector3(0, -0.6f, 0), new Vector3(0.09f, 0.1f, 0.1f), Belt);

    public static Mesh ArmL => _armL ??= Arm().Build("soldier_arm_l");

    /// <summary>The right arm with the rifle, modelled where the rest pose holds it and carried into the arm's own space.</summary>
    public static Mesh ArmR => _armR ??= MakeArmR();

    /// <summary>The rifle's muzzle in the right arm's own space, where flashes and bullets leave from.</summary>
    public static Vector3 MuzzleInArm
    {
        get
        {
            var shoulder = HipsJoint + TorsoJoint + ShoulderR;
            var armRest = Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(ArmRRest)) * Matrix4x4.CreateTranslation(shoulder);
            Matrix4x4.Invert(armRest, out var toArm);
            return Vector3.Transform(new Vector3(0.2f, 1.0f, 1.1f), toArm);
        }
    }

    private static Mesh MakeArmR()
    {
        var rifle = new MeshBuilder()
            .Box(new Vector3(0.2f, 0.97f, 0.14f), new Vector3(0.06f, 0.12f, 0.28f), Color.Hex("4a3826"))
            .Box(new Vector3(0.2f, 0.99f, 0.43f), new Vector3(0.07f, 0.1f, 0.34f), Gun)
            .Box(new Vector3(0.2f, 0.9f, 0.47f), new Vector3(0.05f, 0.14f, 0.07f), Gun * 1.2f)
            .Box(new Vector3(0.2f, 0.99f, 0.68f), new Vector3(0.06f, 0.07f, 0.2f), Color.Hex("4a3826"))
            .Box(new Vector3(0.2f, 1.0f, 0.92f), new Vector3(0.03f, 0.03f, 0.3f), Gun)
            .Box(new Vector3(0.2f, 1.06f, 0.42f), new Vector3(0.03f, 0.04f, 0.12f), Gun)
            .Build("rifle");
        var shoulder = HipsJoint + TorsoJoint + ShoulderR;
        var armRest = Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(ArmRRest)) * Matrix4x4.CreateTranslation(shoulder);
        Matrix4x4.Invert(armRest, out var toArm);
        return Arm().Append(rifle, toArm).Build("soldier_arm_r");
    }

    /// <summary>A leg hanging from its hip joint: trouser with a camouflage patch, knee pad, boot.</summary>
    public static Mesh Leg => _leg ??= new MeshBuilder()
        .Box(new Vector3(0, -0.21f, 0), new Vector3(0.16f, 0.44f, 0.19f), Uniform)
        .Box(new Vector3(0.005f, -0.17f, 0.02f), new Vector3(0.165f, 0.14f, 0.17f), Patch)
        .Box(new Vector3(0, -0.6f, 0), new Vector3(0.14f, 0.34f, 0.16f), Uniform * 0.95f)
        .Box(new Vector3(0, -0.46f, 0.08f), new Vector3(0.12f, 0.1f, 0.04f), Belt)
        .Box(new Vector3(0, -0.805f, 0.04f), new Vector3(0.15f, 0.13f, 0.27f), Boot)
        .Build("soldier_leg");

    /// <summary>The parts of one soldier, as <see cref="Build"/> made them.</summary>
    public sealed record Parts(SceneObject Hips, SceneObject Torso, SceneObject Head, SceneObject ArmL, SceneObject ArmR, SceneObject LegL, SceneObject LegR);

    /// <summary>Builds the part tree under a root whose origin is between the soldier's feet.</summary>
    public static Parts Build(World world, SceneObject root)
    {
        SceneObject Part(string name, SceneObject parent, Vector3 joint, Mesh mesh, Vector3 rest = default)
        {
            var o = world.Create(name, parent);
            o.Transform.LocalPosition = joint;
            o.Transform.LocalEulerAngles = rest;
            o.Add(new MeshRenderer { Mesh = mesh });
            return o;
        }
        var hips = Part("hips", root, HipsJoint, Hips);
        var torso = Part("torso", hips, TorsoJoint, Torso);
        var head = Part("head", torso, HeadJoint, Head);
        var armL = Part("arm_l", torso, ShoulderL, ArmL, ArmLRest);
        var armR = Part("arm_r", torso, ShoulderR, ArmR, ArmRRest);
        var legL = Part("leg_l", hips, HipL, Leg);
        var legR = Part("leg_r", hips, HipR, Leg);
        return new Parts(hips, torso, head, armL, armR, legL, legR);
    }
}
