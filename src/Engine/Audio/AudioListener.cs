namespace Scopefall.Engine;

/// <summary>
/// The ears of the scene, usually on the player's camera: 3D sounds are attenuated by their
/// distance from it and panned by its right-hand direction. Of several enabled listeners the one
/// enabled last hears.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(World).AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Of(World).RemoveListener(this);
}
