/*
 * Drives the loading panel through scene loads and compares what it shows on successive frames.
 * LoadingFixture registers the scenes, opens the one that holds the panel and keeps references to
 * its parts, which stay readable after the scene has been replaced. A test shows the panel first
 * and calls start_loading second, because showing it clears the loaded flag. Progress runs to a
 * held point of 0.9, stays there for fifteen frames and only then lets the new scene in.
 */
using System.Collections;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

/// <summary>
/// A scene holding only a hidden loading panel, and two scenes to load: "quick" builds in one
/// piece, "slow" in four pieces of an estimated three, so its progress steps by 0.225.
/// </summary>
public sealed class LoadingFixture
{
    public World World = null!;
    public SceneObject Panel = null!;
    public loading_text Loader = null!;
    public SceneObject Hidden = null!;
    public Heard PanelHeard = null!;

    public static LoadingFixture Build(bool withAds = false)
    {
        var f = new LoadingFixture { World = GameFixture.NewWorld() };
        f.World.Scenes.Register("quick", (w, s) => w.Create("quick_root"));
        f.World.Scenes.Register("slow", Slow, 3);
        f.World.Scenes.Register("here", (w, s) =>
        {
            if (withAds)
            {
                var ads = w.Create("ads");
                ads.Tag = "ads_obj";
                ads.Add(new AdManager());
            }
            f.Hidden = w.Create("hud");
            f.Panel = w.Create("loading_panel");
            // The panel starts hidden because showing it is itself under test: that is what hides
            // the objects in objs and resets loaded. The null entry in objs checks that an unset
            // slot is passed over.
            f.Panel.SetActive(false);
            f.PanelHeard = f.Panel.Add(new Heard());
            f.Loader = f.Panel.Add(new loading_text
            {
                loading_string = w.Create("dots", f.Panel).Add(new UiText()),
                percentage_loaded = w.Create("percent", f.Panel).Add(new UiText()),
                loading_bar = w.Create("bar", f.Panel).Add(new UiImage { Type = ImageType.Filled }),
                loading_bar_bg = w.Create("bar_bg", f.Panel).Add(new UiImage { Type = ImageType.Filled }),
                objs = new SceneObject?[] { f.Hidden, null },
            });
        });
        f.World.Scenes.LoadNow("here");
        f.World.Step(1f / 60f);
        return f;
    }

    /// <summary>
    /// Each yield hands control back to the loader, which spreads the building over several frames
    /// and makes intermediate progress visible.
    /// </summary>
    private static IEnumerable Slow(World w, Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            w.Create("piece" + i);
            yield return null;
        }
    }

    public (string Text, float Bar, float Back) Shown =>
        (Loader.percentage_loaded!.Text, Loader.loading_bar!.FillAmount, Loader.loading_bar_bg!.FillAmount);

    /// <summary>Shows the panel, asks for the scene and records what each frame shows until the switch.</summary>
    public List<(string Text, float Bar, float Back)> LoadAndWatch(string scene, int maxFrames = 100)
    {
        Panel.SetActive(true);
        Loader.start_loading(scene);
        var frames = new List<(string, float, float)>();
        // The count is taken before the first step, and a change in it marks the switch. The frame
        // that switches is still recorded, so the last entry shows the finished state; if no
        // switch comes, the loop ends after maxFrames.
        int loads = World.Scenes.LoadCount;
        for (int i = 0; i < maxFrames && World.Scenes.LoadCount == loads; i++)
        {
            World.Step(1f / 60f);
            frames.Add(Shown);
        }
        return frames;
    }
}

public class LoadingTests
{
    [Fact]
    public void A_load_done_at_once_still_holds_99_percent_for_fifteen_frames_even_with_time_stopped()
    {
        var f = LoadingFixture.Build();
        // With time stopped, a hold measured in game time would never end. The expected run is one
        // frame at 0%, fifteen at 99% and one at 100%, 17 in all.
        f.World.Time.TimeScale = 0f;
        var frames = f.LoadAndWatch("quick");

        Assert.Equal("quick", f.World.Scenes.Active.Name);
        var expected = new List<string> { "0%" };
        expected.AddRange(Enumerable.Repeat("99%", 15));
        expected.Add("100%");
        Assert.Equal(expected, frames.Select(x => x.Text));
        Assert.All(frames.Skip(1).Take(15), x => Assert.Equal((0.98f, 0.98f), (x.Bar, x.Back)));
        Assert.Equal((1f, 1f), (frames[^1].Bar, frames[^1].Back));
        Assert.True(f.Loader.loaded);
    }

