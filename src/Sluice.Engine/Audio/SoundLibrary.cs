using System.Diagnostics;
using Sluice.Engine.Audio.Synth;

namespace Sluice.Engine.Audio;

/// <summary>
/// The game's sounds: every recipe in a folder of recipe files (*.yaml) and every wave file (*.wav) there,
/// registered in an <see cref="AssetCatalog"/> under the clip's name. A wave file with a recipe's name takes its
/// place. Faulty recipes are logged with file, line and clip and left out; the game goes on without them.
/// With a <see cref="SoundCache"/>, a clip rendered once is read back from disk at later starts.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, ClipRecipe> recipes = new();
    private readonly Dictionary<string, Lazy<AudioClip?>> clips = new();
    private readonly Dictionary<string, string> cacheKeys = new();
    private readonly List<RecipeError> errors = new();
    private readonly List<string> waves = new();
    private readonly SoundCache? cache;
    private Task? background;

    private SoundLibrary(SoundCache? cache) => this.cache = cache;

    /// <summary>Where rendered clips are kept between starts, or null.</summary>
    public SoundCache? Cache => cache;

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
    public static SoundLibrary Load(string folder, AssetCatalog catalog, SoundLoading loading = SoundLoading.Background, SoundCache? cache = null) =>
        Read(folder, cache).Register(catalog, loading);

    /// <summary>Reads the recipe and wave files of <paramref name="folder"/> without rendering anything or touching a
    /// catalog, so it can run on another thread while the game starts; <see cref="Register"/> then hands the clips out.</summary>
    public static SoundLibrary Read(string folder, SoundCache? cache = null)
    {
        var lib = new SoundLibrary(cache);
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
            byte[]? fileHash = null;
            if (cache != null)
            {
                try { fileHash = SoundCache.HashFile(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
                if (fileHash != null) lib.cacheKeys[r.Name] = SoundCache.Key(r.Name, fileHash);
                lib.clips[r.Name] = new Lazy<AudioClip?>(() => lib.Produce(recipe), LazyThreadSafetyMode.ExecutionAndPublication);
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
                lib.cacheKeys.Remove(name);
                lib.clips[name] = new Lazy<AudioClip?>(clip);
                lib.waves.Add(name);
            }
            catch (Exception e)
            {
                Log.Error($"sounds: cannot read {wav}: {e.Message}");
            }
        }

        return lib;
    }

    /// <summary>Makes the clips known to <paramref name="catalog"/>: rendered at once (<see cref="SoundLoading.Eager"/>)
    /// or through a catalog resolver when first asked for. Returns this library.</summary>
    public SoundLibrary Register(AssetCatalog catalog, SoundLoading loading)
    {
        switch (loading)
        {
            case SoundLoading.Eager:
                RenderAll();
                foreach (var l in clips.Values)
                    if (l.Value != null) catalog.Register(l.Value);
                break;
            case SoundLoading.Background:
                background = Task.Run(RenderAll);
                catalog.AddResolver(Resolve);
                break;
            default:
                catalog.AddResolver(Resolve);
                break;
        }
        return this;
    }

    /// <summary>Makes the clips of these names ready now, on worker threads, and waits for them (for the ones a
    /// screen about to open needs). Names the library does not know are passed over.</summary>
    public void Prepare(IEnumerable<string> names)
    {
        var wanted = names.Where(clips.ContainsKey).Distinct().Select(n => clips[n]).Where(l => !l.IsValueCreated).ToArray();
        Parallel.ForEach(wanted, l => _ = l.Value);
    }

    /// <summary>
    /// Starts readying every clip not asked for yet on at most <paramref name="threads"/> worker threads, for after
    /// the game is on screen. With a cache that can be written, a clip not in it yet is rendered into it and let go,
    /// so memory holds only the clips in use and each later start or first use reads it back; without one the clips
    /// are rendered and kept, as <see cref="SoundLoading.Background"/> does. Stale cache files are removed at the end.
    /// </summary>
    public Task PrepareRemaining(int threads)
    {
        var pending = clips.Where(kv => !kv.Value.IsValueCreated)
            .OrderByDescending(kv => recipes.TryGetValue(kv.Key, out var r) && r is MusicRecipe)
            .ToArray();
        var task = Task.Run(() =>
        {
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) };
            Parallel.ForEach(pending, options, kv =>
            {
                var (name, lazy) = (kv.Key, kv.Value);
                if (lazy.IsValueCreated) return;
                if (cache is { IsWritable: true } && cacheKeys.TryGetValue(name, out var key) && recipes.TryGetValue(name, out var recipe))
                {
                    if (cache.Contains(key)) return;
                    var clip = RenderSafely(recipe);
                    if (clip == null || cache.TryWrite(key, clip)) return;
                }
                _ = lazy.Value;
            });
            cache?.Prune(cacheKeys.Values);
        });
        background = background == null ? task : Task.WhenAll(background, task);
        return task;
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

    /// <summary>Waits for the background rendering started by <see cref="SoundLoading.Background"/> or <see cref="PrepareRemaining"/> (at once when there is none).</summary>
    public void WaitUntilReady() => background?.Wait();

    private Asset? Resolve(Type type, string name) =>
        type == typeof(AudioClip) ? Get(name) : null;

    private void AddError(RecipeError e)
    {
        errors.Add(e);
        Log.Error("sounds: " + e);
    }

    /// <summary>The clip of a recipe: from the cache when it holds it, else rendered (and stored there).</summary>
    private AudioClip? Produce(ClipRecipe recipe)
    {
        string? key = null;
        if (cache != null && cacheKeys.TryGetValue(recipe.Name, out key) && cache.TryRead(key, recipe.Name) is { } cached)
            return cached;
        var clip = RenderSafely(recipe);
        if (clip != null && key != null) cache!.TryWrite(key, clip);
        return clip;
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
