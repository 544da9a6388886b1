using System.Numerics;

namespace Sluice.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> plays <see cref="Clip"/> as the source's own voice
/// (replacing whatever it was playing); <see cref="PlayOneShot(AudioClip?, float)"/> layers short sounds on
/// top. <see cref="Loop"/> and <see cref="Volume"/> act on the voice that is playing, so a clip started and
/// then given its looping and volume plays with them, not with the previous clip's. Positional sources
/// (<see cref="SpatialBlend"/> above 0) get quieter with their x/y distance from the listener, the main camera. Everything runs on real time, so sounds go on while the game is paused, and a
/// source falls silent when its object is disabled or destroyed. A missing clip or output is logged once
/// and never thrown.
/// </summary>
public sealed class AudioSource : Component
{
    private struct OneShot
    {
        public VoiceId Voice;
        public float Volume;
    }

    /// <summary>The clip <see cref="Play"/> and <see cref="PlayDelayed"/> play.</summary>
    public AudioClip? Clip;

    /// <summary>0–1; applies to the source's voice and, multiplied with their own volume, to its one-shots,
    /// the playing ones included, at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            ApplyGain();
        }
    }

    /// <summary>Stereo position, −1 left, 0 centre, 1 right.</summary>
    public float Pan;

    /// <summary>Whether the source's voice loops. Changing it reaches the voice that is playing: set to false, the
    /// voice plays to the end of its clip and stops; set to true, it carries on from its end into its start.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            if (voice.IsValid && output != null) output.SetLoop(voice, value);
        }
    }

    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled.</summary>
    public bool PlayOnEnable;

    /// <summary>0 = the same volume anywhere, 1 = fully attenuated by distance; values between blend the two.</summary>
    public float SpatialBlend;

    public AudioRolloff Rolloff = AudioRolloff.Linear;

    /// <summary>World units from the listener within which the source is at full volume.</summary>
    public float MinDistance = 1f;

    /// <summary>World units from the listener beyond which a fully positional source is silent.</summary>
    public float MaxDistance = 30f;

    private float volume = 1f;
    private bool loop;
    [NotCloned] private AudioSystem? system;
    [NotCloned] private IAudioOutput? output;
    [NotCloned] private VoiceId voice;
    [NotCloned] private float voiceGain;
    [NotCloned] private double delayedUntil = -1;
    [NotCloned] private List<OneShot>? oneShots;
    [NotCloned] internal int SystemSlot = -1;

    /// <summary>True while the source's own voice plays, and while a <see cref="PlayDelayed"/> waits to start it.
    /// One-shots do not count.</summary>
    public bool IsPlaying => delayedUntil >= 0 || (voice.IsValid && output != null && output.IsPlaying(voice));

    /// <summary>True while a <see cref="PlayDelayed"/> has not started yet.</summary>
    public bool IsWaiting => delayedUntil >= 0;

    /// <summary>Seconds into <see cref="Clip"/> the source's voice has played (wrapping when looping); 0 when silent.</summary>
    public new float Time => voice.IsValid && output != null ? output.GetTime(voice) : 0f;

    /// <summary>Number of one-shots of this source still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            if (oneShots == null || output == null) return 0;
            int n = 0;
            foreach (var s in oneShots)
                if (output.IsPlaying(s.Voice)) n++;
            return n;
        }
    }

    /// <summary>The voice <see cref="Play"/> started, for tests and tools.</summary>
    public VoiceId Voice => voice;

    /// <summary>Plays <see cref="Clip"/> now, replacing what the source was playing and cancelling a delayed play.</summary>
    public void Play()
    {
        delayedUntil = -1;
        StopVoice();
        if (!Ready(nameof(Play))) return;
        var clip = Clip;
        if (clip == null) { MissingClip(); return; }
        StartVoice(clip);
    }

    /// <summary>Plays <see cref="Clip"/> after <paramref name="seconds"/> of real time. <see cref="Stop"/>, <see cref="Play"/>
    /// or disabling the source cancels it; calling it again starts the wait over.</summary>
    public void PlayDelayed(float seconds)
    {
        delayedUntil = -1;
        StopVoice();
        if (!Ready(nameof(PlayDelayed))) return;
        if (Clip == null) { MissingClip(); return; }
        if (!(seconds > 0f)) { StartVoice(Clip); return; }
        delayedUntil = Runtime.Clock.RealTime + seconds;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing, at <see cref="Volume"/> × <paramref name="volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (!Ready(nameof(PlayOneShot))) return;
        if (clip == null) { system!.WarnOnce("oneshot-null:" + Name, $"audio: {this} was asked to play a missing clip; skipped"); return; }
        var o = system!.Output;
        float v = AudioMath.Clamp01(volume);
        var id = o.Play(clip, Gain(system.ListenerPosition()) * v, Pan, false);
        if (!id.IsValid) return;
        if (output != o) ForgetVoices();
        output = o;
        (oneShots ??= new List<OneShot>(4)).Add(new OneShot { Voice = id, Volume = v });
    }

    /// <summary>Plays the clip registered under <paramref name="clipName"/> in the game's assets once.</summary>
    public void PlayOneShot(string clipName, float volume = 1f)
    {
        if (!Ready(nameof(PlayOneShot))) return;
        var clip = system!.FindClip(clipName);
        if (clip != null) PlayOneShot(clip, volume);
    }

    /// <summary>Silences the source: its voice, its one-shots and a waiting delayed play.</summary>
    public void Stop()
    {
        delayedUntil = -1;
        StopVoice();
        if (oneShots != null && output != null)
            foreach (var s in oneShots) output.Stop(s.Voice);
        oneShots?.Clear();
    }

    /// <summary>The gain distance alone gives at <paramref name="distance"/> world units (ignores <see cref="SpatialBlend"/>).</summary>
    public float DistanceGain(float distance)
    {
        float min = Math.Max(0f, MinDistance), max = MaxDistance;
        if (!(distance > min)) return 1f;
        if (!(max > min) || distance >= max) return 0f;
        if (Rolloff == AudioRolloff.Linear) return 1f - (distance - min) / (max - min);
        if (min <= 0f) return 0f;
        // 1/d from the minimum distance, lowered and stretched so the far end meets silence instead of a step
        float far = min / max;
        return (min / distance - far) / (1f - far);
    }

    /// <summary>The gain the source's voice gets now: <see cref="Volume"/> with distance attenuation blended in.</summary>
    public float CurrentGain => Gain(system?.ListenerPosition() ?? Runtime.GetSystem<AudioSystem>().ListenerPosition());

    // ---- lifecycle ---------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        system = Runtime.GetSystem<AudioSystem>();
        system.Register(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        ForgetVoices();
        system?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        ForgetVoices();
    }

    protected internal override void OnCloned(Component template, CloneMap map)
    {
        // "none" for these is not the zero a reset field gets
        delayedUntil = -1;
        SystemSlot = -1;
    }

    // ---- driven by AudioSystem -----------------------------------------------------------------

    internal void Tick(Vector2? listener)
    {
        if (delayedUntil >= 0 && Runtime.Clock.RealTime >= delayedUntil - Clock.Epsilon)
        {
            delayedUntil = -1;
            if (Clip != null) StartVoice(Clip);
        }
        if (output == null) return;
        float gain = -1f;
        if (voice.IsValid)
        {
            if (!output.IsPlaying(voice)) voice = VoiceId.None;
            else
            {
                gain = Gain(listener);
                if (MathF.Abs(gain - voiceGain) > 1e-4f)
                {
                    output.SetVolume(voice, gain);
                    voiceGain = gain;
                }
            }
        }
        if (oneShots == null || oneShots.Count == 0) return;
        if (gain < 0f) gain = Gain(listener);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            if (!output.IsPlaying(s.Voice)) oneShots.RemoveAt(i);
            else output.SetVolume(s.Voice, gain * s.Volume);
        }
    }

    /// <summary>The system switched outputs: voices on the old one are gone; a looping voice carries on on the new one.</summary>
    internal void OutputChanged(IAudioOutput newOutput)
    {
        bool keepLoop = voice.IsValid && output != null && output.IsPlaying(voice) && Loop && Clip != null;
        ForgetVoices();
        if (keepLoop) StartVoice(Clip!);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private void StartVoice(AudioClip clip)
    {
        var o = system!.Output;
        if (output != o) ForgetVoices();
        output = o;
        voiceGain = Gain(system.ListenerPosition());
        voice = o.Play(clip, voiceGain, Pan, Loop);
    }

    /// <summary>Brings the playing voice and one-shots to the volume the source has now.</summary>
    private void ApplyGain()
    {
        if (output == null || system == null) return;
        bool hasOneShots = oneShots is { Count: > 0 };
        if (!voice.IsValid && !hasOneShots) return;
        float gain = Gain(system.ListenerPosition());
        if (voice.IsValid)
        {
            output.SetVolume(voice, gain);
            voiceGain = gain;
        }
        if (!hasOneShots) return;
        foreach (var s in oneShots!) output.SetVolume(s.Voice, gain * s.Volume);
    }

    private void StopVoice()
    {
        if (voice.IsValid) output?.Stop(voice);
        voice = VoiceId.None;
    }

    private void ForgetVoices()
    {
        voice = VoiceId.None;
        oneShots?.Clear();
    }

    private float Gain(Vector2? listener)
    {
        float v = AudioMath.Clamp01(Volume);
        float blend = AudioMath.Clamp01(SpatialBlend);
        if (blend <= 0f || listener is not { } l) return v;
        var p = Transform.Position;
        float d = Vector2.Distance(new Vector2(p.X, p.Y), l);
        return v * (1f - blend + blend * DistanceGain(d));
    }

    private bool Ready(string what)
    {
        // a component enabled just before this source in the same activation (on its object or a parent) may play
        // it before the source's own enable has run: it is as good as enabled, so it joins the system now
        if (system == null && !IsDestroyed && !IsActiveAndEnabled && ComingAlive())
        {
            system = Runtime.GetSystem<AudioSystem>();
            system.Register(this);
        }
        if (IsDestroyed || !(IsActiveAndEnabled || ComingAlive()) || system == null)
        {
            var sys = system ?? (IsDestroyed ? null : Runtime.GetSystem<AudioSystem>());
            sys?.WarnOnce("inactive:" + what + ":" + Name, $"audio: {what} on {this} ignored: the source is not active");
            return false;
        }
        return true;
    }

    /// <summary>Enabled, and its object and every parent switched on, though the activation has not reached it yet.</summary>
    private bool ComingAlive()
    {
        if (!Enabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    private void MissingClip() =>
        system!.WarnOnce("noclip:" + Name, $"audio: {this} has no clip to play; skipped");
}
