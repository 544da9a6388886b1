namespace Sluice.Engine.Audio.Synth;

/// <summary>One line of a piece of music: notes played on an instrument.</summary>
public sealed class Track
{
    public Track(Instrument instrument, IReadOnlyList<NoteEvent> notes)
    {
        Instrument = instrument;
        Notes = notes;
    }

    public Instrument Instrument { get; }
    public IReadOnlyList<NoteEvent> Notes { get; }
    public float Volume = 1f;

    /// <summary>Semitones added to every note.</summary>
    public int Transpose;

    /// <summary>Beats the track's notes span.</summary>
    public double Beats => Notes.Count == 0 ? 0 : Notes.Max(n => n.Beat + n.Beats);
}
