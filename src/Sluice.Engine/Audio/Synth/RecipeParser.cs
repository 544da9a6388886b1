/*
 * Turns a YAML node tree into sound and music recipes, collecting mistakes as it goes. Parse loads
 * the text, reads the shared instruments, then hands each top-level entry to ReadMusic or
 * ReadSound, which work down through instruments, layers and effects to the small value readers at
 * the end. A reader at any depth reports a mistake by throwing a RecipeException with its
 * position; Parse catches it and adds a RecipeError to the set, so callers get errors as data. The
 * static key sets are just read, and all other state travels in parameters.
 */
using System.Globalization;
using Sluice.Engine.Content;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Audio.Synth;

/// <summary>
/// Reads sound recipe files (YAML; content/sounds/README.md describes every key). The top level maps clip
/// names to clips; a clip with <c>layers</c> is a sound, one with <c>tracks</c> is music, and the reserved key
/// <c>instruments</c> holds instruments every piece of music in the file can use. Unknown keys and bad values
/// are errors with the file, line and clip; a clip with an error is left out, the others are kept.
/// </summary>
public static class RecipeParser
{
    /// <summary>
    /// Has two uses: the top-level section shared by the whole file, which Parse skips in its clip
    /// loop, and a key inside one music clip for instruments of its own.
    /// </summary>
    public const string InstrumentsKey = "instruments";

    /// <summary>
    /// Must stay above SoundKeys and MusicKeys: static fields are initialized in the order written,
    /// and Concat would get null if this came later. LayerKeys spells these names out itself, so a
    /// new effect has to be added there as well as in ReadEffects.
    /// </summary>
    private static readonly string[] EffectKeys = { "drive", "lowpass", "highpass", "echo" };
    /// <summary>
    /// Keys are matched with exact case. A key added here also needs code that reads it, or it
    /// would pass CheckKeys and then be ignored without a word.
    /// </summary>
    private static readonly HashSet<string> SoundKeys = new(new[] { "layers", "length", "peak", "loop", "rate" }.Concat(EffectKeys));
    private static readonly HashSet<string> MusicKeys = new(new[] { "tracks", "tempo", "bars", "beats", "loop", "tail", "peak", "rate", InstrumentsKey }.Concat(EffectKeys));
    /// <summary>
    /// Shared by the layers of sounds and of instruments. 'ratio' is let through for both, so that
    /// ReadLayer can refuse it in a sound with a message that explains why.
    /// </summary>
    private static readonly HashSet<string> LayerKeys = new(new[]
    {
        "wave", "duty", "freq", "ratio", "detune", "sweep", "vibrato", "tremolo", "env", "attack", "decay", "sustain",
        "release", "length", "delay", "volume", "repeat", "seed", "drive", "lowpass", "highpass",
        "echo", // only to say where it belongs
    });
    private static readonly HashSet<string> InstrumentKeys = new() { "layers", "gate" };
    private static readonly HashSet<string> TrackKeys = new() { "instrument", "notes", "volume", "transpose" };

    /// <summary>
    /// Unwinds from any depth of reading to the catch in Parse, which knows the clip name and the
    /// file. Being private, it is an internal signal and no type for callers to catch.
    /// </summary>
    private sealed class RecipeException : Exception
    {
        /// <summary>
        /// For mistakes that lie inside a node's text, such as one wrong note, where the start of
        /// the node would be too coarse a position.
        /// </summary>
        public RecipeException(Mark at, string message) : base(message) => At = at;
        public RecipeException(YamlNode node, string message) : this(node.Start, message) { }
        public Mark At { get; }
    }

    /// <summary>Reads a recipe file from disk; a file that cannot be read, or is too big to, is one error.</summary>
    public static RecipeSet ParseFile(string path, ContentLimits? limits = null)
    {
        // Settled once here, so that reading the file and parsing its text work under the same
        // limits.
        limits ??= ContentLimits.Default;
        if (!YamlText.TryReadFile(path, limits, out var text, out var problem))
        {
            var set = new RecipeSet();
            set.Errors.Add(new RecipeError(path, 1, 1, null, $"cannot read the file: {problem}"));
            return set;
        }
        return Parse(text, path, limits);
    }

