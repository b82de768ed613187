/*
 * Fires real weapons at soldiers' chests in the gameplay scene and checks health, misses and
 * kills. Start opens a level and gathers the world, rig, camera and gun holder in a Level record
 * that the helpers share. ShootChest then lets the game run until a soldier of the wanted kind can
 * be hit, using IsKind, Chest and ChestInView to choose and AimAt to turn the rig. It returns when
 * the shot has left the gun, not when it lands, so each test still has to wait for the damage.
 */
using System.Numerics;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// Shots into a soldier's chest, through the real gameplay scene: every kind the levels use takes
/// the level's body damage, and a body hit never counts as a miss.
/// </summary>
public class BodyShotTests
{
    public enum Kind { Patrol, Navigator, Rifleman, Guard, ParachuteGuard, Assault, Paratrooper }

    /// <summary>
    /// Kinds are told apart by the component a soldier carries. Riflemen and paratroopers share
    /// enemy_controller and differ only in its flag.
    /// </summary>
    private static bool IsKind(SceneObject s, Kind kind) => kind switch
    {
        Kind.Patrol => s.GetComponent<enemy_attacking_1>() != null,
        Kind.Navigator => s.GetComponent<enemy_movement1>() != null,
        Kind.Guard => s.GetComponent<enemy_movement_tower>() != null,
        Kind.ParachuteGuard => s.GetComponent<Parachute>() != null,
        Kind.Assault => s.GetComponent<enemy_attacking_active_sol>() != null,
        Kind.Rifleman => s.GetComponent<enemy_controller>() is { is_paratrooper: false },
        Kind.Paratrooper => s.GetComponent<enemy_controller>() is { is_paratrooper: true },
        _ => false,
    };

    /// <summary>
    /// Health is kept in one of two components depending on the kind. A soldier with neither makes
    /// this throw.
    /// </summary>
    private static int Health(SceneObject s) =>
        s.GetComponent<enemy_damage>()?.health_value ?? s.GetComponent<enemy_controller>()!.health_value;

    private sealed record Level(World W, SceneObject Rig, Camera Cam, GunHanddle Holder);

