using System.Numerics;
using Scopefall.Content.Effects;
using Scopefall.Content.Models;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Enemies;

/// <summary>
/// The foot soldier the waves are made of: the jointed model with its hit colliders, health, a
/// floating health bar and marker arrow, and the patrol-and-fight behaviours. It walks the
/// patrol route of the spawn id it is given; the level's alarm (which the wave spawner sends
/// the moment it releases one) hands it to its attack, which runs it to the first point of its
/// spawn id's attack route and fights from cover there.
/// </summary>
public static class FootSoldier
{
    public static readonly Template Template = new("enemy_soldier", SoldierKinds.BuildPatrol);

    /// <summary>World width of the health bar.</summary>
    public const float BarWidth = 0.9f;
    public const float BarHeight = 2.1f;

    private static Mesh? _barBack, _barFront;

    /// <summary>The state machine every animated soldier plays.</summary>
    public static AnimatorController Controller => SoldierAnimator.Controller;

    /// <summary>
    /// The bar is modelled 3 units wide and centred, as the health bar controller expects
    /// (it shrinks the front towards x = -1.5), then scaled down to <see cref="BarWidth"/>.
    /// </summary>
    internal static SceneObject HealthBar(World world, SceneObject root)
    {
        _barBack ??= new MeshBuilder().Box(new Vector3(0, 0, 0.04f), new Vector3(3.2f, 0.42f, 0.04f), Color.Hex("1c1c1c")).Build("health_bar_back");
        // The front sits nearer the camera than the back (the bar faces along the camera's view).
        _barFront ??= new MeshBuilder().Box(new Vector3(0, 0, -0.04f), new Vector3(3f, 0.26f, 0.04f), Color.Hex("d42a1e")).Build("health_bar_front");
        var bar = world.Create("health_bar", root);
        bar.Transform.LocalPosition = new Vector3(0, BarHeight, 0);
        bar.Transform.LocalScale = new Vector3(BarWidth / 3f);
        var back = world.Create("bar_back", bar);
        back.Add(new MeshRenderer { Mesh = _barBack, Unlit = true });
        var front = world.Create("bar_front", bar);
        front.Add(new MeshRenderer { Mesh = _barFront, Unlit = true });
        bar.Add(new health_bar_controller { fg_object = front });
        bar.Add(new face_main_camera());
        return bar;
    }

    private const string Hips = "hips", Torso = "hips/torso", Head = "hips/torso/head";
    private const string ArmL = "hips/torso/arm_l", ArmR = "hips/torso/arm_r", LegL = "hips/leg_l", LegR = "hips/leg_r";

    /// <summary>Standing guard: breathing, a slow sway and a look left and right.</summary>
    public static AnimationClip IdleClip()
    {
        var rest = SoldierModel.HipsJoint;
        return new AnimationClip("idle", 4f, WrapMode.Loop)
            .Move(Hips, 0f, rest).Move(Hips, 2f, rest - new Vector3(0, 0.012f, 0)).Move(Hips, 4f, rest)
            .Rotate(Hips, 0f, Vector3.Zero).Rotate(Hips, 4f, Vector3.Zero)
            .Rotate(Torso, 0f, new Vector3(0, 0, 0)).Rotate(Torso, 2f, new Vector3(2.5f, 4f, 0)).Rotate(Torso, 4f, new Vector3(0, 0, 0))
            .Rotate(Head, 0f, Vector3.Zero).Rotate(Head, 1.1f, new Vector3(0, -28f, 0)).Rotate(Head, 1.8f, new Vector3(3f, -28f, 0))
            .Rotate(Head, 3.0f, new Vector3(0, 22f, 0)).Rotate(Head, 4f, Vector3.Zero)
            .Rotate(ArmR, 0f, SoldierModel.ArmRRest).Rotate(ArmR, 2f, SoldierModel.ArmRRest + new Vector3(-3f, 0, 0)).Rotate(ArmR, 4f, SoldierModel.ArmRRest)
            .Rotate(ArmL, 0f, SoldierModel.ArmLRest).Rotate(ArmL, 2f, SoldierModel.ArmLRest + new Vector3(-3f, 0, 0)).Rotate(ArmL, 4f, SoldierModel.ArmLRest)
            .Rotate(LegL, 0f, Vector3.Zero).Rotate(LegL, 4f, Vector3.Zero)
            .Rotate(LegR, 0f, Vector3.Zero).Rotate(LegR, 4f, Vector3.Zero);
    }

    /// <summary>
    /// Shot: buckles, then falls backwards about the feet and lies on his back, arms flung
    /// out. Only the parts move, never the root, so the body stays where the soldier stood.
    /// </summary>
    public static AnimationClip DiedClip()
    {
        var rest = SoldierModel.HipsJoint;
        return new AnimationClip("died", 1.1f, WrapMode.Once)
            .Move(Hips, 0f, rest).Move(Hips, 0.3f, new Vector3(0, 0.78f, -0.18f)).Move(Hips, 0.8f, new Vector3(0, 0.24f, -0.8f)).Move(Hips, 1.0f, new Vector3(0, 0.15f, -0.86f))
            .Rotate(Hips, 0f, Vector3.Zero).Rotate(Hips, 0.3f, new Vector3(-18f, 0, 0)).Rotate(Hips, 0.8f, new Vector3(-80f, 0, 4f)).Rotate(Hips, 1.0f, new Vector3(-86f, 0, 6f))
            .Rotate(Torso, 0f, Vector3.Zero).Rotate(Torso, 0.3f, new Vector3(12f, 0, 0)).Rotate(Torso, 1.0f, new Vector3(-4f, 0, 0))
            .Rotate(Head, 0f, Vector3.Zero).Rotate(Head, 0.4f, new Vector3(-25f, 0, 0)).Rotate(Head, 1.1f, new Vector3(-5f, 35f, 0))
            .Rotate(ArmR, 0f, SoldierModel.ArmRRest).Rotate(ArmR, 0.5f, new Vector3(-120f, 0, 30f)).Rotate(ArmR, 1.1f, new Vector3(15f, 0, 75f))
            .Rotate(ArmL, 0f, SoldierModel.ArmLRest).Rotate(ArmL, 0.5f, new Vector3(-110f, 0, -30f)).Rotate(ArmL, 1.1f, new Vector3(-15f, 0, -70f))
            .Rotate(LegL, 0f, Vector3.Zero).Rotate(LegL, 0.4f, new Vector3(-25f, 0, 0)).Rotate(LegL, 1.0f, new Vector3(-12f, 0, -6f))
            .Rotate(LegR, 0f, Vector3.Zero).Rotate(LegR, 0.5f, new Vector3(10f, 0, 0)).Rotate(LegR, 1.0f, new Vector3(4f, 0, 8f));
    }
}
