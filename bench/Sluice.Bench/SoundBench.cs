/*
 * Times each way of turning the recipe files under content/sounds into clips, then a frame of a
 * headless host with 64 looping sources. Run works in order: the parse measurement fills the
 * recipe list that the render measurements read, so it has to come before them. The load
 * measurements don't use that list; they go through SoundLibrary from the folder, with a new
 * AssetCatalog for each sample. If the folder isn't found, Run returns before measuring anything,
 * the audio frame included.
 */
using System.Diagnostics;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Audio.Synth;

namespace Sluice.Bench;

/// <summary>
/// How long making the game's sounds takes (reading the recipes, rendering every clip on one core and on
/// all of them, the first request of a lazily rendered clip) and what a frame of the audio system costs
/// with many sources playing.
/// </summary>
public sealed class SoundBench : IBenchScene
{
    public string Name => "sound";
    public string Description => "recipe parsing, clip rendering (serial, parallel, lazy), audio system frame with 64 sources";

    public void Run(BenchReport report, BenchOptions options)
    {
        var folder = FindSounds();
        if (folder == null)
        {
            Console.Error.WriteLine("sound: no content/sounds folder above " + AppContext.BaseDirectory);
            return;
        }
        // Directory.GetFiles promises no order, so the ordinal sort gives each machine the same
        // sequence of recipes.
        var files = Directory.GetFiles(folder, "*.yaml").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        int samples = options.Quick ? 3 : 10;

        List<ClipRecipe> recipes = new();
        report.Measure(Name, "parse all recipe files", 1, samples * 3, () =>
        {
            recipes = files.SelectMany(f => RecipeParser.ParseFile(f).Clips).ToList();
        });

        // This label is built after the parse samples have run, so it shows the parsed count and
        // not the zero of the initial list.
        report.Measure(Name, $"render all {recipes.Count} clips, one core", 1, samples, () =>
        {
            foreach (var r in recipes) Synthesizer.RenderSamples(r);
        });

        report.Measure(Name, "render all clips, all cores", 1, samples, () =>
        {
            // true sorts above false, so descending order puts the music recipes at the front of
            // the queue.
            Parallel.ForEach(recipes.OrderByDescending(r => r is MusicRecipe), r => Synthesizer.RenderSamples(r));
        });

        foreach (var r in recipes.Where(r => r is MusicRecipe))
        {
            var recipe = r;
            report.Measure(Name, $"render {r.Name}", 1, samples, () => Synthesizer.RenderSamples(recipe));
        }

        report.Measure(Name, "load eager (parse + render all)", 1, samples, () =>
        {
            using var _ = Log.Capture();
            SoundLibrary.Load(folder, new AssetCatalog(), SoundLoading.Eager);
        });

        report.Measure(Name, "load background, then get Menu at once", 1, samples, () =>
        {
            using var _ = Log.Capture();
            var catalog = new AssetCatalog();
            var lib = SoundLibrary.Load(folder, catalog, SoundLoading.Background);
            catalog.Find<AudioClip>("Menu");
            // Waiting inside the sample makes the time cover the whole background load, and keeps
            // its work from running on into the next sample.
            lib.WaitUntilReady();
        });

        report.Measure(Name, "load lazy (parse only)", 1, samples, () =>
        {
            using var _ = Log.Capture();
            SoundLibrary.Load(folder, new AssetCatalog(), SoundLoading.Lazy);
        });

        AudioSystemFrame(report, options);
    }

    private void AudioSystemFrame(BenchReport report, BenchOptions options)
    {
        using var host = new HeadlessHost();
        var output = new NullAudioOutput(logCapacity: 64);
        host.Runtime.SetService<IAudioOutput>(output);
        var clip = new AudioClip("tone", new float[44100], 44100);
        var cam = new GameObject("camera").AddComponent<Sluice.Engine.Rendering.Camera>();
        for (int i = 0; i < 64; i++)
        {
            var go = new GameObject("src" + i);
            // Lays the sources out 8 by 8: i % 8 is the column and the integer division i / 8 the
            // row, so source 13 sits at (5, 1, 0).
            go.Transform.Position = new Vector3(i % 8, i / 8, 0);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            // Looping keeps the sources playing however many frames are measured.
            s.Loop = true;
            s.SpatialBlend = 1;
            s.MinDistance = 1;
            s.MaxDistance = 10;
            s.Play();
        }
        host.Frames(10);
        float t = 0;
        report.Measure(Name, "frame, 64 positional sources", 60, options.Frames, () =>
        {
            // t carries over from frame to frame, so the camera swings between x = -3 and 3 and
            // the positions relative to it keep changing.
            cam.Transform.Position = new Vector3(MathF.Sin(t += 0.01f) * 3, 0, -10);
            host.Frame();
        });
    }

    private static string? FindSounds()
    {
        // Parent is null at the file system root, which ends the climb; the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "sounds");
            if (Directory.Exists(p)) return p;
        }
        return null;
    }
}
