/*
 * Measures the synthesised music sample by sample: length, loudness, balance round zero, the loop
 * seam, and whether rendering a song again gives identical samples. Clip maps each track name of
 * the test data to its clip.
 */
using Scopefall.Content.Menu;
using Scopefall.Content.Sound;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

public class MenuMusicTests
{
    public static TheoryData<string> Tracks => new() { MusicSynth.LevelTrack1, MusicSynth.LevelTrack2, MusicSynth.MenuTrack };

    /// <summary>
    /// The last arm takes every other name as the menu track, so a newly listed track needs an arm
    /// of its own.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        MusicSynth.LevelTrack1 => MusicSynth.Level1,
        MusicSynth.LevelTrack2 => MusicSynth.Level2,
        _ => MusicSynth.MenuMusic,
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_is_a_few_seconds_of_loud_enough_clean_music_that_loops_without_a_jump(string name)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, 6f, 20f);
        float peak = 0, sum = 0;
        double sq = 0;
        for (int i = 0; i < clip.Frames; i++)
        {
            float s = clip.Sample(i);
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s;
            sq += s * s;
        }
        // Root mean square stands for perceived loudness, while the peak guards against clipping
        // at 1.
        float rms = (float)Math.Sqrt(sq / clip.Frames);
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.InRange(rms, 0.05f, 0.5f);
        // A mean near zero shows that the wave has no constant offset.
        Assert.InRange(sum / clip.Frames, -0.01f, 0.01f);
        // The wrap from the last sample to the first is no bigger than an ordinary step.
        float wrap = MathF.Abs(clip.Sample(0) - clip.Sample(clip.Frames - 1));
        Assert.True(wrap < 0.2f, $"loop seam jumps by {wrap}");
    }

    [Fact]
    public void The_tracks_differ_and_are_made_the_same_on_every_run()
    {
        var again = MusicSynth.Render(MusicSynth.Songs[0]);
        Assert.Equal(MusicSynth.Level1.Frames, again.Frames);
        // Comparing every 997th sample exactly keeps the test quick while still covering the whole
        // song.
        for (int i = 0; i < again.Frames; i += 997) Assert.Equal(MusicSynth.Level1.Sample(i), again.Sample(i));
        // Different lengths are enough to prove that the two level tracks are not the same clip.
        Assert.NotEqual(MusicSynth.Level1.Length, MusicSynth.Level2.Length);
    }
}
