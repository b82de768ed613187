using Scopefall.Engine;

namespace Scopefall.Content.Environments;

/// <summary>
/// On an environment's root: keeps the scene's linear fog in step with the mood. The level's
/// mood picks a fog density and a colour (exponential-fog terms); the renderer fogs linearly
/// between two distances, so the density is turned into those distances here, and the colour
/// is drawn towards the sky's horizon so far hills melt into the sky instead of into the
/// darker ambient tint the mood hands over.
/// </summary>
public sealed class env_fog_range : Component
{
    /// <summary>End distance = this / density: 0.002 ends the fog at 800 units, 0.003 at about 530.</summary>
    public float density_to_distance = 1.6f;
    /// <summary>Where the fog begins, as a share of its end distance.</summary>
    public float start_fraction = 0.15f;
    public float min_end = 300f, max_end = 1400f;
    /// <summary>How far the fog colour moves from the mood's colour towards the sky's horizon.</summary>
    public float horizon_blend = 0.6f;

    private float _density = float.NaN;
    private Color _fromMood, _written;
    private SkyMaterial? _sky;

    private RenderSettings Render => (Owner.Scene ?? World.Scenes.Active).Render;

    // Late, so it sees what the mood set in this frame's Start or Update.
    protected override void LateUpdate()
    {
        var r = Render;
        if (r.FogDensity == _density && r.FogColor == _written && ReferenceEquals(r.Skybox, _sky)) return;
        if (r.FogColor != _written) _fromMood = r.FogColor;
        _density = r.FogDensity;
        _sky = r.Skybox;
        float end = Math.Clamp(density_to_distance / MathF.Max(_density, 1e-6f), min_end, max_end);
        r.Fog = true;
        r.FogMode = FogMode.Linear;
        r.FogEndDistance = end;
        r.FogStartDistance = end * Math.Clamp(start_fraction, 0f, 0.95f);
        _written = _sky != null ? Color.Lerp(_fromMood, _sky.Horizon, horizon_blend) : _fromMood;
        r.FogColor = _written;
    }
}
