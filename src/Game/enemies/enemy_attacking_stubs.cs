using Scopefall.Engine;

namespace Scopefall.Game;

// Attack behaviours of the soldiers, reached by their health component through these operations.

public sealed partial class enemy_attacking_1 : Component
{
    public bool is_running;
    public void play_hit_2() { }
    public void release_position() { }
}
