using Scopefall.Content.Enemies;
using Scopefall.Content.Explosives;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The scratch blast that compiles the explosives' code paths before the first real one.</summary>
public class ExplosivesWarmupTests
{
    [Fact]
    public void The_rehearsal_kills_in_its_own_world_and_leaves_the_level_as_it_was()
    {
        var w = GameplayWorld.New(PreferenceStore.InMemory(), 5);
        GameManager.level_no = 2;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        var charges = w.FindAll<on_barrel_explode>();
        Assert.Contains(charges, c => c.is_building);
        Assert.Contains(charges, c => !c.is_building);
        var kinds = charges.DistinctBy(c => c.is_building).ToList();
        int soldiers = w.CountWithTag("enemy_soldier");
        GameManager.soldier_killed = 3;
        Gun.flag_alarmed = false;

        var (scratch, killed) = ExplosivesWarmup.RehearseBeside(w, kinds, all: true);

        // Soldiers of every kind stand beside each charge; those on the ground there die (a
        // paratrooper still in the air does not), and more die from the air.
        Assert.True(killed > SoldierKinds.All.Count, $"{killed} soldiers died in the rehearsal");
        Assert.DoesNotContain(scratch.Log.Lines, l => l.Level == LogLevel.Error);

        Assert.Same(w, World.Current);
        Assert.Equal(3, GameManager.soldier_killed);
        Assert.False(Gun.flag_alarmed);
        Assert.All(w.FindAll<on_barrel_explode>(), c => Assert.False(c.HasBlown));
        Assert.Equal(charges.Count, w.FindAll<on_barrel_explode>().Count);
        Assert.Equal(soldiers, w.CountWithTag("enemy_soldier"));
    }
}
