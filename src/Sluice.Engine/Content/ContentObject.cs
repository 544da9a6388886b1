/*
 * Turns one object entry of a parsed YAML file into a ContentObject, checking the entry's shape
 * but leaving its values as YAML nodes. Read is the way in, since the constructor is private: it
 * sorts the entry's keys into properties, then reads components through ContentComponent.Read and
 * children by calling itself. It passes down a slash-joined object path so that errors deeper in
 * the tree name the object they belong to. A problem is added to the ContentFile and reading goes
 * on, so one pass can report several; null comes back just for an entry that is not a mapping.
 */
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>
/// How an entry gets built. ContentObject.Kind works it out from the keys that were accepted, and a
/// valid 'include' outranks a 'template' in the same entry.
/// </summary>
public enum ContentObjectKind
{
    /// <summary>An object described in place.</summary>
    Plain,

    /// <summary>Built from a template, then the entry's own keys apply as overrides.</summary>
    Template,

    /// <summary>Stands for the root objects of another file.</summary>
    Include,
}

/// <summary>
/// One object entry of a content file as written. Values stay YAML nodes until the object is built, so
/// their errors can name the object and field they belong to.
/// </summary>
public sealed class ContentObject
{
    /// <summary>
    /// Offered to Suggest.Closest when an entry holds an unknown key. Read's switch has its own
    /// case for each of these, so a new key has to go in both places.
    /// </summary>
    internal static readonly string[] Keys =
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "include" };

    private readonly List<ContentComponent> components = new();
    private readonly List<ContentObject> children = new();

    private ContentObject(ContentFile file, YamlMappingNode node)
    {
        File = file;
        Node = node;
    }

    public ContentFile File { get; }
    public YamlMappingNode Node { get; }
    public int Line => YamlText.Line(Node);
    public int Column => YamlText.Column(Node);

    public ContentObjectKind Kind => Include != null ? ContentObjectKind.Include : Template != null ? ContentObjectKind.Template : ContentObjectKind.Plain;

    public string? Name { get; private set; }
    /// <summary>
    /// Set together with Name, so it is null exactly when Name is; Template and Include are paired
    /// with their nodes in the same way.
    /// </summary>
    public YamlScalarNode? NameNode { get; private set; }

    /// <summary>Template name ("pieces/pin-bar" for <c>templates/pieces/pin-bar.yaml</c>).</summary>
    public string? Template { get; private set; }
    public YamlScalarNode? TemplateNode { get; private set; }

    /// <summary>Path of the included file, relative to the content root.</summary>
    public string? Include { get; private set; }
    public YamlScalarNode? IncludeNode { get; private set; }

    /// <summary>
    /// Null when the key is absent. Read stores this value and the five below without looking at
    /// them, so a wrong type is not reported at this stage.
    /// </summary>
    public YamlNode? Tag { get; private set; }
    public YamlNode? Layer { get; private set; }
    public YamlNode? Active { get; private set; }
    public YamlNode? Position { get; private set; }
    public YamlNode? Rotation { get; private set; }
    public YamlNode? Scale { get; private set; }

    /// <summary>The key nodes of the object's own values, for error positions.</summary>
    internal Dictionary<string, YamlScalarNode> KeyNodes { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<ContentComponent> Components => components;
    public IReadOnlyList<ContentObject> Children => children;

    public override string ToString() => $"{File.Path}:{Line}: {Include ?? Name ?? Template ?? "object"}";

    /// <summary>
    /// A null parentPath marks a root object. Errors about the entry's known keys are reported
    /// under parentPath; unknown keys and bad component or child lists go under the entry's own
    /// path.
    /// </summary>
    internal static ContentObject? Read(ContentFile file, YamlNode node, string? parentPath)
    {
        if (node is not YamlMappingNode map)
        {
            file.AddError(node, parentPath, $"expected an object (a mapping with name, components, children...), got {YamlText.Describe(node)}");
            return null;
        }
        var o = new ContentObject(file, map);
        YamlNode? componentsNode = null, childrenNode = null;
        // Unknown keys wait here until the loop ends: their errors carry the object's path, which
        // needs the name, and that may be written after them.
        List<YamlScalarNode>? unknown = null;

        foreach (var (keyNode, value) in map.Children)
        {
            if (keyNode is not YamlScalarNode { Value: { } key } k)
            {
                file.AddError(keyNode, parentPath, "object keys must be plain words");
                continue;
            }
            // Recorded before the value is checked, so a key whose value is rejected is still
            // found here; the missing-name check below depends on that.
            o.KeyNodes[key] = k;
            switch (key)
            {
                case "name":
                    if (value is YamlScalarNode n && !YamlText.IsNull(n) && !string.IsNullOrWhiteSpace(n.Value))
                    {
                        // A name with '/' gets an error but is still stored, so the object stays
                        // in the tree and its children are read.
                        if (n.Value!.Contains('/')) file.AddError(n, parentPath, $"object name '{n.Value}' holds '/', so no path could reach it");
                        o.Name = n.Value;
                        o.NameNode = n;
                    }
                    else file.AddError(value, parentPath, $"'name' must be a word, got {YamlText.Describe(value)}");
                    break;
                case "template":
                    if (value is YamlScalarNode t && !YamlText.IsNull(t) && !string.IsNullOrWhiteSpace(t.Value)) { o.Template = t.Value!.Trim(); o.TemplateNode = t; }
                    else file.AddError(value, parentPath, $"'template' must name a template, got {YamlText.Describe(value)}");
                    break;
                case "include":
                    if (value is YamlScalarNode i && !YamlText.IsNull(i) && !string.IsNullOrWhiteSpace(i.Value)) { o.Include = i.Value!.Trim(); o.IncludeNode = i; }
                    else file.AddError(value, parentPath, $"'include' must name a file, got {YamlText.Describe(value)}");
                    break;
                case "tag": o.Tag = value; break;
                case "layer": o.Layer = value; break;
                case "active": o.Active = value; break;
                case "position": o.Position = value; break;
                case "rotation": o.Rotation = value; break;
                case "scale": o.Scale = value; break;
                case "components": componentsNode = value; break;
                case "children": childrenNode = value; break;
                default:
                    unknown ??= new List<YamlScalarNode>();
                    unknown.Add(k);
                    break;
            }
        }

        // With parentPath 'Level', the name 'Pin' gives 'Level/Pin'; an entry with only the
        // template 'pieces/pin' gives 'Level/pieces/pin', and one with neither gives 'Level/?'.
        var path = Join(parentPath, o.Name ?? o.Template ?? "?");
        if (unknown != null)
            foreach (var k in unknown)
            {
                var guess = Suggest.Closest(k.Value!, Keys);
                file.AddError(k, path, $"unknown object key '{k.Value}'" + (guess != null ? $" (did you mean '{guess}'?)" : ""));
            }
        if (o.Include != null)
        {
            if (map.Children.Count > 1)
                file.AddError(map, parentPath, $"an include entry holds only 'include'; the other keys are ignored");
            // Leaves before the lists are read, so an include entry has no components or children
            // here whatever else it holds.
            return o;
        }
        // A template can stand in for a name. A 'name' key with a bad value was already reported
        // in the loop, so an entry such as name: "" gets one error, not two.
        if (o.Name == null && o.Template == null && !o.KeyNodes.ContainsKey("name"))
            file.AddError(map, parentPath, "object has no name");

        // A 'components' key with a null value counts as an empty list. An item for which
        // ContentComponent.Read returns null is left out and the rest are kept.
        if (componentsNode != null && !YamlText.IsNull(componentsNode))
        {
            if (componentsNode is YamlSequenceNode list)
            {
                foreach (var item in list.Children)
                {
                    var c = ContentComponent.Read(file, item, path);
                    if (c != null) o.components.Add(c);
                }
            }
            else file.AddError(componentsNode, path, $"'components' must be a list, got {YamlText.Describe(componentsNode)}");
        }

        if (childrenNode != null && !YamlText.IsNull(childrenNode))
        {
            if (childrenNode is YamlSequenceNode list)
            {
                foreach (var item in list.Children)
                {
                    // This entry's path becomes the parent path of its children, so the path grows
                    // by one name per level. Children keep their file order.
                    var c = Read(file, item, path);
                    if (c != null) o.children.Add(c);
                }
            }
            else file.AddError(childrenNode, path, $"'children' must be a list, got {YamlText.Describe(childrenNode)}");
        }
        return o;
    }

    /// <summary>
    /// A root's path is its bare name, with no leading '/'.
    /// </summary>
    private static string Join(string? parent, string? name) => parent == null ? name ?? "?" : parent + "/" + (name ?? "?");
}