    /// <summary>Reads recipes from YAML text; <paramref name="file"/> names it in errors. Text past
    /// <paramref name="limits"/> is refused whole, with one error where it went past.</summary>
    public static RecipeSet Parse(string text, string file, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        var set = new RecipeSet();
        var yamlErrors = new List<ContentError>();
        var stream = YamlText.Load(text, file, yamlErrors, limits);
        if (stream == null)
        {
            // Without a node tree no clip can be singled out, so the loader's errors are passed on
            // with a null clip and the set holds no clips.
            foreach (var e in yamlErrors) set.Errors.Add(new RecipeError(file, e.Line, e.Column, null, e.Message));
            return set;
        }
        // Text without any document gives an empty set and no error. When there are several
        // documents, just the first one is read.
        if (stream.Documents.Count == 0) return set;
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            var n = stream.Documents[0].RootNode;
            // A root that is a null scalar also counts as an empty file, not as a mistake.
            if (n is YamlScalarNode s && YamlText.IsNull(s)) return set;
            set.Errors.Add(new RecipeError(file, YamlText.Line(n), YamlText.Column(n), null, "the file must map clip names to clips"));
            return set;
        }
        // The raw lines are kept for ContentStart, which measures the indentation of block text
        // there because the node's value no longer has it. Line n of the file is lines[n - 1].
        var lines = text.Replace("\r\n", "\n").Split('\n');

        // Read ahead of the clips, so the instruments section may stand anywhere in the file, even
        // below the music that uses it.
        var shared = new Dictionary<string, Instrument>();
        if (Child(root, InstrumentsKey) is { } instrumentsNode)
        {
            // The dictionary is filled in place, so instruments read before a mistake stay usable.
            // If the third of five is wrong, the first two remain, and a track that names one of
            // the others gets its own 'no instrument named' error.
            try { ReadInstruments(instrumentsNode, shared); }
            catch (RecipeException e) { set.Errors.Add(new RecipeError(file, (int)e.At.Line, (int)e.At.Column, null, "instruments: " + e.Message)); }
            catch (Exception e)
            {
                set.Errors.Add(new RecipeError(file, YamlText.Line(instrumentsNode), YamlText.Column(instrumentsNode), null,
                    $"instruments: reading failed: {e.GetType().Name}: {e.Message}"));
            }
        }

