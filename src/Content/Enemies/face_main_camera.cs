using Scopefall.Engine;

namespace Scopefall.Content.Enemies;

/// <summary>
/// Keeps a flat marker (a soldier's health bar) square to the main camera: it takes the
/// camera's own rotation rather than looking at it, so the bar stays level and its left end
/// stays on the left of the screen however the soldier turns.
/// </summary>
public sealed class face_main_camera : Component
{
    private Transform? _camera;

    // Late, after the camera and the soldier have moved this frame.
    protected override void LateUpdate()
    {
        if (_camera == null || !_camera.Owner.IsAlive) _camera = World.FindWithTag("MainCamera")?.Transform;
        if (_camera == null) return;
        Transform.Rotation = _camera.Rotation;
    }
}
