/*
 * Builds a clip by adding layers sample by sample into a float buffer, running the clip-wide
 * effects over the sum in ApplyChain, then scaling and fading it in Finish; that order matters, as
 * the peak is only known once the effects have run. Sounds and music share RenderLayer, which
 * expands repeats, and RenderOne, which runs the oscillator. They differ in how a loop is closed:
 * a sound renders past its end and cross-fades the overhang into the start, while music wraps late
 * notes round to the front. The class holds only constants, so renders share no mutable state
 * here.
 */
using System.Runtime.CompilerServices;

namespace Sluice.Engine.Audio.Synth;

/// <summary>
/// Turns recipes into mono samples. The same recipe always gives the same samples (noise is seeded).
/// Every clip leaves here DC-free, scaled to its peak, and either fading in and out from silence or, for a
/// loop, with its end running straight on into its start.
/// </summary>
public static class Synthesizer
{
    // The render loops run a handful of times per game, too few for tiered compilation to optimise them
    // before the work is done; they are compiled optimised from the start.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    private const float Tau = MathF.PI * 2f;
    private const float DcCutoff = 20f;
    /// <summary>
    /// Caps only the computed music tail; a tail given in the recipe is used as it is.
    /// </summary>
    private const float MaxAutoTail = 3f;

    public static AudioClip Render(ClipRecipe recipe) => new(recipe.Name, RenderSamples(recipe), recipe.SampleRate);

    /// <summary>
    /// A new kind of recipe needs its own arm here, or rendering it throws.
    /// </summary>
    public static float[] RenderSamples(ClipRecipe recipe) => recipe switch
    {
        SoundRecipe s => RenderSound(s),
        MusicRecipe m => RenderMusic(m),
        _ => throw new ArgumentException($"Unknown recipe type {recipe.GetType().Name}."),
    };

    /// <summary>Seconds the sound lasts when its length is not given: until its last layer and its echo have died away.</summary>
    public static float NaturalLength(SoundRecipe recipe)
    {
        float end = 0f;
        // Layers sound together, so the latest end counts, not the sum; the echo tail is added
        // once, after that end.
        foreach (var l in recipe.Layers) end = MathF.Max(end, LayerEnd(l, l.Gate));
        return end + EchoTail(recipe.Effects.Echo);
    }

    /// <summary>Seconds a piece of music lasts: its bars, plus the ring-out of a piece that does not loop.</summary>
    public static double MusicLength(MusicRecipe m) => m.BarsSeconds + (m.Loop ? 0 : MusicTail(m));

    // ---- sound effects ------------------------------------------------------------------------

    private static float[] RenderSound(SoundRecipe r)
    {
        int sr = r.SampleRate;
        float len = r.Length ?? NaturalLength(r);
        // At least one sample, so a zero length still gives a buffer that can be processed.
        int n = Math.Max(1, (int)MathF.Round(len * sr));
        // a loop renders a little past its end; that overhang is cross-faded into the start
        int fold = r.Loop ? Math.Min((int)(0.05f * sr), n / 4) : 0;
        // The overhang is 50 ms but at most a quarter of the loop: 2205 samples at 44.1 kHz, or
        // 1000 for a loop of 4000.
        var buf = new float[n + fold];
        uint baseSeed = NoiseSource.Hash(r.Name);
        for (int li = 0; li < r.Layers.Count; li++)
        {
            var layer = r.Layers[li];
            float gate = layer.Length ?? layer.Gate;
            // The note pitch passed is 0, as a sound has no notes: a tuned layer takes its pitch
            // from its own Frequency. Nothing wraps here, since Fold closes the loop. Mixing the
            // layer index into the seed gives layers different noise unless they set their own.
            RenderLayer(buf, buf.Length, false, sr, layer, 0f, gate, 1f, layer.Seed ?? NoiseSource.Mix(baseSeed + (uint)li * 0x9E3779B9u), 0.0);
        }
        // Runs before Fold so that echo and filter tails are already in the overhang when it is
        // blended in.
        ApplyChain(buf, buf.Length, sr, r.Effects, circular: false);
        if (r.Loop) buf = Fold(buf, n, fold);
        Finish(buf, r.Peak, r.Loop, sr, 0.005f);
        return buf;
    }

