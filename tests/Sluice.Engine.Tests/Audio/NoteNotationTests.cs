/*
 * Checks the text notation for notes: how written text becomes timed events, how lengths add up in
 * beats, how note names become MIDI numbers and hertz, and where mistakes are reported. The tests
 * call the static NoteNotation methods directly and share no state, so they can run in any order.
 * Parse gives the events or throws a NotationException carrying a line and column, while Length
 * gives only the total in beats.
 */
using Sluice.Engine.Audio.Synth;

namespace Sluice.Engine.Tests.Audio;

public class NoteNotationTests
{
    [Fact]
    public void Notes_carry_their_value_on_until_another_is_written()
    {
        // A quarter is one beat. C5 8 starts at 0 and lasts 0.5, E5 takes over the eighth, G5
        // lasts from 1 to 2, and r takes over the quarter up to 3. The chord's dotted half lasts 3
        // beats, so x starts at 6. The rest leaves no event, only a gap.
        var events = NoteNotation.Parse("C5 8, E5, G5 4 r C4+E4+G4! 2. x?");

        events.Select(e => (e.Beat, e.Beats, string.Join("+", e.Notes), e.Velocity)).ShouldBe(new[]
        {
            (0.0, 0.5, "72", NoteNotation.NormalVelocity),
            (0.5, 0.5, "76", NoteNotation.NormalVelocity),
            (1.0, 1.0, "79", NoteNotation.NormalVelocity),
            (3.0, 3.0, "60+64+67", NoteNotation.AccentVelocity), // after a quarter rest
            (6.0, 3.0, "", NoteNotation.SoftVelocity),           // a hit keeps the dotted half
        });
        events[^1].IsHit.ShouldBeTrue();
    }

    /// <summary>
    /// Worked sums: three eighth triplets are 3 × 1/3 = 1; 16. D4 32 E4 8 is 0.375 + 0.125 + 0.5 =
    /// 1; the nested group is (4 × 0.25 + 1) × 2 = 4. Text after a semicolon adds nothing up to the
    /// end of its line.
    /// </summary>
    [Theory]
    [InlineData("C4", 1)]
    [InlineData("C4 1", 4)]
    [InlineData("C4 4.", 1.5)]
    [InlineData("C4 8t C4 C4", 1)]
    [InlineData("C4 2+8", 2.5)]
    [InlineData("C4 16. D4 32 E4 8", 1)]
    [InlineData("r 1 | r", 8)]
    [InlineData("[C4 8 D4] x4", 4)]
    [InlineData("[[x 16] x4 r 4] x2 ; a comment | 1", 4)]
    [InlineData("C4 2,\n\n  D4 ; to the end of the line\n  E4 4 F4", 6)]
    public void Lengths_add_up_in_beats(string text, double beats) =>
        NoteNotation.Length(text).ShouldBe(beats, 1e-9);

    /// <summary>
    /// Accidentals shift by one semitone and may cross an octave: Cb4 is 60 - 1 = 59, the same key
    /// as b3.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("b3", 59)]
    [InlineData("Cb4", 59)]
    [InlineData("E#4", 65)]
    [InlineData("C0", 12)]
    [InlineData("G9", 127)]
    public void Note_names_map_to_midi_numbers(string name, int midi)
    {
        NoteNotation.TryParseNote(name, out int n).ShouldBeTrue();
        n.ShouldBe(midi);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("C#")]
    [InlineData("4C")]
    public void Things_that_are_not_notes_are_refused(string name) =>
        NoteNotation.TryParseNote(name, out _).ShouldBeFalse();

    [Theory]
    [InlineData(69, 440f)]
    [InlineData(81, 880f)]
    [InlineData(60, 261.6256f)]
    public void A4_is_440_hertz_and_an_octave_doubles(int midi, float hz) =>
        NoteNotation.Frequency(midi).ShouldBe(hz, 1e-3f);

    /// <summary>
    /// Columns count from 1 and point at the faulty token. In the third case 4 + 2 + 0.5 beats make
    /// 6.5, which is no multiple of the four-beat bar, so the second bar line at column 18 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("C4 H5", 1, 4, "'H5' is not a note")]
    [InlineData("C4 3", 1, 4, "'3' is not a note value")]
    [InlineData("C4 1 | D4 2 E4 8 |", 1, 18, "bar line at beat 6.5")]
    [InlineData("C4\nD4 E4 ]", 2, 7, "']' without a matching '['")]
    [InlineData("C4 [D4 E4\nF4", 1, 4, "'[' is never closed")]
    [InlineData("8 C4", 1, 1, "has no note before it")]
    [InlineData("[C4] x0", 1, 6, "repeat count 'x0'")]
    [InlineData("C4 x2", 1, 4, "must follow a ']'")]
    [InlineData("C4+Q4 4", 1, 1, "'Q4' in chord 'C4+Q4'")]
    [InlineData("C4 ; H4 here is a comment\nG4 | r", 2, 4, "bar line at beat 2")]
    public void Mistakes_point_at_their_line_and_column(string text, int line, int column, string message)
    {
        var e = Should.Throw<NotationException>(() => NoteNotation.Parse(text));
        (e.Line, e.Column).ShouldBe((line, column));
        e.Message.ShouldContain(message);
    }

    [Fact]
    public void Positions_are_given_in_the_file_the_notes_were_read_from()
    {
        // as read from a YAML block starting on line 10, indented by 8
        var e = Should.Throw<NotationException>(() => NoteNotation.Parse("C4 D4\nE4 H4", firstLine: 10, firstColumn: 9, indent: 8));
        (e.Line, e.Column).ShouldBe((11, 12));
    }

    [Fact]
    public void A_repeated_group_is_checked_against_bar_lines_each_time_round()
    {
        // The bar line is met at beats 4, 8 and 12, each a whole bar.
        NoteNotation.Length("[C4 1 |] x3").ShouldBe(12);
        Should.Throw<NotationException>(() => NoteNotation.Parse("[C4 2 D4 4 |] x2"))
            .Message.ShouldContain("bar line at beat 3");
    }
}
