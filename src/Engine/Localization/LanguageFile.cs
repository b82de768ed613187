using System.Globalization;
using System.Xml.Linq;

namespace Scopefall.Engine.Localization;

/// <summary>
/// One language file: a root "Language" with the attributes "ID" (the language number) and
/// "LANG" (its name), and children, whatever their element name, that carry a "key" attribute
/// and the translation as text.
/// </summary>
public sealed class LanguageFile
{
    public int Id { get; }
    public string Name { get; }
    public IReadOnlyDictionary<string, string> Entries { get; }
    /// <summary>What was wrong but could be skipped (children without a key, repeated keys); empty when all was well.</summary>
    public IReadOnlyList<string> Problems { get; }

    private LanguageFile(int id, string name, Dictionary<string, string> entries, List<string> problems)
    {
        Id = id;
        Name = name;
        Entries = entries;
        Problems = problems;
    }

    /// <summary>
    /// Reads a file that must be language number <paramref name="expectedId"/>. A file that is
    /// not XML, has a document type, is too large or deep, has another root or a wrong "ID" is
    /// refused (null, with the reason). Children without a key are skipped; of a repeated key
    /// the first stays. Both are named in <see cref="Problems"/>.
    /// </summary>
    public static LanguageFile? Parse(string? text, int expectedId, out string? error, XmlLimits? limits = null)
    {
        var read = SafeXml.Parse(text, limits);
        if (!read.Ok) { error = read.Error; return null; }
        var root = read.Document!.Root;
        if (root == null || root.Name.LocalName != "Language") { error = "the root element is not \"Language\""; return null; }
        string? idText = (string?)root.Attribute("ID");
        if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            error = $"its ID \"{idText}\" is not a whole number";
            return null;
        }
        if (id != expectedId) { error = $"its ID {id} is not its number {expectedId}"; return null; }
        string name = (string?)root.Attribute("LANG") ?? "";
        if (name.Length == 0) { error = "it has no LANG"; return null; }

        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        int keyless = 0;
        var repeated = new List<string>();
        foreach (var child in root.Elements())
        {
            string? key = (string?)child.Attribute("key");
            if (string.IsNullOrEmpty(key)) { keyless++; continue; }
            if (!entries.TryAdd(key, child.Value)) repeated.Add(key);
        }
        if (keyless > 0) problems.Add($"{keyless} entries have no key");
        if (repeated.Count > 0) problems.Add("repeated keys: " + string.Join(", ", repeated.Distinct().Select(k => "\"" + k + "\"")));
        error = null;
        return new LanguageFile(id, name, entries, problems);
    }

    /// <summary>The text to write such a file (tests and tools).</summary>
    public static string Write(int id, string name, IEnumerable<KeyValuePair<string, string>> entries)
    {
        var root = new XElement("Language", new XAttribute("ID", id), new XAttribute("LANG", name));
        foreach (var kv in entries) root.Add(new XElement("Text", new XAttribute("key", kv.Key), kv.Value));
        return new XDocument(new XDeclaration("1.0", "utf-8", null), root).ToString();
    }
}
