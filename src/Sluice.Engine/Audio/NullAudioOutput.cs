namespace Sluice.Engine.Audio;

/// <summary>
/// An output that makes no sound but keeps time: a voice that does not loop ends once its clip's length of
/// real time has passed (as fed to <see cref="Update"/>). It keeps a log of what was played so tests can
/// check what the player would have heard; the log keeps the latest <c>logCapacity</c> lines.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public float Volume, Pan;
        public bool Loop;
        public double Started;
    }

    private readonly List<Voice> voices = new();
    private readonly List<PlayedSound> log = new();
    private readonly int logCapacity;
    private float master = 1f;
    private double now;
    private int nextId;

    /// <param name="logCapacity">Lines of play log kept; 0 keeps none (a silent stand-in for a missing device).</param>
    public NullAudioOutput(int logCapacity = 4096) => this.logCapacity = Math.Max(0, logCapacity);

    public bool IsAvailable => false;

    public float MasterVolume
    {
        get => master;
        set => master = AudioMath.Clamp01(value);
    }

    /// <summary>Seconds of real time fed through <see cref="Update"/> so far.</summary>
    public double Time => now;

    public IReadOnlyList<PlayedSound> PlayLog => log;

    public void ClearLog() => log.Clear();

    public int VoiceCount => voices.Count;

    public VoiceId Play(AudioClip clip, float volume, float pan, bool loop)
    {
        if (clip.Samples.Length == 0 || clip.Length <= 0) return VoiceId.None;
        if (++nextId == 0) nextId = 1;
        volume = AudioMath.Clamp01(volume);
        pan = Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
        voices.Add(new Voice { Id = nextId, Clip = clip, Volume = volume, Pan = pan, Loop = loop, Started = now });
        if (logCapacity > 0)
        {
            // drop the older half at once so a long session does not shift the list on every play
            if (log.Count >= logCapacity) log.RemoveRange(0, Math.Max(1, log.Count / 2));
            log.Add(new PlayedSound(clip.Name, volume, pan, loop, now));
        }
        return new VoiceId(nextId);
    }

    public void Stop(VoiceId voice)
    {
        int i = IndexOf(voice);
        if (i >= 0) voices.RemoveAt(i);
    }

    public void StopAll() => voices.Clear();

    public bool IsPlaying(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && !Ended(voices[i]);
    }

    public float GetTime(VoiceId voice)
    {
        int i = IndexOf(voice);
        if (i < 0) return 0f;
        var v = voices[i];
        double t = now - v.Started, len = v.Clip.Length;
        if (v.Loop) return (float)(t % len);
        return t >= len ? 0f : (float)t;
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        v.Volume = AudioMath.Clamp01(volume);
        voices[i] = v;
    }

    public void SetPan(VoiceId voice, float pan)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        v.Pan = Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
        voices[i] = v;
    }

    /// <summary>The gain the voice would be heard at: its own volume times the master volume; 0 when not playing.</summary>
    public float Loudness(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 || Ended(voices[i]) ? 0f : voices[i].Volume * master;
    }

    public float GetVolume(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : voices[i].Volume;
    }

    public float GetPan(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : voices[i].Pan;
    }

    /// <summary>The clip a voice plays, or null when it is not playing.</summary>
    public AudioClip? GetClip(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 || Ended(voices[i]) ? null : voices[i].Clip;
    }

    /// <summary>Whether any playing voice plays the clip of that name.</summary>
    public bool IsPlayingClip(string clipName)
    {
        foreach (var v in voices)
            if (v.Clip.Name == clipName && !Ended(v)) return true;
        return false;
    }

    public void Update(float realDeltaSeconds)
    {
        if (float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0) now += realDeltaSeconds;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (Ended(voices[i])) voices.RemoveAt(i);
    }

    public void Dispose() => voices.Clear();

    // a tiny margin so a clip fed exactly its length in frame times counts as finished
    private bool Ended(in Voice v) => !v.Loop && now - v.Started >= v.Clip.Length - 1e-6;

    private int IndexOf(VoiceId voice)
    {
        if (!voice.IsValid) return -1;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Id == voice.Value) return i;
        return -1;
    }
}
