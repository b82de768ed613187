/*
 * Exercises the rifle selection panel: browsing pages, buying, equipping and leaving the panel.
 * The tests seed the preference store, open a WeaponRig on it, drive the panel's handlers and
 * compare the visible page with the stored values and game_data. Two notions of current rifle run
 * through them: current_weapon on the panel follows the page being shown, while weapon_sel_1 in
 * the store holds the equipped rifle. Only equipping, buying, or continuing from an owned rifle
 * may move the second to the page on show.
 */
using Scopefall.Engine;
using Xunit;

namespace Scopefall.Game.Tests.Menus;

public class WeaponSelectionTests
{
    /// <summary>
    /// Writes everything before the panel opens, as opening reads the store. A current of 0 leaves
    /// weapon_sel_1 unset, and the panel then settles on rifle 1.
    /// </summary>
    private static (World W, SoundRecorder Sounds, WeaponRig Rig) Open(int coins = 0, int current = 0, params int[] owned)
    {
        var (w, sounds) = MenuFixture.NewWorld();
        w.Prefs.SetInt("total_coins", coins);
        if (current > 0) w.Prefs.SetInt("weapon_sel_1", current);
        foreach (var n in owned) w.Prefs.SetInt("weapons_unlocked_" + n, 1);
        var rig = new WeaponRig(w).Open();
        return (w, sounds, rig);
    }

    [Theory]
    [InlineData(1, null, true)]
    [InlineData(1, 0, true)]
    [InlineData(2, null, false)]
    [InlineData(3, 0, false)]
    [InlineData(4, 1, true)]
    public void A_rifle_page_shows_its_lock_from_the_stored_flag_and_rifle_1_is_always_owned(int rifle, int? stored, bool owned)
    {
        var (w, _) = MenuFixture.NewWorld();
        if (stored != null) w.Prefs.SetInt("weapons_unlocked_" + rifle, stored.Value);
        var rig = new WeaponRig(w).Open();
        rig.Selection.weapon_btn_click(rifle);

        var page = rig.Pages[rifle]!;
        Assert.Equal(owned, page.Unlocked.ActiveSelf);
        Assert.Equal(!owned, page.Locked.ActiveSelf);
        // Rifle 1 ends with its flag stored as 1 even when it was missing or 0, so ownership is
        // written to the store and not just displayed. Looking at a locked rifle must leave its
        // flag at 0.
        Assert.Equal(owned ? 1 : 0, rig.Stored("weapons_unlocked_" + rifle));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Opening_shows_the_current_rifle_and_makes_it_current(int stored, int shown)
    {
        var (w, _) = MenuFixture.NewWorld();
        // A stored 0 means no choice yet and becomes 1, both on screen and in the store.
        w.Prefs.SetInt("weapon_sel_1", stored);
        w.Prefs.SetInt("weapon_" + shown + "_damage", 4);
        w.Prefs.SetInt("weapon_" + shown + "_stability", 3);
        var rig = new WeaponRig(w).Open();

        Assert.Equal(shown, rig.ShownPage());
        Assert.Equal(shown, rig.Selection.current_weapon);
        Assert.Equal(shown, rig.Stored("current_weapon"));
        Assert.Equal(shown, rig.Stored("weapon_sel_1"));
        // Opening also loads the rifle's upgrades into game_data: the damage value goes to
        // ist_damage and the stability value to zoom.
        Assert.Equal(4, game_data.Instance!.ist_damage);
        Assert.Equal(3, game_data.Instance!.zoom);
        Assert.Equal(4, rig.Selection.total_weapons);
    }

    [Fact]
    public void A_current_rifle_past_the_last_page_is_logged_and_the_first_is_shown()
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("weapon_sel_1", 9);
        var rig = new WeaponRig(w).Open();

        Assert.True(w.Log.Contains("guns number is wrongly selected"));
        Assert.Equal(1, rig.ShownPage());
        // The rig has four pages, so 9 is out of range. The stored value is corrected too, or the
        // same bad number would be met at the next opening.
        Assert.Equal(1, rig.Stored("weapon_sel_1"));
    }

