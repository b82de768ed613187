using System.Numerics;
using Scopefall.Content.Effects;
using Scopefall.Content.Models;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Enemies;

/// <summary>
/// The foot soldier the waves are made of: the jointed model with its hit colliders, health,
/// an animator that idles and falls when "died" is set, and a floating health bar.
/// </summary>
public static class FootSoldier
{
    public static readonly Template Template = new("enemy_soldier", Build);

    /// <summary>World width of the health bar.</summary>
    public const float BarWidth = 0.9f;
    public const float BarHeight = 2.1f;

    private static AnimatorController? _controller;
    private static Mesh? _barBack, _barFront;

    public static AnimatorController Controller => _controller ??= MakeController();

    private static SceneObject Build(World world)
    {
        var root = world.Create("enemy_soldier");
        root.Tag = "enemy_soldier";
        var parts = SoldierModel.Build(world, root);

        // Hit shapes on the moving parts; without a rigid body they follow the animation as kinematic shapes.
        parts.Head.Tag = "head";
        parts.Head.Add(new SphereCollider { Radius = SoldierModel.HeadRadius, Center = SoldierModel.HeadCentre });
        parts.Torso.Tag = "body";
        parts.Torso.Add(new BoxCollider { Size = new Vector3(0.44f, 0.46f, 0.3f), Center = new Vector3(0, 0.22f, 0.01f) });
        parts.Hips.Tag = "body";
        parts.Hips.Add(new BoxCollider { Size = new Vector3(0.38f, 0.24f, 0.26f) });
        foreach (var leg in new[] { parts.LegL, parts.LegR })
        {
            leg.Tag = "body";
            leg.Add(new BoxCollider { Size = new Vector3(0.17f, 0.86f, 0.22f), Center = new Vector3(0, -0.43f, 0.01f) });
        }
        foreach (var arm in new[] { parts.ArmL, parts.ArmR })
        {
            arm.Tag = "body";
            arm.Add(new BoxCollider { Size = new Vector3(0.13f, 0.64f, 0.14f), Center = new Vector3(0, -0.32f, 0) });
        }

        var bar = HealthBar(world, root);
        root.Add(new Animator { Controller = Controller });
        root.Add(new enemy_damage
        {
            blood_effect = EffectTemplates.Blood,
            explosion_prefeb = EffectTemplates.Explosion,
            health_dis_contrl = bar,
        });
        return root;
    }

    /// <summary>
    /// The bar is modelled 3 units wide and centred, as the health bar controller expects
    /// (it shrinks the front towards x = -1.5), then scaled down to <see cref="BarWidth"/>.
    /// </summary>
    private static SceneObject HealthBar(World world, SceneObject root)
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

    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("foot_soldier");
        c.AddBool("died");
        // Raised by the alarm for soldiers that run scared; its state arrives with those behaviours.
        c.AddBool("scared_run");
        var idle = c.AddState("idle", IdleClip());
        var died = c.AddState("died", DiedClip());
        c.DefaultState = idle;
        c.AddAnyStateTransition(died).WhenTrue("died").Blend(0.12f);
        return c;
    }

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
            .Rotate(ArmR, 0f, SoldierModel.ArmRRest).Rotate(ArmR, 0.5f, new Vector3(-120f, 0, 30f)).Rotate(ArmR, 1.1f, new Vector3(-20f, 0, 65f))
            .Rotate(ArmL, 0f, SoldierModel.ArmLRest).Rotate(ArmL, 0.5f, new Vector3(-110f, 0, -30f)).Rotate(ArmL, 1.1f, new Vector3(-15f, 0, -70f))
            .Rotate(LegL, 0f, Vector3.Zero).Rotate(LegL, 0.4f, new Vector3(-25f, 0, 0)).Rotate(LegL, 1.0f, new Vector3(-12f, 0, -6f))
            .Rotate(LegR, 0f, Vector3.Zero).Rotate(LegR, 0.5f, new Vector3(10f, 0, 0)).Rotate(LegR, 1.0f, new Vector3(4f, 0, 8f));
    }
}
