using System.Numerics;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;
using Xunit.Abstractions;

namespace Scopefall.Content.Tests;

/// <summary>
/// A first-time player with a mouse: after START it picks the nearest soldier it can see,
/// reacts after a delay, turns the view no faster than a hand does (through the captured
/// pointer, counts and all), opens the scope with the right button, turns the wheel in, and
/// clicks when the cross is near the soldier's head (within three head radii, so it misses too).
/// It waits for a soldier who ducks into cover, pauses between shots as a player watches
/// the bolt, and never uses the development keys or the medic kits.
/// </summary>
internal sealed class NewcomerPlayer
{
    public const float ReactionSeconds = 1f;
    /// <summary>The turn a hand manages, in screen widths (of the current view) per second.</summary>
    public const float ScreensPerSecond = 0.5f;
    public const float PauseAfterShotSeconds = 1.5f;

    private readonly World _w;
    private readonly InputFeed _feed;
    /// <summary>How long a target may stay out of sight before the newcomer turns to another.</summary>
    public const float KeepWaitingSeconds = 3f;
    private SceneObject? _target;
    private float _hidden;
    private float _reaction, _rest;
    private int _clickFrames, _scopeFrames;
    private bool _zoomedIn;
    public int Shots;
    /// <summary>How close to the head's centre the newcomer clicks, in head radii: a hand that is not perfect.</summary>
    public const float Slack = 3f;

    private readonly Random _hand;

    public NewcomerPlayer(World w, int seed)
    {
        _hand = new Random(seed);
        _w = w;
        _feed = w.Input.Feed;
    }

    private Camera Cam => _w.FindWithTag("MainCamera")!.GetComponent<Camera>()!;

    public void Frame(float dt)
    {
        // The host grants the capture the look asks for.
        _feed.PointerCaptured = _w.Input.WantCursorCaptured;
        _feed.MouseButtons[0] = _clickFrames-- > 0;
        _feed.MouseButtons[1] = _scopeFrames-- > 0;
        if (_rest > 0f) { _rest -= dt; return; }

        var cam = Cam;
        var eye = cam.Transform.Position;
        bool alive = _target != null && _target.IsAlive && _target.CompareTag("enemy_soldier") && Head(_target) != null;
        bool seen = alive && Visible(eye, Head(_target));
        _hidden = seen ? 0f : _hidden + dt;
        // A soldier who ducks behind cover is waited for where he went down, as a player would;
        // only one gone for a while (or dead) makes the newcomer look for another.
        if (!alive || _hidden > KeepWaitingSeconds)
        {
            var next = Nearest(eye);
            if (next != _target) _reaction = ReactionSeconds;
            _target = next;
            _hidden = 0f;
            if (_target == null) return;
        }
        if (_reaction > 0f) { _reaction -= dt; return; }

        var head = Head(_target)!;
        var aim = AimPoint(head);
        var to = Vector3.Normalize(aim - eye);
        var fwd = cam.Transform.Forward;
        float yawErr = Wrap(Deg(MathF.Atan2(to.X, to.Z)) - Deg(MathF.Atan2(fwd.X, fwd.Z)));
        float pitchErr = Deg(MathF.Asin(Math.Clamp(to.Y, -1f, 1f))) - Deg(MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)));
        float err = MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);

        float fov = cam.FieldOfView;
        float maxStep = ScreensPerSecond * fov * dt;
        float scale = err > maxStep ? maxStep / err : 1f;
        float sens = Gun.Zooming ? look_settings.scope_sensitivity : MouseLook.sensitivity;
        float perCount = look_settings.DegreesPerCount(fov) * sens;
        // A hand is never still: a count or two of tremor every frame, which the aim has to settle through.
        var tremor = new Vector2(_hand.Next(-2, 3), _hand.Next(-2, 3));
        _feed.MousePosition += new Vector2(yawErr * scale / perCount, pitchErr * scale / perCount) + tremor;

        if (!Gun.Zooming)
        {
            _zoomedIn = false;
            if (err < 4f && _scopeFrames <= 0) { _scopeFrames = 3; _rest = 0.3f; }
            return;
        }
        if (!_zoomedIn)
        {
            _feed.Scroll += 3f; // three notches in
            _zoomedIn = true;
            _rest = 0.2f;
            return;
        }
        // On the head: its radius seen from here, with a margin for a hand that is not perfect.
        var (min, max) = head.GetComponent<Collider>()!.WorldBounds;
        float radius = Deg(MathF.Atan2(MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f, Vector3.Distance(aim, eye)));
        if (seen && err < radius * Slack && _clickFrames <= 0)
        {
            _clickFrames = 2;
            Shots++;
            _rest = PauseAfterShotSeconds;
        }
    }

    private SceneObject? Nearest(Vector3 eye)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var s in _w.FindAllWithTag("enemy_soldier"))
        {
            var head = Head(s);
            if (head == null || !Visible(eye, head)) continue;
            float d = Vector3.Distance(eye, AimPoint(head));
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>Nothing solid between the eye and the head: the first thing the line meets is the soldier.</summary>
    private bool Visible(Vector3 eye, SceneObject? head)
    {
        if (head == null) return false;
        var to = AimPoint(head) - eye;
        if (!_w.Physics().Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 0.5f)) return true;
        for (var o = hit.Owner; o != null; o = o.Parent) if (o.CompareTag("enemy_soldier")) return true;
        return false;
    }

    private static Vector3 AimPoint(SceneObject head)
    {
        var c = head.GetComponent<Collider>();
        if (c == null) return head.Transform.Position;
        var (min, max) = c.WorldBounds;
        return (min + max) * 0.5f;
    }

    public static SceneObject? Head(SceneObject? o)
    {
        if (o == null) return null;
        foreach (var c in o.Children)
        {
            if (c.CompareTag("head") && c.GetComponent<Collider>() != null) return c;
            var h = Head(c);
            if (h != null) return h;
        }
        return null;
    }

    private static float Deg(float rad) => rad * 180f / MathF.PI;
    private static float Wrap(float a) => ((a + 540f) % 360f) - 180f;
}