        foreach (var (keyNode, valueNode) in root.Children)
        {
            // A key that is a list or a mapping becomes an empty name too, and is refused below
            // inside the try, so it costs one entry and not the whole file.
            var name = (keyNode as YamlScalarNode)?.Value ?? "";
            if (name == InstrumentsKey) continue;
            try
            {
                if (name.Length == 0) throw new RecipeException(keyNode, "a clip needs a name");
                var map = valueNode as YamlMappingNode ?? throw new RecipeException(valueNode, "a clip is a mapping with 'layers' (a sound) or 'tracks' (music)");
                ClipRecipe clip;
                // Tracks are looked for first, so a clip with both keys is read as music, where
                // CheckKeys then refuses 'layers' as unknown.
                if (Child(map, "tracks") != null) clip = ReadMusic(name, map, shared, file, (int)keyNode.Start.Line, lines, limits);
                else if (Child(map, "layers") != null) clip = ReadSound(name, map, file, (int)keyNode.Start.Line);
                else throw new RecipeException(valueNode, "a clip needs 'layers' (a sound) or 'tracks' (music)");
                // Reached once the clip has been read completely, so a clip that failed halfway
                // leaves nothing in the set.
                set.Clips.Add(clip);
            }
            catch (RecipeException e)
            {
                set.Errors.Add(new RecipeError(file, (int)e.At.Line, (int)e.At.Column, name, e.Message));
            }
            catch (Exception e)
            {
                // a fault of the reader itself spoils this clip only, like any mistake in it
                set.Errors.Add(new RecipeError(file, YamlText.Line(keyNode), YamlText.Column(keyNode), name, $"reading failed: {e.GetType().Name}: {e.Message}"));
            }
        }
        return set;
    }

    // ---- clips ------------------------------------------------------------------------------------

    private static SoundRecipe ReadSound(string name, YamlMappingNode map, string file, int line)
    {
        // Runs before any value is read, so a misspelt key is reported as such and not as a
        // missing one.
        CheckKeys(map, SoundKeys, "sound");
        var r = new SoundRecipe(name) { File = file, Line = line };
        ReadCommon(r, map, allowEcho: true);
        if (Child(map, "length") is { } len) r.Length = Number(len, 0.01f, 30f);
        // A missing 'layers' and one that is not a list both end up null here and share the
        // message.
        var layers = Child(map, "layers") as YamlSequenceNode ?? throw new RecipeException(map, "'layers' must be a list of layers");
        foreach (var ln in layers.Children) r.Layers.Add(ReadLayer(ln, inInstrument: false));
        if (r.Layers.Count == 0) throw new RecipeException(layers, "a sound needs at least one layer");
        // The loop point has to be written down; a looping sound does not fall back on the natural
        // length of its layers.
        if (r.Loop && r.Length == null) throw new RecipeException(map, "a looping sound needs a 'length' (the loop length in seconds)");
        // Checked after the layers are in, since they determine the natural length. A written
        // 'length' needs no such check because Number has already held it to 30.
        if (r.Length == null && Synthesizer.NaturalLength(r) > 30f) throw new RecipeException(map, "the sound would last over 30 seconds");
        return r;
    }

    /// <summary>
    /// The order matters: beats and bars must be set before the length check and the beat total,
    /// and the beats per bar before any notes are parsed, because bar lines are checked against
    /// them.
    /// </summary>
    private static MusicRecipe ReadMusic(string name, YamlMappingNode map, IReadOnlyDictionary<string, Instrument> shared, string file, int line, string[] lines,
        ContentLimits limits)
    {
        CheckKeys(map, MusicKeys, "music");
        var m = new MusicRecipe(name) { File = file, Line = line };
        ReadCommon(m, map, allowEcho: true);
        if (Child(map, "tempo") is { } tempo) m.Tempo = Number(tempo, 30f, 300f);
        if (Child(map, "beats") is { } beats) m.BeatsPerBar = Integer(beats, 1, 12);
        m.Bars = Child(map, "bars") is { } bars ? Integer(bars, 1, 128) : throw new RecipeException(map, "music needs 'bars' (its length in bars)");
        if (Child(map, "tail") is { } tail) m.Tail = Number(tail, 0f, 5f);
        // The separate ranges would still allow 128 bars of 12 beats, which is 1536 beats, so the
        // resulting duration needs a limit of its own.
        if (m.BarsSeconds > 60) throw new RecipeException(map, "the music would last over 60 seconds");

        // A copy for this clip: its own instruments can replace shared ones of the same name
        // without changing what the next clip sees.
        var instruments = new Dictionary<string, Instrument>(shared);
        if (Child(map, InstrumentsKey) is { } own) ReadInstruments(own, instruments);

        var tracks = Child(map, "tracks") as YamlSequenceNode ?? throw new RecipeException(map, "'tracks' must be a list of tracks");
        int totalBeats = m.Bars * m.BeatsPerBar;
        foreach (var tn in tracks.Children)
        {
            var tm = tn as YamlMappingNode ?? throw new RecipeException(tn, "a track is a mapping with 'instrument' and 'notes'");
            CheckKeys(tm, TrackKeys, "track");
            var instNode = Child(tm, "instrument") ?? throw new RecipeException(tm, "a track needs an 'instrument'");
            Instrument inst;
            // A plain value is looked up as a name; any other node is read as an instrument
            // defined on the spot, which no other track can refer to.
            if (instNode is YamlScalarNode s)
            {
                if (!instruments.TryGetValue(s.Value ?? "", out inst!))
                    throw new RecipeException(instNode, $"no instrument named '{s.Value}' (known: {string.Join(", ", instruments.Keys.OrderBy(k => k))})");
            }
            else inst = ReadInstrument("(inline)", instNode);

            var notesNode = Child(tm, "notes") as YamlScalarNode ?? throw new RecipeException(tm, "a track needs 'notes' (text)");
            // Note errors carry positions counted from a given start, so NoteNotation is told
            // where this text begins in the file.
            var (nLine, nCol, nIndent) = ContentStart(notesNode, lines);
            List<NoteEvent> events;
            // Rewrapped so that the error points at the faulty note. The Mark's index is left at 0
            // because Parse reads just its line and column.
            try { events = NoteNotation.Parse(notesNode.Value ?? "", m.BeatsPerBar, nLine, nCol, nIndent, limits); }
            catch (NotationException e) { throw new RecipeException(new Mark(0, e.Line, e.Column), e.Message); }
            var track = new Track(inst, events);
            // The tolerance absorbs rounding: a note value of 8t is 1/3 beat, and twelve of them
            // may add up to slightly more than 4. Notes that end before the last bar are accepted.
            if (track.Beats > totalBeats + 1e-6)
                throw new RecipeException(notesNode, FormattableString.Invariant($"the notes run {track.Beats:0.###} beats, past the {totalBeats} beats of {m.Bars} bars"));
            if (Child(tm, "volume") is { } vol) track.Volume = Number(vol, 0f, 4f);
            if (Child(tm, "transpose") is { } tr) track.Transpose = Integer(tr, -48, 48);
            m.Tracks.Add(track);
        }
        return m;
    }

    /// <summary>
    /// Handles the keys that sounds and music have in common. A key that is absent leaves the
    /// recipe's own default in place.
    /// </summary>
    private static void ReadCommon(ClipRecipe r, YamlMappingNode map, bool allowEcho)
    {
        if (Child(map, "peak") is { } peak) r.Peak = Number(peak, 0.05f, 0.9f);
        if (Child(map, "loop") is { } loop) r.Loop = Bool(loop);
        if (Child(map, "rate") is { } rate)
        {
            // The wide range is deliberate: a rate like 48000 passes here and gets the message
            // below that names the two allowed rates, instead of a bare range error.
            int sr = Integer(rate, 0, 1_000_000);
            if (sr is not (44100 or 22050)) throw new RecipeException(rate, "'rate' must be 44100 or 22050");
            r.SampleRate = sr;
        }
        ReadEffects(r.Effects, map, allowEcho);
    }

    /// <summary>
    /// Serves whole clips and single layers alike, and changes just the effects that are written.
    /// Both filters take sweeps such as '8000 -&gt; 400', but no note names.
    /// </summary>
    private static void ReadEffects(Effects fx, YamlMappingNode map, bool allowEcho)
    {
        if (Child(map, "drive") is { } d) fx.Drive = Number(d, 0f, 1f);
        if (Child(map, "lowpass") is { } lp) fx.Lowpass = SweepOf(lp, 20f, 20000f, notes: false);
        if (Child(map, "highpass") is { } hp) fx.Highpass = SweepOf(hp, 10f, 20000f, notes: false);
        if (Child(map, "echo") is { } e)
        {
            // LayerKeys lets 'echo' through so that this clearer message is reached instead of
            // 'unknown key'.
            if (!allowEcho) throw new RecipeException(e, "'echo' belongs to a whole clip, not a layer");
            fx.Echo = ReadEcho(e);
        }
    }

    private static Echo ReadEcho(YamlNode node)
    {
        // The indexes below follow the order of these names. Fields guarantees the first three
        // values; without a tone, [0.3, 0.4, 0.2] gets 3500.
        var v = Fields(node, "echo", new[] { "time", "feedback", "mix", "tone" }, required: 3);
        return new Echo(
            Number(v[0]!, 0.01f, 1.5f),
            Number(v[1]!, 0f, 0.9f),
            Number(v[2]!, 0f, 1f),
            v[3] is { } tone ? Number(tone, 200f, 20000f) : 3500f);
    }

    // ---- instruments and layers ------------------------------------------------------------------------

    private static void ReadInstruments(YamlNode node, Dictionary<string, Instrument> into)
    {
        var map = node as YamlMappingNode ?? throw new RecipeException(node, "'instruments' maps instrument names to instruments");
        foreach (var (k, v) in map.Children)
        {
            var name = (k as YamlScalarNode)?.Value ?? "";
            // Stored one by one, so earlier entries survive when a later one throws. Assigning
            // instead of adding is what lets a clip's own instrument take the place of a shared
            // one.
            into[name] = ReadInstrument(name, v);
        }
    }

    /// <summary>
    /// Used for named and inline instruments; the name goes into the result and into the error
    /// messages.
    /// </summary>
    private static Instrument ReadInstrument(string name, YamlNode node)
    {
        var map = node as YamlMappingNode ?? throw new RecipeException(node, $"instrument '{name}' is a mapping with 'layers'");
        CheckKeys(map, InstrumentKeys, "instrument");
        var inst = new Instrument(name);
        if (Child(map, "gate") is { } g) inst.Gate = Number(g, 0.05f, 4f);
        var layers = Child(map, "layers") as YamlSequenceNode ?? throw new RecipeException(map, $"instrument '{name}' needs 'layers' (a list)");
        foreach (var ln in layers.Children) inst.Layers.Add(ReadLayer(ln, inInstrument: true));
        if (inst.Layers.Count == 0) throw new RecipeException(layers, $"instrument '{name}' needs at least one layer");
        return inst;
    }

    /// <summary>
    /// The flag changes two rules: 'ratio' is allowed in instruments alone, and a sound's layer
    /// must have a 'freq' unless it is noise. Keys left out keep the defaults of a new Layer,
    /// except the envelope, which starts from Envelope.Default.
    /// </summary>
    private static Layer ReadLayer(YamlNode node, bool inInstrument)
    {
        var map = node as YamlMappingNode ?? throw new RecipeException(node, "a layer is a mapping (wave, freq, env, ...)");
        CheckKeys(map, LayerKeys, "layer");
        var l = new Layer();
        if (Child(map, "wave") is { } w)
        {
            var s = Text(w);
            l.Wave = s switch
            {
                "sine" => Waveform.Sine,
                "triangle" => Waveform.Triangle,
                "square" => Waveform.Square,
                "saw" => Waveform.Saw,
                "noise" => Waveform.Noise,
                _ => throw new RecipeException(w, $"unknown wave '{s}' (sine, triangle, square, saw, noise)"),
            };
        }
        if (Child(map, "duty") is { } duty) l.Duty = Number(duty, 0.05f, 0.95f);
        // The one sweep that accepts note names, so 'A4' and '440' give the same frequency.
        if (Child(map, "freq") is { } f) l.Frequency = SweepOf(f, 0.5f, 20000f, notes: true);
        if (Child(map, "ratio") is { } ratio)
        {
            if (!inInstrument) throw new RecipeException(ratio, "'ratio' is for instrument layers, which follow the note; a sound's layer uses 'freq'");
            l.Ratio = SweepOf(ratio, 0.01f, 32f, notes: false);
        }
        // Has to follow the reading of both wave and freq, since it depends on the two together.
        if (!inInstrument && l.Frequency == null && l.Wave != Waveform.Noise)
            throw new RecipeException(map, "a sound's layer needs a 'freq' (Hz, a note like C5, or a sweep like '880 -> 440')");
        if (Child(map, "detune") is { } dt) l.Detune = Number(dt, -1200f, 1200f);
        if (Child(map, "sweep") is { } sw) l.SweepTime = Number(sw, 0.001f, 30f);
        if (Child(map, "vibrato") is { } vib)
        {
            // The delay is optional and becomes 0, so [6, 0.3] means rate 6, depth 0.3 and no
            // delay.
            var v = Fields(vib, "vibrato", new[] { "rate", "depth", "delay" }, required: 2);
            l.Vibrato = new Vibrato(Number(v[0]!, 0f, 40f), Number(v[1]!, 0f, 12f), v[2] is { } vd ? Number(vd, 0f, 10f) : 0f);
        }
        if (Child(map, "tremolo") is { } trem)
        {
            var v = Fields(trem, "tremolo", new[] { "rate", "depth" }, required: 2);
            l.Tremolo = new Tremolo(Number(v[0]!, 0f, 60f), Number(v[1]!, 0f, 1f));
        }

        // Built in three steps, later ones winning: the default, then 'env' with all four values,
        // then the single keys. With env [0.01, 0.2, 0.5, 0.3] and release 1 the result is 0.01,
        // 0.2, 0.5, 1.
        var env = Envelope.Default;
        if (Child(map, "env") is { } en)
        {
            var v = Fields(en, "env", new[] { "attack", "decay", "sustain", "release" }, required: 4);
            env = new Envelope(Number(v[0]!, 0f, 10f), Number(v[1]!, 0f, 10f), Number(v[2]!, 0f, 1f), Number(v[3]!, 0f, 10f));
        }
        // Each 'with' makes a changed copy, so the shared default is not altered.
        if (Child(map, "attack") is { } a) env = env with { Attack = Number(a, 0f, 10f) };
        if (Child(map, "decay") is { } de) env = env with { Decay = Number(de, 0f, 10f) };
        if (Child(map, "sustain") is { } su) env = env with { Sustain = Number(su, 0f, 1f) };
        if (Child(map, "release") is { } re) env = env with { Release = Number(re, 0f, 10f) };
        l.Envelope = env;

        if (Child(map, "length") is { } len) l.Length = Number(len, 0f, 30f);
        if (Child(map, "delay") is { } delay) l.Delay = Number(delay, 0f, 30f);
        if (Child(map, "volume") is { } vol) l.Volume = Number(vol, 0f, 4f);
        if (Child(map, "repeat") is { } rep)
        {
            // Count and interval are required; semitones falls back to 0 and fade to 1.
            var v = Fields(rep, "repeat", new[] { "count", "every", "semitones", "fade" }, required: 2);
            l.Repeat = new Repeat(Integer(v[0]!, 1, 64), Number(v[1]!, 0f, 10f),
                v[2] is { } st ? Number(st, -48f, 48f) : 0f, v[3] is { } fa ? Number(fa, 0f, 2f) : 1f);
        }
        if (Child(map, "seed") is { } seed)
        {
            // Parsed directly because the range goes beyond what Integer can hold. A sign, a
            // fraction or an exponent is refused.
            if (!uint.TryParse(Text(seed), NumberStyles.None, CultureInfo.InvariantCulture, out var sv))
                throw new RecipeException(seed, $"'seed' must be a whole number 0–{uint.MaxValue}");
            l.Seed = sv;
        }
        ReadEffects(l.Effects, map, allowEcho: false);
        return l;
    }

    // ---- values --------------------------------------------------------------------------------------------

    private static YamlNode? Child(YamlMappingNode map, string key)
    {
        // Gives the value of the first key that matches exactly, or null when there is none. A key
        // written with nothing after it still yields a node, so 'peak:' alone is an error in
        // Number and does not mean the default.
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>
    /// Stops at the first unknown key. A key that is not a plain value is looked up as an empty
    /// string, which none of the sets contains, so it is refused as well.
    /// </summary>
    private static void CheckKeys(YamlMappingNode map, HashSet<string> allowed, string what)
    {
        foreach (var k in map.Children.Keys)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (!allowed.Contains(key))
                throw new RecipeException(k, $"unknown key '{key}' in a {what} (known: {string.Join(", ", allowed.OrderBy(x => x))})");
        }
    }

    /// <summary>
    /// All single values pass through here, trimmed. Quoting makes no difference, so "440" in
    /// quotes still reads as a number, while a list or mapping is refused.
    /// </summary>
    private static string Text(YamlNode node) =>
        node is YamlScalarNode s ? (s.Value ?? "").Trim() : throw new RecipeException(node, "expected a single value here");

    private static float Number(YamlNode node, float min, float max)
    {
        var s = Text(node);
        // The invariant culture keeps '0.5' valid on machines that write decimals with a comma.
        // The finite test is needed because NaN would slip through the range check below, where
        // both comparisons are false for it.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new RecipeException(node, $"'{s}' is not a number");
        if (v < min || v > max)
            throw new RecipeException(node, FormattableString.Invariant($"{v} is out of range ({min}–{max})"));
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive. '4.0' is refused, and so is a number too large for an int, with
    /// the same 'not a whole number' message.
    /// </summary>
    private static int Integer(YamlNode node, int min, int max)
    {
        var s = Text(node);
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new RecipeException(node, $"'{s}' is not a whole number");
        if (v < min || v > max) throw new RecipeException(node, $"{v} is out of range ({min}–{max})");
        return v;
    }

    /// <summary>
    /// Just these lower-case words count, so 'True' is an error.
    /// </summary>
    private static bool Bool(YamlNode node) => Text(node) switch
    {
        "true" or "yes" or "on" => true,
        "false" or "no" or "off" => false,
        var s => throw new RecipeException(node, $"'{s}' is not true or false"),
    };

    /// <summary>"440", "C5", "880 -> 440", "C6 -> G5 -> C6"; note names only where <paramref name="notes"/> is set.</summary>
    private static Sweep SweepOf(YamlNode node, float min, float max, bool notes)
    {
        var s = Text(node);
        // A single value gives a sweep of one point. An empty part, as in '880 ->', is kept and
        // fails below as not a number.
        var parts = s.Split("->", StringSplitOptions.TrimEntries);
        var pts = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            // Points are stored in hertz whichever way they are written: 'C6 -> G5' is MIDI 84 and
            // 79, about 1046.5 and 784 Hz.
            if (notes && NoteNotation.TryParseNote(p, out int midi)) pts[i] = NoteNotation.Frequency(midi);
            else if (!float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out pts[i]) || !float.IsFinite(pts[i]))
                throw new RecipeException(node, notes
                    ? $"'{p}' is not a frequency or a note (440, C5, F#4) in '{s}'"
                    : $"'{p}' is not a number in '{s}'");
            // Applies to every point, the middle ones included, and to notes after their
            // conversion.
            if (pts[i] < min || pts[i] > max)
                throw new RecipeException(node, FormattableString.Invariant($"{pts[i]:0.##} in '{s}' is out of range ({min}–{max})"));
        }
        return new Sweep(pts);
    }

    /// <summary>A small group of values written as a list ("[6, 0.3]") or a mapping ("{rate: 6, depth: 0.3}").</summary>
    private static YamlNode?[] Fields(YamlNode node, string what, string[] names, int required)
    {
        // One slot per name, in the order of names, with null for an optional value left out. On
        // return the first 'required' slots are filled, and the callers' '!' relies on that.
        var values = new YamlNode?[names.Length];
        if (node is YamlSequenceNode seq)
        {
            // A list fills the slots from the front, so an optional value can be given only
            // together with those before it. A mapping may skip some: a repeat with count, every
            // and fade leaves semitones null.
            if (seq.Children.Count < required || seq.Children.Count > names.Length)
                throw new RecipeException(node, $"'{what}' takes {(required == names.Length ? $"{required}" : $"{required} to {names.Length}")} values: {string.Join(", ", names)}");
            for (int i = 0; i < seq.Children.Count; i++) values[i] = seq.Children[i];
        }
        else if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? "";
                int i = Array.IndexOf(names, key);
                if (i < 0) throw new RecipeException(k, $"unknown key '{key}' in '{what}' (known: {string.Join(", ", names)})");
                values[i] = v;
            }
            // Needed for the mapping form alone, since the length check already covers lists.
            for (int i = 0; i < required; i++)
                if (values[i] == null) throw new RecipeException(node, $"'{what}' needs '{names[i]}'");
        }
        else throw new RecipeException(node, $"'{what}' is a list [{string.Join(", ", names)}] or a mapping");
        return values;
    }

    /// <summary>The file line and column where a scalar's text begins: the line after the indicator of a
    /// block ("|") scalar, past its indentation; just past the quote of a quoted one.</summary>
    private static (int Line, int Column, int Indent) ContentStart(YamlScalarNode node, string[] lines)
    {
        int line = (int)node.Start.Line, col = (int)node.Start.Column;
        switch (node.Style)
        {
            case ScalarStyle.Literal:
            case ScalarStyle.Folded:
                {
                    int next = line + 1; // 1-based line after the indicator
                    while (next <= lines.Length && lines[next - 1].Trim().Length == 0) next++;
                    int indent = next <= lines.Length ? lines[next - 1].Length - lines[next - 1].TrimStart().Length : 0;
                    // blank lines at the start of a block are kept in its text, so counting starts right after the indicator
                    return (line + 1, indent + 1, indent);
                }
            case ScalarStyle.SingleQuoted:
            case ScalarStyle.DoubleQuoted:
                // The node starts at the quote itself, so its text begins one column further on.
                return (line, col + 1, 0);
            default:
                return (line, col, 0);
        }
    }
}
