using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.CampaignRuns.SkilledPlayer;

namespace Scopefall.CampaignRuns;

/// <summary>
/// A person's hand and eye, slower and less exact than <see cref="SkilledPlayer"/>. It knows
/// only what the screen shows: a soldier or vehicle counts as seen when its aim point falls
/// inside the picture and the line from the camera to it is clear; the hit marker's dots tell
/// it which way to turn when shot at from out of view; otherwise it sweeps the view. From a
/// target first showing on screen to the hand's first move there is a reaction time of 350 to
/// 500 ms. The hand turns with a bounded speed and acceleration, and it aims at where it
/// believes the target is: that belief starts off by a share of the turn and shrinks over
/// about 300 ms once the cross is close, so a shot taken early can miss. It uses the same mouse,
/// keys and panels as a player: the right button scopes, the wheel zooms, the keys switch
/// weapons, take a medic kit and call the air strike.
/// </summary>
internal sealed class HumanPacedPlayer : IBotHand
{
    public const float ReactionMin = 0.35f, ReactionMax = 0.5f;
    /// <summary>The fastest turn, in screen widths of the current view a second, and never more than <see cref="MaxDegreesPerSecond"/>.</summary>
    public const float ScreensPerSecond = 1.6f, MaxDegreesPerSecond = 120f;
    /// <summary>The hand's acceleration, in screen widths a second squared, and never more than <see cref="MaxDegreesPerSecondSquared"/>.</summary>
    public const float ScreensPerSecondSquared = 10f, MaxDegreesPerSecondSquared = 600f;
    /// <summary>The belief's error falls by e every this long once settling: about 5% is left after 300 ms.</summary>
    public const float SettleTau = 0.1f;
    /// <summary>The first error of a turn: this share of the turn, plus a floor of this share of the view.</summary>
    public const float ErrorOfTurn = 0.06f, ErrorOfView = 0.03f;
    /// <summary>Settling begins once the cross is within this share of the view from the target.</summary>
    public const float SettleZone = 0.15f;
    /// <summary>The least settling before a shot: a person does not fire mid-swing.</summary>
    public const float SettleBeforeShot = 0.25f;
    public const float SweepDegreesPerSecond = 70f;
    /// <summary>How long the view may show nothing to shoot, the level still running, before the air strike is called.</summary>
    public const float NothingFoundSeconds = 20f;
    /// <summary>
    /// What a steady hold still leaves, unseen by the hand: drawn anew for each settle, a normal
    /// spread of this share of the view (through the scope a few pixels), so a far head is now
    /// and then missed however long the hand settles.
    /// </summary>
    public const float HoldOfView = 0.002f;
    /// <summary>How hard the hand pulls towards what it believes is left to turn, per second.</summary>
    public const float Pull = 10f;

    private readonly World _w;
    private readonly InputFeed _feed;
    private readonly Random _hand;
    private readonly GunHanddle _holder;
    private readonly MouseLook _look;
    private readonly player_damage_controller _health;
    private readonly InGameGUI _hud;
    private readonly store_item_controller _store;
    private readonly hit_direction_marker? _marker;

    private readonly Dictionary<SceneObject, double> _onScreenSince = new();
    private readonly Dictionary<SceneObject, double> _lastOnScreen = new();
    private double _now;
    private SceneObject? _target;
    private double _moveAt;
    private Vector2 _velocity;
    private Vector2 _error, _hold;
    private bool _errorDrawn;
    private double _settleFrom = double.NaN;
    private float _rest;
    private int _fireFrames, _scopeFrames;
    private Key? _tap;
    private Vector2 _lastDir, _rate;
    private bool _hasLastDir;
    private float _sweep = 1f, _swept;
    private bool _high;
    private double _sawAnything;
    private double _vehicleSeenAt = double.NegativeInfinity;
    private readonly Dictionary<Gun, (float Fired, int Missed)> _before = new();
    private string _state = "";

