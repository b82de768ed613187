namespace Scopefall.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>A material for the sky: a vertical gradient, optionally a texture, with a "_Rotation" angle in degrees.</summary>
public sealed class SkyMaterial
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal) { ["_Rotation"] = 0f };

    public string Name { get; set; } = "sky";
    public Color Top { get; set; } = Color.Hex("3a6ea5");
    public Color Horizon { get; set; } = Color.Hex("b9d3e8");
    public Color Bottom { get; set; } = Color.Hex("8a8f7a");
    /// <summary>Name of a texture the host can show instead of the gradient, if any.</summary>
    public string? Texture { get; set; }
    /// <summary>Sun disc position as Euler degrees (x elevation, y bearing); none when null.</summary>
    public System.Numerics.Vector2? Sun { get; set; } = new(35f, 40f);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasProperty(string name) => _floats.ContainsKey(name);
    public float Rotation => GetFloat("_Rotation");
}

/// <summary>Sky, ambient light and fog of one scene.</summary>
public sealed class RenderSettings
{
    public SkyMaterial? Skybox { get; set; } = new();
    /// <summary>Used when there is no sky material.</summary>
    public Color BackgroundColor { get; set; } = Color.Hex("304050");
    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f);
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = Color.Hex("b9c7d0");
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; } = 60f;
    public float FogEndDistance { get; set; } = 400f;
}