    [Theory]
    [InlineData(4, true, 1)]
    [InlineData(1, false, 4)]
    [InlineData(2, true, 3)]
    [InlineData(3, false, 2)]
    public void Browsing_wraps_round_and_leaves_the_current_rifle_alone(int from, bool next, int to)
    {
        var (_, sounds, rig) = Open(current: 2, owned: new[] { 2 });
        rig.Selection.weapon_btn_click(from);
        if (next) rig.Selection.next_weapon_btn_click();
        else rig.Selection.prev_weapon_btn_click();

        Assert.Equal(to, rig.ShownPage());
        // The panel's own field moves with the page, while the store and game_data keep the
        // equipped rifle 2.
        Assert.Equal(to, rig.Selection.current_weapon);
        Assert.Equal(2, rig.Stored("weapon_sel_1"));
        Assert.Equal(2, game_data.Instance!.get_ist_weapon_no());
        // Expects two sounds in all across opening, the jump to the starting page and the arrow
        // step.
        Assert.Equal(new[] { "Next", "Next" }, sounds.Heard.Where(s => s == "Next"));
    }

    [Fact]
    public void A_swipe_browses_but_a_tap_that_drifts_does_not()
    {
        var (w, _, rig) = Open();
        var feed = w.Input.Feed;
        // Press, move and release each get a frame of their own, so the panel sees the start, the
        // travel and the end of the drag.
        void Drag(float fromX, float toX, float dy)
        {
            feed.MousePosition = new(fromX, 400);
            feed.MouseButtons[0] = true;
            w.Step(1 / 60f);
            feed.MousePosition = new(toX, 400 + dy);
            w.Step(1 / 60f);
            feed.MouseButtons[0] = false;
            w.Step(1 / 60f);
        }

        // Leftward travel shows the next rifle and rightward travel the previous one. Travel of 3
        // is too short to count, and 100 across with 300 up is too steep.
        Drag(900, 500, 20);
        Assert.Equal(2, rig.ShownPage());
        Drag(500, 900, -30);
        Assert.Equal(1, rig.ShownPage());
        Drag(500, 503, 0);
        Assert.Equal(1, rig.ShownPage());
        // Mostly upwards is not a page turn.
        Drag(500, 600, 300);
        Assert.Equal(1, rig.ShownPage());
    }

    [Theory]
    [InlineData(1500, true, 0)]
    [InlineData(1499, false, 1499)]
    [InlineData(4000, true, 2500)]
    public void Buying_the_shown_rifle_takes_its_price_and_equips_it_or_opens_the_coins_panel(int coins, bool bought, int coinsAfter)
    {
        var (_, sounds, rig) = Open(coins);
        rig.Selection.weapon_btn_click(2);
        var page = rig.Pages[2]!;
        // Pins the price at 1500, which the data rows are built around: exactly 1500 coins is
        // enough and leaves 0, 1499 buys nothing, and 4000 leaves 2500.
        Assert.Equal("1500", page.Price.Text);

        rig.Selection.buy_weapon(page.Price);

        Assert.Equal(coinsAfter, rig.Stored("total_coins"));
        Assert.Equal(bought ? 1 : 0, rig.Stored("weapons_unlocked_2"));
        // After a refused purchase the equipped rifle is still 1, the one settled on at opening.
        Assert.Equal(bought ? 2 : 1, rig.Stored("weapon_sel_1"));
        if (bought)
        {
            Assert.True(page.Unlocked.ActiveSelf);
            Assert.True(page.Equipped.ActiveSelf);
            Assert.False(page.Equip.ActiveSelf);
            Assert.Equal(2, rig.ShownPage());
            Assert.Equal(coinsAfter.ToString(), rig.Coins.Text);
            Assert.Contains("Buy", sounds.Heard);
            return;
        }
        Assert.True(rig.Nec.ActiveSelf);
        Assert.False(rig.Root.ActiveSelf);
        // The coins panel remembers which panel it replaced, so ok_pressed can bring the rifle
        // panel back.
        Assert.Same(rig.Root, rig.NecPanel.prev_panel);
        rig.NecPanel.ok_pressed();
        Assert.True(rig.Root.ActiveSelf);
        Assert.False(rig.Nec.ActiveSelf);
    }

