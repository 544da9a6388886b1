namespace Sluice.Engine.Audio;

/// <summary>When <see cref="SoundLibrary"/> renders its recipes.</summary>
public enum SoundLoading
{
    /// <summary>Everything before <see cref="SoundLibrary.Load"/> returns.</summary>
    Eager,

    /// <summary>Each clip the first time it is asked for.</summary>
    Lazy,

    /// <summary>On worker threads right away; a clip asked for before it is ready is rendered (or waited for) then.</summary>
    Background,
}
