/*
 * Renders short YAML recipes and checks the samples by measurement: length, pitch, peak, offset,
 * repeatability and the join of a loop. Each test passes its text through One, which insists on a
 * faultless recipe with a single clip, and then through Synthesizer.Render for a clip or
 * RenderSamples for the bare samples. Pitch, Rms and StepNearSeam do the measuring on plain arrays
 * and hold no state. Sound recipes made of layers come out at 44100 Hz and music made of tracks at
 * 22050 Hz, and the sample counts in the tests rest on that.
 */
using Sluice.Engine.Audio.Synth;

namespace Sluice.Engine.Tests.Audio;

public class SynthesizerTests
{
    /// <summary>
    /// Errors are checked before the clip, so a mistake in a test's YAML fails here with the
    /// parser's message instead of later as a puzzling measurement.
    /// </summary>
    private static ClipRecipe One(string yaml)
    {
        var set = RecipeParser.Parse(yaml, "test.yaml");
        set.Errors.ShouldBeEmpty();
        return set.Clips.ShouldHaveSingleItem();
    }

    private const string Noisy = """
        Hiss:
          echo: [0.05, 0.4, 0.3]
          layers:
            - { wave: noise, env: [0.01, 0.2, 0, 0.1] }
            - { wave: noise, freq: 300 -> 900, env: [0.01, 0.2, 0, 0.1], lowpass: 2000 }
            - { wave: saw, freq: 220, vibrato: [6, 0.5], env: [0.01, 0.2, 0, 0.1], drive: 0.5 }
        """;

    /// <summary>
    /// Two bars at 120 last 4 s. The looping test below swaps the note strings by exact text, so
    /// change them in both places: Replace leaves unmatched text alone, and the check for a silent
    /// first bar would then pass on notes that are played there.
    /// </summary>
    private const string Song = """
        Song:
          tempo: 120
          bars: 2
          loop: true
          echo: [0.25, 0.4, 0.3]
          instruments:
            hat: { layers: [ { wave: noise, env: [0.001, 0.03, 0, 0.02] } ] }
            keys: { layers: [ { wave: square, duty: 0.3, env: [0.01, 0.3, 0.2, 0.6] } ] }
          tracks:
            - { instrument: hat, notes: "[x 8] x16" }
            - { instrument: keys, notes: "C4+E4 2 G4 4 A4 | F4 1" }
        """;

    [Theory]
    [InlineData(Noisy)]
    [InlineData(Song)]
    public void The_same_recipe_always_gives_the_same_samples(string yaml)
    {
        var a = Synthesizer.RenderSamples(One(yaml));
        var b = Synthesizer.RenderSamples(One(yaml));
        // Two empty arrays would also be equal, so a minimum length is required before the
        // comparison, which is exact and has no tolerance.
        a.Length.ShouldBeGreaterThan(1000);
        a.SequenceEqual(b).ShouldBeTrue();
    }

    [Fact]
    public void Noise_depends_on_the_clip_name_or_an_explicit_seed()
    {
        // With two dollar signs, single braces stay literal YAML and double ones insert a value.
        // The seed text is appended after the length, so it has to bring its own comma.
        float[] Render(string name, string seed = "") => Synthesizer.RenderSamples(One($$"""
            {{name}}:
              layers: [ { wave: noise, length: 0.2{{seed}} } ]
            """));

        Render("A").SequenceEqual(Render("B")).ShouldBeFalse();
        Render("A", ", seed: 7").SequenceEqual(Render("B", ", seed: 7")).ShouldBeTrue();
    }

