using Scopefall.App.Audio;
using Scopefall.Engine;

namespace Scopefall.App.Host;

/// <summary>Connects the world's audio to the sound device for a windowed run.</summary>
internal sealed class AudioHost
{
    private RaylibAudioBackend? _backend;

    public void Init(World world)
    {
        _backend = new RaylibAudioBackend();
        _backend.Init(world, world.Log);
    }

    public void Update() => _backend?.Update();

    public void Shutdown()
    {
        _backend?.Shutdown();
        _backend = null;
    }
}
