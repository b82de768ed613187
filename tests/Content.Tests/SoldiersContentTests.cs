/*
 * Checks that soldier templates, the shared animator controller and the level environments supply
 * what the soldier behaviours look up by name, tag or index. SpawnLevel builds a small world with
 * a player, camera and HUD around a real environment, for the tests on soldier kinds and level
 * places. Figure builds a soldier body with only an animator, so that tests can set parameters by
 * hand and watch the states through State. Both step at the fixed Dt, so frame counts are
 * sixtieths of a second.
 */
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Environments;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The soldier content checked against what the soldier behaviours ask of it.</summary>
public class SoldiersContentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The order matters: statics are reset first so that nothing carries over from another test,
    /// and level_no is set after that so the reset cannot undo it. The tagged player, camera and
    /// HUD exist before the environment is spawned, ready for any lookup by tag. Two steps then let
    /// the new objects start up before anything is read.
    /// </summary>
    private static (World World, SceneObject Env, array_start_pos Start) SpawnLevel(int level)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = level;
        var w = new World(new WorldOptions { Seed = 5 });
        var player = w.Create("Player");
        player.Tag = "Player";
        var cam = w.Create("camera", player);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        hud.Add(new InGameGUI()).Mode = HudMode.Playing;
        var env = w.Spawn(Levels.Environments[level]!, Vector3.Zero, Quaternion.Identity);
        w.Run(2, Dt);
        return (w, env, env.GetComponent<array_start_pos>()!);
    }

    /// <summary>
    /// One case per index in SoldierKinds.All, so a kind added to that list is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Kinds()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < SoldierKinds.All.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_spawns_cleanly_with_its_tags_bar_arrow_muzzle_and_wired_behaviour(int kind)
    {
        var (w, _, start) = SpawnLevel(3);
        // Start place 1 and the spawn id 1 sent below belong together, so the soldier stands where
        // its id says. The message needs no receiver, so a kind without a handler for it is
        // accepted.
        var at = start.array_enemy_pos[1]!.Position;
        var soldier = w.Spawn(SoldierKinds.All[kind], at, Quaternion.Identity);
        soldier.SendMessage("my_spawn_id", 1, SendOptions.DontRequireReceiver);
        w.Run(120, Dt);

        Assert.Equal("enemy_soldier", soldier.Tag);
        // A collider on the root counts as "body" whatever the root's tag; those on children count
        // by their own tag. The sets must be equal, so a missing head or a child with any other
        // tag fails.
        var colliderTags = soldier.GetComponentsInChildren<Collider>().Select(c => c.Owner == soldier ? "body" : c.Owner.Tag).ToHashSet();
        Assert.Equal(new HashSet<string> { "head", "body" }, colliderTags);
        Assert.NotNull(soldier.GetComponentInChildren<health_bar_controller>()?.fg_object);
        Assert.NotNull(soldier.GetComponentInChildren<Arrow_disable>(includeInactive: true));

        var (bullet, firePos, muzzle) = Weapon(soldier);
        Assert.NotNull(bullet);
        var shot = w.Spawn(bullet!, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(shot.GetComponent<enemy_bullet_mover>());
        // Shots carry no physics body: the mover tests its own flight against the player.
        Assert.Null(shot.GetComponent<Collider>());
        // The muzzle point must sit under this very soldier, which shows that the reference leads
        // to the spawned copy and not to some other object.
        Assert.Same(soldier, firePos!.Owner.Root);
        if (muzzle != null) Assert.False(muzzle.Owner.ActiveSelf, "the muzzle flash shows only while firing");

        var anim = soldier.GetComponent<Animator>();
        // A kind is animated either by an Animator on the shared controller or, without one, by
        // enemy_controller with exactly eight animations.
        if (anim != null) Assert.Same(SoldierAnimator.Controller, anim.Controller);
        else Assert.Equal(8, soldier.GetComponent<enemy_controller>()!.animations.Length);
        // Reads the whole log, so a warning from the spawn, the two seconds of running or the test
        // shot fails the kind.
        Assert.DoesNotContain(w.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    /// <summary>
    /// The first behaviour found in this order supplies the weapon. enemy_controller has no muzzle
    /// to give, so null is allowed there, but a soldier with none of these behaviours yields a null
    /// bullet and fails the caller's check.
    /// </summary>
    private static (Template? Bullet, Transform? FirePos, Transform? Muzzle) Weapon(SceneObject s) =>
        s.GetComponent<enemy_attacking_1>() is { } a ? (a.bullet, a.bullet_fire_pos, a.muzzle)
        : s.GetComponent<enemy_attacking_tower>() is { } t ? (t.bullet, t.bullet_fire_pos, t.muzzle)
        : s.GetComponent<enemy_attacking_active_sol>() is { } act ? (act.bullet, act.bullet_fire_pos, act.muzzle)
        : s.GetComponent<soldier_rifle>() is { } r ? (r.bullet, r.fire_pos, r.muzzle)
        : s.GetComponent<enemy_controller>() is { } c ? (c.bullet, c.bullet_fire_pos, null)
        : (null, null, null);

    [Fact]
    public void The_controller_has_every_parameter_state_and_tag_the_behaviours_name()
    {
        var c = SoldierAnimator.Controller;
        string[] bools =
        {
            "died", "running", "hide", "attack", "shoot", enemy_movement2.BeingHit, enemy_movement2.BeingReact,
            enemy_movement1.ScaredRun, enemy_movement1.AfterFireSimpleRun, enemy_movement1.LookHereThere, enemy_movement1.IdleLook,
            enemy_movement1.Crouch, enemy_movement1.OneFrame, enemy_movement1.IdlePillar, enemy_movement1.AfterPillarRun,
            enemy_movement1.StartFireForPillar,
        };
        string[] floats = { "rand_running", enemy_movement2.MoverSpeed, enemy_movement2.RandIdle, enemy_movement2.RandReaction };
        // A missing parameter gives null here, which is not equal to the type, so absence and a
        // wrong type both fail.
        foreach (var b in bools) Assert.Equal(AnimatorParameterType.Bool, c.GetParameter(b)?.Type);
        foreach (var f in floats) Assert.Equal(AnimatorParameterType.Float, c.GetParameter(f)?.Type);
        foreach (var s in new[] { "idle_state", "hit_state", "hit_state_2", "first_reaction_state", enemy_attacking_1.ShootingState, enemy_attacking_1.CrouchState })
            Assert.NotNull(c.GetState(s));
        var tags = c.States.Select(s => s.Tag).ToHashSet();
        foreach (var t in new[] { enemy_movement1.LookHereThereTag, enemy_movement1.IdleLookTag, enemy_movement1.FiringStandTag, enemy_movement1.IdleForPillarTag, enemy_movement1.HitTag })
            Assert.Contains(t, tags);
        // Every firing state of the navigating soldier fires: its behaviour spawns no bullets itself.
        Assert.All(c.States.Where(s => s.Tag == enemy_movement1.FiringStandTag),
            s => Assert.Contains(s.Clip!.Events, e => e.Function == SoldierAnimator.FireEvent));
    }

    /// <summary>A bare soldier figure on the controller, driven by hand.</summary>
    private static (World, Animator) Figure()
    {
        // No soldier behaviour is added, so parameters change only when a test sets them.
        var w = new World(new WorldOptions { Seed = 1 });
        var root = w.Create("figure");
        Scopefall.Content.Models.SoldierModel.Build(w, root);
        var a = root.Add(new Animator { Controller = SoldierAnimator.Controller });
        w.Run(1, Dt);
        return (w, a);
    }

    private static string State(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name ?? "";

    [Fact]
    public void The_shooting_state_comes_back_while_shoot_holds_and_crouch_ends_by_itself_ready_to_rise()
    {
        var (w, a) = Figure();
        a.Speed = 0.7f;   // as the attack behaviours leave it after their first shot
        a.SetBool("running", true);
        w.Run(20, Dt);
        Assert.Equal("run_state", State(a));
        a.SetBool("hide", true);
        a.SetBool("attack", true);
        a.SetBool("shoot", true);

        // Follow the base layer frame by frame: each stay in the shooting state, then what comes after.
        var stays = new List<int>();
        int run = 0;
        string last = "";
        for (int f = 0; f < 60 * 6; f++)
        {
            w.Step(Dt);
            string s = State(a);
            // Counts the frames of the current stay; the first frame outside the state closes it
            // and stores the count. Nine shooting frames followed by another state add 9 to the
            // list. A stay still open when the loop ends is not added, so a cut-off one cannot
            // fail the length check.
            if (s == "shooting_state") run++;
            else if (last == "shooting_state") { stays.Add(run); run = 0; }
            last = s;
            // A hit while firing does not leave the burst.
            if (f == 100) a.SetBool("being_hit", true);
            if (f == 112) a.SetBool("being_hit", false);
        }
        Assert.True(stays.Count >= 4, $"the shooting state was entered {stays.Count} times in 6 s");
        // Nine frames are 0.15 seconds at this step, the least time a stay may last.
        Assert.All(stays, n => Assert.True(n >= 9, $"a stay of {n} frames cannot hold a burst"));
        Assert.DoesNotContain("hit_state", State(a));

        // Cover: the crouch plays once, ends by itself, and the soldier rises when "shoot" is set again.
        a.SetBool("shoot", false);
        // "hide" stays set, and no parameter changes while the crouch is awaited and left, so its
        // end must come from the controller itself.
        a.SetBool("attack", false);
        Assert.True(w.RunUntil(() => State(a) == "crouch_state", 120, Dt));
        Assert.True(w.RunUntil(() => State(a) != "crouch_state", 300, Dt), "the crouch never ended");
        // Half a second without "shoot" shows that the soldier does not go back to firing unasked.
        w.Run(30, Dt);
        Assert.NotEqual("shooting_state", State(a));
        a.SetBool("attack", true);
        a.SetBool("shoot", true);
        Assert.True(w.RunUntil(() => State(a) == "shooting_state", 60, Dt), "no way back to firing from cover");
        Assert.DoesNotContain(w.Log.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    /// <summary>
    /// Each row gives the state to reach, the one parameter that should lead there from standing,
    /// and the tag the state must carry.
    /// </summary>
    [Theory]
    [InlineData("walk", "mover_speed", "")]
    [InlineData("run_state", "running", "")]
    [InlineData("cover_fire", "crouch", "firing_stand_tag")]
    [InlineData("pillar_idle", "idle_pillar", "idle_for_pillar")]
    [InlineData("look_here_there", "look_here_there", "look_here_there_tag")]
    [InlineData("first_reaction_state", "being_react", "")]
    [InlineData("hit_state_2", "being_hit", "hit_tag")]
    public void Each_driving_parameter_reaches_its_state_from_standing_and_the_clip_moves_the_body(string state, string parameter, string tag)
    {
        var (w, a) = Figure();
        var parts = a.Owner.Transform;
        // Folds leg, arm and head angles and the hip position into one vector to compare. The hip
        // offset is multiplied by 100 because it is small beside the angles: a shift of 0.03
        // counts as 3, the threshold used below.
        Vector3 Pose() => parts.Find("hips/leg_l")!.LocalEulerAngles + parts.Find("hips/torso/arm_r")!.LocalEulerAngles + parts.Find("hips")!.LocalPosition * 100f + parts.Find("hips/torso/head")!.LocalEulerAngles;
        var standing = Pose();
        // mover_speed is the only float among the rows; the others are switches.
        if (parameter == "mover_speed") a.SetFloat(parameter, 0.2f);
        else a.SetBool(parameter, true);
        Assert.True(w.RunUntil(() => State(a) == state, 60, Dt), $"{parameter} did not lead to {state}");
        Assert.Equal(tag, a.GetCurrentAnimatorStateInfo(0).Tag);
        // Lets the clip play for a fifth of a second, so the pose is measured inside the state and
        // not at its first frame.
        w.Run(12, Dt);
        Assert.True(Vector3.Distance(standing, Pose()) > 3f, $"{state} hardly moves the body");
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Each_level_has_its_soldier_places_with_more_points_than_soldiers_on_the_ground_in_view(int level)
    {
        var (w, env, start) = SpawnLevel(level);
        // Assert.Single also requires exactly one object with the tag, so a second set of points
        // in a level fails here.
        var firing = Assert.Single(w.FindAllWithTag("dest_pos")).GetComponent<dest_positions>()!;
        var wand = Assert.Single(w.FindAllWithTag("dest_wand"));
        var active = Assert.Single(w.FindAllWithTag("dest_pos_active")).GetComponent<dest_positions>()!;
        int spawns = start.array_enemy_pos.Length;
        // The level's table entry and its number of level elements are added up as the most
        // soldiers to provide for. With 10 and 4, at least 15 points are needed, since the
        // comparisons are strict.
        int mostSoldiers = LevelTables.MaxNumberOfWaves[level] + start.level_elements.Length;

        Assert.True(firing.dest_pos.Length > mostSoldiers, $"{firing.dest_pos.Length} firing points");
        Assert.All(firing.dest_pos, p =>
        {
            var cover = p!.Owner.GetComponent<target_properties>()!;
            // Exclusive or: every firing point is either a blocker or a pillar, not both and not
            // neither. A pillar must also name a further destination.
            Assert.True(cover.is_blocker ^ cover.is_pillar);
            if (cover.is_pillar) Assert.NotNull(cover.pillar_new_destination);
        });
        Assert.Contains(firing.dest_pos, p => p!.Owner.GetComponent<target_properties>()!.is_pillar);
        // The rows are matched to the spawn places by count, one for each, as are the patrol
        // routes further down.
        Assert.Equal(spawns, firing.array_class_of_trans.Length);
        Assert.All(firing.array_class_of_trans, r => Assert.NotNull(r!.trasn[0]));
        Assert.True(active.array_class_of_trans.Length >= SoldierKinds.Assault.Length);

        var distributor = wand.GetComponent<position_distributor>()!;
        Assert.True(distributor.wandering_pos.Length > mostSoldiers);
        Assert.Equal(firing.dest_pos.Length, distributor.attacking_positions.Count);
        var patrols = wand.GetComponent<array_class_of_trans>()!.class_of_trans_array;
        Assert.Equal(spawns, patrols.Length);
        // A patrol needs at least two points to walk between, and none of them may be empty.
        Assert.All(patrols, r => Assert.True(r!.trasn.Length >= 2 && r.trasn.All(p => p != null)));

        // On the ground, and a standing soldier there shows over its cover to the post.
        var post = start.player_start_pos!.Position;
        var physics = w.Physics();
        int seen = 0;
        foreach (var p in firing.dest_pos.Concat(distributor.wandering_pos))
        {
            var at = p!.Position;
            // The ray starts 3 units above the point and reaches 7 below it. The first surface it
            // meets must lie within 0.3 of the point's height, so floating, buried or roofed-over
            // points fail.
            Assert.True(physics.Raycast(at + new Vector3(0, 3, 0), -Vector3.UnitY, out var down, 10f));
            Assert.InRange(down.Point.Y, at.Y - 0.3f, at.Y + 0.3f);
            var chest = at + new Vector3(0, 1.5f, 0);
            // A place is in view if nothing lies between the post and the chest, or if the first
            // hit is within 0.6 of the chest. A hit 0.4 away still counts, one 2 units away does
            // not.
            if (!physics.Linecast(post, chest, out var hit) || Vector3.Distance(hit.Point, chest) < 0.6f) seen++;
        }
        int all = firing.dest_pos.Length + distributor.wandering_pos.Length;
        // Three quarters of the places are enough. The integer division rounds down, so 30 places
        // need 22 in view.
        Assert.True(seen >= all * 3 / 4, $"{seen} of {all} places in view of the post");
        Assert.All(start.level_elements, e => Assert.InRange(e, 0, SoldierKinds.Templates.Length - 1));
    }

    /// <summary>
    /// These numbers index Levels.Environments and LevelTables.MaxNumberOfWaves directly, so a
    /// level added here needs an entry in both.
    /// </summary>
    public static TheoryData<int> LevelNumbers => new() { 1, 2, 3, 4, 5 };
}
