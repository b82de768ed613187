using Scopefall.App.Host;

namespace Scopefall.App.Tests;

public class WindowFitTests
{
    [Theory]
    // Room to spare: the game's own size.
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1440, 1280, 720)]
    // Too small: the screen's shape, inside it with room for a title bar.
    [InlineData(800, 600, 720, 540)]
    [InlineData(700, 700, 640, 630)]
    [InlineData(1366, 768, 1229, 691)]
    [InlineData(1280, 720, 1152, 648)]
    // Smaller than the game lays out for: the whole screen, never more.
    [InlineData(600, 400, 600, 400)]
    // Unknown screen: the game's own size.
    [InlineData(0, 0, 1280, 720)]
    public void The_window_opens_inside_the_screen(int screenW, int screenH, int w, int h)
    {
        var (width, height) = WindowFit.For(screenW, screenH);
        Assert.Equal((w, h), (width, height));
        if (screenW > 0)
        {
            Assert.True(width <= screenW && height <= screenH, $"{width}x{height} does not fit {screenW}x{screenH}");
        }
    }
}
