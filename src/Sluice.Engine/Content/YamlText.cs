using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>Reading YAML text into nodes that keep their line and column, and small helpers over those nodes.</summary>
internal static class YamlText
{
    /// <summary>Parses <paramref name="text"/>; on a syntax error, or where the text goes past one of
    /// <paramref name="limits"/>, returns null and adds one error at the place it was found.</summary>
    public static YamlStream? Load(string text, string file, List<ContentError> errors, ContentLimits? limits = null) =>
        Load(text, file, errors, limits ?? ContentLimits.Default, out _);

    /// <summary><see cref="Load(string, string, List{ContentError}, ContentLimits?)"/>, telling how much of the limits the text used.</summary>
    internal static YamlStream? Load(string text, string file, List<ContentError> errors, ContentLimits limits, out YamlMeasure measure)
    {
        measure = default;
        if (text.Length > limits.MaxFileBytes)
        {
            errors.Add(new ContentError(file, 1, 1, null, null, TooBig(text.Length, limits)));
            return null;
        }
        var parser = new BoundedParser(new Parser(new StringReader(text)), limits);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
            measure = parser.Measure;
            return stream;
        }
        catch (ContentLimitException e)
        {
            errors.Add(new ContentError(file, Math.Max(1, e.Line), Math.Max(1, e.Column), null, null, e.Message));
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

    /// <summary>Reads a whole file as text, never more than the limit allows (a file that says it is small
    /// but keeps going is cut off too); false with the reason when it cannot be read or is too big.</summary>
    public static bool TryReadFile(string fullPath, ContentLimits limits, out string text, out string? problem)
    {
        text = "";
        try
        {
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > limits.MaxFileBytes)
                {
                    problem = TooBig(stream.CanSeek ? stream.Length : buffer.Length, limits);
                    return false;
                }
            }
            buffer.Position = 0;
            using var reader = new StreamReader(buffer, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static string TooBig(long size, ContentLimits limits) =>
        $"the file holds {size} bytes, more than the {limits.MaxFileBytes} a content file may have";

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

    /// <summary>A finite number: "NaN", "Infinity" and numbers past a float's range are not.</summary>
    public static bool TryFloat(YamlNode node, out float value)
    {
        value = 0;
        return node is YamlScalarNode { Value: { } v } && !IsNull(node) &&
               float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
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

    /// <summary>Remembers where the parser was, so errors thrown without a position still get one, and stops
    /// at the first event past the limits: nesting deeper than allowed, or aliases standing for more values
    /// than allowed. It runs ahead of the node builder, so nothing deep or huge is ever built.</summary>
    private sealed class BoundedParser(IParser inner, ContentLimits limits) : IParser
    {
        private readonly List<(string? Anchor, long Start)> open = new();
        private readonly Dictionary<string, long> anchorSizes = new(StringComparer.Ordinal);
        private long expanded;
        private int deepest;

        public Mark Last = Mark.Empty;
        public ParsingEvent? Current => inner.Current;
        public YamlMeasure Measure => new(deepest, expanded);

        public bool MoveNext()
        {
            bool more = inner.MoveNext();
            var e = inner.Current;
            if (e == null) return more;
            Last = e.Start;
            switch (e)
            {
                case SequenceStart or MappingStart:
                    {
                        var anchor = ((NodeEvent)e).Anchor;
                        Count(1, e);
                        open.Add((anchor.IsEmpty ? null : anchor.Value, expanded - 1));
                        deepest = Math.Max(deepest, open.Count);
                        if (open.Count > limits.MaxDepth)
                            throw Breach(e, $"lists and mappings are nested more than {limits.MaxDepth} deep");
                        break;
                    }
                case SequenceEnd or MappingEnd:
                    {
                        var (anchor, start) = open[^1];
                        open.RemoveAt(open.Count - 1);
                        if (anchor != null) anchorSizes[anchor] = expanded - start;
                        break;
                    }
                case Scalar s:
                    Count(1, e);
                    if (!s.Anchor.IsEmpty) anchorSizes[s.Anchor.Value] = 1;
                    break;
                case AnchorAlias alias:
                    {
                        var name = alias.Value.Value;
                        foreach (var (anchor, _) in open)
                            if (anchor == name) throw Breach(e, $"alias '*{name}' stands inside its own anchor, so it would never end");
                        // an unknown anchor is the node builder's to report
                        Count(anchorSizes.TryGetValue(name, out var size) ? size : 1, e);
                        break;
                    }
                case DocumentStart:
                    anchorSizes.Clear();
                    break;
            }
            return more;
        }

        private void Count(long values, ParsingEvent at)
        {
            expanded += values;
            if (expanded > limits.MaxExpandedNodes)
                throw Breach(at, $"the file stands for more than {limits.MaxExpandedNodes} values once its aliases are read out");
        }

        private static ContentLimitException Breach(ParsingEvent at, string message) =>
            new((int)at.Start.Line, (int)at.Start.Column, message);
    }
}

/// <summary>How deep a parsed text nests and how many values it stands for, aliases read out.</summary>
internal readonly record struct YamlMeasure(int Depth, long Values);
