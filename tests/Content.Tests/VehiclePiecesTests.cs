using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Content.Vehicles;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// The helicopters' heading and wandering, the boats' lanes, the launcher's contact with the
/// legacy soldiers and the soldiers' spawn ids, each where a level puts them.
/// </summary>
public class VehiclePiecesTests
{
    /// <summary>A fixed post, a gunship, the city and the islands: each setting that sends helicopters.</summary>
    public static TheoryData<int> HeliLevels => new() { 6, 13, 16, 22 };

    [Theory]
    [MemberData(nameof(HeliLevels))]
    public void A_helicopter_comes_in_on_the_scene_heading_then_wanders_the_level_points_nose_to_the_player(int level)
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, level, seed: 7);
        // The entrance is for the first helicopter of an installation; this one is ordinary.
        w.Prefs.SetInt(PrefKeys.HeliCutSceneDone, 1);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var look = w.FindWithTag("lookingpos");
        Assert.NotNull(look);
        var container = w.FindWithTag("heli_moving_container");
        Assert.NotNull(container);
        var points = Enumerable.Range(0, container!.Transform.ChildCount).Select(i => container.Transform.GetChild(i).Position).ToArray();
        Assert.True(points.Length >= 3, $"{points.Length} wandering points");

        var spawner = w.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!;
        var before = w.FindAllWithTag("Enemy").ToHashSet();
        spawner.make_heli();
        var heli = Assert.Single(w.FindAllWithTag("Enemy"), o => !before.Contains(o));
        w.Run(1);
        // The spawner places it with no rotation; it takes the scene's heading on its first frame.
        Assert.True(Quaternion.Dot(heli.Transform.Rotation, look!.Transform.Rotation) > 0.99f);

        var wander = heli.GetComponent<heli_moving>()!;
        var flight = heli.GetComponent<heli_controller>()!;
        // Its gun is not what is watched here, and would end the level before the wandering is seen.
        flight.weapon!.SetActive(false);
        Assert.False(wander.Enabled);
        Assert.True(w.RunUntil(() => wander.Enabled, 60 * 60, 1f / 60f), "the helicopter never settled at its place");
        Assert.False(flight.flying);

        var player = w.FindWithTag("Player")!.Transform;
        var visited = new HashSet<int>();
        float worstAim = 0f;
        int frames = 0;
        w.RunUntil(() =>
        {
            if (++frames > 30 && heli.IsAlive) worstAim = MathF.Max(worstAim, VehicleMath.AngleTo(heli.Transform, player.Position));
            for (int i = 0; i < points.Length; i++)
                if (Vector3.Distance(heli.Transform.Position, points[i]) < 3.4f) visited.Add(i);
            return visited.Count >= 3 || !heli.IsAlive;
        }, 60 * 60, 1f / 60f);
        Assert.True(heli.IsAlive);
        Assert.True(visited.Count >= 3, $"visited {visited.Count} of the level's helicopter points");
        // It keeps its nose on the player as it moves (a slow turn lags a little behind).
        Assert.True(worstAim < 25f, $"nose {worstAim:0.0} degrees off the player");
        // Still the controller's helicopter: its health, its count.
        heli.SendMessage(nameof(heli_controller.damage_is), 10000);
        Assert.True(flight.is_destroyed);
        Assert.Equal(1, GameManager.heli_destroyed);
    }

    [Fact]
    public void The_entrance_helicopter_keeps_the_heading_its_entrance_gives_it()
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, 6, seed: 7);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var entrance = w.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!.heli_prefab!;
        var heli = entrance.GetComponentInChildren<heli_controller>(includeInactive: true)!.Owner;
        var given = heli.Transform.Rotation;
        Assert.False(heli.GetComponent<heli_to_look>()!.Enabled);
        w.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!.make_heli();
        w.Run(1);
        Assert.True(Quaternion.Dot(heli.Transform.Rotation, given) > 0.995f);
    }

    /// <summary>The island levels that send humvees across the fortress plateau: a fixed post, a gunship and the boat.</summary>
    public static TheoryData<int> NavHumveeLevels => new() { 23, 24, 25 };

    [Theory]
    [MemberData(nameof(NavHumveeLevels))]
    public void An_island_humvee_drives_by_the_walkable_ground_stops_short_and_fires_and_the_weapons_destroy_it(int level)
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, level, seed: 7);
        w.Prefs.SetInt(PrefKeys.HumveeCutSceneDone, 1);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var spawner = w.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!;
        var starts = w.FindWithTag("humvee_spawn_pos")!.GetComponent<class_of_trans>()!.trasn;
        var ends = w.FindWithTag("humvee_end_pos")!.GetComponent<class_of_trans>()!.trasn;
        for (int k = 0; k < starts.Length; k++)
        {
            var before = w.FindAllWithTag("Enemy").ToHashSet();
            spawner.humvee_rand_pos = k;
            spawner.make_humvee();
            var humvee = Assert.Single(w.FindAllWithTag("Enemy"), o => !before.Contains(o));
            var drive = humvee.GetComponent<humvee_controller>();
            Assert.NotNull(drive);
            Assert.Null(humvee.GetComponent<Humvee_Mover>());
            var gun = drive!.weapon!.GetComponent<enemy_weapon_controller>()!;
            w.Run(2);
            Assert.True(drive.is_moving);
            Assert.Equal(ends[k]!.Position, drive.target_point);
            var agent = humvee.GetComponent<NavAgent>()!;
            Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
            Assert.True(w.RunUntil(() => !drive.is_moving, 60 * 30), "the humvee never stopped");
            float left = Vector3.Distance(humvee.Transform.Position, drive.target_point);
            // It stops 5 to 14 short of its end point (checked every fifth frame, so a little closer).
            Assert.InRange(left, 4f, 15f);
            Assert.True(Vector3.Distance(humvee.Transform.Position, starts[k]!.Position) > 10f);
            Assert.True(gun.can_fire);

            // What the rifle, rockets and the air strike send every vehicle destroys it, counted once.
            int destroyed = GameManager.humvee_destroyed;
            humvee.SendMessage(nameof(humvee_controller.damage_is), 1999);
            Assert.False(drive.is_destroyed);
            humvee.SendMessage(nameof(humvee_controller.damage_is), 10000);
            humvee.SendMessage(nameof(humvee_controller.damage_is), 10000);
            Assert.True(drive.is_destroyed);
            Assert.Equal(destroyed + 1, GameManager.humvee_destroyed);
            w.Run(2);
            Assert.False(humvee.IsAlive);
        }
    }

    public static TheoryData<int> BoatLevels => new() { 9, 10, 21, 25 };

    [Theory]
    [MemberData(nameof(BoatLevels))]
    public void A_gunboat_level_keeps_its_boat_lanes_with_the_environment(int level)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = level;
        var w = new World(new WorldOptions { Seed = 3 });
        var env = w.Spawn(Levels.Environments[level]!, Vector3.Zero, Quaternion.Identity);
        w.Run(2);
        var lanes = env.GetComponent<BoatPositions>();
        Assert.NotNull(lanes);
        Vector3[] Of(string tag) => w.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn.Select(t => t!.Position).ToArray();
        Assert.Equal(Of("tank_spawn_pos"), lanes!.boat_spwan_positions.Select(t => t.Position));
        Assert.Equal(Of("tank_end_pos"), lanes.boat_dest_positions.Select(t => t.Position));
    }

    private sealed class Lane
    {
        public World W = null!;
        public SceneObject Near = null!, Far = null!, Beyond = null!, Patrol = null!, Rocket = null!;
    }

    /// <summary>
    /// A rifleman on the rocket's line, a second one 10 units beside him, a third 30 away, and a
    /// patrolling soldier on the same line; the rocket flies past all of them to the water beyond.
    /// </summary>
    private static Lane FireAlongTheLine()
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = 12;
        var l = new Lane { W = new World(new WorldOptions { Seed = 2 }) };
        var w = l.W;
        w.Create("player").Tag = "Player";
        var water = w.Create("sea");
        water.Tag = "water";
        l.Near = w.Spawn(SoldierKinds.Rifleman, new Vector3(0, 0, 60), Quaternion.Identity);
        l.Far = w.Spawn(SoldierKinds.Rifleman, new Vector3(10, 0, 62), Quaternion.Identity);
        l.Beyond = w.Spawn(SoldierKinds.Rifleman, new Vector3(30, 0, 60), Quaternion.Identity);
        l.Patrol = w.Spawn(SoldierKinds.Patrol, new Vector3(0, 0, 40), Quaternion.Identity);
        w.Run(2);
        l.Rocket = w.Spawn(WeaponTemplates.Rocket, new Vector3(0, 0.9f, 0), Quaternion.Identity);
        var mover = l.Rocket.GetComponent<player_bullet_mover>()!;
        mover.target = new Vector3(0, 0.9f, 120);
        mover.target_object = water;
        mover.damage_is = 0f;
        return l;
    }

    [Fact]
    public void A_launcher_rocket_tagged_Bullet_kills_the_rifleman_it_passes_and_throws_the_one_beside_him()
    {
        var l = FireAlongTheLine();
        Assert.Equal("Bullet", l.Rocket.Tag);
        Assert.Equal(WeaponTemplates.RocketContactDamage, l.Rocket.GetComponent<projectile_damage>()!.damage_amount);
        int patrolHealth = l.Patrol.GetComponent<enemy_damage>()!.health_value;
        l.W.Run(30);

        var near = l.Near.GetComponent<enemy_controller>()!;
        Assert.True(near.is_dead, $"rifleman on the line at {near.health_value} health");
        Assert.Equal("dead_soldier", l.Near.Tag);
        // The blast throws the rifleman within 15 units; he falls under physics and dies too.
        var far = l.Far.GetComponent<enemy_controller>()!;
        Assert.True(far.health_value <= 0);
        Assert.False(l.Far.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(2, GameManager.soldier_killed);
        Assert.Equal(100, l.Beyond.GetComponent<enemy_controller>()!.health_value);
        // The soldiers on the animation state machine answer neither the contact nor the blast.
        Assert.Equal(patrolHealth, l.Patrol.GetComponent<enemy_damage>()!.health_value);
        Assert.Equal("enemy_soldier", l.Patrol.Tag);
    }

    [Fact]
    public void Every_soldier_kind_keeps_the_spawn_id_it_is_given()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        foreach (var kind in SoldierKinds.All)
        {
            var s = w.Spawn(kind, Vector3.Zero, Quaternion.Identity);
            s.SendMessage(nameof(enemy_properties.my_spawn_id), 4, SendOptions.DontRequireReceiver);
            Assert.Equal(4, s.GetComponent<enemy_properties>()!.Id);
        }
    }
}
