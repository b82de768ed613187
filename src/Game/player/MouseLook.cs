using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The player's look controller on the rig: a drag anywhere on the view (a finger, or the
/// mouse's left button as finger 0) turns the rig in yaw and pitch, within the level's limits,
/// at a rate that follows the main camera's field of view so a zoomed scope slows the look.
/// The first late update only orients the rig to the level's starting yaw; the level's
/// limits apply from the next one. Look acts only while the HUD is in play mode.
/// </summary>
public sealed partial class MouseLook : Component
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    /// <summary>Look sensitivity from the settings slider, 0.1 to 2.</summary>
    public static float sensitivity = 1f;
    /// <summary>Kept from the scene's layout; nothing reads it.</summary>
    public static int id_ = -1;

    [StaticReset]
    private static void ResetStatics()
    {
        sensitivity = 1f;
        id_ = -1;
    }

    /// <summary>The pitch the rig may use on its very first frame, whatever the level allows.</summary>
    public const float FirstFramePitchLimit = 40f;
    /// <summary>Degrees per pixel of drag per degree of field of view.</summary>
    public const float FieldOfViewPerDegreePerPixel = 600f;

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f, sensitivityY = 15f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -60f, maximumY = 60f;
    public float rotationX, rotationY;
    public float rotationXtemp, rotationYtemp;
    public float noiseX = 0.1f, noiseY = 0.1f;
    public float noisedeltaX, noisedeltaY;
    public float start_x_rot_value = 35f;
    public float x_min_limit, x_max_limit, y_min_limit, y_max_limit;
    public bool is_flag_ignore_limit;
    public bool my_once_time_bool = true;
    public InGameGUI? gui_script;

    /// <summary>
    /// Turn the view by plain mouse motion (no button held) until the first drag after each
    /// enabling. Off by default: on the desktop the pointer also has to reach the HUD's
    /// buttons, which must not swing the view.
    /// </summary>
    public bool mouse_axes_look;

    /// <summary>How far the view must turn before the tutorial's look step counts as done.</summary>
    public const float TurnForTutorialDegrees = 6f;

    private bool _warnedNoCamera;
    private bool _turnReported;
    private float _turned, _lastYaw, _lastPitch;

    protected override void Awake()
    {
        start_x_rot_value = 35f;
        is_flag_ignore_limit = false;
    }

    protected override void OnEnable() => my_once_time_bool = true;

    protected override void Start()
    {
        var env = World.FindWithTag("env")?.GetComponent<array_start_pos>();
        if (env != null)
        {
            if (TryLimits(env.rot_x_limits, "rot_x_limits", out var x))
            {
                maximumX = x.Max;
                minimumX = x.Min;
                rotationXtemp = start_x_rot_value = x.Start;
            }
            if (TryLimits(env.rot_y_limits, "rot_y_limits", out var y))
            {
                maximumY = y.Max;
                minimumY = y.Min;
            }
        }
        x_max_limit = maximumX;
        x_min_limit = minimumX;
        y_min_limit = minimumY;
        y_max_limit = maximumY;
        minimumY = -FirstFramePitchLimit;
        maximumY = FirstFramePitchLimit;
        look_settings.Load(Prefs);
        gui_script = Hud();
        DragStep(Vector2.Zero, recomputeSensitivity: true, slerp: false);
    }

    protected override void LateUpdate()
    {
        if (!is_flag_ignore_limit)
        {
            OrientForStart();
            return;
        }
        var hud = Hud();
        if (hud != null && hud.Mode != HudMode.Playing) return;
        // A vehicle's entrance has the view: the rig keeps its aim for when it comes back.
        if (cut_scene_manager.entrance_running) return;

        // The empty launcher's hint hands the pointer back, so its store and video can be clicked;
        // switching back to the rifle takes the hint away and the mouse aims again.
        if (WantsMouseAim() && hud?.out_of_rockets is not { ActiveInHierarchy: true })
        {
            // Asked for every frame: a panel, a lost focus or a scene change hands the cursor back.
            Input.WantCursorCaptured = true;
            if (Input.PointerCaptured && !Input.CaptureBegan) MouseAimStep(Input.MouseDelta);
        }
        // The gamepad's right stick aims as the mouse does, whatever the look mode.
        if (Input.GamepadPresent && hud?.out_of_rockets is not { ActiveInHierarchy: true }) MouseAimStep(gamepad_look.Counts(Input, Time.UnscaledDeltaTime));

        var touches = Input.Touches;
        if (touches.Count > 0)
        {
            my_once_time_bool = false;
            var ui = World.Ui;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Phase != TouchPhase.Moved || axes != RotationAxes.MouseXAndY) continue;
                // A finger that went down on a widget (fire button, zoom dial) is that widget's.
                if (ui != null && ui.IsPointerOverUi(t.FingerId)) continue;
                DragStep(t.DeltaPosition, recomputeSensitivity: true, slerp: false);
            }
        }
        else if (my_once_time_bool && mouse_axes_look && !Input.PointerCaptured)
        {
            DragStep(new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")), recomputeSensitivity: false, slerp: true);
        }
        ClampTargets();
        ReportTurn();
    }

    /// <summary>
    /// Mouse aiming is the desktop's way to play: on while the look mode says so, the window has
    /// the focus and the level is running with no panel over it (a paused or store-covered level
    /// stops the clock, and its buttons need the cursor).
    /// </summary>
    private bool WantsMouseAim() =>
        look_settings.look_mode == LookMode.Mouse && Input.Focused && Time.TimeScale > 0f && World.Platform.MouseAimAllowed;

    /// <summary>
    /// One frame of mouse aiming: the counts moved turn the view at once, without smoothing,
    /// so the picture follows the hand exactly and stops when it stops.
    /// </summary>
    private void MouseAimStep(Vector2 counts)
    {
        if (counts == Vector2.Zero || !float.IsFinite(counts.X) || !float.IsFinite(counts.Y)) return;
        float fov = MainCamera()?.FieldOfView ?? 60f;
        float k = look_settings.DegreesPerCount(fov) * (Gun.Zooming ? look_settings.scope_sensitivity : sensitivity);
        rotationXtemp += counts.X * k;
        rotationYtemp += (look_settings.invert_y ? -counts.Y : counts.Y) * k;
        ApplyTargetsAtOnce();
    }

    private void ApplyTargetsAtOnce()
    {
        ClampTargets();
        rotationX = rotationXtemp;
        rotationY = ClampOrdered(rotationYtemp, minimumY, maximumY);
        Transform.LocalRotation = EulerMath.FromEuler(-rotationY, rotationX, 0f);
    }

    /// <summary>
    /// The tutorial's first step ("look around") is done once the player has turned the view a
    /// little, whichever way they look: with the mouse captured its button cannot be reached.
    /// </summary>
    private void ReportTurn()
    {
        if (_turnReported || !tutorial.is_tut_running) return;
        _turned += MathF.Abs(rotationX - _lastYaw) + MathF.Abs(rotationY - _lastPitch);
        _lastYaw = rotationX;
        _lastPitch = rotationY;
        if (_turned < TurnForTutorialDegrees) return;
        _turnReported = true;
        World.FindWithTag("tutorial")?.SendMessage(nameof(tutorial.move_tut), SendOptions.DontRequireReceiver);
    }

    /// <summary>The zoom dial and the weapon tell the look about their fingers; the widget test already keeps them apart.</summary>
    public void do_not_move(int id) { }

    public void now_move() { }

    public void set_xtemp(float value) => rotationXtemp = value;

    /// <summary>The first late update: face the level's starting yaw at once, then install the level's limits.</summary>
    private void OrientForStart()
    {
        rotationX = rotationXtemp = start_x_rot_value;
        rotationY = Math.Clamp(rotationYtemp, -FirstFramePitchLimit, FirstFramePitchLimit);
        rotationX = ClampOrdered(rotationX, minimumX, maximumX);
        // The drag steps aim at (-pitch, yaw); the same sign here keeps the first frame and the next in line.
        Transform.Rotation = EulerMath.FromEuler(-rotationY, rotationX, 0f);
        minimumX = x_min_limit;
        maximumX = x_max_limit;
        minimumY = y_min_limit;
        maximumY = y_max_limit;
        is_flag_ignore_limit = true;
    }

    /// <summary>
    /// One drag step. The drag turns the view by exactly its length times the rate, applied at
    /// once: eased towards a target only on moving frames, equal drags turned by amounts that
    /// depended on their speed, a small drag against a lagging view still turned it the old way,
    /// and the view crept on after release. The hand-shake noise stays out of it for the same reason.
    /// </summary>
    private void DragStep(Vector2 delta, bool recomputeSensitivity, bool slerp)
    {
        if (recomputeSensitivity)
        {
            var cam = MainCamera();
            if (cam != null) sensitivityX = sensitivityY = cam.FieldOfView / FieldOfViewPerDegreePerPixel;
        }
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        rotationXtemp += delta.X * sensitivityX * sensitivity;
        rotationYtemp += delta.Y * sensitivityY * sensitivity;
        if (!slerp)
        {
            ApplyTargetsAtOnce();
            return;
        }
        // The spare mouse-axes path keeps its gentle follow.
        ClampTargets();
        float s = Time.TimeScale;
        rotationX += s * (rotationXtemp - rotationX) / 3f;
        rotationY += s * (rotationYtemp - rotationY) / 3f;
        rotationY = ClampOrdered(rotationY, minimumY, maximumY);
        var target = EulerMath.FromEuler(-rotationY, rotationX, 0f);
        Transform.LocalRotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(5f * Time.DeltaTime, 0f, 1f));
    }

    private void ClampTargets()
    {
        float span = x_max_limit - x_min_limit;
        if (span >= 360f && span < 720f && float.IsFinite(rotationXtemp) && (rotationXtemp < x_min_limit || rotationXtemp > x_max_limit))
        {
            // Limits one full circle apart (a moving platform's) are no wall: turning on past one
            // end comes round from the other, so a target can be followed while the gunship or
            // the boat circles. Clamped, the view would stop dead half a turn from the start.
            // The wider default limits of a scene without an environment keep their ends.
            float wrapped = x_min_limit + (((rotationXtemp - x_min_limit) % 360f) + 360f) % 360f;
            rotationX += wrapped - rotationXtemp;
            rotationXtemp = wrapped;
        }
        else if (rotationXtemp < x_min_limit) rotationXtemp = x_min_limit;
        else if (rotationXtemp > x_max_limit) rotationXtemp = x_max_limit;
        if (rotationYtemp > y_max_limit) rotationYtemp = y_max_limit;
        else if (rotationYtemp < y_min_limit) rotationYtemp = y_min_limit;
    }

    // A level whose limits read maximum below minimum would make Math.Clamp throw.
    private static float ClampOrdered(float v, float a, float b) => Math.Clamp(v, MathF.Min(a, b), MathF.Max(a, b));

    private bool TryLimits(float[]? triple, string name, out (float Max, float Min, float Start) limits)
    {
        limits = default;
        if (triple == null || triple.Length < 3)
        {
            Log.Warning($"MouseLook: the environment's {name} needs three values (maximum, minimum, start); the default limits stay");
            return false;
        }
        limits = (triple[0], triple[1], triple[2]);
        return true;
    }

    private InGameGUI? Hud()
    {
        if (gui_script != null && gui_script.Owner.IsAlive) return gui_script;
        gui_script = World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        return gui_script;
    }

    private Camera? MainCamera()
    {
        var cam = World.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (cam == null && !_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Log.Warning("MouseLook: no camera tagged MainCamera; the look keeps its last sensitivity");
        }
        return cam;
    }
}
