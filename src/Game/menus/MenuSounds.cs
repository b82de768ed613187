using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Interface sounds of the menus: named messages to the main camera that may go unanswered.</summary>
internal static class MenuSounds
{
    public static void Play(World world, string sound) =>
        world.FindWithTag("MainCamera")?.SendMessage(sound, SendOptions.DontRequireReceiver);

    /// <summary>The integer a price label shows, or null (logged) when it shows something else.</summary>
    public static int? Price(World world, Engine.UI.UiText? label, string who)
    {
        var text = label?.Text?.Trim() ?? "";
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int price) && price >= 0)
            return price;
        world.Log.Warning(who + ": the price label does not hold a price: '" + text + "'");
        return null;
    }

    /// <summary>The first object of that name in the tree under <paramref name="root"/>, the root included.</summary>
    public static SceneObject? FindByName(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
        {
            var hit = FindByName(child, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Whether the panel belongs to the main menu: the menu controller is one of its parents, or
    /// (as the menu scene builds it) a live controller sits on an object of its own.
    /// </summary>
    public static bool InMainMenu(Component panel)
    {
        if (panel.GetComponentInParent<main_menu_1>() != null) return true;
        var menu = main_menu_1.instance;
        return menu != null && menu.Owner != null && menu.Owner.IsAlive && menu.World == panel.World;
    }

    public static SceneObject Root(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>Refreshes every coin and item display in the loaded scenes.</summary>
    public static void RefreshDisplays(World world)
    {
        foreach (var v in world.FindAll<show_values>()) v.show();
    }
}
