/*
 * Spawns levels, the level tables and a guard soldier into a small world and measures what comes
 * out: tags, positions, sight lines, look limits, fog and damage. Level tests start from
 * SpawnLevel and soldier tests from SpawnSoldier. Both clear the static game state, set the level
 * number, build a seeded world and run a few frames, so that components have set themselves up
 * before anything is asserted. Sight and height checks then cast rays through that world's
 * physics, and the log helper fails a test on any warning or error.
 */
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Environments;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

public class LevelsTests
{
    /// <summary>
    /// Each tag must have exactly one holder in a level, and that holder's class_of_trans lists 2
    /// to 4 transforms, none of them null.
    /// </summary>
    private static readonly string[] PositionListTags =
        { "humvee_spawn_pos", "humvee_end_pos", "tank_spawn_pos", "tank_end_pos", "heli_spawn_pos", "heli_dest_pos" };

    // The surfaces the bullets, rockets and debris know; every scenery collider must end up as one.
    private static readonly HashSet<string> SurfaceTags = new() { "blocker", "wood", "metal", "sand", "water", "wall", "explosion_barrel", "ground" };

    /// <summary>
    /// Level numbers count from 1 and index the environment and level tables directly. A level
    /// missing from this list gets none of the spawn, collider or post checks.
    /// </summary>
    public static TheoryData<int> LevelNumbers => new() { 1, 2, 3, 4, 5, 11, 12, 14 };

    /// <summary>
    /// Builds one level at the origin and returns it after three frames. By then the blocker pass
    /// has tagged the buildings, and barrels have detached themselves from the level's tree, which
    /// the collider test relies on.
    /// </summary>
    private static (World World, SceneObject Env, array_start_pos Start) SpawnLevel(int level)
    {
        // The reset goes before the level number is set, so that it cannot wipe it, and it keeps
        // kills or settings of an earlier test out of this one.
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = level;
        var w = new World(new WorldOptions { Seed = 3 });
        // Buildings come without a surface tag; this component gives them "blocker". Without it
        // the collider test would meet tags outside SurfaceTags.
        w.Create("auto_blocker").Add(new AutoBlockerTag());
        var env = w.Spawn(Levels.Environments[level]!, Vector3.Zero, Quaternion.Identity);
        w.Run(3);
        return (w, env, env.GetComponent<array_start_pos>()!);
    }

