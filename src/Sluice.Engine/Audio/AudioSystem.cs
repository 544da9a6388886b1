using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Audio;

/// <summary>
/// Runs the runtime's sound: keeps the output's clock, applies the master volume, and each frame refreshes
/// the enabled <see cref="AudioSource"/>s (delayed plays, ended voices, distance attenuation). It works on
/// real time, so music and sounds go on while the time scale is 0. Without an <see cref="IAudioOutput"/>
/// service it plays into a silent stand-in, so the game behaves the same with or without sound.
/// </summary>
public sealed class AudioSystem : RuntimeSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly HashSet<string> warned = new();
    private IAudioOutput? output;
    private NullAudioOutput? standIn;
    private float master = 1f;
    private double lastRealTime;

    // Before the pointer router: the output's clock must reach this frame's time before anything (a button
    // press, an update) starts a sound, so sounds started in a frame are stamped with that frame's time.
    public override int Order => -50;

    /// <summary>Master volume of this runtime, 0–1; 0 silences everything (voices still run their course).</summary>
    public float MasterVolume
    {
        get => master;
        set
        {
            master = AudioMath.Clamp01(value);
            Output.MasterVolume = suspended ? 0f : master;
        }
    }

    private bool suspended;

    /// <summary>Holds the sound while the window is away: what plays stops where it is (music picks up at its
    /// place when the window is back) and anything started meanwhile is silent, all without touching
    /// <see cref="MasterVolume"/> (the player's setting). A hold of <see cref="PauseAll"/> (an ad) is left to
    /// its own resume.</summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value) return;
            suspended = value;
            Output.MasterVolume = suspended ? 0f : master;
            if (IsPaused) return;
            if (suspended) Output.PauseAll();
            else Output.ResumeAll();
        }
    }

    /// <summary>The output sounds go to: the <see cref="IAudioOutput"/> service, or a silent stand-in when none is set.</summary>
    public IAudioOutput Output => Resolve();

    /// <summary>The enabled sources, in no particular order.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Plays a clip once, flat (not positional): interface clicks and jingles that need no source object.</summary>
    public VoiceId PlayOneShot(AudioClip? clip, float volume = 1f, float pan = 0f)
    {
        if (clip == null)
        {
            WarnOnce("oneshot-null", "audio: asked to play a missing clip; skipped");
            return VoiceId.None;
        }
        return Output.Play(clip, AudioMath.Clamp01(volume), pan, false);
    }

    /// <summary>Plays the clip registered under <paramref name="clipName"/> once, flat.</summary>
    public VoiceId PlayOneShot(string clipName, float volume = 1f)
    {
        var clip = FindClip(clipName);
        return clip == null ? VoiceId.None : Output.Play(clip, AudioMath.Clamp01(volume), 0f, false);
    }

    /// <summary>The clip of that name in the game's <see cref="AssetCatalog"/> service; logs once and returns null when there is none.</summary>
    public AudioClip? FindClip(string clipName)
    {
        var catalog = Runtime.GetService<AssetCatalog>();
        if (catalog == null)
        {
            WarnOnce("no-catalog", $"audio: no asset catalog to find clip '{clipName}' in; skipped");
            return null;
        }
        var clip = catalog.Find<AudioClip>(clipName);
        if (clip == null) WarnOnce("missing:" + clipName, $"audio: no clip named '{clipName}'; skipped");
        return clip;
    }

    /// <summary>True between <see cref="PauseAll"/> and <see cref="ResumeAll"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Holds everything sounding now — music, loops, effects — where it is, until <see cref="ResumeAll"/>
    /// (a full-screen ad over the game). Sounds started meanwhile play.</summary>
    public void PauseAll()
    {
        if (IsPaused) return;
        IsPaused = true;
        Output.PauseAll();
    }

    /// <summary>Lets what <see cref="PauseAll"/> held go on from where it was.</summary>
    public void ResumeAll()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Output.ResumeAll();
    }

    /// <summary>Silences every source of this runtime and every voice of the output.</summary>
    public void StopAll()
    {
        foreach (var s in sources.ToArray()) s.Stop();
        Output.StopAll();
    }

    /// <summary>Where the listener stands: the main camera of this runtime, or null (no attenuation) when there is none.</summary>
    public Vector2? ListenerPosition()
    {
        // the same camera Camera.Main picks, looked up in this runtime rather than the current one
        var registry = Runtime.FindSystem<RenderRegistry>();
        if (registry == null) return null;
        var cameras = registry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsMain && c.TargetTexture == null)
            {
                var p = c.Transform.Position;
                return new Vector2(p.X, p.Y);
            }
        }
        return null;
    }

    /// <summary>Logs <paramref name="message"/> the first time <paramref name="key"/> comes up in this runtime.</summary>
    internal void WarnOnce(string key, string message)
    {
        if (warned.Count < 1000 && warned.Add(key)) Log.Warning(message);
    }

    internal void Register(AudioSource s)
    {
        if (s.SystemSlot >= 0) return;
        s.SystemSlot = sources.Count;
        sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = s.SystemSlot;
        if (i < 0 || i >= sources.Count || sources[i] != s) return;
        int last = sources.Count - 1;
        if (i != last)
        {
            sources[i] = sources[last];
            sources[i].SystemSlot = i;
        }
        sources.RemoveAt(last);
        s.SystemSlot = -1;
    }

    protected internal override void Attached() => lastRealTime = Runtime.Clock.RealTime;

    protected internal override void ProcessInput()
    {
        var o = Resolve();
        double now = Runtime.Clock.RealTime;
        float dt = (float)(now - lastRealTime);
        lastRealTime = now;
        o.Update(dt);
    }

    protected internal override void AfterUpdate(float dt)
    {
        Resolve();
        var listener = ListenerPosition();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            try { s.Tick(listener); }
            catch (Exception e) { Log.Error($"audio: {s}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    protected internal override void Disposed()
    {
        foreach (var s in sources.ToArray()) s.Stop();
        sources.Clear();
        standIn?.Dispose();
    }

    private IAudioOutput Resolve()
    {
        var o = Runtime.GetService<IAudioOutput>();
        if (o == null)
        {
            if (standIn == null)
            {
                standIn = new NullAudioOutput(logCapacity: 256);
                Log.Info("audio: no audio output set; sounds are tracked silently");
            }
            o = standIn;
        }
        if (ReferenceEquals(o, output)) return o;

        var old = output;
        output = o;
        o.MasterVolume = suspended ? 0f : master;
        if (old != null)
        {
            // sources look at their voices on the old output before it falls silent
            foreach (var s in sources.ToArray()) s.OutputChanged(o);
            old.StopAll();
        }
        return o;
    }
}
