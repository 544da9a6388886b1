/*
 * Runs the sound library against a real cache folder on disk and checks what is stored, read back,
 * refused and deleted. Each test gets its own temporary folder with two recipe files holding three
 * clips: Beep and Tune in a.yaml, Boop in b.yaml. A new SoundCache and SoundLibrary over the same
 * folders stand for a later start of the program, since only the files carry over. A library
 * without a cache gives the reference samples.
 */
using Sluice.Engine.Audio;

namespace Sluice.Engine.Tests.Audio;

/// <summary>Rendered clips kept on disk between starts: what is read back, what is refused, what is kept.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps tests from seeing each
    /// other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sluice-cache-" + Guid.NewGuid().ToString("N"));
    private readonly string sounds;
    private readonly string cacheRoot;

    /// <summary>
    /// Only the sounds folder is created. The cache folder is left for the cache to make, and one
    /// test relies on its absence to put a file in its place.
    /// </summary>
    public SoundCacheTests()
    {
        sounds = Path.Combine(root, "sounds");
        cacheRoot = Path.Combine(root, "cache");
        Directory.CreateDirectory(sounds);
        File.WriteAllText(Path.Combine(sounds, "a.yaml"), """
            Beep:
              layers: [ { freq: 880, env: [0.001, 0.05, 0, 0.02] } ]
            Tune:
              bars: 1
              tracks: [ { instrument: { layers: [ { wave: sine } ] }, notes: C4 1 } ]
            """);
        File.WriteAllText(Path.Combine(sounds, "b.yaml"), """
            Boop:
              layers: [ { freq: 330, env: [0.001, 0.03, 0, 0.02] } ]
            """);
    }

    /// <summary>
    /// Runs after each test. A folder that can't be removed because of an I/O error is left behind
    /// and doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private SoundCache Cache(string? build = null) => new(cacheRoot, build);

    private SoundLibrary Library(SoundCache? cache, SoundLoading loading = SoundLoading.Lazy, AssetCatalog? catalog = null) =>
        SoundLibrary.Load(sounds, catalog ?? new AssetCatalog(), loading, cache);

    /// <summary>
    /// The key depends on the clip's name and the content of its recipe file. The file is hashed
    /// anew on each call, so after an edit the same arguments give a different key.
    /// </summary>
    private string KeyOf(string clip, string file) => SoundCache.Key(clip, SoundCache.HashFile(Path.Combine(sounds, file)));

    [Fact]
    public void A_rendered_clip_is_stored_and_a_later_start_reads_back_the_very_same_samples()
    {
        using var _ = Log.Capture();
        // Three libraries: one renders without a cache, one renders and stores, and the last finds
        // the stored file. Comparing all three shows that storing changes no sample.
        var rendered = Library(null).Get("Tune")!;
        var first = Library(Cache()).Get("Tune")!;
        Cache().Contains(KeyOf("Tune", "a.yaml")).ShouldBeTrue();

        var read = Library(Cache()).Get("Tune")!;
        read.Samples.ShouldBe(rendered.Samples);
        first.Samples.ShouldBe(rendered.Samples);
        (read.Name, read.SampleRate, read.Channels).ShouldBe(("Tune", rendered.SampleRate, rendered.Channels));
    }

    [Fact]
    public void A_stored_clip_is_used_instead_of_rendering_and_an_edited_recipe_misses_it()
    {
        using var _ = Log.Capture();
        // Three samples that the recipe would not produce. Getting exactly these back proves that
        // the clip was read and not rendered.
        var planted = new AudioClip("Beep", new[] { 0.25f, -0.25f, 0.5f }, 22050);
        Cache().TryWrite(KeyOf("Beep", "a.yaml"), planted).ShouldBeTrue();
        Library(Cache()).Get("Beep")!.Samples.ShouldBe(planted.Samples);

        // the same clip in an edited file has another key: rendered afresh, never the stale samples
        File.AppendAllText(Path.Combine(sounds, "a.yaml"), "\n# louder one day\n");
        var fresh = Library(Cache()).Get("Beep")!;
        // Far more than the three planted samples, so this clip can only have been rendered.
        fresh.Samples.Length.ShouldBeGreaterThan(1000);
        // and another build of the synthesiser does not see this build's clips
        Cache("0123456789abcdef0123456789abcdef").Contains(KeyOf("Beep", "a.yaml")).ShouldBeFalse();
    }

    /// <summary>
    /// Turns a valid cache file into one damaged in the named way. The names must match the
    /// InlineData of the test below; an unknown one throws, so a typing mistake can't pass as an
    /// undamaged file.
    /// </summary>
    private static byte[] Spoil(string damage, byte[] b) => damage switch
    {
        "cut short" => b[..(b.Length / 2)],
        "only half a header" => b[..10],
        "not a cached clip" => Flip(b, 0, 0xFF),
        "a count that does not match" => Flip(b, 16, 0x01),
        "empty" => Array.Empty<byte>(),
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// XOR with a non-zero mask is sure to change the byte: 0xFF inverts it all, 0x01 turns only
    /// the lowest bit. Works on a copy and leaves the input as it was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at, byte bits)
    {
        var c = (byte[])b.Clone();
        c[at] ^= bits;
        return c;
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("only half a header")]
    [InlineData("not a cached clip")]
    [InlineData("a count that does not match")]
    [InlineData("empty")]
    public void A_damaged_file_is_ignored_with_a_warning_rendered_again_and_rewritten(string damage)
    {
        var good = Library(null).Get("Boop")!;
        var path = Cache().PathOf(KeyOf("Boop", "b.yaml"));
        // This first Get writes the cache file, which must exist before it can be damaged. Its log
        // is captured apart, so the warning looked for later can only come from reading the
        // damaged file.
        using (Log.Capture()) Library(Cache()).Get("Boop");
        File.WriteAllBytes(path, Spoil(damage, File.ReadAllBytes(path)));

        using var log = Log.Capture();
        Library(Cache()).Get("Boop")!.Samples.ShouldBe(good.Samples);
        log.Entries.ShouldContain(e => e.Level == LogLevel.Warning && e.Message.Contains(path));
        // Read through a new cache without the library, so a match shows that the file on disk was
        // replaced and not just the clip in memory.
        Cache().TryRead(KeyOf("Boop", "b.yaml"), "Boop")!.Samples.ShouldBe(good.Samples);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_says_so_once_and_the_sounds_are_made_all_the_same()
    {
        Directory.CreateDirectory(root);
        // A plain file at the cache's path makes it impossible to create folders below it. It has
        // to be there before the cache is first used.
        File.WriteAllText(cacheRoot, "a file where the cache folder would go");
        var cache = Cache();
        using var log = Log.Capture();
        var lib = Library(cache);
        lib.Get("Beep").ShouldNotBeNull();
        lib.Get("Boop").ShouldNotBeNull();
        cache.IsWritable.ShouldBeFalse();
        // Two clips were requested and neither could be stored, yet only one warning may appear.
        log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("sound cache")).ShouldBe(1);
    }

    [Fact]
    public async Task Readying_the_rest_puts_clips_in_the_cache_without_holding_them_and_reads_them_on_use()
    {
        using var _ = Log.Capture();
        var catalog = new AssetCatalog();
        var lib = Library(Cache(), SoundLoading.Lazy, catalog);
        // Names without a recipe are passed over without an exception, so only Beep counts as
        // ready.
        lib.Prepare(new[] { "Beep", "NoSuchClip", "Menu" });
        lib.ReadyCount.ShouldBe(1);

        await lib.PrepareRemaining(threads: 2);
        lib.ReadyCount.ShouldBe(1); // the others went to disk, not into memory
        Cache().Contains(KeyOf("Tune", "a.yaml")).ShouldBeTrue();
        Cache().Contains(KeyOf("Boop", "b.yaml")).ShouldBeTrue();

        // The first use through the catalog loads Tune into memory, which raises the ready count
        // from 1 to 2. Boop stays on disk only.
        catalog.Get<AudioClip>("Tune").Samples.ShouldBe(Library(null).Get("Tune")!.Samples);
        lib.ReadyCount.ShouldBe(2);
    }

    [Fact]
    public async Task Readying_the_rest_without_a_cache_keeps_every_clip_in_memory()
    {
        using var _ = Log.Capture();
        var lib = Library(null);
        await lib.PrepareRemaining(threads: 2);
        // With no disk to put them on, all three clips must stay in memory. The wait that follows
        // has nothing left to wait for and must return.
        lib.ReadyCount.ShouldBe(3);
        lib.WaitUntilReady();
    }

    [Fact]
    public async Task Tidying_keeps_the_clips_in_use_and_the_most_recent_other_builds_only()
    {
        using var _ = Log.Capture();
        var current = Cache();
        var lib = Library(current);
        await lib.PrepareRemaining(threads: 1);
        // A file in the current build's folder under a key that is not in the list given to Prune
        // below.
        var stale = current.PathOf(new string('0', 64));
        File.WriteAllBytes(stale, new byte[] { 1, 2, 3 });
        string[] builds = { "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", "cccccccccccccccccccccccccccccccc" };
        for (int i = 0; i < builds.Length; i++)
        {
            Cache(builds[i]).TryWrite("k", new AudioClip("x", new[] { 0f }, 8000)).ShouldBeTrue();
            // Set after the write, because adding a file renews the folder's time. The builds
            // become 10, 9 and 8 days old, which makes the first one the oldest.
            Directory.SetLastWriteTimeUtc(Path.Combine(cacheRoot, builds[i]), DateTime.UtcNow.AddDays(-10 + i));
        }
        // A folder not named like a build. Prune must leave it alone, as it may belong to someone
        // else.
        var notOurs = Path.Combine(cacheRoot, "notes");
        Directory.CreateDirectory(notOurs);

        current.Prune(new[] { KeyOf("Beep", "a.yaml"), KeyOf("Tune", "a.yaml"), KeyOf("Boop", "b.yaml") });

        File.Exists(stale).ShouldBeFalse();
        // The three listed clips remain and the stray file is gone. Of the other builds, the two
        // most recent stay.
        Directory.GetFiles(current.Folder, "*.pcm").Length.ShouldBe(3);
        Directory.Exists(Path.Combine(cacheRoot, builds[0])).ShouldBeFalse(); // the oldest other build goes
        Directory.Exists(Path.Combine(cacheRoot, builds[1])).ShouldBeTrue();
        Directory.Exists(Path.Combine(cacheRoot, builds[2])).ShouldBeTrue();
        Directory.Exists(notOurs).ShouldBeTrue();
    }
}
