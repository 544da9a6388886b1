namespace Sluice.Engine.Audio;

/// <summary>How a positional source fades between its minimum and maximum distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>Falls like 1/distance from the minimum distance (steep near, gentle far), shifted so it reaches silence at the maximum.</summary>
    Logarithmic,
}
