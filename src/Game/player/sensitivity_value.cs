using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The look-sensitivity slider of the settings panel. The slider shows half the stored
/// sensitivity ("sen_value", 0.1 to 2, 1 on a first run); the look controller reads the result
/// from <see cref="MouseLook.sensitivity"/>. The component binds itself to the slider's change
/// event, so the panel only has to set <see cref="sen_slider"/>.
/// </summary>
public sealed class sensitivity_value : Component
{
    public const string PrefKey = PrefKeys.SenValue;
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 2f;
    public const float DefaultSensitivity = 1f;

    public UiSlider? sen_slider;
    /// <summary>Drives the scope's sensitivity ("scope_sen_value") instead of the hip one; same range and default.</summary>
    public bool scope;

    private string Key => scope ? look_settings.ScopeSensitivityKey : PrefKey;

    private UiSlider? _bound;
    private bool _applying;

    /// <summary>A stored value outside the slider's range (an edited file, an old build) is pulled back into it.</summary>
    public static float ClampSensitivity(float value) =>
        float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity;

    protected override void Awake() => Bind();

    protected override void OnEnable() => set_value();

    protected override void Start()
    {
        Bind();
        set_value();
    }

    public void set_value()
    {
        _applying = true;
        try
        {
            float stored;
            if (Prefs.HasKey(Key)) stored = Prefs.GetFloat(Key);
            else
            {
                Prefs.SetFloat(Key, DefaultSensitivity);
                stored = DefaultSensitivity;
            }
            float value;
            if (sen_slider != null)
            {
                sen_slider.SetValueWithoutNotify(stored * 0.5f);
                value = ClampSensitivity(2f * sen_slider.Value);
            }
            else value = ClampSensitivity(stored);
            if (scope) look_settings.scope_sensitivity = value;
            else MouseLook.sensitivity = value;
        }
        finally { _applying = false; }
    }

    public void on_slider_change()
    {
        if (_applying || sen_slider == null) return;
        Prefs.SetFloat(Key, ClampSensitivity(2f * sen_slider.Value));
        set_value();
    }

    private void Bind()
    {
        if (sen_slider == null || ReferenceEquals(_bound, sen_slider)) return;
        _bound = sen_slider;
        sen_slider.OnValueChanged.Add(_ => on_slider_change());
    }
}
