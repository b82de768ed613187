using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.AttackFixture;

namespace Scopefall.Game.Tests.enemies;

/// <summary>
/// Enemy fire and cover: a shot from behind a wall, a palm or sandbags ends in them; one with a
/// clear line reaches the player. Soldiers and vehicles in the way are not cover.
/// </summary>
public class CoverTests
{
    public enum InTheWay { Nothing, Wall, WallBehindPlayer, Soldier, Vehicle, LipAtMuzzle }

    private static SceneObject Block(AttackFixture f, string name, Vector3 at, string? tag = null)
    {
        var o = f.World.Create(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vector3(4f, 6f, 1f) });
        if (tag != null) o.Tag = tag;
        return o;
    }

    [Theory]
    [InlineData(InTheWay.Nothing, false, true)]
    [InlineData(InTheWay.Wall, false, false)]
    [InlineData(InTheWay.WallBehindPlayer, false, true)]
    [InlineData(InTheWay.Soldier, false, true)]
    [InlineData(InTheWay.Vehicle, false, true)]
    [InlineData(InTheWay.LipAtMuzzle, false, true)] // a soldier firing over the sandbags he crouches behind
    [InlineData(InTheWay.Nothing, true, true)]
    [InlineData(InTheWay.Wall, true, false)]
    public void A_shot_reaches_the_player_only_along_a_clear_line(InTheWay between, bool rocket, bool hurts)
    {
        var f = Build(level: 8);
        var muzzle = PlayerAt + new Vector3(0, 0, -30);
        SceneObject? wall = between switch
        {
            InTheWay.Wall => Block(f, "wall", PlayerAt + new Vector3(0, 0, -12)),
            InTheWay.WallBehindPlayer => Block(f, "wall", PlayerAt + new Vector3(0, 0, 6)),
            InTheWay.Soldier => Block(f, "soldier", PlayerAt + new Vector3(0, 0, -12), "enemy_soldier"),
            InTheWay.Vehicle => Block(f, "humvee", PlayerAt + new Vector3(0, 0, -12), "Enemy"),
            InTheWay.LipAtMuzzle => Block(f, "sandbags", muzzle + new Vector3(0, 0, 1.1f)),
            _ => null,
        };
        f.World.Step(Dt); // the blocks' colliders are in the physics world before the shot
        var shot = f.World.Spawn(rocket ? f.Rocket : f.Bullet, muzzle, Quaternion.Identity);
        var m = shot.GetComponent<enemy_bullet_mover>()!;
        var heard = shot.GetComponent<Ears>()!;
        m.target = PlayerAt + new Vector3(0, 0, 10);
        Vector3 last = muzzle;
        for (int i = 0; i < 60 && shot.IsAlive; i++)
        {
            last = shot.Transform.Position;
            f.Step();
        }

        Assert.Equal(hurts, f.PlayerEars.Damage.Count > 0);
        Assert.False(shot.IsAlive, "the projectile's flight ended");
        if (between == InTheWay.Wall)
        {
            // It ended at the wall's near face, not beyond it.
            Assert.InRange(last.Z, muzzle.Z, PlayerAt.Z - 12f - 0.5f + 0.01f);
            if (rocket) Assert.Contains("show_explosion", heard.Heard);
        }
    }
}
