using System.Globalization;
using System.Text;
using Sluice.Engine.Content;

namespace Sluice.Engine.Audio.Synth;

/// <summary>
/// Reads the compact note writing of music tracks (content/sounds/README.md has the full description):
/// <c>C5 8, E5, G5 4 | C4+E4+G4 2 r 2 | [A3 8 C4] x4</c>. A note is a letter, an optional # or b and an
/// octave; the number after it is the note value (4 quarter, 8 eighth, "4." dotted, "8t" triplet, "2+8" tied)
/// and carries on to the following notes until another is written. "r" rests, "x" is a hit without pitch,
/// "+" joins notes into a chord, a trailing "!" accents and "?" softens, "[ ... ] xN" repeats, "|" marks a bar
/// line and must fall on one, and ";" starts a comment to the end of the line. Commas are optional.
/// </summary>
public static class NoteNotation
{
    public const float NormalVelocity = 0.8f, AccentVelocity = 1f, SoftVelocity = 0.5f;

    private enum Kind { Event, Bar, Group }

    private sealed class Item
    {
        public Kind Kind;
        public int Line, Column;
        public int[]? Notes;          // null = rest
        public double Beats;
        public float Velocity;
        public List<Item>? Children;
        public int Count;
    }

    private readonly record struct Token(string Text, int Line, int Column);

    /// <summary>Parses written notes into events in beats. <paramref name="firstLine"/> and <paramref name="firstColumn"/>
    /// are where the text starts in its file and <paramref name="indent"/> the columns its later lines were indented
    /// by, so errors point at the file. The notes may not nest groups deeper, nor stand for more events once
    /// repeats are played out, than <paramref name="limits"/> allow.</summary>
    public static List<NoteEvent> Parse(string text, int beatsPerBar = 4, int firstLine = 1, int firstColumn = 1, int indent = 0,
        ContentLimits? limits = null)
    {
        var items = Read(text, firstLine, firstColumn, indent, limits ?? ContentLimits.Default);
        var events = new List<NoteEvent>();
        double beat = 0;
        Expand(items, events, ref beat, beatsPerBar);
        return events;
    }

    /// <summary>Total beats the written notes span, rests included.</summary>
    public static double Length(string text, int beatsPerBar = 4, ContentLimits? limits = null)
    {
        var items = Read(text, 1, 1, 0, limits ?? ContentLimits.Default);
        double beat = 0;
        Expand(items, new List<NoteEvent>(), ref beat, beatsPerBar);
        return beat;
    }

    /// <summary>"C4" → 60, "A4" → 69, "F#3", "Bb5"; false when it is not a note.</summary>
    public static bool TryParseNote(string s, out int midi)
    {
        midi = 0;
        if (s.Length < 2) return false;
        int pc = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (pc < 0) return false;
        int k = 1;
        if (s[k] == '#') { pc++; k++; }
        else if (s[k] == 'b' && s.Length > 2) { pc--; k++; }
        if (k >= s.Length || k + 1 < s.Length || !char.IsAsciiDigit(s[k])) return false;
        int octave = s[k] - '0';
        midi = 12 * (octave + 1) + pc;
        return true;
    }

