using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.enemies;

/// <summary>
/// Worlds with soldiers, their position containers and small animation controllers that give
/// every state, tag and parameter the movement behaviours use, with short fixed state lengths.
/// </summary>
internal static class MovementFixture
{
    public const float Dt = 1f / 60f;
    public const float ShortState = 0.25f;

    public static World NewWorld(int seed = 1)
    {
        var w = GameFixture.NewWorld(seed: seed);
        GameManager.level_no = 3;   // 60 health: small hits are survived
        w.ExceptionObserver = e => throw new Xunit.Sdk.XunitException("exception escaped into the frame: " + e);
        return w;
    }

    public static Transform Point(World w, string name, Vector3 at, SceneObject? parent = null)
    {
        var o = w.Create(name, parent);
        o.Transform.Position = at;
        return o.Transform;
    }

    public static Transform?[] Points(World w, string prefix, params Vector3[] at) =>
        at.Select((p, i) => (Transform?)Point(w, prefix + i, p)).ToArray();

    /// <summary>The "dest_pos" object with firing points (optionally marked as cover) and attack routes.</summary>
    public static dest_positions FiringPoints(World w, params Transform?[] points)
    {
        var o = w.Create("dest_pos");
        o.Tag = "dest_pos";
        return o.Add(new dest_positions { dest_pos = points });
    }

    /// <summary>The "dest_wand" object: wandering points and one patrol route per spawn id.</summary>
    public static position_distributor Wandering(World w, Transform?[] wandering, params Transform?[][] routes)
    {
        var o = w.Create("dest_wand");
        o.Tag = "dest_wand";
        o.Add(new array_class_of_trans
        {
            class_of_trans_array = routes.Select(r =>
            {
                var holder = w.Create("route", o);
                return (class_of_trans?)holder.Add(new class_of_trans { trasn = r });
            }).ToArray(),
        });
        return o.Add(new position_distributor { wandering_pos = wandering });
    }

    public static void Run(World w, float seconds) => w.Run((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>Steps until the condition holds; fails after the given time.</summary>
    public static void RunUntil(World w, Func<bool> done, float maxSeconds, string what)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            w.Step(Dt);
        }
        if (!done()) throw new Xunit.Sdk.XunitException($"not within {maxSeconds} s: {what}");
    }

