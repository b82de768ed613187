using System.Numerics;
using Scopefall.Content.Effects;
using Scopefall.Content.Models;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Enemies;

/// <summary>
/// One template per soldier kind, all on the jointed soldier model with hit colliders tagged
/// "head" and "body", a floating health bar, a marker arrow and a muzzle flash.
/// <see cref="Templates"/> is the level starter's list: its indexes are what the environments'
/// first-enemy lists name, and element 0 is the patrolling soldier, the one level setup gives
/// its spawn id.
/// </summary>
public static class SoldierKinds
{
    /// <summary>Walks the patrol route of its spawn point; alarmed or hit, runs to its attack point and fights from cover.</summary>
    public static Template Patrol => FootSoldier.Template;

    /// <summary>Strolls between free wandering points, looking about; alarmed, runs between firing points, crouching or stepping out to fire.</summary>
    public static readonly Template Navigator = new("enemy_soldier_navigator", BuildNavigator);

    /// <summary>Stands guard; alarmed, fights where it stands.</summary>
    public static readonly Template Guard = new("enemy_soldier_guard", w => BuildStanding(w, island: false));

    /// <summary>Stands on an island the player's boat sails to; only the boat's arrival starts it fighting.</summary>
    public static readonly Template IslandGuard = new("enemy_soldier_island", w => BuildStanding(w, island: true));

    /// <summary>The self-contained rifleman on legacy clips: stands, fires once alarmed.</summary>
    public static readonly Template Rifleman = new("enemy_soldier_rifleman", w => BuildLegacy(w, paratrooper: false));

    /// <summary>The legacy rifleman dropped from 50 units up under a canopy; lands and fires.</summary>
    public static readonly Template Paratrooper = new("enemy_soldier_paratrooper", w => BuildLegacy(w, paratrooper: true));

    /// <summary>A soldier that floats down under its canopy and, four seconds on, fights where it landed.</summary>
    public static readonly Template ParachuteGuard = new("enemy_soldier_parachute", BuildParachuteGuard);

    /// <summary>Soldiers that fight from their first frame, each running to the attack route of its own id.</summary>
    public static readonly Template[] Assault =
    {
        new("enemy_soldier_assault_0", w => BuildAssault(w, 0)),
        new("enemy_soldier_assault_1", w => BuildAssault(w, 1)),
        new("enemy_soldier_assault_2", w => BuildAssault(w, 2)),
    };

    public const int PatrolIndex = 0, NavigatorIndex = 1, GuardIndex = 2, RiflemanIndex = 3, ParatrooperIndex = 4,
        ParachuteIndex = 5, AssaultIndex = 6, IslandIndex = 9;

    /// <summary>The level starter's templates, by the indexes above.</summary>
    public static Template?[] Templates => new Template?[]
    {
        Patrol, Navigator, Guard, Rifleman, Paratrooper, ParachuteGuard, Assault[0], Assault[1], Assault[2], IslandGuard,
    };

    /// <summary>Every kind once, for checks over all of them.</summary>
    public static IReadOnlyList<Template> All => new[]
    {
        Patrol, Navigator, Guard, IslandGuard, Rifleman, Paratrooper, ParachuteGuard, Assault[0], Assault[1], Assault[2],
    };

    // ---- the kinds ----

    internal static SceneObject BuildPatrol(World world)
    {
        var b = Body.Make(world, "enemy_soldier", legacy: false);
        b.Root.Add(new enemy_attacking_1
        {
            Enabled = false, speed = 5.5f, anim_controller = b.Animator, bullet = EnemyProjectiles.Bullet,
            bullet_fire_pos = b.FirePos, muzzle = b.Muzzle,
        });
        b.Root.Add(new enemy_movement2 { speed = 1.7f, anim_controller = b.Animator });
        return b.Root;
    }

    private static SceneObject BuildNavigator(World world)
    {
        var b = Body.Make(world, "enemy_soldier", legacy: false);
        b.Root.Add(new NavAgent { Speed = soldier_gait.WalkSpeed, Acceleration = 14f, AngularSpeed = 360f, StoppingDistance = 0.3f });
        b.Root.Add(new soldier_gait());
        b.Root.Add(new soldier_rifle { bullet = EnemyProjectiles.Bullet, fire_pos = b.FirePos, muzzle = b.Muzzle });
        b.Root.Add(new enemy_movement1 { anim = b.Animator });
        return b.Root;
    }

