using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The player's health: takes hits, shows them on the HUD and reports death.</summary>
public sealed partial class player_damage_controller : Component
{
    public int health = 100;
}
