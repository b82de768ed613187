using Scopefall.Engine;

namespace Scopefall.Game;

// The soldier behaviours. Their health component reaches into them by these operations;
// their movement and fighting arrive with the soldiers themselves.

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

public sealed partial class enemy_attacking_1 : Component
{
    public bool is_running;
    public void play_hit_2() { }
    public void release_position() { }
}
