using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The gameplay scene's screen controller: the in-level panel during play, the results after.</summary>
public sealed partial class InGameGUI : Component
{
    /// <summary>-1 built and waiting for start, 0 playing, 1 paused, 2 ended.</summary>
    public int Mode;
    public int total_level_rockets;
    public bool can_fire;

    public void update_soldier_killed() { }

    public void game_is_ended(bool status) { }

    public void permit_to_fire() { }

    public void health_changes(int overall_damage) { }
}
