/*
 * Gives each component type T one shared instance, reached through mInstance. The getter returns
 * the cached one while it lives, else searches the current world, else creates one. Each T
 * registers a reset with SingletonRegistry, whose ResetStatics clears the caches so the next read
 * searches again.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The single-instance base. The accessor finds the one T in the loaded scenes, or makes a
/// fresh one that survives scene loads; duplicates are all destroyed and replaced.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;

    /// <summary>
    /// Statics of a generic type are separate for each T, so each needs its own callback in the
    /// registry.
    /// </summary>
    static Singleton() => SingletonRegistry.Track(static () => _instance = null);

    public static Component? mInstance
    {
        get
        {
            if (_instance != null && !_instance.Destroyed()) return _instance;
            _instance = null;
            var world = World.Current ?? throw new InvalidOperationException("no world is running");
            var found = world.FindAll<T>(includeInactive: true);
            string typeName = typeof(T).Name;
            if (found.Count == 1)
            {
                _instance = found[0];
                _instance.Owner.Name = typeName;
                return _instance;
            }
            if (found.Count > 1)
            {
                world.Log.Error("You have more than one " + typeName + " in the scene. You only need 1, it's a singleton!");
                // None of the duplicates is kept: with two found, both owners are destroyed and
                // control falls through to create a third.
                foreach (var dup in found) world.DestroyImmediate(dup.Owner);
            }
            var obj = world.Create(typeName);
            _instance = obj.AddComponent<T>();
            world.KeepAcrossLoads(obj);
            return _instance;
        }
        set
        {
            // Null or a component of another type is ignored, so assigning null does not clear the
            // cache.
            if (value is T t) _instance = t;
        }
    }
}

internal static class SingletonRegistry
{
    private static readonly List<Action> Resets = new();

    public static void Track(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    [StaticReset]
    private static void ResetStatics()
    {
        lock (Resets) foreach (var r in Resets) r();
    }
}

internal static class ComponentExtensions
{
    public static bool Destroyed(this Component c) => c.Owner == null || c.Owner.IsDestroyed;
}
