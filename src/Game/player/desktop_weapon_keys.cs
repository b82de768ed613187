using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Desktop bindings for the weapon, on the player's rig next to the input and the weapon
/// holder. The keys are the player's (<see cref="key_bindings"/>); the constants below are the
/// defaults they start from. Each key does exactly what its on-screen control does, through the same operation,
/// so the same gates decide: nothing while the HUD is not in play mode, and a key whose button
/// the active weapon has hidden (during a bolt or reload) does nothing either.
/// </summary>
public sealed class desktop_weapon_keys : Component
{
    /// <summary>Fires while held, like the hold-to-fire button.</summary>
    public const Key FireKey = Key.Space;
    /// <summary>Fires while held (second key for the same action).</summary>
    public const Key FireKeyAlt = Key.F;
    /// <summary>Requests a reload of the active weapon.</summary>
    public const Key ReloadKey = Key.R;
    /// <summary>Switches between the chosen rifle and the rocket launcher, like the HUD's switch button.</summary>
    public const Key SwitchKey = Key.Q;
    /// <summary>Switches weapons (second key for the same action).</summary>
    public const Key SwitchKeyAlt = Key.Tab;
    /// <summary>Opens or closes the scope, like the zoom button.</summary>
    public const MouseButton ScopeButton = MouseButton.Right;
    /// <summary>Uses a medic kit, like the HUD's medic-kit button (the pointer is captured while aiming).</summary>
    public const Key MedicKitKey = Key.E;
    /// <summary>Calls in an air strike, like the HUD's air-strike button.</summary>
    public const Key AirStrikeKey = Key.G;
    /// <summary>
    /// Pauses; in play the HUD's pause button answers it as the screen's Escape target, so it is
    /// read here only while an entrance has the HUD switched off.
    /// </summary>
    public const Key PauseKey = Key.Escape;
    /// <summary>How far one notch of the mouse wheel turns the zoom dial, in percent of its travel (wheel up zooms in).</summary>
    public const float WheelStepPercent = 10f;

    public FPSInputController? input;
    public GunHanddle? holder;
    /// <summary>The HUD's zoom dial; found in the scene when not set.</summary>
    public radial_slider_zoom? zoom_dial;
    public InGameGUI? hud;

    protected override void Awake()
    {
        input ??= GetComponent<FPSInputController>();
        holder ??= GetComponent<GunHanddle>();
    }

    protected override void Start()
    {
        hud ??= World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        zoom_dial ??= World.FindFirst<radial_slider_zoom>(includeInactive: true);
        if (input == null) Log.Warning("desktop_weapon_keys: no FPSInputController on the player; the weapon keys do nothing");
        key_bindings.Load(Prefs, World.Log);
    }

    protected override void Update()
    {
        if (input == null) return;
        if (cut_scene_manager.entrance_running)
        {
            // The entrance holds every weapon key. Escape and a lost focus still pause, and the
            // pause panel needs the HUD the entrance has switched off: the view comes back first.
            bool focusLost = Input.FocusLost;
            if ((focusLost || Input.GetKeyDown(PauseKey)) && HudPlaying())
            {
                cut_scene_manager.end_running_entrance();
                if (focusLost) hud!.paused_by_focus_loss();
                else hud!.paused_btn_pressed();
            }
            return;
        }
        if (!input.Playing()) return;
        // Leaving the window (another program, a notification) must not leave the soldiers shooting.
        if (Input.FocusLost && HudPlaying())
        {
            hud!.paused_by_focus_loss();
            return;
        }
        var gun = holder?.CurrentGun;

        // With the pointer captured for aiming, the left button is the trigger.
        bool trigger = Input.PointerCaptured && Input.GetMouseButton(MouseButton.Left);
        if ((trigger || key_bindings.Held(Input, ControlAction.Fire)) && Shown(gun?.shoot_btn)) input.shoot_pressed();
        if (hud != null && hud.Owner.IsAlive)
        {
            if (key_bindings.Down(Input, ControlAction.MedicKit)) hud.medi_kit_pressed();
            if (key_bindings.Down(Input, ControlAction.AirStrike)) hud.air_strike_pressed();
        }
        if (key_bindings.Down(Input, ControlAction.Scope) && Shown(gun?.zoom_btn)) input.zoom_pressed();
        if (key_bindings.Down(Input, ControlAction.Reload)) holder?.Reload();
        if (key_bindings.Down(Input, ControlAction.SwitchWeapon) && Shown(gun?.switch_btn)) Switch();
        float wheel = Input.ScrollDelta;
        if (wheel != 0f && float.IsFinite(wheel)) TurnDial(wheel);
    }

    private bool HudPlaying() => hud != null && hud.Owner.IsAlive && hud.Mode == HudMode.Playing;

    /// <summary>Through the HUD when there is one, so its switch picture and rocket count follow the weapon.</summary>
    private void Switch()
    {
        if (hud != null && hud.Owner.IsAlive) hud.switch_gun();
        else holder?.SwitchGun();
    }

    private void TurnDial(float notches)
    {
        if (zoom_dial == null || zoom_dial.Owner.IsDestroyed) return;
        zoom_dial.set_dial_value(zoom_dial._value + notches * WheelStepPercent);
    }

    private static bool Shown(SceneObject? button) => button == null || button.ActiveInHierarchy;
}
