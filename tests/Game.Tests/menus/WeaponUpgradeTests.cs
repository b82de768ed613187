/*
 * Checks the upgrade bars and the gift rifle, both of which keep their state in World.Prefs. An
 * upgrade test seeds a level and a coin total, opens the rig, presses upgrade on one row and
 * compares the stored level, the coins and what the row displays. The gift test builds its own two
 * panels instead of the rig, and activating the gift panel is what sets off the decision.
 */
using Scopefall.Engine;
using Xunit;

namespace Scopefall.Game.Tests.Menus;

public class WeaponUpgradeTests
{
    /// <summary>
    /// The price is for the level after the current one: level 3 shows Prices[4] = 800. The fill is
    /// measured against five steps whatever the top is, so level 3 with a top of 3 reads 0.6 and
    /// yet counts as fully upgraded.
    /// </summary>
    [Theory]
    [InlineData(null, 5, 0.2f, "200", true)]
    [InlineData(3, 5, 0.6f, "800", true)]
    [InlineData(4, 5, 0.8f, "1600", true)]
    [InlineData(5, 5, 1.0f, "UPGRADED", false)]
    [InlineData(3, 3, 0.6f, "UPGRADED", false)]
    public void A_bar_shows_its_level_and_the_next_price_or_upgraded_at_the_top(int? level, int top, float fill, string price, bool button)
    {
        var (w, _) = MenuFixture.NewWorld();
        if (level != null) w.Prefs.SetInt("weapon_1_damage", level.Value);
        var rig = new WeaponRig(w, top).Open();
        var row = rig.Pages[1]!.Stats["damage"];

        // A missing level is written to the preferences as 1, not just treated as 1 on screen.
        Assert.Equal(level ?? 1, w.Prefs.GetInt("weapon_1_damage"));
        Assert.Equal(fill, row.Bar.bar_image!.FillAmount, 3);
        Assert.Equal(price, row.Price.Text);
        Assert.Equal(button, row.Button.ActiveSelf);
    }

    [Fact]
    public void An_upgrade_with_exact_coins_raises_the_level_refills_the_bar_and_refreshes_the_coins()
    {
        var (w, sounds) = MenuFixture.NewWorld();
        w.Prefs.SetInt("weapon_1_clipsize", 3);
        // Exactly the price of level 4, so the purchase must succeed and leave 0. The bar then
        // stands at 4/5 = 0.8 and the label moves on to Prices[5] = 1600.
        w.Prefs.SetInt("total_coins", 800);
        var rig = new WeaponRig(w).Open();
        var row = rig.Pages[1]!.Stats["clipsize"];

        row.Bar.upgrade_pressed();

        Assert.Equal(4, w.Prefs.GetInt("weapon_1_clipsize"));
        Assert.Equal(0, w.Prefs.GetInt("total_coins"));
        Assert.Equal(0.8f, row.Bar.bar_image!.FillAmount, 3);
        Assert.Equal("1600", row.Price.Text);
        Assert.Equal("0", rig.Coins.Text);
        Assert.Equal("DONE", row.Label.Text);
        Assert.True(row.Mark.ActiveSelf);
        Assert.Contains("Buy", sounds.Heard);
        // The other stats are untouched.
        Assert.Equal(1, w.Prefs.GetInt("weapon_1_damage"));
    }

    [Fact]
    public void The_last_upgrade_shows_upgraded_and_a_further_press_buys_nothing()
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("weapon_1_stability", 4);
        w.Prefs.SetInt("total_coins", 5000);
        var rig = new WeaponRig(w).Open();
        var row = rig.Pages[1]!.Stats["stability"];

        row.Bar.upgrade_pressed();
        Assert.Equal(5, w.Prefs.GetInt("weapon_1_stability"));
        Assert.Equal("UPGRADED", row.Price.Text);
        Assert.False(row.Button.ActiveSelf);

