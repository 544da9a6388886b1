using System.Diagnostics;
using Sluice.Engine.Audio.Synth;

namespace Sluice.Engine.Audio;

/// <summary>
/// The game's sounds: every recipe in a folder of recipe files (*.yaml) and every wave file (*.wav) there,
/// registered in an <see cref="AssetCatalog"/> under the clip's name. A wave file with a recipe's name takes its
/// place. Faulty recipes are logged with file, line and clip and left out; the game goes on without them.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, ClipRecipe> recipes = new();
    private readonly Dictionary<string, Lazy<AudioClip?>> clips = new();
    private readonly List<RecipeError> errors = new();
    private readonly List<string> waves = new();
    private Task? background;

    private SoundLibrary() { }

    /// <summary>Faults found while reading the folder.</summary>
    public IReadOnlyList<RecipeError> Errors => errors;

    /// <summary>Every clip name the library can give, recipes and wave files.</summary>
    public IEnumerable<string> Names => clips.Keys;

    /// <summary>The recipes read, by clip name.</summary>
    public IReadOnlyDictionary<string, ClipRecipe> Recipes => recipes;

    /// <summary>Names that came from wave files.</summary>
    public IReadOnlyList<string> WaveFiles => waves;

    /// <summary>Seconds spent reading the recipe files.</summary>
    public double ParseSeconds { get; private set; }

    /// <summary>Clips rendered (or read) so far.</summary>
    public int ReadyCount => clips.Values.Count(l => l.IsValueCreated);

    public bool Contains(string name) => clips.ContainsKey(name);

    /// <summary>Reads the recipe and wave files of <paramref name="folder"/> and registers their clips in <paramref name="catalog"/>:
    /// rendered at once (<see cref="SoundLoading.Eager"/>) or through a catalog resolver when first asked for.</summary>
    public static SoundLibrary Load(string folder, AssetCatalog catalog, SoundLoading loading = SoundLoading.Background)
    {
        var lib = new SoundLibrary();
        var sw = Stopwatch.StartNew();
        if (!Directory.Exists(folder))
        {
            Log.Warning($"sounds: no sound folder at {folder}; the game is silent");
            return lib;
        }

        var files = Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            RecipeSet set;
            // the parser reports every mistake it knows of; anything else it meets still spoils only this file
            try { set = RecipeParser.ParseFile(file); }
            catch (Exception e)
            {
                set = new RecipeSet();
                set.Errors.Add(new RecipeError(file, 1, 1, null, $"reading failed: {e.GetType().Name}: {e.Message}"));
            }
            foreach (var e in set.Errors) lib.AddError(e);
            foreach (var r in set.Clips)
            {
                if (lib.recipes.TryGetValue(r.Name, out var first))
                {
                    lib.AddError(new RecipeError(r.File, r.Line, 1, r.Name, $"a clip of this name is already made at {first.File}:{first.Line}; this one is left out"));
                    continue;
                }
                lib.recipes[r.Name] = r;
                var recipe = r;
                lib.clips[r.Name] = new Lazy<AudioClip?>(() => RenderSafely(recipe), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }
        lib.ParseSeconds = sw.Elapsed.TotalSeconds;

        foreach (var wav in Directory.GetFiles(folder, "*.wav", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(wav);
            try
            {
                var clip = WavFile.Read(wav, name);
                if (lib.recipes.Remove(name)) Log.Info($"sounds: {Path.GetFileName(wav)} replaces the recipe of '{name}'");
                lib.clips[name] = new Lazy<AudioClip?>(clip);
                lib.waves.Add(name);
            }
            catch (Exception e)
            {
                Log.Error($"sounds: cannot read {wav}: {e.Message}");
            }
        }

        switch (loading)
        {
            case SoundLoading.Eager:
                lib.RenderAll();
                foreach (var l in lib.clips.Values)
                    if (l.Value != null) catalog.Register(l.Value);
                break;
            case SoundLoading.Background:
                lib.background = Task.Run(lib.RenderAll);
                catalog.AddResolver(lib.Resolve);
                break;
            default:
                catalog.AddResolver(lib.Resolve);
                break;
        }
        return lib;
    }

    /// <summary>The clip of that name, rendering it now if it is not ready; null when there is no such clip or it failed.</summary>
    public AudioClip? Get(string name) => clips.TryGetValue(name, out var l) ? l.Value : null;

    /// <summary>Renders every clip not rendered yet, on all cores.</summary>
    public void RenderAll()
    {
        // music first: the long pieces should not end up last on one core while the others idle
        var order = clips
            .Where(kv => !kv.Value.IsValueCreated)
            .OrderByDescending(kv => recipes.TryGetValue(kv.Key, out var r) && r is MusicRecipe)
            .Select(kv => kv.Value)
            .ToArray();
        Parallel.ForEach(order, l => _ = l.Value);
    }

    /// <summary>Waits for the background rendering started by <see cref="SoundLoading.Background"/> (at once for other modes).</summary>
    public void WaitUntilReady() => background?.Wait();

    private Asset? Resolve(Type type, string name) =>
        type == typeof(AudioClip) ? Get(name) : null;

    private void AddError(RecipeError e)
    {
        errors.Add(e);
        Log.Error("sounds: " + e);
    }

    private static AudioClip? RenderSafely(ClipRecipe recipe)
    {
        try { return Synthesizer.Render(recipe); }
        catch (Exception e)
        {
            Log.Error($"sounds: {recipe.File}:{recipe.Line}: clip '{recipe.Name}': rendering failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}
