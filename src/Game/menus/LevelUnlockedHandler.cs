using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>Carried by every level button: which level of its mission it starts, and the label showing it.</summary>
public sealed class LevelUnlockedHandler : Component
{
    public int MyLevel;
    public UiText? MyText;
}
