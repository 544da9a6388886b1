/*
 * Loads the recipes in content/sounds with the real library and checks the resulting samples for
 * level, clean edges, length and looping. The fixture loads and renders once, and the tests then
 * only read its catalog, recipes and collected log lines. The tests share that fixture, so none of
 * them may change a clip. The name lists decide which rules apply to which clip.
 */
using Sluice.Engine.Audio;
using Sluice.Engine.Audio.Synth;

namespace Sluice.Engine.Tests.Audio;

/// <summary>Every clip of content/sounds, rendered once for the whole class.</summary>
public sealed class ShippedSounds
{
    public ShippedSounds()
    {
        Folder = FindSounds();
        // Capture must begin before Load, or the messages about faulty recipes would be missed.
        // Eager loading does the rendering here, so its messages are caught too.
        using var log = Log.Capture();
        Library = SoundLibrary.Load(Folder, Catalog, SoundLoading.Eager);
        // ToList copies the lines as text while the capture is still open; a lazy query would run
        // only after it was disposed.
        Problems = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.ToString()).ToList();
    }

    public string Folder { get; }
    public AssetCatalog Catalog { get; } = new();
    public SoundLibrary Library { get; }
    public List<string> Problems { get; }

    /// <summary>
    /// Walks up from the test binaries' folder and takes the nearest ancestor that holds
    /// content/sounds, so the depth of the build output doesn't matter. Throws when none is found,
    /// which fails the tests using the fixture.
    /// </summary>
    private static string FindSounds()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var sounds = Path.Combine(dir.FullName, "content", "sounds");
            if (Directory.Exists(sounds)) return sounds;
        }
        throw new DirectoryNotFoundException("No content/sounds folder above " + AppContext.BaseDirectory);
    }
}

public class ShippedSoundsTests : IClassFixture<ShippedSounds>
{
    private readonly ShippedSounds sounds;

    public ShippedSoundsTests(ShippedSounds sounds) => this.sounds = sounds;

    public static readonly string[] Music = { "InGame", "Menu", "Lc", "LF" };
    /// <summary>
    /// Not the same split as Music: CutterSound loops but is an effect, while Lc and LF are music
    /// that plays once.
    /// </summary>
    public static readonly string[] Loops = { "InGame", "Menu", "CutterSound" };

    public static TheoryData<string> GameClips => new()
    {
        "InGame", "Menu", "Lc", "LF",
        "Scare", "Scream", "Shock", "Happy", "Happy2", "Happy3",
        "PinSound", "Button", "Coins", "StarSound1", "StarSound2", "StarSound3",
        "LavaFall", "BombBlast", "BomSound", "Chopped", "ChoppedSound", "AccidSpray", "AccidFall", "SharkTeethSound",
        "SharkTeethBite", "LaserSound", "StoneFall", "FanSound", "CutterSound", "WaterSplash", "AccidicPlant", "FireEffect", "CoinFly",
    };

    [Fact]
    public void Every_recipe_file_reads_without_a_mistake() =>
        sounds.Problems.ShouldBeEmpty();

    [Theory]
    [MemberData(nameof(GameClips))]
    public void Each_clip_is_mono_never_clips_and_carries_no_dc(string name)
    {
        var clip = sounds.Catalog.Get<AudioClip>(name);
        clip.Channels.ShouldBe(1);
        clip.SampleRate.ShouldBeOneOf(44100, 22050);
        float peak = clip.Samples.Max(MathF.Abs);
        peak.ShouldBeLessThanOrEqualTo(0.9f);
        peak.ShouldBeGreaterThan(0.1f, "a clip should be heard");
        // Averaged in double, since adding up long clips in float would lose precision against the
        // 0.002 limit.
        clip.Samples.Average(x => (double)x).ShouldBe(0, 0.002);
    }

    [Theory]
    [MemberData(nameof(GameClips))]
    public void Each_clip_starts_and_ends_cleanly(string name)
    {
        var s = sounds.Catalog.Get<AudioClip>(name).Samples;
        if (Loops.Contains(name))
        {
            int rate = sounds.Catalog.Get<AudioClip>(name).SampleRate;
            // A loop need not start at zero, but the jump from its last sample to its first may be
            // no larger than the steps StepNearSeam allows around it.
            MathF.Abs(s[^1] - s[0]).ShouldBeLessThanOrEqualTo(SynthesizerTests.StepNearSeam(s, rate));
            // no fade at the seam either: the loop is as alive there as elsewhere
            Rms(s, 0, rate / 20).ShouldBeGreaterThan(0.01);
            Rms(s, s.Length - rate / 20, rate / 20).ShouldBeGreaterThan(0.01);
        }
        else
        {
            // A clip that plays once must begin and end almost at zero, because a jump there is
            // heard as a click.
            MathF.Abs(s[0]).ShouldBeLessThan(0.001f);
            MathF.Abs(s[^1]).ShouldBeLessThan(0.001f);
        }
    }

    [Theory]
    [InlineData("InGame", 16, 30)]
    [InlineData("Menu", 12, 40)]
    [InlineData("Lc", 2.5, 3.5)]
    [InlineData("LF", 2, 3)]
    [InlineData("Button", 0.03, 0.15)]
    [InlineData("CoinFly", 0.02, 0.1)]
    [InlineData("PinSound", 0.1, 0.5)]
    [InlineData("Scare", 0.1, 0.4)]
    public void Clips_last_as_long_as_the_game_needs(string name, double min, double max) =>
        ((double)sounds.Catalog.Get<AudioClip>(name).Length).ShouldBeInRange(min, max);

    [Fact]
    public void Sound_effects_stay_short_and_only_the_intended_clips_loop()
    {
        // Goes through the loaded recipes and not GameClips, so a newly added recipe is checked as
        // well: a looping one must be listed in Loops, and one of 3 seconds or more in Music. The
        // name is passed along to appear in the failure message.
        foreach (var (name, recipe) in sounds.Library.Recipes)
        {
            recipe.Loop.ShouldBe(Loops.Contains(name), name);
            if (!Music.Contains(name)) sounds.Catalog.Get<AudioClip>(name).Length.ShouldBeLessThan(3f, name);
        }
    }

    /// <summary>
    /// Root mean square of count samples from start: a measure of loudness in which positive and
    /// negative samples don't cancel out. The range must lie within the array and count must be
    /// above zero. The callers pass rate / 20, which is 50 ms.
    /// </summary>
    private static double Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }
}
