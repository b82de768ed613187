using System.Collections;

namespace Scopefall.Engine;

/// <summary>A loaded set of root objects with its own render settings.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public ListView<SceneObject> Roots => new(RootList);
    public RenderSettings Render { get; } = new();

    public override string ToString() => Name;
}

/// <summary>
/// Builds a scene's content. Each <c>yield return null</c> ends a piece of work, so a load in
/// the background spreads the building over several frames.
/// </summary>
public delegate IEnumerable SceneBuilder(World world, Scene scene);

/// <summary>A scene loading in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, Scene scene, Func<IEnumerator> work, int estimatedSteps)
    {
        SceneName = name;
        Scene = scene;
        MakeWork = work;
        EstimatedSteps = Math.Max(1, estimatedSteps);
    }

    internal Scene Scene;
    // Made on the first piece of work, inside the construction context, because a builder
    // that is not an iterator does all its work the moment it is called.
    internal Func<IEnumerator> MakeWork;
    internal IEnumerator? Work;
    internal int StepsDone;
    internal readonly int EstimatedSteps;
    internal bool Built, Abandoned;

    public string SceneName { get; }
    /// <summary>0 to 0.9 while building; it holds at 0.9 until activation is allowed, then reaches 1.</summary>
    public float Progress { get; internal set; }
    /// <summary>While false, a finished load waits; set it to let the scene switch.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
}

/// <summary>The registry of scenes by name, and loading, activation and reloading.</summary>
public sealed class SceneManager
{
    private sealed record Entry(SceneBuilder Build, int Steps);

    private readonly World _world;
    private readonly Dictionary<string, Entry> _registry = new(StringComparer.Ordinal);
    private SceneLoad? _pending;
    private string? _syncRequest;

    internal SceneManager(World world)
    {
        _world = world;
        Active = new Scene("(empty)") { IsLoaded = true };
        Persistent = new Scene("(kept across loads)") { IsLoaded = true };
    }

    public Scene Active { get; private set; }
    /// <summary>Where objects kept across loads live.</summary>
    public Scene Persistent { get; }
    public IEnumerable<Scene> Loaded { get { yield return Active; yield return Persistent; } }

    private readonly Scene[] _loadedNow = new Scene[2];

    /// <summary>The loaded scenes in a reused array, for the searches that run every frame.</summary>
    internal Scene[] LoadedNow
    {
        get
        {
            _loadedNow[0] = Active;
            _loadedNow[1] = Persistent;
            return _loadedNow;
        }
    }
    public IEnumerable<string> Names => _registry.Keys;
    public SceneLoad? PendingLoad => _pending;

    /// <summary>Counts scene switches; content can tell a fresh scene from the one it saw.</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, SceneBuilder build, int estimatedSteps = 1) =>
        _registry[name] = new Entry(build, estimatedSteps);

    public void Register(string name, Action<World, Scene> build) =>
        Register(name, (w, s) => { build(w, s); return Array.Empty<object>(); }, 1);

    public bool Exists(string name) => _registry.ContainsKey(name);

    /// <summary>Switches to the scene at the end of this frame.</summary>
    public bool Load(string name)
    {
        if (!Exists(name))
        {
            _world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return false;
        }
        _syncRequest = name;
        return true;
    }

    public void Reload() => Load(Active.Name);

    /// <summary>Builds and switches to the scene now, outside any frame (the host's first scene, tests).</summary>
    public bool LoadNow(string name)
    {
        if (!_registry.TryGetValue(name, out var e))
        {
            _world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return false;
        }
        var scene = new Scene(name);
        _world.BeginConstruction(scene);
        try
        {
            var work = e.Build(_world, scene).GetEnumerator();
            while (work.MoveNext()) { }
        }
        catch (Exception ex) { _world.Log.Error($"Scene '{name}' failed to build: {ex.GetType().Name}: {ex.Message}"); }
        finally { _world.EndConstruction(); }
        Activate(scene);
        return true;
    }

    /// <summary>Starts building the scene in the background, one piece per frame.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!_registry.TryGetValue(name, out var e))
        {
            _world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        if (_pending != null) Abandon(_pending);
        var scene = new Scene(name);
        _pending = new SceneLoad(name, scene, () => e.Build(_world, scene).GetEnumerator(), e.Steps);
        return _pending;
    }

    internal void EndOfFrame()
    {
        if (_syncRequest != null)
        {
            var name = _syncRequest;
            _syncRequest = null;
            if (_pending != null) { Abandon(_pending); _pending = null; }
            LoadNow(name);
            return;
        }
        var p = _pending;
        if (p == null) return;
        if (!p.Built)
        {
            _world.BeginConstruction(p.Scene);
            try
            {
                p.Work ??= p.MakeWork();
                if (p.Work.MoveNext()) p.StepsDone++;
                else p.Built = true;
            }
            catch (Exception ex)
            {
                _world.Log.Error($"Scene '{p.SceneName}' failed to build: {ex.GetType().Name}: {ex.Message}");
                p.Built = true;
            }
            finally { _world.EndConstruction(); }
            p.Progress = p.Built ? 0.9f : MathF.Min(0.89f, 0.9f * p.StepsDone / (p.EstimatedSteps + 1));
            if (!p.Built) return;
        }
        if (!p.AllowSceneActivation) return;
        _pending = null;
        Activate(p.Scene);
        p.Progress = 1f;
        p.IsDone = true;
    }

    private void Abandon(SceneLoad p)
    {
        p.Abandoned = true;
        foreach (var root in p.Scene.RootList.ToArray()) _world.DestroyImmediate(root);
    }

    private void Activate(Scene scene)
    {
        var old = Active;
        foreach (var root in old.RootList.ToArray()) _world.DestroyImmediate(root);
        old.IsLoaded = false;
        Active = scene;
        scene.IsLoaded = true;
        LoadCount++;
        _world.Birth(scene.RootList.ToArray());
        _world.Log.Info($"Scene loaded: {scene.Name}");
        _world.NotifySceneChanged();
    }
}
