namespace Scopefall.Engine;

/// <summary>
/// A surface's named texture slots, shared by whatever shows it: changing a slot changes every
/// picture drawn with the material. A texture is named by a picture of the content's sprite set.
/// </summary>
public sealed class Material
{
    /// <summary>The slot that holds the picture a surface shows.</summary>
    public const string MainTex = "_MainTex";

    private readonly Dictionary<string, string?> _textures = new(StringComparer.Ordinal);

    public Material(string name = "material", string? mainTexture = null)
    {
        Name = name ?? "";
        if (mainTexture != null) _textures[MainTex] = mainTexture;
    }

    public string Name { get; }

    public void SetTexture(string slot, string? texture)
    {
        if (slot != null) _textures[slot] = texture;
    }

    /// <summary>The picture in a slot; null when the slot is empty or unknown.</summary>
    public string? GetTexture(string slot) => slot != null && _textures.TryGetValue(slot, out var t) ? t : null;

    public string? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }
}
