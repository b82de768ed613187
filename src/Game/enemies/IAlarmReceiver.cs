using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier's movement behaviour that the level's alarm ("start_shooting" on the soldier) sets
/// fighting. The health component passes the alarm to whichever behaviour the soldier has.
/// </summary>
public interface IAlarmReceiver
{
    /// <param name="animator">The soldier's state machine, for the behaviours that flag the alarm on it.</param>
    void Alarm(Animator? animator);
}
