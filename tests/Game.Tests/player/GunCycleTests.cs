/*
 * Follows the gun through its states: firing, cooldown, bolt, reload and back to ready, along with
 * the rocket count and the spin of a machine gun barrel. Each test builds a GunFixture, acts on
 * its Gun and lets frames pass with Run or RunUntil, whose frame limit makes a stuck state fail
 * the assertion. Rounds move from the reserve (AmmoPack) to the Clip by a reload, and from there
 * to the chamber (AmmoIn) by the bolt. A shot during the cooldown is ignored, so firing loops wait
 * for the ready state first.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class GunCycleTests
{
    [Fact]
    public void A_bolt_action_rifle_with_clip_stat_3_fires_three_then_bolts_and_reloads_after_three_cycles()
    {
        var f = new GunFixture(clipStat: 3);
        f.Target("rock", "blocker", 20f);
        var g = f.Gun;
        Assert.Equal((3, 3, 3), (g.AmmoIn, g.Clip, g.ClipSize));

        var states = new List<int>();
        // Stores a state only when it differs from the last one stored. It runs inside the
        // RunUntil conditions, so the list begins after the third shot of the first cycle.
        void Record() { if (states.Count == 0 || states[^1] != g.gunState) states.Add(g.gunState); }

        for (int cycle = 1; cycle <= 3; cycle++)
        {
            for (int shot = 1; shot <= 3; shot++)
            {
                f.UntilReady();
                g.Shoot();
                Assert.Equal(3 - shot, g.AmmoIn);
                Assert.Equal(GunState.Cooldown, g.gunState);
                // A second pull during the cooldown does nothing.
                f.World.Run(20);
                g.Shoot();
                Assert.Equal(3 - shot, g.AmmoIn);
            }
            Assert.True(f.World.RunUntil(() => { Record(); return g.gunState == GunState.Bolt; }, 120));
            // A bolt cycle costs one from the clip and fills the whole chamber, so the clip goes
            // 3, 2, 1, 0 while nine shots are fired.
            Assert.Equal(3 - cycle, g.Clip);
            Assert.True(f.World.RunUntil(() => { Record(); return g.gunState == GunState.Ready && g.AmmoIn == 3; }, 120));
        }

        // The chamber is full with no bolt cycle left: three more shots, then the reload.
        for (int shot = 1; shot <= 3; shot++) { f.UntilReady(); g.Shoot(); }
        Assert.True(f.World.RunUntil(() => g.gunState == GunState.Reloading, 120));
        Assert.True(f.World.RunUntil(() => g.gunState == GunState.Ready && g.Clip == 3, 120));
        // The reload fills the clip but not the chamber, so a bolt cycle has to follow, taking the
        // clip from 3 to 2.
        Assert.Equal(0, g.AmmoIn);
        Assert.True(f.World.RunUntil(() => g.gunState == GunState.Bolt, 5));
        Assert.True(f.World.RunUntil(() => g.gunState == GunState.Ready && g.AmmoIn == 3 && g.Clip == 2, 120));
        // The gun passes briefly through ready with an empty chamber before it bolts, which is why
        // ready appears twice.
        Assert.Equal(new[] { GunState.Cooldown, GunState.Ready, GunState.Bolt, GunState.Ready }, states.Take(4));
    }

    [Fact]
    public void A_semi_automatic_rifle_keeps_its_chamber_full_and_counts_rounds_in_the_clip()
    {
        var f = new GunFixture(clipStat: 2, configure: g => g.SemiAuto = true);
        f.Target("rock", "blocker", 20f);
        var gun = f.Gun;
        // The clip holds 110 even though the fixture asked for a clip stat of 2.
        Assert.Equal(110, gun.Clip);
        f.Gun.Shoot();
        Assert.Equal((110, 109, 0), (gun.AmmoIn, gun.Clip, gun.gunState));
        // The chamber still reads 110 here, so the reload request shows that this rifle goes by
        // its clip.
        gun.Clip = 0;
        f.World.Run(20);
        gun.Shoot();
        Assert.Equal(GunState.ReloadRequested, gun.gunState);
    }

    [Theory]
    // infinite ammunition, reserve, clip after reload, reserve after
    [InlineData(true, 90, 3, 90)]
    [InlineData(false, 90, 3, 87)]
    [InlineData(false, 2, 2, 0)]
    public void A_reload_refills_the_clip_from_the_reserve(bool infinite, int reserve, int clipAfter, int reserveAfter)
    {
        var f = new GunFixture(clipStat: 3, configure: g => g.InfinityAmmo = infinite);
        f.Gun.AmmoPack = reserve;
        // One round is left in the clip and is not carried over: a full reload takes 3 from the
        // reserve (90 to 87), not 2, and a reserve of 2 gives a clip of 2, not 3.
        f.Gun.Clip = 1;

        f.Gun.Reload();
        Assert.Equal(GunState.ReloadRequested, f.Gun.gunState);
        Assert.True(f.World.RunUntil(() => f.Gun.gunState == GunState.Ready, 120));

        Assert.Equal(clipAfter, f.Gun.Clip);
        Assert.Equal(reserveAfter, f.Gun.AmmoPack);
        Assert.False(Gun.Zooming);
    }

    [Theory]
    // scope open when the reload is asked for, scope flag while the reload waits
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_reload_with_an_empty_reserve_waits_with_a_steady_scope_flag(bool zoomed, bool flagWhileWaiting)
    {
        var f = new GunFixture(clipStat: 3);
        var normalPanel = f.World.Create("normal_overlay");
        f.Gun.non_zoom_panel = normalPanel;
        f.Gun.AmmoPack = 0;
        if (zoomed) f.Gun.Zoom();
        f.Gun.Reload();

        // A set keeps each distinct value once, so a single entry after 30 frames proves that the
        // flag never flickered.
        var flags = new HashSet<bool>();
        for (int i = 0; i < 30; i++)
        {
            f.World.Run(1);
            flags.Add(Gun.Zooming);
        }

        Assert.Equal(GunState.ReloadRequested, f.Gun.gunState);
        Assert.Equal(new[] { flagWhileWaiting }, flags);
        if (zoomed) Assert.True(normalPanel.ActiveSelf);
        // The waiting reload needs no second request: it goes ahead once the reserve holds rounds.
        f.Gun.AmmoPack = 5;
        Assert.True(f.World.RunUntil(() => f.Gun.gunState == GunState.Ready, 120));
        Assert.False(Gun.Zooming);
    }

    [Fact]
    public void The_rocket_launcher_reports_its_rockets_and_running_out()
    {
        var f = new GunFixture(configure: g => { g.is_rocket_launcher = true; g.InfinityAmmo = false; });
        var rocket = f.World.Create("rocket", f.Gun.Owner);
        f.Gun.rocket = rocket;
        f.Target("rock", "blocker", 20f);
        // One rocket is loaded at the start and two wait in reserve, which gives the three shots
        // fired below.
        Assert.Equal((1, 0, 2), (f.Gun.AmmoIn, f.Gun.Clip, f.Gun.AmmoPack));
        Assert.Contains("hud:update_rocket_value:2", f.Lines);

        // The rocket loaded at start, then one per reload while the reserve lasts.
        for (int i = 0; i < 3; i++)
        {
            f.UntilReady();
            f.Gun.Shoot();
            Assert.False(rocket.ActiveSelf);
        }
        Assert.Equal(0, f.Gun.AmmoPack);
        Assert.Contains("hud:update_rocket_value:0", f.Lines);
        f.World.Run(60);
        Assert.Equal(GunState.ReloadRequested, f.Gun.gunState);
        Assert.Contains("hud:rocket_finished", f.Lines);

        // A purchase refreshes the count, and the reload then goes ahead.
        f.World.Prefs.SetInt("rocket_count", 1);
        f.Gun.Owner.SendMessage("update_rocket");
        Assert.Contains("hud:update_rocket_value:1", f.Lines);
        Assert.True(f.World.RunUntil(() => f.Gun.gunState == GunState.Ready && f.Gun.AmmoIn == 1, 240));
        Assert.True(rocket.ActiveSelf);
    }

    [Fact]
    public void A_machine_gun_barrel_winds_up_with_each_shot_or_the_f_key_and_runs_down_after()
    {
        rotate? barrel = null;
        // The callback runs while the fixture is being built, so barrel is already set on the next
        // line.
        var f = new GunFixture(configure: g => { g.is_machine_gun = true; g.SemiAuto = true; },
            weaponParts: w => barrel = Barrel(w));
        Assert.Equal(0f, barrel!.speed);

        f.Gun.Shoot();
        f.World.Run(1);
        // One frame covers 50/60 of the way to the top speed of 60, which gives 50.
        Assert.Equal(60f * 50f / 60f, barrel.speed, 2);
        f.World.Run(120);
        Assert.Equal(0f, barrel.speed);

        f.World.Input.Feed.KeysHeld.Add(Key.F);
        f.World.Run(10);
        // Ten frames with the key held reach 60 and go no further.
        Assert.Equal(60f, barrel.speed);
    }

    private static rotate Barrel(SceneObject weapon) => weapon.World.Create("barrel", weapon).Add(new rotate());
}
