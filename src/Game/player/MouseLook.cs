using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The player's look controller on the rig: a drag anywhere on the view (a finger, or the
/// mouse's left button as finger 0) turns the rig in yaw and pitch, within the level's limits,
/// at a rate that follows the main camera's field of view so a zoomed scope slows the look.
/// The first late update only orients the rig to the level's starting yaw; the level's
/// limits apply from the next one. Look acts only while the HUD is in play mode.
/// On a moving platform the yaw and pitch are a passenger's: taken from the hull's heading, so
/// the view turns with the gunship or the boat and the door or the bow stays in front, unless
/// the player has chosen the world-fixed look (<see cref="look_settings.look_with_platform"/>).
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

    /// <summary>The look last applied, before the platform's heading (the rig's world rotation when not riding).</summary>
    private Quaternion _look = Quaternion.Identity;
    /// <summary>Yaw, targets and yaw limits are measured from the platform's heading.</summary>
    private bool _onPlatformFrame;
    private readonly List<PlatformCircuit> _circuits = new();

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
            RideWithPlatform();
            return;
        }
        var hud = Hud();
        if (hud != null && hud.Mode != HudMode.Playing)
        {
            // Paused or over, the passenger still turns with the hull.
            RideWithPlatform();
            return;
        }
        // A vehicle's entrance has the view: the rig keeps its aim for when it comes back.
        if (cut_scene_manager.entrance_running)
        {
            RideWithPlatform();
            return;
        }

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
        RideWithPlatform();
    }

    /// <summary>
    /// The circuit the rig rides: the running one, or (during the gunship's approach flight)
    /// one whose heading has been set. None at a fixed post.
    /// </summary>
    private PlatformCircuit? Platform()
    {
        _circuits.Clear();
        Owner.GetComponents(_circuits);
        PlatformCircuit? heading = null;
        foreach (var c in _circuits)
        {
            if (c.Enabled) return c;
            if (c.HasHeading) heading ??= c;
        }
        return heading;
    }

    /// <summary>The platform's yaw in degrees (its climb and the boat's roll stay out of the view).</summary>
    private static float YawOf(Quaternion heading)
    {
        var f = Vector3.Transform(Vector3.UnitZ, heading);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Keeps the rig's rotation the platform's heading times the look. When the setting or the
    /// platform changes, the yaw, its target and its limits move to the new frame, so the
    /// picture does not jump.
    /// </summary>
    private void RideWithPlatform()
    {
        var platform = look_settings.look_with_platform ? Platform() : null;
        bool want = platform != null;
        if (want != _onPlatformFrame)
        {
            float shift = YawOf((platform ?? Platform())?.Heading ?? Quaternion.Identity) * (want ? -1f : 1f);
            rotationX += shift;
            rotationXtemp += shift;
            _lastYaw += shift;
            minimumX += shift;
            maximumX += shift;
            x_min_limit += shift;
            x_max_limit += shift;
            _onPlatformFrame = want;
            _look = EulerMath.FromEuler(-rotationY, rotationX, 0f);
        }
        if (platform != null) Transform.Rotation = EulerMath.FromEuler(0f, YawOf(platform.Heading), 0f) * _look;
    }

    /// <summary>The frame the look is measured in: the platform's yaw while riding with it.</summary>
    private Quaternion Frame()
    {
        if (!_onPlatformFrame) return Quaternion.Identity;
        var p = Platform();
        return p != null ? EulerMath.FromEuler(0f, YawOf(p.Heading), 0f) : Quaternion.Identity;
    }

    private void SetLook(Quaternion look)
    {
        _look = look;
        Transform.Rotation = Frame() * look;
    }

    /// <summary>Points the view at a world yaw and upward pitch at once, whichever frame the look is in (the developer keys).</summary>
    public void SetWorldLook(float yaw, float pitchUp)
    {
        float frameYaw = _onPlatformFrame ? YawOf(Platform()?.Heading ?? Quaternion.Identity) : 0f;
        rotationX = rotationXtemp = yaw - frameYaw;
        rotationY = rotationYtemp = pitchUp;
        SetLook(EulerMath.FromEuler(-pitchUp, rotationX, 0f));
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
        SetLook(EulerMath.FromEuler(-rotationY, rotationX, 0f));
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
        SetLook(EulerMath.FromEuler(-rotationY, rotationX, 0f));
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
        SetLook(Quaternion.Slerp(_look, target, Math.Clamp(5f * Time.DeltaTime, 0f, 1f)));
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
