/*
 * Steps a headless world through the menus and the ends of levels and checks what is visible,
 * animated or switched off at given frames. Level and Menu write the preferences a scene needs,
 * load it and hand the world back running, Win then clears the soldiers, and Named fetches
 * interface objects even while hidden. Where a test hides a panel and checks at once, with no step
 * between, the dependent object must follow within the same call. Waits are counted in frames, 60
 * to the second.
 */
using System.Numerics;
using Scopefall.Content.Hud;
using Scopefall.Content.Menu;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The small animations and switches of the menus and the results, as a player meets them.</summary>
public class PresentationContentTests
{
    /// <summary>
    /// Hidden objects are included because tests take hold of panels before they open. Only objects
    /// with a UiRect are searched, the first match wins, and a name that is not found throws.
    /// </summary>
    private static SceneObject Named(World w, string name) =>
        w.FindAll<UiRect>(includeInactive: true).First(r => r.Owner.Name == name).Owner;

    /// <summary>
    /// Writes into the caller's store before the scene loads. The tutorial is not marked as done,
    /// so its hints belong to the level that is returned.
    /// </summary>
    private static World Level(int level, PreferenceStore prefs)
    {
        prefs.SetInt("levels_unlocked", level);
        prefs.SetFloat("sound_value", 0.8f);
        var w = GameplayWorld.New(prefs, 9);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        return w;
    }

    private static World Menu(PreferenceStore prefs)
    {
        prefs.SetInt("language_selected", 1);
        var w = GameplayWorld.New(prefs, 4);
        w.Scenes.LoadNow(MainMenuScene.Name);
        w.Run(3);
        return w;
    }

    /// <summary>
    /// Damage is sent again on each call because later waves bring new soldiers. It asserts the win
    /// itself, so callers can go straight on to the results.
    /// </summary>
    private static void Win(World w) => Assert.True(w.RunUntil(() =>
    {
        foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
        return w.Find("level_success_panel") != null;
    }, 60 * 60), "the level should be won within a minute");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Winning_pops_the_stars_stamps_the_level_badge_and_plays_the_fanfare_once_nothing_covers_it(bool promotionUp)
    {
        var w = Level(1, PreferenceStore.InMemory());
        var victory = Named(w, "level_success_panel");
        var stars = victory.GetComponentsInChildren<Animator>(includeInactive: true).Where(a => a.Owner.Name.StartsWith("star_")).ToList();
        Assert.Equal(2, stars.Count);
        var badge = Named(w, "level_badge");
        Assert.False(badge.ActiveSelf);
        // The flag is static, so both cases set it outright and do not depend on what ran before.
        // It must be in place before the win, as the stars look at it when the panel opens.
        Custom_Interstitial.custom_ins_started = promotionUp;

        Win(w);
        w.Run(3);
        Assert.True(victory.GetComponent<AudioSource>()!.IsPlaying, "the fanfare plays with the panel");
        Assert.True(badge.ActiveInHierarchy);
        Assert.Equal("1", badge.FindChild("level_number")!.GetComponent<UiText>()!.Text);
        Assert.False(Named(w, "cross").ActiveSelf);
        Assert.False(Named(w, "tutorial_panel").ActiveSelf, "the tutorial's hints are put away");
        Assert.All(stars, s => Assert.True(s.GetBool(ResultsDressing.ParentActive)));
        if (promotionUp)
        {
            // Under the promotion the stars wait, unseen, where they were.
            w.Run(90);
            // The animators already know that the panel is up, yet they stay disabled at scale 0
            // until the promotion goes.
            Assert.All(stars, s => Assert.False(s.Enabled));
            Assert.All(stars, s => Assert.Equal(0f, s.Transform.LocalScale.X));
            Custom_Interstitial.custom_ins_started = false;
        }
        w.Run(70);
        Assert.All(stars, s => Assert.True(s.Enabled));
        Assert.All(stars, s => Assert.True(s.GetCurrentAnimatorStateInfo(0).IsName("shine"), s.GetCurrentAnimatorStateInfo(0).ToString()));
        // The shine keeps changing the size around 1, so a range is checked and not a single
        // value.
        Assert.All(stars, s => Assert.InRange(s.Transform.LocalScale.X, 0.99f, 1.13f));
        Assert.Equal(1f, badge.Transform.LocalScale.X, 2);

        // The badge lies outside the panel and goes with it.
        victory.SetActive(false);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void A_hit_soldier_bleeds_a_puff_that_stays_hidden_until_it_has_left_him_and_been_sized()
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, 1, seed: 5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(5);
        var soldier = w.FindAllWithTag("enemy_soldier").First();
        soldier.SendMessage("damage_is", 1f);
        var puff = w.FindAll<enable_after>().Single();
        var mesh = puff.GetComponent<MeshRenderer>()!;
        // No step has run since the hit, so this is the puff's state at birth.
        Assert.False(mesh.Visible);
        w.Run(5);
        Assert.True(mesh.Visible);
        // Having no parent shows that the puff was let go and will not move with the soldier.
        Assert.Null(puff.Owner.Parent);
    }

