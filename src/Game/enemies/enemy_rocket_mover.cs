using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A second kind of rocket placed by the scene or a template with its target already set. It
/// keeps the heading it was given, bursts on the "base" it flies into, and may catch the
/// player in the blast where it lands. It has no time limit.
/// </summary>
public sealed class enemy_rocket_mover : Component
{
    public const float LandingDamage = 7f;

    public Vector3 target;
    public float damage = 2f;
    public bool is_rocket;
    public Template? hit_particles;

    private SceneObject? _player;

    protected override void Awake() => Face();

    protected override void Start()
    {
        Face();
        SoldierMath.PrepareShake(World);
        if (!is_rocket) define_damage();
        _player = World.FindWithTag("Player");
    }

    public void define_damage() => damage = 10f;

    protected override void Update()
    {
        if (target == Vector3.Zero) return;
        if (Transform.Position == target)
        {
            if (is_rocket)
            {
                SoldierMath.SwitchOnShake(World);
                var health = _player != null && _player.IsAlive ? _player.GetComponent<player_damage_controller>() : null;
                if (Random.Range(1, 5) == 3 && health != null) _player!.SendMessage(nameof(player_damage_controller.make_damage), difficulty.Incoming(Prefs, LandingDamage));
            }
            Destroy(Owner);
            return;
        }
        Transform.Position = SoldierMath.MoveTowards(Transform.Position, target, enemy_bullet_mover.Speed * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.Owner;
        if (hit.CompareTag("Player")) hit.SendMessage(nameof(player_damage_controller.make_damage), difficulty.Incoming(Prefs, damage));
        else if (hit.CompareTag("base") && is_rocket)
        {
            SendMessage("show_explosion", SendOptions.DontRequireReceiver);
            SendMessage("Active", SendOptions.DontRequireReceiver);
        }
    }

    private void Face()
    {
        if (target != Vector3.Zero) Transform.LookAt(target);
    }
}
