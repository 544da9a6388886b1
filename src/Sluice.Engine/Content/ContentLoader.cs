namespace Sluice.Engine.Content;

/// <summary>
/// Builds content into a scene that is already running (levels loaded by the game, tools, tests). The objects
/// are built switched off, references are resolved, then they come alive together, as a copied object does.
/// Problems are logged (and collected into <c>errors</c> when given); what can be built is built.
/// </summary>
public static class ContentLoader
{
    /// <summary>Builds the root objects of <paramref name="file"/> under <paramref name="parent"/>, or as roots of
    /// <paramref name="scene"/> (by default the parent's scene, else the current runtime's active scene).</summary>
    public static IReadOnlyList<GameObject> Instantiate(ContentLibrary library, string file, Transform? parent = null, Scene? scene = null,
        ICollection<ContentError>? errors = null)
    {
        var target = scene ?? parent?.GameObject.Scene ?? Runtime.Current?.Scenes.ActiveScene;
        if (target == null)
        {
            Log.Error($"Cannot build '{file}': no scene to build into (create a Runtime first).");
            return Array.Empty<GameObject>();
        }
        var build = new SceneBuild(library, target, new ErrorSink(log: true, errors), new BuildOptions());
        build.RunToEnd(library.ParseFile(file), parent);
        return build.Roots;
    }

    /// <summary>Builds the root objects of <paramref name="file"/> under <paramref name="parent"/> in <paramref name="scene"/> a chunk
    /// of <paramref name="objectsPerStep"/> objects at a time, yielding the progress after each chunk and 1 at the end,
    /// when the built roots are added to <paramref name="roots"/>: for a file built as part of a scene being loaded.</summary>
    public static IEnumerable<float> Build(ContentLibrary library, string file, Transform? parent, Scene scene, List<GameObject> roots,
        int objectsPerStep = 64, ICollection<ContentError>? errors = null)
    {
        var build = new SceneBuild(library, scene, new ErrorSink(log: true, errors), new BuildOptions { ObjectsPerStep = objectsPerStep });
        foreach (var progress in build.Run(library.ParseFile(file), parent))
        {
            if (progress >= 1f) roots.AddRange(build.Roots);
            yield return progress;
        }
    }

    /// <summary>Builds one instance of a template (by name, "heroes/hero1") into a running scene; null when it cannot be built.</summary>
    public static GameObject? InstantiateTemplate(ContentLibrary library, string template, Transform? parent = null, Scene? scene = null,
        ICollection<ContentError>? errors = null)
    {
        var path = ContentLibrary.TemplatePath(template);
        if (!library.Exists(path))
        {
            var e = new ContentError(path, 1, 1, null, null, $"no template '{template}'");
            Log.Error(e.ToString());
            errors?.Add(e);
            return null;
        }
        var roots = Instantiate(library, path, parent, scene, errors);
        return roots.Count > 0 ? roots[0] : null;
    }
}
