/*
 * Checks how the player's damage controller counts hits, protects the player after one, and
 * reports damage and death. Make builds a small world in which two probe components stand where
 * the HUD and the main camera are looked up by tag, and record what they are told. Time moves only
 * when a test steps the world, at 60 frames a second, so periods are counted in frames.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class PlayerHealthTests
{
    /// <summary>
    /// The method names are the contract here: the controller does not know this type and reaches
    /// it by tag and message name, so a renamed method would record nothing.
    /// </summary>
    private sealed class HudProbe : Component
    {
        public List<int> Shown = new();
        public List<double> DeadAt = new();
        public void health_changes(int d) => Shown.Add(d);
        public void player_dead() => DeadAt.Add(World.Time.Time);
    }

    private sealed class CameraProbe : Component
    {
        public List<double> Killed = new();
        public void play_player_killed_sound() => Killed.Add(World.Time.Time);
    }

    private static (World w, player_damage_controller p, HudProbe hud, CameraProbe cam) Make(int level = 1)
    {
        var w = GameFixture.NewWorld();
        // Set before the controller exists, since the length of its protection depends on the
        // level.
        GameManager.level_no = level;
        var hudObj = w.Create("hud");
        hudObj.Tag = "ingamegui";
        var hud = hudObj.Add(new HudProbe());
        var camObj = w.Create("cam");
        camObj.Tag = "MainCamera";
        var cam = camObj.Add(new CameraProbe());
        var player = w.Create("player");
        player.Tag = "Player";
        var p = player.Add(new player_damage_controller());
        // Gives the components their first frame before a test deals damage.
        w.Step(1f / 60f);
        return (w, p, hud, cam);
    }

    /// <summary>
    /// The rows lie on one line, 1.2 s less 0.05 s per level: level 10 gives 1.2 - 0.5 = 0.7.
    /// </summary>
    [Theory]
    [InlineData(1, 1.15f)]
    [InlineData(10, 0.7f)]
    [InlineData(18, 0.3f)]
    public void Protection_after_a_hit_shortens_with_the_level(int level, float seconds)
    {
        var (_, p, _, _) = Make(level);
        Assert.Equal(seconds, p.healed_time, 4);
    }

    [Fact]
    public void Hits_every_frame_count_once_per_protection_period()
    {
        var (w, p, _, _) = Make(1);
        // A period of 1.15 s is 69 frames, so a third hit could count only around frame 138, just
        // after the loop ends.
        for (int i = 0; i < 138; i++) // 2.3 s at 60 fps
        {
            p.make_damage(5f);
            w.Step(1f / 60f);
        }
        Assert.Equal(10f, p.overall_damage); // at 0 s and 1.15 s
    }

    [Fact]
    public void A_heavy_hit_ends_the_protection_and_counts_at_once()
    {
        var (w, p, _, _) = Make(1);
        p.make_damage(5f);
        w.Run(10);
        p.make_damage(12f);
        Assert.Equal(17f, p.overall_damage);
        // Now 70 frames, about 1.17 s, have passed since the first hit but only 1 s since the
        // heavy one. The 5 below must still be refused.
        w.Run(60); // the first cooldown's end must not release the new one early
        p.make_damage(5f);
        Assert.Equal(17f, p.overall_damage);
    }

    [Fact]
    public void Death_is_reported_a_tenth_of_a_second_later_and_only_once()
    {
        var (w, p, hud, cam) = Make(1);
        double t0 = w.Time.Time;
        p.make_damage(100f);
        Assert.True(p.is_player_dead);
        Assert.Single(cam.Killed);
        // Five frames are 0.083 s, short of the delay; the three below bring it to 0.133 s. The
        // kill sound, in contrast, is already recorded before any frame passes.
        w.Run(5);
        Assert.Empty(hud.DeadAt);
        w.Run(3);
        Assert.Single(hud.DeadAt);
        Assert.InRange(hud.DeadAt[0] - t0, 0.099, 0.15);
        p.make_damage(50f);
        Assert.Equal(100f, p.overall_damage);
    }

    [Fact]
    public void The_hud_sees_whole_damage_and_a_medic_kit_restores_it()
    {
        var (w, p, hud, _) = Make(1);
        p.make_damage(37.9f);
        // The HUD is sent damage taken, not health left, and the fraction is cut off: rounding
        // would give 38.
        Assert.Equal(37, hud.Shown[^1]);
        p.use_medic_kit();
        Assert.Equal(0, hud.Shown[^1]);
    }
}
