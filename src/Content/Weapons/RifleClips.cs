using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Weapons;

public enum WeaponKind { Launcher, BoltAction, SemiAuto, MachineGun, DoubleBarrel }

/// <summary>
/// The weapons' legacy clips "Idle", "Shoot", "Bolt" and "Reload", keyed on the parts of
/// <see cref="RifleModels"/>, and the scope-raise state machine. Paths are below the weapon
/// object, which carries the clip player.
/// </summary>
public static class RifleClips
{
    public const string Idle = "Idle", Shoot = "Shoot", Bolt = "Bolt", Reload = "Reload";
    public static readonly string[] Names = { Idle, Shoot, Bolt, Reload };

    private const string Model = RifleModels.ModelPath;
    private const string BoltPart = Model + "/bolt";
    private const string Magazine = Model + "/magazine";

    public static LegacyAnimation Player(WeaponKind kind, WeaponModel model)
    {
        var anim = new LegacyAnimation { PlayAutomatically = true };
        var idle = IdleClip();
        anim.AddClip(idle);
        anim.AddClip(ShootClip(kind, model));
        anim.AddClip(BoltClip(kind, model));
        anim.AddClip(ReloadClip(kind, model));
        anim.DefaultClip = idle;
        return anim;
    }

    private static Vector3 Pos(WeaponModel m, string part) => m.Parts[part].Transform.LocalPosition;

    /// <summary>A slow breath: the model rises and settles.</summary>
    private static AnimationClip IdleClip() => new AnimationClip(Idle, 2.4f, WrapMode.Loop)
        .Move(Model, 0f, Vector3.Zero)
        .Move(Model, 1.2f, new Vector3(0f, 0.006f, 0.003f))
        .Move(Model, 2.4f, Vector3.Zero)
        .Rotate(Model, 0f, Vector3.Zero)
        .Rotate(Model, 1.2f, new Vector3(-1f, 0.4f, 0.3f))
        .Rotate(Model, 2.4f, Vector3.Zero);

    /// <summary>The kick: the model jumps back and its muzzle climbs, then it settles.</summary>
    private static AnimationClip ShootClip(WeaponKind kind, WeaponModel m)
    {
        var (back, climb, length) = kind switch
        {
            WeaponKind.MachineGun => (0.025f, 2.5f, 0.09f),
            WeaponKind.SemiAuto => (0.04f, 5f, 0.22f),
            WeaponKind.Launcher => (0.09f, 7f, 0.5f),
            _ => (0.07f, 9f, 0.4f),
        };
        var c = new AnimationClip(Shoot, length)
            .Move(Model, 0f, Vector3.Zero)
            .Move(Model, length * 0.12f, new Vector3(0f, 0.012f, -back))
            .Move(Model, length, Vector3.Zero)
            .Rotate(Model, 0f, Vector3.Zero)
            .Rotate(Model, length * 0.12f, new Vector3(-climb, 0f, 1.5f))
            .Rotate(Model, length, Vector3.Zero);
        if (kind == WeaponKind.SemiAuto)
        {
            // The charging handle rides back with the recoil and snaps home.
            var at = Pos(m, "bolt");
            c.Move(BoltPart, 0f, at).Move(BoltPart, length * 0.2f, at + new Vector3(0, 0, -0.06f)).Move(BoltPart, length * 0.5f, at);
        }
        // The rifle flashes its own muzzle only for self-loading kinds; the rest flash from the clip.
        if (kind is WeaponKind.BoltAction or WeaponKind.DoubleBarrel) c.Event(0.001f, "flash_the_muzzel");
        return c;
    }

