using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>The sound-volume slider of the settings panel; it binds itself to the slider's change event.</summary>
public sealed class sound_value : Component
{
    public UiSlider? sen_slider;

    private readonly VolumeSlider _volume = new(music: false);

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