    /// <summary>
    /// Called after the frames have run, so it also catches complaints logged during setup and
    /// updates, not just during the spawn.
    /// </summary>
    private static void AssertQuietLog(World w) =>
        Assert.DoesNotContain(w.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Each_level_spawns_cleanly_as_the_env_with_its_start_data_and_position_lists(int level)
    {
        var (w, env, start) = SpawnLevel(level);
        AssertQuietLog(w);
        Assert.Same(env, w.FindWithTag("env"));
        Assert.NotNull(start);
        Assert.True(start.is_static);
        // Levels 1 to 3 use environment index 0, the others index 1; the ground tag splits at the
        // same level.
        Assert.Equal(level <= 3 ? 0 : 1, start.env_no_to_active);
        // The table holds an exclusive upper bound, so the largest wave is one less. A bound of 12
        // means waves of up to 11 and needs 11 spawn points; a bound of 6 means 5, and the floor
        // of 8 applies.
        int largestWave = LevelTables.MaxNumberOfWaves[level] - 1;
        Assert.True(start.array_enemy_pos.Length >= Math.Max(8, largestWave), $"{start.array_enemy_pos.Length} spawn positions");
        Assert.All(start.array_enemy_pos, Assert.NotNull);
        Assert.InRange(start.level_elements.Length, 2, 4);
        // A mix of soldier kinds, the first of them the kind that takes its spawn id.
        Assert.Equal(0, start.level_elements[0]);
        // Each element is an index into SoldierKinds.Templates, so a value outside the array could
        // not be spawned.
        Assert.All(start.level_elements, e => Assert.InRange(e, 0, SoldierKinds.Templates.Length - 1));
        Assert.NotNull(start.player_start_pos);

        foreach (var tag in PositionListTags)
        {
            var holders = w.FindAllWithTag(tag);
            var list = Assert.Single(holders).GetComponent<class_of_trans>();
            Assert.NotNull(list);
            Assert.InRange(list!.trasn.Length, 2, 4);
            Assert.All(list.trasn, Assert.NotNull);
        }
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_collider_of_a_level_carries_a_surface_tag_once_blockers_are_marked(int level)
    {
        var (w, env, _) = SpawnLevel(level);
        // Only colliders still under the level are collected here. Barrels have moved to the root
        // by now, so they are looked up in the whole world further down.
        var colliders = env.GetComponentsInChildren<Collider>();
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.Contains(c.Owner.Tag, SurfaceTags));
        // Buildings are left to the blocker pass, tagged surfaces keep their own tag.
        Assert.Contains(colliders, c => c.Owner.Tag == "blocker");
        // Barrels and destructible buildings have left the level's tree on their first frame.
        Assert.Contains(w.FindAll<Collider>(), c => c.Owner.Tag == "explosion_barrel" && c.Owner.Parent == null);
        Assert.Contains(colliders, c => c.Owner.Tag == "wood");
        var ground = env.Transform.Find("ground")!.Owner;
        Assert.Equal(level <= 3 ? "sand" : "blocker", ground.Tag);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_post_is_raised_and_every_spawn_point_stands_on_open_ground_in_view_of_it(int level)
    {
        var (w, _, start) = SpawnLevel(level);
        var physics = w.Physics();
        var post = start.player_start_pos!.Position;
        // Standing on a roof, a walkway or the ground itself...
        Assert.True(physics.Raycast(post, -Vector3.UnitY, out var floor, 50f));
        Assert.InRange(post.Y - floor.Point.Y, 1.2f, 2.5f);
        // ...8 to 15 above the ground it watches.
        float watched = start.array_enemy_pos.Average(t => t!.Position.Y);
        Assert.InRange(post.Y - watched, 8f, 15f);

        // The limit arrays run from high to low: index 0 is the maximum and index 1 the minimum.
        // For yaw, index 2 is the direction the player starts in.
        float yawMax = start.rot_x_limits[0], yawMin = start.rot_x_limits[1];
        float pitchUp = start.rot_y_limits[0], pitchDown = start.rot_y_limits[1];
        Assert.InRange(start.rot_x_limits[2], yawMin, yawMax);
        int seen = 0;
        foreach (var t in start.array_enemy_pos)
        {
            var p = t!.Position;
            // Standing on the ground and not inside or under anything.
            Assert.True(physics.Raycast(p + new Vector3(0, 4f, 0), -Vector3.UnitY, out var hit, 8f), $"nothing under {p}");
            // The ray starts 4 above the point, so flat ground at the point's own height gives
            // exactly 4. A roof overhead shortens the distance and a point floating in the air
            // lengthens it; 0.4 either way is tolerated for uneven ground.
            Assert.InRange(hit.Distance, 3.6f, 4.4f);

            var flat = new Vector2(p.X - post.X, p.Z - post.Z);
            Assert.InRange(flat.Length(), 40f, 160f);
            // X goes first and Z second, so yaw 0 looks along +Z and grows towards +X: an offset
            // of (10, 10) gives 45 degrees.
            float yaw = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
            // Yaw and limits are compared relative to the start direction, so a range crossing 180
            // degrees still works. With a start of 170 and limits of 130 to 210, a target at -175
            // differs by -345, wraps to 15 and lies within -40 to 40.
            Assert.InRange(EulerMath.Wrap180(yaw - start.rot_x_limits[2]), yawMin - start.rot_x_limits[2], yawMax - start.rot_x_limits[2]);
            var chest = p + new Vector3(0, 1.3f, 0);
            // Pitch is positive upwards and measured to the chest, 1.3 above the point. Targets
            // below the post come out negative, which is why pitchDown is the lower bound.
            float pitch = MathF.Atan2(chest.Y - post.Y, flat.Length()) * 180f / MathF.PI;
            Assert.InRange(pitch, pitchDown, pitchUp);
            if (!physics.Linecast(post, chest, out _)) seen++;
        }
        // Cover sits beside each point, so a few may be hidden from the post by a roof or a wall.
        Assert.True(seen * 4 >= start.array_enemy_pos.Length * 3, $"{seen} of {start.array_enemy_pos.Length} spawn points seen from the post");
    }

    /// <summary>Post levels whose helicopters, humvees and tanks all fight from where they stop.</summary>
    public static TheoryData<int> ArmouredPostLevels => new() { 11, 12, 14 };

    /// <summary>
    /// Stricter than the three-quarters rule above: on these levels no spawn point may be hidden.
    /// The sight line ends at head height, 1.6, so low cover that hides only the body is allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArmouredPostLevels))]
    public void Every_spawn_point_is_open_to_the_post_so_a_soldier_firing_from_it_can_be_answered(int level)
    {
        var (w, _, start) = SpawnLevel(level);
        var post = start.player_start_pos!.Position;
        foreach (var t in start.array_enemy_pos)
        {
            var head = t!.Position + new Vector3(0, 1.6f, 0);
            // The message is built even when the line is clear and nothing was hit, hence the
            // null-conditional access to the collider.
            Assert.False(w.Physics().Linecast(post, head, out var hit), $"spawn {t.Position} hidden by {hit.Collider?.Owner.Name}");
        }
    }

    [Theory]
    [MemberData(nameof(ArmouredPostLevels))]
    public void Where_the_vehicles_stop_lies_open_to_the_post_inside_its_look_limits(int level)
    {
        var (w, _, start) = SpawnLevel(level);
        var physics = w.Physics();
        // The second value of each pair lifts the target from the stop point to a height on the
        // vehicle. Helicopter points already mark the hovering height, so they get 0.
        var post = start.player_start_pos!.Position;
        // Humvees and tanks halt at their end points and fight from there; helicopters hover at theirs.
        foreach (var (tag, up) in new[] { ("humvee_end_pos", 1.5f), ("tank_end_pos", 2f), ("heli_dest_pos", 0f) })
        {
            foreach (var t in w.FindWithTag(tag)!.GetComponent<class_of_trans>()!.trasn)
            {
                var target = t!.Position + new Vector3(0, up, 0);
                Assert.False(physics.Linecast(post, target, out var hit), $"{tag} {t.Position} hidden by {hit.Collider?.Owner.Name}");
                var flat = new Vector2(target.X - post.X, target.Z - post.Z);
                float yaw = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
                // Same start-relative comparison as for the spawn points, with the minimum at
                // index 1 and the maximum at index 0.
                Assert.InRange(EulerMath.Wrap180(yaw - start.rot_x_limits[2]), start.rot_x_limits[1] - start.rot_x_limits[2], start.rot_x_limits[0] - start.rot_x_limits[2]);
                Assert.InRange(MathF.Atan2(target.Y - post.Y, flat.Length()) * 180f / MathF.PI, start.rot_y_limits[1], start.rot_y_limits[0]);
            }
        }
    }

    [Fact]
    public void The_spawner_and_mood_tables_cover_every_level_and_configure_their_components()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var spawner = w.Create("spawner").Add(new enemy_spawner());
        LevelTables.ConfigureSpawner(spawner);
        // One entry more than there are levels, because level numbers start at 1 and index 0 stays
        // unused.
        foreach (var table in new[] { spawner.number_of_waves, spawner.max_number_of_waves, spawner.number_of_helis, spawner.number_of_humvees, spawner.number_of_tank })
            Assert.Equal(Levels.Count + 1, table.Length);
        for (int level = 1; level <= Levels.Count; level++)
        {
            Assert.True(spawner.number_of_waves[level] > 0);
            // A bound of 2 or less would make every wave the spawner's minimum of 2.
            Assert.True(spawner.max_number_of_waves[level] > 2);
        }
        // Writing to the spawner's array must leave the shared table alone, so ConfigureSpawner
        // has to hand out copies. If it handed out the table itself, the 99 would show up in
        // LevelTables.
        spawner.number_of_waves[1] = 99;
        Assert.Equal(2, LevelTables.NumberOfWaves[1]);

        var mood = w.Create("mood").Add(new env_start_meta());
        LevelTables.ConfigureMood(mood);
        // Skies and ambient colours are parallel arrays picked by one index, which the loop below
        // keeps in range for each level.
        Assert.Equal(mood.skyboxes.Length, mood.ambient_color.Length);
        Assert.Equal(start_effects.public_seq, mood.start_effects_type);
        for (int level = 1; level <= Levels.Count; level++)
            Assert.InRange(mood.public_seq_array[level], 0, mood.skyboxes.Length - 1);
        Assert.True(mood.fog_intial_value <= mood.fog_final_value);
    }

    [Theory]
    [InlineData(3, "dusk")]
    [InlineData(4, "overcast")]
    public void A_level_start_shows_its_sky_and_turns_the_fog_density_into_linear_distances(int level, string sky)
    {
        var (w, _, _) = SpawnLevel(level);
        var mood = w.Create("mood").Add(new env_start_meta());
        LevelTables.ConfigureMood(mood);
        w.Run(2);
        var r = w.Scenes.Active.Render;
        Assert.Equal(sky, r.Skybox!.Name);
        Assert.True(r.Fog);
        Assert.InRange(r.FogDensity, 0.002f, 0.003f);
        // The end distance is expected to be 1.6 divided by the density: 0.003 gives about 533 and
        // 0.002 gives 800, with one unit of slack at both ends.
        Assert.InRange(r.FogEndDistance, 1.6f / 0.003f - 1f, 1.6f / 0.002f + 1f);
        Assert.True(r.FogStartDistance < r.FogEndDistance);

        // A denser fog chosen later (an animation event) pulls the distances in.
        float before = r.FogEndDistance;
        // The distances are derived again while frames run, so one frame must pass before the new
        // density shows. At 0.004 the same division gives 400, below the earlier minimum of about
        // 532.
        r.FogDensity = 0.004f;
        w.Run(1);
        Assert.True(r.FogEndDistance < before);
        AssertQuietLog(w);
    }

    /// <summary>
    /// Puts one guard on a flat floor, without level or scenery, so that nothing else can stop a
    /// shot or log a warning. Level 1 is set because the damage test counts on that level's 20
    /// health points.
    /// </summary>
    private static (World World, SceneObject Soldier) SpawnSoldier(Vector3 at, float yaw = 0f)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = 1;
        var w = new World(new WorldOptions { Seed = 9 });
        var ground = w.Create("ground");
        // The box is 1 high and centred at -0.5, so its top face lies at y = 0, where the soldiers
        // are placed.
        ground.Add(new BoxCollider { Size = new Vector3(50, 1, 50), Center = new Vector3(0, -0.5f, 0) });
        // A guard stands where it is put; the wave soldier would look for its patrol route.
        var soldier = w.Spawn(SoldierKinds.Guard, at, EulerMath.FromEuler(0, yaw, 0));
        w.Run(2);
        return (w, soldier);
    }

