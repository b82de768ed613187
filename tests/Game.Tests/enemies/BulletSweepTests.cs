/*
 * Flies an enemy bullet along the z axis past a player box fifty units away and reads the damage
 * from a recording component, once with a hit expected and once with the path beside the box.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.enemies;

public class BulletSweepTests
{
    private sealed class Hurt : Component
    {
        /// <summary>
        /// One entry per call, so a double hit would show as two entries.
        /// </summary>
        public List<float> Hits = new();
        public void make_damage(float d) => Hits.Add(d);
    }

    [Theory]
    [InlineData(true)]   // a bullet with its own trigger box: one hit, not two
    [InlineData(false)]  // a bare bullet: the flight itself is tested against the player
    public void A_bullet_crossing_the_player_hurts_once_even_at_full_speed(bool withTrigger)
    {
        var w = GameFixture.NewWorld();
        GameManager.level_no = 4;
        var player = w.Create("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 50);
        player.Add(new BoxCollider { Size = new Vector3(1, 2, 1) });
        var hurt = player.Add(new Hurt());
        var bullet = new Template("b", world =>
        {
            var o = world.Create("bullet");
            // The target lies 70 units beyond the player, so the bullet has to cross the box on
            // its way.
            o.Add(new enemy_bullet_mover { target = new Vector3(0, 0, 120) });
            if (withTrigger) o.Add(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 5.2f), Center = new Vector3(0, 0, -2.5f), IsTrigger = true });
            return o;
        });
        w.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        w.Run(60);
        // 4 / 2 gives 2, which the lower bound lifts to 3.
        Assert.Equal(new[] { 3f }, hurt.Hits); // level 4: damage held between 3 and 6 at level / 2
    }

    [Fact]
    public void A_bullet_passing_beside_the_player_does_nothing()
    {
        var w = GameFixture.NewWorld();
        GameManager.level_no = 4;
        var player = w.Create("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 50);
        player.Add(new BoxCollider { Size = new Vector3(1, 2, 1) });
        var hurt = player.Add(new Hurt());
        var bullet = new Template("b", world =>
        {
            var o = world.Create("bullet");
            o.Add(new enemy_bullet_mover { target = new Vector3(3, 0, 120) });
            return o;
        });
        // Start and target share x = 3, so the path stays 2.5 units clear of the box, whose side
        // is at x = 0.5.
        w.Spawn(bullet, new Vector3(3, 0, 0), Quaternion.Identity);
        w.Run(60);
        Assert.Empty(hurt.Hits);
    }
}
