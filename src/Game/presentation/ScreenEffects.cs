using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The camera's screen filters as the game switches them.</summary>
public static class ScreenEffects
{
    /// <summary>Restarts the camera's shake effect (off and on again), when it carries one.</summary>
    public static void RestartShake(SceneObject? camera)
    {
        if (camera == null) return;
        foreach (var c in camera.Components)
        {
            if (c is not CameraShake) continue;
            c.Enabled = false;
            c.Enabled = true;
        }
    }

    /// <summary>Switches the distortion filter on the camera, when it carries one.</summary>
    public static void SwitchDistortion(SceneObject? camera, bool on)
    {
        if (camera == null) return;
        foreach (var c in camera.Components)
            if (c is DistortionFilter) c.Enabled = on;
    }
}
