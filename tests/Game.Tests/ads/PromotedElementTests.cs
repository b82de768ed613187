/*
 * Covers promoted content placed inside the game's own panels: AdMob's native ad, the icon with
 * fetched entries and the built-in tile. The native panel takes its ad from AdManager when
 * NativeFound is raised, while the icon and the tile change game as time runs and open the store
 * page of the one in view.
 */
using Scopefall.Engine;

namespace Scopefall.Game.Tests.ads;

public class PromotedElementTests
{
    [Theory]
    [InlineData(0, true)]   // icon and ad-choices logo
    [InlineData(2, false)]  // no ad-choices logo
    [InlineData(3, false)]  // no icon
    public void A_native_ad_shows_only_with_both_its_icon_and_its_ad_choices_logo(int creative, bool shown)
    {
        var f = new AdsFixture();
        var panel = f.W.Create("native_panel");
        var icon = f.W.Create("icon", panel).Add(new Engine.UI.UiRawImage());
        var choices = f.W.Create("choices", panel).Add(new Engine.UI.UiRawImage());
        var button = f.W.Create("button", panel);
        // Nothing fills on its own here: the test hands the panel each house native in turn.
        f.W.Platform.AdSettings.FillRate = 0f;
        var native = panel.Add(new AdmobNativeAds { adIcon = icon, adChoices = choices, Button = button });
        f.Frames();
        Assert.False(button.ActiveSelf);
        Assert.NotNull(f.Admob.NativeAd);
        // Flag and ad together are the hand-over, which the panel picks up in its next frame. It
        // must lower the flag even for an ad that it refuses to show, as the last two rows check.
        f.Manager.NativeFound = true;
        f.Manager.NativeAd = AdMobClient.HouseNative(creative);
        f.Frames(1);
        Assert.Equal(shown, button.ActiveSelf);
        Assert.Equal(shown, icon.Enabled);
        Assert.False(f.Manager.NativeFound);
        Assert.NotNull(native.NativeAd);
    }

    [Fact]
    public void The_icon_and_the_built_in_tile_cycle_their_games_and_open_their_store_pages()
    {
        var f = new AdsFixture();
        f.Ads.Add(new open_adv_games());
        var loader = f.Ads.GetComponent<Get_Data_From_Server>()!;
        // Filled before the icon is added, because the icon takes fetched entries over as it is
        // added: slot 2 is checked below without a frame in between.
        loader.native_links[2] = "https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer";
        loader.native_images[2] = new PromoPicture(null, new byte[] { 7 });
        var iconImage = f.W.Create("icon_img").Add(new Engine.UI.UiRawImage());
        var icon = f.W.Create("native_icon").Add(new native_icon_ad
        {
            icon = iconImage,
            game_images = Enumerable.Range(0, 6).Select(i => (PromoPicture?)PromoPicture.OfSprite("g" + i)).ToArray(),
            games_links = Enumerable.Range(0, 6).Select(i => (string?)("https://s/?id=g" + i)).ToArray(),
        });
        Assert.Equal("https://play.google.com/store/apps/details?id=games.sfstudio.orbitminer", icon.games_links[2]);
        // The tile holds bare package ids where the icon holds full links, so its open_link has to
        // put the store address in front.
        var tile = f.W.Create("tile").Add(new custom_ad_static
        {
            game_images = new PromoPicture?[] { PromoPicture.OfSprite("a"), PromoPicture.OfSprite("b") },
            game_names = new string?[] { "A", "B" },
            games_links = new string?[] { "games.sfstudio.a", "games.sfstudio.b" },
        });
        var seen = new HashSet<string>();
        // Thirty seconds lets both games come up. Sampling each frame also makes the comparison
        // fail if pkg_id ever holds anything but these two ids.
        for (int i = 0; i < 60 * 30; i++) { f.W.Step(1f / 60f); seen.Add(tile.pkg_id); }
        Assert.Equal(new HashSet<string> { "games.sfstudio.a", "games.sfstudio.b" }, seen);
        tile.open_link();
        Assert.Equal("https://play.google.com/store/apps/details?id=" + tile.pkg_id, f.W.Platform.OpenedLinks.Last());
        icon.open_link();
        // The expected link is looked up through rand, since the slot in view after the run is not
        // fixed by the test.
        Assert.Equal(icon.games_links[icon.rand], f.W.Platform.OpenedLinks.Last());

        // Without internet the icon hides itself.
        f.W.Platform.InternetReachable = false;
        // The connection is checked on enabling, so the object is switched off and on again, and
        // ends inactive although SetActive(true) came last.
        icon.Owner.SetActive(false);
        icon.Owner.SetActive(true);
        Assert.False(icon.Owner.ActiveSelf);
    }
}