    private static SceneObject BuildStanding(World world, bool island)
    {
        var b = Body.Make(world, "enemy_soldier", legacy: false);
        b.Root.Add(new enemy_attacking_tower
        {
            Enabled = false, anim_controller = b.Animator, bullet = EnemyProjectiles.Bullet, bullet_fire_pos = b.FirePos, muzzle = b.Muzzle,
        });
        if (island) b.Root.Add(new enemy_movement_tower_island { anim_controller = b.Animator });
        else b.Root.Add(new enemy_movement_tower { anim_controller = b.Animator });
        return b.Root;
    }

    private static SceneObject BuildAssault(World world, int id)
    {
        var b = Body.Make(world, "enemy_soldier", legacy: false);
        b.Root.Add(new enemy_attacking_active_sol
        {
            my_spawn_id_is = id, speed = 5f, anim_controller = b.Animator, bullet = EnemyProjectiles.Bullet,
            bullet_fire_pos = b.FirePos, muzzle = b.Muzzle,
        });
        return b.Root;
    }

    private static SceneObject BuildParachuteGuard(World world)
    {
        var b = Body.Make(world, "enemy_soldier", legacy: false);
        var canopy = Canopy.Build(world, b.Root);
        b.Root.Add(new parachute_drop { canopy = canopy });
        b.Root.Add(new enemy_attacking_tower
        {
            Enabled = false, anim_controller = b.Animator, bullet = EnemyProjectiles.Bullet, bullet_fire_pos = b.FirePos, muzzle = b.Muzzle,
        });
        b.Root.Add(new Parachute { parachute = canopy });
        return b.Root;
    }

