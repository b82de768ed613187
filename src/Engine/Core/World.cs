using System.Numerics;

namespace Scopefall.Engine;

public sealed class WorldOptions
{
    public int Seed { get; init; }
    /// <summary>The development-build flag (the App's --dev).</summary>
    public bool DevelopmentBuild { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public EngineLog? Log { get; init; }
    /// <summary>Most fixed steps run in one frame; a longer backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 4;
}

/// <summary>
/// One running game: its objects and scenes, time, randomness, log, input, preferences and
/// services. The host calls <see cref="Step"/> once per frame; each step runs, in order:
/// input, fixed steps (fixed update, physics, contacts), first-frame calls, updates,
/// delayed calls and sequences, late updates, removals and a ready scene switch.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly LiveList _update = new(c => c.UpdateSlot, (c, i) => c.UpdateSlot = i);
    private readonly LiveList _late = new(c => c.LateSlot, (c, i) => c.LateSlot = i);
    private readonly LiveList _fixed = new(c => c.FixedSlot, (c, i) => c.FixedSlot = i);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<IWorldSystem> _systems = new();
    // The frame walks this copy: a system may be added while another one runs (an effect spawned
    // from an animation event adds the effects system), and the new one joins from the next pass.
    private IWorldSystem[] _systemPass = Array.Empty<IWorldSystem>();
    private readonly Stack<Scene> _constructionTargets = new();
    private double _fixedAccumulator;
    private readonly int _maxFixedSteps;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new EngineLog();
        Log.BindFrameCounter(() => Time.FrameCount);
        Random = new RandomSource(options.Seed);
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Prefs.AttachLog(Log);
        DevelopmentBuild = options.DevelopmentBuild;
        _maxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Screen = new ScreenInfo();
        Platform = new PlatformServices(Log);
        _current = this;
    }

    /// <summary>The world being stepped on this thread (the game's process-wide accessors use it).</summary>
    public static World? Current => _current;

    public GameTime Time { get; } = new();
    public RandomSource Random { get; }
    public EngineLog Log { get; }
    public PreferenceStore Prefs { get; }
    public bool DevelopmentBuild { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public PlatformServices Platform { get; }
    public TemplateRegistry Templates { get; } = new();
    internal TagIndex Tags { get; } = new();

    /// <summary>Hook called with each exception a component throws; the frame goes on.</summary>
    public Action<Exception>? ExceptionObserver { get; set; }

    public void MakeCurrent() => _current = this;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : IWorldSystem
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemPass = _systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T System<T>() where T : class, IWorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- the frame ----

    /// <summary>Runs one frame of the given real duration in seconds.</summary>
    public void Step(float realDeltaSeconds)
    {
        _current = this;
        Stepping = true;
        // The preference writes of a frame go to disk together when it ends.
        Prefs.BeginFrame();
        try { StepInner(realDeltaSeconds); }
        finally
        {
            Stepping = false;
            Prefs.EndFrame();
        }
    }

    /// <summary>True while a frame is being run.</summary>
    public bool Stepping { get; private set; }

    private void StepInner(float realDeltaSeconds)
    {
        if (float.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0f) realDeltaSeconds = 0f;
        float unscaled = MathF.Min(realDeltaSeconds, GameTime.MaxFrameTime);
        Time.RealTime += realDeltaSeconds;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.Time += Time.DeltaTime;

        // 1. input
        Input.BeginFrame(Time.UnscaledDeltaTime);
        Ui?.ProcessPointer(this);

        // 2. fixed steps
        _fixedAccumulator += Time.DeltaTime;
        float fdt = Time.FixedDeltaTime;
        int steps = 0;
        Time.InFixedStep = true;
        while (_fixedAccumulator >= fdt && steps < _maxFixedSteps)
        {
            RunFixed();
            foreach (var s in _systemPass) Guard(s, static (sys, dt) => sys.FixedStep(dt), fdt);
            _fixedAccumulator -= fdt;
            steps++;
        }
        if (_fixedAccumulator >= fdt) _fixedAccumulator = 0; // backlog dropped
        Time.InFixedStep = false;

        // 3. first-frame calls
        RunStarts();

        // Platform answers (ads loaded, downloads done) reach the game here, on this thread.
        Platform.Tick(Time.UnscaledDeltaTime);

        // 4. updates
        RunUpdate();
        foreach (var s in _systemPass) Guard(s, static (sys, dt) => sys.Update(dt), Time.DeltaTime);

        // 5. delayed calls and sequences
        Scheduler.Run();

        // 6. late updates
        RunLate();
        foreach (var s in _systemPass) Guard(s, static (sys, dt) => sys.LateUpdate(dt), Time.DeltaTime);

        // 7. removals and scene switch
        FlushDestroyed();
        Scenes.EndOfFrame();
        foreach (var s in _systemPass) Guard(s, static (sys, _) => sys.EndOfFrame(), 0f);

        Time.FrameCount++;
    }

    /// <summary>Steps n frames of a fixed duration (tests).</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames until the condition holds or the limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    // Three plain loops rather than one with a switch: this is the hottest code of a frame.
    private void RunFixed()
    {
        var list = _fixed;
        int n = list.Count; // components added during the pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try { c.FixedUpdate(); }
            catch (Exception e) { ReportException(c, "FixedUpdate", e); }
        }
        list.Compact();
    }

    private void RunUpdate()
    {
        var list = _update;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try { c.Update(); }
            catch (Exception e) { ReportException(c, "Update", e); }
        }
        list.Compact();
    }

    private void RunLate()
    {
        var list = _late;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { ReportException(c, "LateUpdate", e); }
        }
        list.Compact();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBatch)
        {
            if (c.Started || c.Destroyed || !c.EnabledState) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { ReportException(c, "Start", e); }
            if (c.EnabledState && !c.Destroyed) Enlist(c);
        }
        _startBatch.Clear();
    }

    private void Guard(IWorldSystem s, Action<IWorldSystem, float> call, float dt)
    {
        try { call(s, dt); }
        catch (Exception e)
        {
            ExceptionObserver?.Invoke(e);
            if (FirstOrCounted(s.GetType(), "system", e))
                Log.Error($"Exception in {s.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>How many times one component may fail before it is switched off.</summary>
    public const int MaxComponentFailures = 30;

    private readonly Dictionary<(Type, string, Type), long> _failures = new();

    /// <summary>
    /// Counts a failure by where it happened and what was thrown; true for the first one, which
    /// is logged whole. Repeats are logged only as a count, at 10, 100, 1000 and so on, so a
    /// fault that fires every frame costs a few lines, not a line a frame.
    /// </summary>
    private bool FirstOrCounted(Type type, string where, Exception e)
    {
        var key = (type, where, e.GetType());
        _failures.TryGetValue(key, out long n);
        _failures[key] = ++n;
        if (n == 1) return true;
        long p = 10;
        while (p < n && p <= long.MaxValue / 10) p *= 10;
        if (p == n) Log.Error($"{e.GetType().Name} in {type.Name}.{where} has now happened {n} times");
        return false;
    }

    internal void ReportException(Component c, string where, Exception e)
    {
        ExceptionObserver?.Invoke(e);
        if (FirstOrCounted(c.GetType(), where, e))
            Log.Error($"Exception in {c.GetType().Name}.{where} on '{c.Owner?.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (++c.Failures == MaxComponentFailures && c.Enabled)
        {
            c.Enabled = false;
            Log.Error($"{c.GetType().Name} on '{c.Owner?.Name}' was switched off after {MaxComponentFailures} failures (the last in {where}: {e.GetType().Name})");
        }
    }

    /// <summary>How deep named messages may nest: a handler that sends its own message would otherwise overflow the stack.</summary>
    public const int MaxMessageDepth = 64;

    internal int MessageDepth;
    private readonly HashSet<string> _tooDeep = new(StringComparer.Ordinal);

    internal void ReportTooDeep(string name, SceneObject target)
    {
        if (_tooDeep.Add(name))
            Log.Error($"Message \"{name}\" to '{target.Name}' was dropped: messages were nested {MaxMessageDepth} deep (a handler keeps sending messages from inside messages)");
    }

    // ---- objects ----

    /// <summary>Makes a new object, at the root of the scene being built (or the active one) unless given a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        var scene = SceneForNewRoots();
        o.AttachUnder(parent, scene);
        if (parent != null) o.Layer = parent.Layer;
        bool constructing = _constructionTargets.Count > 0;
        if (!constructing && (parent == null || parent.Born)) Birth(o);
        return o;
    }

    internal Scene SceneForNewRoots() => _constructionTargets.Count > 0 ? _constructionTargets.Peek() : Scenes.Active;

    /// <summary>Runs content-building code whose objects come alive only when <see cref="Birth"/> is called.</summary>
    internal void BeginConstruction(Scene target) => _constructionTargets.Push(target);
    internal void EndConstruction() => _constructionTargets.Pop();
    internal bool Constructing => _constructionTargets.Count > 0;

    private readonly Dictionary<Template, Stack<SceneObject>> _parked = new();
    private readonly List<IReusable> _reuseScratch = new();
    private readonly List<Component> _recycleScratch = new();

    /// <summary>
    /// Hands back a copy of a reusable template to be spawned again later; anything else is
    /// destroyed at the end of the frame, as <see cref="Destroy"/> would.
    /// </summary>
    public void Recycle(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyRequested) return;
        var t = obj.ReusableFrom;
        if (t == null || obj.Parent != null || Constructing)
        {
            Destroy(obj);
            return;
        }
        if (!obj.ActiveSelf) return; // parked already
        obj.SetActive(false);
        _recycleScratch.Clear();
        obj.GetComponentsInChildren(true, _recycleScratch);
        foreach (var c in _recycleScratch) Scheduler.CancelInvoke(c, null);
        _recycleScratch.Clear();
        if (!_parked.TryGetValue(t, out var stack)) _parked[t] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    private SceneObject? Unpark(Template template)
    {
        if (!_parked.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsAlive && o.Scene == Scenes.Active) return o;
        }
        return null;
    }

    /// <summary>Builds a copy of a template at a position and rotation, then brings it to life.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        if (template.Reusable && parent == null && !Constructing && Unpark(template) is { } reused)
        {
            reused.Transform.Position = position;
            reused.Transform.Rotation = rotation;
            reused.SetActive(true);
            _reuseScratch.Clear();
            reused.GetComponentsInChildren(false, _reuseScratch);
            foreach (var r in _reuseScratch)
            {
                try { r.OnReused(); }
                catch (Exception e) { ReportException((Component)r, "OnReused", e); }
            }
            _reuseScratch.Clear();
            return reused;
        }
        var target = parent?.Scene ?? SceneForNewRoots();
        BeginConstruction(target);
        SceneObject root;
        try { root = template.Build(this); }
        finally { EndConstruction(); }
        if (parent != null) root.SetParent(parent, false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        if (template.Reusable && parent == null) root.ReusableFrom = template;
        if (!Constructing && target.IsLoaded) Birth(root);
        return root;
    }

    public SceneObject Spawn(string templateName, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var t = Templates.Get(templateName);
        if (t == null) throw new ArgumentException($"no template named '{templateName}'");
        return Spawn(t, position, rotation, parent);
    }

    /// <summary>
    /// Brings an unborn tree to life: first every object of it is indexed (so each component
    /// that wakes can already find the others by tag), then the components wake top-down.
    /// </summary>
    internal void Birth(SceneObject o)
    {
        if (o.Born || o.IsDestroyed) return;
        Index(o);
        Wake(o);
    }

    /// <summary>Births several trees together, as a scene's roots: all are indexed before any wakes.</summary>
    internal void Birth(IReadOnlyList<SceneObject> roots)
    {
        var fresh = new List<SceneObject>();
        foreach (var r in roots)
        {
            if (r.Born || r.IsDestroyed) continue;
            Index(r);
            fresh.Add(r);
        }
        foreach (var r in fresh) Wake(r);
    }

    private void Index(SceneObject o)
    {
        o.Born = true;
        Tags.Add(o);
        o.ActiveCache = o.ActiveSelf && (o.Parent == null || o.Parent.ActiveCache);
        for (int i = 0; i < o.ChildList.Count; i++)
        {
            var c = o.ChildList[i];
            if (!c.Born && !c.IsDestroyed) Index(c);
        }
    }

    private void Wake(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.ActiveCache)
        {
            // A component may add others while waking; take the list as it grows.
            for (int i = 0; i < o.ComponentList.Count; i++) WakeComponent(o.ComponentList[i]);
        }
        for (int i = 0; i < o.ChildList.Count; i++) Wake(o.ChildList[i]);
    }

    /// <summary>Marks an object for removal at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) { Scheduler.DestroyLater(obj, delay); return; }
        if (obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes an object and its children at once.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        DestroyTree(obj, true);
        obj.DetachForDestroy();
    }

    private void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) DestroyImmediate(o);
        }
        _destroyQueue.Clear();
    }

    private void DestroyTree(SceneObject o, bool top)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.ComponentList) SleepComponent(c);
        for (int i = o.ChildList.Count - 1; i >= 0; i--) DestroyTree(o.ChildList[i], false);
        foreach (var c in o.ComponentList)
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            if (c.Awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { ReportException(c, "OnDestroy", e); }
            }
        }
        if (o.Born) Tags.Remove(o);
        o.IsDestroyed = true;
        o.ActiveCache = false;
    }

    internal void DestroyComponent(Component c)
    {
        SleepComponent(c);
        c.Destroyed = true;
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportException(c, "OnDestroy", e); }
        }
    }

    // ---- activity ----

    internal void RefreshActive(SceneObject o)
    {
        bool now = o.ActiveSelf && (o.Parent == null || o.Parent.ActiveCache);
        if (!o.Born) { o.ActiveCache = now; return; }
        if (now == o.ActiveCache) return;
        Propagate(o, now);
    }

    private void Propagate(SceneObject o, bool active)
    {
        o.ActiveCache = active;
        if (active)
        {
            for (int i = 0; i < o.ComponentList.Count; i++) WakeComponent(o.ComponentList[i]);
        }
        else
        {
            foreach (var c in o.ComponentList) SleepComponent(c);
            Scheduler.StopAllOn(o);
        }
        foreach (var child in o.ChildList)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (!child.Born) { child.ActiveCache = active; continue; }
            Propagate(child, active);
        }
    }

    internal void WakeComponent(Component c)
    {
        if (c.Destroyed || !c.Owner.ActiveCache) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { ReportException(c, "Awake", e); }
            if (c.Destroyed || !c.Owner.ActiveCache) return;
        }
        if (c.Enabled && !c.EnabledState)
        {
            c.EnabledState = true;
            CallNested(c, "OnEnable");
            if (!c.EnabledState) return;
            if (!c.Started) _pendingStart.Add(c);
            else Enlist(c);
        }
    }

    private void SleepComponent(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        Delist(c);
        CallNested(c, "OnDisable");
    }

    /// <summary>How deep OnEnable and OnDisable may nest: one that switches its own object back would otherwise overflow the stack.</summary>
    public const int MaxActivationDepth = 64;
    private int _activationDepth;
    private readonly HashSet<Type> _activationTooDeep = new();

    private void CallNested(Component c, string which)
    {
        if (_activationDepth >= MaxActivationDepth)
        {
            // The state has changed all the same; only the callback is left out.
            if (_activationTooDeep.Add(c.GetType()))
                Log.Error($"{which} of {c.GetType().Name} on '{c.Owner?.Name}' was not called: activations were nested {MaxActivationDepth} deep (an OnEnable or OnDisable keeps switching objects on and off)");
            return;
        }
        _activationDepth++;
        try
        {
            if (which == "OnEnable") c.OnEnable();
            else c.OnDisable();
        }
        catch (Exception e) { ReportException(c, which, e); }
        finally { _activationDepth--; }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Owner.Born || !c.Owner.ActiveCache) return;
        if (c.Enabled) WakeComponent(c);
        else SleepComponent(c);
    }

    private void Enlist(Component c)
    {
        var ti = c.TypeInfo!;
        if (ti.HasUpdate) _update.Add(c);
        if (ti.HasLateUpdate) _late.Add(c);
        if (ti.HasFixedUpdate) _fixed.Add(c);
    }

    private void Delist(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
    }

    // ---- finding ----

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var l = Tags.Get(tag);
        if (l == null) return null;
        foreach (var o in l) if (o.ActiveCache && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in the order they were tagged.</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject>? into = null)
    {
        into ??= new List<SceneObject>();
        var l = Tags.Get(tag);
        if (l == null) return into;
        foreach (var o in l) if (o.ActiveCache && !o.IsDestroyed) into.Add(o);
        return into;
    }

    /// <summary>How many active objects carry the tag, without building a list.</summary>
    public int CountWithTag(string tag)
    {
        var l = Tags.Get(tag);
        if (l == null) return 0;
        int n = 0;
        foreach (var o in l) if (o.ActiveCache && !o.IsDestroyed) n++;
        return n;
    }

    /// <summary>An active object by name, or by a slash-separated path from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/');
        foreach (var scene in Scenes.LoadedNow)
        {
            foreach (var root in scene.RootList)
            {
                if (parts.Length > 1)
                {
                    if (root.Name != parts[0] || !root.ActiveCache) continue;
                    var t = root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                    if (t != null && t.Owner.ActiveCache) return t.Owner;
                    continue;
                }
                var hit = FindByName(root, nameOrPath);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveCache || !o.Born || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
        {
            var r = FindByName(c, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every component of type T on live objects of the loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var scene in Scenes.LoadedNow)
            foreach (var root in scene.RootList)
                if (root.Born) root.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>
    /// Hands every component of every active object to the collector, in one walk of the scene:
    /// for a host that needs several kinds each frame (cameras, renderers, lights, bars) without
    /// walking once per kind.
    /// </summary>
    public void CollectActive(IComponentCollector collector)
    {
        foreach (var scene in Scenes.LoadedNow)
            foreach (var root in scene.RootList)
                if (root.Born) Collect(root, collector);
    }

    private static void Collect(SceneObject o, IComponentCollector collector)
    {
        if (!o.ActiveCache) return;
        foreach (var c in o.ComponentList) if (!c.Destroyed) collector.Collect(c);
        foreach (var child in o.ChildList) Collect(child, collector);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedNow)
            foreach (var root in scene.RootList)
            {
                if (!root.Born) continue;
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>Keeps an object (its whole tree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        if (root.HomeScene == Scenes.Persistent) return;
        root.HomeScene?.RootList.Remove(root);
        root.HomeScene = Scenes.Persistent;
        Scenes.Persistent.RootList.Add(root);
    }

    /// <summary>The interface system, when the host or content has set one up.</summary>
    public UI.UiSystem? Ui { get; set; }

    internal void NotifySceneChanged()
    {
        // Parked copies belonged to the scene that went; they were destroyed with it.
        _parked.Clear();
        foreach (var s in _systemPass) Guard(s, static (sys, _) => sys.SceneChanged(), 0f);
    }
}

/// <summary>Receives the components of a <see cref="World.CollectActive"/> walk.</summary>
public interface IComponentCollector
{
    void Collect(Component component);
}
