/*
 * Checks the level selection screens: the page of ten level buttons, the mission strip, the
 * page-group panel and the input hint. LevelPageRig builds one page under an inactive root, and
 * Open activates it and steps one frame, so a test writes levels_unlocked and any marked_level
 * request before opening. The tests then page by button, key or swipe and read the result back
 * through Playable, ShownLocked and Marked. The request in marked_level is static, so it is shared
 * by all panels and lasts until a panel closes.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Xunit;

namespace Scopefall.Game.Tests.Menus;

/// <summary>A page of ten level buttons as the menu builds it: playable and locked buttons per slot.</summary>
public sealed class LevelPageRig
{
    public readonly World World;
    public readonly SceneObject Root, Page;
    public readonly level_next_controller Levels;
    /// <summary>
    /// Eleven entries with index 0 left null, so slots 1 to 10 index the arrays directly.
    /// </summary>
    public readonly SceneObject?[] Unlocked = new SceneObject?[11];
    public readonly SceneObject?[] Locked = new SceneObject?[11];

    /// <summary>
    /// A levelsAvailable of 0 sets no limit on the levels built: tests that leave it at 0 see 51
    /// pages.
    /// </summary>
    public LevelPageRig(World w, int levelsAvailable = 0)
    {
        World = w;
        Root = w.Create("level_selection");
        // Kept inactive while the buttons are made, so the panel first sees the finished page and
        // the stored progress when Open activates it.
        Root.SetActive(false);
        Page = w.Create("page", Root);
        for (int slot = 1; slot <= 10; slot++)
        {
            var b = w.Create("level_" + slot, Page);
            var face = w.Create("face", b);
            // Starts enlarged, as if a pulse had been cut short, so a test can see that opening
            // puts the scale back to one.
            face.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
            // Must be made after the face: Marked reads the marker as Children[1], and the scale
            // check reads the face as Children[0].
            w.Create("marker", b);
            b.Add(new LevelUnlockedHandler { MyText = MenuFixture.Text(w, face, "number") });
            b.Add(new Animator());
            Unlocked[slot] = b;
            var l = w.Create("locked_" + slot, Page);
            l.Add(new LevelUnlockedHandler { MyText = MenuFixture.Text(w, l, "number") });
            Locked[slot] = l;
        }
        Levels = Root.Add(new level_next_controller { PanelToOpen = Page, unlocked_levels = Unlocked, locked_levels = Locked, levels_available = levelsAvailable });
    }

    public LevelPageRig Open()
    {
        Root.SetActive(true);
        World.Step(1 / 60f);
        return this;
    }

    /// <summary>The level numbers shown as playable, in slot order.</summary>
    public int[] Playable() => Enumerable.Range(1, 10).Where(s => Unlocked[s]!.ActiveSelf).Select(s => Unlocked[s]!.GetComponent<LevelUnlockedHandler>()!.MyLevel).ToArray();

    /// <summary>
    /// Reads the number from the label's text, not from MyLevel, so it checks what the player sees.
    /// A locked button whose text is no number makes the parse throw.
    /// </summary>
    public int[] ShownLocked() => Enumerable.Range(1, 10).Where(s => Locked[s]!.ActiveSelf).Select(s => int.Parse(Locked[s]!.GetComponent<LevelUnlockedHandler>()!.MyText!.Text)).ToArray();

    /// <summary>The one level carrying the marker with its animation on; 0 when none does.</summary>
    public int Marked()
    {
        // Only active buttons count, so a marker left on a hidden button is ignored. Two visible
        // markers fail the test at once.
        var marked = Enumerable.Range(1, 10).Where(s => Unlocked[s]!.ActiveSelf && Unlocked[s]!.Children[1].ActiveSelf).ToList();
        Assert.True(marked.Count <= 1);
        if (marked.Count == 0) return 0;
        var b = Unlocked[marked[0]]!;
        Assert.True(b.GetComponent<Animator>()!.Enabled);
        return b.GetComponent<LevelUnlockedHandler>()!.MyLevel;
    }
}

public class LevelSelectionTests
{
    /// <summary>
    /// Stores the progress before the rig opens, because the page and the marker are chosen on
    /// opening.
    /// </summary>
    private static LevelPageRig Open(int unlocked, int levelsAvailable = 0)
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("levels_unlocked", unlocked);
        return new LevelPageRig(w, levelsAvailable).Open();
    }

    [Theory]
    // Asked for a playable level: that one is marked, on its page.
    [InlineData(25, 12, 12, new[] { 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]
    [InlineData(25, 3, 3, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    // Nothing asked, or a level not yet open: the newest.
    [InlineData(25, 0, 25, new[] { 21, 22, 23, 24, 25 })]
    [InlineData(5, 9, 5, new[] { 1, 2, 3, 4, 5 })]
    public void The_level_asked_for_is_marked_on_its_page_and_enter_presses_it(int unlocked, int asked, int marked, int[] page)
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("levels_unlocked", unlocked);
        // Has to be set before the panel opens. With 25 levels unlocked, asking for 12 opens page
        // 2 instead of the newest page 3.
        level_next_controller.marked_level = asked;
        var rig = new LevelPageRig(w);
        int pressed = 0;
        for (int slot = 1; slot <= 10; slot++)
        {
            var b = rig.Unlocked[slot]!;
            var button = b.Add(new UiButton());
            // MyLevel is read when the button is pressed, since the slot gets its level only when
            // the page is filled. Each pass has its own b, so the handlers don't share a button.
            button.OnClick.Add(() => pressed = b.GetComponent<LevelUnlockedHandler>()!.MyLevel);
        }
        rig.Open();
        Assert.Equal(marked, rig.Marked());
        Assert.Equal(page, rig.Playable());

        // Enter must press the marked button without any pointer being over it; pressed stays 0 if
        // no button reacts.
        w.Input.Feed.KeysHeld.Add(Key.Enter);
        w.Step(1 / 60f);
        w.Input.Feed.KeysHeld.Remove(Key.Enter);
        Assert.Equal(marked, pressed);
        // Closing the panel forgets the request.
        rig.Root.SetActive(false);
        Assert.Equal(0, level_next_controller.marked_level);
    }

    [Fact]
    public void The_arrow_keys_page_like_the_arrow_buttons()
    {
        var rig = Open(25);
        Assert.Equal(21, rig.Playable()[0]);
        // The second step, with the key up, ends the press so that the next call counts as a new
        // one.
        void Press(Key k)
        {
            rig.World.Input.Feed.KeysHeld.Add(k);
            rig.World.Step(1 / 60f);
            rig.World.Input.Feed.KeysHeld.Remove(k);
            rig.World.Step(1 / 60f);
        }
        // With 25 unlocked the panel opens on page 3, so Left leads to page 2, which starts at 11,
        // and Right leads back to 21.
        Press(Key.Left);
        Assert.Equal(11, rig.Playable()[0]);
        Press(Key.Right);
        Assert.Equal(21, rig.Playable()[0]);
    }

    [Fact]
    public void A_hint_names_the_mouse_until_a_finger_touches_the_screen()
    {
        var (w, _) = MenuFixture.NewWorld();
        var label = MenuFixture.Text(w, w.Create("panel"), "hint");
        label.Owner.Add(new input_hint { mouse_text = "Use the arrows or arrow keys to page", touch_text = "Swipe or use the arrows to page" });
        w.Step(1 / 60f);
        // A mouse click is no touch.
        w.Input.Feed.MouseButtons[0] = true;
        w.Step(1 / 60f);
        w.Input.Feed.MouseButtons[0] = false;
        w.Step(1 / 60f);
        Assert.Equal("Use the arrows or arrow keys to page", label.Text);
        w.Input.Feed.TouchPoints.Add((0, new Vector2(100, 100)));
        w.Step(1 / 60f);
        w.Input.Feed.TouchPoints.Clear();
        w.Step(1 / 60f);
        // The finger was lifted a frame earlier, so the touch wording has to stay once a touch has
        // been seen.
        Assert.Equal("Swipe or use the arrows to page", label.Text);
    }

    [Theory]
    // unlocked, mission, levels in a mission, highest playable
    [InlineData(1, 0, 513, 1)]
    [InlineData(512, 0, 513, 512)]
    [InlineData(513, 0, 513, 513)]
    [InlineData(600, 0, 513, 600)]
    [InlineData(600, 1, 513, 87)]
    [InlineData(600, 2, 513, 0)]
    [InlineData(100, 1, 513, 0)]
    [InlineData(25, 2, 10, 5)]
    public void The_highest_playable_level_of_a_mission(int unlocked, int mission, int levelsInMission, int highest)
    {
        // The result is the unlocked count less the levels of the earlier missions, never below 0:
        // 600 - 513 = 87 for mission 1, while 600 - 1026 gives 0. Nothing caps it at the mission's
        // size, so mission 0 gives 600.
        Assert.Equal(highest, mission_sel_locking.HighestPlayable(unlocked, mission, levelsInMission));
    }

    [Theory]
    // unlocked, page, playable levels on it, marked level
    [InlineData(1, 1, new[] { 1 }, 1)]
    [InlineData(10, 1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 10)]
    [InlineData(11, 2, new[] { 11 }, 11)]
    [InlineData(20, 2, new[] { 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, 20)]
    [InlineData(23, 3, new[] { 21, 22, 23 }, 23)]
    [InlineData(513, 1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0)]
    public void Opening_shows_the_page_of_the_newest_level_with_it_marked_and_later_levels_locked(int unlocked, int page, int[] playable, int marked)
    {
        var rig = Open(unlocked);

        // The page is the newest level divided by ten, rounded up: 20 is on page 2 and 23 on page
        // 3. Level 513 lies past page 51, which ends at 510, so that case opens page 1 with no
        // marker.
        Assert.Equal(page, rig.Levels.count);
        Assert.Equal(51, rig.Levels.TotalPanels);
        Assert.Equal(playable, rig.Playable());
        // Each slot shows either its playable or its locked button. On page 3 with 23 unlocked,
        // the range 21 to 30 less the playable levels leaves 24 to 30 locked.
        Assert.Equal(Enumerable.Range(page * 10 - 9, 10).Except(playable).ToArray(), rig.ShownLocked());
        Assert.Equal(marked, rig.Marked());
        Assert.True(rig.Page.ActiveSelf);
        // Faces scaled by an old pulse are put back.
        foreach (var b in rig.Unlocked.Skip(1).Where(b => b!.ActiveSelf)) Assert.Equal(Vector3.One, b!.Children[0].Transform.LocalScale);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 5)]
    [InlineData(40, 5)]
    public void Levels_past_the_last_one_built_stay_locked(int unlocked, int marked)
    {
        // With five levels built, 40 unlocked behaves like 5: page 1 opens, level 5 is marked and
        // slot 6 stays locked.
        var rig = Open(unlocked, levelsAvailable: 5);

        Assert.Equal(1, rig.Levels.count);
        Assert.Equal(Enumerable.Range(1, marked).ToArray(), rig.Playable());
        Assert.Equal(marked, rig.Marked());
        Assert.Contains(6, rig.ShownLocked());
    }

    [Theory]
    // levels built, pages shown
    [InlineData(5, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(25, 3)]
    public void Paging_stops_at_the_page_of_the_last_level_built(int levelsAvailable, int pages)
    {
        var rig = Open(1, levelsAvailable);
        var label = MenuFixture.Text(rig.World, rig.Root, "page_number");
        // The label is attached after opening, so its text comes from the page turn that follows.
        rig.Levels.page_text = label;

        // Going back from page 1 wraps to the last page, which makes the page count visible: 11
        // levels need 2 pages, 25 need 3. With a single page, both buttons stay on 1.
        rig.Levels.pre_btn_click();
        Assert.Equal(pages, rig.Levels.count);
        Assert.Equal($"{pages} / {pages}", label.Text);
        rig.Levels.next_btn_click();
        Assert.Equal(1, rig.Levels.count);
    }

    [Fact]
    public void Paging_wraps_round_both_ways_and_clicks()
    {
        var (w, sounds) = MenuFixture.NewWorld();
        w.Prefs.SetInt("levels_unlocked", 3);
        var rig = new LevelPageRig(w).Open();
        // Drops whatever was heard while opening, so the final check counts only the three page
        // turns.
        sounds.Heard.Clear();

        rig.Levels.pre_btn_click();
        Assert.Equal(51, rig.Levels.count);
        // Page 51 holds levels 501 to 510, all locked with three levels unlocked.
        Assert.Equal(Enumerable.Range(501, 10).ToArray(), rig.ShownLocked());
        Assert.Empty(rig.Playable());

        rig.Levels.next_btn_click();
        Assert.Equal(1, rig.Levels.count);
        Assert.Equal(new[] { 1, 2, 3 }, rig.Playable());
        rig.Levels.next_btn_click();
        Assert.Equal(2, rig.Levels.count);
        Assert.Equal(new[] { "Click", "Click", "Click" }, sounds.Heard);
    }

    [Fact]
    public void A_swipe_pages_and_the_page_reopens_on_the_newest_level()
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("levels_unlocked", 14);
        var rig = new LevelPageRig(w).Open();
        var feed = w.Input.Feed;
        // A drag of 400 to the right with a drift of 20 counts as a swipe to the previous page.
        // Level 14 opened page 2, so page 1 follows.
        feed.MousePosition = new(300, 300);
        feed.MouseButtons[0] = true;
        w.Step(1 / 60f);
        feed.MousePosition = new(700, 320);
        w.Step(1 / 60f);
        feed.MouseButtons[0] = false;
        w.Step(1 / 60f);
        Assert.Equal(1, rig.Levels.count);

        // A level unlocked elsewhere shows at the next opening.
        w.Prefs.SetInt("levels_unlocked", 21);
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        // No frame is stepped after the reactivation, so the panel has to read the store again as
        // it becomes active.
        Assert.Equal(3, rig.Levels.count);
        Assert.Equal(21, rig.Marked());
    }

    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(512, true, false, false)]
    [InlineData(513, true, true, false)]
    [InlineData(1026, true, true, true)]
    [InlineData(5000, true, true, true)]
    public void The_mission_strip_opens_a_mission_per_full_mission_unlocked(int unlocked, bool m1, bool m2, bool m3)
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("levels_unlocked", unlocked);
        var strip = w.Create("missions");
        // Inactive until the component has its arrays, because the locks are set when the strip is
        // shown.
        strip.SetActive(false);
        var open = Enumerable.Range(0, 3).Select(j => MenuFixture.Child(w, strip, "open" + j)).ToArray();
        var shut = Enumerable.Range(0, 3).Select(j => MenuFixture.Child(w, strip, "shut" + j)).ToArray();
        strip.Add(new mission_sel_locking { mission_unlocked = open, mission_locked = shut });

        strip.SetActive(true);

        // Mission 1 is open from the start, mission 2 at 513 unlocked levels and mission 3 at
        // 1026, twice 513. Larger values such as 5000 open nothing more.
        Assert.Equal(new[] { m1, m2, m3 }, open.Select(o => o.ActiveSelf));
        Assert.Equal(new[] { !m1, !m2, !m3 }, shut.Select(o => o.ActiveSelf));
    }

    [Theory]
    // unlocked, group shown first, after next, after previous twice
    [InlineData(1, 1, 2, 3)]
    [InlineData(10, 1, 2, 3)]
    [InlineData(11, 2, 3, 1)]
    [InlineData(30, 3, 1, 2)]
    public void The_page_group_panel_opens_on_the_newest_group_and_wraps(int unlocked, int first, int afterNext, int afterPrev2)
    {
        var (w, _) = MenuFixture.NewWorld();
        w.Prefs.SetInt("levels_unlocked", unlocked);
        var root = w.Create("groups");
        root.SetActive(false);
        var groups = new SceneObject?[] { null, w.Create("g1", root), w.Create("g2", root), w.Create("g3", root) };
        var open = new SceneObject?[31];
        var shut = new SceneObject?[31];
        for (int j = 1; j <= 30; j++)
        {
            // Integer division puts ten buttons in each group: 10 goes to group 1, 11 to group 2
            // and 30 to group 3.
            open[j] = w.Create("open" + j, groups[(j - 1) / 10 + 1]);
            shut[j] = w.Create("shut" + j, groups[(j - 1) / 10 + 1]);
        }
        var panel = root.Add(new level_selection_locking { LevelGroups = groups, how_many_level_in_one_panel = 10, unlocked_levels = open, locked_levels = shut });
        root.SetActive(true);
        w.Step(1 / 60f);
        // Single throws unless exactly one group is active, so each call also checks that the
        // others are hidden.
        int Shown() => Enumerable.Range(1, 3).Single(g => groups[g]!.ActiveSelf);

        Assert.Equal(first, Shown());
        Assert.True(open[Math.Min(unlocked, 30)]!.ActiveSelf);
        // Button 30 is the last, so with 30 unlocked there is no next one to look at.
        if (unlocked < 30) Assert.True(shut[unlocked + 1]!.ActiveSelf);
        panel.NextLevelBtnPressed();
        Assert.Equal(afterNext, Shown());
        // From the group after next, two steps back land one before the first shown. Starting at
        // 1, the path is 2, 1, then a wrap to 3.
        panel.PreviousLevelBtnPressed();
        panel.PreviousLevelBtnPressed();
        Assert.Equal(afterPrev2, Shown());
    }
}