    /// <summary>The frequency of a MIDI note number (A4 = 69 = 440 Hz).</summary>
    public static float Frequency(double midi) => (float)(440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0));

    /// <summary>Beats of a note value: "4" 1, "8" 0.5, "4." 1.5, "8t" 1/3, "2+8" 2.5. False when it is not one.</summary>
    public static bool TryParseDuration(string s, out double beats)
    {
        beats = 0;
        foreach (var part in s.Split('+'))
        {
            var p = part;
            double mul = 1;
            if (p.EndsWith('t')) { mul *= 2.0 / 3.0; p = p[..^1]; }
            if (p.EndsWith('.')) { mul *= 1.5; p = p[..^1]; }
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) return false;
            if (value is not (1 or 2 or 4 or 8 or 16 or 32 or 64)) return false;
            beats += 4.0 / value * mul;
        }
        return beats > 0;
    }

    // ---- reading ----------------------------------------------------------------------------------

    private static List<Item> Read(string text, int firstLine, int firstColumn, int indent, ContentLimits limits)
    {
        var tokens = Tokenize(text, firstLine, firstColumn, indent);
        int i = 0;
        double lastBeats = 1;
        var items = ParseSequence(tokens, ref i, ref lastBeats, nested: null, depth: 0, limits.MaxDepth);
        // a few nested repeats stand for millions of notes: count them out before playing any
        long total = 0;
        foreach (var it in items)
        {
            total += Size(it, limits.MaxMusicEvents);
            if (total > limits.MaxMusicEvents) throw TooLong(it, limits.MaxMusicEvents);
        }
        return items;
    }

    /// <summary>Events <paramref name="item"/> stands for with its repeats played out; throws at the innermost group past <paramref name="max"/>.</summary>
    private static long Size(Item item, int max)
    {
        if (item.Kind != Kind.Group) return 1;
        long once = 0;
        foreach (var child in item.Children!) once = Math.Min(once + Size(child, max), (long)max + 1);
        long size = once * item.Count;
        if (size > max) throw TooLong(item, max);
        return size;
    }

    private static NotationException TooLong(Item at, int max) =>
        new(at.Line, at.Column, $"these notes stand for more than {max} notes, rests and bar lines once their repeats are played out");

    private static List<Token> Tokenize(string text, int firstLine, int firstColumn, int indent)
    {
        var tokens = new List<Token>();
        int line = firstLine, col = firstColumn;
        var sb = new StringBuilder();
        int tokLine = 0, tokCol = 0;

        void Flush()
        {
            if (sb.Length == 0) return;
            tokens.Add(new Token(sb.ToString(), tokLine, tokCol));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { Flush(); line++; col = indent + 1; continue; }
            if (c == ';')
            {
                Flush();
                while (i + 1 < text.Length && text[i + 1] != '\n') i++;
                continue;
            }
            if (char.IsWhiteSpace(c) || c == ',') { Flush(); col++; continue; }
            if (c is '|' or '[' or ']')
            {
                Flush();
                tokens.Add(new Token(c.ToString(), line, col));
                col++;
                continue;
            }
            if (sb.Length == 0) { tokLine = line; tokCol = col; }
            sb.Append(c);
            col++;
        }
        Flush();
        return tokens;
    }

    private static List<Item> ParseSequence(List<Token> tokens, ref int i, ref double lastBeats, Token? nested, int depth, int maxDepth)
    {
        if (depth > maxDepth && nested is { } deep)
            throw new NotationException(deep.Line, deep.Column, $"groups are nested more than {maxDepth} deep");
        var items = new List<Item>();
        Item? pending = null; // the last event, which a duration may still follow
        while (i < tokens.Count)
        {
            var t = tokens[i];
            var s = t.Text;
            if (s == "]")
            {
                if (nested == null) throw new NotationException(t.Line, t.Column, "']' without a matching '['");
                i++;
                return items;
            }
            i++;
            if (s == "|")
            {
                items.Add(new Item { Kind = Kind.Bar, Line = t.Line, Column = t.Column });
                pending = null;
                continue;
            }
            if (s == "[")
            {
                var children = ParseSequence(tokens, ref i, ref lastBeats, t, depth + 1, maxDepth);
                int count = 1;
                if (i < tokens.Count && IsRepeat(tokens[i].Text))
                {
                    var rt = tokens[i];
                    if (!int.TryParse(rt.Text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > 256)
                        throw new NotationException(rt.Line, rt.Column, $"repeat count '{rt.Text}' must be x1 to x256");
                    i++;
                }
                items.Add(new Item { Kind = Kind.Group, Line = t.Line, Column = t.Column, Children = children, Count = count });
                pending = null;
                continue;
            }
            if (char.IsAsciiDigit(s[0]))
            {
                if (pending == null) throw new NotationException(t.Line, t.Column, $"note value '{s}' has no note before it");
                if (!TryParseDuration(s, out double beats))
                    throw new NotationException(t.Line, t.Column, $"'{s}' is not a note value (1, 2, 4, 8, 16, 32, 64, with an optional '.' or 't', joined by '+')");
                pending.Beats = beats;
                lastBeats = beats;
                pending = null;
                continue;
            }
            if (IsRepeat(s)) throw new NotationException(t.Line, t.Column, $"repeat '{s}' must follow a ']'");
            pending = ParseEvent(t, lastBeats);
            items.Add(pending);
        }
        if (nested is { } open) throw new NotationException(open.Line, open.Column, "'[' is never closed");
        return items;
    }

    private static bool IsRepeat(string s) => s.Length >= 2 && s[0] == 'x' && char.IsAsciiDigit(s[1]);

    private static Item ParseEvent(Token t, double beats)
    {
        var s = t.Text;
        float velocity = NormalVelocity;
        if (s.EndsWith('!')) { velocity = AccentVelocity; s = s[..^1]; }
        else if (s.EndsWith('?')) { velocity = SoftVelocity; s = s[..^1]; }
        var item = new Item { Kind = Kind.Event, Line = t.Line, Column = t.Column, Beats = beats, Velocity = velocity };
        if (s is "r" or "R") return item;
        if (s is "x" or "X") { item.Notes = Array.Empty<int>(); return item; }
        var parts = s.Split('+');
        var notes = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            if (!TryParseNote(parts[k], out notes[k]))
                throw new NotationException(t.Line, t.Column, parts.Length == 1
                    ? $"'{parts[k]}' is not a note (a letter A–G, an optional # or b, and an octave 0–9: C5, F#4, Bb3), 'r' or 'x'"
                    : $"'{parts[k]}' in chord '{t.Text}' is not a note");
        }
        item.Notes = notes;
        return item;
    }

    private static void Expand(List<Item> items, List<NoteEvent> into, ref double beat, int beatsPerBar)
    {
        foreach (var it in items)
        {
            switch (it.Kind)
            {
                case Kind.Event:
                    if (it.Notes != null) into.Add(new NoteEvent(beat, it.Beats, it.Velocity, it.Notes));
                    beat += it.Beats;
                    break;
                case Kind.Bar:
                    {
                        double bars = beat / beatsPerBar;
                        if (Math.Abs(bars - Math.Round(bars)) > 1e-6)
                            throw new NotationException(it.Line, it.Column,
                                FormattableString.Invariant($"bar line at beat {beat:0.###} is not at the end of a bar of {beatsPerBar} beats (bar {(int)bars + 1} has {beat - Math.Floor(bars) * beatsPerBar:0.###} beats so far)"));
                        break;
                    }
                case Kind.Group:
                    for (int k = 0; k < it.Count; k++) Expand(it.Children!, into, ref beat, beatsPerBar);
                    break;
            }
        }
    }
}
