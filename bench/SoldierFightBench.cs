using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Bench;

/// <summary>
/// 40 soldiers in their cover-and-burst cycles against a player who does nothing, each on its
/// own state machine, their bullets in flight to the player (who takes the hits, dies and is
/// healed again so the fight never ends). One frame is one 1/60 s world step.
/// </summary>
public sealed class SoldierFightBench : IQuickBench
{
    private const int Soldiers = 40;
    private const float Dt = 1f / 60f;

    private World _world = null!;
    private player_damage_controller _player = null!;

    public string Name => "SoldierFight: 40 soldiers";
    public BenchBudget Budget => new(0.5, 0);

    public void Setup()
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        GameManager.level_no = 12;
        _world = new World(new WorldOptions { Seed = 9 });
        var w = _world;

        var player = w.Create("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 6, 60);
        player.Add(new BoxCollider { Size = new Vector3(1.2f, 2.4f, 1.2f) });
        _player = player.Add(new player_damage_controller());
        var cam = w.Create("camera", player);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0.6f, 0);

        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        hud.Add(new InGameGUI());
        hud.Add(new GameManager());

        // Reusable, as the game's own bullet template is: spent bullets are parked and flown again.
        var bullet = new Template("enemy_bullet", world =>
        {
            var o = world.Create("bullet");
            // No physics body: the mover tests its own flight against the player.
            o.Add(new enemy_bullet_mover());
            return o;
        }) { Reusable = true };

        var controller = Controller();
        for (int i = 0; i < Soldiers; i++)
        {
            var root = w.Create("soldier" + i);
            root.Tag = "enemy_soldier";
            root.Transform.Position = new Vector3(i % 10 * 4f - 18f, 0, i / 10 * 4f);
            var anim = root.Add(new Animator { Controller = controller });
            var firePos = w.Create("fire_pos", root);
            firePos.Transform.LocalPosition = new Vector3(0, 1.5f, 0.5f);
            var muzzle = w.Create("muzzle", root);
            muzzle.SetActive(false);
            root.Add(new enemy_damage());
            root.Add(new enemy_attacking_tower { anim_controller = anim, bullet = bullet, bullet_fire_pos = firePos.Transform, muzzle = muzzle.Transform });
        }

        // Long enough for every soldier to be deep in its cycles and the JIT to settle.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 1500) Frame();
        Thread.Sleep(200);
    }

    public void Frame()
    {
        _world.Step(Dt);
        // Keep the fight going: the player is healed whenever it has been worn down.
        if (_player.overall_damage > 60f) _player.use_medic_kit();
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("bench_soldier");
        foreach (var b in new[] { "running", "hide", "attack", "shoot", "being_hit", "died" }) c.AddBool(b);
        c.AddFloat("rand_running");
        var idle = c.AddState("idle", 1f, loop: true);
        var shoot = c.AddState("shooting_state", 0.4f);
        var reload = c.AddState("reload_state", 0.1f);
        var crouch = c.AddState("crouch_state", 0.5f);
        var aim = c.AddState("aim_state", 0.1f, loop: true);
        c.DefaultState = idle;
        idle.AddTransition(shoot).WhenTrue("attack").WhenTrue("shoot");
        shoot.AddTransition(reload).AtExitTime(1f).WhenTrue("shoot");
        shoot.AddTransition(crouch).AtExitTime(1f).WhenFalse("shoot");
        reload.AddTransition(shoot).AtExitTime(1f).WhenTrue("shoot");
        reload.AddTransition(crouch).WhenFalse("shoot");
        crouch.AddTransition(aim).AtExitTime(1f);
        aim.AddTransition(shoot).WhenTrue("shoot");
        return c;
    }
}
