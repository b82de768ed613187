using System.Numerics;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;

using Scopefall.Content.Tests;

namespace Scopefall.CampaignRuns;

/// <summary>How a level played by the bot (or by nobody) ended, and what it took.</summary>
public sealed record BotResult(int Level, bool Won, string Ending, double Seconds, int Shots, int Hits, int HealthLeft, int Kills, int Vehicles)
{
    public double Accuracy => Shots == 0 ? 0 : (double)Hits / Shots;

    public override string ToString() =>
        $"level {Level}: {Ending} after {Seconds:0.0} s, {Shots} shots, {Hits} hits ({Accuracy:P0}), health {HealthLeft}, {Kills} kills, {Vehicles} vehicles";
}

/// <summary>
/// Plays a level of the campaign headless through the real gameplay scene, the way a player
/// would: START on the start panel, then only the mouse (captured pointer, buttons, wheel) and
/// the keys of the window's input feed. <see cref="Play"/> is a skilled player; <see cref="PlayIdle"/>
/// presses START and nothing else.
/// </summary>
public static class CampaignBot
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The longest a level may take the bot, from its tables: a minute and a half to start with,
    /// 45 seconds a wave and 40 a vehicle. Generous (a skilled run takes a fraction of
    /// it) but finite, so a level that cannot be finished fails instead of running for ever.
    /// </summary>
    public static double TimeLimit(int level)
    {
        int vehicles = LevelTables.NumberOfHelis[level] + LevelTables.NumberOfHumvees[level] + LevelTables.NumberOfTanks[level];
        return 90 + 45 * LevelTables.NumberOfWaves[level] + 40 * vehicles;
    }

    /// <summary>A skilled player's run of a level; the seed is the world's and the hand's.</summary>
    public static BotResult Play(int level, int seed) => Run(level, seed, skilled: true);

    /// <summary>The same run, writing what the bot sees and does once a second.</summary>
    internal static BotResult Play(int level, int seed, Action<string> trace) => Run(level, seed, skilled: true, trace);

    /// <summary>START, then hands off for twice the level's time: it should be lost (killed, or the gunship's fuel runs out).</summary>
    public static BotResult PlayIdle(int level, int seed) => Run(level, seed, skilled: false);

    /// <summary>
    /// The save a player reaching this level brings: the tutorial done, the level open and the
    /// first-run stock of medic kits and air strikes. Rockets are what the coins of the levels
    /// before buy: enough for the level's vehicles and two to spare. Past level 10 those coins
    /// have also raised the first rifle's damage: soldiers' health grows by 20 a level, and a
    /// player still on the first rifle's damage needs two head shots from level 8 on, while the
    /// enemy's hits grow heavier and come faster. The exact bot plays at Hard, the game at full
    /// strength.
    /// </summary>
    public static PreferenceStore Profile(int level, Difficulty at = Difficulty.Hard)
    {
        var prefs = PreferenceStore.InMemory();
        difficulty.Set(prefs, at);
        prefs.SetInt(PrefKeys.LevelsUnlocked, level);
        prefs.SetInt(PrefKeys.Tut, 5);
        // The first-run stock, and from level 8 on the packs the coins of the levels before buy:
        // late in the campaign every bullet that hits bites hard (its damage and how soon the
        // next one counts both follow the level number).
        prefs.SetInt(PrefKeys.MedicPackCount, 3 + Math.Max(0, level - 8) / 2);
        prefs.SetInt(PrefKeys.AirStrikeCount, 2 + Math.Max(0, level - 8) / 4);
        int vehicles = LevelTables.NumberOfHelis[level] + LevelTables.NumberOfHumvees[level] + LevelTables.NumberOfTanks[level];
        prefs.SetInt(PrefKeys.RocketCount, vehicles + 2);
        // Soldiers' health grows with the level number (20 a level); the coins of the levels
        // before buy the first rifle's damage steps, one about every four levels, and past
        // level 10 at least the step whose head shot still kills at once; the top one (five
        // times the damage) by level 16.
        prefs.SetInt(PrefKeys.WeaponStat(1, "damage"), Math.Clamp(Math.Max(1 + level / 4, level > 10 ? DamageUpgrade(level) : 1), 1, 5));
        if (level >= VeteranFrom)
        {
            // By now the coins of fifteen levels have also filled the clip and stability bars
            // (6,500 coins on top of the damage bar's 3,250).
            prefs.SetInt(PrefKeys.WeaponStat(1, "clipsize"), 5);
            prefs.SetInt(PrefKeys.WeaponStat(1, "stability"), 5);
        }
        return prefs;
    }

    /// <summary>The first level the bot brings a fully upgraded rifle to.</summary>
    public const int VeteranFrom = 16;

    /// <summary>
    /// The first rifle's damage level whose head shot (40 a level, plus 100) still kills a
    /// soldier of this level (20 health a level) at once, within the upgrade bar's five levels:
    /// levels 11 to 15 ask 3 to 5, costing 750 to 3,250 coins of the 5,000 or more the first
    /// ten levels pay.
    /// </summary>
    public static int DamageUpgrade(int level) => Math.Clamp((int)MathF.Ceiling((20f * level - 100f) / 40f), 1, 5);

    /// <summary>A human-paced player's run of a level, at Normal unless told otherwise.</summary>
    public static BotResult PlayHuman(int level, int seed, Difficulty at = Difficulty.Normal) => Run(level, seed, skilled: true, human: true, at: at);

    internal static BotResult PlayHuman(int level, int seed, Action<string> trace, Difficulty at = Difficulty.Normal) => Run(level, seed, skilled: true, trace, human: true, at: at);

    private static BotResult Run(int level, int seed, bool skilled, Action<string>? trace = null, bool human = false, Difficulty at = Difficulty.Hard)
    {
        var prefs = Profile(level, at);
        var w = GameplayWorld.New(prefs, seed);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));

        var gm = w.FindAll<GameManager>().Single();
        var health = w.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;
        IBotHand? player = !skilled ? null : human ? new HumanPacedPlayer(w, seed) : new SkilledPlayer(w, seed);
        double start = w.Time.Time;
        // Waiting to be found takes longer than winning; the idle run gets twice the time.
        int frames = (int)(TimeLimit(level) * (skilled ? 1 : 2) / Dt);
        for (int f = 0; f < frames && !gm.game_end_called; f++)
        {
            if (player != null) player.Frame(Dt);
            else w.Input.Feed.PointerCaptured = w.Input.WantCursorCaptured;
            w.Step(Dt);
            player?.AfterStep();
            if (trace != null && player != null && f % 600 == 0) trace(player.Why());
            if (trace != null && player != null && f % 300 == 0) trace($"{w.Time.Time - start,6:0.0} {player.Describe()} soldiers {w.CountWithTag("enemy_soldier")} vehicles {w.CountWithTag("Enemy")} health {health.health - (int)health.overall_damage}");
        }
        double seconds = w.Time.Time - start;
        string ending = !gm.game_end_called ? "time up"
            : gm.is_game_status ? "won"
            : health.is_player_dead ? "killed"
            : "out of fuel";
        int left = Math.Max(0, health.health - (int)health.overall_damage);
        return new BotResult(level, gm.game_end_called && gm.is_game_status, ending, seconds, player?.Shots ?? 0, player?.Hits ?? 0, left,
            GameManager.soldier_killed, GameManager.heli_destroyed + GameManager.humvee_destroyed + GameManager.tank_destroyed);
    }
}

