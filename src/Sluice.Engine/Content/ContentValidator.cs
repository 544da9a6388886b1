namespace Sluice.Engine.Content;

/// <summary>
/// Checks every YAML file of a content folder and reports every problem found, with file, line and column:
/// syntax, unknown types, fields and enum names, value shapes, references that do not resolve, missing
/// assets and templates, include and template cycles, ambiguous paths (warnings), and the game's own
/// <see cref="IContentRule"/>s. Files are built the way the game builds them, into scenes of a scratch
/// headless runtime that never goes live; no window is needed.
/// </summary>
public sealed class ContentValidator
{
    // what content calls by name is the engine's to check: buttons and animation events are its own
    private readonly List<IContentRule> rules = new() { new ContentCallRule() };

    public IReadOnlyList<IContentRule> Rules => rules;

    /// <summary>Prepares the scratch runtime before anything is built: services the game's components or asset
    /// resolvers need. Asset names are checked when the runtime then has an <see cref="AssetCatalog"/>.</summary>
    public Action<Runtime>? SetUpRuntime { get; set; }

    /// <summary>The catalog asset names are checked against (set as the scratch runtime's service).</summary>
    public AssetCatalog? Assets { get; set; }

    public ContentValidator AddRule(IContentRule rule)
    {
        rules.Add(rule);
        return this;
    }

    public IReadOnlyList<ContentError> ValidateAll(string root) => ValidateAll(new ContentLibrary(root));

    public IReadOnlyList<ContentError> ValidateAll(ContentLibrary library)
    {
        var sink = new ErrorSink(log: false);
        var project = library.LoadProject();
        foreach (var e in project.Errors) sink.Add(e);
        foreach (var s in project.Scenes)
            if (!library.Exists(s.File))
                sink.Add(new ContentError(project.Path, s.Line, s.Column, null, null, $"scene '{s.Name}': there is no file '{library.Normalize(s.File)}'"));

        var files = library.AllFiles()
            .Where(p => p != ContentRoot.ProjectFile)
            .Select(library.ParseFile)
            .ToList();
        foreach (var f in files)
            foreach (var e in f.Errors) sink.Add(e);

        var included = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files) CollectIncludes(library, f.Objects, included);
        var sceneFiles = project.Scenes.Select(s => library.Normalize(s.File)).ToHashSet(StringComparer.Ordinal);

        // A new runtime becomes the thread's current one; the game's runtime takes that back at its next frame.
        using var runtime = new Runtime();
        SetUpRuntime?.Invoke(runtime);
        if (Assets != null) runtime.SetService(Assets);

        // Templates first, on their own: their errors then carry the template's own object paths.
        foreach (var f in files.OrderBy(f => ContentLibrary.TemplateName(f.Path) == null))
        {
            if (f.IsBroken) continue;
            bool isTemplate = ContentLibrary.TemplateName(f.Path) != null;
            // A part only ever included is checked where it is included, with its surroundings.
            if (!isTemplate && included.Contains(f.Path) && !sceneFiles.Contains(f.Path)) continue;
            Check(library, runtime, f, isTemplate, sink);
        }
        return Deduplicate(sink.Errors);
    }

    /// <summary>Checks one file as it would be built (with what it includes and the templates it uses).</summary>
    public IReadOnlyList<ContentError> ValidateFile(ContentLibrary library, string path)
    {
        var sink = new ErrorSink(log: false);
        var file = library.ParseFile(path);
        using var runtime = new Runtime();
        SetUpRuntime?.Invoke(runtime);
        if (Assets != null) runtime.SetService(Assets);
        Check(library, runtime, file, ContentLibrary.TemplateName(file.Path) != null, sink);
        return Deduplicate(sink.Errors);
    }

    private void Check(ContentLibrary library, Runtime runtime, ContentFile file, bool isTemplate, ErrorSink sink)
    {
        var scene = new Scene(runtime, file.Path, -1, false);
        var build = new SceneBuild(library, scene, sink, new BuildOptions { RequireAssets = false, LenientOutside = isTemplate });
        build.RunToEnd(file, null);
        if (!file.IsBroken)
        {
            var context = new ContentRuleContext(build, file);
            foreach (var rule in rules)
            {
                try { rule.Check(context); }
                catch (Exception e)
                {
                    sink.Add(new ContentError(file.Path, 1, 1, null, null, $"rule {rule.GetType().Name} failed: {e.GetType().Name}: {e.Message}"));
                }
            }
        }
        foreach (var r in scene.Roots.ToArray()) runtime.Lifecycle.DestroyNow(r);
    }

    private static void CollectIncludes(ContentLibrary library, IReadOnlyList<ContentObject> objects, HashSet<string> into)
    {
        foreach (var o in objects)
        {
            if (o.Include != null) into.Add(library.Normalize(o.Include));
            CollectIncludes(library, o.Children, into);
        }
    }

    /// <summary>One error per place and message (a template used in many places reports its own faults once), in file order.</summary>
    private static IReadOnlyList<ContentError> Deduplicate(List<ContentError> errors)
    {
        var seen = new HashSet<(string, int, int, string?, string, ContentSeverity)>();
        var list = new List<ContentError>();
        foreach (var e in errors)
            if (seen.Add((e.File, e.Line, e.Column, e.Field, e.Message, e.Severity))) list.Add(e);
        return list
            .OrderBy(e => e.File, StringComparer.Ordinal)
            .ThenBy(e => e.Line)
            .ThenBy(e => e.Column)
            .ToList();
    }
}
