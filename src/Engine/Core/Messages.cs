using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scopefall.Engine;

public enum SendOptions
{
    /// <summary>A message nobody answers is logged.</summary>
    RequireReceiver,
    /// <summary>A message nobody answers is dropped quietly.</summary>
    DontRequireReceiver,
}

public enum MessageArgKind : byte { None, Int, Float, Bool, String, Object, Vector }

/// <summary>
/// The one optional argument of a named message. A struct with implicit conversions, so
/// sending an int, float, bool or string allocates nothing.
/// </summary>
public readonly struct MessageArg
{
    private readonly double _number;
    private readonly object? _ref;
    private readonly System.Numerics.Vector3 _vector;

    private MessageArg(MessageArgKind kind, double number, object? reference)
    {
        Kind = kind;
        _number = number;
        _ref = reference;
        _vector = default;
    }

    private MessageArg(System.Numerics.Vector3 v)
    {
        Kind = MessageArgKind.Vector;
        _number = 0;
        _ref = null;
        _vector = v;
    }

    public static implicit operator MessageArg(System.Numerics.Vector3 v) => new(v);

    public MessageArgKind Kind { get; }
    public bool IsNone => Kind == MessageArgKind.None;

    public static MessageArg None => default;
    public static MessageArg Of(object? value) => value switch
    {
        null => new MessageArg(MessageArgKind.Object, 0, null),
        int i => i,
        float f => f,
        double d => d,
        bool b => b,
        string s => s,
        System.Numerics.Vector3 v => v,
        _ => new MessageArg(MessageArgKind.Object, 0, value),
    };

    public static implicit operator MessageArg(int v) => new(MessageArgKind.Int, v, null);
    public static implicit operator MessageArg(float v) => new(MessageArgKind.Float, v, null);
    public static implicit operator MessageArg(double v) => new(MessageArgKind.Float, v, null);
    public static implicit operator MessageArg(bool v) => new(MessageArgKind.Bool, v ? 1 : 0, null);
    public static implicit operator MessageArg(string? v) => new(MessageArgKind.String, 0, v);
    public static implicit operator MessageArg(SceneObject? v) => new(MessageArgKind.Object, 0, v);
    public static implicit operator MessageArg(Transform? v) => new(MessageArgKind.Object, 0, v);
    public static implicit operator MessageArg(Component? v) => new(MessageArgKind.Object, 0, v);

    public object? Boxed => Kind switch
    {
        MessageArgKind.Int => (int)_number,
        MessageArgKind.Float => (float)_number,
        MessageArgKind.Bool => _number != 0,
        MessageArgKind.String or MessageArgKind.Object => _ref,
        MessageArgKind.Vector => _vector,
        _ => null,
    };

    /// <summary>
    /// Reads the argument as T. Numbers convert between int and float (a real truncates toward
    /// zero), an object converts to any type it is; anything else fails.
    /// </summary>
    public bool TryGet<T>(out T value)
    {
        value = default!;
        if (typeof(T) == typeof(int))
        {
            if (Kind is not (MessageArgKind.Int or MessageArgKind.Float)) return false;
            int v = (int)_number;
            value = Unsafe.As<int, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            if (Kind is not (MessageArgKind.Int or MessageArgKind.Float)) return false;
            float v = (float)_number;
            value = Unsafe.As<float, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(double))
        {
            if (Kind is not (MessageArgKind.Int or MessageArgKind.Float)) return false;
            double v = _number;
            value = Unsafe.As<double, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(System.Numerics.Vector3))
        {
            if (Kind != MessageArgKind.Vector) return false;
            var v = _vector;
            value = Unsafe.As<System.Numerics.Vector3, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(bool))
        {
            if (Kind != MessageArgKind.Bool) return false;
            bool v = _number != 0;
            value = Unsafe.As<bool, T>(ref v);
            return true;
        }
        if (Kind is MessageArgKind.String or MessageArgKind.Object)
        {
            if (_ref is T t) { value = t; return true; }
            if (_ref == null && !typeof(T).IsValueType) return true;
            // A scene object can stand for its transform and the other way round.
            if (typeof(T) == typeof(Transform) && _ref is SceneObject so) { value = (T)(object)so.Transform; return true; }
            if (typeof(T) == typeof(SceneObject) && _ref is Transform tr) { value = (T)(object)tr.Owner; return true; }
            return false;
        }
        if (Kind != MessageArgKind.None && typeof(T) == typeof(object)) { value = (T)Boxed!; return true; }
        return false;
    }

    public override string ToString() => Kind == MessageArgKind.None ? "(none)" : Boxed?.ToString() ?? "null";
}

/// <summary>One operation of a component type that a named message or a delayed call can reach.</summary>
internal abstract class MessageHandler
{
    public abstract bool TakesArgument { get; }
    public abstract Type? ArgumentType { get; }
    /// <summary>Calls the operation; false when the argument does not fit its parameter.</summary>
    public abstract bool Invoke(Component target, in MessageArg arg);
}

internal sealed class NoArgHandler<TComp> : MessageHandler where TComp : Component
{
    private readonly Action<TComp> _call;
    public NoArgHandler(MethodInfo m) => _call = m.CreateDelegate<Action<TComp>>();
    public override bool TakesArgument => false;
    public override Type? ArgumentType => null;
    public override bool Invoke(Component target, in MessageArg arg) { _call(Unsafe.As<TComp>(target)); return true; }
}

internal sealed class ArgHandler<TComp, TArg> : MessageHandler where TComp : Component
{
    private readonly Action<TComp, TArg> _call;
    public ArgHandler(MethodInfo m) => _call = m.CreateDelegate<Action<TComp, TArg>>();
    public override bool TakesArgument => true;
    public override Type? ArgumentType => typeof(TArg);
    public override bool Invoke(Component target, in MessageArg arg)
    {
        if (!arg.TryGet<TArg>(out var v)) return false;
        _call(Unsafe.As<TComp>(target), v);
        return true;
    }
}