    [Fact]
    public void The_bar_follows_the_progress_and_the_percentage_counts_to_the_held_point()
    {
        var f = LoadingFixture.Build();
        var frames = f.LoadAndWatch("slow");
        // The text is progress divided by 0.9, while the bars show the progress itself: on the
        // third frame 0.45 reads as 50% but fills 0.45. The fifth frame, at 0.89, gives 98%, and
        // the hold then begins at 99%.
        Assert.Equal(new[] { "0%", "25%", "50%", "75%", "98%", "99%" }, frames.Take(6).Select(x => x.Text));
        Assert.Equal((0.45f, 0.45f), (frames[2].Bar, frames[2].Back));
        Assert.Equal("slow", f.World.Scenes.Active.Name);
    }

    [Fact]
    public void The_banner_is_hidden_on_every_frame_from_three_quarters_on()
    {
        var f = LoadingFixture.Build(withAds: true);
        f.Panel.SetActive(true);
        f.Loader.start_loading("slow");
        var hidden = new List<bool>();
        int loads = f.World.Scenes.LoadCount;
        while (f.World.Scenes.LoadCount == loads && hidden.Count < 100)
        {
            // Comparing the log count before and after one step tells whether that very frame hid
            // the banner. The raw progress decides, not the text: at 0.675 the panel already reads
            // 75% but the banner is left alone.
            int before = f.World.Log.Count("ad manager: hide banner");
            f.World.Step(1f / 60f);
            hidden.Add(f.World.Log.Count("ad manager: hide banner") > before);
        }
        // 0, 0.225, 0.45 and 0.675 stay below; 0.89, the fifteen held frames and the last one hide it.
        Assert.Equal(Enumerable.Repeat(false, 4).Concat(Enumerable.Repeat(true, 17)), hidden);
        Assert.Equal(17, f.PanelHeard.Calls.Count(c => c == "stop_banner_check"));
    }

    /// <summary>
    /// The dots go from one to three and start again, one step per eight frames. Once loaded is
    /// set, the next step must show all three, where the cycle would have shown two.
    /// </summary>
    [Fact]
    public void The_dots_step_every_eight_frames_and_stay_full_once_loaded()
    {
        var f = LoadingFixture.Build();
        f.Panel.SetActive(true);
        var dots = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            f.World.Run(8);
            dots.Add(f.Loader.loading_string!.Text);
        }
        Assert.Equal(new[] { " .", " ..", " ...", " ." }, dots);
        f.Loader.loaded = true;
        f.World.Run(8);
        Assert.Equal(" ...", f.Loader.loading_string!.Text);
    }

    [Fact]
    public void Showing_the_panel_hides_its_objects_and_forgets_an_earlier_load()
    {
        var f = LoadingFixture.Build();
        f.Loader.loaded = true;
        // The press counts here only because loaded was set by hand. After the panel is shown,
        // loaded is false again, so the second press must leave next_pressed as it is.
        f.Loader.onlick_next_pressed();
        Assert.True(f.Loader.next_pressed);
        f.Panel.SetActive(true);
        Assert.False(f.Loader.loaded);
        Assert.False(f.Hidden.ActiveSelf);
        f.Loader.next_pressed = false;
        f.Loader.onlick_next_pressed();
        Assert.False(f.Loader.next_pressed);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_panel_stays()
    {
        var f = LoadingFixture.Build();
        f.Panel.SetActive(true);
        f.Loader.start_loading("nowhere");
        // Thirty frames are more than a quick load needs, so a switch would have happened by now.
        // The failure must appear as one plain log line and not as an exception from a component.
        f.World.Run(30);
        Assert.Equal("here", f.World.Scenes.Active.Name);
        Assert.Contains(f.World.Log.Lines, l => l.Text.StartsWith("Scene 'nowhere' couldn't be loaded"));
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Text.StartsWith("Exception"));
    }

    /// <summary>
    /// The whole part is taken, so 0.89 / 0.9 = 0.988 gives 98 and not 99. Results are kept within
    /// 0 to 100: progress of 1 would otherwise give 111, and -0.1 a negative number.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.45f, 50)]
    [InlineData(0.89f, 98)]
    [InlineData(0.9f, 100)]
    [InlineData(1f, 100)]
    [InlineData(-0.1f, 0)]
    public void The_percentage_is_the_whole_part_of_the_way_to_the_held_point(float progress, int percent) =>
        Assert.Equal(percent, loading_text.Percent(progress));
}
