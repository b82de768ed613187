using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The fight of a soldier that stays where it is (on a tower, or a paratrooper once landed):
/// from its first enabled frame it hides and fires bursts at the player, cover cycle after
/// cover cycle, exactly as <see cref="enemy_attacking_1"/> does at its firing point. It has
/// no route and no hit reaction.
/// </summary>
public sealed class enemy_attacking_tower : CoverFiringSoldier
{
    protected override void Start()
    {
        FindPlayer();
        start_attack();
    }
}
