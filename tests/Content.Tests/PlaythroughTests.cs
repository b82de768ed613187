/*
 * Plays levels in a headless world and checks how they end, what the preference store then holds
 * and what the screens show. LaunchLevel loads the assault scene with the clock stopped at the
 * start panel, and PressStart sets it running. A RunUntil callback then drives the game frame by
 * frame, typically by sending damage messages to tagged objects, until the awaited state shows or
 * the frame limit runs out. Limits are written as 60 times a number of seconds. The level number,
 * the kill counters and the end flag are static, while unlocked levels and coins are read back
 * from the store.
 */
using System.Numerics;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>Whole levels played headless through the start button, the way a player starts them.</summary>
public class PlaythroughTests
{
    /// <summary>
    /// The scene name is the same for every level, so the static level_no tells them apart and has
    /// to be set before LoadNow. The world comes back still waiting at its start panel, and the
    /// fixed seed is there to keep runs repeatable.
    /// </summary>
    private static World LaunchLevel(int level, PreferenceStore prefs, int seed = 9)
    {
        var w = GameplayWorld.New(prefs, seed);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        return w;
    }

    /// <summary>A level started by a player who has it open and the tutorial done.</summary>
    private static (World, PreferenceStore, GameManager) StartPastTheTutorial(int level)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", level);
        // While the tutorial runs the moving platforms hold still, so levels that carry the player
        // need it marked as done before the scene loads.
        prefs.SetInt("tut", 3);
        var w = LaunchLevel(level, prefs);
        PressStart(w);
        // Single throws unless exactly one manager exists. The reference belongs to this load of
        // the scene, so a caller should read it before anything reloads.
        return (w, prefs, w.FindAll<GameManager>().Single());
    }

    /// <summary>
    /// Frames go on being stepped while TimeScale is 0, which lets the panel appear and take the
    /// click. The two checks show that the click itself starts the clock.
    /// </summary>
    private static void PressStart(World w)
    {
        w.Run(5);
        Assert.Equal(0f, w.Time.TimeScale);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        Assert.Equal(1f, w.Time.TimeScale);
    }

    [Fact]
    public void Level_one_is_won_by_killing_every_soldier_and_pays_its_coins()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 1);
        // A balance other than zero shows that the payout is added to the old coins and does not
        // replace them.
        prefs.SetInt("total_coins", 10);
        var w = LaunchLevel(1, prefs);
        PressStart(w);
        var hud = w.FindAll<InGameGUI>().Single();
        int killed = 0;
        // The victory panel comes through the gift panel, which passes straight on on level 1
        // (the free rifle is given from level 2 on).
        SceneObject? success = null;
        bool won = w.RunUntil(() =>
        {
            // The counter goes up once per message, not per death. It can match soldier_killed
            // below only if a soldier hit in one frame no longer carries the tag in the next.
            // Soldiers of later waves are caught because the search is repeated on each call.
            foreach (var s in w.FindAllWithTag("enemy_soldier")) { s.SendMessage("damage_is", 1000f); killed++; }
            success = w.Find("level_success_panel");
            return success != null;
        }, 60 * 60);
        Assert.True(won, "the success panel should show within a minute of play");
        Assert.Equal(0, prefs.GetInt("weapons_unlocked_2"));
        Assert.True(killed >= 4);
        Assert.Equal(killed, GameManager.soldier_killed);
        Assert.Equal(2, prefs.GetInt("levels_unlocked"));
        // The comparison is strict, so more than 44 coins a kill must arrive: with 4 kills the
        // total has to be above 10 + 176 = 186.
        Assert.True(prefs.GetInt("total_coins") > 10 + 44 * killed, $"coins {prefs.GetInt("total_coins")} for {killed} kills");
        Assert.Equal(hud.total_coins.ToString(), hud.game_end_total_coins!.Text);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);

        // Next goes through the loading screen to the main menu, once the panel has slid in.
        w.Run(60);
        Pointer.Click(w, Pointer.Button(w, "next_btn"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "main_menu", 600));
        Assert.Equal(2, GameManager.level_no);

        // The menu opens on level selection; level 2 starts with a kill count from nothing.
        w.Run(3);
        Pointer.Click(w, Pointer.Button(w, "level_2"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == AssaultScene.Name, 600));
        w.Run(3);
        // The HUD is looked up again because the one held above belongs to the scene that was
        // left.
        Assert.Equal("0", w.FindAll<InGameGUI>().Single().enemies_killed_count!.Text);
    }

    [Fact]
    public void Next_after_a_replayed_level_marks_the_level_after_it_and_enter_starts_that_one()
    {
        var prefs = PreferenceStore.InMemory();
        // With level 1 replayed and 4 unlocked, the level after the played one (2) differs from
        // the newest (4), so the two ways of marking can be told apart.
        prefs.SetInt("levels_unlocked", 4);
        prefs.SetInt("tut", 3);
        var w = LaunchLevel(1, prefs);
        PressStart(w);
        Assert.True(w.RunUntil(() =>
        {
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            return w.Find("level_success_panel") != null;
        }, 60 * 60));
        w.Run(60);
        Pointer.Click(w, Pointer.Button(w, "next_btn"));
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "main_menu", 600));
        w.Run(3);

        // Level 2 carries the marker, not the newest level (4).
        var levels = w.FindAll<level_next_controller>().Single();
        Assert.Equal(2, levels.Marked);
        // The marker is reached by position, as the second child of the level's button, so
        // changing the order of those children breaks this lookup.
        SceneObject Marker(string level) => w.FindAll<UiRect>().Single(r => r.Owner.Name == level).Owner.Children[1];
        Assert.True(Marker("level_2").ActiveSelf);
        Assert.False(Marker("level_4").ActiveSelf);

        // One key starts it.
        w.Input.Feed.KeysHeld.Add(Key.Enter);
        w.Step(1f / 60f);
        w.Input.Feed.KeysHeld.Remove(Key.Enter);
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == AssaultScene.Name, 600));
        Assert.Equal(2, GameManager.level_no);

        // Leaving the panel forgets the mark: the next visit by PLAY marks the newest level.
        Assert.Equal(0, level_next_controller.marked_level);
    }

    [Fact]
    public void Dying_loses_the_level_stores_nothing_and_restart_reloads_it()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 1);
        prefs.SetInt("total_coins", 10);
        var w = LaunchLevel(1, prefs);
        PressStart(w);
        var hud = w.FindAll<InGameGUI>().Single();
        w.Run(30);
        w.FindWithTag("Player")!.SendMessage("make_damage", 1000f);
        // The pattern is false both for a missing panel and for a hidden one, so the wait needs no
        // separate null check.
        Assert.True(w.RunUntil(() => hud.level_fail_panel is { ActiveSelf: true }, 300));
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.Equal(10, prefs.GetInt("total_coins"));
        Assert.Equal(1, prefs.GetInt("levels_unlocked"));
        // A restart loads a scene of the same name, so only the load count can show that a reload
        // took place.
        var before = w.Scenes.LoadCount;
        w.Run(40); // the panel pops in, by frames while the game stands still
        Pointer.Click(w, Pointer.Button(w, "fail_restart_btn"));
        Assert.True(w.RunUntil(() => w.Scenes.LoadCount > before, 600));
        Assert.Equal(AssaultScene.Name, w.Scenes.Active.Name);
        // The flag is static and is not replaced along with the scene, so the restart has to clear
        // it.
        Assert.False(game_data.is_game_end);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void Every_level_builds_waits_at_its_start_panel_and_has_soldiers(int level)
    {
        // The store is left empty, so a level must build from level_no alone, without having been
        // unlocked.
        var w = LaunchLevel(level, PreferenceStore.InMemory());
        w.Run(10);
        Assert.NotNull(w.FindWithTag("env"));
        Assert.True(w.CountWithTag("enemy_soldier") > 0);
        Assert.Equal(-1, w.FindAll<InGameGUI>().Single().Mode);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_vehicle_level_waits_for_its_helicopters_and_humvees_then_is_won_by_destroying_them()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 6);
        var w = LaunchLevel(6, prefs);
        PressStart(w);
        int killedVehicles = 0;
        bool waitedForVehicles = false;
        int vehicleFrames = 0;
        bool won = w.RunUntil(() =>
        {
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            var vehicles = w.FindAllWithTag("Enemy").ToList();
            if (vehicles.Count > 0 && w.CountWithTag("enemy_soldier") == 0)
            {
                // Every soldier is dead, yet a live vehicle holds back the next wave and the result.
                waitedForVehicles = true;
                Assert.Null(w.Find("level_success_panel"));
            }
            // A vehicle is given a few seconds on the field before it is brought down: helicopters
            // by a launcher rocket, humvees by the rifle's hits until they give.
            if (vehicles.Count > 0 && ++vehicleFrames > 180)
            {
                vehicleFrames = 0;
                foreach (var v in vehicles)
                {
                    // A helicopter gets one hit of 15010, while a humvee gets four of 600, 2400 in
                    // all, within the same frame.
                    if (v.GetComponent<heli_controller>() != null) v.SendMessage("damage_is", 15010f);
                    else for (int i = 0; i < 4; i++) v.SendMessage("damage_is", 600f);
                }
            }
            killedVehicles = GameManager.heli_destroyed + GameManager.humvee_destroyed;
            return w.FindAll<GameManager>().Single().is_game_status;
        }, 60 * 180);
        // The loop stops on the frame the win status turns true, so two and a half more seconds
        // are played before the stored unlock is read.
        w.Run(150);
        Assert.True(won, $"the level is won once its vehicles are destroyed: waves {GameManager.waves_completed} helis {GameManager.heli_destroyed} humvees {GameManager.humvee_destroyed} enemies {w.CountWithTag("Enemy")} soldiers {w.CountWithTag("enemy_soldier")} fail {w.FindAll<InGameGUI>().Single().level_fail_panel?.ActiveSelf} t {w.Time.Time}");
        Assert.True(waitedForVehicles);
        Assert.Equal(2, GameManager.heli_destroyed);
        Assert.Equal(2, GameManager.humvee_destroyed);
        Assert.Equal(4, killedVehicles);
        Assert.Equal(7, prefs.GetInt("levels_unlocked"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_first_helicopter_enters_through_its_cut_scene_and_the_humvee_joins_without_one()
    {
        var prefs = PreferenceStore.InMemory();
        var w = LaunchLevel(6, prefs);
        PressStart(w);
        // The rig and the HUD are looked up while they are active and kept, because Find does not
        // return hidden objects and both are switched off during the entrance.
        var fps = w.Find("FPS")!;
        var canvas = w.Find("hud_canvas")!;
        var spawner = w.FindAll<enemy_spawner>().Single();
        var heliScene = spawner.heli_prefab!;
        var humveeScene = spawner.humvee_prefab!;
        Assert.False(heliScene.ActiveSelf);
        Assert.True(w.RunUntil(() =>
        {
            // The killing stops once the entrance has begun, so soldiers on the field at that
            // point can be checked for being held.
            if (!heliScene.ActiveSelf)
                foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            return heliScene.ActiveSelf;
        }, 60 * 60));
        Assert.Equal(1, prefs.GetInt("HeliCutSceneDone"));
        Assert.Equal(1, prefs.GetInt("HumveeCutSceneDone"));
        // The helicopter's entrance runs from its own camera with the rig and the HUD off.
        Assert.False(fps.ActiveSelf);
        Assert.False(canvas.ActiveSelf);
        Assert.True(heliScene.Children.Single(c => c.Name == "cut_scene_camera").ActiveSelf);
        // The humvee came during it: it plays, but its own camera stays off.
        Assert.True(humveeScene.ActiveSelf);
        Assert.False(humveeScene.Children.Single(c => c.Name == "cut_scene_camera").ActiveSelf);
        // The list is fixed during the entrance, so the same soldiers are checked again after it.
        // Those without this attacking component are dropped.
        var held = w.FindAllWithTag("enemy_soldier").Select(s => s.GetComponent<enemy_attacking_1>()).Where(a => a != null).ToList();
        Assert.All(held, a => Assert.False(a!.Enabled));

        Assert.True(w.RunUntil(() => fps.ActiveSelf, 60 * 12), "the rig comes back when the entrance ends");
        Assert.True(canvas.ActiveSelf);
        Assert.False(heliScene.Children.Single(c => c.Name == "cut_scene_camera").ActiveSelf);
        // A soldier may be gone by the time the entrance ends, so each one must be either no
        // longer alive or attacking again.
        Assert.All(held, a => Assert.True(a!.Owner.IsAlive == false || a.Enabled));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void On_an_installation_that_has_seen_the_entrances_vehicles_come_without_a_cut_scene()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("HeliCutSceneDone", 1);
        prefs.SetInt("HumveeCutSceneDone", 1);
        var w = LaunchLevel(6, prefs);
        PressStart(w);
        var fps = w.Find("FPS")!;
        Assert.True(w.RunUntil(() =>
        {
            foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
            // Waiting for two vehicles at once lets both kinds arrive before the entrance scene is
            // checked to have stayed off.
            return w.CountWithTag("Enemy") >= 2;
        }, 60 * 60));
        Assert.False(w.FindAll<enemy_spawner>().Single().heli_prefab!.ActiveSelf);
        Assert.True(fps.ActiveSelf);
    }

    /// <summary>Destroys whatever is on the field: soldiers at once, vehicles once they have been there a while.</summary>
    private static void ClearField(World w, ref int vehicleFrames, int vehicleDelay = 180)
    {
        foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
        var vehicles = w.FindAllWithTag("Enemy");
        if (vehicles.Count == 0 || ++vehicleFrames < vehicleDelay) return;
        vehicleFrames = 0;
        foreach (var v in vehicles) v.SendMessage("damage_is", 15010f);
    }

    [Fact]
    public void The_gunship_flies_in_then_round_its_circuit_in_order_and_the_last_waypoint_loses_the_level()
    {
        var prefs = PreferenceStore.InMemory();
        // A player who has done the tutorial: while it runs the platform holds still.
        prefs.SetInt("tut", 3);
        var w = LaunchLevel(8, prefs);
        PressStart(w);
        var rig = w.FindWithTag("Player")!;
        var circuit = rig.GetComponent<bird_movement_1>()!;
        var health = rig.GetComponent<player_damage_controller>()!;
        var hud = w.FindAll<InGameGUI>().Single();
        var visited = new List<int>();
        Assert.True(w.RunUntil(() =>
        {
            // Nobody is shot here: the player is kept alive and the field is left as it is.
            health.overall_damage = 0f;
            // A waypoint is noted only when it differs from the last one noted, so frames reading
            // 0, 1, 1, 2 give the list 1, 2. Zero is left out.
            if (circuit.Enabled && circuit.current_pt > 0 && (visited.Count == 0 || visited[^1] != circuit.current_pt)) visited.Add(circuit.current_pt);
            return hud.level_fail_panel is { ActiveSelf: true };
        }, 60 * 600), $"lost at the last waypoint; visited {string.Join(",", visited)}");
        // Only the first sixteen entries are compared, and they must be 1 to 16 without a gap or a
        // swap.
        Assert.Equal(Enumerable.Range(1, 16), visited.Take(16));
        Assert.NotNull(w.Find("player_heli"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(14)]
    public void A_post_level_with_armour_is_won_once_every_wave_helicopter_humvee_and_tank_is_down(int level)
    {
        var (w, prefs, gm) = StartPastTheTutorial(level);
        int frames = 0;
        // The end flag alone does not tell a win from a loss, so the status is checked on its own
        // afterwards.
        Assert.True(w.RunUntil(() => { ClearField(w, ref frames); return gm.game_end_called; }, 60 * 300), "the level ends");
        Assert.True(gm.is_game_status, $"won, not lost: waves {GameManager.waves_completed} t {w.Time.Time}");
        // The tables are indexed by the level number itself, with no shift by one.
        Assert.Equal(LevelTables.NumberOfHelis[level], GameManager.heli_destroyed);
        Assert.Equal(LevelTables.NumberOfHumvees[level], GameManager.humvee_destroyed);
        Assert.Equal(LevelTables.NumberOfTanks[level], GameManager.tank_destroyed);
        w.Run(150);
        Assert.Equal(level + 1, prefs.GetInt("levels_unlocked"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(15)]
    public void A_moving_platform_level_is_won_by_clearing_its_waves_and_vehicles(int level)
    {
        var (w, prefs, gm) = StartPastTheTutorial(level);
        // Vector3 is a value type, so this keeps the starting point while the rig moves on.
        var start = w.FindWithTag("Player")!.Transform.Position;
        int frames = 0;
        // Vehicles stay for ten seconds here instead of three, which gives the platform time to
        // travel the distance checked below before the level is over.
        Assert.True(w.RunUntil(() => { ClearField(w, ref frames, vehicleDelay: 600); return gm.game_end_called; }, 60 * 300), "the level ends");
        Assert.True(gm.is_game_status, $"won, not lost: waves {GameManager.waves_completed} t {w.Time.Time}");
        Assert.True(Vector3.Distance(start, w.FindWithTag("Player")!.Transform.Position) > 20f, $"the platform carried the player: t {w.Time.Time} from {start} to {w.FindWithTag("Player")!.Transform.Position}");
        // Gunboats have no counter of their own here: they are counted as tanks.
        if (level == 9) Assert.True(GameManager.tank_destroyed >= 2, "the gunboats were sunk");
        w.Run(150);
        Assert.Equal(level + 1, prefs.GetInt("levels_unlocked"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
