using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>Where a panel sits: its anchored position when it is an interface element, else its local position.</summary>
internal static class PanelMotion
{
    public static Vector3 Get(SceneObject o, UiRect? rect) =>
        rect != null ? new Vector3(rect.AnchoredPosition, 0f) : o.Transform.LocalPosition;

    public static void Set(SceneObject o, UiRect? rect, Vector3 p)
    {
        if (rect != null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else o.Transform.LocalPosition = p;
    }

    public static void SetAll(SceneObject?[] objects, bool on)
    {
        foreach (var o in objects) o?.SetActive(on);
    }

    /// <summary>Paused: the game-time scale is at or below this, so frame time no longer moves things.</summary>
    public const float PausedScale = 0.1f;
}

/// <summary>
/// The pop-in that panels grow by: from <see cref="initial_scale_factor"/> towards
/// <see cref="final_scale_factor"/> along <see cref="curve"/>, at <see cref="speed"/> a second or
/// in step with its sound. While the game is paused it still moves, by a fixed step a frame.
/// The two forms differ in when the follow-on objects appear and what happens at the sound's 0.3 point.
/// </summary>
public abstract class PopupScalingBase : Component
{
    public EasingCurve curve = EasingCurve.Overshoot();
    public float speed = 1f;
    public float incrementStep;
    public bool QuickSlideOnEnable = true;
    public Vector3 quickSlideDistance = new(-200, 0, 0);
    public SceneObject?[] next_obj = Array.Empty<SceneObject?>();
    public float initial_scale_factor;
    public float final_scale_factor = 1f;
    public bool is_sound_depended;
    public AudioClip? hit_sound;
    public Template? sound_end_effect;
    public float instantiate_z_pos = -22f;

    public bool first_time = true;
    public bool once;
    public Transform? thisTransform;
    public Vector3 targetToReach;
    public AudioSource? sound_player;
    public float sound_time;

    private bool _nextShown;

    /// <summary>How far the animation is when the follow-on objects appear.</summary>
    protected abstract float NextObjectsAt { get; }

    /// <summary>What the sound-driven form does the first time it passes 0.3.</summary>
    protected abstract void SoundPoint();

    protected override void Awake()
    {
        thisTransform = Transform;
        sound_player = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        once = false;
        first_time = false;
        Prepare();
    }

    protected override void OnEnable()
    {
        // The first enable comes before the first frame, which prepares the animation itself.
        if (first_time) return;
        once = false;
        Prepare();
        targetToReach = PanelMotion.Get(Owner, GetComponent<UiRect>());
    }

    private void Prepare()
    {
        _nextShown = false;
        PanelMotion.SetAll(next_obj, false);
        if (!QuickSlideOnEnable) return;
        Transform.LocalScale = new Vector3(initial_scale_factor);
        incrementStep = 0f;
        if (is_sound_depended && GameManager1.sound_volume > 0f && hit_sound != null)
        {
            sound_player?.PlayOneShot(hit_sound);
            sound_time = hit_sound.Length;
        }
    }

    protected override void Update()
    {
        if (incrementStep >= NextObjectsAt && !_nextShown)
        {
            _nextShown = true;
            PanelMotion.SetAll(next_obj, true);
        }
        if (incrementStep >= 1f) return;
        if (Time.TimeScale <= PanelMotion.PausedScale)
        {
            incrementStep += 0.03f;
            ScaleStep();
        }
        ScaleStep();
        // A sound that never played (sound off, no clip) gives no length to follow: the panel
        // then grows at its own speed rather than jumping to the end at once.
        if (!is_sound_depended || sound_time <= 0f) incrementStep += speed * Time.DeltaTime;
        else
        {
            incrementStep += Time.DeltaTime / sound_time;
            if (incrementStep >= 0.3f && !once) SoundPoint();
        }
    }

    private void ScaleStep()
    {
        float k = Math.Clamp(curve.Evaluate(incrementStep), 0f, 1f);
        var s = Transform.LocalScale;
        Transform.LocalScale = s + (new Vector3(final_scale_factor) - s) * k;
    }

