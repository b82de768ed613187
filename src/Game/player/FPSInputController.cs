using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The fire-and-zoom input on the player's rig: the hold-to-fire button, the zoom button, the
/// zoom slider and the desktop keys all reach the weapon holder through it. Fire acts only
/// while the HUD is in play mode and no vehicle's entrance has the view.
/// </summary>
public sealed class FPSInputController : Component
{
    /// <summary>The slider value past which the scope opens, and under which it closes again.</summary>
    public const float ZoomSliderThreshold = 0.05f;

    public GunHanddle? gunHanddle;
    public UiSlider? zoom_slider;
    public bool called;
    public InGameGUI? gui_script;

    // Kept from the scene's layout; nothing reads them.
    public SceneObject? touchShoot, touchZoom;
    public UiImage? ImgButton;
    public float TouchSensMult = 0.05f;
    public Component? store_script;
    public float native_width = 1280f, native_height = 800f;
    public float rx, ry;
    public SceneObject? zoom_btn, zoom_btnR, shoot_btn, shoot_btnR;

    private bool _warnedNoHolder;

    protected override void Awake() => gunHanddle = GetComponent<GunHanddle>();

    protected override void Start()
    {
        // The desktop build never locks the cursor, so there is no lock to release here.
        gui_script = Hud();
        rx = World.Screen.Width / native_width;
        ry = World.Screen.Height / native_height;
    }

    protected override void Update()
    {
        if (!Playing() || zoom_slider == null) return;
        float v = zoom_slider.Value;
        if (v >= ZoomSliderThreshold && !called)
        {
            Holder()?.Zoom();
            Fade();
            called = true;
        }
        // Strictly under: closing at the threshold too would open and close the scope on
        // alternate frames for as long as the slider rests exactly on it.
        else if (v < ZoomSliderThreshold && called)
        {
            Holder()?.Zoom();
            Fade();
            called = false;
        }
    }

    /// <summary>One frame of the fire control: the weapon's own gate decides whether a shot leaves.</summary>
    public void shoot_pressed()
    {
        // Paused, ended or not started: the fire control does nothing, keys included.
        if (!Playing()) return;
        Holder()?.Shoot();
        if (Prefs.GetInt(PrefKeys.Tut) == 3) World.FindWithTag("tutorial")?.SendMessage(nameof(tutorial.complete_tut));
    }

    public void zoom_pressed() => Holder()?.Zoom();

    /// <summary>
    /// True while the HUD is in play mode (or the scene has no HUD at all) and no vehicle's
    /// entrance is showing: with the rig and the HUD switched off the player has nothing to act with.
    /// </summary>
    public bool Playing()
    {
        if (cut_scene_manager.entrance_running) return false;
        var hud = Hud();
        return hud == null || hud.Mode == HudMode.Playing;
    }

    private void Fade() => World.FindWithTag("fade")?.SendMessage(nameof(fade.fade_in), SendOptions.DontRequireReceiver);

    private GunHanddle? Holder()
    {
        if (gunHanddle == null || gunHanddle.Owner.IsDestroyed) gunHanddle = GetComponent<GunHanddle>();
        if (gunHanddle == null && !_warnedNoHolder)
        {
            _warnedNoHolder = true;
            Log.Warning("FPSInputController: no GunHanddle on the player; fire and zoom do nothing");
        }
        return gunHanddle;
    }

    private InGameGUI? Hud()
    {
        if (gui_script != null && gui_script.Owner.IsAlive) return gui_script;
        gui_script = World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        return gui_script;
    }
}
