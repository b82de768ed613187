using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Weapons;

/// <summary>
/// The muzzle-flash holder: the rifle shows it for a twentieth of a second per shot, and every
/// showing lets a fresh flash burst (the particle burst removes itself when done).
/// </summary>
public sealed class muzzle_flash_burst : Component
{
    public int layer = Arsenal.WeaponLayer;

    private bool _due;

    // The flash is often shown from a clip's event, inside the animation step, where new
    // effects must not be made: the burst waits for this object's next update.
    protected override void OnEnable() => _due = true;

    protected override void Update()
    {
        if (!_due) return;
        _due = false;
        var flash = ParticlePresets.MuzzleFlash(World);
        flash.Layer = layer;
        // The first-person rifle is a hand's length from the eye: flames sized for the world
        // would fill a corner of the screen as a pale block.
        if (flash.GetComponent<ParticleSystem>() is { } p)
        {
            p.StartSize = new FloatRange(0.03f, 0.07f);
            p.StartSpeed = new FloatRange(0.1f, 0.45f);
        }
        flash.SetParent(Owner, keepWorldPose: false);
        flash.Transform.LocalPosition = Vector3.Zero;
        flash.Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>
/// A spent case thrown from the ejection port: it flies up and to the side, tumbles and falls.
/// A hand-made arc rather than a rigid body: a case is far too small for the physics to matter.
/// </summary>
public sealed class shell_toss : Component
{
    public Vector3 velocity = new(1.6f, 1.4f, -0.3f);
    public float gravity = 6f;
    public Vector3 spin = new(720f, 260f, 540f);

    private bool _thrown;

    protected override void Start()
    {
        // The throw is along the port's own axes, so a rifle turned away throws its cases with it.
        velocity = Vector3.TransformNormal(velocity, Matrix4x4.CreateFromQuaternion(Transform.Rotation));
        _thrown = true;
    }

    protected override void Update()
    {
        if (!_thrown) return;
        float dt = Time.DeltaTime;
        velocity.Y -= gravity * dt;
        Transform.Position += velocity * dt;
        Transform.LocalRotation *= EulerMath.FromEuler(spin * dt);
    }
}

/// <summary>A tracer that keeps flying straight along its own forward direction.</summary>
public sealed class straight_flight : Component
{
    public float speed = 420f;

    protected override void Update() => Transform.Position += Transform.Forward * speed * Time.DeltaTime;
}

/// <summary>Hides its object a while after it is shown (the head-shot badge, the spent-round mark).</summary>
public sealed class hide_after : Component
{
    public float seconds = 1.2f;
    private float _shownAt;

    protected override void OnEnable() => _shownAt = (float)Time.RealTime;

    protected override void Update()
    {
        if (Time.RealTime - _shownAt >= seconds) Owner.SetActive(false);
    }
}

/// <summary>
/// Shows the scope picture while the active weapon looks through its scope: the scope flag is
/// up and the raise ("state1" of the weapon's state machine) has played to its end.
/// The machine gun shows the same panel itself; the golden bullet's camera hides it.
/// </summary>
public sealed class scope_view : Component
{
    public SceneObject? panel;
    public GunHanddle? holder;
    public Camera? view;
    public SceneObject? fade;
    /// <summary>A warm glow over the eyepiece, shown for a moment when a shot leaves: the rifle itself is hidden in the scope.</summary>
    public SceneObject? muzzle_glow;
    public float glow_seconds = 0.1f;
    private bool _shown;
    private float _lastKick, _glowLeft;

    protected override void LateUpdate()
    {
        if (panel == null) return;
        var gun = holder?.CurrentGun;
        bool show = Gun.Zooming && !golden_effect_controller.is_golden_bullet && gun != null && gun.Active && Raised(gun);
        if (show != _shown)
        {
            _shown = show;
            fade?.SendMessage(nameof(fade_in_out.fade_in), SendOptions.DontRequireReceiver);
        }
        if (panel.ActiveSelf != show) panel.SetActive(show);
        Glow(gun, show);
    }

    // A shot is the only thing that throws the kick up past a degree (the bolt nudges it by a fraction).
    private void Glow(Gun? gun, bool show)
    {
        if (muzzle_glow == null) return;
        float kick = gun?.FPSmotor?.stunY ?? 0f;
        if (show && kick > 1f && kick > _lastKick + 0.5f) _glowLeft = glow_seconds;
        _lastKick = kick;
        _glowLeft = MathF.Max(0f, _glowLeft - Time.UnscaledDeltaTime);
        bool on = show && _glowLeft > 0f;
        if (muzzle_glow.ActiveSelf != on) muzzle_glow.SetActive(on);
    }

    private bool Raised(Gun gun)
    {
        // The view narrows on the frame after the raise ends; the picture waits for it.
        if (view == null || view.FieldOfView >= gun.fovTemp - 0.5f) return false;
        var raise = gun.GetComponent<Animator>();
        if (raise == null) return true;
        var info = raise.GetCurrentAnimatorStateInfo(0);
        return info.IsName("state1") && info.NormalizedTime >= 1f;
    }
}

/// <summary>
/// The reload-state display: while the active weapon chambers a round or changes its
/// magazine, its label and a progress bar follow that clip.
/// </summary>
public sealed class reload_state_view : Component
{
    public GunHanddle? holder;
    public SceneObject? shown;
    public UiText? label;
    public UiImage? progress;

    protected override void LateUpdate()
    {
        var gun = holder?.CurrentGun;
        var anim = gun?.weapon_animation;
        string? text = null;
        float t = 0f;
        if (gun != null && anim != null && gun.Active)
        {
            if (anim.IsPlaying(gun.ReloadPose)) { text = "RELOADING"; t = anim[gun.ReloadPose].NormalizedTime; }
            else if (anim.IsPlaying(gun.BoltPose)) { text = gun.double_muzzel_gun ? "BREAKING OPEN" : "CHAMBERING"; t = anim[gun.BoltPose].NormalizedTime; }
        }
        bool on = text != null;
        if (shown != null && shown.ActiveSelf != on) shown.SetActive(on);
        if (!on) return;
        if (label != null) label.Text = Language_Changer_Manager.Translate(text!);
        if (progress != null) progress.FillAmount = Math.Clamp(t, 0f, 1f);
    }
}

/// <summary>
/// Draws the zoom dial's knob where the dial has turned it and its value in the middle; the
/// interface draws rectangles upright, so the knob's turn is shown by moving it round the rim.
/// </summary>
public sealed class dial_knob_view : Component
{
    public radial_slider_zoom? dial;
    public UiRect? nub;
    public float radius = 78f;
    public UiText? value_text;

    protected override void LateUpdate()
    {
        if (dial == null) return;
        float turned = -(dial.button?.Transform.LocalEulerAngles.Z ?? 0f);
        // The arc runs from the top anticlockwise, down the dial's left side, towards the screen's centre.
        float a = (90f + turned) * MathF.PI / 180f;
        if (nub != null) nub.AnchoredPosition = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        if (value_text != null) value_text.Text = NumberText.Percent((int)MathF.Round(dial._value, MidpointRounding.AwayFromZero));
    }
}

/// <summary>Plays its clip once when spawned (an impact's crack, an explosion's boom).</summary>
public sealed class sound_on_spawn : Component, IReusable
{
    public AudioClip? clip;
    public float volume = 1f;

    protected override void Start() => Play();

    /// <summary>A parked effect shown again sounds again.</summary>
    public void OnReused() => Play();

    private void Play()
    {
        if (clip == null || GameManager1.sound_volume <= 0f) return;
        var src = GetComponent<AudioSource>() ?? Owner.Add(new AudioSource { PlayOnAwake = false, SpatialBlend = 1f, MinDistance = 8f, MaxDistance = 600f });
        src.PlayOneShot(clip, volume);
    }
}

/// <summary>Removes its object after a while: an effect whose parts do not remove themselves.</summary>
public sealed class remove_after : Component
{
    public float seconds = 3f;
    protected override void Start() => Destroy(Owner, seconds);
}

/// <summary>
/// On a player bullet: where it strikes a surface whose hit the bullet itself leaves unseen
/// (stone, a wall, a house, wood, metal), a puff or sparks show where the shot went, so the
/// player can correct the next one through the scope. Only a sight: no sound, no damage. Sand
/// and blockers already throw their dust; soldiers, vehicles, barrels and water are left to
/// their own effects.
/// </summary>
public sealed class SurfaceHitMark : Component
{
    public Template? Stone, Wood, Metal;
    private player_bullet_mover? _mover;
    private bool _done;

    protected override void Awake() => _mover = GetComponent<player_bullet_mover>();

    // After the updates, so it sees the arrival whichever of the two updates ran first; the
    // bullet is removed only at the end of the frame.
    protected override void LateUpdate()
    {
        if (_done || _mover == null || _mover.is_rocket || Transform.Position != _mover.target) return;
        _done = true;
        var t = _mover.target_object;
        if (t == null || !t.IsAlive) return;
        var mark = For(t.Tag);
        if (mark != null) Spawn(mark, Transform.Position, Quaternion.Identity);
    }

    private Template? For(string tag) => tag switch
    {
        "wall" or SceneObject.Untagged => Stone,
        "wood" => Wood,
        "metal" => Metal,
        _ => null,
    };
}

/// <summary>
/// Grows a hit's puff or sparks with their distance from the view, so a shot that lands
/// hundreds of metres off still leaves a blot of a dozen pixels at the field of view the scope
/// has at that moment. Near hits keep their own size.
/// </summary>
public sealed class ReadableAtRange : Component
{
    /// <summary>The share of the view's height the smallest particle should span when it starts.</summary>
    public float MinViewShare = 0.02f;

    // On waking, before the effects system's next step makes the burst.
    protected override void Awake()
    {
        var view = World.FindWithTag("MainCamera")?.GetComponent<Camera>();
        var p = GetComponent<ParticleSystem>();
        if (view == null || p == null || p.StartSize.Min <= 0f) return;
        float distance = Vector3.Distance(view.Transform.Position, Transform.Position);
        float viewHeight = 2f * distance * MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float k = viewHeight * MinViewShare / p.StartSize.Min;
        if (k <= 1f) return;
        // The whole effect is scaled, so its shape (spread, rise and fall) stays the same.
        p.StartSize = new FloatRange(p.StartSize.Min * k, p.StartSize.Max * k);
        p.StartSpeed = new FloatRange(p.StartSpeed.Min * k, p.StartSpeed.Max * k);
        p.Radius *= k;
        p.GravityModifier *= k;
    }
}
