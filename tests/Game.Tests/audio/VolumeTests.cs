/*
 * Covers the volume settings from store to source, along with the level music. One class checks
 * that AudioPause applies stored volumes, one that the sliders load and save them, and one that
 * ingame_music starts and switches tracks. Each class has its own builder that returns a new
 * world. The volume tests also read the static fields of GameManager1, which outlive a world, so a
 * check only means something after the world under test has written them.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.audio;

public class VolumeHolderTests
{
    /// <summary>
    /// Puts a source and an AudioPause on one object; the callback decides what the store holds
    /// when the component is added.
    /// </summary>
    private static (World World, AudioSource Source) Holder(bool music, Action<PreferenceStore> prefs)
    {
        var store = PreferenceStore.InMemory();
        prefs(store);
        var w = GameFixture.NewWorld(prefs: store);
        var o = w.Create("source");
        var source = o.Add(new AudioSource { PlayOnAwake = false });
        o.Add(new AudioPause { isMusic = music });
        return (w, source);
    }

    private static float Static(bool music) => music ? GameManager1.music_volume : GameManager1.sound_volume;

    /// <summary>
    /// Each row gives the kind of volume, the stored number, the text of the on/off switch and the
    /// result. A stored 0.3 passes through unless the switch says "yes"; 3 is cut to 1, -1 is
    /// raised to 0 and NaN becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, "", 0.3f)]
    [InlineData(false, 0.3f, "", 0.3f)]
    [InlineData(true, 0.3f, "yes", 0f)]
    [InlineData(false, 0.3f, "yes", 0f)]
    [InlineData(false, 0.3f, "no", 0.3f)]
    [InlineData(true, 3f, "", 1f)]
    [InlineData(false, -1f, "", 0f)]
    [InlineData(false, float.NaN, "", 0.5f)]
    public void The_source_plays_at_the_stored_volume_unless_switched_off(bool music, float stored, string muted, float expected)
    {
        var (w, source) = Holder(music, p =>
        {
            p.SetFloat(music ? "music_value" : "sound_value", stored);
            // With empty text the key is not written at all, so those rows cover a switch that was
            // never touched.
            if (muted != "") p.SetString(music ? "Music" : "Sound", muted);
        });
        // Set as soon as the holder wakes, before any frame.
        Assert.Equal(expected, source.Volume, 4);
        Assert.Equal(expected, Static(music), 4);
    }

    [Fact]
    public void A_missing_volume_reads_as_its_first_run_value()
    {
        // The callback writes nothing, so 0.5 can only be the default for a missing key.
        var (_, source) = Holder(false, _ => { });
        Assert.Equal(0.5f, source.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_changed_anywhere_is_heard_on_the_next_frame(bool music)
    {
        var (w, source) = Holder(music, p => p.SetFloat(music ? "music_value" : "sound_value", 0.5f));
        w.Step(1f / 60f);
        w.Prefs.SetFloat(music ? "music_value" : "sound_value", 0.8f);
        // One frame is the longest a change may take: the store moves from 0.5 to 0.8 and the
        // source must follow within this step.
        w.Step(1f / 60f);
        Assert.Equal(0.8f, source.Volume, 4);
        Assert.Equal(0.8f, Static(music), 4);
    }
}

/// <summary>
/// Uses the same tests for both slider components; the music flag picks the component, the key and
/// the static field.
/// </summary>
public class VolumeSliderTests
{
    private static (World World, UiSlider Slider) SliderWith(bool music, Action<PreferenceStore>? prefs = null)
    {
        var store = PreferenceStore.InMemory();
        prefs?.Invoke(store);
        var w = GameFixture.NewWorld(prefs: store);
        var slider = w.Create("slider").Add(new UiSlider());
        var o = w.Create("settings");
        if (music) o.Add(new music_value { sen_slider = slider });
        else o.Add(new sound_value { sen_slider = slider });
        // The tests expect the slider to show the stored value already, so this frame belongs to
        // the set-up.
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
        // The default is written to the store and not just shown, so later readers find the key.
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
        // Starts from 0.3, which differs from the targets 0.8, 0 and 1, so every row is a real
        // change of value.
        var (w, slider) = SliderWith(music, p => p.SetFloat(Key(music), 0.3f));
        Assert.Equal(0.3f, slider.Value);
        slider.Value = to;
        Assert.Equal(to, w.Prefs.GetFloat(Key(music)));
        Assert.Equal(to, Static(music));
        // Only its own key is written.
        Assert.False(w.Prefs.HasKey(Key(!music)));
    }

    [Fact]
    public void Loading_the_stored_value_into_the_slider_writes_nothing_back()
    {
        var (w, slider) = SliderWith(true, p => p.SetFloat("music_value", 0.3f));
        // Counted after the first frame, so writes made during start-up do not blur the
        // comparison.
        int writes = w.Prefs.WriteCount;
        w.FindAll<music_value>().Single().set_value();
        Assert.Equal(writes, w.Prefs.WriteCount);
        Assert.Equal(0.3f, slider.Value);
    }

    [Fact]
    public void A_switched_off_sound_stays_silent_while_its_slider_moves()
    {
        // The switch is stored before the component starts, so the sound is off from the first
        // frame.
        var (w, slider) = SliderWith(false, p => p.SetString("Sound", "yes"));
        slider.Value = 0.9f;
        Assert.Equal(0.9f, w.Prefs.GetFloat("sound_value"));
        Assert.Equal(0f, GameManager1.sound_volume);
    }
}

/// <summary>
/// Watches the source directly, through IsPlaying, Clip and VoiceCount, and needs no recording
/// device.
/// </summary>
public class LevelMusicTests
{
    private static (World World, AudioSource Source, ingame_music Music, AudioClip A, AudioClip B) Level()
    {
        var w = GameFixture.NewWorld();
        var a = AudioClip.Silent("track_a", 4f);
        var b = AudioClip.Silent("track_b", 4f);
        var o = w.Create("ingame_music");
        o.Tag = "ingame_music";
        // Looping with PlayOnAwake off leaves the start to ingame_music, which shares this object.
        var source = o.Add(new AudioSource { Clip = a, Loop = true, PlayOnAwake = false });
        var music = o.Add(new ingame_music { clip1 = a, clip2 = b });
        return (w, source, music, a, b);
    }

    [Fact]
    public void The_first_track_starts_on_the_first_frame()
    {
        var (w, source, _, a, _) = Level();
        Assert.False(source.IsPlaying);
        w.Step(1f / 60f);
        Assert.True(source.IsPlaying);
        Assert.Same(a, source.Clip);
        Assert.Equal(1, source.VoiceCount);
    }

    /// <summary>
    /// Only 1 selects track_a; 2, 0 and 7 give track_b, so an unknown number still leaves music
    /// playing.
    /// </summary>
    [Theory]
    [InlineData(2, "track_b")]
    [InlineData(1, "track_a")]
    [InlineData(0, "track_b")]
    [InlineData(7, "track_b")]
    public void Change_music_picks_the_first_track_for_1_and_the_second_for_anything_else(int i, string expected)
    {
        var (w, source, _, _, _) = Level();
        w.Step(1f / 60f);
        w.FindWithTag("ingame_music")!.SendMessage("change_music", i);
        Assert.Equal(expected, source.Clip!.Name);
        Assert.True(source.IsPlaying);
        // For 1 the same track is chosen again, and even then there must be a single voice.
        Assert.Equal(1, source.VoiceCount);
    }
}
