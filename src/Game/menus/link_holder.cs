using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The store links the menus and the rate prompts open; settings, not code paths.</summary>
public sealed class link_holder : Component
{
    public static string rate_us_link = DefaultRateUs;
    public static string more_games_link = DefaultMoreGames;

    public const string DefaultRateUs = "https://scopefall.games/rate";
    public const string DefaultMoreGames = "https://scopefall.games/more-games";

    [StaticReset]
    private static void ResetStatics()
    {
        rate_us_link = DefaultRateUs;
        more_games_link = DefaultMoreGames;
    }
}
