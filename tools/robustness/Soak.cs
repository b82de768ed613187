using System.Diagnostics;
using System.Numerics;
using Scopefall.Content;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Robustness;

/// <summary>
/// Plays the gameplay scene headless, over and over, through the buttons a player presses:
/// start, a while of fighting, then a win (every soldier hit hard) or a loss (the player hit
/// hard), then restart or next. It counts cycles, exceptions and stuck screens, and reports
/// the managed heap (after a full collection) and the process's memory at the start, the
/// middle and the end. The world steps 1/60 s a frame as fast as it can.
/// </summary>
public static class Soak
{
    public static int Run(Options o)
    {
        var dir = Proc.FreshDir(o.Work, "soak");
        using var prefs = PreferenceStore.Open(dir);
        var world = new World(new WorldOptions { Seed = o.Seed, Prefs = prefs });
        world.Ui = new UiSystem();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        int exceptions = 0;
        string? firstException = null;
        world.ExceptionObserver = e => { exceptions++; firstException ??= e.ToString(); };
        GameContent.Register(world);
        prefs.SetInt("levels_unlocked", 5);
        prefs.SetInt("total_coins", 10);
        GameManager.level_no = 1;
        world.Scenes.LoadNow(AssaultScene.Name);

        long targetFrames = (long)(o.GameMinutes * 60 * 60);
        long frames = 0;
        int cycles = 0, wins = 0, losses = 0, stuck = 0;
        var rng = new Random(o.Seed);
        var memory = new List<(string When, long Heap, long Process)>();
        void Measure(string when)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            memory.Add((when, GC.GetTotalMemory(true), Process.GetCurrentProcess().WorkingSet64));
        }
        bool Step(int n)
        {
            for (int i = 0; i < n; i++) { world.Step(1f / 60f); frames++; }
            return true;
        }
        bool Until(Func<bool> cond, int max)
        {
            for (int i = 0; i < max; i++)
            {
                if (cond()) return true;
                world.Step(1f / 60f);
                frames++;
            }
            return cond();
        }
        bool Press(string name)
        {
            var b = world.FindAll<UiButton>().FirstOrDefault(x => x.Owner.Name == name && x.IsActiveAndEnabled);
            if (b == null) return false;
            var rect = b.GetComponent<UiRect>()!.WorldRect;
            var canvas = b.Owner.GetComponentInParent<Canvas>()!;
            var at = canvas.CanvasToScreen(rect.Center);
            var feed = world.Input.Feed;
            feed.MousePosition = at;
            Step(1);
            feed.MouseButtons[0] = true;
            Step(1);
            feed.MouseButtons[0] = false;
            Step(1);
            return true;
        }

        var sw = Stopwatch.StartNew();
        bool middleTaken = false;
        while (frames < targetFrames)
        {
            if (cycles == 1 && memory.Count == 0) Measure("start");
            if (!middleTaken && frames >= targetFrames / 2) { Measure("middle"); middleTaken = true; }
            if (!Until(() => world.FindAll<UiButton>().Any(b => b.Owner.Name == "start_btn" && b.IsActiveAndEnabled), 1200) || !Press("start_btn"))
            {
                stuck++;
                Console.WriteLine($"soak: cycle {cycles}: no start button in level {GameManager.level_no}");
                // Start over in a fresh copy of the scene.
                world.Scenes.LoadNow(AssaultScene.Name);
                continue;
            }
            var hud = world.FindAll<InGameGUI>().FirstOrDefault();
            // A while of play: the soldiers fight back.
            Step(rng.Next(60, 60 * 20));
            bool win = rng.Next(2) == 0;
            bool ended = Until(() =>
            {
                if (hud == null) return true;
                if (hud.is_game_ended) return true;
                if (win) foreach (var s in world.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
                else world.FindWithTag("Player")?.SendMessage("make_damage", 1000f);
                return false;
            }, 60 * 120);
            if (!ended || hud == null)
            {
                stuck++;
                Console.WriteLine($"soak: cycle {cycles}: level {GameManager.level_no} did not end (time scale {world.Time.TimeScale}, mode {hud?.Mode}, {world.CountWithTag("enemy_soldier")} soldiers, {world.CountWithTag("Enemy")} vehicles, waves done {GameManager.waves_completed})");
                world.Scenes.LoadNow(AssaultScene.Name);
                continue;
            }
            bool won = hud.game_status;
            if (won) wins++; else losses++;
            Step(130); // the results settle
            // Close what the results may have opened over the buttons: the free rifle, rating, sharing.
            foreach (var extra in new[] { "ok_btn", "doubled_ok_btn", "share_added_ok_btn", "share_close_btn", "rate_later_btn", "rate_no_btn" })
                if (Press(extra)) Step(30);
            int loads = world.Scenes.LoadCount;
            string button = won ? "success_restart_btn" : "fail_restart_btn";
            if (!Press(button) || !Until(() => world.Scenes.LoadCount > loads && world.Scenes.Active.Name == AssaultScene.Name, 1200))
            {
                stuck++;
                Console.WriteLine($"soak: cycle {cycles}: {button} did not restart level {GameManager.level_no} (buttons: {string.Join(" ", world.FindAll<UiButton>().Where(b => b.IsActiveAndEnabled).Select(b => b.Owner.Name))})");
                world.Scenes.LoadNow(AssaultScene.Name);
            }
            cycles++;
            // Move through the levels now and then.
            if (cycles % 5 == 0)
            {
                GameManager.level_no = GameManager.level_no % 5 + 1;
                world.Scenes.LoadNow(AssaultScene.Name);
            }
        }
        Measure("end");
        double minutes = frames / 3600.0;
        string mem = string.Join(", ", memory.Select(m => $"{m.When} {m.Heap / 1048576.0:F1} MB heap / {m.Process / 1048576.0:F0} MB process"));
        // Flat: the end is no more than a quarter (and 16 MB) above the middle, after warm-up.
        var mid = memory.FirstOrDefault(m => m.When == "middle");
        var end = memory[^1];
        bool grew = mid.Heap > 0 && end.Heap > mid.Heap * 1.25 + 16 * 1048576;
        int errors = world.Log.Lines.Count(l => l.Level == LogLevel.Error);
        if (firstException != null) Console.WriteLine("soak: first exception: " + firstException);
        int failures = exceptions + stuck + (grew ? 1 : 0);
        return Proc.Report("soak", cycles, failures,
            $"{minutes:F1} min of game time in {sw.Elapsed.TotalMinutes:F1} min, {wins} wins, {losses} losses, {exceptions} exceptions, {stuck} stuck, {errors} error lines; memory {mem}{(grew ? " (grew)" : "")}");
    }
}