/// <summary>What the run asks of a bot's hand each frame.</summary>
internal interface IBotHand
{
    int Shots { get; }
    int Hits { get; }
    void Frame(float dt);
    void AfterStep();
    string Describe();
    string Why();
}

/// <summary>
/// A skilled player's hand and eye. It takes the visible enemy nearest its crosshair (a vehicle
/// first while the launcher has rockets), reacts after a short delay, turns the view through
/// mouse counts no faster than a quick hand (a few screen widths a second), follows a moving
/// target with its angular speed (a soldier running, a vehicle, or the player's own gunship or
/// boat carrying the view), scopes in with the right button and sets the zoom with the wheel,
/// and clicks only when the cross sits inside the target. It switches to the launcher for
/// vehicles and back, takes a medic kit when hurt and calls the air strike when a vehicle is
/// left and no rocket is.
/// </summary>
internal sealed class SkilledPlayer : IBotHand
{
    public const float ReactionSeconds = 0.3f;
    /// <summary>The fastest turn of the hand, in screen widths (of the current view) per second.</summary>
    public const float ScreensPerSecond = 2.5f;
    /// <summary>Never faster than this in degrees per second, however wide the view.</summary>
    public const float MaxDegreesPerSecond = 150f;
    /// <summary>The share of the remaining error a hand takes out each frame once near: no overshoot, no snap.</summary>
    public const float SettleGain = 0.35f;
    /// <summary>The health under which a medic kit is taken.</summary>
    public const int MedicHealth = 45;

