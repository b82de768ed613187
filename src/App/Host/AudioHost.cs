using Scopefall.Engine;

namespace Scopefall.App.Host;

/// <summary>Connects the world's audio to the sound device for a windowed run.</summary>
internal sealed class AudioHost
{
    private World? _world;

    public void Init(World world) => _world = world;

    public void Update() { }

    public void Shutdown() => _world = null;
}