    public int Shots { get; private set; }
    public int Hits { get; private set; }

    public HumanPacedPlayer(World w, int seed)
    {
        _w = w;
        _feed = w.Input.Feed;
        _hand = new Random(seed * 104729 + 3);
        var rig = w.FindWithTag("Player")!;
        _holder = rig.GetComponent<GunHanddle>()!;
        _look = rig.GetComponent<MouseLook>()!;
        _health = rig.GetComponent<player_damage_controller>()!;
        _marker = rig.GetComponent<hit_direction_marker>();
        _hud = w.FindAll<InGameGUI>().Single();
        _store = w.FindAll<store_item_controller>().Single();
    }

    private Gun? CurrentGun => _holder.CurrentGun;
    private bool HoldingLauncher => CurrentGun is { is_rocket_launcher: true };
    private int RocketsLeft => _store.rocket_count;

    public string Describe() => $"[{_state}] target {_target?.Name ?? "-"} zoom {Gun.Zooming} gun {(HoldingLauncher ? "launcher" : "rifle")} on screen {_onScreenSince.Count} shots {Shots} hits {Hits}";

    public string Why() => $" look yaw {_look.rotationX:0} pitch {_look.rotationY:0} velocity {_velocity.Length():0} error {_error.Length():0.00}";

    public void Frame(float dt)
    {
        _now += dt;
        _feed.PointerCaptured = _w.Input.WantCursorCaptured;
        _feed.MouseButtons[0] = _fireFrames-- > 0;
        _feed.MouseButtons[1] = _scopeFrames-- > 0;
        _feed.KeysHeld.Clear();
        if (_tap is Key k) { _feed.KeyPresses.Add(k); _feed.KeysHeld.Add(k); _tap = null; }
        foreach (var gun in _holder.Guns) if (gun != null) _before[gun] = (gun.timefire, gun.bullet_missed);

        var cam = _holder.FPScamera;
        if (_hud.Mode != HudMode.Playing || cam == null || !cam.Owner.ActiveInHierarchy || !cam.Enabled
            || _w.FindWithTag("MainCamera")?.GetComponent<Camera>() != cam)
        {
            _hasLastDir = false;
            _velocity = Vector2.Zero;
            return;
        }
        var eye = cam.Transform.Position;
        Look(cam, eye);
        UseItems();
        if (_rest > 0f) { _rest -= dt; Turn(Vector2.Zero, cam.FieldOfView, dt); return; }

        bool keep = _target != null && _target.IsAlive && _lastOnScreen.TryGetValue(_target, out var last) && _now - last < 1.0;
        if (!keep || (_target!.CompareTag("enemy_soldier") && RocketsLeft > 0 && VehicleOnScreen()))
        {
            var next = Choose(cam);
            if (next != _target)
            {
                _target = next;
                _errorDrawn = false;
                _settleFrom = double.NaN;
                _hasLastDir = false;
                if (next != null) _moveAt = _onScreenSince[next] + ReactionMin + _hand.NextDouble() * (ReactionMax - ReactionMin);
            }
        }
        if (_target == null)
        {
            Search(cam, dt);
            return;
        }
        if (_now < _moveAt)
        {
            _state = "reacting";
            Turn(Vector2.Zero, cam.FieldOfView, dt);
            return;
        }

        bool vehicle = _target.CompareTag("Enemy");
        bool wantLauncher = vehicle && RocketsLeft > 0;
        if (wantLauncher != HoldingLauncher && Shown(CurrentGun?.switch_btn))
        {
            _tap = desktop_weapon_keys.SwitchKey;
            _rest = 0.35f;
            _hasLastDir = false;
            return;
        }

        var aim = AimPoint(_target);
        if (aim == null) { _target = null; return; }
        bool seen = _lastOnScreen.TryGetValue(_target, out var l) && l >= _now - dt * 0.5;
        var to = Vector3.Normalize(aim.Value - eye);
        var fwd = cam.Transform.Forward;
        var dir = new Vector2(Yaw(to), Pitch(to));
        if (_hasLastDir) _rate = Vector2.Lerp(_rate, new Vector2(Wrap(dir.X - _lastDir.X), dir.Y - _lastDir.Y) / dt, 0.2f);
        else _rate = Vector2.Zero;
        _lastDir = dir;
        _hasLastDir = true;
        var trueErr = new Vector2(Wrap(dir.X - Yaw(fwd)), dir.Y - Pitch(fwd));
        float fov = cam.FieldOfView;
        if (!_errorDrawn)
        {
            _error = Direction() * (ErrorOfTurn * trueErr.Length() + ErrorOfView * fov);
            _errorDrawn = true;
        }
        if (double.IsNaN(_settleFrom) && trueErr.Length() < SettleZone * fov)
        {
            _settleFrom = _now;
            _hold = Direction() * MathF.Abs(Normal()) * HoldOfView * fov;
        }
        if (!double.IsNaN(_settleFrom)) _error *= MathF.Exp(-dt / SettleTau);
        // What the hand believes is left to turn.
        var believed = trueErr + _error + _hold;
        float radius = TargetRadius(_target, aim.Value, eye);
        float distance = Vector3.Distance(eye, aim.Value);
        _state = $"err {trueErr.Length():0.00} believed {believed.Length():0.00} r {radius:0.000} fov {fov:0.0} d {distance:0}";

        Fire(seen, believed.Length(), radius, vehicle, fov);
        Turn(believed * Pull + _rate, fov, dt);
        Scope(trueErr.Length(), fov, distance);
    }

