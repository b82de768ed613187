/*
 * Plays levels through clicks, aiming and trigger presses, then checks kills, ammunition, stored
 * counts and the objects left behind. Each test starts with LaunchLevel, which returns a world
 * whose level has just been started. The shooting tests share one pattern: turn the view on a
 * target, confirm with a ray through the screen centre that nothing stands in front, press the
 * trigger until a round leaves the gun, then run until the blast shows its effect. Two further
 * tests fire nothing and check how explosive props are placed and tagged.
 */
using System.Numerics;
using Scopefall.Content.Dev;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>Levels played headless with the air strike and the explosives, through the player's own controls.</summary>
public class ExplosivesPlaythroughTests
{
    /// <summary>
    /// Sets the static level number before loading the scene, then runs five frames before clicking
    /// the start button on the brief. No frames run after the click, so callers that need the level
    /// settled run some themselves.
    /// </summary>
    private static World LaunchLevel(int level, PreferenceStore prefs)
    {
        var w = GameplayWorld.New(prefs, 5);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        return w;
    }

    [Fact]
    public void Level_one_is_won_with_air_strikes_alone()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 1);
        prefs.SetInt("air_strike_count", 20);
        var w = LaunchLevel(1, prefs);
        var hud = w.FindAll<InGameGUI>().Single();
        var button = hud.air_strike_btn!;
        int called = 0;
        float jetTravel = 0f;
        bool won = w.RunUntil(() =>
        {
            // The distance is sampled while a jet exists and only the largest is kept, because no
            // jet need be left when the level ends.
            foreach (var jet in w.FindAll<air_strike_movement>())
                jetTravel = MathF.Max(jetTravel, Vector3.Distance(jet.start_pos, jet.Transform.Position));
            // Calls a strike only while a soldier stands, the button answers and no jet is in
            // flight. Each counted click should therefore spend exactly one strike, which the
            // stock check below relies on.
            if (w.CountWithTag("enemy_soldier") > 0 && button.Interactable && w.FindAll<air_strike_movement>().Count == 0)
            {
                Pointer.Click(w, Pointer.Button(w, "air_strike_btn"));
                called++;
            }
            return w.Find("level_success_panel") != null;
        }, 60 * 120);

        Assert.True(won, $"the level should be won; {GameManager.soldier_killed} killed with {called} strikes");
        Assert.True(GameManager.soldier_killed >= 4);
        // With 3 strikes called, for example, 17 of the 20 must remain.
        Assert.Equal(20 - called, prefs.GetInt("air_strike_count"));
        Assert.True(jetTravel > 100f, $"the jet flew {jetTravel} units");
        Assert.Equal(2, prefs.GetInt("levels_unlocked"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_rifle_shot_into_a_barrel_kills_the_soldiers_beside_it()
    {
        var w = LaunchLevel(1, PreferenceStore.InMemory());
        var rig = w.FindWithTag("Player")!;
        var input = rig.GetComponent<FPSInputController>()!;
        var holder = rig.GetComponent<GunHanddle>()!;
        var cam = holder.FPScamera!;
        w.Run(60);

        // A barrel the post sees through the rifle's own centre ray.
        on_barrel_explode? barrel = null;
        // Aims at each barrel in turn and casts a ray through (640, 360), the middle of a 1280 by
        // 720 view. A barrel is taken only if it is the first thing hit, so one hidden behind
        // cover is passed over.
        foreach (var b in w.FindAll<on_barrel_explode>().Where(b => !b.is_building))
        {
            var centre = b.Transform.TransformPoint(b.GetComponent<BoxCollider>()!.Center);
            dev_keys.AimAt(w, centre);
            var ray = cam.ScreenPointToRay(new Vector2(640, 360), new Vector2(1280, 720));
            if (w.Physics().Raycast(ray, out var hit, 1000f) && hit.Owner == b.Owner) { barrel = b; break; }
        }
        Assert.NotNull(barrel);
        // At most three soldiers are taken, one for each offset used below.
        var group = w.FindAllWithTag("enemy_soldier").Take(3).ToList();
        Assert.True(group.Count >= 2, $"{group.Count} soldiers to gather");
        // The kill count is static, so the test compares it with this starting value.
        int killedBefore = GameManager.soldier_killed;

        // Fire through the same input as the fire button, at the barrel's middle.
        var aim = barrel!.Transform.TransformPoint(barrel.GetComponent<BoxCollider>()!.Center);
        // Aims and presses again each frame until the magazine count drops within the press
        // itself, since a press need not fire at once. It gives up after 600 frames.
        bool fired = w.RunUntil(() =>
        {
            dev_keys.AimAt(w, aim);
            int before = holder.CurrentGun!.AmmoIn;
            input.shoot_pressed();
            return holder.CurrentGun.AmmoIn < before;
        }, 600);
        Assert.True(fired, "the rifle should fire");

        // The men gather round it while the bullet is in flight.
        var offsets = new[] { new Vector3(2f, 0, 0), new Vector3(-1.5f, 0, 1.5f), new Vector3(0.5f, 0, -3f) };
        var foot = barrel.Transform.Position;
        // Puts the men back each frame so that their own movement cannot carry them off. Those
        // already dead are left where they fell.
        bool blown = w.RunUntil(() =>
        {
            for (int i = 0; i < group.Count; i++)
                if (group[i].IsAlive && group[i].CompareTag("enemy_soldier")) group[i].Transform.Position = foot + offsets[i];
            return barrel.Owner.IsDestroyed;
        }, 120);

        Assert.True(blown, "the barrel should blow up");
        Assert.All(group, s => Assert.Equal("dead_soldier", s.Tag));
        // The count must rise by exactly the group's size, so a man counted twice or a death
        // elsewhere fails the test.
        Assert.Equal(killedBefore + group.Count, GameManager.soldier_killed);
        Assert.NotEmpty(w.FindAll<ScatterParts>());
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_rocket_into_the_sand_beside_a_soldier_kills_him_through_the_rocket_controller()
    {
        var w = LaunchLevel(1, PreferenceStore.InMemory());
        var rig = w.FindWithTag("Player")!;
        var input = rig.GetComponent<FPSInputController>()!;
        var holder = rig.GetComponent<GunHanddle>()!;
        var cam = holder.FPScamera!;
        var controller = w.FindWithTag("rocket_damage_controller")!.GetComponent<rocket_damage_controller>()!;
        Assert.True(controller.min_explode_distance > 0f && controller.max_explode_distance >= 15f);
        Assert.NotNull(controller.explosion);
        w.Run(60);
        // Slot 0 must hold the rocket launcher; the assertion after the switch confirms it.
        holder.SwitchGun(0);
        w.Run(10);
        Assert.True(holder.CurrentGun!.is_rocket_launcher);

        // Open sand two units beside a soldier, seen through the launcher's centre ray.
        SceneObject? soldier = null;
        Vector3 spot = default;
        foreach (var s in w.FindAllWithTag("enemy_soldier"))
        {
            // The cross product of up and the line of sight is level and at right angles to the
            // view. Looking along +Z it gives +X, so the two spots tried lie 2 units to the
            // soldier's right and left, neither in front of him nor behind.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s.Transform.Position - cam.Transform.Position));
            foreach (var k in new[] { 2f, -2f })
            {
                var p = s.Transform.Position + side * k;
                dev_keys.AimAt(w, p);
                var ray = cam.ScreenPointToRay(new Vector2(640, 360), new Vector2(1280, 720));
                // The ray must meet sand within 0.6 units of the chosen point, which rules out
                // spots behind an obstacle or where the ground is much higher or lower.
                if (w.Physics().Raycast(ray, out var hit, 1000f) && hit.Owner!.CompareTag("sand") && Vector3.Distance(hit.Point, p) < 0.6f)
                {
                    (soldier, spot) = (s, p);
                    break;
                }
            }
            if (soldier != null) break;
        }
        Assert.NotNull(soldier);
        var held = soldier!.Transform.Position;

        bool fired = w.RunUntil(() =>
        {
            dev_keys.AimAt(w, spot);
            int before = holder.CurrentGun!.AmmoIn;
            input.shoot_pressed();
            return holder.CurrentGun.AmmoIn < before;
        }, 600);
        Assert.True(fired, "the launcher should fire");
        bool dead = w.RunUntil(() =>
        {
            // He stays where he was seen until the blast.
            if (soldier.CompareTag("enemy_soldier")) soldier.Transform.Position = held;
            return soldier.CompareTag("dead_soldier");
        }, 120);

        Assert.True(dead, $"the soldier beside the blast should die; the blast was at {controller.Transform.Position}, the aim at {spot}");
        Assert.Equal(rocket_damage_controller.HeavyDamage, controller.damage_is);
        // The spot is 2 units from the soldier, so a blast within 1.5 of it went off at least half
        // a unit from where he was held: the blast killed him, not a direct hit.
        Assert.True(Vector3.Distance(controller.Transform.Position, spot) < 1.5f);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_level_has_barrels_and_buildings_beside_its_spawn_points(int level)
    {
        var w = LaunchLevel(level, PreferenceStore.InMemory());
        var start = w.FindWithTag("env")!.GetComponent<array_start_pos>()!;
        var spawns = start.array_enemy_pos.Select(t => t!.Position).ToList();
        var charges = w.FindAll<on_barrel_explode>();
        // Measures on the ground plane only, so a difference in height between a charge and a
        // spawn point does not count.
        float Nearest(on_barrel_explode c) => spawns.Min(p => Vector2.Distance(new(p.X, p.Z), new(c.Transform.Position.X, c.Transform.Position.Z)));
        Assert.True(charges.Count(c => !c.is_building && Nearest(c) < 6f) >= 4, "barrels within a kill radius of a spawn point");
        Assert.True(charges.Count(c => c.is_building && Nearest(c) < 6f) >= 2, "buildings within a kill radius of a spawn point");
        Assert.All(charges, c => Assert.Equal("explosion_barrel", c.Tag));
        Assert.All(charges.Where(c => c.is_building), c => Assert.Equal(1500f, c.health));
    }

    /// <summary>
    /// Level numbers start at 1 and follow the environment list, so a level added there is tested
    /// too.
    /// </summary>
    public static IEnumerable<object[]> AllLevels() => Enumerable.Range(1, Environments.Levels.Count).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_object_tagged_as_a_charge_on_every_level_is_one(int level)
    {
        var w = LaunchLevel(level, PreferenceStore.InMemory());
        // Goes from tag to component, the reverse of the tag check above, so a prop that carries
        // the tag but cannot explode is caught.
        var tagged = w.FindAllWithTag(Explosives.ExplosiveProps.Tag);
        Assert.NotEmpty(tagged);
        Assert.All(tagged, o => Assert.True(o.GetComponent<on_barrel_explode>() != null, $"'{o.Name}' at {o.Transform.Position} is tagged as a charge but cannot explode"));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(12)]
    public void A_drum_shot_with_the_rifle_blows_up_and_is_no_miss(int level)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("tut", 5);
        var w = LaunchLevel(level, prefs);
        var rig = w.FindWithTag("Player")!;
        var input = rig.GetComponent<FPSInputController>()!;
        var holder = rig.GetComponent<GunHanddle>()!;
        var cam = holder.FPScamera!;
        w.Run(60);
        // Every drum the rifle's centre ray meets first, nearest first: on a moving platform the view is aimed again each frame.
        Vector3 Centre(on_barrel_explode b) => b.Transform.TransformPoint(b.GetComponent<BoxCollider>()!.Center);
        // Turns the player's view as a side effect. The ray skips layer 8, and the drum must be
        // the first thing it meets.
        bool Seen(on_barrel_explode b)
        {
            dev_keys.AimAt(w, Centre(b));
            var ray = cam.ScreenPointToRay(new Vector2(640, 360), new Vector2(1280, 720));
            return w.Physics().Raycast(ray, out var hit, 1000f, LayerMask.AllExcept(8)) && hit.Owner == b.Owner;
        }
        // FirstOrDefault stops at the first drum that passes, so the view is left aimed at it. If
        // none passes the result is null and the next assertion fails.
        var drum = w.FindAll<on_barrel_explode>().Where(b => !b.is_building)
            .OrderBy(b => Vector3.Distance(b.Transform.Position, cam.Transform.Position)).FirstOrDefault(Seen);
        Assert.NotNull(drum);
        var gun = holder.CurrentGun!;
        int missed = gun.bullet_missed;
        bool fired = w.RunUntil(() =>
        {
            dev_keys.AimAt(w, Centre(drum!));
            int before = gun.AmmoIn;
            input.shoot_pressed();
            return gun.AmmoIn < before;
        }, 600);
        Assert.True(fired, "the rifle should fire");
        Assert.True(w.RunUntil(() => drum!.Owner.IsDestroyed, 120), "the drum should blow up");
        // Hitting a drum must leave the total of missed bullets as it was and the cons_bullet_miss
        // count at zero.
        Assert.Equal(missed, gun.bullet_missed);
        Assert.Equal(0, gun.cons_bullet_miss);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
