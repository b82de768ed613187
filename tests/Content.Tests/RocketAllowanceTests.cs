using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The level's own rockets (one for each helicopter and humvee it sends) on the HUD and in the launcher.</summary>
public class RocketAllowanceTests
{
    [Fact]
    public void A_level_with_vehicles_shows_its_own_rockets_with_the_owned_ones_and_fires_its_own_first()
    {
        int level = Enumerable.Range(1, LevelTables.NumberOfHelis.Length - 1)
            .First(l => LevelTables.NumberOfHelis[l] + LevelTables.NumberOfHumvees[l] > 0);
        int allowance = LevelTables.NumberOfHelis[level] + LevelTables.NumberOfHumvees[level];
        var w = GameplayWorld.Launch(AssaultScene.Name, level, seed: 5);
        int owned = w.Prefs.GetInt("rocket_count");
        var hud = w.FindAll<InGameGUI>().Single();
        Assert.Equal(allowance, hud.total_level_rockets);
        Assert.Equal((owned + allowance).ToString(), hud.rocket_count!.Text);

        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(30);
        Pointer.Click(w, Pointer.Button(w, "switch_gun_btn"));
        w.Run(10);
        var launcher = w.FindAll<Gun>().Single(g => g.is_rocket_launcher);
        Assert.True(launcher.Owner.ActiveInHierarchy);
        Assert.Equal(owned + allowance, launcher.AmmoPack);
        Assert.Equal((owned + allowance).ToString(), hud.rocket_count.Text);

        // A rocket fired comes out of the level's own, not out of the owned ones.
        Assert.True(w.RunUntil(() => { launcher.Shoot(); return hud.rocket_remaining < allowance; }, 300));
        Assert.Equal(allowance - 1, hud.rocket_remaining);
        Assert.Equal(owned, w.Prefs.GetInt("rocket_count"));
    }
}
