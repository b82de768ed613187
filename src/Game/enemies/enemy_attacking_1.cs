using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier's fight once its movement behaviour hands over: it runs to the first point of the
/// attack route of its spawn id, then hides and fires bursts at the player, cover cycle after
/// cover cycle, for as long as it lives and the level runs.
/// <para>
/// The behaviour follows the animation's base layer: it names a state it waits for, does its
/// shooting while that state is playing (a burst spans a fixed number of frames) and acts on
/// the first frame the state has ended. How long each state plays is the controller's choice.
/// </para>
/// </summary>
public sealed class enemy_attacking_1 : CoverFiringSoldier
{
    protected override void Start()
    {
        request_for_next_attacking_pos();
        FindPlayer();
    }

    /// <summary>Runs to the first point of this soldier's attack route.</summary>
    public void request_for_next_attacking_pos() => RunToFirstAttackPoint("dest_pos");

    /// <summary>A hit the soldier survived: a short flinch while firing, a hit animation while running.</summary>
    public void play_hit_2()
    {
        if (!is_running)
        {
            anim_controller?.SetBool("being_hit", true);
            Invoke(nameof(make_hit_false), 0.2f);
            return;
        }
        is_running = false;
        anim_controller?.SetBool("being_hit", true);
        AwaitState(states[2]);
    }

    public void make_hit_false() => anim_controller?.SetBool("being_hit", false);
}
