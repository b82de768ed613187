/*
 * Checks how enemy fire, a rocket and death reach the player, and how a spawned soldier takes up
 * its post, all in the real gameplay scene. Started launches a level through SoldiersFightTests,
 * empties it of enemies and hands back the world, the rig and its health component. The tests then
 * spawn a single projectile or soldier, or kill the player directly, and step the world until the
 * effect shows. Damage is compared exactly, so a stray shot from anyone else would fail them.
 */
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Player;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>Enemy fire reaching the player in the gameplay scene, and what the player sees of it.</summary>
public class SoldiersPlayerDamageTests
{
    private const float Dt = 1f / 60f;

    private static (World World, SceneObject Rig, player_damage_controller Health) Started(int level)
    {
        var w = SoldiersFightTests.Launch(level);
        // The field is cleared so only the projectiles of the test reach the player.
        foreach (var s in w.FindAllWithTag("enemy_soldier")) w.DestroyImmediate(s);
        // Destroying the soldiers is not enough: a running spawner could release more, and their
        // hits would add to overall_damage.
        w.FindAll<enemy_spawner>().Single().Enabled = false;
        var rig = w.FindWithTag("Player")!;
        return (w, rig, rig.GetComponent<player_damage_controller>()!);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-1f, -1.2f, true)]
    [InlineData(0f, -1.6f, true)]
    [InlineData(4f, 0f, false)]
    [InlineData(0f, 3.5f, false)]
    public void A_bullet_from_a_soldier_far_off_hurts_the_player_only_when_it_flies_through_the_rig(float dx, float dy, bool hurts)
    {
        var (w, rig, health) = Started(3);
        var cam = w.FindWithTag("MainCamera")!.Transform;
        var from = cam.Position + new Vector3(30f, -10f, 80f);
        var shot = w.Spawn(EnemyProjectiles.Bullet, from, Quaternion.Identity);
        // The offset shifts the aim point sideways and up from the camera. Aiming 1.6 below it
        // still hits, since the rig extends downwards, while 4 to the side or 3.5 above passes by.
        shot.GetComponent<enemy_bullet_mover>()!.target = cam.Position + new Vector3(dx, dy, 0);
        Assert.True(w.RunUntil(() => shot.IsDestroyed || !shot.ActiveSelf, 120, Dt)); // spent: removed or parked for reuse
        // A bullet costs 3, so exact equality also shows that one shot is not counted twice.
        Assert.Equal(hurts ? 3f : 0f, health.overall_damage);
    }

    [Fact]
    public void A_hit_flashes_the_red_edge_which_fades_and_a_rocket_bursts_and_shakes_the_view()
    {
        var (w, rig, health) = Started(2);
        var overlay = health.damage_shower_texture!;
        var shake = w.FindWithTag("MainCamera")!.GetComponent<CameraShake>()!;
        Assert.False(overlay.Enabled);
        Assert.False(shake.Enabled);
        Assert.True(overlay.Color.R > 0.6f && overlay.Color.G < 0.2f, "the flash is red");
        Assert.False(overlay.RaycastTarget);

        var cam = w.FindWithTag("MainCamera")!.Transform;
        var rocket = w.Spawn(EnemyProjectiles.Rocket, cam.Position + new Vector3(0, 0, 60f), Quaternion.Identity);
        rocket.GetComponent<enemy_bullet_mover>()!.target = cam.Position;
        w.Run(3, Dt);
        var hud = w.FindAll<InGameGUI>().Single();
        Assert.True(w.RunUntil(() => health.overall_damage > 0f, 60, Dt));
        Assert.Equal(4f, health.overall_damage);
        Assert.True(overlay.Enabled);
        Assert.True(shake.Enabled);
        Assert.True(rocket.GetComponent<rocket_blast>()!.exploded);
        // The rocket flies on to its target, where its blast may catch the player once more.
        // Then it leaves the field: parked for the next shot.
        Assert.True(w.RunUntil(() => rocket.IsDestroyed || !rocket.ActiveSelf, 60, Dt));
        // The direct hit has already cost 4; a blast that catches the player adds 12, giving 16.
        Assert.Contains(health.overall_damage, new[] { 4f, 16f });
        // Sampled once the rocket is gone, so no new hit can renew the flash. An alpha of 0.5 here
        // must drop below 0.3 within 20 frames, a third of a second.
        float alpha = overlay.Color.A;
        w.Run(20, Dt);
        Assert.True(overlay.Color.A < alpha * 0.6f, $"the flash fades: {alpha} then {overlay.Color.A}, {health.can_damage} {overlay.Enabled}");
        Assert.Equal((100 - (int)health.overall_damage).ToString(), hud.health_value_count!.Text);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Death_darkens_and_drops_the_view_and_the_ragdoll_sequence_cracks_the_screen_and_drops_a_body()
    {
        var (w, rig, health) = Started(1);
        var cam = w.FindWithTag("MainCamera")!.Transform;
        float eye = cam.Position.Y;
        health.kill_the_player();
        Assert.True(health.scraths!.ActiveSelf);
        Assert.False(health.ingame_panel!.ActiveSelf);

        Assert.True(w.RunUntil(() => w.FindAll<Rigidbody>().Any(b => b.Owner.Root.Name == "player_ragdoll"), 60, Dt), "no ragdoll");
        var body = w.FindAll<Rigidbody>().First(b => b.Owner.Root.Name == "player_ragdoll").Owner;
        // Taken as soon as the ragdoll appears, as the baseline for its fall.
        float standing = body.Transform.Position.Y;
        Assert.True(w.RunUntil(() => health.is_player_dead, 120, Dt));
        Assert.True(health.deathEffect!.ActiveSelf);
        w.Run(40, Dt);
        Assert.True(cam.Position.Y < eye - 0.5f, "the view sinks at death");
        // Either sign of a fall will do: a dot product under 0.8 means a tilt of more than about
        // 37 degrees, and the other is a drop of over 0.3.
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) < 0.8f || body.Transform.Position.Y < standing - 0.3f, "the body falls");
        var hud = w.FindAll<InGameGUI>().Single();
        Assert.True(w.RunUntil(() => hud.level_fail_panel is { ActiveSelf: true }, 600, Dt));
    }

    [Fact]
    public void The_wave_spawners_soldier_takes_the_alarm_and_its_id_before_its_first_frame_and_fights_from_its_route()
    {
        var (w, _, _) = Started(2);
        var start = w.FindWithTag("env")!.GetComponent<array_start_pos>()!;
        // Index 2 matches both the spawn position and the id sent below, so the soldier should end
        // up at this route's first point.
        var route = w.FindWithTag("dest_pos")!.GetComponent<dest_positions>()!.array_class_of_trans[2]!.trasn[0]!;
        // As the spawner releases one.
        var soldier = w.Spawn(FootSoldier.Template, start.array_enemy_pos[2]!.Position, Quaternion.Identity);
        soldier.SendMessage("start_shooting", SendOptions.DontRequireReceiver);
        soldier.SendMessage("my_spawn_id", 2, SendOptions.DontRequireReceiver);
        var attack = soldier.GetComponent<enemy_attacking_1>()!;
        // No frame has run since the messages, so the switch from walking to attacking must happen
        // inside SendMessage itself.
        Assert.True(attack.Enabled);
        Assert.False(soldier.GetComponent<enemy_movement2>()!.Enabled);

        Assert.True(w.RunUntil(() => attack.bullet_count > 0, 60 * 10, Dt), "the soldier never fired");
        Assert.Equal(2, attack.my_spawn_id_is);
        var flat = soldier.Transform.Position - route.Position;
        // Height is dropped so that only the distance over the ground counts.
        flat.Y = 0;
        Assert.True(flat.Length() < 0.3f, "it fights from the first point of its route");
        Assert.DoesNotContain(w.Log.Lines, SoldiersFightTests.ContentComplaint);
    }
}
