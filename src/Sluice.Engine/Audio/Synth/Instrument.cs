namespace Sluice.Engine.Audio.Synth;

/// <summary>What a music track plays its notes with: layers that follow the note's pitch, held for a share of each note.</summary>
public sealed class Instrument
{
    public Instrument(string name) => Name = name;

    public string Name { get; }
    public List<Layer> Layers { get; } = new();

    /// <summary>Share of a note's length the gate is held (below 1 leaves air between notes).</summary>
    public float Gate = 0.9f;

    /// <summary>Longest time a note rings after its gate closes.</summary>
    public float Release => Layers.Count == 0 ? 0f : Layers.Max(l => l.Delay + l.Envelope.Release + (l.Repeat is { } r ? (r.Count - 1) * r.Every : 0f));
}