    [Fact]
    public void Losing_reddens_the_screen_edges_while_the_defeat_panel_shows()
    {
        var w = Level(1, PreferenceStore.InMemory());
        var frame = Named(w, "defeat_frame");
        Assert.False(frame.ActiveSelf);
        Assert.True(w.RunUntil(() =>
        {
            // The damage is repeated until the panel shows, so a single hit that does not count
            // cannot stall the test.
            w.FindWithTag("Player")!.SendMessage("make_damage", 1000f);
            return w.Find("level_fail_panel") != null;
        }, 60 * 20));
        w.Run(2);
        Assert.True(frame.ActiveInHierarchy);
        Named(w, "level_fail_panel").SetActive(false);
        Assert.False(frame.ActiveSelf);
    }

    [Fact]
    public void A_coins_added_panel_offers_its_ok_only_once_it_has_half_grown()
    {
        var w = Level(1, PreferenceStore.InMemory());
        Win(w);
        var panel = Named(w, "share_added_coins");
        var ok = Named(w, "share_added_ok_btn");
        var pop = panel.GetComponentInChildren<popup_scaling_disable>(includeInactive: true)!;
        // The panel is opened directly, without going through a share, so only its own growth
        // decides when the button appears.
        panel.SetActive(true);
        w.Step(1f / 60f);
        Assert.False(ok.ActiveSelf);
        Assert.True(w.RunUntil(() => ok.ActiveSelf, 60));
        // Growth moves in steps, so the button comes on the first frame at or past one half. The
        // upper bound leaves room for that overshoot.
        Assert.InRange(pop.incrementStep, 0.5f, 0.62f);
        w.Run(30);
        Pointer.Click(w, Pointer.Button(w, "share_added_ok_btn"));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_menu_sky_never_holds_more_patrols_than_its_count_and_a_new_one_comes_when_one_has_gone()
    {
        var w = Menu(PreferenceStore.InMemory());
        var lane = w.Find("sky_lane")!;
        int most = 0, arrivals = 0, seen = 0;
        for (int frame = 0; frame < 60 * 34; frame++)
        {
            w.Step(1f / 60f);
            int now = w.CountWithTag("Enemy");
            most = Math.Max(most, now);
            // Arrivals are read from rises in the number of children: counts of 0, 2, 1, 2 give 2
            // + 1 = 3. A departure and an arrival in the same frame cancel out, so the figure is a
            // lower bound.
            if (lane.Children.Count > seen) arrivals += lane.Children.Count - seen;
            seen = lane.Children.Count;
            // Exhaust and flares are left in the air, not carried along.
            foreach (var heli in lane.Children)
                Assert.DoesNotContain(heli.Children, c => c.Name is "exhaust_puff" or "flare");
        }
        // Equality checks two things: the limit is never passed, and it is reached.
        Assert.Equal(MenuBackdrop.MaxPatrols, most);
        Assert.True(arrivals > MenuBackdrop.MaxPatrols, $"{arrivals} arrivals: the first patrol leaves and another takes its place");
        Assert.Contains(w.FindAll<MeshRenderer>(), r => r.Owner.Name == "exhaust_puff" && r.Owner.Parent == null);
        // The spawner's own marker is not shown.
        Assert.False(w.Find("patrol_spawner")!.GetComponent<MeshRenderer>()!.Visible);
    }

    [Fact]
    public void The_menu_flag_waves_slowly_and_the_gun_is_trained_on_the_patrols_lane()
    {
        var w = Menu(PreferenceStore.InMemory());
        var flag = w.Find("menu_flag")!.GetComponent<LegacyAnimation>()!;
        Assert.Equal(0.3f, flag[MenuBackdrop.WaveClipName].Speed);
        Assert.True(flag.IsPlaying(MenuBackdrop.WaveClipName));
        var gun = w.Find("aa_gun")!.Transform;
        var target = w.FindWithTag("look")!.Transform.Position;
        // The dot product of two unit vectors is the cosine of the angle between them, so the gun
        // may be off by at most about 2.6 degrees.
        Assert.True(Vector3.Dot(gun.Forward, Vector3.Normalize(target - gun.Position)) > 0.999f);
    }

    [Fact]
    public void The_armory_screen_changes_rifle_every_few_seconds_and_a_dot_shows_one_for_a_full_turn()
    {
        var w = Menu(PreferenceStore.InMemory());
        var picture = Named(w, "picture").GetComponent<UiRawImage>()!;
        var shown = new HashSet<string?> { picture.ShownTexture };
        // The result is not needed, as the size of the set is checked next. The limit allows
        // twelve pictures' worth of time.
        w.RunUntil(() => { shown.Add(picture.ShownTexture); return shown.Count >= 3; }, (int)(60 * ArmouryScreen.SecondsPerPicture * 12));
        Assert.True(shown.Count >= 3, "the pictures change over a minute");
        Assert.All(shown, p => Assert.Contains(p, ArmouryScreen.Pictures));

        Pointer.Click(w, Pointer.Button(w, "picture_dot_3"));
        Assert.Equal("rifle3", picture.ShownTexture);
        // Stops ten frames short of a full turn, when the chosen picture must still be up.
        w.Run((int)(60 * ArmouryScreen.SecondsPerPicture) - 10);
        Assert.Equal("rifle3", picture.ShownTexture);
    }

    [Fact]
    public void Short_notes_go_after_their_time_and_come_back_with_the_next_purchase_or_share()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("total_coins", 100000);
        var w = Menu(prefs);

        Pointer.Click(w, Pointer.Button(w, "store"));
        w.Run(2);
        var toast = Named(w, "purchase_toast");
        Assert.False(toast.ActiveSelf);
        Pointer.Click(w, Pointer.Button(w, "buy_btn"));
        Assert.True(toast.ActiveInHierarchy);
        Assert.StartsWith("+", toast.FindChild("count")!.GetComponent<UiText>()!.Text);
        // The second purchase comes at 0.6 of the note's time. After another 0.6 the first note
        // would have run out at 1.2, so still seeing it proves the restart. A further 0.5 makes
        // 1.1 since the second purchase, and the note must be gone.
        w.Run((int)(60 * StorePanel.ToastSeconds * 0.6f));
        // A second purchase before the first note is gone keeps it up its full time again.
        Pointer.Click(w, Pointer.Button(w, "buy_btn"));
        w.Run((int)(60 * StorePanel.ToastSeconds * 0.6f));
        Assert.True(toast.ActiveInHierarchy);
        w.Run((int)(60 * StorePanel.ToastSeconds * 0.5f));
        Assert.False(toast.ActiveSelf);
        Pointer.Click(w, Pointer.Button(w, "back_btn"));
        w.Run(2);

        Pointer.Click(w, Pointer.Button(w, "share"));
        Pointer.Click(w, Pointer.Button(w, "share_game_btn"));
        var status = Named(w, "share_status");
        Assert.True(status.ActiveInHierarchy);
        Assert.Equal(main_menu_1.SharedMessage, status.GetComponent<UiText>()!.Text);
        // Three extra frames cover rounding at the end of the note's time.
        w.Run((int)(60 * MainMenuScene.ShareStatusSeconds) + 3);
        Assert.False(status.ActiveSelf);
        Pointer.Click(w, Pointer.Button(w, "share_game_btn"));
        Assert.True(status.ActiveInHierarchy);
    }

    [Fact]
    public void A_blood_puff_is_not_drawn_until_it_has_been_sized()
    {
        // No scene is loaded, so the puff is checked on its own, without a soldier to leave.
        var w = GameplayWorld.New(PreferenceStore.InMemory());
        w.Step(1f / 60f);
        var puff = w.Spawn(Effects.EffectTemplates.Blood, new Vector3(0, 1, 5), Quaternion.Identity);
        var mesh = puff.GetComponent<MeshRenderer>()!;
        Assert.False(mesh.Visible);
        Assert.True(w.RunUntil(() => mesh.Visible, 10));
        Assert.True(puff.Transform.LocalScale.X < 0.35f, "shown at its own small size, not the model's");
    }
}
