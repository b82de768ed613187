using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>A rifle or launcher of the weapon holder; its process-wide flags are read across the level.</summary>
public sealed partial class Gun : Component
{
    /// <summary>The scope is in use.</summary>
    public static bool Zooming;
    /// <summary>The zoom step.</summary>
    public static int IndexZoom;
    /// <summary>The first hit of the level has alarmed the soldiers.</summary>
    public static bool flag_alarmed;
    /// <summary>Head shots of this level; reset by the HUD, read by the results.</summary>
    public static int head_shot_count;

    [StaticReset]
    private static void ResetStatics()
    {
        Zooming = false;
        IndexZoom = 0;
        flag_alarmed = false;
        head_shot_count = 0;
    }
}