    private static SceneObject BuildLegacy(World world, bool paratrooper)
    {
        var b = Body.Make(world, "enemy_soldier", legacy: true, animated: false);
        var clips = SoldierAnimator.LegacyPlayer();
        b.Root.Add(clips);
        SceneObject? canopy = paratrooper ? Canopy.Build(world, b.Root) : null;
        b.Root.Add(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 80f });
        b.Arrow.SetActive(false);
        b.Root.Add(new enemy_controller
        {
            is_paratrooper = paratrooper,
            animations = paratrooper ? SoldierAnimator.ParatrooperClipNames : SoldierAnimator.LegacyClipNames,
            anim = clips,
            bullet_fire_pos = b.FirePos,
            bullet = EnemyProjectiles.Bullet,
            blood = EffectTemplates.Blood,
            blood_ins_pos = b.Parts.Torso.Transform,
            air_strike_explosion = EffectTemplates.Explosion,
            arrow_ptr = b.Arrow,
            health_dis_contrl = b.Bar,
            parachute_obj = canopy,
        });
        return b.Root;
    }

    // ---- the shared body ----

    /// <summary>What every kind is built on.</summary>
    internal sealed record Body(SceneObject Root, SoldierModel.Parts Parts, Animator? Animator, SceneObject Bar, SceneObject Arrow, Transform Muzzle, Transform FirePos)
    {
        /// <param name="legacy">
        /// Soldiers with their own rigid body are hit on one box round the body and the head
        /// sphere: every part collider under a body would report a launcher projectile's contact again.
        /// </param>
        /// <param name="animated">With the state machine and the health component (every kind but the legacy rifleman).</param>
        public static Body Make(World world, string name, bool legacy, bool animated = true)
        {
            var root = world.Create(name);
            root.Tag = "enemy_soldier";
            var parts = SoldierModel.Build(world, root);
            parts.Head.Tag = "head";
            // Hit boxes only answer the rifle's rays and blasts: as query-only colliders they cost
            // nothing in the simulation while the animation moves them every frame.
            parts.Head.Add(new SphereCollider { Radius = SoldierModel.HeadRadius, Center = SoldierModel.HeadCentre, QueryOnly = true });
            if (legacy)
            {
                root.Add(new BoxCollider { Size = new Vector3(0.5f, 1.45f, 0.4f), Center = new Vector3(0, 0.73f, 0) });
            }
            else
            {
                parts.Torso.Tag = "body";
                parts.Torso.Add(new BoxCollider { Size = new Vector3(0.44f, 0.46f, 0.3f), Center = new Vector3(0, 0.22f, 0.01f), QueryOnly = true });
                parts.Hips.Tag = "body";
                parts.Hips.Add(new BoxCollider { Size = new Vector3(0.38f, 0.24f, 0.26f), QueryOnly = true });
                foreach (var leg in new[] { parts.LegL, parts.LegR })
                {
                    leg.Tag = "body";
                    leg.Add(new BoxCollider { Size = new Vector3(0.17f, 0.86f, 0.22f), Center = new Vector3(0, -0.43f, 0.01f), QueryOnly = true });
                }
                parts.ArmR.Tag = "body";
                parts.ArmR.Add(new BoxCollider { Size = new Vector3(0.13f, 0.64f, 0.14f), Center = new Vector3(0, -0.32f, 0), QueryOnly = true });
            }

            var muzzleAt = SoldierModel.MuzzleInArm;
            var fire = world.Create("bullet_fire_pos", parts.ArmR);
            fire.Transform.LocalPosition = muzzleAt;
            var muzzle = world.Create("muzzle", parts.ArmR);
            muzzle.Transform.LocalPosition = muzzleAt;
            muzzle.Transform.LocalEulerAngles = SoldierModel.ArmRRest * -1f;
            muzzle.Add(new MeshRenderer { Mesh = Meshes.Flash, Unlit = true });
            muzzle.SetActive(false);

            // Every soldier keeps the spawn id it is given beside the behaviours that use it.
            root.Add(new enemy_properties());
            var bar = FootSoldier.HealthBar(world, root);
            var arrow = world.Create("marker_arrow", root);
            arrow.Transform.LocalPosition = new Vector3(0, FootSoldier.BarHeight + 0.45f, 0);
            arrow.Add(new MeshRenderer { Mesh = Meshes.Arrow, Unlit = true });
            arrow.Add(new Arrow_disable());
            arrow.Add(new marker_bob());

            Animator? animator = null;
            if (animated)
            {
                animator = root.Add(new Animator { Controller = SoldierAnimator.Controller });
                root.Add(new enemy_damage
                {
                    blood_effect = EffectTemplates.Blood,
                    explosion_prefeb = EffectTemplates.Explosion,
                    health_dis_contrl = bar,
                });
            }
            return new Body(root, parts, animator, bar, arrow, muzzle.Transform, fire.Transform);
        }
    }

    /// <summary>Small meshes shared by every soldier.</summary>
    internal static class Meshes
    {
        private static Mesh? _flash, _arrow;

        /// <summary>A star of light along the barrel: three crossed flat boxes.</summary>
        public static Mesh Flash => _flash ??= new MeshBuilder()
            .Box(new Vector3(0, 0, 0.12f), new Vector3(0.22f, 0.02f, 0.3f), Color.Hex("ffe08a"))
            .Box(new Vector3(0, 0, 0.12f), new Vector3(0.02f, 0.22f, 0.3f), Color.Hex("ffc04a"))
            .Box(new Vector3(0, 0, 0.05f), new Vector3(0.12f, 0.12f, 0.1f), Color.Hex("fff4c8"))
            .Build("muzzle_flash");

        /// <summary>A red arrow pointing down at the soldier: shaft and a head built from shrinking slabs.</summary>
        public static Mesh Arrow => _arrow ??= MakeArrow();

        private static Mesh MakeArrow()
        {
            var red = Color.Hex("e8321e");
            var b = new MeshBuilder().Box(new Vector3(0, 0.26f, 0), new Vector3(0.07f, 0.26f, 0.07f), red);
            for (int i = 0; i < 4; i++)
            {
                float w = 0.28f - i * 0.07f;
                b.Box(new Vector3(0, 0.1f - i * 0.045f, 0), new Vector3(w, 0.045f, w), red * (1f - i * 0.05f));
            }
            return b.Build("marker_arrow");
        }
    }
}
