/*
 * Checks the game's own promotions, a full-screen interstitial and a banner strip, which fall back
 * on built-in entries and take fetched ones from the loader. Build wires both to the ads fixture
 * and runs it so that they have started. Tests then fill the loader's arrays by slot, show the
 * promotion through the manager, and read the picture, link or slot on display. An entry that
 * links to this game must not be taken. Slot choice and showing state are partly static, so the
 * order of calls within a test matters.
 */
using Scopefall.Engine;

namespace Scopefall.Game.Tests.ads;

public class CrossPromotionTests
{
    /// <summary>
    /// The interstitial gets five built-in pictures, with the link at the same index belonging to
    /// each. The banner's six slots start empty, so whatever appears in them later was taken from
    /// the loader.
    /// </summary>
    private static (AdsFixture F, Custom_Interstitial Inst, custom_banner_timer Banner, Get_Data_From_Server Loader) Build()
    {
        var f = new AdsFixture();
        var loader = f.Ads.GetComponent<Get_Data_From_Server>()!;
        var holder = f.W.Create("custom_interstitial");
        var picture = f.W.Create("inst_bg", holder);
        var bg = picture.Add(new Engine.UI.UiRawImage());
        var inst = holder.Add(new Custom_Interstitial
        {
            inst_bg = bg,
            inst_images = new PromoPicture?[] { PromoPicture.OfSprite("b0"), PromoPicture.OfSprite("b1"), PromoPicture.OfSprite("b2"), PromoPicture.OfSprite("b3"), PromoPicture.OfSprite("b4") },
            links = new string?[] { "https://s/?id=b0", "https://s/?id=b1", "https://s/?id=b2", "https://s/?id=b3", "https://s/?id=b4" },
        });
        var bannerObj = f.W.Create("custom_banner");
        var strip = f.W.Create("banner_obj", bannerObj);
        var banner = bannerObj.Add(new custom_banner_timer
        {
            banner_obj = strip,
            game_images = new PromoPicture?[6],
            game_names = new string?[6],
            games_links = new string?[6],
        });
        f.Frames();
        return (f, inst, banner, loader);
    }

    [Fact]
    public void A_fetched_entry_pointing_at_this_game_never_replaces_the_built_in_one()
    {
        var (f, inst, _, loader) = Build();
        var fetched = new PromoPicture(null, new byte[] { 1 });
        // The static counter picks the slot to show, so the fetched entry has to sit at index 1 as
        // well.
        Get_Data_From_Server.inst_counter = 1;
        // The link names this game's own package, so the picture fetched with it must be ignored
        // too: slot 1 keeps "b1" and its link.
        loader.inst_links[1] = "https://play.google.com/store/apps/details?id=" + loader.my_package_id;
        loader.Inst_images[1] = fetched;
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.True(inst.IsShowing);
        Assert.True(Custom_Interstitial.custom_ins_started);
        Assert.Equal("b1", inst.inst_bg!.Texture);
        Assert.Equal("https://s/?id=b1", inst.links[1]);
        Assert.Equal(new[] { ("scopefall_For_Home", 1) }, f.Events);

        // Another game's entry takes the slot and is what the link button opens.
        inst.UI_Close_btn();
        loader.inst_links[1] = "https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer";
        f.Manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        // Same asks for the very array that was fetched, so the bytes are handed over without a
        // copy.
        Assert.Same(fetched.Bytes, inst.inst_bg.TextureBytes);
        // Opening the link also closes the interstitial and clears the static flag, just as a
        // player leaving for the store needs.
        inst.open_game();
        Assert.Equal("https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer", f.W.Platform.OpenedLinks.Last());
        Assert.False(inst.IsShowing);
        Assert.False(Custom_Interstitial.custom_ins_started);
    }

    [Fact]
    public void The_banner_takes_only_promoted_games_with_an_icon_and_another_games_link_and_cycles_in_real_time()
    {
        var (f, _, banner, loader) = Build();
        // Entry 1 is complete, entry 2 links to this game, and entry 3 has a link but no picture.
        // Just the first may be copied into the banner, at its own index.
        loader.native_links[1] = "https://play.google.com/store/apps/details?id=games.sfstudio.harborrush";
        loader.native_names[1] = "Harbor Rush";
        loader.native_images[1] = new PromoPicture(null, new byte[] { 1 });
        loader.native_links[2] = "https://play.google.com/store/apps/details?id=" + loader.my_package_id;
        loader.native_names[2] = "Ourselves";
        loader.native_images[2] = new PromoPicture(null, new byte[] { 2 });
        loader.native_links[3] = "https://play.google.com/store/apps/details?id=games.sfstudio.noicon";
        banner.take_promoted_games();
        Assert.Equal("Harbor Rush", banner.game_names[1]);
        Assert.Null(banner.game_names[2]);
        Assert.Null(banner.game_names[3]);

        f.Manager.ShowBanner(BANNERTYPE.SimpleBanner);
        Assert.True(banner.IsShowing);
        // Paused game time does not stop it: it cycles over the pause panel too.
        f.W.Time.TimeScale = 0f;
        var seen = new HashSet<int>();
        // This covers 160 s at 60 frames a second. With a change about every 30 s there is room
        // for five changes, enough to meet three different slots even if some repeat.
        for (int i = 0; i < 60 * 160; i++) { f.W.Step(1f / 60f); seen.Add(banner.rand); }
        Assert.True(seen.Count >= 3, "the banner should have shown several of its five slots");
        f.Manager.HideBanner();
        Assert.False(banner.IsShowing);
    }

    /// <summary>
    /// The handler keeps checking the banner, and a check that showed it again would pick a new
    /// game each time. The first 60 frames and the 29 s loop come to 30 s at most since the banner
    /// appeared, so the slot must not change in that time.
    /// </summary>
    [Fact]
    public void A_banner_already_showing_keeps_its_game_through_the_handlers_checks_for_thirty_seconds()
    {
        var (f, _, banner, _) = Build();
        f.Ads.Add(new BannerHandlerScript { banner_script = banner });
        // The handler's first check shows the banner; every later check finds it showing.
        f.W.Run(60);
        Assert.True(banner.IsShowing);
        int first = banner.rand;
        for (int frame = 0; frame < 60 * 29; frame++)
        {
            f.W.Step(1f / 60f);
            Assert.True(banner.rand == first, $"the banner changed its game {frame / 60f:0.0} s after it appeared");
        }
        // It does change in time, at most once every 30 s.
        int changes = 0, last = banner.rand;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            f.W.Step(1f / 60f);
            if (banner.rand != last) { changes++; last = banner.rand; }
        }
        // 120 s divided by 30 s allows four changes at most. A pick that lands on the same slot is
        // not counted, so the lower bound is just 1.
        Assert.InRange(changes, 1, 4);
    }
}
