using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Every enemy bullet and rocket: flies straight to <see cref="target"/>, hurts the player it
/// passes through, and a rocket bursts where it lands. The shooter sets the target right after
/// spawning; a projectile left without one stays put and is cleared away after five seconds.
/// Cover stops it: the first solid scenery on its line (a wall, a palm, sandbags) is where its
/// flight ends, so a soldier with no clear line to the player cannot hurt him. Soldiers,
/// enemy vehicles and the player's own rig are not cover.
/// </summary>
public sealed class enemy_bullet_mover : Component, IReusable
{
    public const float Speed = 150f;
    public const float LifeTime = 5f;
    public const float RocketContactDamage = 4f;
    public const float RocketLandingDamage = 12f;

    public Vector3 target;
    public float damage = 2f;
    public bool is_rocket;
    public bool on_boat;
    public SceneObject? player;
    /// <summary>Thickness and length of the bullet's streak, set by the template that draws it.</summary>
    public float tracer_width = 0.05f, tracer_length = 0.9f;

    /// <summary>
    /// Bullets fly at points round the camera, so in their last metres they come at it nearly
    /// end-on; through the scope the streak's blunt end then grew into a flat block hanging in
    /// the view. A streak seen so nearly end-on that it shows shorter than
    /// <see cref="MinStreakRatio"/> times its thickness, and thicker than
    /// <see cref="MaxViewShare"/> of the view's height, is not drawn; nor is one, seen from any
    /// side, so near that it would be thicker than <see cref="MaxSlabShare"/> of the view.
    /// </summary>
    public const float MaxViewShare = 1f / 150f, MinStreakRatio = 3f, MaxSlabShare = 1f / 40f;

    private float _age;
    private float _templateDamage = float.NaN;
    // Bullets are fast and short-lived: giving each one a physics body cost more than the rest
    // of the fight. Instead each frame's flight is tested against the player's own collider.
    private Vector3 _last;
    private bool _struck;
    private Collider? _playerCollider;
    private MeshRenderer? _streak;
    private Camera? _view;
    // The line to the current target, cast once when the target is given: where the flight
    // meets cover and where it would enter the player's body, in units from where it began.
    private Vector3 _castFor, _from;
    private float _coverAt = float.PositiveInfinity, _playerAt = float.PositiveInfinity;
    private bool _aimDrawn;

    /// <summary>How far past the player's body a shot thrown wide lands, in units.</summary>
    public const float WideBy = 2.5f;

    /// <summary>
    /// Cover this close to the muzzle is what the shooter fires over: a soldier crouched behind
    /// sandbags holds the muzzle at their lip, and a gun mounted on a wall at its top.
    /// </summary>
    public const float MuzzleClearance = 1.2f;

    /// <summary>How many things that are not cover (soldiers, vehicles) a cover test looks past.</summary>
    private const int LookPast = 6;

    protected override void Awake() => Face();

    protected override void Start() => Begin();

    /// <summary>A parked bullet spawned again starts its flight over.</summary>
    public void OnReused()
    {
        target = Vector3.Zero;
        if (!float.IsNaN(_templateDamage)) damage = _templateDamage;
        Begin();
    }

    private void Begin()
    {
        if (float.IsNaN(_templateDamage)) _templateDamage = damage;
        _struck = false;
        _age = 0f;
        _castFor = Vector3.Zero;
        _aimDrawn = false;
        _coverAt = _playerAt = float.PositiveInfinity;
        SoldierMath.PrepareShake(World);
        player = World.FindWithTag("Player");
        _playerCollider = player?.GetComponentInChildren<Collider>();
        _streak = is_rocket ? null : GetComponent<MeshRenderer>();
        _view = _streak != null ? World.FindWithTag("MainCamera")?.GetComponent<Camera>() : null;
        if (_streak != null) _streak.Enabled = true;
        _last = Transform.Position;
        if (!is_rocket) define_damage();
        Face();
        if (on_boat) AimAtBoatPoint();
    }