    /// <summary>
    /// Expects n + fold samples in buf. The first output sample is almost wholly buf[n], which
    /// follows buf[n - 1] naturally, so the seam is continuous; the blend then moves to the true
    /// start. With fold = 4 the start's weights are 0.125, 0.375, 0.625 and 0.875.
    /// </summary>
    [MethodImpl(Hot)]
    private static float[] Fold(float[] buf, int n, int fold)
    {
        var outp = new float[n];
        Array.Copy(buf, outp, n);
        for (int i = 0; i < fold; i++)
        {
            float w = (i + 0.5f) / fold;
            outp[i] = buf[i] * w + buf[n + i] * (1f - w);
        }
        return outp;
    }

    // ---- music ---------------------------------------------------------------------------------

    private static float MusicTail(MusicRecipe m)
    {
        if (m.Tail is { } t) return t;
        float release = 0f;
        foreach (var track in m.Tracks) release = MathF.Max(release, track.Instrument.Release);
        // The longest instrument release plus the echo, with 50 ms to spare.
        return MathF.Min(MaxAutoTail, release + EchoTail(m.Effects.Echo) + 0.05f);
    }

    private static float[] RenderMusic(MusicRecipe m)
    {
        int sr = m.SampleRate;
        int loopN = (int)Math.Round(m.BarsSeconds * sr);
        // A loop is exactly its bars long, because its ring-out wraps to the front instead of
        // needing extra room.
        int n = m.Loop ? loopN : loopN + (int)MathF.Round(MusicTail(m) * sr);
        n = Math.Max(1, n);
        double spb = m.SecondsPerBeat;
        uint clipSeed = NoiseSource.Hash(m.Name);
        // A hit names no notes, so it is played once as note 60; the track's transposition still
        // applies to it.
        int[] hit = { 60 };

        var jobs = new List<NoteJob>();
        for (int ti = 0; ti < m.Tracks.Count; ti++)
        {
            var track = m.Tracks[ti];
            var inst = track.Instrument;
            for (int k = 0; k < track.Notes.Count; k++)
            {
                var ev = track.Notes[k];
                // Held time is a share of the written length: 2 beats at 0.5 s each with a Gate of
                // 0.9 hold for 0.9 s.
                float gate = (float)(ev.Beats * spb) * inst.Gate;
                foreach (int note in ev.IsHit ? hit : ev.Notes)
                {
                    float hz = NoteNotation.Frequency(note + track.Transpose);
                    for (int li = 0; li < inst.Layers.Count; li++)
                    {
                        var layer = inst.Layers[li];
                        // Track, layer and event index all enter the seed, so successive hits
                        // differ in their noise. The note does not, so the notes of a chord share
                        // a seed per layer.
                        uint seed = layer.Seed ?? NoiseSource.Mix(clipSeed ^ (uint)(ti * 131 + li) * 0x9E3779B9u ^ (uint)k * 0x85EBCA6Bu);
                        jobs.Add(new NoteJob(layer, hz, layer.Length ?? gate, track.Volume * ev.Velocity, seed, ev.Beat * spb));
                    }
                }
            }
        }

        // The notes are shared out over a fixed number of buffers, rendered side by side and summed in order:
        // the result does not depend on how many cores the machine has.
        var parts = new float[Math.Min(MusicParts, Math.Max(1, jobs.Count))][];
        // Each worker writes only its own buffer and its own slot in parts, so no locks are
        // needed. Jobs are dealt out in strides: with 10 jobs, buffer 1 takes 1, 5 and 9. With no
        // jobs there is still one silent buffer, which parts[0] below relies on.
        Parallel.For(0, parts.Length, p =>
        {
            var part = new float[n];
            for (int j = p; j < jobs.Count; j += parts.Length)
            {
                var job = jobs[j];
                RenderLayer(part, n, m.Loop, sr, job.Layer, job.Hz, job.Gate, job.Gain, job.Seed, job.Start);
            }
            parts[p] = part;
        });
        var buf = parts[0];
        for (int p = 1; p < parts.Length; p++)
        {
            var part = parts[p];
            for (int i = 0; i < n; i++) buf[i] += part[i];
        }

        // For a loop the circular pass carries echo and filter tails across the seam, as the
        // wrapped notes already do.
        ApplyChain(buf, buf.Length, sr, m.Effects, circular: m.Loop);
        // a tail cut short of the full ring-out fades gently rather than stopping
        Finish(buf, m.Peak, m.Loop, sr, m.Loop ? 0f : Math.Clamp(MusicTail(m) * 0.6f, 0.005f, 0.3f));
        return buf;
    }

