/*
 * Checks game_data both as a reader of rifle stats from the preferences and as a singleton reached
 * through Instance. The accessor makes an object when the world has none and adopts one that a
 * scene has placed. The two kinds differ in lifetime, and the tests follow them across scene
 * loads. Instance rests on a static field, so each test begins with a new world from GameFixture.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.core;

public class GameDataTests
{
    [Fact]
    public void Before_any_rifle_is_chosen_rifle_one_is_current_and_stats_read_one()
    {
        var w = GameFixture.NewWorld();
        var gd = game_data.Instance!;
        Assert.Equal(1, gd.get_ist_weapon_no());
        Assert.Equal(1, w.Prefs.GetInt("weapon_sel_1"));
        // No stat keys were written, so each getter must fall back to 1.
        Assert.Equal((1, 1, 1), (gd.get_ist_clipsize(), gd.get_ist_damage(), gd.get_ist_stability()));
    }

    [Fact]
    public void Stats_follow_the_current_rifles_keys()
    {
        var w = GameFixture.NewWorld();
        var gd = game_data.Instance!;
        gd.set_ist_weapon_no(3);
        w.Prefs.SetInt("weapon_3_damage", 4);
        w.Prefs.SetInt("weapon_3_clipsize", 2);
        w.Prefs.SetInt("weapon_2_stability", 5); // another rifle's key
        // Rifle 3 has no stability key, so it reads 1; a 5 here would mean that rifle 2's key was
        // used.
        Assert.Equal((2, 4, 1), (gd.get_ist_clipsize(), gd.get_ist_damage(), gd.get_ist_stability()));
    }

    [Fact]
    public void A_made_instance_survives_scene_loads_and_a_placed_one_does_not()
    {
        var w = GameFixture.NewWorld();
        w.Scenes.Register("plain", (world, scene) => world.Create("x"));
        w.Scenes.Register("with_data", (world, scene) => world.Create("holder").Add(new game_data { zoom = 3 }));
        w.Scenes.LoadNow("plain");
        var made = game_data.Instance!;
        // Changed from outside so that the later check can tell the surviving record from a newly
        // made one.
        made.zoom = 4;
        Assert.Equal("game_data", made.Owner.Name);
        w.Scenes.LoadNow("plain");
        Assert.Same(made, game_data.Instance);
        Assert.Equal(4, game_data.Instance!.zoom);

        // A fresh launch whose scene places its own record.
        w = GameFixture.NewWorld();
        w.Scenes.Register("plain", (world, scene) => world.Create("x"));
        w.Scenes.Register("with_data", (world, scene) => world.Create("holder").Add(new game_data { zoom = 3 }));
        w.Scenes.LoadNow("with_data");
        var placed = game_data.Instance!;
        // The value 3 comes from the scene's own record, so nothing of the first world's 4 has
        // carried over.
        Assert.Equal(3, placed.zoom);
        Assert.Equal("game_data", placed.Owner.Name); // renamed after its type
        w.Scenes.LoadNow("plain");
        Assert.True(placed.Owner.IsDestroyed);
        Assert.NotSame(placed, game_data.Instance);
    }

    [Fact]
    public void Two_instances_are_both_destroyed_logged_once_and_replaced()
    {
        var w = GameFixture.NewWorld();
        w.Scenes.Register("two", (world, scene) =>
        {
            world.Create("a").Add(new game_data());
            world.Create("b").Add(new game_data());
        });
        w.Scenes.LoadNow("two");
        var one = game_data.Instance!;
        Assert.Equal(1, w.Log.Count("You have more than one game_data in the scene. You only need 1, it's a singleton!"));
        Assert.Null(w.Find("a"));
        Assert.Null(w.Find("b"));
        // A placed record can be renamed, so the missing names above do not prove destruction; a
        // single remaining instance does.
        Assert.Single(w.FindAll<game_data>());
        Assert.Same(one, game_data.Instance);
        // The replacement counts as a made instance and so belongs to the persistent scene.
        Assert.Equal(w.Scenes.Persistent, one.Owner.Scene);
    }

    [Fact]
    public void The_accessor_stores_only_its_own_type()
    {
        var w = GameFixture.NewWorld();
        var other = w.Create("o").Add(new GameManager1());
        // The field accepts another component type, so the accessor has to check what it holds
        // before returning it.
        game_data.mInstance = other;
        var gd = game_data.Instance;
        Assert.IsType<game_data>(gd);
    }
}
