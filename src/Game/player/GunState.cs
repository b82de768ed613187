namespace Scopefall.Game;

/// <summary>The states of a weapon's firing cycle, as its <c>gunState</c> holds them.</summary>
public static class GunState
{
    public const int Ready = 0, Cooldown = 1, Bolt = 2, ReloadRequested = 3, Reloading = 4;
}
