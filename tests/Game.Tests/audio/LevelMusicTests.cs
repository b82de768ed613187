/*
 * Checks the level music: one audio source that starts on the first frame and switches between two
 * tracks on request. Level builds a tagged object with the source and the music component, and a
 * test steps the world once before it changes tracks. The voice count guards against two tracks
 * sounding together.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.audio;

public class LevelMusicTests
{
    private static (World World, AudioSource Source, ingame_music Music, AudioClip A, AudioClip B) Level()
    {
        var w = GameFixture.NewWorld();
        var a = AudioClip.Silent("track_a", 4f);
        var b = AudioClip.Silent("track_b", 4f);
        var o = w.Create("ingame_music");
        o.Tag = "ingame_music";
        // PlayOnAwake is off, so it is the music component that has to start the sound.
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
    /// The change arrives by tag and method name, so renaming either breaks it without a compile
    /// error. Asking for track 1 while it plays must still leave a single voice.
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
        Assert.Equal(1, source.VoiceCount);
    }

    [Fact]
    public void A_second_track_given_for_later_is_fetched_once_when_the_music_first_changes_to_it()
    {
        var (w, source, music, a, b) = Level();
        music.clip2 = null;
        int fetched = 0;
        // The second track is left empty and given as a function. It must not run at the start or
        // for track 1; the first change to 2 calls it and keeps the clip, so the second change
        // fetches nothing.
        music.clip2_later = () => { fetched++; return b; };
        w.Step(1f / 60f);
        Assert.Equal(0, fetched);
        music.change_music(1);
        Assert.Equal(0, fetched);
        Assert.Same(a, source.Clip);
        music.change_music(2);
        music.change_music(2);
        Assert.Equal(1, fetched);
        Assert.Same(b, source.Clip);
        Assert.True(source.IsPlaying);
    }
}