    /// <summary>
    /// Changing this regroups the float additions, which can alter the last bits of the output;
    /// each part also costs a full-length buffer.
    /// </summary>
    private const int MusicParts = 4;

    /// <summary>
    /// Start is in seconds and stays double: 300 s in, a float moves in steps of about 0.00003 s,
    /// longer than a sample at 44.1 kHz.
    /// </summary>
    private readonly record struct NoteJob(Layer Layer, float Hz, float Gate, float Gain, uint Seed, double Start);

    // ---- layers --------------------------------------------------------------------------------

    private static float LayerEnd(Layer l, float gate)
    {
        // The first play is not a repeat: a Count of 3, Every 0.1 s, adds 0.2 s.
        float repeats = l.Repeat is { } r ? (r.Count - 1) * r.Every : 0f;
        return l.Delay + repeats + gate + MathF.Max(l.Envelope.Release, MinRelease);
    }

    /// <summary>
    /// Floors, in seconds, that keep a note from starting or stopping with a click. LayerEnd and
    /// RenderOne must use the same release floor, or the computed length would not match what is
    /// rendered.
    /// </summary>
    private const float MinAttack = 0.001f, MinRelease = 0.003f;

    private static void RenderLayer(float[] buf, int n, bool wrap, int sr, Layer layer, float noteHz, float gate, float gain, uint seed, double startSeconds)
    {
        int count = layer.Repeat?.Count ?? 1;
        for (int r = 0; r < count; r++)
        {
            float pitchMul = 1f, g = gain * layer.Volume;
            double start = startSeconds + layer.Delay;
            // Pitch and fade compound from the first play: with 12 semitones and a Fade of 0.5,
            // the play at r = 2 has four times the pitch and a quarter of the gain.
            if (layer.Repeat is { } rep && r > 0)
            {
                start += r * rep.Every;
                pitchMul = MathF.Pow(2f, r * rep.Semitones / 12f);
                g *= MathF.Pow(rep.Fade, r);
            }
            // The pitch factor goes in twice, within the note pitch and alone, because RenderOne
            // uses one or the other. Each repeat gets a seed of its own.
            RenderOne(buf, n, wrap, sr, layer, noteHz * pitchMul, pitchMul, gate, g, NoiseSource.Mix(seed + (uint)r), (int)Math.Round(start * sr));
        }
    }

