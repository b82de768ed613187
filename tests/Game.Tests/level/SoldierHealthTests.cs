/*
 * Checks how soldiers take damage and die, and how the health bar follows. The soldier tests use
 * the Soldier helper, which sets up a level, a recording bar and a blood template, then send
 * damage by message name as the game does. The last two tests drive a real health_bar_controller
 * on its own, with no soldier.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class SoldierHealthTests
{
    private static (World w, SceneObject soldier, enemy_damage health, List<int> bars) Soldier(int level)
    {
        // Built as level 1, then the number is overwritten. That must happen before the step
        // below, because the soldier takes its health from the level on its first frame.
        var f = new LevelFixture { LevelElements = Array.Empty<int>() }.Build(1);
        // The soldier reads the level on its first frame; any level number will do from here.
        GameManager.level_no = level;
        f.World.Time.TimeScale = 1f;
        var bar = f.World.Create("bar");
        var bars = new List<int>();
        bar.Add(new BarRecorder { Got = bars });
        var blood = new Template("blood", w => { var b = w.Create("blood"); b.Tag = "blood"; return b; });
        var soldier = f.World.Create("soldier");
        soldier.Tag = "enemy_soldier";
        var health = soldier.Add(new enemy_damage { health_dis_contrl = bar, blood_effect = blood });
        f.World.Step(1f / 60f);
        return (f.World, soldier, health, bars);
    }

    /// <summary>
    /// Stands where the real bar would be. It is reached by the method name change_health, so
    /// renaming that method would leave the list empty.
    /// </summary>
    private sealed class BarRecorder : Component
    {
        public List<int> Got = new();
        public void change_health(int h) => Got.Add(h);
    }

    [Fact]
    public void Three_hits_of_twenty_kill_a_level_three_soldier_once()
    {
        var (w, soldier, health, bars) = Soldier(3);
        Assert.Equal(60, health.health_value);
        // 60 health is gone after three hits. The fourth reaches a dead soldier and must add no
        // bar update, no blood and no second kill.
        for (int i = 0; i < 4; i++) soldier.SendMessage("damage_is", 20f);
        Assert.Equal(new[] { 40, 20, 0 }, bars);
        Assert.Equal(3, w.CountWithTag("blood"));
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Equal("dead_soldier", soldier.Tag);
        Assert.True(health.is_dead);
        // The body stays for 299 frames after death and must be gone by 301.
        w.Run(299);
        Assert.True(soldier.IsAlive);
        w.Run(2);
        Assert.True(soldier.IsDestroyed);
    }

    [Theory]
    [InlineData(0.5f, 20)]
    [InlineData(15.7f, 5)]
    public void Damage_is_truncated_and_every_hit_bleeds(float damage, int left)
    {
        var (w, soldier, health, bars) = Soldier(1);
        // A level one soldier has 20 health. 15.7 counts as 15 and leaves 5; 0.5 counts as 0, yet
        // the bar is still updated and blood still appears.
        soldier.SendMessage("damage_is", damage);
        Assert.Equal(new[] { left }, bars);
        Assert.Equal(1, w.CountWithTag("blood"));
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(51, false)]
    public void A_building_kills_soldiers_up_to_level_fifty(int level, bool dies)
    {
        var (_, soldier, health, _) = Soldier(level);
        soldier.SendMessage("die_with_building");
        Assert.Equal(dies, health.is_dead);
    }

    [Fact]
    public void The_health_bar_shrinks_towards_its_left_end()
    {
        var w = GameFixture.NewWorld();
        var fg = w.Create("fg");
        var bar = w.Create("bar").Add(new health_bar_controller { fg_object = fg });
        bar.change_health(40);
        Assert.Equal(new Vector3(0.4f, 1, 1), fg.Transform.LocalScale);
        // A scale of 0.4 has lost 0.6, and the bar moves left by 0.9, which is 1.5 for each whole
        // unit of scale lost. Without the shift it would shrink towards its middle.
        Assert.Equal(-0.9f, fg.Transform.LocalPosition.X, 4);
        // More than 100 is capped at full width.
        bar.change_health(150);
        Assert.Equal(1f, fg.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-980, false)]
    public void The_health_bar_goes_when_the_health_is_spent(int health, bool shown)
    {
        var w = GameFixture.NewWorld();
        var bar = w.Create("bar");
        var fg = w.Create("fg", bar);
        // The whole bar object is hidden, not just its foreground. Health far below zero, as after
        // a huge hit, counts as spent just like 0.
        bar.Add(new health_bar_controller { fg_object = fg }).change_health(health);
        Assert.Equal(shown, bar.ActiveSelf);
    }
}
