using System.Xml;
using System.Xml.Linq;

namespace Scopefall.Engine.Localization;

/// <summary>Limits on an XML text we did not write ourselves.</summary>
public sealed record XmlLimits(long MaxBytes = 1_000_000, int MaxDepth = 16)
{
    public static readonly XmlLimits Default = new();
}

/// <summary>What reading an XML text gave: the document, or one line saying why there is none.</summary>
public readonly record struct XmlReadResult(XDocument? Document, string? Error)
{
    public bool Ok => Document != null;
}

/// <summary>
/// Reads XML from outside the code's control (language files, anything downloaded). A document
/// type declaration is refused outright, so neither external entities (which could read local
/// files or reach the network) nor entity expansion (a few hundred bytes that grow into
/// gigabytes) can get in; size and nesting depth are capped before and while reading.
/// </summary>
public static class SafeXml
{
    public static XmlReadResult Parse(string? text, XmlLimits? limits = null)
    {
        limits ??= XmlLimits.Default;
        if (string.IsNullOrEmpty(text)) return new(null, "the text is empty");
        // Counted in UTF-16 units, which is at most the byte count of the file it came from.
        if (text.Length > limits.MaxBytes) return new(null, $"the text is larger than {limits.MaxBytes} bytes");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = limits.MaxBytes,
            MaxCharactersFromEntities = 0,
            IgnoreProcessingInstructions = true,
            IgnoreComments = true,
        };
        try
        {
            using var sr = new StringReader(text);
            using var inner = XmlReader.Create(sr, settings);
            using var reader = new DepthCappedReader(inner, limits.MaxDepth);
            var doc = XDocument.Load(reader, LoadOptions.None);
            return new(doc, null);
        }
        catch (XmlException e)
        {
            return new(null, "bad XML: " + OneLine(e.Message));
        }
        catch (DepthException)
        {
            return new(null, $"elements are nested deeper than {limits.MaxDepth}");
        }
    }

    /// <summary>Reads a file after checking its size, so a huge file is never loaded into memory.</summary>
    public static XmlReadResult ParseFile(string path, XmlLimits? limits = null)
    {
        limits ??= XmlLimits.Default;
        try
        {
            var bytes = SafeFile.Read(path, (int)Math.Min(limits.MaxBytes, int.MaxValue - 1));
            return Parse(new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF'), limits);
        }
        catch (FileNotFoundException)
        {
            return new(null, "the file is missing");
        }
        catch (InvalidDataException)
        {
            return new(null, $"the file is larger than {limits.MaxBytes} bytes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, "the file cannot be read: " + OneLine(e.Message));
        }
    }

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    private sealed class DepthException : Exception { }

    /// <summary>Stops at the first element deeper than the cap, before the tree is built.</summary>
    private sealed class DepthCappedReader : XmlReader
    {
        private readonly XmlReader _r;
        private readonly int _max;
        public DepthCappedReader(XmlReader r, int max) { _r = r; _max = max; }

        public override bool Read()
        {
            bool more = _r.Read();
            if (more && _r.NodeType == XmlNodeType.Element && _r.Depth >= _max) throw new DepthException();
            return more;
        }

        public override int AttributeCount => _r.AttributeCount;
        public override string BaseURI => _r.BaseURI;
        public override int Depth => _r.Depth;
        public override bool EOF => _r.EOF;
        public override bool IsEmptyElement => _r.IsEmptyElement;
        public override string LocalName => _r.LocalName;
        public override string NamespaceURI => _r.NamespaceURI;
        public override XmlNameTable NameTable => _r.NameTable;
        public override XmlNodeType NodeType => _r.NodeType;
        public override string Prefix => _r.Prefix;
        public override ReadState ReadState => _r.ReadState;
        public override string Value => _r.Value;
        public override string GetAttribute(int i) => _r.GetAttribute(i);
        public override string? GetAttribute(string name) => _r.GetAttribute(name);
        public override string? GetAttribute(string name, string? namespaceURI) => _r.GetAttribute(name, namespaceURI);
        public override string? LookupNamespace(string prefix) => _r.LookupNamespace(prefix);
        public override bool MoveToAttribute(string name) => _r.MoveToAttribute(name);
        public override bool MoveToAttribute(string name, string? ns) => _r.MoveToAttribute(name, ns);
        public override void MoveToAttribute(int i) => _r.MoveToAttribute(i);
        public override bool MoveToElement() => _r.MoveToElement();
        public override bool MoveToFirstAttribute() => _r.MoveToFirstAttribute();
        public override bool MoveToNextAttribute() => _r.MoveToNextAttribute();
        public override bool ReadAttributeValue() => _r.ReadAttributeValue();
        public override void ResolveEntity() => _r.ResolveEntity();
        public override bool HasValue => _r.HasValue;
        protected override void Dispose(bool disposing)
        {
            if (disposing) _r.Dispose();
            base.Dispose(disposing);
        }
    }
}
