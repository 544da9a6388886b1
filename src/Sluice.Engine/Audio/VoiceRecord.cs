namespace Sluice.Engine.Audio;

/// <summary>How a voice of a <see cref="NullAudioOutput"/> came to an end.</summary>
public enum VoiceEnd
{
    /// <summary>It is still playing.</summary>
    None,

    /// <summary>It played its clip to the end (a voice that did not loop, or stopped looping).</summary>
    Finished,

    /// <summary>It was stopped, or the output was.</summary>
    Stopped,
}

/// <summary>
/// One voice of a <see cref="NullAudioOutput"/> from its start to its end: what plays, whether it loops now,
/// how loud, and when and how it ended. The output keeps it up to date while the voice plays, so a test can
/// ask of a sound what the player would have heard over time, not only how it was started.
/// </summary>
public sealed class VoiceRecord
{
    internal VoiceRecord(VoiceId voice, AudioClip clip, float volume, float pan, bool loop, double started)
    {
        Voice = voice;
        Clip = clip;
        Volume = volume;
        Pan = pan;
        Loop = loop;
        Started = started;
        PassStart = started;
    }

    public VoiceId Voice { get; }
    public AudioClip Clip { get; }
    public string ClipName => Clip.Name;

    /// <summary>Output time (seconds) the voice started at.</summary>
    public double Started { get; }

    /// <summary>Output time it ended at: the moment it was stopped, or the moment its clip ran out; null while it plays.</summary>
    public double? Ended { get; internal set; }

    public VoiceEnd End { get; internal set; }

    public bool IsPlaying => End == VoiceEnd.None;

    /// <summary>Whether it loops now (while playing) or looped when it ended.</summary>
    public bool Loop { get; internal set; }

    /// <summary>Its own volume, 0–1, as last set (the master volume is not in it).</summary>
    public float Volume { get; internal set; }

    public float Pan { get; internal set; }

    /// <summary>Whether its looping was ever changed while it played.</summary>
    public bool LoopChanged { get; internal set; }

    /// <summary>Held by <see cref="NullAudioOutput.PauseAll"/> and not let go yet.</summary>
    public bool IsPaused => PausedAt != null;

    /// <summary>Seconds it sounded from its start until <paramref name="now"/> or its end, whichever came first, held stretches not counted.</summary>
    public double PlayedFor(double now) => (Ended ?? PausedAt ?? now) - Started - Held;

    /// <summary>Output time it was held at, while it is held.</summary>
    internal double? PausedAt;

    /// <summary>Seconds it has spent held, over its whole life.</summary>
    internal double Held;

    /// <summary>Output time its current pass through the clip began: where a voice that stops looping counts its end from.</summary>
    internal double PassStart;

    public override string ToString() => FormattableString.Invariant(
        $"{ClipName} vol={Volume:0.###}{(Loop ? " loop" : "")} @{Started:0.###}{(Ended is { } e ? $"–{e:0.###} {End.ToString().ToLowerInvariant()}" : " playing")}");
}