    /// <summary>
    /// Gives the tag of the first collider between two points, or null when the way is clear. A
    /// shot that misses therefore fails the comparison just as a wrong body part does.
    /// </summary>
    private static string? TagHitFrom(World w, Vector3 from, Vector3 to) =>
        w.Physics().Linecast(from, to, out var hit) ? hit.Collider!.Owner.Tag : null;

    [Fact]
    public void The_soldier_is_tagged_and_shots_at_head_and_chest_find_the_right_colliders_while_it_idles()
    {
        var (w, soldier) = SpawnSoldier(new Vector3(2, 0, 10), 180f);
        Assert.Equal("enemy_soldier", soldier.Tag);
        var tags = soldier.GetComponentsInChildren<Collider>().Select(c => c.Owner.Tag).ToHashSet();
        Assert.Equal(new HashSet<string> { "head", "body" }, tags);
        Assert.Equal("head", soldier.Transform.Find("hips/torso/head")!.Owner.Tag);

        // Facing the shooter at the origin; the idle clip moves the parts and the shapes follow them.
        for (int i = 0; i < 4; i++)
        {
            var eye = new Vector3(0, 1.5f, 0);
            Assert.Equal("head", TagHitFrom(w, eye, soldier.Transform.Find("hips/torso/head")!.TransformPoint(new Vector3(0, 0.17f, 0))));
            Assert.Equal("body", TagHitFrom(w, eye, soldier.Transform.Position + new Vector3(0, 1.25f, 0)));
            Assert.Equal("body", TagHitFrom(w, eye, soldier.Transform.Position + new Vector3(-0.1f, 0.5f, 0)));
            w.Run(30);
        }
        var animator = soldier.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // The floor is at y = 0, so the highest collider edge is the soldier's height.
        float tall = soldier.GetComponentsInChildren<Collider>().Max(c => c.WorldBounds.Max.Y);
        Assert.InRange(tall, 1.65f, 1.95f);
        AssertQuietLog(w);
    }

