/*
 * Checks the launch scene: first-run preferences, the consent dialog, and the loading bar that
 * leads to the main menu. Build registers the scenes and loads "preloading", but leaves the first
 * frame to the test, as the controller does its start-up work there. yes_consent then stores the
 * answer, closes the dialog and shows the loading panel, whose fake_loading fills the bar. The
 * menu is loaded in the background meanwhile and is let in when the bar is full. Passing one
 * PreferenceStore to two builds stands for two launches on the same device.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.core;

public class PreloadingTests
{
    /// <summary>A preloading scene with the controller, its dialog and bar, and a plain "main_menu".</summary>
    private static (World w, preloadingscene pre, SceneObject dialog, SceneObject loading, UiImage bar, UiText percent) Build(
        bool dev = false, PreferenceStore? prefs = null, Action<preloadingscene>? configure = null)
    {
        var w = GameFixture.NewWorld(dev, prefs);
        // These locals are filled by the scene's builder, which runs inside LoadNow below; before
        // that call they are null.
        preloadingscene? pre = null;
        SceneObject? dialog = null, loading = null;
        UiImage? bar = null;
        UiText? percent = null;
        w.Scenes.Register("preloading", (world, scene) =>
        {
            dialog = world.Create("dialog");
            dialog.SetActive(false);
            loading = world.Create("loading");
            bar = world.Create("bar", loading).Add(new UiImage());
            percent = world.Create("percent", loading).Add(new UiText());
            // The panel is switched off before fake_loading is added, so the bar does not start
            // until the controller shows it.
            loading.SetActive(false);
            pre = world.Create("controller").Add(new preloadingscene { loading_panel = loading, dialog = dialog });
            // Runs after the controller is added but before any frame, so the first step sees the
            // changed settings.
            configure?.Invoke(pre);
            loading.Add(new fake_loading { buttonToLoad = bar, PercentageText = percent, preloadingscene_script = pre });
            var display = world.Create("coins").Add(new show_values { type = value_type.coins, text = world.Create("t").Add(new UiText()) });
        });
        // A tiny menu scene gives the background load a target, and its tag lets a test confirm
        // that it was built.
        w.Scenes.Register("main_menu", (world, scene) => world.Create("menu").Tag = "menu");
        w.Scenes.LoadNow("preloading");
        return (w, pre!, dialog!, loading!, bar!, percent!);
    }

    [Fact]
    public void A_first_release_launch_writes_every_first_run_value_and_asks_for_consent()
    {
        var (w, pre, dialog, loading, _, _) = Build();
        w.Step(1f / 60f);
        var p = w.Prefs;
        var ints = new Dictionary<string, int>
        {
            ["total_coins"] = 10, ["air_strike_count"] = 2, ["medic_pack_count"] = 3, ["rocket_count"] = 3, ["grenade_count"] = 2,
            ["tut"] = 0, ["rate_us_pressed"] = 0, ["consent"] = -1, ["level_start_count"] = 1, ["yes_no_rate_us"] = -1,
            ["MusicPref"] = 2, ["SoundPref"] = 2, ["Admob_ad_count"] = 1, ["Vistar_ad_count"] = 1, ["Home_ad_count"] = 1, ["Reward_ad_count"] = 1,
        };
        for (int n = 1; n <= 5; n++) ints["level_no_" + n + "_fail_count"] = 1;
        // HasKey is needed because some expected values are 0, which a missing key could also read
        // as.
        foreach (var (key, value) in ints) Assert.True(p.HasKey(key) && p.GetInt(key) == value, $"{key} should be {value}, is {p.GetInt(key)}");
        var floats = new Dictionary<string, float> { ["fake_loading_time_factor"] = 6f, ["level_end_total_fps"] = 60f, ["sen_value"] = 1f, ["sound_value"] = 0.5f, ["music_value"] = 0.5f };
        // The fallback of -1 matches none of the expected values, so a missing key fails.
        foreach (var (key, value) in floats) Assert.Equal(value, p.GetFloat(key, -1f));
        Assert.True(p.HasKey("which_country"));
        Assert.Equal("", p.GetString("which_country", "x"));
        Assert.Equal(0.5f, GameManager1.sound_volume);
        Assert.Equal(0.5f, GameManager1.music_volume);
        // No answer has been given yet, so the key must be absent; the "consent" entry of -1 above
        // is a different key.
        Assert.False(p.HasKey("PlayerConsent"));
        Assert.True(dialog.ActiveSelf);
        Assert.False(loading.ActiveSelf);
        // the value displays were refreshed after the coins were written
        Assert.Equal("10", w.FindAll<show_values>().Single().text!.Text);
    }

    /// <summary>
    /// Test mode gives 999999 coins, or 20 when doNotIncreaseCoins is set; both differ from the 10
    /// of a release launch.
    /// </summary>
    [Theory]
    [InlineData(false, 999999)]
    [InlineData(true, 20)]
    public void A_development_build_runs_test_mode(bool doNotIncreaseCoins, int coins)
    {
        var (w, pre, _, _, _, _) = Build(dev: true, configure: p => p.doNotIncreaseCoins = doNotIncreaseCoins);
        w.Step(1f / 60f);
        Assert.Equal(coins, w.Prefs.GetInt("total_coins"));
        Assert.True(preloadingscene.ignore_country);
        Assert.True(pre.can_ignour_country);
    }

    [Fact]
    public void A_later_release_launch_keeps_a_development_balance_and_never_asks_twice()
    {
        var prefs = PreferenceStore.InMemory();
        var (w, pre, _, _, _, _) = Build(dev: true, prefs: prefs);
        w.Step(1f / 60f);
        pre.yes_consent(false);
        // A refusal is stored as 0. The fallback of -5 keeps that apart from a missing answer.
        Assert.Equal(0, prefs.GetInt("PlayerConsent", -5));

        var (w2, pre2, dialog2, loading2, _, _) = Build(dev: false, prefs: prefs);
        w2.Step(1f / 60f);
        // The coins key exists already, so the first-run value of 10 must not replace it.
        Assert.Equal(999999, prefs.GetInt("total_coins"));
        Assert.False(dialog2.ActiveSelf);
        Assert.True(loading2.ActiveSelf); // consent known: straight to the bar
        // The flag is static and was switched on by the first launch, so the release launch has to
        // switch it off again.
        Assert.False(preloadingscene.ignore_country);
    }

    [Theory]
    [InlineData(true, 1, "true")]
    [InlineData(false, 0, "false")]
    public void Answering_the_dialog_stores_consent_tells_the_video_network_and_starts_loading(bool accepted, int stored, string meta)
    {
        var (w, pre, dialog, loading, _, _) = Build();
        // yes_consent plays its click through the object tagged MainCamera, so a counter is placed
        // there to catch the message.
        var clicks = w.Create("Main Camera");
        clicks.Tag = "MainCamera";
        var sound = clicks.Add(new ClickCounter());
        w.Step(1f / 60f);
        pre.yes_consent(accepted);
        Assert.Equal(stored, w.Prefs.GetInt("PlayerConsent", -1));
        Assert.Equal(meta, w.Platform.VideoNetwork.GetMetaData("gdpr", "consent"));
        Assert.False(dialog.ActiveSelf);
        Assert.True(loading.ActiveSelf);
        Assert.Equal(1, sound.Clicks);
    }

    /// <summary>
    /// Stands in for the sound component: it has a Click method that the message can reach, and
    /// counts the calls.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int Clicks;
        public void Click() => Clicks++;
    }

    [Fact]
    public void The_bar_fills_over_five_seconds_then_the_held_menu_comes_in()
    {
        var (w, pre, _, loading, bar, percent) = Build();
        w.Step(1f / 60f);
        // The menu begins to load in the first frame, before the player has answered.
        Assert.NotNull(pre.asyncOperation);
        pre.yes_consent(true);
        w.Run(150); // 2.5 s
        // 2.5 s of 5 s is half, with 0.05 allowed either way for frame rounding.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.Matches("^(4[5-9]|5[0-5])%$", percent.Text);
        Assert.Equal(0.9f, pre.asyncOperation!.Progress, 3); // built long ago, held
        Assert.Equal("preloading", w.Scenes.Active.Name);
        // 299 frames in total, about 4.98 s, just short of the end, so the old scene must still be
        // active.
        w.Run(149);
        Assert.Equal("preloading", w.Scenes.Active.Name);
        // 302 frames make about 5.03 s, which leaves a little room for the switch of scenes.
        w.Run(3);
        Assert.Equal("main_menu", w.Scenes.Active.Name);
        Assert.NotNull(w.FindWithTag("menu"));
    }

    [Fact]
    public void The_bar_shows_a_full_bar_at_the_end_not_more()
    {
        var (w, pre, _, _, bar, percent) = Build();
        // The panel is still hidden at this point, so the search has to include inactive objects.
        var fl = w.FindAll<fake_loading>(true).Single();
        w.Step(1f / 60f);
        pre.yes_consent(true);
        // one long frame past the end: the image holds the fill at 1, the text says 100%
        w.Run(60, 0.1f);
        // 60 frames of 0.1 s add up to 6 s, a full second more than the bar needs, so an unlimited
        // fill would show about 120%.
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("100%", percent.Text);
        Assert.False(fl.canRun);
    }
}