    [Fact]
    public void A_rifle_already_owned_is_not_sold_again()
    {
        // 5000 coins would cover the price of 1500, so only the ownership flag can stop the sale.
        var (_, _, rig) = Open(coins: 5000, owned: new[] { 2 });
        rig.Selection.weapon_btn_click(2);
        rig.Selection.buy_weapon(rig.Pages[2]!.Price);
        Assert.Equal(5000, rig.Stored("total_coins"));
    }

    [Fact]
    public void Equip_makes_the_shown_rifle_current_with_its_upgrades()
    {
        var (w, sounds) = MenuFixture.NewWorld();
        w.Prefs.SetInt("weapons_unlocked_3", 1);
        w.Prefs.SetInt("weapon_3_damage", 4);
        w.Prefs.SetInt("weapon_3_clipsize", 2);
        w.Prefs.SetInt("weapon_3_stability", 5);
        var rig = new WeaponRig(w).Open();
        // Showing rifle 3 doesn't equip it, so the page offers Equip and hides Play until
        // btn_equip runs.
        rig.Selection.weapon_btn_click(3);
        var page = rig.Pages[3]!;
        Assert.True(page.Equip.ActiveSelf);
        Assert.False(page.Play.ActiveSelf);

        page.Buttons.btn_equip();

        Assert.Equal(3, rig.Stored("weapon_sel_1"));
        var data = game_data.Instance!;
        // The tuple lists damage, clip size and stability in turn; the last is held in zoom.
        Assert.Equal((4, 2, 5), (data.ist_damage, data.ist_clip_size, data.zoom));
        Assert.True(page.Equipped.ActiveSelf);
        Assert.True(page.Play.ActiveSelf);
        Assert.False(page.Equip.ActiveSelf);
        Assert.Contains("EquipClick", sounds.Heard);

        // Page 1 no longer claims to be equipped when it is shown again.
        rig.Selection.weapon_btn_click(1);
        Assert.True(rig.Pages[1]!.Equip.ActiveSelf);
        Assert.False(rig.Pages[1]!.Equipped.ActiveSelf);
    }

    [Fact]
    public void Continue_makes_the_shown_rifle_current_and_back_does_not()
    {
        var (_, _, rig) = Open(owned: new[] { 4 });
        rig.Selection.weapon_btn_click(4);
        rig.Selection.back_pressed();
        // Rifle 4 is owned and on show, yet leaving by back keeps rifle 1 equipped.
        Assert.Equal(1, rig.Stored("weapon_sel_1"));
        Assert.True(rig.MainMenu.ActiveSelf);
        Assert.False(rig.Root.ActiveSelf);

        // The panel was closed by back_pressed, so it is opened again before the second half. This
        // time next_pressed equips the shown rifle.
        rig.Root.SetActive(true);
        rig.Selection.weapon_btn_click(4);
        rig.Selection.next_pressed();
        Assert.Equal(4, rig.Stored("weapon_sel_1"));
        Assert.True(rig.LevelSelection.ActiveSelf);
        Assert.False(rig.Root.ActiveSelf);
    }

    [Fact]
    public void Continue_from_a_locked_rifle_keeps_the_owned_current_one()
    {
        var (_, _, rig) = Open(current: 2, owned: new[] { 2 });
        rig.Selection.weapon_btn_click(3);
        rig.Selection.next_pressed();

        // Continuing still leads to level selection, but the locked rifle 3 is neither equipped
        // nor unlocked on the way, and game_data stays on rifle 2.
        Assert.Equal(2, rig.Stored("weapon_sel_1"));
        Assert.Equal(0, rig.Stored("weapons_unlocked_3"));
        Assert.Equal(2, game_data.Instance!.get_ist_weapon_no());
        Assert.True(rig.LevelSelection.ActiveSelf);
    }
}
