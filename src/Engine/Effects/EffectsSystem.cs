namespace Scopefall.Engine;

/// <summary>
/// Advances the visual effects of a world: particles, fading lines and screen filters after the
/// frame's updates, then camera shakes and camera-facing objects after the late updates, so a
/// camera that follows something has already moved when the shake and the billboards use it.
/// Effects register themselves while enabled; nothing here allocates once they are registered.
/// </summary>
public sealed class EffectsSystem : IWorldSystem
{
    private readonly SlotList<ParticleSystem> _particles = new(static p => p.SystemSlot, static (p, i) => p.SystemSlot = i);
    private readonly SlotList<TracerLine> _lines = new(static l => l.SystemSlot, static (l, i) => l.SystemSlot = i);
    private readonly SlotList<Billboard> _billboards = new(static b => b.SystemSlot, static (b, i) => b.SystemSlot = i);
    private readonly SlotList<CameraShake> _shakes = new(static s => s.SystemSlot, static (s, i) => s.SystemSlot = i);
    private readonly SlotList<ScreenFilter> _filters = new(static f => f.SystemSlot, static (f, i) => f.SystemSlot = i);
    private readonly List<Camera> _cameraScratch = new();
    private World? _world;
    private int _streams;

    /// <summary>After gameplay systems such as animation, so effects see this frame's poses.</summary>
    public int Order => 100;

    /// <summary>Particle systems on active objects, for the host to draw.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles.Items;
    public IReadOnlyList<TracerLine> Lines => _lines.Items;
    public IReadOnlyList<ScreenFilter> Filters => _filters.Items;

    internal static EffectsSystem For(World world)
    {
        var s = world.System<EffectsSystem>();
        s._world ??= world;
        return s;
    }

    internal int NextStreamId() => ++_streams;

    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(TracerLine l) => _lines.Add(l);
    internal void Remove(TracerLine l) => _lines.Remove(l);
    internal void Add(Billboard b) => _billboards.Add(b);
    internal void Remove(Billboard b) => _billboards.Remove(b);
    internal void Add(CameraShake s) => _shakes.Add(s);
    internal void Remove(CameraShake s) => _shakes.Remove(s);
    internal void Add(ScreenFilter f) => _filters.Add(f);
    internal void Remove(ScreenFilter f) => _filters.Remove(f);

    public void Update(float dt)
    {
        if (_world == null) return;
        float unscaled = _world.Time.UnscaledDeltaTime;
        // Backwards: a system that ends may unregister itself while we walk the list.
        var ps = _particles.Items;
        for (int i = ps.Count - 1; i >= 0; i--)
        {
            if (i >= ps.Count) continue;
            var p = ps[i];
            p.Simulate(p.UseUnscaledTime ? unscaled : dt);
        }
        var ls = _lines.Items;
        for (int i = ls.Count - 1; i >= 0; i--)
        {
            if (i >= ls.Count) continue;
            ls[i].Advance(dt);
        }
        var fs = _filters.Items;
        for (int i = fs.Count - 1; i >= 0; i--)
        {
            if (i >= fs.Count) continue;
            var f = fs[i];
            f.Advance(f.UseUnscaledTime ? unscaled : dt);
        }
    }

    public void LateUpdate(float dt)
    {
        if (_world == null) return;
        float unscaled = _world.Time.UnscaledDeltaTime;
        var ss = _shakes.Items;
        for (int i = ss.Count - 1; i >= 0; i--)
        {
            if (i >= ss.Count) continue;
            var s = ss[i];
            s.Apply(s.UseUnscaledTime ? unscaled : dt);
        }
        if (_billboards.Items.Count == 0) return;
        var cam = ActiveCamera(_world, _cameraScratch);
        if (cam == null) return;
        var bs = _billboards.Items;
        for (int i = 0; i < bs.Count; i++) bs[i].Face(bs[i].Camera is { IsActiveAndEnabled: true } own ? own : cam);
    }

    /// <summary>
    /// The camera the player is looking through: the enabled one tagged "MainCamera", or else the
    /// enabled camera drawn last (highest depth).
    /// </summary>
    public static Camera? ActiveCamera(World world) => ActiveCamera(world, new List<Camera>());

    private static Camera? ActiveCamera(World world, List<Camera> scratch)
    {
        var main = world.FindWithTag("MainCamera");
        var mc = main?.GetComponent<Camera>();
        if (mc != null && mc.IsActiveAndEnabled) return mc;
        scratch.Clear();
        world.FindAll(false, scratch);
        Camera? best = null;
        foreach (var c in scratch)
            if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
        scratch.Clear();
        return best;
    }
}

/// <summary>An unordered list where each item knows its own index, so removal is O(1) and allocation free.</summary>
internal sealed class SlotList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Func<T, int> _get;
    private readonly Action<T, int> _set;

    public SlotList(Func<T, int> get, Action<T, int> set)
    {
        _get = get;
        _set = set;
    }

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        int i = _get(item);
        if (i >= 0 && i < _items.Count && ReferenceEquals(_items[i], item)) return;
        _set(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = _get(item);
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _set(_items[i], i);
        }
        _items.RemoveAt(last);
        _set(item, -1);
    }
}
