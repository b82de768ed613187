using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>The music-volume slider of the settings panel; it binds itself to the slider's change event.</summary>
public sealed class music_value : Component
{
    public UiSlider? sen_slider;

    private readonly VolumeSlider _volume = new(music: true);

    protected override void Awake() => _volume.Bind(sen_slider, on_slider_change);

    protected override void OnEnable() => set_value();

    protected override void Start()
    {
        _volume.Bind(sen_slider, on_slider_change);
        set_value();
    }

    public void set_value() => _volume.SetValue(Prefs, sen_slider);

    public void on_slider_change() => _volume.OnSliderChange(Prefs, sen_slider);
}

/// <summary>What the music and sound sliders share: loading the stored volume into the slider and writing it back.</summary>
internal sealed class VolumeSlider
{
    private readonly bool _music;
    private UiSlider? _bound;
    private bool _applying;

    public VolumeSlider(bool music) => _music = music;

    private string Key => _music ? PrefKeys.MusicValue : PrefKeys.SoundValue;

    public void Bind(UiSlider? slider, Action onChange)
    {
        if (slider == null || ReferenceEquals(_bound, slider)) return;
        _bound = slider;
        slider.OnValueChanged.Add(_ => onChange());
    }

    public void SetValue(PreferenceStore prefs, UiSlider? slider)
    {
        _applying = true;
        try
        {
            float v;
            if (prefs.HasKey(Key)) v = AudioPause.StoredVolume(prefs, _music);
            else
            {
                prefs.SetFloat(Key, 0.5f);
                v = 0.5f;
            }
            slider?.SetValueWithoutNotify(v);
            // A switched-off sound stays silent while its slider moves.
            float heard = AudioPause.IsMuted(prefs, _music) ? 0f : v;
            if (_music) GameManager1.music_volume = heard;
            else GameManager1.sound_volume = heard;
        }
        finally { _applying = false; }
    }

    public void OnSliderChange(PreferenceStore prefs, UiSlider? slider)
    {
        if (_applying || slider == null) return;
        float v = slider.Value;
        prefs.SetFloat(Key, float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f);
        SetValue(prefs, slider);
    }
}
