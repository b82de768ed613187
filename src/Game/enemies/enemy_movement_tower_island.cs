using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier posted on an island the player's platform sails to: it stands until the platform
/// sends "start_action" at its last waypoint, then hands over at once to
/// <see cref="enemy_attacking_tower"/>, which fights where it stands. The level's own alarm
/// ("start_shooting") does not reach it. It stays under its parent.
/// </summary>
public sealed class enemy_movement_tower_island : PostedSoldier
{
}