    /// <summary>
    /// Adds one play of a layer into buf, leaving what is already there. The signal runs
    /// oscillator, envelope and tremolo, drive, low-pass, high-pass, then gain.
    /// </summary>
    [MethodImpl(Hot)]
    private static void RenderOne(float[] buf, int n, bool wrap, int sr, Layer layer, float noteHz, float repeatPitch, float gate, float gain, uint seed, int startSample)
    {
        if (gain == 0f) return;
        var env = layer.Envelope with
        {
            Attack = MathF.Max(layer.Envelope.Attack, MinAttack),
            Release = MathF.Max(layer.Envelope.Release, MinRelease),
        };
        float dur = gate + env.Release;
        int count = (int)MathF.Ceiling(dur * sr);
        float invSr = 1f / sr;
        // Layer sweeps span SweepTime, or the whole note if none is given; a shorter sweep holds
        // its last value. The floor avoids dividing by zero.
        float invSweep = 1f / MathF.Max(layer.SweepTime ?? dur, 1e-4f);

        bool noise = layer.Wave == Waveform.Noise;
        bool fixedPitch = layer.Frequency != null;
        var pitch = layer.Frequency ?? layer.Ratio;
        // A fixed Frequency ignores the note but still follows the repeat's pitch; otherwise the
        // Ratio multiplies the note. Detune is in cents, so 1200 doubles the pitch.
        float pitchBase = (fixedPitch ? repeatPitch : noteHz) * MathF.Pow(2f, layer.Detune / 1200f);
        // Noise without a Frequency draws a new value each sample; with one, it glides between
        // random values drawn once per cycle.
        bool white = noise && !fixedPitch;
        bool constPitch = pitch.IsConstant;
        float hz0 = pitch.At(0f) * pitchBase;

        var vib = layer.Vibrato;
        // Turns semitones into an exponent: a depth of 1 peaks at exp(0.0578), about 1.059, one
        // semitone up.
        float vibK = vib == null ? 0f : vib.Depth * MathF.Log(2f) / 12f;
        var trem = layer.Tremolo;
        float duty = Math.Clamp(layer.Duty, 0.05f, 0.95f);
        // The mean of a pulse of this width, which Wave subtracts: a duty of 0.25 averages 0.25 -
        // 0.75 = -0.5.
        float dutyDc = 2f * duty - 1f;

        var fx = layer.Effects;
        float driveK = fx.Drive > 0f ? 1f + 8f * fx.Drive : 0f;
        // Scales the curve so that an input of 1 still comes out as 1, however hard the drive.
        float driveNorm = driveK > 0f ? 1f / MathF.Tanh(driveK) : 1f;
        var lpSweep = fx.Lowpass;
        var hpSweep = fx.Highpass;
        float lpA = lpSweep != null ? OnePole.Coefficient(lpSweep.Start, sr) : 0f;
        float hpA = hpSweep != null ? OnePole.Coefficient(hpSweep.Start, sr) : 0f;
        bool lpMoves = lpSweep is { IsConstant: false }, hpMoves = hpSweep is { IsConstant: false };
        var lp = new OnePole();
        var hp = new OnePole();

        var rng = new NoiseSource(seed);
        float shPrev = rng.Next(), shNext = rng.Next();
        float phase = 0f;

        for (int i = 0; i < count; i++)
        {
            int idx = startSample + i;
            if (idx < 0) continue;
            if (idx >= n)
            {
                // In a loop, a note running past the end continues at the start, going round more
                // than once if it is long enough.
                if (!wrap) break;
                idx %= n;
            }
            float t = i * invSr;
            float x = t * invSweep;

            float hz = constPitch ? hz0 : pitch.At(x) * pitchBase;
            if (vib != null && t > vib.Delay)
            {
                // Vibrato eases in over 0.15 s after its delay, so the pitch does not jump.
                float ease = MathF.Min(1f, (t - vib.Delay) / 0.15f);
                hz *= MathF.Exp(vibK * ease * MathF.Sin(Tau * vib.Rate * t));
            }
            // Cycles per sample, held to half the sample rate; the phase therefore wraps at most
            // once per step.
            float dt = MathF.Min(hz * invSr, 0.5f);

            float s;
            if (white) s = rng.Next();
            else if (noise)
            {
                s = shPrev + (shNext - shPrev) * phase;
            }
            else s = Wave(layer.Wave, phase, dt, duty, dutyDc);

            phase += dt;
            if (phase >= 1f)
            {
                phase -= MathF.Floor(phase);
                if (noise) { shPrev = shNext; shNext = rng.Next(); }
            }

            float level = env.At(t, gate);
            // Starts at full level and dips by Depth: at 0.5 the level swings between 1 and 0.5.
            if (trem != null) level *= 1f - trem.Depth * 0.5f * (1f - MathF.Cos(Tau * trem.Rate * t));
            float y = s * level;

            // Drive follows the envelope, so loud parts distort more than the fading tail.
            if (driveK > 0f) y = MathF.Tanh(driveK * y) * driveNorm;
            if (lpSweep != null)
            {
                if (lpMoves) lpA = OnePole.Coefficient(lpSweep.At(x), sr);
                y = lp.LowPass(y, lpA);
            }
            if (hpSweep != null)
            {
                if (hpMoves) hpA = OnePole.Coefficient(hpSweep.At(x), sr);
                y = hp.HighPass(y, hpA);
            }
            // Gain comes after the drive, so volume does not change the tone.
            buf[idx] += y * gain;
        }
    }

