using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests;

/// <summary>A fresh world with every process-wide field of the game back to its start value.</summary>
public static class GameFixture
{
    public static World NewWorld(bool dev = false, PreferenceStore? prefs = null, int seed = 1)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        return new World(new WorldOptions { Seed = seed, DevelopmentBuild = dev, Prefs = prefs });
    }
}