    /// <summary>Counts the shot the gun fired this frame and whether it struck an enemy.</summary>
    public void AfterStep()
    {
        foreach (var gun in _holder.Guns)
        {
            if (gun == null || !_before.TryGetValue(gun, out var b) || gun.timefire == b.Fired) continue;
            Shots++;
            if (gun.bullet_missed == b.Missed) Hits++;
            // The recoil throws the belief off again, by less than a turn does.
            _error = Direction() * ErrorOfView * 0.5f * (_holder.FPScamera?.FieldOfView ?? 60f);
            _settleFrom = _now;
            _hold = Direction() * MathF.Abs(Normal()) * HoldOfView * (_holder.FPScamera?.FieldOfView ?? 60f);
        }
    }

    private float Normal()
    {
        double u1 = 1.0 - _hand.NextDouble(), u2 = _hand.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    private Vector2 Direction()
    {
        double a = _hand.NextDouble() * Math.PI * 2;
        return new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
    }

    /// <summary>The hand towards the wanted angular velocity, within its speed and acceleration.</summary>
    private void Turn(Vector2 wanted, float fov, float dt)
    {
        float maxRate = MathF.Min(ScreensPerSecond * fov, MaxDegreesPerSecond);
        float maxAcc = MathF.Min(ScreensPerSecondSquared * fov, MaxDegreesPerSecondSquared);
        if (wanted.Length() > maxRate) wanted *= maxRate / wanted.Length();
        var change = wanted - _velocity;
        if (change.Length() > maxAcc * dt) change *= maxAcc * dt / change.Length();
        _velocity += change;
        float perCount = look_settings.DegreesPerCount(fov) * (Gun.Zooming ? look_settings.scope_sensitivity : MouseLook.sensitivity);
        var tremor = new Vector2(_hand.Next(-1, 2), _hand.Next(-1, 2)) * 0.5f;
        _feed.MousePosition += _velocity * dt / perCount + tremor;
    }

    /// <summary>Nothing in view: towards the last hit's marker, or a slow sweep along the look's range, with the scope down.</summary>
    private void Search(Camera cam, float dt)
    {
        if (Gun.Zooming && _scopeFrames <= 0 && Shown(CurrentGun?.zoom_btn)) _scopeFrames = 2;
        Vector2 want;
        var mark = Marker();
        if (mark is Vector2 m && m.LengthSquared() > 1f)
        {
            _state = "turning to the marker";
            // Screen up is the view's ahead; a marker below the cross is behind: turn the way it leans.
            var d = Vector2.Normalize(m);
            want = new Vector2(d.Y < -0.7f ? (d.X >= 0 ? 1f : -1f) : d.X, d.Y > -0.7f ? d.Y * 0.3f : 0f) * MaxDegreesPerSecond * 0.6f;
        }
        else
        {
            _state = "sweeping";
            bool allRound = MathF.Abs(_look.x_max_limit - _look.x_min_limit) >= 360f;
            _swept += MathF.Abs(_velocity.X) * dt;
            if (!allRound)
            {
                float lo = MathF.Min(_look.x_min_limit, _look.x_max_limit), hi = MathF.Max(_look.x_min_limit, _look.x_max_limit);
                if (_look.rotationX >= hi - 2f && _sweep > 0f) { _sweep = -1f; _high = !_high; }
                else if (_look.rotationX <= lo + 2f && _sweep < 0f) { _sweep = 1f; _high = !_high; }
            }
            else if (_swept > 360f) { _swept = 0f; _high = !_high; }
            // A pass a little below the horizon, where soldiers stand, then one higher, where helicopters fly.
            float pitchWant = Math.Clamp(((_high ? 12f : -4f) - Pitch(cam.Transform.Forward)) * 2f, -20f, 20f);
            want = new Vector2(_sweep * SweepDegreesPerSecond, pitchWant);
        }
        Turn(want, cam.FieldOfView, dt);
    }

    private Vector2? Marker()
    {
        if (_marker == null) return null;
        for (int i = 0; i < _marker.markers.Length; i++)
            if (_marker.MarkerAt(i) is Vector2 p) return p;
        return null;
    }

    /// <summary>What the picture shows now: each enemy whose aim point is inside it with a clear line from the camera.</summary>
    private void Look(Camera cam, Vector3 eye)
    {
        var size = new Vector2(_w.Screen.Width, _w.Screen.Height);
        foreach (var o in _w.FindAllWithTag("enemy_soldier").Concat(_w.FindAllWithTag("Enemy")))
        {
            if (AimPoint(o) is not Vector3 p) continue;
            var s = cam.WorldToScreenPoint(p, size);
            bool shown = s.Z > 0.1f && s.X >= 0 && s.X <= size.X && s.Y >= 0 && s.Y <= size.Y
                && Vector3.Distance(eye, p) <= Gun.AimRange * 0.9f && Clear(eye, o, p);
            if (!shown) continue;
            if (!_lastOnScreen.TryGetValue(o, out var last) || _now - last > 0.5) _onScreenSince[o] = _now;
            _lastOnScreen[o] = _now;
            if (o.CompareTag("Enemy")) _vehicleSeenAt = _now;
            _sawAnything = _now;
        }
        foreach (var gone in _lastOnScreen.Where(p => !p.Key.IsAlive || _now - p.Value > 3.0).Select(p => p.Key).ToList())
        {
            _lastOnScreen.Remove(gone);
            _onScreenSince.Remove(gone);
        }
    }

    private bool OnScreenNow(SceneObject o) => _lastOnScreen.TryGetValue(o, out var t) && _now - t < 1e-6 + 1.0 / 120;

    private bool VehicleOnScreen() => _lastOnScreen.Keys.Any(o => o.IsAlive && o.CompareTag("Enemy") && OnScreenNow(o));

    /// <summary>Of what is on screen now, the nearest to the cross: a vehicle first while the launcher has rockets, soldiers after.</summary>
    private SceneObject? Choose(Camera cam)
    {
        var size = new Vector2(_w.Screen.Width, _w.Screen.Height);
        SceneObject? Best(string tag)
        {
            SceneObject? best = null;
            float bestScore = float.MaxValue;
            foreach (var o in _lastOnScreen.Keys)
            {
                if (!o.IsAlive || !o.CompareTag(tag) || !OnScreenNow(o) || AimPoint(o) is not Vector3 p) continue;
                var s = cam.WorldToScreenPoint(p, size);
                float score = new Vector2(s.X - size.X / 2, s.Y - size.Y / 2).Length();
                if (score < bestScore) { bestScore = score; best = o; }
            }
            return best;
        }
        if (RocketsLeft > 0 && Best("Enemy") is { } v) return v;
        return Best("enemy_soldier") ?? Best("Enemy");
    }

    private bool Clear(Vector3 eye, SceneObject target, Vector3 point)
    {
        var to = point - eye;
        if (!_w.Physics().Raycast((eye, Vector3.Normalize(to)), out var hit, to.Length() + 1f, LayerMask.AllExcept(Gun.IgnoredLayer)))
            return false;
        for (var o = hit.Owner; o != null; o = o.Parent) if (o == target) return true;
        return false;
    }

    private void Fire(bool seen, float believed, float radius, bool vehicle, float fov)
    {
        var gun = CurrentGun;
        if (!seen || gun == null || _fireFrames > 0 || gun.gunState != GunState.Ready || gun.AmmoIn <= 0) return;
        if (!Gun.Zooming && !(vehicle && radius > 1.5f)) return;
        if (double.IsNaN(_settleFrom) || _now - _settleFrom < SettleBeforeShot) return;
        if (believed > radius * 0.85f) return;
        // Not mid-swing: the hand is nearly still against the target's own motion.
        if ((_velocity - _rate).Length() > MathF.Max(radius * 8f, fov * 0.05f)) return;
        _fireFrames = 2;
        _rest = 0.15f;
    }

    private void Scope(float err, float fov, float distance)
    {
        var gun = CurrentGun;
        if (gun == null || _scopeFrames > 0 || !Shown(gun.zoom_btn)) return;
        if (!Gun.Zooming)
        {
            if (err < fov * 0.2f) _scopeFrames = 2;
            return;
        }
        if (err > fov * 1.5f)
        {
            _scopeFrames = 2;
            return;
        }
        var dial = _w.FindFirst<radial_slider_zoom>(includeInactive: true);
        if (dial == null) return;
        float want = distance < 60f ? 40f : distance < 150f ? 70f : 100f;
        if (dial._value < want - 5f) _feed.Scroll += 1f;
        else if (dial._value > want + 5f) _feed.Scroll -= 1f;
    }

    /// <summary>
    /// A medic kit when hurt; the air strike when a vehicle was seen lately and no rocket is
    /// left, or when badly hurt with no kit while soldiers are in view.
    /// </summary>
    private void UseItems()
    {
        if (_tap != null) return;
        int left = _health.health - (int)_health.overall_damage;
        if (left < MedicHealth && _store.medic_pack_count > 0)
        {
            _tap = desktop_weapon_keys.MedicKitKey;
            return;
        }
        bool strikeReady = _store.air_strike_count > 0 && _hud.air_strike_btn is { Interactable: true } && _w.FindAll<air_strike_movement>().Count == 0;
        if (!strikeReady) return;
        bool vehicleUnanswered = RocketsLeft == 0 && _now - _vehicleSeenAt < 10.0 && _lastOnScreen.Keys.Any(o => o.IsAlive && o.CompareTag("Enemy"));
        bool overwhelmed = left < MedicHealth && _store.medic_pack_count == 0 && _lastOnScreen.Keys.Count(o => o.IsAlive && o.CompareTag("enemy_soldier")) >= 2;
        // The level still runs but nothing has shown for a long while: something is out of reach.
        bool nothingFound = _now - _sawAnything > NothingFoundSeconds;
        if (vehicleUnanswered || overwhelmed || nothingFound)
        {
            _tap = desktop_weapon_keys.AirStrikeKey;
            _sawAnything = _now;
        }
    }
}
