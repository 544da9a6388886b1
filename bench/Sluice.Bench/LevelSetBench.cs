using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Game;

namespace Sluice.Bench;

/// <summary>
/// Loading the game scene with the shipped levels and with a hundred (the shipped ones and copies of them as
/// levels 27 on), the way the game loads it on every start, retry and next level; and, for comparison, the
/// same scene written the old way, every level included in it and built with it. Rows: milliseconds per load
/// (the scene built and live, the level shown) and bytes allocated per load; a comment line gives the scene's
/// object count. The level-file rows should stay flat from 26 to 100 levels; the included rows grow.
/// </summary>
public sealed class LevelSetBench : IBenchScene
{
    public string Name => "level-set";
    public string Description => "game scene load with 26 and with 100 levels: levels built when shown, and all built with the scene";

    public void Run(BenchReport report, BenchOptions options)
    {
        var content = ContentRoot.Find();
        if (content == null)
        {
            Console.WriteLine("# level-set: skipped, no content folder");
            return;
        }
        var shipped = LevelCatalog.Read(new ContentLibrary(content));
        int samples = options.Quick ? 10 : 40;
        // the first loads of a process run unoptimised code: a round that is not reported
        int round = 0;
        foreach (int count in new[] { shipped.Count, shipped.Count, 100 })
        {
            bool warm = round++ > 0;
            var folder = Path.Combine(Path.GetTempPath(), $"sluice-bench-levels-{count}-{Environment.ProcessId}");
            try
            {
                CopyWithLevels(content, folder, shipped, count);
                var rows = warm ? report : new BenchReport(TextWriter.Null);
                Measure(rows, folder, $"level-files {count} levels", samples, warm);
                WriteIncludedScene(folder, count);
                Measure(rows, folder, $"all-included {count} levels", Math.Max(3, samples / 4), warm);
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }

    private static void Measure(BenchReport report, string content, string caseName, int samples, bool tell)
    {
        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, 12);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        var sounds = new AssetCatalog();
        SoundLibrary.Load(Path.Combine(content, "sounds"), sounds, SoundLoading.Lazy);
        runtime.SetService(sounds);
        SluiceGame.Install(runtime, content, sounds: null);
        // parsing is cached by the content library after the first load, as it is in the game
        report.Measure("level-set", caseName, warmup: 4, samples, () => runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName));
        int objects = runtime.AllObjects(includeInactive: true).Count(o => !o.IsDestroyed);
        if (tell) Console.WriteLine($"# level-set: {caseName}: {objects} objects in the scene, level {Levelshandler.Levelnumber} of {Levelshandler.LevelCount} shown");
        SluiceGame.ResetRun();
    }

    private static void CopyWithLevels(string source, string folder, LevelCatalog shipped, int count)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        for (int n = shipped.Count + 1; n <= count; n++)
        {
            // a copy of an earlier level under a new root name, so each level is its own
            int from = (n - 1) % shipped.Count + 1;
            var text = File.ReadAllText(Path.Combine(source, shipped.FileOf(from)!));
            File.WriteAllText(Path.Combine(folder, "levels", $"level{n}.yaml"), text.Replace($"- name: Level{from}\n", $"- name: Level{n}\n").Replace($"/Level{from}/", $"/Level{n}/"));
        }
    }

    /// <summary>The game scene as it was written before levels had files of their own: every level included.</summary>
    private static void WriteIncludedScene(string folder, int count)
    {
        var files = LevelCatalog.Read(new ContentLibrary(folder)).Files;
        var scene = Path.Combine(folder, "scenes", "game.yaml");
        var text = File.ReadAllText(scene);
        var includes = string.Join("", files.Select(f => $"      - include: {f}\n"));
        text = text.Replace("        LevelFiles: [levels/level*.yaml]\n", "        Alllevels: \"*\"\n    children:\n" + includes);
        if (!text.Contains("include: ")) throw new InvalidOperationException("the game scene no longer lists its levels as the bench expects");
        File.WriteAllText(scene, text);
    }
}
