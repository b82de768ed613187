using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// What kind of cover a firing point is: low cover to crouch behind, or a pillar to step out
/// from. A soldier reads it when it reaches the point.
/// </summary>
public sealed class target_properties : Component
{
    public bool is_blocker;
    public bool is_pillar;
    /// <summary>Where a soldier steps to beside the pillar to fire.</summary>
    public Transform? pillar_new_destination;

    public Transform? get_pillar_new_destination() => pillar_new_destination;
}
