namespace Sluice.Engine.Content;

/// <summary>
/// A content folder opened for reading: the project file, parsed files (cached by path) and the templates
/// under <c>templates/</c>. Paths are relative to the content root with forward slashes. Reading never
/// throws: a missing or unreadable file comes back broken, with its error.
/// </summary>
public sealed class ContentLibrary
{
    public const string TemplateFolder = "templates";

    private readonly object gate = new();
    private readonly Dictionary<string, ContentFile> files = new(StringComparer.Ordinal);
    private ContentProject? project;
    private string[]? templates;

    public ContentLibrary(string rootDirectory, ContentLimits? limits = null)
    {
        RootDirectory = Path.GetFullPath(rootDirectory);
        Limits = limits ?? ContentLimits.Default;
    }

    /// <summary>Opens the content folder found by <see cref="ContentRoot.Find()"/>; null (logged) when there is none.</summary>
    public static ContentLibrary? Open()
    {
        var root = ContentRoot.Find();
        return root == null ? null : new ContentLibrary(root);
    }

    public string RootDirectory { get; }

    /// <summary>What a file read from here, and a build of it, may ask for.</summary>
    public ContentLimits Limits { get; }

    /// <summary>Template names, sorted: "pieces/pin-bar" for <c>templates/pieces/pin-bar.yaml</c>.</summary>
    public IReadOnlyList<string> Templates
    {
        get
        {
            lock (gate)
            {
                return templates ??= ListYaml(TemplateFolder)
                    .Select(p => StripExtension(p[(TemplateFolder.Length + 1)..]))
                    .Distinct(StringComparer.Ordinal)
                    .OrderBy(n => n, StringComparer.Ordinal)
                    .ToArray();
            }
        }
    }

    /// <summary>The project file; without one, a project with only the default layer and no scenes (and the error).</summary>
    public ContentProject LoadProject()
    {
        lock (gate)
        {
            if (project != null) return project;
        }
        var full = Path.Combine(RootDirectory, ContentRoot.ProjectFile);
        ContentProject p;
        if (!File.Exists(full))
        {
            p = ContentProject.Empty(ContentRoot.ProjectFile);
            p.AddError(new ContentError(ContentRoot.ProjectFile, 1, 1, null, null, $"there is no {ContentRoot.ProjectFile} in {RootDirectory}"));
        }
        else
        {
            p = ContentProject.Read(ParseFile(ContentRoot.ProjectFile, readObjects: false));
        }
        lock (gate) return project ??= p;
    }

    /// <summary>The parsed file at <paramref name="path"/> (relative to the root, or absolute inside it).</summary>
    public ContentFile ParseFile(string path) => ParseFile(path, readObjects: true);

    private ContentFile ParseFile(string path, bool readObjects)
    {
        var rel = Normalize(path);
        lock (gate)
        {
            if (files.TryGetValue(rel, out var cached)) return cached;
        }
        var file = Read(rel, readObjects);
        lock (gate)
        {
            if (files.TryGetValue(rel, out var raced)) return raced;
            files[rel] = file;
            return file;
        }
    }

    private ContentFile Read(string rel, bool readObjects)
    {
        var full = FullPath(rel);
        if (rel.StartsWith("../", StringComparison.Ordinal) || rel == "..")
            return ContentFile.Missing(rel, full, $"'{rel}' is outside the content folder");
        if (!File.Exists(full))
            return ContentFile.Missing(rel, full, $"there is no file '{rel}'");
        if (!YamlText.TryReadFile(full, Limits, out var text, out var problem))
            return ContentFile.Missing(rel, full, $"cannot read '{rel}': {problem}", exists: true);
        return ContentFile.Parse(rel, full, text, readObjects, Limits);
    }

    /// <summary>The file of a template name, or null when no such template exists.</summary>
    public ContentFile? FindTemplate(string name)
    {
        var rel = TemplatePath(name);
        return Exists(rel) ? ParseFile(rel) : null;
    }

    public static string TemplatePath(string name) => $"{TemplateFolder}/{name.Trim().Trim('/')}.yaml";

    /// <summary>The template name of a file under <c>templates/</c>, or null for other files.</summary>
    public static string? TemplateName(string path) =>
        path.StartsWith(TemplateFolder + "/", StringComparison.Ordinal) ? StripExtension(path[(TemplateFolder.Length + 1)..]) : null;

    public bool Exists(string path) => File.Exists(FullPath(Normalize(path)));

    /// <summary>Every YAML file under the root, relative paths, sorted.</summary>
    public IReadOnlyList<string> AllFiles() => ListYaml("").OrderBy(p => p, StringComparer.Ordinal).ToArray();

    /// <summary>Forgets every cached file and the project, so edited files are read again.</summary>
    public void Invalidate()
    {
        lock (gate)
        {
            files.Clear();
            project = null;
            templates = null;
        }
    }

    public string FullPath(string relativePath) => Path.GetFullPath(Path.Combine(RootDirectory, relativePath));

    /// <summary>A path relative to the root with forward slashes, "." and ".." folded.</summary>
    public string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        if (Path.IsPathRooted(p))
            p = Path.GetRelativePath(RootDirectory, p).Replace('\\', '/');
        var parts = new List<string>();
        foreach (var part in p.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == ".." && parts.Count > 0 && parts[^1] != "..") parts.RemoveAt(parts.Count - 1);
            else parts.Add(part);
        }
        return string.Join('/', parts);
    }

    private IEnumerable<string> ListYaml(string folder)
    {
        var dir = Path.Combine(RootDirectory, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories)
            .Where(IsYaml)
            .Select(f => Path.GetRelativePath(RootDirectory, f).Replace('\\', '/'))
            .ToArray();
    }

    private static bool IsYaml(string path) =>
        path.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".yml", StringComparison.OrdinalIgnoreCase);

    private static string StripExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }
}
