using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The player's look controller.</summary>
public sealed partial class MouseLook : Component { }