        // Calls the handler directly, since the hidden button no longer offers the press. The
        // handler must refuse by itself: one purchase gives 5000 - 1600 = 3400, and a second would
        // lower that.
        row.Bar.upgrade_pressed();
        Assert.Equal(5, w.Prefs.GetInt("weapon_1_stability"));
        Assert.Equal(3400, w.Prefs.GetInt("total_coins"));
        Assert.Equal(5, game_data.Instance!.get_ist_stability());
    }

    [Fact]
    public void Too_few_coins_leave_the_level_and_open_the_coins_panel_over_the_rifle_panel()
    {
        var (w, _) = MenuFixture.NewWorld();
        // One coin below the 200 asked for level 2.
        w.Prefs.SetInt("total_coins", 199);
        var rig = new WeaponRig(w).Open();
        var row = rig.Pages[1]!.Stats["damage"];

        row.Bar.upgrade_pressed();

        Assert.Equal(1, w.Prefs.GetInt("weapon_1_damage"));
        Assert.Equal(199, w.Prefs.GetInt("total_coins"));
        Assert.True(rig.Nec.ActiveSelf);
        Assert.False(rig.Root.ActiveSelf);
        Assert.Same(rig.Root, rig.NecPanel.prev_panel);
    }

    /// <summary>
    /// The gift needs level 2 or higher, rifle 2 not yet owned and a "GunGift" other than 2. The
    /// value 2 records that the gift was handed out; a missing value ends up stored as 1 when no
    /// gift is given.
    /// </summary>
    [Theory]
    // level, "GunGift" before (null = missing), rifle 2 owned before, gift given
    [InlineData(2, null, 0, true)]
    [InlineData(5, 1, 0, true)]
    [InlineData(1, null, 0, false)]
    [InlineData(3, 2, 0, false)]
    [InlineData(2, null, 1, false)]
    public void The_gift_rifle_comes_once_from_level_2_and_delays_the_victory_panel(int level, int? gift, int owned, bool given)
    {
        var (w, _) = MenuFixture.NewWorld();
        GameManager.level_no = level;
        if (gift != null) w.Prefs.SetInt("GunGift", gift.Value);
        w.Prefs.SetInt("weapons_unlocked_2", owned);
        w.Prefs.SetInt("weapon_2_damage", 3);
        var vic = w.Create("victory");
        vic.SetActive(false);
        var panel = w.Create("gift");
        panel.SetActive(false);
        // Attached while the panel is inactive, so the controller first becomes active in the
        // SetActive(true) call below, with VicPanel already assigned.
        panel.Add(new GiftGunController { VicPanel = vic });

        panel.SetActive(true);

        // No frame is stepped before these checks, so the choice and its stored results must be
        // complete when SetActive returns.
        Assert.Equal(given || owned == 1 ? 1 : 0, w.Prefs.GetInt("weapons_unlocked_2"));
        Assert.Equal(given || gift == 2 ? 2 : 1, w.Prefs.GetInt("GunGift"));
        if (!given)
        {
            Assert.True(vic.ActiveSelf);
            Assert.False(panel.ActiveSelf);
            return;
        }
        Assert.Equal(2, w.Prefs.GetInt("weapon_sel_1"));
        // The damage level seeded for rifle 2 has reached game_data, so the gift is equipped as
        // well as unlocked.
        Assert.Equal(3, game_data.Instance!.ist_damage);
        // Brackets the delay: still the gift panel after 4 seconds, the victory panel by 6.
        w.Run(60 * 4, 1 / 60f);
        Assert.False(vic.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        w.Run(60 * 2, 1 / 60f);
        Assert.True(vic.ActiveSelf);
        Assert.False(panel.ActiveSelf);

        // A later victory goes straight to the victory panel.
        vic.SetActive(false);
        // "GunGift" is now 2 and rifle 2 is owned, so the panel switches within this call, without
        // the delay.
        panel.SetActive(true);
        Assert.True(vic.ActiveSelf);
        Assert.False(panel.ActiveSelf);
    }
}
