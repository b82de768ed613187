using System.Numerics;

namespace Scopefall.Engine;

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen as the game sees it: size in pixels, safe area, and the device settings the game asks for.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The part of the screen free of notches and rounded corners, in pixels (x, y from bottom left, width, height).</summary>
    public Vector4? SafeAreaOverride { get; set; }
    public Vector4 SafeArea => SafeAreaOverride ?? new Vector4(0, 0, Width, Height);
    /// <summary>-1 never sleeps; otherwise seconds.</summary>
    public int SleepTimeout { get; set; } = 30;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutoRotateToLandscapeLeft { get; set; } = true;
    public bool AutoRotateToLandscapeRight { get; set; } = true;
    public bool AutoRotateToPortrait { get; set; }
    public bool AutoRotateToPortraitUpsideDown { get; set; }
    public const int NeverSleep = -1;
    /// <summary>The render quality the window was opened with (fixed until the next start); null without a window.</summary>
    public RenderQuality? QualityInUse { get; set; }
}
