/*
 * Checks that language files are read into number, name and entries, and that broken or hostile
 * input is refused with a reason. LanguageFile.Parse takes the text and the number the file should
 * have, and returns null with an error when it refuses. Lesser faults, such as a missing key,
 * leave the file usable and are listed in Problems. SafeXml is also called directly for the size
 * limits on files and on text in memory.
 */
using System.Text;
using Scopefall.Engine.Localization;

namespace Scopefall.Engine.Tests.Localization;

public class SafeXmlTests
{
    /// <summary>
    /// Some refused cases are made from this by replacing ID="2", so that exact text must stay, or
    /// they would turn into valid files.
    /// </summary>
    private const string Good = "<Language ID=\"2\" LANG=\"Español\"><Text key=\"PLAY\">JUGAR</Text><Text key=\"BACK\">ATRÁS</Text></Language>";

    [Fact]
    public void A_language_file_gives_its_number_name_and_entries()
    {
        var file = LanguageFile.Parse(Good, 2, out var error);
        Assert.Null(error);
        Assert.Equal(2, file!.Id);
        Assert.Equal("Español", file.Name);
        Assert.Equal("JUGAR", file.Entries["PLAY"]);
        Assert.Equal("ATRÁS", file.Entries["BACK"]);
        Assert.Empty(file.Problems);
    }

    /// <summary>
    /// Each row is a label, the file's text and a fragment its error must contain. Any DOCTYPE is
    /// refused, even one that declares no entity. The "too deep" row is well formed with 40 nested
    /// elements, so only the depth limit can refuse it.
    /// </summary>
    public static TheoryData<string, string, string> Hostile() => new()
    {
        { "dtd", "<?xml version=\"1.0\"?><!DOCTYPE Language [<!ELEMENT Language ANY>]><Language ID=\"2\" LANG=\"x\"/>", "bad XML" },
        { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE Language [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Language ID=\"2\" LANG=\"x\"><T key=\"a\">&e;</T></Language>", "bad XML" },
        { "entity expansion", "<?xml version=\"1.0\"?><!DOCTYPE l [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]><Language ID=\"2\" LANG=\"x\"><T key=\"a\">&c;</T></Language>", "bad XML" },
        { "not xml", "JUGAR = PLAY", "bad XML" },
        { "cut short", "<Language ID=\"2\" LANG=\"x\"><Text key=\"PLAY\">JUGAR</Text>", "bad XML" },
        { "wrong id", Good.Replace("ID=\"2\"", "ID=\"3\""), "its ID 3 is not its number 2" },
        { "id not a number", Good.Replace("ID=\"2\"", "ID=\"two\""), "is not a whole number" },
        { "other root", "<Lang ID=\"2\" LANG=\"x\"/>", "the root element is not" },
        { "no name", "<Language ID=\"2\"/>", "no LANG" },
        { "empty", "", "empty" },
        { "too deep", "<Language ID=\"2\" LANG=\"x\">" + string.Concat(Enumerable.Repeat("<a>", 40)) + string.Concat(Enumerable.Repeat("</a>", 40)) + "</Language>", "nested deeper" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_or_broken_files_are_refused_with_a_reason(string what, string text, string reason)
    {
        Assert.Null(LanguageFile.Parse(text, 2, out var error));
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The reason must fit on one line, including when it comes from malformed XML.
        Assert.DoesNotContain('\n', error);
        // The label only names the row in test results; the discard marks it as used.
        _ = what;
    }

    [Fact]
    public void A_huge_file_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), "scopefall-huge-" + Guid.NewGuid().ToString("N") + ".xml");
        try
        {
            // SetLength makes a 50 MB file without writing any XML into it, so a "larger than"
            // error shows that size was checked before parsing. The inner using closes the file
            // before ParseFile opens it.
            using (var f = File.Create(path)) f.SetLength(50L * 1024 * 1024);
            var read = SafeXml.ParseFile(path);
            Assert.False(read.Ok);
            Assert.Contains("larger than", read.Error);
            // The same text handed over in memory is refused on its length.
            var big = new StringBuilder("<Language ID=\"2\" LANG=\"x\">").Append('a', 2_000_000).Append("</Language>").ToString();
            // This text is well formed, so its length is the only ground for refusal.
            Assert.Contains("larger than", SafeXml.Parse(big).Error);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Keyless_and_repeated_entries_are_skipped_and_named()
    {
        var text = "<Language ID=\"1\" LANG=\"English\"><T key=\"A\">one</T><T>lost</T><T key=\"A\">two</T><Other key=\"B\">b</Other></Language>";
        var file = LanguageFile.Parse(text, 1, out var error);
        Assert.Null(error);
        // The first of two equal keys wins. Entries count whatever their element name, so Other is
        // read like T.
        Assert.Equal("one", file!.Entries["A"]);
        Assert.Equal("b", file.Entries["B"]);
        // Order matters in this comparison: the count of keyless entries comes before the repeated
        // keys.
        Assert.Equal(new[] { "1 entries have no key", "repeated keys: \"A\"" }, file.Problems);
    }

    [Fact]
    public void Written_files_read_back()
    {
        // The ampersand and angle brackets must be escaped on writing, or the file would not parse
        // again.
        var entries = new Dictionary<string, string> { ["RATE US"] = "قيمنا", ["A & B"] = "<x>" };
        var file = LanguageFile.Parse(LanguageFile.Write(5, "العربية", entries), 5, out _);
        Assert.Equal(entries, file!.Entries);
        Assert.Equal("العربية", file.Name);
    }
}