    [MethodImpl(Inline)]
    private static float Wave(Waveform w, float p, float dt, float duty, float dutyDc)
    {
        switch (w)
        {
            case Waveform.Sine:
                return Sine(p);
            case Waveform.Triangle:
                {
                    // a quarter cycle ahead so it starts at 0 like the sine
                    float q = p + 0.25f;
                    if (q >= 1f) q -= 1f;
                    return 1f - 4f * MathF.Abs(q - 0.5f);
                }
            case Waveform.Saw:
                {
                    // Half a cycle ahead, so the wave starts at 0 and its jump falls mid-cycle.
                    float q = p + 0.5f;
                    if (q >= 1f) q -= 1f;
                    return 2f * q - 1f - Blep(q, dt);
                }
            case Waveform.Square:
                {
                    float v = p < duty ? 1f : -1f;
                    // Phase measured from the falling edge at p = duty. The rise at p = 0 gets a
                    // positive correction, the fall a negative one.
                    float q = p + 1f - duty;
                    if (q >= 1f) q -= 1f;
                    v += Blep(p, dt) - Blep(q, dt);
                    // a narrow pulse sits off centre; shift it so it carries no DC
                    return v - dutyDc;
                }
            default:
                return 0f;
        }
    }

    /// <summary>sin(2π·p) for a phase p in 0..1: folded into a quarter wave and summed as a short series
    /// (error below 4e-6, far under 16-bit resolution), several times cheaper than the library sine.</summary>
    [MethodImpl(Inline)]
    private static float Sine(float p)
    {
        // For example, 0.6 becomes -0.4 and then -0.1, which has the same sine, about -0.588.
        float x = p < 0.5f ? p : p - 1f;        // −0.5..0.5
        if (x > 0.25f) x = 0.5f - x;
        else if (x < -0.25f) x = -0.5f - x;     // −0.25..0.25, same sine
        float z = Tau * x, z2 = z * z;
        return z * (1f - z2 / 6f * (1f - z2 / 20f * (1f - z2 / 42f * (1f - z2 / 72f))));
    }

    /// <summary>Rounds the corners of saw and square steps (band-limited steps) so high notes do not fizz.</summary>
    [MethodImpl(Inline)]
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        // Only samples within one step of the jump are changed. With dt = 0.01, a phase of 0.005
        // gives -0.25 and 0.995 gives +0.25; both sides reach 0 a full step away.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    // ---- whole-clip processing --------------------------------------------------------------------

    private static float EchoTail(Echo? echo)
    {
        if (echo == null || echo.Mix <= 0f) return 0f;
        // The same clamp as in ApplyChain, so the estimate matches the echo that is heard.
        float fb = Math.Clamp(echo.Feedback, 0f, 0.95f);
        // repeats until they are 60 dB down
        float repeats = fb < 0.01f ? 1f : MathF.Ceiling(MathF.Log(0.001f / MathF.Max(echo.Mix, 0.001f)) / MathF.Log(fb)) + 1f;
        // A mix and feedback of 0.5 give 9 + 1 = 10 repeats, or 2 s at 0.2 s apart; the result is
        // capped at 2.5 s.
        return MathF.Min(2.5f, echo.Time * MathF.Max(1f, repeats));
    }