    [Theory]
    [InlineData("layers: [ { freq: 440, env: [0.01, 0.2, 0, 0.1] } ]", 0.31)]                    // gate = attack + decay, then release
    [InlineData("layers: [ { freq: 440, env: [0.01, 0.2, 0.5, 0.1], length: 1 } ]", 1.1)]       // a held gate
    [InlineData("layers: [ { freq: 440, env: [0.01, 0.2, 0, 0.1], delay: 0.5 } ]", 0.81)]
    [InlineData("layers: [ { freq: 440, env: [0.01, 0.2, 0, 0.1], repeat: [3, 0.25] } ]", 0.81)]
    [InlineData("length: 0.05\n  layers: [ { freq: 440, env: [0.01, 0.2, 0, 0.1] } ]", 0.05)] // cut short
    [InlineData("echo: [0.1, 0, 0.5]\n  layers: [ { freq: 440, env: [0.01, 0.2, 0, 0.1] } ]", 0.41)]
    public void A_sound_lasts_until_its_last_layer_and_echo_have_died_away(string body, double seconds)
    {
        // The body is placed two spaces in, under S. Cases with a second line carry their own
        // indent after the line break. The repeat case starts at 0, 0.25 and 0.5 s, so it ends at
        // 0.5 + 0.31 = 0.81 s; the echo case adds its 0.1 s to 0.31.
        var clip = Synthesizer.Render(One("S:\n  " + body));
        clip.SampleRate.ShouldBe(44100);
        clip.Channels.ShouldBe(1);
        ((double)clip.Samples.Length).ShouldBe(Math.Round(seconds * 44100), 2.0);
    }

    [Theory]
    [InlineData(120, 4, 2, true, 4.0)]
    [InlineData(90, 3, 4, true, 8.0)]
    [InlineData(120, 4, 1, false, 2.5)] // plus the half-second tail
    public void Music_lasts_its_bars_exactly_and_a_piece_that_ends_keeps_its_tail(int tempo, int beats, int bars, bool loop, double seconds)
    {
        // The single eighth note is far shorter than the piece, so the length must come from the
        // bars: at 90 with 3 beats, 4 bars are 12 beats of 2/3 s, or 8 s.
        var clip = Synthesizer.Render(One($$"""
            M:
              tempo: {{tempo}}
              beats: {{beats}}
              bars: {{bars}}
              loop: {{(loop ? "true" : "false")}}
              tail: 0.5
              tracks:
                - { instrument: { layers: [ { wave: triangle } ] }, notes: "C4 8" }
            """));
        clip.SampleRate.ShouldBe(22050);
        clip.Samples.Length.ShouldBe((int)Math.Round(seconds * 22050));
    }

