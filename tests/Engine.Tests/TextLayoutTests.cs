using Scopefall.Engine.UI;

namespace Scopefall.Engine.Tests;

/// <summary>Wrapping a text into its rectangle, left to right and right to left.</summary>
public class TextLayoutTests
{
    [Theory]
    // Display order of a right-to-left text: the first word read is the last in the string.
    [InlineData(false, "one two three", new[] { "one two", "three" })]
    [InlineData(true, "three two one", new[] { "two one", "three" })]
    public void A_long_line_wraps_from_the_reading_start(bool rightToLeft, string text, string[] lines)
    {
        var t = new UiText { Text = text, FontSize = 20f, RightToLeft = rightToLeft, ShrinkToFit = false };
        float twoWords = TextLayout.Measure("three two", 20f, false) + 1f;
        var r = TextLayout.Layout(t, twoWords, 200f);
        Assert.Equal(lines, r.Lines);
    }
}
