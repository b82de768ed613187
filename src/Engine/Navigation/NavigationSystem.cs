namespace Scopefall.Engine;

/// <summary>
/// Holds the walkability grid of the current scene, which every <see cref="NavAgent"/> plans on.
/// A grid belongs to the scene it was baked in and is dropped when another scene takes over.
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    private NavGrid? _grid;
    private Scene? _gridScene;
    private bool _autoBakeFailed;

    /// <summary>The grid agents plan on, or null before one is baked.</summary>
    public NavGrid? Grid => _grid;

    /// <summary>
    /// When set, a scene without a grid has one baked from its colliders the first time an agent
    /// needs it, so a level only has to say once how its ground is laid out.
    /// </summary>
    public NavBakeSettings? AutoBakeSettings { get; set; }

    /// <summary>Bakes the active scene's grid from its static colliders and makes it current; null (and one log line) on bad settings.</summary>
    public NavGrid? Bake(World world, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (settings == null)
        {
            world.Log.Error("Navigation bake skipped: no settings given");
            return null;
        }
        NavGrid grid;
        try { grid = NavGrid.Bake(world, settings); }
        catch (ArgumentException e)
        {
            world.Log.Error($"Navigation bake skipped: {e.Message}");
            return null;
        }
        SetGrid(grid, world.Scenes.Active);
        world.Log.Info($"Navigation grid baked: {grid.Width}x{grid.Depth} cells of {grid.CellSize} m, {grid.WalkableCount} walkable");
        return grid;
    }

    /// <summary>
    /// Makes a grid current. Given the scene it belongs to, it outlives switches while that scene
    /// is loaded (a grid baked while the scene wakes up); without one it goes at the next switch.
    /// </summary>
    public void SetGrid(NavGrid? grid, Scene? scene = null)
    {
        _grid = grid;
        _gridScene = grid == null ? null : scene;
        _autoBakeFailed = false;
    }

    /// <summary>The grid for agents, baking it now when <see cref="AutoBakeSettings"/> allows.</summary>
    public NavGrid? GridFor(World world)
    {
        if (_grid != null || !WillAutoBake) return _grid;
        // While a scene is still being built its colliders are not live yet; bake once it wakes.
        if (world.Constructing) return null;
        // A failed bake is not retried every frame by every agent; the next scene tries again.
        var grid = Bake(world, AutoBakeSettings!);
        if (grid == null) _autoBakeFailed = true;
        return grid;
    }

    /// <summary>True when a missing grid is only waiting to be baked automatically.</summary>
    internal bool WillAutoBake => AutoBakeSettings != null && !_autoBakeFailed;

    void IWorldSystem.SceneChanged()
    {
        _autoBakeFailed = false;
        if (_grid != null && _gridScene != null && _gridScene.IsLoaded) return;
        _grid = null;
        _gridScene = null;
    }
}
