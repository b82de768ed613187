/*
 * Follows one label through language changes, a missing term and being hidden. LocalizationTerms
 * holds the world's languages, Localize writes the translated term into the UiText on the same
 * object, and SetLanguage switches the language from another object. After the first frame no
 * further step is run, so each change must reach the label at once.
 */
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;

namespace Scopefall.Engine.Tests.Localization;

public class LocalizationTermsTests
{
    [Fact]
    public void A_term_label_follows_the_current_language_and_shows_the_term_when_untranslated()
    {
        // The font path is static and outlives this test, so it is set only when nothing has set
        // it yet.
        ArabicShaper.FontPath ??= FontFile.DejaVuSans;
        var w = new World();
        var terms = LocalizationTerms.Of(w);
        terms.AddLanguage("English", new Dictionary<string, string> { ["UPGRADED"] = "UPGRADED" });
        terms.AddLanguage("Deutsch", new Dictionary<string, string> { ["UPGRADED"] = "VERBESSERT" });
        terms.AddLanguage("العربية", new Dictionary<string, string> { ["UPGRADED"] = "مطورة" }, rightToLeft: true);
        terms.CurrentLanguage = "English";
        var o = w.Create("price");
        var label = o.Add(new UiText { Text = "250" });
        var term = o.Add(new Localize());
        var button = w.Create("de").Add(new SetLanguage { _Language = "Deutsch" });
        w.Run(1);
        // Until a term is set, Localize leaves the label's own text alone.
        Assert.Equal("250", label.Text);

        term.SetTerm("UPGRADED");
        Assert.Equal("UPGRADED", label.Text);
        button.ApplyLanguage();
        Assert.Equal("VERBESSERT", label.Text);
        terms.CurrentLanguage = "العربية";
        // Right-to-left text is shaped before it is shown, so the expected value goes through the
        // same shaper instead of being a fixed string.
        Assert.Equal(ArabicShaper.Fix("مطورة"), label.Text);
        term.SetTerm("NO SUCH TERM");
        Assert.Equal("NO SUCH TERM", label.Text);

        // A hidden label stops listening, and catches up when shown again.
        term.SetTerm("UPGRADED");
        o.SetActive(false);
        terms.CurrentLanguage = "Deutsch";
        Assert.NotEqual("VERBESSERT", label.Text);
        o.SetActive(true);
        Assert.Equal("VERBESSERT", label.Text);
    }
}
