using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>A piece of flying debris that bursts into an explosion where it lands on solid ground.</summary>
public sealed class eexxplode : Component
{
    public Template? explosion;
    /// <summary>The piece only hides when it bursts (a part of a wreck that is shown again), instead of going.</summary>
    public bool hide_on_burst;

    private bool _burst, _hide;

    protected override void OnEnable() => _burst = _hide = false;

    // Hidden on the frame after, outside the physics step that reported the landing.
    protected override void Update()
    {
        if (!_hide) return;
        _hide = false;
        Owner.SetActive(false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Several contacts can arrive in one step; the piece bursts once.
        if (_burst || !Owner.IsAlive) return;
        var other = collision.OtherObject;
        if (!other.CompareTag("blocker") && !other.CompareTag("ground")) return;
        _burst = true;
        if (explosion != null) Spawn(explosion, Transform.Position, Transform.Rotation);
        if (hide_on_burst) _hide = true;
        else Destroy(Owner);
    }
}
