/*
 * Checks that a folder of YAML sound recipes and wave files loads into one library, and that wave
 * files are decoded correctly. xUnit builds a new instance of the class for each test case, so the
 * constructor writes a fresh folder and Dispose removes it, and a test may add files without
 * disturbing another. The library tests load that folder and then ask the catalog or the library
 * for clips by name, while the wave tests read the recorded file or hand-built bytes directly. Log
 * capture starts before each load, so that expected complaints are caught.
 */
using Sluice.Engine.Audio;

namespace Sluice.Engine.Tests.Audio;

public sealed class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases and parallel runs from writing into, or deleting, each other's
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sluice-sounds-" + Guid.NewGuid().ToString("N"));

    public SoundLibraryTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.yaml"), """
            Beep:
              layers: [ { freq: 880, env: [0.001, 0.05, 0, 0.02] } ]
            Broken:
              layers: [ { wave: kazoo, freq: 440 } ]
            Tune:
              bars: 1
              tracks: [ { instrument: { layers: [ { wave: sine } ] }, notes: C4 1 } ]
            """);
        // The subfolder shows that loading descends into folders, and its Beep collides with the
        // one in a.yaml.
        Directory.CreateDirectory(Path.Combine(folder, "more"));
        File.WriteAllText(Path.Combine(folder, "more", "b.yaml"), """
            Beep:
              layers: [ { freq: 440 } ]
            Boop:
              layers: [ { freq: 330 } ]
            """);
        WavFile.Write(Path.Combine(folder, "Recorded.wav"), new AudioClip("x", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 8000));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Lazy_loading_renders_a_clip_the_first_time_the_catalog_is_asked_for_it()
    {
        var catalog = new AssetCatalog();
        using var log = Log.Capture();
        var lib = SoundLibrary.Load(folder, catalog, SoundLoading.Lazy);

        // Names lists recipes that have not been rendered yet, but not Broken. The names are
        // sorted first because their order is not part of the check.
        lib.Names.OrderBy(n => n).ShouldBe(new[] { "Beep", "Boop", "Recorded", "Tune" });
        lib.ReadyCount.ShouldBe(1); // only the wave file, read at once

        var beep = catalog.Get<AudioClip>("Beep");
        // The envelope adds up to the length: 0.001 attack + 0.05 decay + 0.02 release = 0.071 s.
        beep.Length.ShouldBe(0.071f, 0.001f);
        catalog.Get<AudioClip>("Beep").ShouldBeSameAs(beep);
        // Two requests for Beep add one ready clip to the wave file, so the second request did not
        // count again.
        lib.ReadyCount.ShouldBe(2);
        catalog.Find<AudioClip>("Broken").ShouldBeNull();
        // The lookup goes by type as well as name, so a sound called Beep is not found as a
        // texture.
        catalog.Find<Texture>("Beep").ShouldBeNull();
    }

    [Fact]
    public void Faulty_and_duplicate_recipes_are_logged_with_file_and_line_and_left_out()
    {
        using var log = Log.Capture();
        var lib = SoundLibrary.Load(folder, new AssetCatalog(), SoundLoading.Lazy);

        lib.Errors.Count.ShouldBe(2);
        var broken = lib.Errors.Single(e => e.Clip == "Broken");
        broken.File.ShouldEndWith("a.yaml");
        broken.Line.ShouldBe(4);
        var dup = lib.Errors.Single(e => e.Clip == "Beep");
        dup.File.ShouldEndWith(Path.Combine("more", "b.yaml"));
        dup.Message.ShouldContain("a.yaml:1");
        log.Entries.Count(e => e.Level == LogLevel.Error).ShouldBe(2);

        // the first Beep (880 Hz, short) is the one kept
        lib.Get("Beep")!.Length.ShouldBeLessThan(0.1f);
    }

    [Theory]
    [InlineData(SoundLoading.Eager)]
    [InlineData(SoundLoading.Background)]
    public void Eager_and_background_loading_end_with_every_clip_ready(SoundLoading loading)
    {
        var catalog = new AssetCatalog();
        using var _ = Log.Capture();
        var lib = SoundLibrary.Load(folder, catalog, loading);
        // Tune is requested before the wait, so with background loading Get has to deliver it
        // whether or not its turn has come.
        catalog.Get<AudioClip>("Tune").Length.ShouldBe(2f + 0.1f, 0.1f); // a bar at 120 and a short ring-out
        lib.WaitUntilReady();

        lib.ReadyCount.ShouldBe(4);
        if (loading == SoundLoading.Eager) catalog.All<AudioClip>().Count().ShouldBe(4);
    }

    [Fact]
    public void A_wave_file_takes_the_place_of_the_recipe_of_its_name()
    {
        // The copy is named after a recipe in more/b.yaml. Its 8000 Hz and six samples tell it
        // apart from a rendered clip.
        File.Copy(Path.Combine(folder, "Recorded.wav"), Path.Combine(folder, "Boop.wav"));
        var catalog = new AssetCatalog();
        using var _ = Log.Capture();
        var lib = SoundLibrary.Load(folder, catalog, SoundLoading.Lazy);

        var boop = catalog.Get<AudioClip>("Boop");
        (boop.SampleRate, boop.Samples.Length).ShouldBe((8000, 6));
        lib.Recipes.ContainsKey("Boop").ShouldBeFalse();
        lib.WaveFiles.ShouldBe(new[] { "Boop", "Recorded" }, ignoreOrder: true);
    }

    [Fact]
    public void A_missing_folder_is_a_warning_and_an_empty_library()
    {
        using var log = Log.Capture();
        var lib = SoundLibrary.Load(Path.Combine(folder, "nope"), new AssetCatalog());
        lib.Names.ShouldBeEmpty();
        log.Entries.ShouldHaveSingleItem().Level.ShouldBe(LogLevel.Warning);
    }

    [Fact]
    public void Wave_files_round_trip_at_16_bits()
    {
        var clip = WavFile.Read(Path.Combine(folder, "Recorded.wav"));
        clip.Name.ShouldBe("Recorded");
        (clip.SampleRate, clip.Channels).ShouldBe((8000, 1));
        // The tolerance of 1/16000 is about two steps of a 16-bit sample (1/32768 each), which
        // leaves room for rounding in both directions.
        clip.Samples.ShouldBe(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 1f / 16000);
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(16, 2)]
    [InlineData(24, 1)]
    [InlineData(32, 2)]
    public void Wave_files_of_other_depths_and_stereo_are_read(int bits, int channels)
    {
        float[] values = { 0f, 0.5f, -0.5f, 0.25f };
        int bytesPer = bits / 8;
        var data = new List<byte>();
        foreach (var v in values)
        {
            // Eight-bit wave samples are unsigned around 128, so 0.5 becomes 63 + 128 = 191; the
            // deeper formats are signed. Keep the values below full scale: at 32 bits the float
            // product for 1 would round up to 2^31 and wrap to a negative sample.
            long q = bits == 8 ? (long)(v * 127) + 128 : (long)(v * ((1L << (bits - 1)) - 1));
            for (int b = 0; b < bytesPer; b++) data.Add((byte)(q >> (8 * b)));
        }
        var bytes = new List<byte>();
        void Ascii(string s) => bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        void I32(int v) => bytes.AddRange(BitConverter.GetBytes(v));
        void I16(short v) => bytes.AddRange(BitConverter.GetBytes(v));
        // The RIFF size counts what follows it: 36 for "WAVE", the 24-byte format chunk and the
        // data header, then the samples, then 10 for the extra LIST chunk (8 of header, 2 of
        // content).
        Ascii("RIFF"); I32(36 + data.Count + 10); Ascii("WAVE");
        Ascii("LIST"); I32(2); bytes.AddRange(new byte[] { 1, 2 }); // a chunk to skip
        Ascii("fmt "); I32(16); I16(1); I16((short)channels); I32(22050); I32(22050 * channels * bytesPer); I16((short)(channels * bytesPer)); I16((short)bits);
        Ascii("data"); I32(data.Count); bytes.AddRange(data);

        var clip = WavFile.Read(bytes.ToArray(), "t");
        (clip.SampleRate, clip.Channels).ShouldBe((22050, channels));
        // Stereo samples stay interleaved in file order, so the same four values are expected for
        // one channel or two.
        clip.Samples.ShouldBe(values, 0.01f);
    }

    [Fact]
    public void Something_that_is_not_a_wave_file_is_refused_clearly()
    {
        // Twelve bytes are enough for a RIFF header, so it is the content that is refused, and the
        // message must name the file passed as the last argument.
        Should.Throw<InvalidDataException>(() => WavFile.Read(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "junk", "junk.wav"))
            .Message.ShouldContain("junk.wav");
    }
}
