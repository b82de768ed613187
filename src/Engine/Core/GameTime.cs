namespace Scopefall.Engine;

/// <summary>Game time, real time, the time scale and the frame counter of one world.</summary>
public sealed class GameTime
{
    /// <summary>The longest frame the world will simulate; a hitch beyond it is cut so a bullet cannot tunnel.</summary>
    public const float MaxFrameTime = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time since the world began.</summary>
    public double Time { get; internal set; }
    /// <summary>Seconds of real time since the world began.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Game time of the current frame (real frame time × scale).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real time of the current frame, clamped like game time.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Frames completed since the world began.</summary>
    public int FrameCount { get; internal set; }
    /// <summary>True while the world is inside its fixed steps.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Reset()
    {
        Time = RealTime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
    }
}
