/*
 * Checks how YAML text becomes sound and music recipes, and how mistakes in it are reported. Each
 * test hands RecipeParser.Parse the text and a file name, then looks at the Clips and Errors of
 * the returned set. Mistakes are collected in Errors and not thrown, so one call can return both
 * good clips and errors. Expected line numbers count from the first line of the text, so adding or
 * moving a YAML line in a test means changing them too.
 */
using Sluice.Engine.Audio.Synth;

namespace Sluice.Engine.Tests.Audio;

public class RecipeParserTests
{
    [Fact]
    public void Reads_sounds_layers_sweeps_and_effects()
    {
        var set = RecipeParser.Parse("""
            Zap:
              peak: 0.4
              rate: 22050
              echo: [0.1, 0.3, 0.2]
              layers:
                - wave: square
                  duty: 0.25
                  freq: A4 -> 220 -> C5
                  env: [0.01, 0.1, 0.5, 0.2]
                  sustain: 0.4
                  vibrato: { rate: 6, depth: 0.5 }
                  repeat: [3, 0.1, 2]
                  lowpass: 3000 -> 800
                - { wave: noise, length: 0.3 }
            """, "zap.yaml");

        // Checked before the clips, so that a failure shows the parser's own messages and not just
        // a missing clip.
        set.Errors.ShouldBeEmpty();
        var zap = set.Clips.ShouldHaveSingleItem().ShouldBeOfType<SoundRecipe>();
        (zap.Name, zap.File, zap.Line, zap.Peak, zap.SampleRate).ShouldBe(("Zap", "zap.yaml", 1, 0.4f, 22050));
        zap.Effects.Echo.ShouldBe(new Echo(0.1f, 0.3f, 0.2f));
        var sq = zap.Layers[0];
        sq.Wave.ShouldBe(Waveform.Square);
        // Notes and plain numbers mix in one sweep: A4 is 440 Hz and C5 about 523.25 Hz, hence the
        // tolerance.
        sq.Frequency!.Points.ShouldBe(new[] { 440f, 220f, 523.2511f }, 0.01f);
        sq.Envelope.ShouldBe(new Envelope(0.01f, 0.1f, 0.4f, 0.2f)); // the single key wins over the list
        sq.Vibrato.ShouldBe(new Vibrato(6, 0.5f));
        sq.Repeat.ShouldBe(new Repeat(3, 0.1f, 2));
        sq.Effects.Lowpass!.Points.ShouldBe(new[] { 3000f, 800f });
        zap.Layers[1].Frequency.ShouldBeNull(); // noise without a rate is plain hiss
    }

    [Fact]
    public void Reads_music_with_shared_and_inline_instruments()
    {
        // Each track fills its two bars of three beats exactly: C5, E5 and G5 are quarters and C6
        // is a dotted half, while the hits last 2 + 1 and 3 beats.
        var set = RecipeParser.Parse("""
            instruments:
              pluck:
                gate: 0.5
                layers: [ { wave: triangle, ratio: 2 } ]
            Tune:
              tempo: 90
              beats: 3
              bars: 2
              loop: true
              tracks:
                - instrument: pluck
                  volume: 0.5
                  transpose: -12
                  notes: C5 4 E5 G5 | C6 2.
                - instrument:
                    layers: [ { wave: noise, freq: 200 } ]
                  notes: x 2 x 4 | x 2.
            """, "tune.yaml");

        set.Errors.ShouldBeEmpty();
        // The tune writes no rate, so 22050 is what music gets by default.
        var tune = set.Clips.ShouldHaveSingleItem().ShouldBeOfType<MusicRecipe>();
        (tune.Tempo, tune.BeatsPerBar, tune.Bars, tune.Loop, tune.SampleRate).ShouldBe((90f, 3, 2, true, 22050));
        // 2 bars × 3 beats = 6 beats, and at 90 beats a minute that is 6 × 60 / 90 = 4 seconds.
        tune.BarsSeconds.ShouldBe(4.0, 1e-9);
        // A shared instrument takes its name from its key in the instruments map.
        tune.Tracks[0].Instrument.Name.ShouldBe("pluck");
        tune.Tracks[0].Instrument.Gate.ShouldBe(0.5f);
        (tune.Tracks[0].Volume, tune.Tracks[0].Transpose).ShouldBe((0.5f, -12));
        tune.Tracks[0].Notes.Count.ShouldBe(4);
        tune.Tracks[1].Notes.ShouldAllBe(n => n.IsHit);
    }

