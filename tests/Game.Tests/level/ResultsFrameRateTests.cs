/*
 * Feeds HUDFPS frames of known length and checks the rate it shows and the sums it keeps.
 * frame_rates adds up one rate per second of running time and frame_counter counts those samples,
 * so their quotient is the average. Both are static and start afresh with a new world.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class ResultsFrameRateTests
{
    private static (World World, HUDFPS Fps, UiText Text) Sampler(bool dev)
    {
        var world = GameFixture.NewWorld(dev: dev);
        var o = world.Create("fps");
        var text = o.Add(new UiText());
        var fps = o.Add(new HUDFPS());
        return (world, fps, text);
    }

    [Fact]
    public void A_development_build_shows_each_second_and_every_build_adds_it_to_the_average()
    {
        var (world, _, text) = Sampler(dev: true);
        world.Run(60, 1f / 60f);
        Assert.Equal("60.00 FPS", text.Text);
        Assert.Equal(HUDFPS.Good, text.Color);
        Assert.Equal(1, HUDFPS.frame_counter);
        Assert.Equal(60, HUDFPS.frame_rates, 3);

        // Twenty frames of 1/20 second fill one more second. The sums are then 80 over 2 samples.
        world.Run(20, 1f / 20f);
        Assert.Equal("20.00 FPS", text.Text);
        Assert.Equal(HUDFPS.Slow, text.Color);
        Assert.Equal(2, HUDFPS.frame_counter);

        var (release, _, releaseText) = Sampler(dev: false);
        release.Run(60, 1f / 60f);
        // A release build hides the text but must still take the sample.
        Assert.False(releaseText.Enabled);
        Assert.Equal("", releaseText.Text);
        Assert.Equal(1, HUDFPS.frame_counter); // statics were reset with the new world, then one sample
    }

    [Fact]
    public void Nothing_is_sampled_while_time_stands_still()
    {
        var (world, fps, _) = Sampler(dev: true);
        world.Time.TimeScale = 0f;
        world.Run(200);
        Assert.Equal(0, HUDFPS.frame_counter);
        Assert.Equal(0, fps.frames);
        // A frame of no length has no rate; it must not poison the sum with an infinity.
        world.Time.TimeScale = 1f;
        // Dividing by a length of zero would give infinity, and the sum could never become finite
        // again.
        world.Run(5, 0f);
        world.Run(60, 1f / 60f);
        Assert.True(double.IsFinite(HUDFPS.frame_rates));
    }
}
