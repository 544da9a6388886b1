/*
 * Reads the project file's sections into layer names, the scene build list and a set of raw nodes
 * for other keys, then hands the scenes to a SceneManager. Read fills an instance from a parsed
 * ContentFile, while Empty makes one with just the default layer; RegisterScenes comes after
 * either. A bad layer or scene entry is skipped and the rest are kept. Problems gather in Errors
 * and are logged when RegisterScenes runs, not while reading.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>A scene of the build list: its name and its file relative to the content root.</summary>
public sealed record ContentSceneEntry(string Name, string File, int Line, int Column);

/// <summary>
/// <c>content/project.yaml</c>: layer names (number → name), the build list of scenes (index 0 first) and
/// whatever else the game keeps there, raw in <see cref="Sections"/>. Layer 0 is called <c>Default</c>
/// unless the file names it otherwise.
/// </summary>
public sealed class ContentProject
{
    public const string DefaultLayer = "Default";

    /// <summary>
    /// Written together with layerByName in AddLayer: this one is looked up by number, the other by
    /// exact, case-sensitive name.
    /// </summary>
    private readonly Dictionary<int, string> layers = new();
    private readonly Dictionary<string, int> layerByName = new(StringComparer.Ordinal);
    private readonly List<ContentSceneEntry> scenes = new();
    private readonly Dictionary<string, YamlNode> sections = new(StringComparer.Ordinal);
    private readonly List<ContentError> errors = new();

    private ContentProject(string path) => Path = path;

    public string Path { get; }
    public IReadOnlyDictionary<int, string> Layers => layers;
    public IReadOnlyList<ContentSceneEntry> Scenes => scenes;
    public IReadOnlyDictionary<string, YamlNode> Sections => sections;
    public IReadOnlyList<ContentError> Errors => errors;

    /// <summary>The layer number of a name, or -1.</summary>
    public int LayerIndex(string name) => layerByName.TryGetValue(name, out var i) ? i : -1;

    public string? LayerName(int index) => layers.TryGetValue(index, out var n) ? n : null;

    /// <summary>Registers every scene of the build list with <paramref name="scenes"/>, in order, built from
    /// <paramref name="library"/>. Problems of the project file are logged.</summary>
    public void RegisterScenes(SceneManager sceneManager, ContentLibrary library)
    {
        // The list is not cleared, so a second call logs the same problems again.
        foreach (var e in errors) Log.Error(e.ToString());
        foreach (var s in scenes)
        {
            // A name the manager already knows keeps its present source, and the loop goes on with
            // the next scene.
            if (sceneManager.IndexOf(s.Name) >= 0)
            {
                Log.Error($"{Path}:{s.Line}:{s.Column}: scene '{s.Name}' is already registered; skipped");
                continue;
            }
            // The scene file is not parsed here. ContentSceneSource keeps the library and the path
            // and parses when its Build is called, so a broken scene file does not show up at
            // registration.
            sceneManager.Register(s.Name, new ContentSceneSource(library, s.File));
        }
    }

    /// <summary>
    /// Takes problems found outside Read. RegisterScenes logs them only if they are added before it
    /// runs.
    /// </summary>
    internal void AddError(ContentError error) => errors.Add(error);

    internal static ContentProject Empty(string path)
    {
        var p = new ContentProject(path);
        p.AddLayer(0, DefaultLayer);
        return p;
    }

    internal static ContentProject Read(ContentFile file)
    {
        var p = new ContentProject(file.Path);
        // Copies the errors the file holds at this moment, ahead of those found below; errors
        // added to the file later do not appear here.
        p.errors.AddRange(file.Errors);
        foreach (var (key, node) in file.Sections)
        {
            switch (key)
            {
                case "layers": p.ReadLayers(file, node); break;
                case "scenes": p.ReadScenes(file, node); break;
                // An unfamiliar section is not an error: its node is kept unread for whoever looks
                // it up in Sections.
                default: p.sections[key] = node; break;
            }
        }
        // Runs after the loop, once the file's own layers are known. With only 8: Water, layer 0
        // becomes 'Default'. With 3: Default, layer 0 stays unnamed, because adding it would turn
        // the lookup of 'Default' from 3 to 0.
        if (!p.layers.ContainsKey(0) && !p.layerByName.ContainsKey(DefaultLayer)) p.AddLayer(0, DefaultLayer);
        return p;
    }

    private void AddLayer(int index, string name)
    {
        layers[index] = name;
        layerByName[name] = index;
    }

    private void Error(ContentFile file, YamlNode at, string message) =>
        errors.Add(new ContentError(file.Path, YamlText.Line(at), YamlText.Column(at), null, null, message));

    private void ReadLayers(ContentFile file, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Error(file, node, $"'layers' must map layer numbers to names (8: Water), got {YamlText.Describe(node)}");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            // The range is tested only once parsing has succeeded. 0 and 31 pass; -1, 32 and a
            // word are refused with the same message, and the remaining layers are still read.
            if (k is not YamlScalarNode { Value: { } text } || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index is < 0 or > 31)
            {
                Error(file, k, $"layer numbers run from 0 to 31, got {YamlText.Describe(k)}");
                continue;
            }
            if (v is not YamlScalarNode { Value: { } name } || YamlText.IsNull(v) || string.IsNullOrWhiteSpace(name))
            {
                Error(file, v, $"layer {index} needs a name, got {YamlText.Describe(v)}");
                continue;
            }
            // LayerIndex can give one number per name, so the first layer to use a name keeps it:
            // after 3: Water, the entry 8: Water is refused and layer 8 gets no name from it.
            if (layerByName.TryGetValue(name, out var other) && other != index)
            {
                Error(file, v, $"layer name '{name}' is used by layers {other} and {index}");
                continue;
            }
            AddLayer(index, name);
        }
    }

    private void ReadScenes(ContentFile file, YamlNode node)
    {
        if (node is not YamlSequenceNode list)
        {
            Error(file, node, $"'scenes' must be a list of {{ name: ..., file: ... }}, got {YamlText.Describe(node)}");
            return;
        }
        foreach (var item in list.Children)
        {
            if (item is not YamlMappingNode m)
            {
                Error(file, item, $"a scene is {{ name: ..., file: ... }}, got {YamlText.Describe(item)}");
                continue;
            }
            string? name = null, path = null;
            foreach (var (k, v) in m.Children)
            {
                var key = YamlText.Scalar(k);
                // A YAML null becomes a C# null, so the check after the loop reports it as missing
                // instead of taking its text as a name or path.
                var value = YamlText.IsNull(v) ? null : YamlText.Scalar(v);
                switch (key)
                {
                    case "name": name = value; break;
                    case "file": path = value; break;
                    // An unknown key is reported but does not reject the scene, which is still
                    // added if its name and file are good.
                    default: Error(file, k, $"unknown scene key '{key}' (a scene has name and file)"); break;
                }
            }
            if (string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(path))
            {
                Error(file, m, "a scene needs both a name and a file");
                continue;
            }
            // Names must differ because RegisterScenes looks scenes up by name; the first entry
            // stays and the later one is dropped. Two scenes may share a file.
            if (scenes.Any(s => s.Name == name))
            {
                Error(file, m, $"two scenes are named '{name}'");
                continue;
            }
            scenes.Add(new ContentSceneEntry(name, path, YamlText.Line(m), YamlText.Column(m)));
        }
    }
}