    /// <summary>Drive, filters, echo and a DC blocker over a whole buffer. A circular pass runs the buffer twice
    /// and keeps the second run, so the effects' tails at the end carry over into the start of a loop.</summary>
    [MethodImpl(Hot)]
    private static void ApplyChain(float[] buf, int len, int sr, Effects fx, bool circular)
    {
        int passes = circular ? 2 : 1;
        float invLen = 1f / Math.Max(1, len);
        float driveK = fx.Drive > 0f ? 1f + 8f * fx.Drive : 0f;
        float driveNorm = driveK > 0f ? 1f / MathF.Tanh(driveK) : 1f;
        var lpSweep = fx.Lowpass;
        var hpSweep = fx.Highpass;
        float lpA = lpSweep != null ? OnePole.Coefficient(lpSweep.Start, sr) : 0f;
        float hpA = hpSweep != null ? OnePole.Coefficient(hpSweep.Start, sr) : 0f;
        float dcA = OnePole.Coefficient(DcCutoff, sr);
        var lp = new OnePole();
        var hp = new OnePole();
        var dc = new OnePole();
        var echoTone = new OnePole();

        var echo = fx.Echo;
        float[]? line = null;
        float fb = 0f, mix = 0f, toneA = 0f;
        int lineIdx = 0;
        if (echo != null && echo.Mix > 0f)
        {
            line = new float[Math.Max(1, (int)MathF.Round(echo.Time * sr))];
            fb = Math.Clamp(echo.Feedback, 0f, 0.95f);
            mix = echo.Mix;
            toneA = OnePole.Coefficient(echo.Tone, sr);
        }

        for (int pass = 0; pass < passes; pass++)
        {
            // The first of two passes only fills the filters and delay line. It must leave buf
            // untouched, or the second would process its own output.
            bool keep = pass == passes - 1;
            for (int i = 0; i < len; i++)
            {
                float y = buf[i];
                if (driveK > 0f) y = MathF.Tanh(driveK * y) * driveNorm;
                if (lpSweep != null)
                {
                    if (!lpSweep.IsConstant) lpA = OnePole.Coefficient(lpSweep.At(i * invLen), sr);
                    y = lp.LowPass(y, lpA);
                }
                if (hpSweep != null)
                {
                    if (!hpSweep.IsConstant) hpA = OnePole.Coefficient(hpSweep.At(i * invLen), sr);
                    y = hp.HighPass(y, hpA);
                }
                if (line != null)
                {
                    // Read before writing: the cell holds the signal from one echo time ago. The
                    // tone filter sits in the feedback path only, so the first repeat is
                    // unfiltered and later ones grow duller.
                    float delayed = line[lineIdx];
                    line[lineIdx] = y + fb * echoTone.LowPass(delayed, toneA);
                    if (++lineIdx == line.Length) lineIdx = 0;
                    y += mix * delayed;
                }
                // Last in the chain, so it also removes any offset the drive adds to a lopsided
                // wave.
                y = dc.HighPass(y, dcA);
                if (keep) buf[i] = y;
            }
        }
    }

    [MethodImpl(Hot)]
    private static void Finish(float[] buf, float peakTarget, bool loop, int sr, float fadeOutSeconds)
    {
        float peak = 0f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        // A silent buffer is left alone, as scaling it would divide by zero. Otherwise a peak of 2
        // with a target of 0.8 scales by 0.4.
        if (peak > 1e-9f)
        {
            float k = Math.Clamp(peakTarget, 0.05f, 0.9f) / peak;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        // Fading a loop would leave a dip at its seam.
        if (loop) return;
        // At most 1 ms or an eighth of the clip; under 8 samples both fades are empty, and the
        // division is never reached.
        int fadeIn = Math.Min(buf.Length / 8, sr / 1000);
        for (int i = 0; i < fadeIn; i++) buf[i] *= i / (float)fadeIn;
        int fadeOut = Math.Min(buf.Length / 8, (int)(sr * fadeOutSeconds));
        for (int i = 0; i < fadeOut; i++)
        {
            float x = i / (float)fadeOut;
            // Counts back from the end: the last sample becomes 0, and the gain rises along a half
            // cosine, 0.5 midway.
            buf[buf.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
        }
    }
}
