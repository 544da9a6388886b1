namespace Sluice.Engine.Audio;

/// <summary>
/// An output that makes no sound but keeps time: a voice that does not loop ends once its clip's length of
/// real time has passed (as fed to <see cref="Update"/>). So tests can check what the player would have heard
/// it keeps two accounts, each of the latest <c>logCapacity</c> entries: <see cref="PlayLog"/>, a line for every
/// start as it started, and <see cref="Voices"/>, a <see cref="VoiceRecord"/> per voice that follows it while
/// it plays (looping and volume changes) and says when and how it ended.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly List<VoiceRecord> playing = new();
    private readonly List<VoiceRecord> history = new();
    private readonly List<PlayedSound> log = new();
    private readonly int logCapacity;
    private float master = 1f;
    private double now;
    private int nextId;

    /// <param name="logCapacity">Entries of play log and voice history kept; 0 keeps none (a silent stand-in for a missing device).</param>
    public NullAudioOutput(int logCapacity = 4096) => this.logCapacity = Math.Max(0, logCapacity);

    public bool IsAvailable => false;

    public float MasterVolume
    {
        get => master;
        set => master = AudioMath.Clamp01(value);
    }

    /// <summary>Seconds of real time fed through <see cref="Update"/> so far.</summary>
    public double Time => now;

    /// <summary>A line for every voice started, as it was started.</summary>
    public IReadOnlyList<PlayedSound> PlayLog => log;

    /// <summary>Every voice started, oldest first, kept up to date: those still playing and those that ended.</summary>
    public IReadOnlyList<VoiceRecord> Voices
    {
        get
        {
            Sweep();
            return history;
        }
    }

    /// <summary>The voices playing now.</summary>
    public IReadOnlyList<VoiceRecord> Playing
    {
        get
        {
            Sweep();
            return playing;
        }
    }

    /// <summary>Forgets the play log and the voices that have ended; the playing ones stay in <see cref="Voices"/>.</summary>
    public void ClearLog()
    {
        Sweep();
        log.Clear();
        history.RemoveAll(v => !v.IsPlaying);
    }

    public int VoiceCount
    {
        get
        {
            Sweep();
            return playing.Count;
        }
    }

    public VoiceId Play(AudioClip clip, float volume, float pan, bool loop)
    {
        if (clip.Samples.Length == 0 || clip.Length <= 0) return VoiceId.None;
        if (++nextId == 0) nextId = 1;
        volume = AudioMath.Clamp01(volume);
        pan = Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
        var id = new VoiceId(nextId);
        var record = new VoiceRecord(id, clip, volume, pan, loop, now);
        playing.Add(record);
        if (logCapacity > 0)
        {
            // drop the older half at once so a long session does not shift the lists on every play
            if (log.Count >= logCapacity) log.RemoveRange(0, Math.Max(1, log.Count / 2));
            log.Add(new PlayedSound(clip.Name, volume, pan, loop, now));
            if (history.Count >= logCapacity) history.RemoveRange(0, Math.Max(1, history.Count / 2));
            history.Add(record);
        }
        return id;
    }

    public void Stop(VoiceId voice)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = playing[i];
        playing.RemoveAt(i);
        if (Ended(v)) Finish(v);
        else Close(v, VoiceEnd.Stopped, now);
    }

    public void StopAll()
    {
        for (int i = playing.Count - 1; i >= 0; i--) Stop(playing[i].Voice);
    }

    public void PauseAll()
    {
        Sweep();
        foreach (var v in playing) v.PausedAt ??= now;
    }

    public void ResumeAll()
    {
        foreach (var v in playing)
        {
            if (v.PausedAt is not { } at) continue;
            // the held stretch is taken out of the voice's time: it goes on from where it was
            v.PassStart += now - at;
            v.Held += now - at;
            v.PausedAt = null;
        }
    }

    public bool IsPlaying(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && !Ended(playing[i]);
    }

    public float GetTime(VoiceId voice)
    {
        int i = IndexOf(voice);
        if (i < 0) return 0f;
        var v = playing[i];
        double t = Played(v), len = v.Clip.Length;
        if (v.Loop) return (float)(t % len);
        return t >= len ? 0f : (float)t;
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        int i = IndexOf(voice);
        if (i >= 0) playing[i].Volume = AudioMath.Clamp01(volume);
    }

    public void SetPan(VoiceId voice, float pan)
    {
        int i = IndexOf(voice);
        if (i >= 0) playing[i].Pan = Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
    }

    public void SetLoop(VoiceId voice, bool loop)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = playing[i];
        if (v.Loop == loop || Ended(v)) return;
        // the pass under way is played out; only then does a voice that stopped looping end
        if (!loop) v.PassStart = (v.PausedAt ?? now) - Played(v) % v.Clip.Length;
        v.Loop = loop;
        v.LoopChanged = true;
    }

    /// <summary>The gain the voice would be heard at: its own volume times the master volume; 0 when not playing.</summary>
    public float Loudness(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 || Ended(playing[i]) ? 0f : playing[i].Volume * master;
    }

    public float GetVolume(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : playing[i].Volume;
    }

    public float GetPan(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : playing[i].Pan;
    }

    /// <summary>Whether a playing voice loops; false when it is not playing.</summary>
    public bool IsLooping(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && !Ended(playing[i]) && playing[i].Loop;
    }

    /// <summary>The clip a voice plays, or null when it is not playing.</summary>
    public AudioClip? GetClip(VoiceId voice)
    {
        int i = IndexOf(voice);
        return i < 0 || Ended(playing[i]) ? null : playing[i].Clip;
    }

    /// <summary>Whether any playing voice plays the clip of that name.</summary>
    public bool IsPlayingClip(string clipName)
    {
        foreach (var v in playing)
            if (v.ClipName == clipName && !Ended(v)) return true;
        return false;
    }

    public void Update(float realDeltaSeconds)
    {
        if (float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0) now += realDeltaSeconds;
        Sweep();
    }

    public void Dispose() => StopAll();

    // a tiny margin so a clip fed exactly its length in frame times counts as finished
    private bool Ended(VoiceRecord v) => !v.Loop && Played(v) >= v.Clip.Length - 1e-6;

    // a held voice's time stands still from the moment it was held
    private double Played(VoiceRecord v) => (v.PausedAt ?? now) - v.PassStart;

    private void Sweep()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var v = playing[i];
            if (!Ended(v)) continue;
            playing.RemoveAt(i);
            Finish(v);
        }
    }

    private static void Finish(VoiceRecord v) => Close(v, VoiceEnd.Finished, v.PassStart + v.Clip.Length);


    private static void Close(VoiceRecord v, VoiceEnd how, double at)
    {
        if (v.PausedAt is { } held) v.Held += at - held;
        v.PausedAt = null;
        v.End = how;
        v.Ended = at;
    }

    private int IndexOf(VoiceId voice)
    {
        if (!voice.IsValid) return -1;
        for (int i = 0; i < playing.Count; i++)
            if (playing[i].Voice.Value == voice.Value) return i;
        return -1;
    }
}
