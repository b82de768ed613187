/*
 * Checks how level_optimizer switches scenery groups off according to the frame rate stored under
 * level_end_total_fps. Each test builds a world with four groups, runs one frame and reads which
 * groups are still active. The rate has to be in the preferences before the optimiser is added and
 * stepped, since nothing is evaluated again afterwards.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class ResultsOptimiserTests
{
    /// <summary>
    /// Of these rates 56, 52 and 30 switch off one, two and all four groups. The rest, 57, 55, 50
    /// and 45 among them, leave the scenery on, and so does NaN, for which ordered comparisons are
    /// false.
    /// </summary>
    [Theory]
    [InlineData(56f, true, false, false, false)]
    [InlineData(52f, true, true, false, false)]
    [InlineData(30f, true, true, true, true)]
    [InlineData(47f, false, false, false, false)]
    [InlineData(55f, false, false, false, false)]
    [InlineData(50f, false, false, false, false)]
    [InlineData(45f, false, false, false, false)]
    [InlineData(57f, false, false, false, false)]
    [InlineData(60f, false, false, false, false)]
    [InlineData(float.NaN, false, false, false, false)]
    public void A_slow_last_level_gives_up_scenery_lightest_first(float fps, bool off1, bool off2, bool off3, bool off4)
    {
        var world = GameFixture.NewWorld();
        world.Prefs.SetFloat("level_end_total_fps", fps);
        var groups = Groups(world);
        world.Step(1f / 60f);
        Assert.Equal(new[] { !off1, !off2, !off3, !off4 }, groups.Select(g => g.ActiveSelf));
    }

    [Fact]
    public void A_level_never_measured_keeps_all_its_scenery()
    {
        var world = GameFixture.NewWorld();
        var groups = Groups(world);
        world.Step(1f / 60f);
        Assert.All(groups, g => Assert.True(g.ActiveSelf));
    }

    private static SceneObject[] Groups(World world)
    {
        var groups = Enumerable.Range(1, 4).Select(i => world.Create("group" + i)).ToArray();
        // The null beside the first group makes the optimiser meet an empty slot in a list.
        world.Create("optimizer").Add(new level_optimizer
        {
            list1 = new SceneObject?[] { groups[0], null },
            list2 = new SceneObject?[] { groups[1] },
            list3 = new SceneObject?[] { groups[2] },
            list4 = new SceneObject?[] { groups[3] },
        });
        return groups;
    }
}
