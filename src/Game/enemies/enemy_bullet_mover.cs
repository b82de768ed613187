using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Every enemy bullet and rocket: flies straight to <see cref="target"/>, hurts the player it
/// passes through, and a rocket bursts where it lands. The shooter sets the target right after
/// spawning; a projectile left without one stays put and is cleared away after five seconds.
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
            Transform.Position = SoldierMath.MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
            Face();
            if (_streak != null) _streak.Enabled = !CoversTheView();
            var now = Transform.Position;
            if (!_struck && _playerCollider != null && _playerCollider.IsActiveAndEnabled && !_playerCollider.Owner.IsDestroyed)
            {
                var (min, max) = _playerCollider.WorldBounds;
                if (SoldierMath.SegmentHitsBox(_last, now, min, max)) Strike(_playerCollider);
            }
            _last = now;
        }
        destroy_after();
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

    private void Land()
    {
        SendMessage("show_explosion", SendOptions.DontRequireReceiver);
        // One landing in four catches the player in the blast as well.
        if (Random.Range(1, 5) == 3 && player != null && player.IsAlive)
        {
            SoldierMath.SwitchOnShake(World);
            player.SendMessage(nameof(player_damage_controller.make_damage), RocketLandingDamage);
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
        if (_struck) return;
        var hit = other.Owner;
        // The player's collider may sit on a child of the rig.
        var rig = hit.CompareTag("Player") ? hit : hit.GetComponentInParent<player_damage_controller>()?.Owner;
        if (rig == null) return;
        hit = rig;
        _struck = true;
        if (on_boat) damage = 3f;
        if (is_rocket)
        {
            hit.SendMessage(nameof(player_damage_controller.make_damage), RocketContactDamage);
            SoldierMath.SwitchOnShake(World);
            SendMessage("show_explosion", SendOptions.DontRequireReceiver);
            SendMessage("Active", SendOptions.DontRequireReceiver);
        }
        else hit.SendMessage(nameof(player_damage_controller.make_damage), damage);
    }

    private void Face()
    {
        if (target != Vector3.Zero) Transform.LookAt(target);
    }
}