    /// <summary>
    /// The fixed seed keeps the run repeatable, and the level is already in play on return because
    /// the start button has been clicked.
    /// </summary>
    private static Level Start(int level)
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, level, seed: 5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var rig = w.FindWithTag("Player")!;
        var holder = rig.GetComponent<GunHanddle>()!;
        return new Level(w, rig, holder.FPScamera!, holder);
    }

    /// <summary>The centre of the soldier's chest box, or of its one body box for the kinds that have no parts.</summary>
    private static Vector3 Chest(SceneObject soldier)
    {
        // The first box that fits wins. A box on the soldier's own root stands for the whole body,
        // so the point is raised 0.45 above its centre to reach the chest; going through the
        // transform keeps it right when the soldier turns.
        foreach (var b in soldier.GetComponentsInChildren<BoxCollider>())
            if (b.Owner.CompareTag("body") || b.Owner == soldier)
                return b.Transform.TransformPoint(b.Center + (b.Owner == soldier ? new Vector3(0, 0.45f, 0) : Vector3.Zero));
        throw new InvalidOperationException("soldier without a body box");
    }

    /// <summary>Turns the rig so the main camera's centre ray passes through the point.</summary>
    private static void AimAt(Level l, Vector3 point)
    {
        // Turning the rig can also move the camera, which changes the direction to the point, so
        // it is measured again and corrected on three passes.
        for (int i = 0; i < 3; i++)
        {
            var dir = Vector3.Normalize(point - l.Cam.Transform.Position);
            var wanted = EulerMath.LookRotation(dir, Vector3.UnitY);
            // The camera's rotation relative to the rig. Since camera = below * rig, setting the
            // rig to inverse(below) * wanted makes the camera's rotation exactly the wanted one.
            var below = l.Cam.Transform.Rotation * Quaternion.Inverse(l.Rig.Transform.Rotation);
            l.Rig.Transform.Rotation = Quaternion.Normalize(Quaternion.Inverse(below) * wanted);
        }
    }

    /// <summary>True when the aim ray towards the point meets one of the soldier's body boxes first.</summary>
    private static bool ChestInView(Level l, SceneObject soldier, Vector3 chest)
    {
        var from = l.Cam.Transform.Position;
        var dir = Vector3.Normalize(chest - from);
        if (!l.W.Physics().Raycast((from, dir), out var hit, 1500f, LayerMask.AllExcept(8)) || hit.Owner == null) return false;
        // Both parts are needed: the first rejects hits on parts such as the head, the second
        // rejects another soldier's body standing in the way.
        return (hit.Owner.CompareTag("body") || hit.Owner == soldier) && Gun.SoldierRoot(hit.Owner) == soldier;
    }

    /// <summary>Waits for a soldier of the kind with its chest in view and fires the current weapon at it.</summary>
    private static SceneObject ShootChest(Level l, Kind kind, out int healthBefore)
    {
        SceneObject? shot = null;
        int before = 0;
        // The condition does the work: at each check it looks for a target, aims and fires, and it
        // ends the wait only when a shot has gone off.
        Assert.True(l.W.RunUntil(() =>
        {
            var gun = l.Holder.CurrentGun!;
            if (gun.gunState != GunState.Ready || gun.AmmoIn == 0) return false;
            foreach (var s in l.W.FindAllWithTag("enemy_soldier"))
            {
                if (!IsKind(s, kind)) continue;
                var chest = Chest(s);
                if (!ChestInView(l, s, chest)) continue;
                AimAt(l, chest);
                before = Health(s);
                int ammo = gun.AmmoIn;
                l.Holder.Shoot();
                // Less ammunition proves that the gun really fired. If Shoot did nothing, the next
                // soldier is tried, and health is read afresh before each attempt.
                if (gun.AmmoIn < ammo) { shot = s; return true; }
            }
            return false;
        }, 60 * 60), $"a {kind} with its chest in view");
        healthBefore = before;
        return shot!;
    }

    /// <summary>
    /// The last number is the damage expected for one body hit: 150 on levels 1 to 3 and 40 on
    /// levels 4 and 5. Guard appears with both, which ties the damage to the level and not to the
    /// kind.
    /// </summary>
    [Theory]
    [InlineData(1, Kind.Patrol, 150)]
    [InlineData(1, Kind.Navigator, 150)]
    [InlineData(4, Kind.Rifleman, 40)]
    [InlineData(2, Kind.Guard, 150)]
    [InlineData(3, Kind.ParachuteGuard, 150)]
    [InlineData(3, Kind.Assault, 150)]
    [InlineData(4, Kind.Paratrooper, 40)]
    [InlineData(5, Kind.Guard, 40)]
    public void A_rifle_shot_in_the_chest_carries_the_levels_body_damage_and_is_no_miss(int level, Kind kind, int damage)
    {
        var l = Start(level);
        var gun = l.Holder.CurrentGun!;
        Assert.False(gun.is_rocket_launcher);
        int missesBefore = gun.bullet_missed;

        var soldier = ShootChest(l, kind, out int before);
        // Stops at the first change in health, so the difference below is that of a single hit.
        Assert.True(l.W.RunUntil(() => Health(soldier) != before, 120), "the bullet arrived and hurt the soldier");

        Assert.Equal(damage, before - Health(soldier));
        Assert.Equal(missesBefore, gun.bullet_missed);
        Assert.Equal(0, gun.cons_bullet_miss);
    }

    [Fact]
    public void Enough_chest_shots_kill_a_soldier_and_count_the_kill()
    {
        // Level 5's soldiers have 100 health against the plain rifle's 40 a body hit.
        var l = Start(5);
        var gun = l.Holder.CurrentGun!;
        var soldier = ShootChest(l, Kind.Guard, out _);
        // ShootChest's own shot is the first of the three needed and can't kill: 100 goes to 60,
        // 20, then -20.
        int killed = GameManager.soldier_killed;
        for (int i = 0; i < 6 && !soldier.GetComponent<enemy_damage>()!.is_dead; i++)
        {
            // Either the gun can fire or it is asking for a reload; waiting for readiness with
            // ammunition alone would miss the second case.
            Assert.True(l.W.RunUntil(() => gun.gunState == GunState.Ready && gun.AmmoIn > 0 || gun.gunState == GunState.ReloadRequested, 60 * 10));
            if (gun.gunState == GunState.ReloadRequested) Assert.True(l.W.RunUntil(() => gun.gunState == GunState.Ready, 60 * 10));
            AimAt(l, Chest(soldier));
            l.Holder.Shoot();
            // Gives the bullet time to land before the loop looks at is_dead again, or a further
            // shot would be fired at a soldier already as good as dead.
            l.W.Run(40);
        }
        Assert.True(soldier.GetComponent<enemy_damage>()!.is_dead, "three body hits of 40 kill a soldier of 100");
        Assert.Equal(killed + 1, GameManager.soldier_killed);
        Assert.Equal(0, gun.bullet_missed);
    }

    [Fact]
    public void A_rocket_in_the_chest_kills_the_soldier()
    {
        var l = Start(2);
        l.Holder.SwitchGun(0);
        l.W.Run(30);
        Assert.True(l.Holder.CurrentGun!.is_rocket_launcher);
        var soldier = ShootChest(l, Kind.Guard, out int before);
        Assert.True(l.W.RunUntil(() => Health(soldier) != before, 240), "the rocket arrived");
        Assert.True(soldier.GetComponent<enemy_damage>()!.is_dead);
        // An absolute count, so the launch must have started it at zero and the rocket must have
        // killed nobody else.
        Assert.Equal(1, GameManager.soldier_killed);
    }

    [Fact]
    public void A_chest_shot_at_the_last_soldier_becomes_the_golden_bullet_and_kills()
    {
        var l = Start(1);
        // Keep the level's one navigator; the rest fall at once, so it is the last soldier standing.
        l.W.Run(2);
        // The list is copied first, because killing soldiers can change the set being walked.
        foreach (var s in l.W.FindAllWithTag("enemy_soldier").ToList())
            if (!IsKind(s, Kind.Navigator)) s.SendMessage("damage_is", 10000f);
        l.W.Run(2);
        Assert.Single(l.W.FindAllWithTag("enemy_soldier"));

        bool sawKillCam = false;
        var soldier = ShootChest(l, Kind.Navigator, out _);
        Assert.True(l.W.RunUntil(() =>
        {
            // The flag is gathered at every check, before the death test, because it need not
            // still be set when the soldier dies.
            sawKillCam |= golden_effect_controller.is_golden_bullet;
            return soldier.GetComponent<enemy_damage>()!.is_dead;
        }, 60 * 30), "the kill cam delivered its damage");
        Assert.True(sawKillCam, "the shot went through the kill cam");
    }
}
