using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A soldier posted on a tower: it stands until the alarm and then hands over at once to
/// <see cref="enemy_attacking_tower"/>, which fights where it stands. It leaves its parent when
/// created, so that moving or removing the spawn holder does not carry it along.
/// </summary>
public sealed class enemy_movement_tower : PostedSoldier, IAlarmReceiver
{
    protected override void Awake()
    {
        base.Awake();
        Transform.Detach();
    }

    /// <summary>The level's alarm reaches the tower soldier; the island soldier waits for its platform.</summary>
    void IAlarmReceiver.Alarm(Animator? animator)
    {
        if (IsActiveAndEnabled) start_action();
    }
}
