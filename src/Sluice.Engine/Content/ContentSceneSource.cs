namespace Sluice.Engine.Content;

/// <summary>
/// A scene built from a content file by the scene manager, <see cref="ObjectsPerStep"/> objects per frame so
/// the loading page shows real progress. Problems are logged; what can be built is built.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public ContentSceneSource(ContentLibrary library, string file)
    {
        Library = library;
        File = file;
    }

    public ContentLibrary Library { get; }
    public string File { get; }
    public int ObjectsPerStep { get; init; } = 64;

    public IEnumerable<float> Build(Scene scene)
    {
        var file = Library.ParseFile(File);
        var build = new SceneBuild(Library, scene, new ErrorSink(log: true), new BuildOptions { ObjectsPerStep = ObjectsPerStep });
        return build.Run(file, null);
    }

    public override string ToString() => $"ContentSceneSource({File})";
}
