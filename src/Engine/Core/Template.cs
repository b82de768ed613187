using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// A named factory that builds a fresh object tree, fields set, ready to be spawned.
/// The tree comes alive (awake, enabled) only after the factory has returned.
/// </summary>
public sealed class Template
{
    private readonly Func<World, SceneObject> _build;

    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Copies handed back with <see cref="World.Recycle"/> are parked and spawned again instead of
    /// being rebuilt, for short-lived objects spawned many times a second (projectiles). A reused
    /// copy is switched on again (its components' OnEnable runs) and every <see cref="IReusable"/>
    /// component on it is told, so it can start over.
    /// </summary>
    public bool Reusable { get; init; }

    internal SceneObject Build(World world) => _build(world);

    public override string ToString() => Name;
}

/// <summary>A component of a reusable template's copy that starts over when the copy is spawned again.</summary>
public interface IReusable
{
    void OnReused();
}

/// <summary>Templates by name, for content that refers to them by name.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    public Template Register(Template t)
    {
        _byName[t.Name] = t;
        return t;
    }

    public Template Register(string name, Func<World, SceneObject> build) => Register(new Template(name, build));

    public Template? Get(string name) => _byName.TryGetValue(name, out var t) ? t : null;
    public bool Contains(string name) => _byName.ContainsKey(name);
}

/// <summary>Optional work a world does at fixed points of its frame (physics, animation, audio...).</summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;
    void FixedStep(float dt) { }
    void Update(float dt) { }
    void LateUpdate(float dt) { }
    void EndOfFrame() { }
    /// <summary>A scene was switched; drop what belonged to the old one.</summary>
    void SceneChanged() { }
}
