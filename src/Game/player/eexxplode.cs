using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>A piece of flying debris that bursts into an explosion where it lands on solid ground.</summary>
public sealed class eexxplode : Component
{
    public Template? explosion;

    private bool _burst;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Several contacts can arrive in one step; the piece bursts once.
        if (_burst || !Owner.IsAlive) return;
        var other = collision.OtherObject;
        if (!other.CompareTag("blocker") && !other.CompareTag("ground")) return;
        _burst = true;
        if (explosion != null) Spawn(explosion, Transform.Position, Transform.Rotation);
        Destroy(Owner);
    }
}
