using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game.Tests.enemies;
using Scopefall.Game.Tests.player;
using static Scopefall.Game.Tests.enemies.AttackFixture;

namespace Scopefall.Game.Tests.core;

/// <summary>
/// What each difficulty does to the enemy's figures, measured through the game's own pieces:
/// Hard is every figure as the rules give it, Normal and Easy take them down.
/// </summary>
public class DifficultyTests
{
    public static TheoryData<Difficulty, float, float, float, float, float> Figures() => new()
    {
        // difficulty, a level-8 bullet's damage, the share of aimed bullets that land, the level-5 and level-8 miss penalties, the protection after a hit at level 1
        { Difficulty.Hard, 4f, 1f, 12f, 6f, 1.15f },
        { Difficulty.Normal, 2f, 0.6f, 6f, 3f, 1.725f },
        { Difficulty.Easy, 1.6f, 0.4f, 0f, 0f, 2.3f },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void Each_difficulty_scales_the_enemys_damage_aim_and_the_miss_penalty(Difficulty d, float damage, float landed, float penaltyEarly, float penaltyLate, float protection)
    {
        // Bullets fired straight through the player's body, one at a time.
        var f = Build(level: 8, difficulty: d);
        const int shots = 200;
        for (int i = 0; i < shots; i++)
        {
            var shot = f.World.Spawn(f.Bullet, PlayerAt + new Vector3(0, 0, -30), Quaternion.Identity);
            shot.GetComponent<enemy_bullet_mover>()!.target = PlayerAt + new Vector3(0, 0, 10);
            f.Seconds(0.3f);
        }
        Assert.All(f.PlayerEars.Damage, x => Assert.Equal(damage, x, 4));
        Assert.InRange(f.PlayerEars.Damage.Count / (float)shots, landed - 0.08f, landed + 0.08f);
        if (d == Difficulty.Hard) Assert.Equal(shots, f.PlayerEars.Damage.Count);

        Assert.Equal(penaltyEarly, MissPenalty(5, d));
        Assert.Equal(penaltyLate, MissPenalty(8, d));

        var w = GameFixture.NewWorld();
        difficulty.Set(w.Prefs, d);
        GameManager.level_no = 1;
        var health = w.Create("player").Add(new player_damage_controller());
        w.Step(1f / 60f);
        Assert.Equal(protection, health.Protection, 4);
        // A hit every frame for two protections counts twice.
        int counted = 0;
        for (double until = w.Time.Time + 2 * protection - 0.05; w.Time.Time < until; w.Step(1f / 60f))
        {
            float before = health.overall_damage;
            health.make_damage(1f);
            if (health.overall_damage > before) counted++;
        }
        Assert.Equal(2, counted);
    }

    /// <summary>What two misses in a row with the plain bolt-action rifle cost at the level (0: nothing is sent).</summary>
    private static float MissPenalty(int level, Difficulty d)
    {
        var f = new GunFixture(level);
        difficulty.Set(f.World.Prefs, d);
        f.Target("rock", "blocker", 20f);
        f.ShootAndLand();
        f.UntilReady();
        f.ShootAndLand();
        var sent = f.Of("player");
        Assert.True(sent.Count <= 1);
        return sent.Count == 0 ? 0f : float.Parse(sent[0].Split(':')[2], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(Kind.Attacking1)]
    [InlineData(Kind.Tower)]
    [InlineData(Kind.ActiveSol)]
    public void A_soldier_risen_from_cover_holds_fire_for_the_difficultys_reaction_time(Kind kind)
    {
        double First(Difficulty d)
        {
            var f = Build(difficulty: d);
            var (_, attack, _) = f.Soldier(kind, new Vector3(0, 0, 0));
            double start = f.World.Time.Time;
            Assert.True(f.World.RunUntil(() => BulletCount(attack) > 0, 60 * 30, Dt), "the soldier never fired");
            return f.World.Time.Time - start;
        }
        double hard = First(Difficulty.Hard), normal = First(Difficulty.Normal), easy = First(Difficulty.Easy);
        Assert.True(normal >= hard + difficulty.Normal.ReactionSeconds - 0.05, $"hard {hard:0.00} s, normal {normal:0.00} s");
        Assert.True(easy >= hard + difficulty.Easy.ReactionSeconds - 0.05, $"hard {hard:0.00} s, easy {easy:0.00} s");
    }

    [Theory]
    // stored kind, stored value, what is read
    [InlineData(null, Difficulty.Normal)]
    [InlineData(0, Difficulty.Easy)]
    [InlineData(1, Difficulty.Normal)]
    [InlineData(2, Difficulty.Hard)]
    [InlineData(7, Difficulty.Normal)]
    [InlineData(-1, Difficulty.Normal)]
    public void A_missing_or_foreign_choice_reads_as_normal(int? stored, Difficulty read)
    {
        var p = PreferenceStore.InMemory();
        if (stored is int v) p.SetInt(difficulty.Key, v);
        Assert.Equal(read, difficulty.Of(p));
        p.SetString(difficulty.Key, "hard");
        Assert.Equal(Difficulty.Normal, difficulty.Of(p));
    }
}
