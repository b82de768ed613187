/*
 * Checks that an AudioPause gives its source the volume kept in the preferences, for music or for
 * sound depending on isMusic. Holder fills the store, builds the world and adds the component; the
 * tests then compare the source's volume, and mostly the matching GameManager1 static too, with
 * what was stored.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.audio;

public class VolumeHolderTests
{
    private static (World World, AudioSource Source) Holder(bool music, Action<PreferenceStore> prefs)
    {
        var store = PreferenceStore.InMemory();
        // Filled before the AudioPause is added, because the volume is already applied when Holder
        // returns.
        prefs(store);
        var w = GameFixture.NewWorld(prefs: store);
        var o = w.Create("source");
        var source = o.Add(new AudioSource { PlayOnAwake = false });
        o.Add(new AudioPause { isMusic = music });
        return (w, source);
    }

    private static float Static(bool music) => music ? GameManager1.music_volume : GameManager1.sound_volume;

    /// <summary>
    /// Out-of-range values are clamped, so 3 gives 1 and -1 gives 0, while NaN falls back to 0.5.
    /// Only "yes" in the switch key silences; "no" leaves 0.3 in force.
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
            if (muted != "") p.SetString(music ? "Music" : "Sound", muted);
        });
        // Set as soon as the holder wakes, before any frame.
        Assert.Equal(expected, source.Volume, 4);
        Assert.Equal(expected, Static(music), 4);
    }

    [Fact]
    public void A_missing_volume_reads_as_its_first_run_value()
    {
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
        // The new value goes straight to the store and nothing tells the holder, so it must read
        // the store again during this frame.
        w.Step(1f / 60f);
        Assert.Equal(0.8f, source.Volume, 4);
        Assert.Equal(0.8f, Static(music), 4);
    }
}
