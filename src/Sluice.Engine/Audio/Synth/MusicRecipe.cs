namespace Sluice.Engine.Audio.Synth;

/// <summary>A piece of music: tracks of notes at a tempo, a whole number of bars long.</summary>
public sealed class MusicRecipe : ClipRecipe
{
    public MusicRecipe(string name) : base(name) => SampleRate = 22050;

    /// <summary>Beats (quarter notes) per minute.</summary>
    public float Tempo { get; set; } = 120f;
    public int BeatsPerBar { get; set; } = 4;
    public int Bars { get; set; } = 4;

    /// <summary>Seconds of ring-out kept after the last bar of a piece that does not loop; null = as long as the
    /// longest release and echo need (at most 3 s).</summary>
    public float? Tail { get; set; }

    public List<Track> Tracks { get; } = new();

    public double SecondsPerBeat => 60.0 / Tempo;

    /// <summary>Seconds the bars span (the loop length of a looping piece).</summary>
    public double BarsSeconds => Bars * BeatsPerBar * SecondsPerBeat;
}
