/*
 * Holds one component entry after a check of its shape only: the type name is pulled out and the
 * other fields stay raw YAML nodes. Read is the way in, since the constructor is private; it
 * records problems on the ContentFile instead of throwing, and returns null when no usable type
 * was found.
 */
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>One component entry of an object as written: its <c>type</c> and its fields in file order.</summary>
public sealed class ContentComponent
{
    public const string TypeKey = "type";

    private readonly List<KeyValuePair<YamlScalarNode, YamlNode>> fields = new();

    private ContentComponent(ContentFile file, YamlMappingNode node, string typeName, YamlScalarNode typeNode)
    {
        File = file;
        Node = node;
        TypeName = typeName;
        TypeNode = typeNode;
    }

    public ContentFile File { get; }
    public YamlMappingNode Node { get; }
    public string TypeName { get; }
    public YamlScalarNode TypeNode { get; }
    public int Line => YamlText.Line(Node);
    public int Column => YamlText.Column(Node);

    /// <summary>Field name nodes and their values, in file order.</summary>
    public IReadOnlyList<KeyValuePair<YamlScalarNode, YamlNode>> Fields => fields;

    internal static ContentComponent? Read(ContentFile file, YamlNode node, string objectPath)
    {
        if (node is not YamlMappingNode map)
        {
            file.AddError(node, objectPath, $"expected a component (a mapping with 'type'), got {YamlText.Describe(node)}");
            return null;
        }
        YamlScalarNode? typeNode = null;
        // Fields are collected apart because 'type' may come after them, and the component can be
        // built only once it is known.
        var pending = new List<KeyValuePair<YamlScalarNode, YamlNode>>();
        foreach (var (keyNode, value) in map.Children)
        {
            if (keyNode is not YamlScalarNode { Value: { } key } k)
            {
                file.AddError(keyNode, objectPath, "field names must be plain words");
                // A bad field name costs only that field; the rest of the component is still read.
                continue;
            }
            if (key == TypeKey)
            {
                if (value is YamlScalarNode t && !YamlText.IsNull(t) && !string.IsNullOrWhiteSpace(t.Value)) typeNode = t;
                else file.AddError(value, objectPath, $"'type' must name a component type, got {YamlText.Describe(value)}");
                continue;
            }
            pending.Add(new(k, value));
        }
        if (typeNode == null)
        {
            // A 'type' key with an unusable value was already reported in the loop, so this error
            // is added only when the key is absent.
            if (!map.Children.Keys.OfType<YamlScalarNode>().Any(k => k.Value == TypeKey))
                file.AddError(map, objectPath, "component has no 'type'");
            return null;
        }
        // The name is trimmed, while typeNode keeps the text as written and its position.
        var c = new ContentComponent(file, map, typeNode.Value!.Trim(), typeNode);
        c.fields.AddRange(pending);
        return c;
    }
}
