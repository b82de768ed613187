/*
 * Plays levels 1 to 5 without a display and checks that an idle player is beaten by soldiers who
 * all shoot. Launch builds a world at the start of a level and presses the start button. The test
 * then alarms the soldiers and steps frames until the failure panel opens, keeping a bullet count
 * per soldier through BulletsFired. ContentComplaint filters the world's log afterwards, and Kind
 * names a soldier that never fired.
 */
using Scopefall.Content.Scenes;
using System.Diagnostics;
using Scopefall.Content.Enemies;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>Levels played headless with every soldier kind: the soldiers move, take cover and fire, and win if the player does nothing.</summary>
public class SoldiersFightTests
{
    public const float Dt = 1f / 60f;

    internal static World Launch(int level, int seed = 9)
    {
        // The reset comes before level_no is set because both touch static state; the other way
        // round the chosen level could be wiped.
        StaticState.ResetAll(typeof(game_data).Assembly);
        // The fight at full strength, every figure as the rules give it.
        var prefs = PreferenceStore.InMemory();
        difficulty.Set(prefs, Difficulty.Hard);
        var w = new World(new WorldOptions { Seed = seed, Prefs = prefs });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        GameContent.Register(w);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5, Dt);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        return w;
    }

    /// <summary>Lines that say a behaviour asked the content for something it lacks.</summary>
    internal static bool ContentComplaint(LogLine l) =>
        l.Level is LogLevel.Warning or LogLevel.Error &&
        (l.Text.Contains("no parameter") || l.Text.Contains("no state") || l.Text.Contains("no part") || l.Text.Contains("Animator controller")
         || l.Text.Contains("route") || l.Text.Contains("no firing points") || l.Text.Contains("no wandering points")
         || l.Text.Contains("tagged \"dest") || l.Text.Contains("clip name") || l.Text.Contains("Navigation"));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Alarmed_soldiers_of_every_kind_fire_and_wear_an_idle_player_down_to_the_failure_panel(int level)
    {
        // Started before Launch, so the 20 second limit below covers loading the level as well as
        // the fight.
        var clock = Stopwatch.StartNew();
        var w = Launch(level);
        var hud = w.FindAll<InGameGUI>().Single();
        var health = w.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;
        foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("start_shooting", SendOptions.DontRequireReceiver);

        var fired = new Dictionary<SceneObject, int>();
        // The limit is 60 * 240 = 14400 frames of 1/60 s, four minutes of game time. Counts are
        // refreshed before the panel is tested, so the last frame's shots are included, and a
        // soldier who loses the tag keeps his last count. A soldier tagged later is added too,
        // which would break the comparison with level_elements.
        bool lost = w.RunUntil(() =>
        {
            foreach (var s in w.FindAllWithTag("enemy_soldier")) fired[s] = BulletsFired(s);
            return hud.level_fail_panel is { ActiveSelf: true };
        }, 60 * 240, Dt);
        Assert.True(lost, $"the player still stood after four minutes with {health.overall_damage} damage");
        Assert.True(health.is_player_dead);
        Assert.True(clock.Elapsed.TotalSeconds < 20, $"the fight took {clock.Elapsed.TotalSeconds:0.0} s of real time");
        // Every first soldier of the level took part, whatever its kind.
        Assert.Equal(w.FindWithTag("env")!.GetComponent<array_start_pos>()!.level_elements.Length, fired.Count);
        Assert.All(fired, kv => Assert.True(kv.Value > 0, $"{Kind(kv.Key)} never fired"));
        Assert.DoesNotContain(w.Log.Lines, ContentComplaint);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The first of these components found decides the result, even when its count is 0; a soldier
    /// with none of them gives 0 and so fails the test.
    /// </summary>
    private static int BulletsFired(SceneObject s) =>
        s.GetComponent<enemy_attacking_1>()?.bullet_count ?? s.GetComponent<enemy_attacking_tower>()?.bullet_count
        ?? s.GetComponent<enemy_attacking_active_sol>()?.bullet_count ?? s.GetComponent<soldier_rifle>()?.bullet_count
        ?? s.GetComponent<enemy_controller>()?.bullet_count ?? 0;

    private static string Kind(SceneObject s) =>
        string.Join("+", s.Components.Select(c => c.GetType().Name).Where(n => n.StartsWith("enemy_") || n.StartsWith("soldier_")));
}
