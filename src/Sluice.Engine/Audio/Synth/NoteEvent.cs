namespace Sluice.Engine.Audio.Synth;

/// <summary>A note (or chord, or unpitched hit) of a track: when it starts and how long it lasts, in beats.</summary>
public readonly record struct NoteEvent(double Beat, double Beats, float Velocity, int[] Notes)
{
    /// <summary>A hit with no pitch of its own (drums): layers with a fixed pitch play as written, others at middle C.</summary>
    public bool IsHit => Notes.Length == 0;
}