    private readonly World _w;
    private readonly InputFeed _feed;
    private readonly Random _hand;
    private readonly GunHanddle _holder;
    private readonly MouseLook _look;
    private readonly player_damage_controller _health;
    private readonly InGameGUI _hud;
    private readonly store_item_controller _store;

    private SceneObject? _target;
    private float _reaction, _rest, _hidden, _outOfReach;
    /// <summary>How long every vehicle may stay beyond the look's limits before the air strike is called on them.</summary>
    public const float OutOfReachSeconds = 5f;
    private int _fireFrames, _scopeFrames;
    private Key? _tap;
    private Vector2 _lastDir;
    private bool _hasLastDir;
    private Vector2 _rate;
    private readonly Dictionary<Gun, (float Fired, int Missed)> _before = new();

    public int Shots { get; private set; }
    public int Hits { get; private set; }
    private string _state = "";

    public string Why()
    {
        var cam = _holder.FPScamera!;
        var eye = cam.Transform.Position;
        var sb = new System.Text.StringBuilder();
        sb.Append($" look yaw {_look.rotationX:0} [{_look.x_min_limit:0},{_look.x_max_limit:0}] pitch {_look.rotationY:0} [{_look.y_min_limit:0},{_look.y_max_limit:0}]");
        foreach (var o in _w.FindAllWithTag("enemy_soldier").Concat(_w.FindAllWithTag("Enemy")))
        {
            var p = AimPoint(o);
            if (p == null) { sb.Append($" | {o.Name} no aim point"); continue; }
            var to = p.Value - eye;
            _w.Physics().Raycast((eye, Vector3.Normalize(to)), out var hit, to.Length() + 1f, LayerMask.AllExcept(Gun.IgnoredLayer));
            sb.Append($" | {o.Name} at {o.Transform.Position} d {to.Length():0} reach {Reachable(eye, p.Value)} seen {Visible(eye, o, p.Value)} ray {hit.Owner?.Name}/{hit.Owner?.Tag} at {hit.Distance:0}");
        }
        return sb.ToString();
    }

    public string Describe() => $"[{_state}] target {_target?.Name ?? "-"} zoom {Gun.Zooming} gun {(HoldingLauncher ? "launcher" : "rifle")} state {CurrentGun?.gunState} ammo {CurrentGun?.AmmoIn}/{CurrentGun?.Clip} shots {Shots} hits {Hits}";

    public SkilledPlayer(World w, int seed)
    {
        _w = w;
        _feed = w.Input.Feed;
        _hand = new Random(seed * 7919 + 1);
        var rig = w.FindWithTag("Player")!;
        _holder = rig.GetComponent<GunHanddle>()!;
        _look = rig.GetComponent<MouseLook>()!;
        _health = rig.GetComponent<player_damage_controller>()!;
        _hud = w.FindAll<InGameGUI>().Single();
        _store = w.FindAll<store_item_controller>().Single();
    }

    private Gun? CurrentGun => _holder.CurrentGun;
    private bool HoldingLauncher => CurrentGun is { is_rocket_launcher: true };
    private int RocketsLeft => _store.rocket_count;

