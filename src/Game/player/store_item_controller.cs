using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Holds the level's consumables (air strikes, medic kits, rockets, shields), spends them for
/// the HUD, writes every change to the preference store at once and pushes the counts back.
/// </summary>
public sealed class store_item_controller : Component
{
    public SceneObject? player;
    public InGameGUI? gui_script;
    public int air_strike_count;
    public bool can_bombar;
    public int medic_pack_count;
    public int shield_count;
    public int rocket_count;
    /// <summary>The air-strike jet.</summary>
    public Template? jet;

    /// <summary>Where the jet starts relative to the player: to the negative x side and a little below.</summary>
    public static readonly Vector3 JetOffset = new(-10f, -2f, 0f);

    protected override void Awake()
    {
        FirstRun(PrefKeys.AirStrikeCount, 1);
        FirstRun(PrefKeys.MedicPackCount, 1);
        FirstRun(PrefKeys.ShieldCount, 0);
        FirstRun(PrefKeys.RocketCount, 1);
    }

    private void FirstRun(string key, int value)
    {
        if (!Prefs.HasKey(key)) Prefs.SetInt(key, value);
    }

    protected override void Start()
    {
        calculate_variable_values();
        gui_script = World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        set_gui_values();
        can_bombar = true;
        player = World.FindWithTag("Player");
    }

    public void calculate_variable_values()
    {
        air_strike_count = Prefs.GetInt(PrefKeys.AirStrikeCount);
        medic_pack_count = Prefs.GetInt(PrefKeys.MedicPackCount);
        shield_count = Prefs.GetInt(PrefKeys.ShieldCount);
        rocket_count = Prefs.GetInt(PrefKeys.RocketCount);
        if (gui_script != null) set_gui_values();
    }

    public void set_gui_values() => gui_script?.set_items_gui_values(air_strike_count, medic_pack_count, shield_count, rocket_count);

    public void bombard_enemies()
    {
        // The strike itself gives the button back when it ends.
        if (gui_script?.air_strike_btn != null) gui_script.air_strike_btn.Interactable = false;
        if (air_strike_count <= 0) return;
        if (jet == null)
        {
            // Without a jet no strike would ever end; keep the item and the button.
            Log.Warning("store_item_controller: no air-strike jet is set");
            if (gui_script?.air_strike_btn != null) gui_script.air_strike_btn.Interactable = true;
            return;
        }
        var p = World.FindWithTag("Player")?.Transform.Position
                ?? World.FindWithTag("MainCamera")?.Transform.Position
                ?? Vector3.Zero;
        var copy = Spawn(jet, p + JetOffset, Quaternion.Identity);
        copy.Transform.LookAt(p);
        consume_air_strike();
    }

    public void consume_air_strike()
    {
        if (air_strike_count > 0)
        {
            air_strike_count--;
            Prefs.SetInt(PrefKeys.AirStrikeCount, air_strike_count);
        }
        set_gui_values();
    }

    public void use_medic_kit()
    {
        if (player == null || medic_pack_count <= 0) return;
        // Once the killing hit has landed the defeat follows anyway: a kit spent then would be lost.
        if (player.GetComponent<player_damage_controller>() is { is_player_dead: true }) return;
        player.SendMessage(nameof(player_damage_controller.use_medic_kit));
        medic_pack_count--;
        Prefs.SetInt(PrefKeys.MedicPackCount, medic_pack_count);
        set_gui_values();
    }

    public void consume_rocket()
    {
        if (player == null || rocket_count <= 0) return;
        rocket_count--;
        Prefs.SetInt(PrefKeys.RocketCount, rocket_count);
        set_gui_values();
    }
}
