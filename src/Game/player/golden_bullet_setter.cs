using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>In the gameplay scene: a level never starts with a kill cam left over from the last one.</summary>
public sealed class golden_bullet_setter : Component
{
    protected override void Start() => golden_effect_controller.is_golden_bullet = false;
}