    public void Frame(float dt)
    {
        _feed.PointerCaptured = _w.Input.WantCursorCaptured;
        _feed.MouseButtons[0] = _fireFrames-- > 0;
        _feed.MouseButtons[1] = _scopeFrames-- > 0;
        _feed.KeysHeld.Clear();
        if (_tap is Key k) { _feed.KeyPresses.Add(k); _feed.KeysHeld.Add(k); _tap = null; }
        foreach (var gun in _holder.Guns) if (gun != null) _before[gun] = (gun.timefire, gun.bullet_missed);

        // Nothing to aim with while a panel, a cut scene or the kill cam has the view.
        var cam = _holder.FPScamera;
        if (_hud.Mode != HudMode.Playing || cam == null || !cam.Owner.ActiveInHierarchy || !cam.Enabled
            || _w.FindWithTag("MainCamera")?.GetComponent<Camera>() != cam)
        {
            _hasLastDir = false;
            return;
        }
        UseItems(dt, cam.Transform.Position);
        if (_rest > 0f) { _rest -= dt; return; }

        var eye = cam.Transform.Position;
        bool alive = _target != null && _target.IsAlive && (_target.CompareTag("enemy_soldier") || _target.CompareTag("Enemy"));
        var aim = alive ? AimPoint(_target!) : null;
        // A target beyond the look's limits (a helicopter hovering over the post) is as good as hidden.
        bool seen = aim != null && Reachable(eye, aim.Value) && Visible(eye, _target!, aim.Value);
        _hidden = seen ? 0f : _hidden + dt;
        if (aim == null || _hidden > 2f || (_target!.CompareTag("enemy_soldier") && BetterVehicle(eye)))
        {
            var next = Choose(eye, cam);
            if (next != _target) { _reaction = ReactionSeconds; _hasLastDir = false; }
            _target = next;
            _hidden = 0f;
            if (_target == null) return;
            aim = AimPoint(_target);
            if (aim == null) return;
            seen = Reachable(eye, aim.Value) && Visible(eye, _target, aim.Value);
        }
        if (_reaction > 0f) { _reaction -= dt; return; }

        bool vehicle = _target.CompareTag("Enemy");
        // The launcher for vehicles while rockets last, the rifle for soldiers.
        bool wantLauncher = vehicle && RocketsLeft > 0;
        if (wantLauncher != HoldingLauncher && Shown(CurrentGun?.switch_btn))
        {
            _tap = desktop_weapon_keys.SwitchKey;
            _rest = 0.25f;
            _hasLastDir = false;
            return;
        }

        // Where the target is against where the view looks, and how fast that is changing
        // (the target's run and the platform's motion alike), for the lead.
        var to = Vector3.Normalize(aim.Value - eye);
        var fwd = cam.Transform.Forward;
        var dir = new Vector2(Yaw(to), Pitch(to));
        if (_hasLastDir)
        {
            var step = new Vector2(Wrap(dir.X - _lastDir.X), dir.Y - _lastDir.Y) / dt;
            _rate = Vector2.Lerp(_rate, step, 0.3f);
        }
        else _rate = Vector2.Zero;
        _lastDir = dir;
        _hasLastDir = true;
        float yawErr = Wrap(dir.X - Yaw(fwd));
        float pitchErr = dir.Y - Pitch(fwd);
        float err = MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);

        float fov = cam.FieldOfView;
        float radius = TargetRadius(_target, aim.Value, eye);
        _state = $"err {err:0.00} r {radius:0.000} fov {fov:0.0} d {Vector3.Distance(eye, aim.Value):0} seen {seen} rate {_rate.Length():0.0}";
        Fire(seen, err, radius, vehicle);

        // The turn: flat out while far, then a settling share of what is left, plus the lead.
        float maxStep = MathF.Min(ScreensPerSecond * fov, MaxDegreesPerSecond) * dt;
        var move = new Vector2(yawErr, pitchErr);
        if (err > maxStep / SettleGain) move *= maxStep / err;
        else move *= SettleGain;
        move += _rate * dt;
        if (move.Length() > maxStep) move *= maxStep / move.Length();
        float perCount = look_settings.DegreesPerCount(fov) * (Gun.Zooming ? look_settings.scope_sensitivity : MouseLook.sensitivity);
        var tremor = new Vector2(_hand.Next(-1, 2), _hand.Next(-1, 2)) * 0.5f;
        _feed.MousePosition += move / perCount + tremor;

