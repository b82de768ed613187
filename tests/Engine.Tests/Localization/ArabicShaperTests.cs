using Scopefall.Engine.Localization;

namespace Scopefall.Engine.Tests.Localization;

public class ArabicShaperTests : IDisposable
{
    private readonly ArabicShaper _shaper = new(FontFile.DejaVuSans);

    public void Dispose() => _shaper.Dispose();

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    // Joined forms, drawn from the right: alef final, beh medial, hah initial, reh final, meem initial.
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // Lam followed by alef becomes the one lam-alef ligature.
    [InlineData("لا", "\uFEFB")]
    // A number keeps its own order and sits to the left of the word before it.
    [InlineData("مرحبا 250", "250 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // A Latin word inside Arabic reads left to right, in its place from the right.
    [InlineData("لا AK47 لا", "\uFEFB AK47 \uFEFB")]
    // Brackets are mirrored so they still open towards their content.
    [InlineData("(لا)", "(\uFEFB)")]
    // Each line is ordered on its own.
    [InlineData("لا 1\nلا 2", "1 \uFEFB\n2 \uFEFB")]
    // A decimal or a price keeps its separators inside the number.
    [InlineData("لا 1,500", "1,500 \uFEFB")]
    public void Shapes_joins_and_orders_right_to_left(string logical, string visual) =>
        Assert.Equal(Hex(visual), Hex(_shaper.Shape(logical)));

    [Theory]
    [InlineData("PLAY")]
    [InlineData("Привет, 12")]
    [InlineData("")]
    public void Text_without_Arabic_is_left_alone(string text) => Assert.Same(text, _shaper.Shape(text));

    [Fact]
    public void Letters_that_join_come_out_joined_and_isolated_ones_stay()
    {
        // "البدء": alef and lam at the start, then beh and dal joined, and a lone hamza.
        string shaped = _shaper.Shape("البدء");
        Assert.Equal(Hex("\u0621\uFEAA\uFE92\uFEDF\u0627"), Hex(shaped));
    }

    [Fact]
    public void Without_a_font_the_text_is_still_reversed()
    {
        ArabicShaper.FontPath = null;
        // Letters stay unjoined, but a drawer still shows them from the right.
        Assert.Equal("ابحرم", ReverseOnly("مرحبا"));
    }

    private static string ReverseOnly(string s)
    {
        // The shared shaper with no font path reorders only.
        var m = typeof(ArabicShaper).GetMethod("Reorder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        return (string)m.Invoke(null, new object?[] { s, null })!;
    }
}
