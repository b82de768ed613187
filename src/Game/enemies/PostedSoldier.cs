using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier posted where it fights (a tower, an island): it stands until what sets it off, then
/// hands over at once to <see cref="enemy_attacking_tower"/>, which fights where it stands. It
/// keeps the route walker's operations and state awaiting so that a template can still walk it,
/// but nothing in the level makes it walk.
/// </summary>
public abstract class PostedSoldier : RouteWalkingSoldier
{
    protected override CoverFiringSoldier? Attack() => GetComponent<enemy_attacking_tower>();

    public override void start_action()
    {
        if (is_hitted || HandedOver) return;
        if (is_normal_moving)
        {
            StopWalking();
            if (!is_chukanna) PlayReaction();
        }
        SetBool(enemy_movement2.BeingHit, false);
        HandOver();
    }
}
