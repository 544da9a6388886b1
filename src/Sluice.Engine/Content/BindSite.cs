using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>
/// Where a value being bound comes from: its file, the object it belongs to (paths in references start
/// there), the field label used in errors ("PullAndBackPin.speed") and the key and value nodes.
/// </summary>
internal sealed class BindSite
{
    public BindSite(string file, GameObject? owner, string? objectPath, string field, YamlNode keyNode, YamlNode valueNode, Scope? scope)
    {
        File = file;
        Owner = owner;
        FixedPath = objectPath;
        Field = field;
        KeyNode = keyNode;
        ValueNode = valueNode;
        Scope = scope;
    }

    /// <summary>Path of the file, relative to the content root.</summary>
    public string File { get; }
    public GameObject? Owner { get; }
    private string? FixedPath { get; }
    public string Field { get; }
    public YamlNode KeyNode { get; }
    public YamlNode ValueNode { get; }
    public Scope? Scope { get; }

    public string? ObjectPath => Owner != null ? Owner.Transform.Path : FixedPath;

    /// <summary>A site for a part of this value: an element of a list or a field of nested data.</summary>
    public BindSite Inner(string field, YamlNode keyNode, YamlNode valueNode) =>
        new(File, Owner, FixedPath, field, keyNode, valueNode, Scope);

    /// <summary>An error about <paramref name="node"/>: the whole value is reported at its key, parts at themselves.</summary>
    public ContentError Error(YamlNode node, string message, ContentSeverity severity = ContentSeverity.Error)
    {
        var at = ReferenceEquals(node, ValueNode) ? KeyNode : node;
        return new ContentError(File, YamlText.Line(at), YamlText.Column(at), ObjectPath, Field, message, severity);
    }
}