    protected void SpawnEndEffect(Vector3 at)
    {
        if (sound_end_effect != null) Spawn(sound_end_effect, at, Quaternion.Identity);
    }
}

/// <summary>A panel's pop-in: the follow-on objects appear when it has fully grown; its sound plays again at the 0.3 point.</summary>
public sealed class popup_scaling : PopupScalingBase
{
    protected override float NextObjectsAt => 1f;

    protected override void SoundPoint()
    {
        if (hit_sound != null && GameManager1.sound_volume > 0f) sound_player?.PlayOneShot(hit_sound);
        var p = Transform.Position;
        SpawnEndEffect(new Vector3(p.X, p.Y, instantiate_z_pos));
        is_sound_depended = false;
    }
}

/// <summary>The pop-in whose follow-on objects appear half-way; at the sound's 0.3 point it only places its effect.</summary>
public sealed class popup_scaling_disable : PopupScalingBase
{
    public float instantiate_x_pos = -22f, instantiate_y_pos = -22f;

    public popup_scaling_disable() => instantiate_z_pos = -22f;

    protected override float NextObjectsAt => 0.5f;

    protected override void SoundPoint()
    {
        once = true;
        SpawnEndEffect(new Vector3(instantiate_x_pos, instantiate_y_pos, instantiate_z_pos));
    }
}

/// <summary>
/// A panel's slide-in: it starts <see cref="quickSlideDistance"/> away from where it was laid out
/// and eases back. Its follow-on objects appear at 0.4 (and the HUD hears that the success
/// animation is done, when asked); it holds still while a cross-promotion interstitial or the
/// rate panel covers it.
/// </summary>
public sealed class curveMove : Component
{
    public SceneObject? rate_us_panel;
    public EasingCurve curve = EasingCurve.EaseInOut();
    public float speed = 1f;
    public bool QuickSlideOnEnable = true;
    public Vector3 quickSlideDistance = new(-200, 0, 0);
    public SceneObject?[] next_obj = Array.Empty<SceneObject?>();
    public bool effect_completed_msg;

    public float incrementStep;
    public bool first_time = true;
    public bool once;
    public Transform? thisTransform;
    public Vector3 targetToReach;

    private UiRect? _rect;

    protected override void Awake()
    {
        thisTransform = Transform;
        _rect = GetComponent<UiRect>();
        targetToReach = PanelMotion.Get(Owner, _rect);
    }

    protected override void Start()
    {
        first_time = false;
        Prepare();
    }

    protected override void OnEnable()
    {
        if (!first_time) Prepare();
    }

    private void Prepare()
    {
        once = false;
        PanelMotion.SetAll(next_obj, false);
        if (!QuickSlideOnEnable) return;
        PanelMotion.Set(Owner, _rect, PanelMotion.Get(Owner, _rect) + quickSlideDistance);
        incrementStep = 0f;
    }

    protected override void Update()
    {
        if (Custom_Interstitial.custom_ins_started) return;
        if (rate_us_panel != null && rate_us_panel.ActiveInHierarchy) return;
        if (incrementStep >= 0.4f && !once)
        {
            once = true;
            PanelMotion.SetAll(next_obj, true);
            if (effect_completed_msg) World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>()?.success_effect_completed();
        }
        if (incrementStep >= 1f) return;
        if (Time.TimeScale <= PanelMotion.PausedScale)
        {
            incrementStep += 0.025f;
            var here = PanelMotion.Get(Owner, _rect);
            PanelMotion.Set(Owner, _rect, here + (targetToReach - here) * Math.Clamp(incrementStep, 0f, 1f));
        }
        var p = PanelMotion.Get(Owner, _rect);
        PanelMotion.Set(Owner, _rect, p + (targetToReach - p) * Math.Clamp(curve.Evaluate(incrementStep), 0f, 1f));
        incrementStep += speed * Time.DeltaTime;
    }
}
