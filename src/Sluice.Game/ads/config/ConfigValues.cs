/*
 * Turns attributes of XML configuration nodes into typed values and stops reading with a
 * ConfigValueException when one is unusable. The required readers fetch the text through Text and
 * hand it to a private parser, while the optional ones go to the same parser only if the attribute
 * exists. Parsing uses the invariant culture, so a document reads the same on every machine. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Xml;
using Sluice.Engine.Net;

namespace Sluice.Game;

/// <summary>A value the configuration must have is missing or is not of its format; reading stops at it.</summary>
public sealed class ConfigValueException(string message) : Exception(message);

/// <summary>
/// The value formats of the configuration documents: decimal integers, decimal numbers, underscore-separated
/// integer lists and plain text, looked up by exact element and attribute name.
/// </summary>
public static class ConfigValues
{
    public static XmlElement Element(XmlNode root, string name) =>
        root.Child(name) ?? throw new ConfigValueException($"no \"{name}\" element");

    public static string Text(XmlNode element, string attribute) =>
        element.Attribute(attribute) ?? throw new ConfigValueException($"\"{element.Name}\" has no \"{attribute}\"");

    public static int Int(XmlNode element, string attribute) => ParseInt(Text(element, attribute), element.Name, attribute);

    public static float Float(XmlNode element, string attribute) => ParseFloat(Text(element, attribute), element.Name, attribute);

    public static List<int> List(XmlNode element, string attribute) => ParseList(Text(element, attribute), element.Name, attribute);

    /// <summary>
    /// Null means only that the attribute is absent; one that is present but malformed, even empty,
    /// still throws, so a typing error is not taken for a missing value.
    /// </summary>
    public static int? OptionalInt(XmlNode element, string attribute) =>
        element.Attribute(attribute) is { } t ? ParseInt(t, element.Name, attribute) : null;

    public static float? OptionalFloat(XmlNode element, string attribute) =>
        element.Attribute(attribute) is { } t ? ParseFloat(t, element.Name, attribute) : null;

    public static List<int>? OptionalList(XmlNode element, string attribute) =>
        element.Attribute(attribute) is { } t ? ParseList(t, element.Name, attribute) : null;

    /// <summary>
    /// Signs and surrounding white space pass, but "1,000", "2.0" and "3000000000" (beyond int)
    /// give false, with value set to 0.
    /// </summary>
    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    /// <summary>"3_6_9" as 3, 6, 9; null for an empty text or any piece that is not an integer.</summary>
    public static List<int>? TryList(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var list = new List<int>();
        foreach (var piece in text.Split('_'))
        {
            // One bad piece rejects the whole list: "3__6" and "3_6_" both split into an empty
            // piece and give null, never a shortened list.
            if (!TryInt(piece, out int v)) return null;
            list.Add(v);
        }
        return list;
    }

    private static int ParseInt(string text, string element, string attribute) =>
        TryInt(text, out int v) ? v : throw new ConfigValueException($"\"{element}\" \"{attribute}\" is not an integer: \"{Clip(text)}\"");

    /// <summary>
    /// The style admits exponents but no thousands separators, so "1,5" throws instead of becoming
    /// 15. The finite check is needed because "NaN" parses successfully.
    /// </summary>
    private static float ParseFloat(string text, string element, string attribute) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new ConfigValueException($"\"{element}\" \"{attribute}\" is not a number: \"{Clip(text)}\"");

    private static List<int> ParseList(string text, string element, string attribute) =>
        TryList(text) ?? throw new ConfigValueException($"\"{element}\" \"{attribute}\" is not a list of integers: \"{Clip(text)}\"");

    /// <summary>
    /// Keeps a long bad value from flooding the exception message: 41 characters become the first
    /// 40 plus "...".
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
