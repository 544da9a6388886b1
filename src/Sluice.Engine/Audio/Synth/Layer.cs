namespace Sluice.Engine.Audio.Synth;

/// <summary>
/// One oscillator with its envelope and modulation. In a sound, a layer has its own pitch
/// (<see cref="Frequency"/>); in an instrument, a layer without one follows the note, times <see cref="Ratio"/>.
/// For noise, the frequency is how often the noise picks a new value (low = rumble, none = hiss).
/// </summary>
public sealed class Layer
{
    public Waveform Wave = Waveform.Sine;

    /// <summary>Share of each cycle a square wave is high, 0.05–0.95.</summary>
    public float Duty = 0.5f;

    /// <summary>Pitch in Hz, or null to follow the note.</summary>
    public Sweep? Frequency;

    /// <summary>Multiplies the note's pitch for layers that follow the note ("2" an octave up, "1 -> 0.9" a droop).</summary>
    public Sweep Ratio = new(1f);

    /// <summary>Cents added to the pitch (a slight detune thickens a sound).</summary>
    public float Detune;

    /// <summary>Seconds all sweeps of the layer take; null = the layer's whole sound (gate and release).</summary>
    public float? SweepTime;

    public Vibrato? Vibrato;
    public Tremolo? Tremolo;
    public Envelope Envelope = Envelope.Default;

    /// <summary>Seconds the gate is held before release; null = attack plus decay (a struck sound).
    /// In an instrument the note's length sets the gate.</summary>
    public float? Length;

    /// <summary>Seconds after the start of the sound (or note) the layer begins.</summary>
    public float Delay;

    public float Volume = 1f;
    public Repeat? Repeat;
    public Effects Effects = new();

    /// <summary>Noise seed; null = derived from the clip name and the layer's place.</summary>
    public uint? Seed;

    /// <summary>Seconds the gate is held for a sound (not a note).</summary>
    public float Gate => Length ?? Envelope.Attack + Envelope.Decay;

    /// <summary>Seconds from the layer's start until it has fully died away (one play, no repeats).</summary>
    public float Duration(float gate) => gate + Envelope.Release;
}
