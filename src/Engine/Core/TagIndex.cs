/*
 * Keeps one list of objects per tag, made on first use and kept when emptied.
 */
namespace Scopefall.Engine;

/// <summary>Every live object by tag, so finding by tag never walks the scene.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    public void Add(SceneObject o) => ListFor(o.Tag).Add(o);

    public void Remove(SceneObject o)
    {
        if (_byTag.TryGetValue(o.Tag, out var l)) l.Remove(o);
    }

    /// <summary>
    /// The Tag setter has already stored the new tag, so only oldTag still leads to the old list.
    /// </summary>
    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        ListFor(newTag).Add(o);
    }

    /// <summary>
    /// Returns the stored list, not a copy, so retagging changes it under a looping caller.
    /// </summary>
    public List<SceneObject>? Get(string tag) => _byTag.TryGetValue(tag, out var l) ? l : null;

    private List<SceneObject> ListFor(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) _byTag[tag] = l = new List<SceneObject>();
        return l;
    }
}
