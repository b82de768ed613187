/*
 * Checks the main-menu actions that reach outside the game: opening a link, copying the share text
 * and asking to quit. Each test starts a menu through MainMenuFixture and watches the platform
 * object, replacing its Opener or Clipboard with a delegate where it must capture the call or make
 * it fail.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.menus;

public class MainMenuLinkTests
{
    private static MainMenuFixture Opened()
    {
        var f = new MainMenuFixture();
        f.Prefs.SetInt("language_selected", 1);
        return f.Start();
    }

    [Theory]
    [InlineData("rate", "https://scopefall.games/rate")]
    [InlineData("more", "https://scopefall.games/more-games")]
    [InlineData("privacy", "https://scopefall.games/privacy")]
    public void Each_link_button_opens_its_configured_address(string which, string url)
    {
        var f = Opened();
        Action press = which switch { "rate" => f.Menu.rate_us_btn_pressed, "more" => f.Menu.more_game_pressed, _ => f.Menu.privacy };
        press();
        Assert.Equal(url, f.World.Platform.OpenedLinks.Single());
        Assert.Equal("Click", f.Camera.Calls.Last());
    }

    /// <summary>
    /// The third row has a web address after a command word, so an address found somewhere in the
    /// text is not enough to pass.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("xdg-open https://scopefall.games")]
    [InlineData("")]
    public void A_link_that_is_not_a_web_address_is_never_handed_on(string bad)
    {
        var f = Opened();
        var opened = new List<string>();
        f.World.Platform.Opener = opened.Add;
        f.Menu.rate_us_link = bad;
        f.Menu.RateUsPressed();
        // The replaced opener and the platform's own list must both stay empty, so the refusal has
        // to come before the link is either opened or recorded.
        Assert.Empty(opened);
        Assert.Empty(f.World.Platform.OpenedLinks);
    }

    [Fact]
    public void Sharing_copies_the_title_and_text_and_says_so()
    {
        var f = Opened();
        var status = f.World.Create("status").Add(new Scopefall.Engine.UI.UiText());
        f.Menu.share_status = status;
        string? copied = null;
        f.World.Platform.Clipboard = t => copied = t;
        f.Menu.ShareUsPressed();
        f.Menu.share_game();
        Assert.Equal(f.Menu.share_title + "\n" + f.Menu.share_text, copied);
        Assert.Equal(main_menu_1.SharedMessage, status.Text);

        // share_game has to catch this exception and report it in the status text; if it escaped,
        // the test would end at the next call.
        f.World.Platform.Clipboard = _ => throw new IOException("no clipboard");
        f.Menu.share_game();
        Assert.Equal(main_menu_1.ShareFailedMessage, status.Text);

        f.Menu.CloseSharePanelMainMenu();
        Assert.False(f.Share.ActiveSelf);
    }

    [Fact]
    public void Quit_asks_the_platform_to_close_the_window()
    {
        var f = Opened();
        f.Menu.quit();
        Assert.True(f.World.Platform.QuitRequested);
    }
}