    /// <summary>Bullets hit harder on later levels; the boat's templates are held one lower.</summary>
    public void define_damage()
    {
        int level = GameManager.level_no;
        damage = on_boat ? Math.Clamp(level / 2, 2, 5) : Math.Clamp(level / 2, 3, 6);
    }

    private void AimAtBoatPoint()
    {
        var points = player?.GetComponent<player_damage_controller>()?.pos_to_shoot_heli;
        if (points == null || points.Length == 0)
        {
            Log.Warning("enemy_bullet_mover: no aim points around the player; the boat projectile keeps its target");
            return;
        }
        var chosen = points[Random.Range(0, points.Length)];
        if (chosen != null) target = chosen.Transform.Position;
    }

    protected override void Update()
    {
        if (target != Vector3.Zero)
        {
            if (Transform.Position == target)
            {
                if (is_rocket) Land();
                World.Recycle(Owner);
                return;
            }
            if (!_aimDrawn) ThrowWide();
            if (target != _castFor) FindCover();
            var now = SoldierMath.MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
            bool stopped = Vector3.Distance(_from, now) >= _coverAt;
            if (stopped) now = _from + Vector3.Normalize(target - _from) * _coverAt;
            Transform.Position = now;
            Face();
            if (_streak != null) _streak.Enabled = !CoversTheView();
            if (!_struck && _playerCollider != null && _playerCollider.IsActiveAndEnabled && !_playerCollider.Owner.IsDestroyed)
            {
                var (min, max) = _playerCollider.WorldBounds;
                if (SoldierMath.SegmentHitsBox(_last, now, min, max)) Strike(_playerCollider);
            }
            _last = now;
            if (stopped)
            {
                StopAtCover();
                return;
            }
        }
        destroy_after();
    }

