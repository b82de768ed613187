/*
 * Plays a whole fight against a player who gives no input, from the first frame through death by
 * the soldiers' bullets to the GameManager registering the end of the game.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.AttackFixture;

namespace Scopefall.Game.Tests.enemies;

public class AttackFightTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Two_alarmed_soldiers_wear_an_idle_player_down_to_death(int level)
    {
        var f = Build(level: level, playerHealth: true);
        var manager = f.Hud.GetComponent<GameManager>()!;
        var (left, a, _) = f.Soldier(Kind.Attacking1, new Vector3(-6, 0, 0));
        var (right, b, _) = f.Soldier(Kind.Tower, new Vector3(6, 0, 0));
        f.Step();
        Assert.Equal(HudMode.Playing, f.Hud.Mode);

        // The player does nothing; the soldiers' bullets are all that reach it.
        Assert.True(f.World.RunUntil(() => f.PlayerHealth!.is_player_dead, 60 * 240, Dt), "the player survived four minutes of fire");
        Assert.True(f.PlayerHealth!.overall_damage >= 100f);
        // Damage per hit is half the level, held between 3 and 6: level 1 gives 0, raised to 3,
        // and level 12 gives 6.
        Assert.All(f.PlayerEars.Damage, d => Assert.Equal(Math.Clamp(level / 2, 3, 6), d));
        Assert.True(BulletCount(a) > 0 && BulletCount(b) > 0, "both soldiers took part");

        f.Seconds(0.2f);
        Assert.True(manager.game_end_called, "the death reached the level outcome");
        // A killed soldier is retagged "dead_soldier", so the unchanged tags show that both
        // outlived the player.
        Assert.Equal("enemy_soldier", left.Tag);
        Assert.Equal("enemy_soldier", right.Tag);
    }
}