    /// <summary>
    /// Every text holds one mistake in a clip named X, with the line of the faulty entry. In the
    /// last case C4 lasts 4 beats and D4 takes over the whole note, so the notes run 8 beats
    /// against the 4 of one bar.
    /// </summary>
    [Theory]
    [InlineData("X:\n  layers:\n    - { wave: buzz, freq: 440 }", 3, "unknown wave 'buzz'")]
    [InlineData("X:\n  layers:\n    - { wave: sine }", 3, "needs a 'freq'")]
    [InlineData("X:\n  layers:\n    - { wave: sine, freq: 440, ratio: 2 }", 3, "'ratio' is for instrument layers")]
    [InlineData("X:\n  layers:\n    - wave: sine\n      freq: 440\n      colour: blue", 5, "unknown key 'colour' in a layer")]
    [InlineData("X:\n  peak: 1.5\n  layers: [ { freq: 440 } ]", 2, "1.5 is out of range (0.05–0.9)")]
    [InlineData("X:\n  layers: [ { freq: 440 -> Q3 } ]", 2, "'Q3' is not a frequency or a note")]
    [InlineData("X:\n  layers: [ { freq: 440, env: [0.1, 0.2] } ]", 2, "'env' takes 4 values")]
    [InlineData("X:\n  layers: [ { freq: 440, echo: [0.1, 0.2, 0.3] } ]", 2, "'echo' belongs to a whole clip")]
    [InlineData("X:\n  loop: true\n  layers: [ { freq: 440 } ]", 2, "a looping sound needs a 'length'")]
    [InlineData("X:\n  rate: 48000\n  layers: [ { freq: 440 } ]", 2, "'rate' must be 44100 or 22050")]
    [InlineData("X:\n  volume: 1", 2, "needs 'layers' (a sound) or 'tracks' (music)")]
    [InlineData("X:\n  tracks: []", 2, "music needs 'bars'")]
    [InlineData("X:\n  bars: 1\n  tracks:\n    - { instrument: harp, notes: C4 }", 4, "no instrument named 'harp'")]
    [InlineData("X:\n  bars: 1\n  tracks:\n    - instrument: { layers: [ { wave: sine } ] }\n      notes: C4 1 D4", 5, "the notes run 8 beats, past the 4 beats of 1 bars")]
    public void Mistakes_name_file_line_and_clip(string yaml, int line, string message)
    {
        var set = RecipeParser.Parse(yaml, "bad.yaml");

        // A clip with a mistake is left out altogether, not kept with defaults in place of the bad
        // value.
        set.Clips.ShouldBeEmpty();
        var e = set.Errors.ShouldHaveSingleItem();
        (e.File, e.Line, e.Clip).ShouldBe(("bad.yaml", line, "X"));
        e.Message.ShouldContain(message);
        e.ToString().ShouldStartWith($"bad.yaml:{line}:");
    }

    [Fact]
    public void A_mistake_in_written_notes_points_into_the_yaml_block()
    {
        var set = RecipeParser.Parse("""
            M:
              bars: 2
              tracks:
                - instrument:
                    layers: [ { wave: sine } ]
                  notes: |
                    C4 4 D4 E4 F4 |
                    E4 H4
            """, "m.yaml");

        var e = set.Errors.ShouldHaveSingleItem();
        (e.Line, e.Column, e.Clip).ShouldBe((8, 12, "M"));
        e.Message.ShouldContain("'H4' is not a note");
    }

    [Fact]
    public void One_faulty_clip_leaves_the_others_in_place()
    {
        // The negative frequency sits between two good clips, which shows that parsing goes on
        // after a failure and that the remaining clips keep their written order.
        var set = RecipeParser.Parse("""
            Good:
              layers: [ { freq: 440 } ]
            Bad:
              layers: [ { freq: -5 } ]
            AlsoGood:
              layers: [ { freq: C5 } ]
            """, "f.yaml");

        set.Clips.Select(c => c.Name).ShouldBe(new[] { "Good", "AlsoGood" });
        set.Errors.ShouldHaveSingleItem().Clip.ShouldBe("Bad");
    }

    /// <summary>
    /// The first text is an unclosed YAML list and the second is valid YAML of the wrong shape.
    /// Neither yields a clip name, so Clip is null, but a line above zero is still required.
    /// </summary>
    [Theory]
    [InlineData("X: [1, 2", "")]
    [InlineData("- just\n- a list", "the file must map clip names to clips")]
    public void A_file_that_is_not_a_recipe_map_is_one_error_without_a_clip(string yaml, string message)
    {
        var set = RecipeParser.Parse(yaml, "broken.yaml");
        var e = set.Errors.ShouldHaveSingleItem();
        e.Clip.ShouldBeNull();
        e.Line.ShouldBeGreaterThan(0);
        e.Message.ShouldContain(message);
    }

    [Fact]
    public void A_broken_shared_instrument_is_reported_and_its_users_fail_by_name()
    {
        var set = RecipeParser.Parse("""
            instruments:
              keys:
                layers: [ { wave: organ } ]
            Song:
              bars: 1
              tracks: [ { instrument: keys, notes: C4 1 } ]
            """, "s.yaml");

        set.Errors.Count.ShouldBe(2);
        set.Errors[0].Message.ShouldContain("unknown wave 'organ'");
        set.Errors[0].Clip.ShouldBeNull();
        (set.Errors[1].Clip, set.Errors[1].Line).ShouldBe(("Song", 6));
    }
}