/// <summary>Hears every hit the player is sent, to tell the soldiers' bullets from other damage.</summary>
public sealed class DamageProbe : Component
{
    public readonly List<float> Hits = new();
    public void make_damage(float amount) => Hits.Add(amount);
}

public class NewcomerTests
{
    private readonly ITestOutputHelper _out;
    public NewcomerTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(9)]
    [InlineData(21)]
    [InlineData(1234)]
    public void A_newcomer_aiming_with_the_mouse_kills_within_a_minute_and_wins_level_one(int seed)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 1);
        var w = new World(new WorldOptions { Seed = seed, Prefs = prefs });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        GameContent.Register(w);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var hud = w.FindAll<InGameGUI>().Single();
        var health = w.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;

        var probe = w.FindWithTag("Player")!.Add(new DamageProbe());
        var bot = new NewcomerPlayer(w, seed);
        double start = w.Time.Time;
        double? firstKill = null;
        const float dt = 1f / 60f;
        for (int frame = 0; frame < 60 * 60 * 5 && hud.Mode != HudMode.Ended; frame++)
        {
            bot.Frame(dt);
            w.Step(dt);
            if (firstKill == null && GameManager.soldier_killed > 0) firstKill = w.Time.Time - start;
        }
        _out.WriteLine($"seed {seed}: first kill {firstKill:0.0} s, {GameManager.soldier_killed} kills, {bot.Shots} shots, " +
            $"damage {health.overall_damage} from {string.Join(",", probe.Hits.GroupBy(h => h).Select(g => $"{g.Count()}x{g.Key}"))}, ended at {w.Time.Time - start:0.0} s, dead {health.is_player_dead}");
        Assert.True(firstKill is < 60, $"first kill after {firstKill} s");
        Assert.False(health.is_player_dead, "the newcomer was killed");
        Assert.True(w.Find("level_success_panel") is { ActiveSelf: true } || prefs.GetInt("levels_unlocked") == 2, "level one was not won");
    }
}