    public static string State(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name ?? "";

    // ---- route walkers (enemy_movement2 and the tower variants) ----

    /// <summary>
    /// Transitions switch at once: during a blend the source stays the current state, which would
    /// only delay what the tests look at.
    /// "stand" is where every short state returns; walking shows while "mover_speed" is 0.2 and
    /// the idle at 0.1; a hit while walking plays "hit_state", while standing "hit_state_2".
    /// </summary>
    public static AnimatorController WalkerController(float idleLength = ShortState, float idleBlend = 0f)
    {
        var c = new AnimatorController("walker");
        c.AddFloat(enemy_movement2.MoverSpeed);
        c.AddFloat(enemy_movement2.RandIdle);
        c.AddFloat(enemy_movement2.RandReaction);
        c.AddBool(enemy_movement2.BeingHit);
        c.AddBool(enemy_movement2.BeingReact);
        c.AddBool(enemy_movement2.Running);
        c.AddBool("died");
        c.AddBool("scared_run");
        var stand = c.AddState("stand", 1f, loop: true);
        var walk = c.AddState("walk", 1f, loop: true);
        var idle = c.AddState(enemy_movement2.IdleState, idleLength);
        var hit = c.AddState(enemy_movement2.HitState, ShortState);
        var reaction = c.AddState(enemy_movement2.FirstReactionState, ShortState);
        var hit2 = c.AddState(enemy_movement2.HitState2, ShortState);
        var run = c.AddState("run", 1f, loop: true);
        c.DefaultState = stand;

        stand.AddTransition(reaction).WhenTrue(enemy_movement2.BeingReact).Blend(0f);
        stand.AddTransition(hit2).WhenTrue(enemy_movement2.BeingHit).Blend(0f);
        stand.AddTransition(run).WhenTrue(enemy_movement2.Running).Blend(0f);
        stand.AddTransition(walk).WhenGreater(enemy_movement2.MoverSpeed, 0.15f).Blend(0f);
        walk.AddTransition(reaction).WhenTrue(enemy_movement2.BeingReact).Blend(0f);
        walk.AddTransition(hit).WhenTrue(enemy_movement2.BeingHit).Blend(0f);
        walk.AddTransition(idle).WhenLess(enemy_movement2.MoverSpeed, 0.15f).Blend(idleBlend);
        idle.AddTransition(hit2).WhenTrue(enemy_movement2.BeingHit).Blend(0f);
        idle.AddTransition(stand).AtExitTime(1f).Blend(0f);
        hit.AddTransition(stand).AtExitTime(1f).Blend(0f);
        hit2.AddTransition(stand).AtExitTime(1f).Blend(0f);
        reaction.AddTransition(stand).AtExitTime(1f).Blend(0f);
        return c;
    }

    public static SceneObject Soldier(World w, string name, Vector3 at, AnimatorController controller, SceneObject? parent = null)
    {
        var o = w.Create(name, parent);
        o.Tag = "enemy_soldier";
        o.Transform.Position = at;
        o.Add(new Animator { Controller = controller });
        o.Add(new enemy_damage());
        return o;
    }

    public static enemy_movement2 Walker(World w, Vector3 at, out enemy_attacking_1 attack, float speed = 6f, string name = "walker", float idleBlend = 0f)
    {
        var o = Soldier(w, name, at, WalkerController(idleBlend: idleBlend));
        attack = o.Add(new enemy_attacking_1 { Enabled = false });
        return o.Add(new enemy_movement2 { speed = speed, anim_controller = o.GetComponent<Animator>() });
    }

    // ---- the navigating soldier (enemy_movement1) ----

    public const string Look1 = "looking_here_there", Look2 = "looking_idle", Fire = "firing", PillarIdle = "pillar_idle";

    /// <summary>
    /// Looks and firing states carry the tags the behaviour watches; each plays once and goes
    /// back to "move" while its boolean is still set, as a real controller may.
    /// </summary>
    public static AnimatorController NavigatorController()
    {
        var c = new AnimatorController("navigator");
        foreach (var b in new[]
                 {
                     enemy_movement1.ScaredRun, enemy_movement1.AfterFireSimpleRun, enemy_movement1.LookHereThere,
                     enemy_movement1.IdleLook, enemy_movement1.Crouch, enemy_movement1.OneFrame, enemy_movement1.IdlePillar,
                     enemy_movement1.AfterPillarRun, enemy_movement1.StartFireForPillar, "died",
                 })
            c.AddBool(b);
        var move = c.AddState("move", 1f, loop: true);
        var look1 = c.AddState(Look1, ShortState).WithTag(enemy_movement1.LookHereThereTag);
        var look2 = c.AddState(Look2, ShortState).WithTag(enemy_movement1.IdleLookTag);
        var fire = c.AddState(Fire, ShortState).WithTag(enemy_movement1.FiringStandTag);
        var pillar = c.AddState(PillarIdle, 1f, loop: true).WithTag(enemy_movement1.IdleForPillarTag);
        c.DefaultState = move;
        move.AddTransition(look1).WhenTrue(enemy_movement1.LookHereThere).Blend(0f);
        move.AddTransition(look2).WhenTrue(enemy_movement1.IdleLook).Blend(0f);
        move.AddTransition(fire).WhenTrue(enemy_movement1.Crouch).Blend(0f);
        move.AddTransition(fire).WhenTrue(enemy_movement1.StartFireForPillar).Blend(0f);
        move.AddTransition(pillar).WhenTrue(enemy_movement1.IdlePillar).Blend(0f);
        pillar.AddTransition(move).WhenFalse(enemy_movement1.IdlePillar).Blend(0f);
        look1.AddTransition(move).AtExitTime(1f).Blend(0f);
        look2.AddTransition(move).AtExitTime(1f).Blend(0f);
        fire.AddTransition(move).AtExitTime(1f).Blend(0f);
        return c;
    }

    /// <summary>A flat 40 × 40 walkable floor around the origin.</summary>
    public static void Floor(World w)
    {
        var grid = NavGrid.Bake(Array.Empty<(Vector3, Vector3)>(), new NavBakeSettings
        {
            Min = new Vector2(-20, -20),
            Max = new Vector2(20, 20),
            CellSize = 0.5f,
        });
        w.System<NavigationSystem>().SetGrid(grid);
    }

    public static enemy_movement1 Navigator(World w, Vector3 at, string name = "navigator")
    {
        var o = Soldier(w, name, at, NavigatorController());
        o.Add(new NavAgent { Speed = 6f, Acceleration = 40f });
        return o.Add(new enemy_movement1());
    }

    public static target_properties Cover(Transform point, bool blocker = false, bool pillar = false, Transform? side = null) =>
        point.Owner.Add(new target_properties { is_blocker = blocker, is_pillar = pillar, pillar_new_destination = side });
}