    /// <summary>
    /// Below Hard, a share of the enemy's shots lose their aim: on its first frame with a
    /// target the shot may be moved clear of the player's body, sideways to its flight. At Hard
    /// every shot keeps its aim and no chance is drawn.
    /// </summary>
    private void ThrowWide()
    {
        _aimDrawn = true;
        float accuracy = difficulty.Current(Prefs).EnemyAccuracy;
        if (accuracy >= 1f || Random.Value < accuracy) return;
        var flight = target - Transform.Position;
        if (!(flight.LengthSquared() > 1e-6f)) return;
        flight = Vector3.Normalize(flight);
        var side = Vector3.Cross(flight, Vector3.UnitY);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, flight);
        float angle = Random.Range(0f, MathF.PI * 2f);
        var away = side * MathF.Cos(angle) + up * MathF.Sin(angle);
        if (_playerCollider == null)
        {
            target += away * WideBy;
        }
        else
        {
            // Past the body's middle by more than its half-size, along the same flight.
            var (min, max) = _playerCollider.WorldBounds;
            var centre = (min + max) * 0.5f;
            float along = Vector3.Dot(target - centre, flight);
            target = centre + flight * along + away * (WideBy + (max - min).Length() * 0.5f);
        }
        Face();
    }

    /// <summary>Whether the streak, where it is now, would show as a block end-on in the view rather than as a streak.</summary>
    internal bool CoversTheView()
    {
        if (_view == null || !_view.IsActiveAndEnabled) return false;
        var ray = Transform.Position - _view.Transform.Position;
        float distance = ray.Length();
        if (distance < 1e-4f) return true;
        float viewHeight = 2f * distance * MathF.Tan(_view.FieldOfView * MathF.PI / 360f);
        if (tracer_width <= viewHeight * MaxViewShare) return false;
        if (tracer_width > viewHeight * MaxSlabShare) return true;
        float sideways = Vector3.Cross(Transform.Forward, ray / distance).Length();
        return tracer_length * sideways < MinStreakRatio * tracer_width;
    }

    /// <summary>
    /// Casts the line to the target once: the nearest solid scenery on it, looking past
    /// soldiers and vehicles, and where the player's body lies on it.
    /// </summary>
    private void FindCover()
    {
        _castFor = target;
        _from = Transform.Position;
        _coverAt = _playerAt = float.PositiveInfinity;
        var to = target - _from;
        float length = to.Length();
        if (!(length > 1e-4f)) return;
        var dir = to / length;
        if (_playerCollider != null && _playerCollider.IsActiveAndEnabled)
        {
            var (min, max) = _playerCollider.WorldBounds;
            if (SoldierMath.SegmentEntersBox(_from, target, min, max, out float entry)) _playerAt = entry * length;
        }
        var physics = World.Physics();
        float start = 0f;
        for (int i = 0; i < LookPast && start < length; i++)
        {
            if (!physics.Raycast(_from + dir * start, dir, out var hit, length - start, LayerMask.AllExcept(Gun.IgnoredLayer), QueryTriggers.Ignore))
                return;
            if (start + hit.Distance > MuzzleClearance && IsCover(hit.Collider?.Owner))
            {
                _coverAt = start + hit.Distance;
                return;
            }
            start += hit.Distance + 0.05f;
        }
    }

    /// <summary>Solid scenery: not a soldier (alive or dead), an enemy vehicle or part of the player's rig.</summary>
    private static bool IsCover(SceneObject? o)
    {
        if (o == null) return false;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.CompareTag("enemy_soldier") || p.CompareTag("dead_soldier") || p.CompareTag("head") || p.CompareTag("body")
                || p.CompareTag("Enemy") || p.CompareTag("Player"))
                return false;
            if (p.GetComponent<enemy_damage>() != null || p.GetComponent<enemy_controller>() != null) return false;
        }
        return true;
    }

    /// <summary>The flight ends at cover: a rocket bursts there, and near its target it still catches the player one time in four.</summary>
    private void StopAtCover()
    {
        if (is_rocket)
        {
            if (Vector3.Distance(Transform.Position, target) <= RocketBlastReach) Land();
            else SendMessage("show_explosion", SendOptions.DontRequireReceiver);
        }
        World.Recycle(Owner);
    }

    /// <summary>How close to its target a rocket stopped by cover still bursts as if it had landed.</summary>
    public const float RocketBlastReach = 3f;

    private void Land()
    {
        SendMessage("show_explosion", SendOptions.DontRequireReceiver);
        // One landing in four catches the player in the blast as well.
        if (Random.Range(1, 5) == 3 && player != null && player.IsAlive)
        {
            SoldierMath.SwitchOnShake(World);
            player.SendMessage(nameof(hit_direction_marker.hit_from), _from, SendOptions.DontRequireReceiver);
            player.SendMessage(nameof(player_damage_controller.make_damage), difficulty.Incoming(Prefs, RocketLandingDamage));
        }
    }

    /// <summary>Removes the projectile five seconds after its first frame, wherever it is by then.</summary>
    public void destroy_after()
    {
        // Counted here rather than by a delayed removal, which would outlive a bullet that is
        // parked and spawned again.
        _age += Time.DeltaTime;
        if (_age >= LifeTime) World.Recycle(Owner);
    }

    protected override void OnTriggerEnter(Collider other) => Strike(other);

    private void Strike(Collider other)
    {
        // Cover between the shooter and the player's body took the shot.
        if (_struck || _coverAt < _playerAt) return;
        var hit = other.Owner;
        // The player's collider may sit on a child of the rig.
        var rig = hit.CompareTag("Player") ? hit : hit.GetComponentInParent<player_damage_controller>()?.Owner;
        if (rig == null) return;
        hit = rig;
        _struck = true;
        hit.SendMessage(nameof(hit_direction_marker.hit_from), _from, SendOptions.DontRequireReceiver);
        if (on_boat) damage = 3f;
        if (is_rocket)
        {
            hit.SendMessage(nameof(player_damage_controller.make_damage), difficulty.Incoming(Prefs, RocketContactDamage));
            SoldierMath.SwitchOnShake(World);
            SendMessage("show_explosion", SendOptions.DontRequireReceiver);
            SendMessage("Active", SendOptions.DontRequireReceiver);
        }
        else hit.SendMessage(nameof(player_damage_controller.make_damage), difficulty.Incoming(Prefs, damage));
    }

    private void Face()
    {
        if (target != Vector3.Zero) Transform.LookAt(target);
    }
}
