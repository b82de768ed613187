using Scopefall.Engine;

namespace Scopefall.Game.Tests.audio;

/// <summary>A sound device that records which clip every voice started with, and at what gain.</summary>
public sealed class StartedVoices : IAudioBackend
{
    public readonly List<(AudioClip Clip, bool Loop, float Gain)> Started = new();
    public bool IsAvailable => true;
    public void Start(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix) => Started.Add((clip, loop, mix.Gain));
    public void SetMix(int voice, VoiceMix mix) { }
    public void SetPaused(int voice, bool paused) { }
    public void Seek(int voice, float time) { }
    public void Stop(int voice) { }
}

public static class AudioFixture
{
    /// <summary>A fresh world whose audio goes to a recording device.</summary>
    public static (World World, StartedVoices Device) NewWorld(PreferenceStore? prefs = null)
    {
        var w = GameFixture.NewWorld(prefs: prefs);
        var device = new StartedVoices();
        AudioSystem.Of(w).SetBackend(device);
        return (w, device);
    }
}
