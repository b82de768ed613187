using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The settings screen's switches for the desktop: invert Y, the look mode (mouse aiming or
/// drag look), whether the view turns with the gunship or the boat, and fullscreen. Each press stores the new value at once and shows it on the
/// button's label; fullscreen is asked of the window through the platform.
/// </summary>
public sealed class settings_toggles : Component
{
    public UiText? invert_label, look_mode_label, fullscreen_label, platform_look_label;

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void toggle_invert_y()
    {
        Prefs.SetInt(look_settings.InvertYKey, look_settings.invert_y ? 0 : 1);
        Refresh();
    }

    public void toggle_look_mode()
    {
        var next = look_settings.look_mode == LookMode.Mouse ? LookMode.Drag : LookMode.Mouse;
        Prefs.SetInt(look_settings.LookModeKey, (int)next);
        Refresh();
    }

    /// <summary>Between the passenger's look (turns with the hull, the default) and the world-fixed one.</summary>
    public void toggle_platform_look()
    {
        Prefs.SetInt(look_settings.WorldFixedLookKey, look_settings.look_with_platform ? 1 : 0);
        Refresh();
    }

    public void toggle_fullscreen()
    {
        Prefs.SetInt(look_settings.FullscreenKey, look_settings.Fullscreen(Prefs) ? 0 : 1);
        Refresh();
    }

    /// <summary>Reads the stored values (validated) and shows them; fullscreen follows the window too, as F11 may have changed it.</summary>
    public void Refresh()
    {
        look_settings.Load(Prefs);
        World.Platform.WantFullscreen = look_settings.Fullscreen(Prefs);
        if (invert_label != null) invert_label.Text = look_settings.invert_y ? "INVERT Y: ON" : "INVERT Y: OFF";
        if (look_mode_label != null) look_mode_label.Text = look_settings.look_mode == LookMode.Mouse ? "AIM: MOUSE" : "AIM: DRAG";
        if (platform_look_label != null) platform_look_label.Text = look_settings.look_with_platform ? "LOOK WITH HULL: ON" : "LOOK WITH HULL: OFF";
        if (fullscreen_label != null) fullscreen_label.Text = World.Platform.WantFullscreen ? "FULLSCREEN: ON" : "FULLSCREEN: OFF";
    }
}
