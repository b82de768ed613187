using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The physics-driven paratrooper: it drops under gravity from where it was spawned, and four
/// seconds later loses its parachute and starts fighting where it is (the tower attack).
/// </summary>
public sealed class Parachute : Component
{
    public const float FightAfter = 4f;

    public SceneObject? parachute;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }
        Invoke(nameof(shoot), FightAfter);
    }

    public void shoot()
    {
        parachute?.SetActive(false);
        var attack = GetComponent<enemy_attacking_tower>();
        if (attack != null) attack.Enabled = true;
    }
}