        Scope(err, fov, Vector3.Distance(eye, aim.Value));
    }

    /// <summary>Counts the shot the gun fired this frame and whether it struck an enemy (the gun calls everything else a miss).</summary>
    public void AfterStep()
    {
        foreach (var gun in _holder.Guns)
        {
            if (gun == null || !_before.TryGetValue(gun, out var b) || gun.timefire == b.Fired) continue;
            Shots++;
            if (gun.bullet_missed == b.Missed) Hits++;
        }
    }

    private void Fire(bool seen, float err, float radius, bool vehicle)
    {
        var gun = CurrentGun;
        if (!seen || gun == null || _fireFrames > 0 || gun.gunState != GunState.Ready || gun.AmmoIn <= 0) return;
        // A soldier is shot through the scope; a vehicle is big enough from the hip when close.
        if (!Gun.Zooming && !(vehicle && radius > 1.5f)) return;
        if (err > radius * 0.7f) return;
        _fireFrames = 2;
        _rest = 0.1f;
    }

    /// <summary>The scope opens once the view is nearly there and closes for a long turn; the wheel sets the zoom by distance.</summary>
    private void Scope(float err, float fov, float distance)
    {
        var gun = CurrentGun;
        if (gun == null || _scopeFrames > 0 || !Shown(gun.zoom_btn)) return;
        if (!Gun.Zooming)
        {
            if (err < fov * 0.25f) _scopeFrames = 2;
            return;
        }
        if (err > fov * 1.5f)
        {
            _scopeFrames = 2;
            return;
        }
        var dial = _w.FindFirst<radial_slider_zoom>(includeInactive: true);
        if (dial == null) return;
        // Closer than a few dozen units a wide scope keeps the target in the picture through the recoil.
        float want = distance < 60f ? 40f : distance < 150f ? 70f : 100f;
        if (dial._value < want - 5f) _feed.Scroll += 1f;
        else if (dial._value > want + 5f) _feed.Scroll -= 1f;
    }

    /// <summary>
    /// A medic kit when hurt; the air strike when a vehicle is out there and no rocket is left,
    /// or none of the vehicles can be aimed at for a while, or when badly hurt with no kit.
    /// </summary>
    private void UseItems(float dt, Vector3 eye)
    {
        bool anyVehicle = false, anyInReach = false;
        foreach (var v in _w.FindAllWithTag("Enemy"))
        {
            anyVehicle = true;
            if (AimPoint(v) is Vector3 p && Reachable(eye, p)) { anyInReach = true; break; }
        }
        _outOfReach = anyVehicle && !anyInReach ? _outOfReach + dt : 0f;
        if (_tap != null) return;
        int left = _health.health - (int)_health.overall_damage;
        if (left < MedicHealth && _store.medic_pack_count > 0)
        {
            _tap = desktop_weapon_keys.MedicKitKey;
            return;
        }
        bool strikeReady = _store.air_strike_count > 0 && _hud.air_strike_btn is { Interactable: true } && _w.FindAll<air_strike_movement>().Count == 0;
        if (!strikeReady) return;
        bool vehicleUnanswered = anyVehicle && (RocketsLeft == 0 || _outOfReach > OutOfReachSeconds);
        bool overwhelmed = left < MedicHealth && _store.medic_pack_count == 0 && _w.CountWithTag("enemy_soldier") >= 3;
        if (vehicleUnanswered || overwhelmed) _tap = desktop_weapon_keys.AirStrikeKey;
    }

    /// <summary>A soldier target gives way to a vehicle in sight while the launcher has rockets.</summary>
    private bool BetterVehicle(Vector3 eye)
    {
        if (RocketsLeft == 0) return false;
        foreach (var v in _w.FindAllWithTag("Enemy"))
            if (AimPoint(v) is Vector3 p && Reachable(eye, p) && Visible(eye, v, p)) return true;
        return false;
    }

    /// <summary>The visible enemy closest to the crosshair, vehicles first while there are rockets; soldiers after; then vehicles for the rifle.</summary>
    private SceneObject? Choose(Vector3 eye, Camera cam)
    {
        var fwd = cam.Transform.Forward;
        SceneObject? Best(string tag)
        {
            SceneObject? best = null;
            float bestScore = float.MaxValue;
            foreach (var o in _w.FindAllWithTag(tag))
            {
                if (AimPoint(o) is not Vector3 p || !Reachable(eye, p) || !Visible(eye, o, p)) continue;
                var to = Vector3.Normalize(p - eye);
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(to, fwd), -1f, 1f)) * 180f / MathF.PI;
                float score = angle + Vector3.Distance(eye, p) * 0.05f;
                if (score < bestScore) { bestScore = score; best = o; }
            }
            return best;
        }
        if (RocketsLeft > 0 && Best("Enemy") is { } v) return v;
        return Best("enemy_soldier") ?? Best("Enemy");
    }

    /// <summary>Within the gun's reach and the look's limits (a fixed post cannot turn round).</summary>
    private bool Reachable(Vector3 eye, Vector3 p)
    {
        if (Vector3.Distance(eye, p) > Gun.AimRange * 0.9f) return false;
        var to = Vector3.Normalize(p - eye);
        float yaw = _look.rotationX + Wrap(Yaw(to) - _look.rotationX);
        float pitch = Pitch(to);
        const float margin = 1f;
        // Limits a full circle apart turn on round it (a moving platform).
        bool allRound = MathF.Abs(_look.x_max_limit - _look.x_min_limit) >= 360f;
        return (allRound || (yaw <= MathF.Max(_look.x_max_limit, _look.x_min_limit) + margin && yaw >= MathF.Min(_look.x_max_limit, _look.x_min_limit) - margin))
            && pitch <= MathF.Max(_look.y_max_limit, _look.y_min_limit) + margin && pitch >= MathF.Min(_look.y_max_limit, _look.y_min_limit) - margin;
    }

    /// <summary>Nothing solid between the eye and the point: the first thing the gun's ray meets there is part of the target.</summary>
    private bool Visible(Vector3 eye, SceneObject target, Vector3 point)
    {
        var to = point - eye;
        if (!_w.Physics().Raycast((eye, Vector3.Normalize(to)), out var hit, to.Length() + 1f, LayerMask.AllExcept(Gun.IgnoredLayer)))
            return false;
        for (var o = hit.Owner; o != null; o = o.Parent) if (o == target) return true;
        return false;
    }

    /// <summary>A soldier's head (its body when the head has been shot off the count), or a vehicle's middle.</summary>
    internal static Vector3? AimPoint(SceneObject o)
    {
        if (o.CompareTag("Enemy"))
        {
            var c = o.GetComponent<Collider>();
            if (c == null) return o.Transform.Position;
            var (min, max) = c.WorldBounds;
            return (min + max) * 0.5f;
        }
        var part = Part("head", o) ?? Part("body", o);
        if (part?.GetComponent<Collider>() is not { } col) return null;
        var (a, b) = col.WorldBounds;
        return (a + b) * 0.5f;
    }

    /// <summary>The first collided part under a soldier with the tag: "head", or "body" once the head has been shot off the count.</summary>
    internal static SceneObject? Part(string tag, SceneObject o)
    {
        foreach (var c in o.Children)
        {
            if (c.CompareTag(tag) && c.GetComponent<Collider>() != null) return c;
            var t = Part(tag, c);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>The target's half-size seen from the eye, in degrees: a head, a body part or a vehicle's narrowest side.</summary>
    internal static float TargetRadius(SceneObject o, Vector3 aim, Vector3 eye)
    {
        var part = o.CompareTag("Enemy") ? o : Part("head", o) ?? Part("body", o) ?? o;
        if (part.GetComponent<Collider>() is not { } c) return 0.1f;
        var (min, max) = c.WorldBounds;
        var size = max - min;
        float half = MathF.Min(size.Y, MathF.Min(size.X, size.Z)) * 0.5f;
        return MathF.Atan2(half, Vector3.Distance(aim, eye)) * 180f / MathF.PI;
    }

    internal static bool Shown(SceneObject? button) => button == null || button.ActiveInHierarchy;
    internal static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    internal static float Pitch(Vector3 d) => MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
    internal static float Wrap(float a) => ((a % 360f) + 540f) % 360f - 180f;
}
