namespace Scopefall.Engine;

/// <summary>
/// A full-screen effect on a camera, drawn by the host over that camera's picture (beneath the
/// interface) while the component is enabled. Components switch filters on and off by enabling them.
/// </summary>
public abstract class ScreenFilter : Component
{
    internal int SystemSlot = -1;

    /// <summary>Follow real time, so a fade still runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The camera whose picture this filters (the one on the same object).</summary>
    public Camera? Camera => GetComponent<Camera>();

    /// <summary>False when the filter would change nothing, so the host can skip it.</summary>
    public abstract bool IsVisible { get; }

    protected internal override void OnEnable() => EffectsSystem.For(World).Add(this);
    protected internal override void OnDisable() => EffectsSystem.For(World).Remove(this);

    internal virtual void Advance(float dt) { }
}

/// <summary>
/// Warps the picture like a lens (stronger towards the edges), darkens the corners and softens
/// it slightly: the blurred, bent view after a nearby blast or through the scope's rim.
/// </summary>
public sealed class DistortionFilter : ScreenFilter
{
    private float _strength = 0.5f, _vignette = 0.55f, _blur = 0.3f;

    /// <summary>0 none, 1 a strong fish-eye bend.</summary>
    public float Strength { get => _strength; set => _strength = Clamp01(value); }
    /// <summary>How dark the corners become, 0 to 1.</summary>
    public float Vignette { get => _vignette; set => _vignette = Clamp01(value); }
    /// <summary>Softening of the picture towards the edges, 0 to 1.</summary>
    public float Blur { get => _blur; set => _blur = Clamp01(value); }
    /// <summary>Seconds over which the strength wobbles, giving a heat-haze waver; 0 keeps it still.</summary>
    public float WobblePeriod { get; set; } = 1.6f;
    public float Clock { get; private set; }

    public override bool IsVisible => _strength > 0f || _vignette > 0f || _blur > 0f;

    internal override void Advance(float dt)
    {
        if (dt > 0f) Clock += dt;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>
/// A coloured wash over the screen (red when the player is hurt) whose intensity falls back to
/// nothing by itself after each <see cref="Flash"/>.
/// </summary>
public sealed class DamageOverlay : ScreenFilter
{
    private float _intensity;

    public Color Color { get; set; } = new(0.75f, 0f, 0f, 0.6f);
    /// <summary>0 invisible, 1 the colour at its own alpha.</summary>
    public float Intensity { get => _intensity; set => _intensity = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Share of what is left that fades in one second (exponential: 0.95 leaves 5 % after a second).</summary>
    public float FadePerSecond { get; set; } = 0.95f;
    /// <summary>Darkens the edges more than the centre, like blood at the rim of vision.</summary>
    public bool EdgeWeighted { get; set; } = true;

    public override bool IsVisible => _intensity > 0.002f && Color.A > 0f;

    /// <summary>Raises the intensity to at least this much; it then fades by itself.</summary>
    public void Flash(float intensity = 1f) => Intensity = MathF.Max(_intensity, intensity);

    internal override void Advance(float dt)
    {
        if (!(dt > 0f) || _intensity <= 0f) return;
        float keep = 1f - Math.Clamp(FadePerSecond, 0f, 1f);
        _intensity *= keep <= 0f ? 0f : MathF.Pow(keep, dt);
        if (_intensity < 0.002f) _intensity = 0f;
    }
}

/// <summary>
/// Covers the screen with a colour (black or white) at an alpha that moves to a target over a
/// time: a fade in from black when the scope comes up, a fade to white after a blast.
/// </summary>
public sealed class ScreenFade : ScreenFilter
{
    private float _alpha, _from, _to, _time, _duration;
    private bool _fading;

    public Color Color { get; set; } = Color.Black;
    public float Alpha { get => _alpha; set { _alpha = Clamp01(value); _fading = false; } }
    public bool IsFading => _fading;
    /// <summary>How far the current fade has gone, 0 to 1 (1 when no fade runs).</summary>
    public float Progress => _fading && _duration > 0f ? Math.Clamp(_time / _duration, 0f, 1f) : 1f;

    public override bool IsVisible => _alpha > 0.002f;

    /// <summary>From fully covered to clear.</summary>
    public void FadeIn(float seconds = 0.35f) => FadeFromTo(1f, 0f, seconds);

    /// <summary>From clear to fully covered.</summary>
    public void FadeOut(float seconds = 0.35f) => FadeFromTo(0f, 1f, seconds);

    public void FadeTo(float alpha, float seconds) => FadeFromTo(_alpha, alpha, seconds);

    public void FadeFromTo(float from, float to, float seconds)
    {
        _from = Clamp01(from);
        _to = Clamp01(to);
        _alpha = _from;
        _time = 0f;
        _duration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        _fading = true;
        if (_duration == 0f) Finish();
    }

    internal override void Advance(float dt)
    {
        if (!_fading) return;
        if (dt > 0f) _time += dt;
        if (_time >= _duration) { Finish(); return; }
        float k = _time / _duration;
        _alpha = _from + (_to - _from) * (k * k * (3f - 2f * k));
    }

    private void Finish()
    {
        _alpha = _to;
        _fading = false;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
