namespace Scopefall.Engine;

/// <summary>Drives two sound devices with the same voices: say, the speaker and an in-memory mixdown that records what it plays.</summary>
public sealed class TeeAudioBackend(IAudioBackend first, IAudioBackend second) : IAudioBackend
{
    public IAudioBackend First { get; } = first;
    public IAudioBackend Second { get; } = second;

    /// <summary>Available while either is; a voice goes to each that is.</summary>
    public bool IsAvailable => First.IsAvailable || Second.IsAvailable;

    public void Start(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix)
    {
        if (First.IsAvailable) First.Start(voice, clip, loop, startTime, mix);
        if (Second.IsAvailable) Second.Start(voice, clip, loop, startTime, mix);
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        if (First.IsAvailable) First.SetMix(voice, mix);
        if (Second.IsAvailable) Second.SetMix(voice, mix);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (First.IsAvailable) First.SetPaused(voice, paused);
        if (Second.IsAvailable) Second.SetPaused(voice, paused);
    }

    public void Seek(int voice, float time)
    {
        if (First.IsAvailable) First.Seek(voice, time);
        if (Second.IsAvailable) Second.Seek(voice, time);
    }

    public void Stop(int voice)
    {
        if (First.IsAvailable) First.Stop(voice);
        if (Second.IsAvailable) Second.Stop(voice);
    }
}