/// <summary>Operations that return a value (rare as messages); called through reflection.</summary>
internal sealed class ReflectionHandler : MessageHandler
{
    private readonly MethodInfo _m;
    private readonly Type? _arg;
    public ReflectionHandler(MethodInfo m)
    {
        _m = m;
        var ps = m.GetParameters();
        _arg = ps.Length == 1 ? ps[0].ParameterType : null;
    }
    public override bool TakesArgument => _arg != null;
    public override Type? ArgumentType => _arg;
    public override bool Invoke(Component target, in MessageArg arg)
    {
        if (_arg == null) { _m.Invoke(target, null); return true; }
        var boxed = arg.Boxed;
        if (boxed != null && !_arg.IsInstanceOfType(boxed))
        {
            try { boxed = Convert.ChangeType(boxed, _arg); } catch { return false; }
        }
        _m.Invoke(target, new[] { boxed });
        return true;
    }
}

/// <summary>
/// What the engine knows about a component type, worked out once: which lifecycle
/// operations it overrides (empty ones are never called) and its message operations by name.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly Dictionary<string, MessageHandler[]> _handlers = new(StringComparer.Ordinal);

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    public static ComponentTypeInfo For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo(t);
            Cache[t] = info;
            return info;
        }
    }

    private ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));

        var byName = new Dictionary<string, List<MessageHandler>>(StringComparer.Ordinal);
        var seen = new HashSet<string>();
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            // The engine's own components (sources, renderers, animators) are driven by calls, not
            // by the game's messages: an interface sound named "Play" must not also start a camera's source.
            if (cur.Assembly == typeof(Component).Assembly) continue;
            // Public operations answer messages; private helpers and the lifecycle callbacks never do.
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                if (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer)) continue;
                // An override seen lower down already stands for this slot.
                string sig = m.Name + "(" + (ps.Length == 1 ? ps[0].ParameterType.FullName : "") + ")";
                if (!seen.Add(sig)) continue;
                var h = Create(t, m, ps);
                if (h == null) continue;
                if (!byName.TryGetValue(m.Name, out var list)) byName[m.Name] = list = new List<MessageHandler>();
                list.Add(h);
            }
        }
        foreach (var kv in byName)
        {
            // Operations taking an argument come first, so a message with one picks them.
            kv.Value.Sort((a, b) => b.TakesArgument.CompareTo(a.TakesArgument));
            _handlers[kv.Key] = kv.Value.ToArray();
        }
    }

    private static MessageHandler? Create(Type comp, MethodInfo m, ParameterInfo[] ps)
    {
        try
        {
            if (m.ReturnType != typeof(void) || m.DeclaringType != comp && m.DeclaringType!.ContainsGenericParameters)
                return new ReflectionHandler(m);
            // Open delegates are bound to the declaring type.
            var owner = m.DeclaringType!;
            if (ps.Length == 0)
                return (MessageHandler)Activator.CreateInstance(typeof(NoArgHandler<>).MakeGenericType(owner), m)!;
            return (MessageHandler)Activator.CreateInstance(typeof(ArgHandler<,>).MakeGenericType(owner, ps[0].ParameterType), m)!;
        }
        catch (Exception)
        {
            return new ReflectionHandler(m);
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public MessageHandler[]? Handlers(string name) => _handlers.TryGetValue(name, out var h) ? h : null;

    private static readonly MessageHandler[] None = Array.Empty<MessageHandler>();
    private volatile MessageHandler[]?[] _byId = Array.Empty<MessageHandler[]?>();

    /// <summary>The handlers for a message id; null when this type has no such operation.</summary>
    public MessageHandler[]? Handlers(int id, string name)
    {
        var table = _byId;
        if ((uint)id < (uint)table.Length)
        {
            var hit = table[id];
            if (hit != null) return hit.Length == 0 ? null : hit;
        }
        var found = Handlers(name);
        lock (_handlers)
        {
            table = _byId;
            if ((uint)id >= (uint)table.Length)
            {
                // Grown into a new array, so a reader on another thread holds either the old or the new one whole.
                var grown = new MessageHandler[]?[Math.Max(id + 1, table.Length * 2)];
                Array.Copy(table, grown, table.Length);
                table = grown;
            }
            table[id] = found ?? None;
            _byId = table;
        }
        return found;
    }

    /// <summary>The operation of that name taking no argument, for delayed calls.</summary>
    public MessageHandler? NoArg(int id, string name)
    {
        var hs = Handlers(id, name);
        if (hs == null) return null;
        foreach (var h in hs) if (!h.TakesArgument) return h;
        return null;
    }
}

/// <summary>
/// Small integer ids for message names, so a send costs one lookup however many components
/// the target has. Names are nearly always string literals, which are the same object every
/// time: a cache by reference skips even the hashing of the text.
/// </summary>
internal static class MessageIds
{
    private sealed record Entry(string Name, int Id);

    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    // One reference per slot, written whole, so worlds stepped on other threads (tests) never see a torn pair.
    private static readonly Entry?[] Recent = new Entry?[256];

    public static int Get(string name)
    {
        int slot = RuntimeHelpers.GetHashCode(name) & 255;
        var e = Recent[slot];
        if (e != null && ReferenceEquals(e.Name, name)) return e.Id;
        int id;
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out id))
            {
                id = Ids.Count;
                Ids[name] = id;
            }
        }
        Recent[slot] = new Entry(name, id);
        return id;
    }
}
