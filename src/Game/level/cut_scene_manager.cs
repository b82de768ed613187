/*
 * Swaps a set of cut-scene objects with the player's view and canvas, and disables the soldiers'
 * attack components while the cut scene has the screen. enemy_spawner calls it when a helicopter
 * or humvee makes its first entrance. The game_starter flag cut_scene_played decides whether
 * leaving also restores the view.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Switches between the player's view and a vehicle's entrance cut scene.</summary>
public sealed class cut_scene_manager : Component
{
    public game_starter? game_starter;
    public bool want_cut_scene;
    public SceneObject?[] objts_to_off = Array.Empty<SceneObject?>();
    public SceneObject? fps;
    public SceneObject? canvas;
    public int level_number, ren_number;

    public void on_object_not_cut_scene()
    {
        Log.Debug("   dddd");
        foreach (var o in objts_to_off) o?.SetActive(true);
        fps?.SetActive(false);
        canvas?.SetActive(false);
        enemy_off();
    }

    public void off_object_not_cut_scene()
    {
        foreach (var o in objts_to_off) o?.SetActive(false);
        // Once the flag is set, only the objects above are hidden; view, canvas and attacks stay
        // as they were.
        if (game_starter != null && game_starter.cut_scene_played) return;
        fps?.SetActive(true);
        canvas?.SetActive(true);
        enemy_on();
    }

    public void enemy_on() => SetAttack(true);
    public void enemy_off() => SetAttack(false);

    private void SetAttack(bool on)
    {
        foreach (var s in World.FindAllWithTag("enemy_soldier"))
        {
            var attack = s.GetComponent<enemy_attacking_1>();
            if (attack != null) attack.Enabled = on;
        }
    }
}
