using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>
/// One parsed content file: its root objects (the <c>objects:</c> list), every other top-level section kept
/// raw for the game with its line numbers, and the problems found while reading it. A file that is missing
/// or is not valid YAML is <see cref="IsBroken"/>: nothing in it can be used.
/// </summary>
public sealed class ContentFile
{
    public const string ObjectsKey = "objects";

    private readonly List<ContentObject> objects = new();
    private readonly Dictionary<string, YamlNode> sections = new(StringComparer.Ordinal);
    private readonly List<ContentError> errors = new();

    private ContentFile(string path, string fullPath, bool exists)
    {
        Path = path;
        FullPath = fullPath;
        Exists = exists;
    }

    /// <summary>Path relative to the content root, with forward slashes ("levels/level01.yaml").</summary>
    public string Path { get; }
    public string FullPath { get; }
    public bool Exists { get; }
    public bool IsBroken { get; private set; }

    /// <summary>The top-level mapping, null for a broken or empty file.</summary>
    public YamlMappingNode? Root { get; private set; }

    public IReadOnlyList<ContentObject> Objects => objects;

    /// <summary>Top-level sections other than <c>objects</c>, by key, as written.</summary>
    public IReadOnlyDictionary<string, YamlNode> Sections => sections;

    /// <summary>Problems found reading the file: YAML syntax and the shape of objects and components.
    /// Problems with values are found when the file is built.</summary>
    public IReadOnlyList<ContentError> Errors => errors;

    public YamlNode? Section(string key) => sections.TryGetValue(key, out var n) ? n : null;

    public override string ToString() => Path;

    internal void AddError(YamlNode? at, string? objectPath, string message, ContentSeverity severity = ContentSeverity.Error) =>
        errors.Add(new ContentError(Path, at == null ? 1 : YamlText.Line(at), at == null ? 1 : YamlText.Column(at), objectPath, null, message, severity));

    internal static ContentFile Missing(string path, string fullPath, string message, bool exists = false)
    {
        var f = new ContentFile(path, fullPath, exists) { IsBroken = true };
        f.errors.Add(new ContentError(path, 1, 1, null, null, message));
        return f;
    }

    internal static ContentFile Parse(string path, string fullPath, string text, bool readObjects = true, ContentLimits? limits = null)
    {
        var f = new ContentFile(path, fullPath, true);
        var stream = YamlText.Load(text, path, f.errors, limits);
        if (stream == null)
        {
            f.IsBroken = true;
            return f;
        }
        if (stream.Documents.Count == 0) return f;
        if (stream.Documents.Count > 1)
            f.AddError(stream.Documents[1].RootNode, null, "a content file holds one YAML document; everything after the first '---' is ignored");

        var root = stream.Documents[0].RootNode;
        if (root is YamlScalarNode s && YamlText.IsNull(s)) return f;
        if (root is not YamlMappingNode map)
        {
            f.AddError(root, null, $"expected a mapping of sections (objects: ...), got {YamlText.Describe(root)}");
            f.IsBroken = true;
            return f;
        }
        f.Root = map;

        foreach (var (keyNode, value) in map.Children)
        {
            if (keyNode is not YamlScalarNode { Value: { } key })
            {
                f.AddError(keyNode, null, "section names must be plain words");
                continue;
            }
            if (readObjects && key == ObjectsKey) f.ReadObjects(value);
            else f.sections[key] = value;
        }
        return f;
    }

    private void ReadObjects(YamlNode value)
    {
        if (YamlText.IsNull(value)) return;
        if (value is not YamlSequenceNode list)
        {
            AddError(value, null, $"'objects' must be a list of objects, got {YamlText.Describe(value)}");
            return;
        }
        foreach (var item in list.Children)
        {
            var o = ContentObject.Read(this, item, null);
            if (o != null) objects.Add(o);
        }
    }
}
