/*
 * Checks that the weapon holder keeps at most one weapon up and sends the controls to that one
 * alone. Rig builds a fixture with a launcher at element 0 and rifles at 1 and 2, and its argument
 * is the rifle number kept in the preferences. Tests then switch, reload or zoom through the
 * holder, or by message as the HUD does, and read the result with ActiveIndex. The scope state
 * lives in static fields of Gun, so it belongs to no single weapon.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class WeaponHolderTests
{
    /// <summary>Element 0 the launcher, then two rifles.</summary>
    private static InputFixture Rig(int choice) => new InputFixture
    {
        GunCount = 3,
        RifleChoice = choice,
        MakeGun = i => new Gun { is_rocket_launcher = i == 0, ZoomFOVLists = new[] { 30f, 20f, 10f } },
    }.Build();

    /// <summary>
    /// Returns -1 when every weapon is down, and fails the calling test when two are up at once, so
    /// each use also guards that rule.
    /// </summary>
    private static int ActiveIndex(InputFixture f)
    {
        var active = f.Guns.Select((g, i) => (g, i)).Where(x => x.g.Owner.ActiveSelf).Select(x => x.i).ToList();
        Assert.True(active.Count <= 1, "more than one weapon is up");
        return active.Count == 0 ? -1 : active[0];
    }

    /// <summary>
    /// Element 0 is the launcher, so a stored 0 cannot name a rifle; it is replaced by 1 and
    /// written back. A number past the end is kept as stored, and the holder logs it and leaves
    /// CurrentGun null.
    /// </summary>
    [Theory]
    // stored rifle -> active element, rifle number kept, stored afterwards
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 2)]
    [InlineData(0, 1, 1, 1)]   // no rifle chosen yet: rifle 1 becomes the choice
    [InlineData(5, -1, 5, 5)]  // beyond the list: every weapon stays down
    public void The_chosen_rifle_is_the_one_weapon_up_at_start(int stored, int active, int temp, int storedAfter)
    {
        var f = Rig(stored);
        Assert.Equal(active, ActiveIndex(f));
        Assert.Equal(temp, f.Holder.temp);
        Assert.Equal(storedAfter, f.World.Prefs.GetInt("weapon_sel_1"));
        if (active >= 0) Assert.Same(f.Guns[active], f.Holder.CurrentGun);
        else
        {
            Assert.Null(f.Holder.CurrentGun);
            Assert.Contains(f.World.Log.Lines, l => l.Text.Contains("no weapon 5 among 3"));
        }
        // Includes the weapons that are down: each needs the camera and the normal 60 degrees
        // ready for when it comes up.
        Assert.All(f.Guns, g =>
        {
            Assert.Same(f.Camera, g.NormalCamera);
            Assert.Equal(60f, g.fovTemp);
        });
    }

    [Fact]
    public void The_switch_alternates_between_the_launcher_and_the_current_rifle()
    {
        var f = Rig(2);
        f.Holder.SwitchGun();
        Assert.Equal(0, ActiveIndex(f));
        Assert.Equal(0, f.Holder.GunIndex);

        f.Rig.SendMessage("SwitchGun"); // the HUD's button
        Assert.Equal(2, ActiveIndex(f));

        // A rifle bought while the launcher is up is the one the switch comes back to.
        f.Holder.SwitchGun();
        // Changing only the preference is enough, because the holder reads it again when it
        // switches back from the launcher. The old number 2 must give way, in temp as well.
        f.World.Prefs.SetInt("weapon_sel_1", 1);
        f.Holder.SwitchGun();
        Assert.Equal(1, ActiveIndex(f));
        Assert.Equal(1, f.Holder.temp);
        // Further frames must not bring the earlier rifle back.
        f.Step(2);
        Assert.Equal(1, ActiveIndex(f));
    }

    [Fact]
    public void Switching_closes_the_scope_and_restores_the_view()
    {
        var f = Rig(1);
        // The zoomed state is set by hand, without a raise, so the checks below depend on the
        // switch alone to clear it.
        Gun.Zooming = true;
        Gun.IndexZoom = 2;
        f.Camera.FieldOfView = 12f;
        f.Holder.SwitchGun();
        Assert.False(Gun.Zooming);
        Assert.Equal(0, Gun.IndexZoom);
        Assert.Equal(60f, f.Camera.FieldOfView);
    }

    [Fact]
    public void Nothing_switches_while_the_view_camera_is_disabled()
    {
        var f = Rig(2);
        f.Camera.Enabled = false;
        // Both forms are tried, the alternating one and the one that names an element; neither may
        // change the weapon or the index.
        f.Holder.SwitchGun();
        f.Holder.SwitchGun(1);
        Assert.Equal(2, ActiveIndex(f));
        Assert.Equal(2, f.Holder.GunIndex);
    }

    [Fact]
    public void The_controls_reach_only_the_active_weapon()
    {
        var f = Rig(2);
        f.Holder.Reload();
        f.Holder.ZoomAdjust(1);
        f.Holder.ZoomAdjust(1);
        f.Holder.ZoomAdjust(1);
        // Read before any frame runs, so the request is still waiting on the active rifle and has
        // not been worked off.
        Assert.Equal(GunState.ReloadRequested, f.Guns[2].gunState);
        Assert.Equal(GunState.Ready, f.Guns[1].gunState);
        Assert.Equal(2, Gun.IndexZoom); // three steps, the last index is 2
        f.Holder.ZoomAdjust(-1);
        Assert.Equal(1, Gun.IndexZoom);
    }

    [Fact]
    public void The_close_up_puts_the_weapon_down_and_closes_the_scope()
    {
        var f = Rig(1);
        Gun.Zooming = true;
        // Sent by name to the rig, so it works only while the holder keeps a method with this
        // name.
        f.Rig.SendMessage("hide_gun");
        Assert.False(Gun.Zooming);
        Assert.Equal(-1, ActiveIndex(f));
    }

    [Fact]
    public void An_empty_list_is_filled_with_the_weapons_under_the_rig()
    {
        var f = new InputFixture { GunCount = 3, RifleChoice = 1, MakeGun = _ => new Gun() };
        f.Build();
        // The fixture hands its list over; a holder without one finds the same weapons itself.
        var rig = f.World.Create("rig2");
        var a = f.World.Create("a", rig).Add(new Gun());
        var b = f.World.Create("b", rig).Add(new Gun());
        // Added after its two children, with no list given, so the weapons are already in place
        // when it searches.
        var holder = rig.Add(new GunHanddle { FPScamera = f.Camera });
        f.Step();
        Assert.Equal(new Gun?[] { a, b }, holder.Guns);
        // The list follows the order of creation, and the new holder shares the world's
        // preferences: the stored choice 1 picks b, and a at element 0 goes down.
        Assert.Same(b, holder.CurrentGun);
        Assert.False(a.Owner.ActiveSelf);
    }
}
