using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Game;

namespace Sluice.Bench;

/// <summary>
/// Building each shipped level file on its own into a running headless scene, the game's types registered: the
/// time a level of the game costs to build, level by level, so a new piece whose template is heavy shows up
/// beside the levels that came before it. Each row also counts the level's objects.
/// </summary>
public sealed class LevelBuildBench : IBenchScene
{
    public string Name => "level-build";
    public string Description => "build every level file into a running scene, one by one: time per level and its object count";

    public void Run(BenchReport report, BenchOptions options)
    {
        var root = ContentRoot.Find() ?? throw new InvalidOperationException("no content folder");
        SluiceGame.RegisterTypes();
        var library = new ContentLibrary(root);
        // the clips are only named here; none is rendered
        var sounds = new AssetCatalog();
        SoundLibrary.Load(Path.Combine(root, "sounds"), sounds, SoundLoading.Lazy);
        int samples = Math.Max(5, options.Frames / 30);
        using var quiet = Log.Capture();
        var files = library.AllFiles().Where(f => f.StartsWith("levels/level", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            using var host = new HeadlessHost(strict: false);
            host.Runtime.SetService(sounds);
            SluiceGame.ResetRun();
            int objects = 0;
            report.Measure(Name, Path.GetFileNameWithoutExtension(file), 2, samples, () =>
            {
                var roots = ContentLoader.Instantiate(library, file);
                objects = roots.Sum(r => Count(r.Transform));
                foreach (var r in roots) GameObject.Destroy(r);
                host.Frame();
            });
            Console.WriteLine($"  {file}: {objects} objects");
        }
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }
}
