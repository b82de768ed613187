namespace Scopefall.Game;

/// <summary>What the HUD is doing, as its <c>Mode</c> holds it: look, fire, soldiers and enemy weapons act only while playing.</summary>
public static class HudMode
{
    public const int Waiting = -1, Playing = 0, Paused = 1, Ended = 2;
}
