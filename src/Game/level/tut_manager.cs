using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// Hears the level start. It also carries the enemy-hint feature (a circle drawn round the
/// first soldiers of the early levels), which is switched off: its fields are kept so a scene
/// can set them, and its pass over the soldiers changes nothing.
/// </summary>
public sealed class tut_manager : Component
{
    public bool should_show_help;
    public SceneObject? main_camera_obj;
    /// <summary>The hint's picture, by sprite name.</summary>
    public string? circle_tex;
    public Rect circle_texR;
    public SceneObject? enemy_hint_obj;

    public void custom_start()
    {
        main_camera_obj = EffectsSystem.ActiveCamera(World)?.Owner ?? World.FindWithTag("MainCamera");
        // The early levels' hint pass would mark the soldiers here; with the hint off it has
        // nothing to do, so no soldier is touched on any level.
    }

    public void stop_help()
    {
        should_show_help = false;
        Owner.SetActive(false);
    }
}
