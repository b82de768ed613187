using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The rate-us panel, in the main menu's exit flow and after a won level.</summary>
public sealed class rate_us_panel : Component
{
    /// <summary>Set while a rate-us panel is open.</summary>
    public static bool is_rate_us;

    [StaticReset]
    private static void ResetStatics() => is_rate_us = false;

    protected override void OnEnable() => is_rate_us = true;

    /// <summary>The main menu's rate button: the panel stays, so the player can still quit from it.</summary>
    public void rate_us_pressed()
    {
        World.Platform.OpenUrl(link_holder.rate_us_link);
        is_rate_us = false;
    }

    public void rate_us_ingame_pressed()
    {
        World.Platform.OpenUrl(link_holder.rate_us_link);
        is_rate_us = false;
        Prefs.SetInt(PrefKeys.RateUsPressed, 1);
        Owner.SetActive(false);
    }

    public void close_ingame_pressed()
    {
        is_rate_us = false;
        Owner.SetActive(false);
    }

    /// <summary>The main-menu panel is the last screen of leaving the game: closing it quits.</summary>
    public void close_main_menu_pressed() => World.Platform.RequestQuit();
}
