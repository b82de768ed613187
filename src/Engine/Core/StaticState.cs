using System.Reflection;

namespace Scopefall.Engine;

/// <summary>
/// Marks a static method that puts a class's process-wide fields back to their
/// fresh-process values. <see cref="StaticState.ResetAll"/> calls every one of them.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticResetAttribute : Attribute { }

public static class StaticState
{
    private static readonly Dictionary<Assembly, Action[]> Cache = new();

    /// <summary>Restores every process-wide field of the given assemblies, so each test starts clean.</summary>
    public static void ResetAll(params Assembly[] assemblies)
    {
        lock (Cache)
        foreach (var asm in assemblies)
        {
            if (!Cache.TryGetValue(asm, out var resets))
            {
                var list = new List<Action>();
                foreach (var type in SafeTypes(asm))
                {
                    foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.GetCustomAttribute<StaticResetAttribute>() == null || m.GetParameters().Length != 0) continue;
                        if (type.IsGenericTypeDefinition) continue;
                        list.Add(m.CreateDelegate<Action>());
                    }
                }
                resets = list.ToArray();
                Cache[asm] = resets;
            }
            foreach (var r in resets) r();
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