    /// <summary>
    /// The bolt cycle: lift the handle, draw it back (the case flies out at the rifle's bolt
    /// time), push it forward and lock it down. The double barrel breaks open and closes instead.
    /// </summary>
    private static AnimationClip BoltClip(WeaponKind kind, WeaponModel m)
    {
        var c = new AnimationClip(Bolt, kind == WeaponKind.DoubleBarrel ? 1.1f : 0.95f);
        float len = c.Length;
        c.Rotate(Model, 0f, Vector3.Zero).Rotate(Model, len * 0.3f, new Vector3(-2f, -4f, 10f)).Rotate(Model, len, Vector3.Zero);
        c.Move(Model, 0f, Vector3.Zero).Move(Model, len * 0.3f, new Vector3(-0.01f, 0.015f, 0f)).Move(Model, len, Vector3.Zero);
        if (kind == WeaponKind.DoubleBarrel)
        {
            const string barrels = Model + "/barrels";
            c.Rotate(barrels, 0f, Vector3.Zero).Rotate(barrels, len * 0.3f, new Vector3(32f, 0, 0))
             .Rotate(barrels, len * 0.7f, new Vector3(32f, 0, 0)).Rotate(barrels, len, Vector3.Zero);
            var lever = Pos(m, "bolt");
            c.Rotate(BoltPart, 0f, Vector3.Zero).Rotate(BoltPart, len * 0.15f, new Vector3(0, 40f, 0)).Rotate(BoltPart, len * 0.9f, new Vector3(0, 40f, 0)).Rotate(BoltPart, len, Vector3.Zero);
            c.Move(BoltPart, 0f, lever);
            return c;
        }
        var at = Pos(m, "bolt");
        float travel = kind == WeaponKind.BoltAction ? -0.085f : -0.05f;
        c.Rotate(BoltPart, 0f, Vector3.Zero)
         .Rotate(BoltPart, len * 0.18f, new Vector3(0, 0, 75f))
         .Rotate(BoltPart, len * 0.78f, new Vector3(0, 0, 75f))
         .Rotate(BoltPart, len * 0.92f, Vector3.Zero);
        c.Move(BoltPart, 0f, at)
         .Move(BoltPart, len * 0.18f, at)
         .Move(BoltPart, len * 0.4f, at + new Vector3(0, 0, travel))
         .Move(BoltPart, len * 0.62f, at)
         .Move(BoltPart, len, at);
        return c;
    }

    /// <summary>The reload: the rifle tips towards the player, the magazine drops out and a fresh one goes in.</summary>
    private static AnimationClip ReloadClip(WeaponKind kind, WeaponModel m)
    {
        var c = new AnimationClip(Reload, kind == WeaponKind.Launcher ? 1.8f : 1.6f);
        float len = c.Length;
        c.Rotate(Model, 0f, Vector3.Zero).Rotate(Model, len * 0.2f, new Vector3(8f, -10f, 28f))
         .Rotate(Model, len * 0.8f, new Vector3(8f, -10f, 28f)).Rotate(Model, len, Vector3.Zero);
        c.Move(Model, 0f, Vector3.Zero).Move(Model, len * 0.2f, new Vector3(-0.03f, -0.03f, 0f))
         .Move(Model, len * 0.8f, new Vector3(-0.03f, -0.03f, 0f)).Move(Model, len, Vector3.Zero);
        var mag = Pos(m, "magazine");
        var drop = kind switch
        {
            WeaponKind.DoubleBarrel => new Vector3(0.02f, 0.06f, -0.14f),
            WeaponKind.Launcher => new Vector3(0.04f, -0.18f, 0f),
            _ => new Vector3(0.02f, -0.26f, 0f),
        };
        c.Move(Magazine, 0f, mag).Move(Magazine, len * 0.3f, mag + drop).Move(Magazine, len * 0.45f, mag + drop * 1.4f)
         .Move(Magazine, len * 0.6f, mag + drop).Move(Magazine, len * 0.75f, mag);
        if (kind == WeaponKind.Launcher && m.Rocket != null)
        {
            // The next rocket slides in from the front; the rifle shows it again at 40 % of the clip.
            const string rocket = Model + "/rocket";
            var at = m.Rocket.Transform.LocalPosition;
            c.Move(rocket, 0f, at + new Vector3(0, -0.25f, 0.2f)).Move(rocket, len * 0.45f, at + new Vector3(0, -0.05f, 0.15f)).Move(rocket, len * 0.7f, at);
        }
        return c;
    }

    /// <summary>
    /// The scope raise: "state1" lifts the weapon to the eye while "zooming" is set; it goes back
    /// to rest as soon as the flag drops, so a later zoom raises it again from the start.
    /// </summary>
    public static AnimatorController ScopeController()
    {
        var c = new AnimatorController("scope_raise");
        c.AddBool("zooming");
        var rest = c.AddState("rest", new AnimationClip("scope_rest", 0.5f, WrapMode.Loop)
            .Move(RifleModels.MountPath, 0f, Vector3.Zero).Rotate(RifleModels.MountPath, 0f, Vector3.Zero), loop: true);
        var raise = c.AddState("state1", new AnimationClip("scope_up", 0.22f)
            .Move(RifleModels.MountPath, 0f, Vector3.Zero)
            .Move(RifleModels.MountPath, 0.22f, new Vector3(-0.18f, 0.16f, -0.2f))
            .Rotate(RifleModels.MountPath, 0f, Vector3.Zero)
            .Rotate(RifleModels.MountPath, 0.22f, new Vector3(-1.5f, 3.5f, 0f)), loop: false);
        c.DefaultState = rest;
        rest.AddTransition(raise).WhenTrue("zooming");
        raise.AddTransition(rest).WhenFalse("zooming");
        return c;
    }
}