    [Fact]
    public void Damage_on_level_one_shrinks_the_bar_from_its_right_and_twenty_points_kill_the_soldier()
    {
        var (w, soldier) = SpawnSoldier(new Vector3(0, 0, 6));
        var cam = w.Create("camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(3, 2, -4);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 6));
        // The bar needs a frame to turn towards the camera that has just been placed.
        w.Run(1);
        var health = soldier.GetComponent<enemy_damage>()!;
        Assert.Equal(20, health.health_value);
        var bar = health.health_dis_contrl!;
        // The bar turns with the camera, so its ends stay left and right on screen.
        Assert.True(Vector3.Dot(bar.Transform.Forward, cam.Transform.Forward) > 0.999f);
        var front = bar.GetComponent<health_bar_controller>()!.fg_object!;
        // The bar's front runs from -1.5 to 1.5 in local x. Taking both ends to world space
        // includes each parent's scale.
        float worldWidth = Vector3.Distance(front.Transform.TransformPoint(new Vector3(-1.5f, 0, 0)), front.Transform.TransformPoint(new Vector3(1.5f, 0, 0)));
        Assert.InRange(worldWidth, 0.8f, 1.0f);

        var leftBefore = front.Transform.TransformPoint(new Vector3(-1.5f, 0, 0));
        soldier.SendMessage("damage_is", 10.7f);
        w.Run(1);
        // The fraction costs no extra point: 10.7 off 20 leaves 10, not 9.
        Assert.Equal(10, health.health_value);
        Assert.False(health.is_dead);
        var leftAfter = front.Transform.TransformPoint(new Vector3(-1.5f, 0, 0));
        // Scaling about the centre alone would draw both ends inwards. A left end that stays put
        // shows that the front is also shifted to make up for it.
        Assert.True(Vector3.Distance(leftBefore, leftAfter) < 1e-3f);
        Assert.Equal(0.1f, front.Transform.LocalScale.X, 3);

        soldier.SendMessage("damage_is", 10f);
        // The last 10 points bring health to zero. Death, the new tag and the kill count are
        // checked with no frame in between, so the damage message itself must set them.
        Assert.True(health.is_dead);
        Assert.Equal("dead_soldier", soldier.Tag);
        Assert.Equal(1, GameManager.soldier_killed);
        w.Run(90);
        var animator = soldier.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("died"));
        // Fallen where he stood: the root stays put, the body lies low.
        Assert.Equal(new Vector3(0, 0, 6), soldier.Transform.Position);
        Assert.True(soldier.Transform.Find("hips/torso/head")!.Position.Y < 0.6f);
        // The body stays for the fall checks after 90 frames, then has to remove itself within the
        // limit of 300.
        Assert.True(w.RunUntil(() => soldier.IsDestroyed, 300));
        AssertQuietLog(w);
    }
}
