namespace Scopefall.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform, a parent,
/// children and components. Made only through <see cref="World.Create"/> or by a template.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private string _tag = Untagged;
    private bool _activeSelf = true;
    internal bool ActiveCache = true;
    internal readonly List<Component> ComponentList = new();
    internal readonly List<SceneObject> ChildList = new();
    internal bool Born, DestroyRequested;
    /// <summary>The reusable template this copy came from, if any (see <see cref="World.Recycle"/>).</summary>
    internal Template? ReusableFrom;
    internal Scene? HomeScene;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; }
    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => new(ChildList);
    public ListView<Component> Components => new(ComponentList);
    public bool IsDestroyed { get; internal set; }
    /// <summary>Not destroyed and not waiting for removal at the end of this frame.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyRequested;
    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene => Root.HomeScene;
    public SceneObject Root { get { var o = this; while (o.Parent != null) o = o.Parent; return o; } }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            if (Born && !IsDestroyed) World.Tags.Retag(this, old, value);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveCache;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        World.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    /// <summary>Adds a component built by the caller (fields already set, as a scene editor would).</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("component already belongs to an object");
        component.Owner = this;
        component.TypeInfo = ComponentTypeInfo.For(component.GetType());
        ComponentList.Add(component);
        if (Born && ActiveCache) World.WakeComponent(component);
        return component;
    }

    /// <summary>Removes one component at once, with its disable and destroy calls.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Owner != this || component.Destroyed) return;
        World.DestroyComponent(component);
        ComponentList.Remove(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) into.Add(t);
        return into;
    }

    /// <summary>First T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveCache) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in ChildList)
        {
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !ActiveCache) return into;
        GetComponents(into);
        foreach (var child in ChildList) child.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>First T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- hierarchy ----

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;

        if (Parent != null) Parent.ChildList.Remove(this);
        else HomeScene?.RootList.Remove(this);

        Parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            HomeScene = null;
        }
        else
        {
            HomeScene = World.SceneForNewRoots();
            HomeScene.RootList.Add(this);
        }
        Transform.Invalidate();
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, ps.Z == 0 ? 0 : scale.Z / ps.Z);
        }
        if (Born) World.RefreshActive(this);
        else ActiveCache = _activeSelf && (parent == null || parent.ActiveCache);
    }

    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    /// <summary>Moves this object among its siblings; interfaces draw earlier siblings first, under later ones.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?.ChildList ?? Root.HomeScene?.RootList;
        if (list == null || !list.Remove(this)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void AttachUnder(SceneObject? parent, Scene scene)
    {
        Parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else { HomeScene = scene; scene.RootList.Add(this); }
        ActiveCache = _activeSelf && (parent == null || parent.ActiveCache);
    }

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent.ChildList.Remove(this);
        else HomeScene?.RootList.Remove(this);
        Parent = null;
        HomeScene = null;
    }

    // ---- named messages ----

    /// <summary>
    /// Calls the operation of that name on every component of this object (disabled ones too).
    /// An operation is a public instance method returning nothing (or anything, ignored) with at
    /// most one parameter; private and protected methods, lifecycle callbacks among them, never
    /// answer a message.
    /// </summary>
    public bool SendMessage(string name, SendOptions options = SendOptions.RequireReceiver) =>
        SendMessage(name, default, options);

    public bool SendMessage(string name, MessageArg arg, SendOptions options = SendOptions.RequireReceiver)
    {
        bool any = Deliver(name, arg);
        if (!any && options == SendOptions.RequireReceiver) World.Log.Error($"SendMessage {name} has no receiver!");
        return any;
    }

    /// <summary>Sends to this object and then each parent up to the root.</summary>
    public bool SendMessageUpwards(string name, MessageArg arg = default, SendOptions options = SendOptions.RequireReceiver)
    {
        bool any = false;
        for (var o = this; o != null; o = o.Parent) any |= o.Deliver(name, arg);
        if (!any && options == SendOptions.RequireReceiver) World.Log.Error($"SendMessage {name} has no receiver!");
        return any;
    }

    /// <summary>Sends to this object and every active object below it.</summary>
    public bool BroadcastMessage(string name, MessageArg arg = default, SendOptions options = SendOptions.RequireReceiver)
    {
        bool any = BroadcastInner(name, arg);
        if (!any && options == SendOptions.RequireReceiver) World.Log.Error($"BroadcastMessage {name} has no receiver!");
        return any;
    }

    private bool BroadcastInner(string name, in MessageArg arg)
    {
        bool any = Deliver(name, arg);
        for (int i = 0; i < ChildList.Count; i++) any |= ChildList[i].BroadcastInner(name, arg);
        return any;
    }

    private bool Deliver(string name, in MessageArg arg)
    {
        // Messages reach live objects only; a deactivated object hears nothing.
        if (IsDestroyed || !ActiveCache) return false;
        var world = World;
        if (world.MessageDepth >= World.MaxMessageDepth)
        {
            world.ReportTooDeep(name, this);
            return false;
        }
        world.MessageDepth++;
        try { return DeliverToComponents(name, arg); }
        finally { world.MessageDepth--; }
    }

    private bool DeliverToComponents(string name, in MessageArg arg)
    {
        bool any = false;
        var comps = ComponentList;
        int id = MessageIds.Get(name);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            var handlers = c.TypeInfo!.Handlers(id, name);
            if (handlers == null) continue;
            MessageHandler? chosen = null;
            foreach (var h in handlers)
            {
                if (h.TakesArgument == !arg.IsNone) { chosen = h; break; }
            }
            // An operation without a parameter still answers a message that carries one.
            if (chosen == null && !arg.IsNone) foreach (var h in handlers) if (!h.TakesArgument) { chosen = h; break; }
            if (chosen == null)
            {
                World.Log.Error($"Failed to call function {name} of class {c.GetType().Name}: it needs an argument");
                continue;
            }
            any = true;
            try
            {
                if (!chosen.Invoke(c, arg))
                {
                    // Try any other overload that fits the argument.
                    bool done = false;
                    foreach (var h in handlers) if (h != chosen && h.TakesArgument && h.Invoke(c, arg)) { done = true; break; }
                    if (!done) World.Log.Error($"Failed to call function {name} of class {c.GetType().Name}: argument {arg} does not fit");
                }
            }
            catch (Exception e) { World.ReportException(c, name, e); }
        }
        return any;
    }

    public override string ToString() => Name;
}