    [Theory]
    [InlineData("sine", "440", 440, 440)]
    [InlineData("triangle", "A4", 440, 440)]
    [InlineData("square", "220", 220, 220)]
    [InlineData("saw", "330", 330, 330)]
    [InlineData("sine", "200 -> 800", 200, 800)]
    public void Oscillators_play_at_their_pitch_and_sweeps_glide_between_points(string wave, string freq, double startHz, double endHz)
    {
        // No decay, full sustain and 1 ms ramps keep the level flat, so that the envelope does not
        // disturb the zero crossings being counted.
        var clip = Synthesizer.Render(One($$"""
            P:
              layers: [ { wave: {{wave}}, freq: {{freq}}, env: [0.001, 0, 1, 0.001], length: 1 } ]
            """));
        var s = clip.Samples;
        int window = clip.SampleRate / 10;
        // The start tolerance is wide because a sweep is already moving during the 0.1 s window:
        // for 200 -> 800 it accepts 140 to 260 Hz.
        Pitch(s, 0, window, clip.SampleRate).ShouldBe(startHz, startHz * 0.25 + 10);
        // Stopping 100 samples before the end leaves out the 1 ms release, which is about 44
        // samples.
        Pitch(s, s.Length - window - 100, window, clip.SampleRate).ShouldBe(endHz, endHz * 0.1 + 10);
        if (startHz == endHz) Pitch(s, s.Length / 2, window, clip.SampleRate).ShouldBe(startHz, 3);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_finished_clip_peaks_at_its_target_without_dc(float peak)
    {
        var clip = Synthesizer.Render(One($$"""
            Buzz:
              peak: {{peak}}
              layers:
                - { wave: square, duty: 0.15, freq: 110, env: [0.01, 0.1, 0.8, 0.2], length: 0.5, volume: 3 }
                - { wave: saw, freq: 55, env: [0.01, 0.1, 0.8, 0.2], length: 0.5, volume: 3 }
            """));
        // Two layers at volume 3 are much louder than the target, so the peak is met only if the
        // mix is scaled to it.
        clip.Samples.Max(MathF.Abs).ShouldBe(peak, 1e-5f);
        // A pulse that is high for 15% of its period has a mean far from zero, so this fails if
        // the offset is left in.
        clip.Samples.Average(x => (double)x).ShouldBe(0, 0.005);
        MathF.Abs(clip.Samples[0]).ShouldBeLessThan(0.01f);
        MathF.Abs(clip.Samples[^1]).ShouldBeLessThan(0.01f);
    }

    [Fact]
    public void A_looping_sound_runs_from_its_end_into_its_start_without_a_step()
    {
        var clip = Synthesizer.Render(One("""
            Whirr:
              loop: true
              length: 0.5
              layers:
                - { wave: saw, freq: 123, env: [0.2, 0, 1, 0], length: 0.6, lowpass: 2000 }
                - { wave: noise, freq: 900, env: [0.2, 0, 1, 0], length: 0.6 }
            """));
        var s = clip.Samples;
        // The clip keeps its own 0.5 s although the layers last longer. In that time the 123 Hz
        // saw makes 61.5 cycles, so a plain cut would join its end to its start half a cycle out.
        s.Length.ShouldBe(22050);
        // the level is steady across the seam: no fade in from silence at the start
        Rms(s, 0, 441).ShouldBeGreaterThan(Rms(s, s.Length - 441, 441) * 0.5);
        MathF.Abs(s[^1] - s[0]).ShouldBeLessThanOrEqualTo(StepNearSeam(s, 44100));
    }

    [Fact]
    public void Looping_music_wraps_its_last_notes_and_echo_into_the_first_bar()
    {
        var recipe = One(Song);
        var s = Synthesizer.RenderSamples(recipe);
        // the whole note of the last bar rings on (release 0.6 s) into the start, where nothing plays yet
        var plain = Synthesizer.RenderSamples(One(Song.Replace("[x 8] x16", "r 1 | r").Replace("C4+E4 2 G4 4 A4 | F4 1", "r 1 | F4 1")));
        // The first bar holds rests, so sound in its first 0.1 s (2205 samples) can only have been
        // carried round from the end.
        Rms(plain, 0, 2205).ShouldBeGreaterThan(0.01);
        MathF.Abs(s[^1] - s[0]).ShouldBeLessThanOrEqualTo(StepNearSeam(s, 22050));
    }

    /// <summary>Pitch by rising zero crossings over a window.</summary>
    private static double Pitch(float[] s, int start, int count, int rate)
    {
        // Measures from the first to the last crossing, so partial cycles at the window's edges do
        // not count: 44 crossings spanning 4310 samples at 44100 Hz are 43 periods, or about 440
        // Hz. Fewer than two crossings give 0.
        int crossings = 0, first = -1, last = -1;
        for (int i = start + 1; i < start + count; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                crossings++;
                if (first < 0) first = i;
                last = i;
            }
        return crossings < 2 ? 0 : (crossings - 1) * (double)rate / (last - first);
    }

    private static double Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>The largest step between neighbouring samples within 10 ms either side of a loop's seam (the seam itself
    /// left out), with a floor for near silence: a seamless loop steps across its seam no more than it does nearby.</summary>
    internal static float StepNearSeam(float[] s, int rate)
    {
        // The cap of a quarter of the array keeps the two stretches apart and inside the array for
        // short clips; at 44100 Hz the usual span is 441 samples.
        int span = Math.Min(rate / 100, s.Length / 4);
        float max = 0.01f;
        for (int i = 1; i < span; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
            max = MathF.Max(max, MathF.Abs(s[s.Length - i] - s[s.Length - i - 1]));
        }
        return max;
    }
}
