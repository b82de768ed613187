using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The gunship's waypoint circuit for the player's rig.</summary>
public sealed partial class bird_movement_1 : Component { }

/// <summary>The player's rig holding still at its post.</summary>
public sealed partial class heli_static_movement : Component { }
