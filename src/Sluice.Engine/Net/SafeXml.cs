using System.Xml;

namespace Sluice.Engine.Net;

/// <summary>
/// Reads XML that came from outside (the network): document type declarations are refused outright, so no
/// entity can expand and nothing is fetched from another file or address, and the document is capped in
/// characters. A document that breaks a rule is not read at all. Lookups are by exact name: child elements of
/// an element, attributes of an element.
/// </summary>
public static class SafeXml
{
    /// <summary>Enough for any configuration document of the game, far below what would hurt memory.</summary>
    public const long DefaultMaxCharacters = 1 << 20;

    public static XmlReaderSettings ReaderSettings(long maxCharacters) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = maxCharacters > 0 ? maxCharacters : DefaultMaxCharacters,
        MaxCharactersFromEntities = maxCharacters > 0 ? maxCharacters : DefaultMaxCharacters,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
        CloseInput = true,
    };

    /// <summary>Parses <paramref name="text"/>; null with the reason in <paramref name="error"/> when it is not
    /// well-formed, declares a document type, or is longer than <paramref name="maxCharacters"/>.</summary>
    public static XmlDocument? Parse(string? text, out string? error, long maxCharacters = DefaultMaxCharacters)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty document";
            return null;
        }
        long cap = maxCharacters > 0 ? maxCharacters : DefaultMaxCharacters;
        if (text.Length > cap)
        {
            error = $"document longer than {cap} characters";
            return null;
        }
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings(cap));
            doc.Load(reader);
            return doc;
        }
        catch (XmlException e)
        {
            error = e.Message;
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
        }
        return null;
    }

    /// <summary>The root element when it has the name <paramref name="name"/>, else null.</summary>
    public static XmlElement? Root(this XmlDocument? doc, string name) =>
        doc?.DocumentElement is { } root && root.Name == name ? root : null;

    /// <summary>The first child element named exactly <paramref name="name"/>, or null.</summary>
    public static XmlElement? Child(this XmlNode? node, string name)
    {
        if (node == null) return null;
        for (var c = node.FirstChild; c != null; c = c.NextSibling)
            if (c is XmlElement e && e.Name == name) return e;
        return null;
    }

    /// <summary>The value of the attribute named exactly <paramref name="name"/> (case-sensitive), or null when absent.</summary>
    public static string? Attribute(this XmlNode? element, string name) =>
        (element as XmlElement)?.GetAttributeNode(name)?.Value;
}
