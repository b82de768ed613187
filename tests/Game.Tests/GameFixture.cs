using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests;

/// <summary>
/// A fresh world with every process-wide field of the game back to its start value. Its store
/// holds Hard unless the test chose a difficulty: these tests prove the game's rules at full
/// strength, where every figure is the one the rules give.
/// </summary>
public static class GameFixture
{
    public static World NewWorld(bool dev = false, PreferenceStore? prefs = null, int seed = 1)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        prefs ??= PreferenceStore.InMemory();
        if (!prefs.HasKey(difficulty.Key)) difficulty.Set(prefs, Difficulty.Hard);
        return new World(new WorldOptions { Seed = seed, DevelopmentBuild = dev, Prefs = prefs });
    }
}
