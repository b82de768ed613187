using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// On the HUD: while a full-screen advert covers a level in play (a rewarded video the player
/// asked for from the out-of-rockets hint), the game stands still, as if paused, and it runs on
/// when the advert closes. Adverts over a panel that already holds the game still change nothing.
/// </summary>
public sealed class AdPause : Component
{
    private bool _holding;
    private float _scale = 1f;

    /// <summary>True while this component holds the game still for an advert.</summary>
    public bool Holding => _holding;

    protected override void Update()
    {
        var hud = GetComponent<InGameGUI>();
        if (hud == null) return;
        var p = World.Platform;
        bool covered = p.AdMob.Current is { IsOpen: true } || p.VideoNetwork.Current is { IsOpen: true };
        // The level-end advert comes while the mode is still "playing" for a second: that one is left alone.
        if (covered && !_holding && hud.Mode == HudMode.Playing && !hud.is_game_ended && Time.TimeScale > 0f)
        {
            _holding = true;
            _scale = Time.TimeScale;
            Time.TimeScale = 0f;
            hud.Mode = HudMode.Paused;
        }
        else if (!covered && _holding)
        {
            _holding = false;
            // Something else may have taken over meanwhile (the level ended, the pause panel).
            if (hud.Mode != HudMode.Paused) return;
            hud.Mode = HudMode.Playing;
            Time.TimeScale = _scale;
        }
    }
}
