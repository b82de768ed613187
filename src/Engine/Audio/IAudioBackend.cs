namespace Scopefall.Engine;

/// <summary>How loud a voice is, how fast it plays and where it sits between the speakers.</summary>
/// <param name="Gain">Final linear gain: source volume, one-shot scale, distance, master volume and mute folded in.</param>
/// <param name="Pitch">Playback rate; 1 is the clip's own rate.</param>
/// <param name="Pan">-1 full left, 0 centre, +1 full right.</param>
public readonly record struct VoiceMix(float Gain, float Pitch, float Pan);

/// <summary>
/// A sound device as the audio system drives it. The system owns every voice's state and time;
/// a back end only makes the sound, so it may fall behind or stop early without the game
/// noticing. Voice ids are handed out by the system and never reused within one system.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no device to play on; the system then keeps time silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a voice of a clip from a position in seconds.</summary>
    void Start(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix);

    /// <summary>Called only when a voice's mix changed since the last call.</summary>
    void SetMix(int voice, VoiceMix mix);

    void SetPaused(int voice, bool paused);

    /// <summary>Moves a playing voice to a position in seconds (a back end may ignore it for short sounds).</summary>
    void Seek(int voice, float time);

    void Stop(int voice);
}
