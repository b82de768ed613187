using System.Collections.Concurrent;
using System.Numerics;
using Scopefall.Content.Scenes;
using Scopefall.Content.Sound;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;
using Xunit.Abstractions;

namespace Scopefall.Content.Tests;

/// <summary>
/// Every cue group of the voice player heard from the game event that calls for it, on the real
/// gameplay scene: a scripted fight, two defeats in a row, and a level's vehicles.
/// </summary>
[Collection(nameof(RadioCueTests))]
public class RadioCueTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>What one scripted run made the voice player sound: every clip started, by the field it belongs to, when and for how long.</summary>
    public sealed record Heard(IReadOnlyList<(string Group, float At, float Length, bool Spoken)> Lines, string Log);

    private static readonly ConcurrentDictionary<string, Lazy<Heard>> Runs = new();

    private static Heard Run(string scenario) => Runs.GetOrAdd(scenario, s => new Lazy<Heard>(() => s switch
    {
        "fight" => Fight(),
        "defeats" => Defeats(),
        "vehicles" => Vehicles(),
        "lull" => Lull(),
        _ => throw new ArgumentException(s),
    })).Value;

    /// <summary>Each cue group, and the scripted run whose events call for it.</summary>
    public static TheoryData<string, string> Groups => new()
    {
        // a quiet first half-minute on level 1
        { "random_military_sound", "lull" },
        // the fight on level 5: a miss streak, body shots, hits taken, then every soldier to the last
        { "you_are_notgood", "fight" },
        { "looser", "fight" },
        { "you_not_forjob", "fight" },
        { "spotted_sound", "fight" },
        { "open_fire", "fight" },
        { "shoot_for_head", "fight" },
        { "player_hit_sounds", "fight" },
        { "under_heavy_fire", "fight" },
        { "head_shot", "fight" },
        { "you_are_spotted", "fight" },
        { "dead_sound", "fight" },
        { "mans_left", "fight" },
        { "wave_sounds", "fight" },
        { "kill_them_all", "fight" },
        { "golden_bullet", "fight" },
        { "mission_accom", "fight" },
        { "wood_hit", "fight" },
        { "fire_sound", "fight" },
        // a level lost twice in a row
        { "generic_mission_fail", "defeats" },
        { "try_again", "defeats" },
        { "try_some_time", "defeats" },
        // a level's helicopter and humvee, an air strike and its charges
        { "fire_sound_heli", "vehicles" },
        { "rocket_sound", "vehicles" },
        { "request_air_support", "vehicles" },
        { "barrel_blast", "vehicles" },
        { "building_blast", "vehicles" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Each_cue_group_is_heard_from_its_event(string group, string scenario)
    {
        var heard = Run(scenario);
        output.WriteLine(string.Join("\n", heard.Lines.Select(l => $"{l.At,7:0.00} s  {l.Group}")));
        Assert.True(heard.Lines.Any(l => l.Group == group), $"{group} is heard in the {scenario} run\n{heard.Log}");
    }

    [Fact]
    public void The_lines_the_fight_calls_for_wait_until_no_other_line_is_being_spoken()
    {
        // Only the cues the game plays at once (a kill, a head shot, a wave, a hurt cry) may start over a line.
        var heard = Run("fight");
        var waited = new HashSet<string> { "random_military_sound", "you_are_notgood", "looser", "shoot_for_head", "dead_sound", "mans_left", "open_fire", "spotted_sound" };
        var spoken = heard.Lines.Where(l => l.Spoken).ToList();
        int checkedLines = 0;
        foreach (var line in spoken.Where(l => waited.Contains(l.Group)))
        {
            checkedLines++;
            var over = spoken.FirstOrDefault(m => m.Group != "player_hit_sounds" && m.At < line.At - 1e-3f && m.At + m.Length > line.At + 0.02f);
            Assert.True(over == default, $"{line.Group} at {line.At:0.00} s starts over {over.Group} ({over.At:0.00} s to {over.At + over.Length:0.00} s)");
        }
        Assert.True(checkedLines >= 6, $"{checkedLines} lines of the radio's own");
    }

    // ---- the runs ----

    private sealed class Level
    {
        public required World World;
        public required MixdownBackend Mix;
        public required HashSet<AudioClip> Spoken;
        public float Started;
        /// <summary>Heals the player before the soldiers or his own misses can end the run.</summary>
        public bool KeepAlive;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                if (KeepAlive && World.FindWithTag("Player")?.GetComponent<player_damage_controller>() is { overall_damage: > 50f } p) p.use_medic_kit();
                World.Step(Dt);
                Mix.Render(Dt);
            }
        }

        public bool StepUntil(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (done()) return true;
                Step();
            }
            return done();
        }

        public SceneObject Rig => World.FindWithTag("Player")!;
        public GunHanddle Holder => Rig.GetComponent<GunHanddle>()!;

        /// <summary>Turns onto a point and fires as soon as the rifle will.</summary>
        public void ShootAt(Vector3 point)
        {
            var gun = Holder.CurrentGun!;
            int fired = gun.AmmoIn + gun.Clip;
            StepUntil(() =>
            {
                if (gun.AmmoIn + gun.Clip < fired) return true;
                WeaponsTests.AimAt(Rig, Holder.FPScamera!, point);
                Rig.GetComponent<FPSInputController>()!.shoot_pressed();
                return false;
            }, 8f);
        }

        public Heard Result()
        {
            var fields = Fields(World.FindWithTag(interactive_sound_player.SoundTag)!.GetComponent<interactive_sound_player>()!);
            var lines = Mix.Started.Where(s => fields.ContainsKey(s.Clip))
                .Select(s => (fields[s.Clip], s.At - Started, s.Clip.Length, Spoken.Contains(s.Clip))).ToList();
            return new Heard(lines, string.Join("\n", World.Log.Lines.TakeLast(15).Select(l => l.ToString())));
        }
    }

    private static Level Launch(int level, Action<PreferenceStore>? prefsSetup = null, PreferenceStore? prefs = null)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        prefs ??= PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 25);
        prefsSetup?.Invoke(prefs);
        return Start(level, prefs);
    }

    private static Level Start(int level, PreferenceStore prefs)
    {
        var w = new World(new WorldOptions { Seed = 11, Prefs = prefs });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        var spoken = VoiceOver.Clips(w.Log).Values.ToHashSet();
        var mix = new MixdownBackend(8000);
        AudioSystem.Of(w).SetBackend(mix);
        GameContent.Register(w);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        var l = new Level { World = w, Mix = mix, Spoken = spoken };
        l.Step(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        l.Started = mix.Seconds;
        return l;
    }

    private static Heard Fight()
    {
        // Level 5: a soldier there has more health than a body shot takes. Its humvee's entrance was seen before.
        var l = Launch(5, p =>
        {
            p.SetInt(PrefKeys.HumveeCutSceneDone, 1);
            p.SetInt("air_strike_count", 5);
        });
        l.KeepAlive = true;
        var w = l.World;
        var player = l.Rig.GetComponent<player_damage_controller>()!;

        // A wooden prop, then a long streak of shots into the sky.
        var wood = w.FindAllWithTag("wood").FirstOrDefault();
        if (wood != null) l.ShootAt(Centre(wood));
        var cam = l.Holder.FPScamera!;
        for (int i = 0; i < 12; i++) l.ShootAt(cam.Transform.Position + new Vector3(0.3f * i, 500f, 50f));

        // Body shots: at this level a soldier takes two.
        for (int i = 0; i < 4; i++)
        {
            Vector3? part = null;
            l.StepUntil(() => (part = w.FindAllWithTag("enemy_soldier").Select(s => BodyPartInView(l, s)).FirstOrDefault(p => p != null)) != null, 30f);
            if (part == null) break;
            l.ShootAt(part.Value);
            l.Step(30);
        }

        // Hits taken one after another, each as soon as the last one's protection is over.
        for (int i = 0; i < 4; i++)
        {
            l.StepUntil(() => player.can_damage, 3f);
            w.FindWithTag("Player")!.SendMessage(nameof(player_damage_controller.make_damage), 3f);
            l.Step();
        }
        player.use_medic_kit();

        // Then every soldier in the head at a steady pace, to the results.
        int killed = GameManager.soldier_killed;
        double nextShot = 0, nextStrike = 0;
        bool won = l.StepUntil(() =>
        {
            if (w.Find("level_success_panel") != null) return true;
            if (golden_effect_controller.is_golden_bullet || game_data.is_game_end) return false;
            if (GameManager.soldier_killed != killed)
            {
                killed = GameManager.soldier_killed;
                nextShot = w.Time.Time + 4.0;
            }
            if (w.Time.Time < nextShot) return false;
            var soldiers = w.FindAllWithTag("enemy_soldier");
            if (soldiers.Count == 0 && w.CountWithTag("Enemy") > 0 && w.Time.Time > nextStrike)
            {
                // The humvee is left to the bombers.
                nextStrike = w.Time.Time + 15.0;
                Pointer.Click(w, Pointer.Button(w, "air_strike_btn"));
            }
            var aim = soldiers.Select(WeaponsTests.HeadOf).FirstOrDefault(h => h != null);
            if (aim != null)
            {
                WeaponsTests.AimAt(l.Rig, cam, aim.Value);
                l.Rig.GetComponent<FPSInputController>()!.shoot_pressed();
            }
            return false;
        }, 400f);
        Assert.True(won, $"the fight is won: {w.CountWithTag("enemy_soldier")} soldiers and {w.CountWithTag("Enemy")} vehicles left, " +
            $"{GameManager.soldier_killed} killed, damage {player.overall_damage}, dead {player.is_player_dead}, ended {game_data.is_game_end}, " +
            $"waves done {GameManager.waves_completed}, golden {golden_effect_controller.is_golden_bullet}\n" + string.Join("\n", w.Log.Lines.TakeLast(10)));
        l.Step(180);
        return l.Result();
    }

    private static Heard Lull()
    {
        var l = Launch(1);
        l.KeepAlive = true;
        l.Step(60 * 40);
        return l.Result();
    }

    private static Heard Defeats()
    {
        var prefs = PreferenceStore.InMemory();
        var first = Launch(2, prefs: prefs);
        first.World.FindWithTag("Player")!.SendMessage(nameof(player_damage_controller.make_damage), 1000f);
        first.Step(60 * 8);
        // The level again, as the restart button loads it; lost once more.
        var second = Start(2, prefs);
        second.World.FindWithTag("Player")!.SendMessage(nameof(player_damage_controller.make_damage), 1000f);
        second.Step(60 * 8);
        var a = first.Result();
        var b = second.Result();
        return new Heard(a.Lines.Concat(b.Lines.Select(x => x with { At = x.At + 100f })).ToList(), a.Log + "\n" + b.Log);
    }

    private static Heard Vehicles()
    {
        var l = Launch(8, p =>
        {
            // Their entrances were seen on earlier levels.
            p.SetInt(PrefKeys.HeliCutSceneDone, 1);
            p.SetInt(PrefKeys.HumveeCutSceneDone, 1);
            p.SetInt("air_strike_count", 3);
        });
        var w = l.World;
        var player = l.Rig.GetComponent<player_damage_controller>()!;
        var spawner = w.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!;
        spawner.make_heli();
        spawner.make_humvee();
        var voice = w.FindWithTag(interactive_sound_player.SoundTag)!.GetComponent<interactive_sound_player>()!;
        l.StepUntil(() =>
        {
            if (player.overall_damage > 50f) player.use_medic_kit();
            return l.Mix.Started.Any(s => s.Clip == voice.rocket_sound) && l.Mix.Started.Any(s => s.Clip == voice.fire_sound_heli);
        }, 120f);

        Pointer.Click(w, Pointer.Button(w, "air_strike_btn"));
        l.StepUntil(() => l.Mix.Started.Any(s => s.Clip == voice.request_air_support), 10f);
        foreach (var kind in w.FindAll<on_barrel_explode>().GroupBy(c => c.is_building)) kind.First().explode_barrel_rocket();
        l.Step(10);
        return l.Result();
    }

    private static Vector3 Centre(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<BoxCollider>()) return c.Transform.TransformPoint(c.Center);
        return o.Transform.Position;
    }

    /// <summary>The centre of a body box of the soldier (chest, hips, limbs) that the aim ray meets first, if any.</summary>
    private static Vector3? BodyPartInView(Level l, SceneObject soldier)
    {
        var from = l.Holder.FPScamera!.Transform.Position;
        foreach (var b in soldier.GetComponentsInChildren<BoxCollider>())
        {
            if (!b.Owner.CompareTag("body") && b.Owner != soldier) continue;
            var point = b.Transform.TransformPoint(b.Center);
            var dir = Vector3.Normalize(point - from);
            if (!l.World.Physics().Raycast((from, dir), out var hit, 1500f, LayerMask.AllExcept(8)) || hit.Owner == null) continue;
            if ((hit.Owner.CompareTag("body") || hit.Owner == soldier) && Gun.SoldierRoot(hit.Owner) == soldier) return point;
        }
        return null;
    }

    /// <summary>Every clip of the voice player by the field or list that holds it.</summary>
    private static Dictionary<AudioClip, string> Fields(interactive_sound_player p)
    {
        var map = new Dictionary<AudioClip, string>(ReferenceEqualityComparer.Instance);
        foreach (var f in typeof(interactive_sound_player).GetFields())
        {
            if (f.Name is nameof(p.queued_clip) or nameof(p.current_clip)) continue;
            var clips = f.GetValue(p) switch
            {
                AudioClip c => new[] { c },
                AudioClip?[] list => list.OfType<AudioClip>().ToArray(),
                _ => Array.Empty<AudioClip>(),
            };
            foreach (var c in clips) map.TryAdd(c, f.Name);
        }
        return map;
    }
}
