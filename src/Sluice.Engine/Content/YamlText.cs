using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>Reading YAML text into nodes that keep their line and column, and small helpers over those nodes.</summary>
internal static class YamlText
{
    /// <summary>Parses <paramref name="text"/>; on a syntax error returns null and adds one error at the place it was found.</summary>
    public static YamlStream? Load(string text, string file, List<ContentError> errors)
    {
        var parser = new TrackingParser(new Parser(new StringReader(text)));
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
            return stream;
        }
        catch (YamlException e)
        {
            var at = e.Start.Line > 0 ? e.Start : parser.Last;
            errors.Add(new ContentError(file, Line(at), Column(at), null, null, "YAML: " + Clean(e.Message)));
        }
        catch (Exception e)
        {
            // The parser gives up on some unterminated constructs without a position; the last event read is close to it.
            errors.Add(new ContentError(file, Line(parser.Last), Column(parser.Last), null, null,
                "YAML: the file ends inside an unfinished list, mapping or quoted text" + (e is InvalidOperationException ? "" : $" ({e.Message})")));
        }
        return null;
    }

    private static string Clean(string message)
    {
        int i = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith('(') && i > 0 ? message[(i + 3)..] : message;
    }

    public static int Line(Mark m) => (int)Math.Max(1, m.Line);
    public static int Column(Mark m) => (int)Math.Max(1, m.Column);
    public static int Line(YamlNode n) => Line(n.Start);
    public static int Column(YamlNode n) => Column(n.Start);

    /// <summary>An unquoted <c>null</c>, <c>~</c> or nothing at all.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style is ScalarStyle.Plain or ScalarStyle.Any &&
        (string.IsNullOrEmpty(s.Value) || s.Value is "~" or "null" or "Null" or "NULL");

    public static string? Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : null;

    /// <summary>How a node looks, for error messages: <c>'abc'</c>, <c>a list</c>, <c>a mapping</c>.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "null",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode q => q.Children.Count == 0 ? "an empty list" : $"a list of {q.Children.Count}",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    public static bool TryFloat(YamlNode node, out float value)
    {
        value = 0;
        return node is YamlScalarNode { Value: { } v } && !IsNull(node) &&
               float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryBool(YamlNode node, out bool value)
    {
        value = false;
        if (node is not YamlScalarNode { Value: { } v } || node is YamlScalarNode { Style: not (ScalarStyle.Plain or ScalarStyle.Any) }) return false;
        switch (v)
        {
            case "true" or "True" or "TRUE": value = true; return true;
            case "false" or "False" or "FALSE": value = false; return true;
            default: return false;
        }
    }

    /// <summary>Remembers where the parser was, so errors thrown without a position still get one.</summary>
    private sealed class TrackingParser(IParser inner) : IParser
    {
        public Mark Last = Mark.Empty;
        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            bool more = inner.MoveNext();
            if (inner.Current != null) Last = inner.Current.Start;
            return more;
        }
    }
}
