using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Reads the first point of a soldier's attack route, with one clear line when the scene lacks it.</summary>
internal static class AttackRoutes
{
    public static Transform? FirstPoint(Component who, IReadOnlyList<class_of_trans?>? routes, int id, string tag)
    {
        if (routes == null)
        {
            who.World.Log.Warning($"{who.GetType().Name} on '{who.Owner.Name}': no attack routes on the object tagged \"{tag}\"");
            return null;
        }
        if (id < 0 || id >= routes.Count || routes[id] is not { } route || route.trasn.Length == 0 || route.trasn[0] == null)
        {
            who.World.Log.Warning($"{who.GetType().Name} on '{who.Owner.Name}': no attack route for spawn id {id}");
            return null;
        }
        return route.trasn[0];
    }
}
