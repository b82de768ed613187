using Scopefall.Engine;

namespace Scopefall.Game;

// Movement behaviours of the soldiers, reached by their health component through these operations.

public sealed partial class enemy_movement1 : Component
{
    public void start_firing() { }
}

public sealed partial class enemy_movement2 : Component
{
    public bool golden_bullet_start;
    public bool is_normal_moving = true;
    public void hit_play_2() { }
    public void start_action() { }
    public void release_position() { }
}

public sealed partial class enemy_movement_tower : Component
{
    public void start_action() { }
}
