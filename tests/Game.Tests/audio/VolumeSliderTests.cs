/*
 * Checks the two-way link between a settings slider and its stored volume, for both music_value
 * and sound_value. SliderWith prepares the store, attaches the component and runs one frame, in
 * which the stored value is loaded into the slider. After that, tests move the slider and read the
 * store and the GameManager1 static.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.audio;

public class VolumeSliderTests
{
    private static (World World, UiSlider Slider) SliderWith(bool music, Action<PreferenceStore>? prefs = null)
    {
        var store = PreferenceStore.InMemory();
        prefs?.Invoke(store);
        var w = GameFixture.NewWorld(prefs: store);
        var slider = w.Create("slider").Add(new UiSlider());
        var o = w.Create("settings");
        // The component is added only after its slider exists, and gets it through sen_slider.
        if (music) o.Add(new music_value { sen_slider = slider });
        else o.Add(new sound_value { sen_slider = slider });
        w.Step(1f / 60f);
        return (w, slider);
    }

    private static string Key(bool music) => music ? "music_value" : "sound_value";
    private static float Static(bool music) => music ? GameManager1.music_volume : GameManager1.sound_volume;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_value_is_stored_as_half_and_shown(bool music)
    {
        var (w, slider) = SliderWith(music);
        Assert.Equal(0.5f, w.Prefs.GetFloat(Key(music)));
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(0.5f, Static(music));
    }

    [Theory]
    [InlineData(true, 0.8f)]
    [InlineData(false, 0.8f)]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Moving_the_slider_stores_the_value_and_sets_the_volume_at_once(bool music, float to)
    {
        var (w, slider) = SliderWith(music, p => p.SetFloat(Key(music), 0.3f));
        Assert.Equal(0.3f, slider.Value);
        slider.Value = to;
        // No frame runs after the move, so storing and applying must happen while Value is being
        // set.
        Assert.Equal(to, w.Prefs.GetFloat(Key(music)));
        Assert.Equal(to, Static(music));
        // Only its own key is written.
        Assert.False(w.Prefs.HasKey(Key(!music)));
    }

    [Fact]
    public void Loading_the_stored_value_into_the_slider_writes_nothing_back()
    {
        var (w, slider) = SliderWith(true, p => p.SetFloat("music_value", 0.3f));
        int writes = w.Prefs.WriteCount;
        w.FindAll<music_value>().Single().set_value();
        // Setting the slider from code could look like a player's move; the unchanged count shows
        // that loading does not trigger a save.
        Assert.Equal(writes, w.Prefs.WriteCount);
        Assert.Equal(0.3f, slider.Value);
    }

    [Fact]
    public void A_switched_off_sound_stays_silent_while_its_slider_moves()
    {
        var (w, slider) = SliderWith(false, p => p.SetString("Sound", "yes"));
        slider.Value = 0.9f;
        // The choice is still saved, so 0.9 is on record while the volume in use stays 0.
        Assert.Equal(0.9f, w.Prefs.GetFloat("sound_value"));
        Assert.Equal(0f, GameManager1.sound_volume);
    }
}
