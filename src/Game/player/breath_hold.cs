using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// Holding the breath in the scope, on the player's rig next to the weapon holder. While the
/// scope is up, holding the hold-breath key (Shift unless rebound) or the on-screen BREATH
/// button steadies the sway through the weapon holder's <see cref="GunHanddle.HoldBreath"/>
/// for a few seconds (longer with the rifle's stability), with the heartbeat in the ear. The
/// breath then goes out by itself, or when the key is let go or the scope closes, and the next
/// breath waits until the bar has filled again: longer the more of the breath was used. A key
/// still held when the breath runs out must be let go and pressed again.
/// </summary>
public sealed class breath_hold : Component
{
    /// <summary>The rig's breath level while the breath is held: no sway.</summary>
    public const int Steady = 0;
    /// <summary>The rig's breath level otherwise: the normal sway.</summary>
    public const int Breathing = 1;

    /// <summary>How long a breath holds at stability 1, in seconds of game time.</summary>
    public float HoldSeconds = 3f;
    /// <summary>What each stability level above 1 adds to the hold.</summary>
    public float SecondsPerStability = 1f;
    /// <summary>The wait after a breath held to its end; a shorter hold needs a share of it, at least <see cref="MinRecoverySeconds"/>.</summary>
    public float RecoverySeconds = 3f;
    public float MinRecoverySeconds = 1f;

    public GunHanddle? holder;
    public FPSInputController? input;
    /// <summary>The on-screen BREATH button.</summary>
    public UiHoldButton? button;
    /// <summary>Shown while the scope is up: the bar and the hint under it.</summary>
    public SceneObject? bar_root;
    public UiImage? bar;
    public UiText? hint;
    public AudioSource? audio;
    public AudioClip? heartbeat, breath_in, breath_out;

    public static readonly Color BarFull = Color.Hex("e8f4ffff"), BarRecovering = Color.Hex("d0553cff");

    /// <summary>The breath is being held now.</summary>
    public bool Holding { get; private set; }
    /// <summary>The share of the breath left, 0 to 1; it fills again while recovering.</summary>
    public float Breath { get; private set; } = 1f;
    /// <summary>Seconds until the next breath can be held.</summary>
    public float RecoveryLeft { get; private set; }

    private float _recoveryTotal;
    private bool _awaitRelease;
    private string? _hintFor;

    protected override void Awake()
    {
        holder ??= GetComponent<GunHanddle>();
        input ??= GetComponent<FPSInputController>();
    }

    /// <summary>How long a full breath holds with the current rifle's stability.</summary>
    public float HoldLength()
    {
        int stability = Math.Clamp(game_data.Instance?.get_ist_stability() ?? 1, 1, 5);
        return HoldSeconds + SecondsPerStability * (stability - 1);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool scoped = Gun.Zooming && holder?.CurrentGun != null && (input == null || input.Playing());
        bool pressed = key_bindings.Held(Input, ControlAction.HoldBreath) || (button != null && button.IsHeld);
        if (!pressed) _awaitRelease = false;

        if (Holding)
        {
            Breath = Math.Max(0f, Breath - dt / HoldLength());
            if (!pressed || !scoped || Breath <= 0f) Release();
        }
        else if (RecoveryLeft > 0f)
        {
            RecoveryLeft = Math.Max(0f, RecoveryLeft - dt);
            Breath = _recoveryTotal > 0f ? 1f - RecoveryLeft / _recoveryTotal * (1f - _breathAtRelease) : 1f;
            if (RecoveryLeft <= 0f) Breath = 1f;
        }
        else if (pressed && scoped && !_awaitRelease) Begin();

        Show(scoped);
    }

    private float _breathAtRelease;

    private void Begin()
    {
        Holding = true;
        holder?.HoldBreath(Steady);
        if (SoundOn && audio != null)
        {
            audio.PlayOneShot(breath_in);
            audio.Clip = heartbeat;
            audio.Loop = true;
            audio.Play();
        }
    }

    private void Release()
    {
        Holding = false;
        _awaitRelease = true;
        holder?.HoldBreath(Breathing);
        _breathAtRelease = Breath;
        _recoveryTotal = Math.Max(MinRecoverySeconds, RecoverySeconds * (1f - Breath));
        RecoveryLeft = _recoveryTotal;
        if (audio != null)
        {
            audio.Stop();
            if (SoundOn) audio.PlayOneShot(breath_out);
        }
    }

    private static bool SoundOn => GameManager1.sound_volume > 0f;

    private void Show(bool scoped)
    {
        if (bar_root != null && bar_root.ActiveSelf != scoped) bar_root.SetActive(scoped);
        if (button != null && button.Owner.ActiveSelf != scoped) button.Owner.SetActive(scoped);
        if (!scoped) return;
        if (bar != null)
        {
            bar.FillAmount = Breath;
            bar.Color = RecoveryLeft > 0f ? BarRecovering : BarFull;
        }
        if (hint != null)
        {
            // The first key is enough for a hint; the settings show both.
            var first = key_bindings.Get(ControlAction.HoldBreath, 0);
            string keys = Input.GamepadLastUsed ? key_bindings.PadLabel(ControlAction.HoldBreath)
                : first.IsNone ? key_bindings.Label(ControlAction.HoldBreath) : first.Label;
            if (_hintFor != keys)
            {
                _hintFor = keys;
                hint.Text = Language_Changer_Manager.Format("HOLD {0} TO HOLD YOUR BREATH", keys);
            }
        }
    }

    protected override void OnDisable()
    {
        if (Holding) Release();
    }
}
