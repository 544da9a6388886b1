namespace Sluice.Engine.Audio;

/// <summary>
/// Where sound goes: a device, or nothing at all. Set as a runtime service
/// (<c>runtime.SetService&lt;IAudioOutput&gt;(...)</c>); <see cref="AudioSystem"/> drives it once per frame.
/// Every output keeps the same bookkeeping whether or not anything is heard, so game logic that asks
/// whether a sound is still playing behaves the same on a silent machine.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when nothing can be heard (no device); voices are still tracked by time.</summary>
    bool IsAvailable { get; }

    /// <summary>Gain applied to every voice, 0–1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts a voice. <paramref name="pan"/> runs from −1 (left) through 0 to 1 (right).
    /// Returns <see cref="VoiceId.None"/> for an empty clip.</summary>
    VoiceId Play(AudioClip clip, float volume, float pan, bool loop);

    void Stop(VoiceId voice);
    void StopAll();

    /// <summary>True until a voice is stopped or, when not looping, has played its clip to the end.</summary>
    bool IsPlaying(VoiceId voice);

    /// <summary>Seconds into the clip the voice is at (wrapping for loops); 0 for a voice that is not playing.</summary>
    float GetTime(VoiceId voice);

    void SetVolume(VoiceId voice, float volume);
    void SetPan(VoiceId voice, float pan);

    /// <summary>Changes whether a playing voice loops. A voice that stops looping plays on to the end of the pass
    /// it is in and then ends; a voice that starts looping wraps at its end instead of ending.</summary>
    void SetLoop(VoiceId voice, bool loop);

    /// <summary>Holds every voice playing now where it is: silent, its place in its clip kept, neither ending nor
    /// looping while held. Voices started while held play as usual; stopping a held voice ends it.</summary>
    void PauseAll();

    /// <summary>Lets every held voice go on from where it was held.</summary>
    void ResumeAll();

    /// <summary>Number of voices playing (held ones included).</summary>
    int VoiceCount { get; }

    /// <summary>Once per frame, with the real seconds since the previous call: ends finished voices, restarts loops, feeds streams.</summary>
    void Update(float realDeltaSeconds);
}
