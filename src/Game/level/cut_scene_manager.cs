using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Switches between the player's view and a vehicle's entrance cut scene. While an entrance
/// runs the player's controls are held (<see cref="entrance_running"/>), and it ends early,
/// handing the view back, whenever play cannot go on behind it: its vehicle destroyed, the
/// level paused or ended, or the player dead.
/// </summary>
public sealed class cut_scene_manager : Component
{
    public game_starter? game_starter;
    public bool want_cut_scene;
    public SceneObject?[] objts_to_off = Array.Empty<SceneObject?>();
    public SceneObject? fps;
    public SceneObject? canvas;
    public int level_number, ren_number;
    /// <summary>The entering vehicle; the entrance ends when it is destroyed. Optional.</summary>
    public SceneObject? vehicle;

    /// <summary>The entrance under way in the running level, if any.</summary>
    private static cut_scene_manager? _current;

    [StaticReset]
    private static void ResetStatics() => _current = null;

    private bool _running;
    private InGameGUI? _hud;
    private GameManager? _outcome;
    private player_damage_controller? _player;

    /// <summary>True from the switch to the cut scene until the view is handed back.</summary>
    public bool running => _running && Owner.IsAlive;

    /// <summary>True while a vehicle's entrance has the view: the player's controls, keys included, are held.</summary>
    public static bool entrance_running => _current is { running: true };

    /// <summary>Hands the view back from the entrance under way, if there is one.</summary>
    public static void end_running_entrance()
    {
        if (_current is { running: true } m) m.end_entrance();
    }

    public void on_object_not_cut_scene()
    {
        Log.Debug("   dddd");
        // Found before the switch: the HUD may sit under the canvas about to go off.
        var gui = World.FindWithTag("ingamegui");
        _hud = gui?.GetComponent<InGameGUI>();
        _outcome = gui?.GetComponent<GameManager>();
        _player = World.FindWithTag("Player")?.GetComponent<player_damage_controller>();
        foreach (var o in objts_to_off) o?.SetActive(true);
        fps?.SetActive(false);
        canvas?.SetActive(false);
        enemy_off();
        _running = true;
        _current = this;
    }

    public void off_object_not_cut_scene()
    {
        foreach (var o in objts_to_off) o?.SetActive(false);
        if (game_starter != null && game_starter.cut_scene_played) return;
        _running = false;
        fps?.SetActive(true);
        canvas?.SetActive(true);
        enemy_on();
    }

    /// <summary>Ends this entrance now, as its vehicle would at the end of its entrance.</summary>
    public void end_entrance()
    {
        if (!_running) return;
        if (game_starter != null) game_starter.cut_scene_played = false;
        off_object_not_cut_scene();
        _running = false;
    }

    protected override void Update()
    {
        if (!_running) return;
        if (MustEnd(out var why))
        {
            Log.Info("cut scene ended early: " + why);
            end_entrance();
        }
    }

    /// <summary>Anything that stops play behind the entrance ends it, so the player is never left without a screen.</summary>
    private bool MustEnd(out string why)
    {
        why = "";
        if (vehicle != null && (!vehicle.IsAlive || !vehicle.ActiveInHierarchy)) why = "the vehicle is gone";
        else if (_hud != null && _hud.Owner.IsAlive && _hud.Mode != HudMode.Playing) why = "the level is paused or over";
        else if (_outcome != null && _outcome.Owner.IsAlive && _outcome.game_end_called) why = "the level is decided";
        else if (_player != null && _player.Owner.IsAlive && _player.is_player_dead) why = "the player is dead";
        else if (game_data.is_game_end) why = "the level is over";
        return why.Length > 0;
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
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
