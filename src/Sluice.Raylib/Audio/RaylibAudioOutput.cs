using Raylib_cs;
using Sluice.Engine;
using Sluice.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib.Audio;

/// <summary>
/// The sound card. Create it after the window. Each clip becomes a 16-bit device sound once (cached);
/// overlapping plays of a clip use aliases of that sound, so they share its samples. Looping voices are fed
/// through an audio stream that wraps from the clip's end to its start sample by sample, so loops (music,
/// whirrs) have no gap. A voice told to loop while it plays moves onto such a stream where it is in its clip;
/// a looping voice told to stop looping plays out its pass and ends. When there is no device it behaves
/// exactly like <see cref="NullAudioOutput"/>: silent, with voices still kept by time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream buffer: well above a device period, so the buffer never runs short; about a tenth of a second.</summary>
    private const int StreamFrames = 4096;

    /// <summary>Voices of one clip at once; a further play takes over the oldest (a shower of coin ticks stays bounded).</summary>
    private const int MaxVoicesPerClip = 12;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public bool Loop;
        public bool IsStream;
        public float Volume, Pan;
        public double EndsAt = -1;   // a stream that stopped looping ends when Elapsed reaches this
        public Sound Alias;
        public AudioStream Stream;
        public short[] Pcm = null!;
        public int Cursor;           // next frame of Pcm a stream sends; -1 once a stream that stopped looping has sent its last
        public double Elapsed;
        public bool Paused;          // held by PauseAll: silent, its time standing still
    }

    private readonly NullAudioOutput? silent;
    private readonly bool ownsDevice;
    private readonly Dictionary<AudioClip, short[]> pcm = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Sound>> idleAliases = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();
    private readonly short[] streamScratch = new short[StreamFrames];
    private float master = 1f;
    private int nextId;
    private bool disposed;

    public RaylibAudioOutput()
    {
        try
        {
            if (!MightHaveSoundCard())
            {
                Log.Info("audio: no sound device on this machine, the game is silent");
                silent = new NullAudioOutput(logCapacity: 0);
                return;
            }
            if (!RL.IsAudioDeviceReady())
            {
                RL.InitAudioDevice();
                ownsDevice = RL.IsAudioDeviceReady();
            }
            if (RL.IsAudioDeviceReady())
            {
                RL.SetAudioStreamBufferSizeDefault(StreamFrames);
                RL.SetMasterVolume(master);
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"audio: the audio library could not be loaded ({e.Message})");
        }
        Log.Info("audio: no output device, the game is silent");
        silent = new NullAudioOutput(logCapacity: 0);
    }

    /// <summary>
    /// On Linux a machine with no sound card and no sound server makes the audio library print dozens of lines
    /// while it gives up; asking first keeps the console readable. Elsewhere the library is simply tried.
    /// Tests that need a device ask it too.
    /// </summary>
    public static bool MightHaveSoundCard()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir) &&
               (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    public bool IsAvailable => silent == null && !disposed;

    public float MasterVolume
    {
        get => silent?.MasterVolume ?? master;
        set
        {
            if (silent != null) { silent.MasterVolume = value; return; }
            master = value > 0f ? MathF.Min(value, 1f) : 0f;
            if (!disposed) RL.SetMasterVolume(master);
        }
    }

    public int VoiceCount => silent?.VoiceCount ?? voices.Count;

    public VoiceId Play(AudioClip clip, float volume, float pan, bool loop)
    {
        if (silent != null) return silent.Play(clip, volume, pan, loop);
        if (disposed || clip.Samples.Length == 0 || clip.SampleRate <= 0) return VoiceId.None;
        try
        {
            MakeRoomFor(clip);
            var v = new Voice { Id = NextId(), Clip = clip, Loop = loop, Pcm = PcmOf(clip), Volume = Level(volume), Pan = pan };
            if (loop) StartStream(v);
            else StartSound(v);
            Apply(v, volume, pan);
            voices.Add(v);
            return new VoiceId(v.Id);
        }
        catch (Exception e)
        {
            Log.Error($"audio: cannot play '{clip.Name}': {e.Message}");
            return VoiceId.None;
        }
    }

    public void Stop(VoiceId voice)
    {
        if (silent != null) { silent.Stop(voice); return; }
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        voices.RemoveAt(i);
        Release(v);
    }

    public void StopAll()
    {
        if (silent != null) { silent.StopAll(); return; }
        foreach (var v in voices) Release(v);
        voices.Clear();
    }

    public void PauseAll()
    {
        if (silent != null) { silent.PauseAll(); return; }
        foreach (var v in voices)
        {
            if (v.Paused) continue;
            v.Paused = true;
            if (v.IsStream) RL.PauseAudioStream(v.Stream);
            else RL.PauseSound(v.Alias);
        }
    }

    public void ResumeAll()
    {
        if (silent != null) { silent.ResumeAll(); return; }
        foreach (var v in voices)
        {
            if (!v.Paused) continue;
            v.Paused = false;
            if (v.IsStream) RL.ResumeAudioStream(v.Stream);
            else RL.ResumeSound(v.Alias);
        }
    }

    public bool IsPlaying(VoiceId voice) => silent?.IsPlaying(voice) ?? IndexOf(voice) >= 0;

    public float GetTime(VoiceId voice)
    {
        if (silent != null) return silent.GetTime(voice);
        int i = IndexOf(voice);
        if (i < 0) return 0f;
        var v = voices[i];
        double len = v.Clip.Length;
        if (v.Loop) return (float)(v.Elapsed % len);
        if (v.EndsAt >= 0) return (float)Math.Clamp(len - (v.EndsAt - v.Elapsed), 0, len);
        return (float)Math.Min(v.Elapsed, len);
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        if (silent != null) { silent.SetVolume(voice, volume); return; }
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        float vol = Level(volume);
        v.Volume = vol;
        if (v.IsStream) RL.SetAudioStreamVolume(v.Stream, vol);
        else RL.SetSoundVolume(v.Alias, vol);
    }

    public void SetPan(VoiceId voice, float pan)
    {
        if (silent != null) { silent.SetPan(voice, pan); return; }
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        v.Pan = pan;
        if (v.IsStream) RL.SetAudioStreamPan(v.Stream, DevicePan(pan));
        else RL.SetSoundPan(v.Alias, DevicePan(pan));
    }

    public void SetLoop(VoiceId voice, bool loop)
    {
        if (silent != null) { silent.SetLoop(voice, loop); return; }
        int i = IndexOf(voice);
        if (i < 0) return;
        var v = voices[i];
        if (v.Loop == loop) return;
        v.Loop = loop;
        double len = v.Clip.Length;
        if (!loop)
        {
            // a plain sound ends by itself; a stream is cut where its current pass ends
            if (v.IsStream) v.EndsAt = v.Elapsed - v.Elapsed % len + len;
            return;
        }
        if (v.IsStream)
        {
            v.EndsAt = -1;
            if (v.Cursor < 0) v.Cursor = 0;
            return;
        }
        try
        {
            // a plain sound cannot wrap: carry on from the same place on a stream that can
            int frame = (int)(Math.Min(v.Elapsed, len) * v.Clip.SampleRate);
            v.Cursor = v.Pcm.Length > 0 ? frame % v.Pcm.Length : 0;
            Release(v);
            StartStream(v);
            Apply(v, v.Volume, v.Pan);
            if (v.Paused) RL.PauseAudioStream(v.Stream);
        }
        catch (Exception e)
        {
            Log.Error($"audio: cannot loop '{v.Clip.Name}': {e.Message}");
            voices.RemoveAt(i);
        }
    }

    public void Update(float realDeltaSeconds)
    {
        if (silent != null) { silent.Update(realDeltaSeconds); return; }
        if (disposed) return;
        float dt = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0 ? realDeltaSeconds : 0f;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // a held sound reports itself as not playing: it is neither ended nor fed until it goes on
            if (v.Paused) continue;
            v.Elapsed += dt;
            if (v.IsStream)
            {
                if (v.EndsAt >= 0 && v.Elapsed >= v.EndsAt)
                {
                    voices.RemoveAt(i);
                    Release(v);
                    continue;
                }
                Feed(v);
                continue;
            }
            if (RL.IsSoundPlaying(v.Alias)) continue;
            voices.RemoveAt(i);
            Release(v);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        if (silent != null)
        {
            silent.Dispose();
            disposed = true;
            return;
        }
        StopAll();
        foreach (var stack in idleAliases.Values)
            while (stack.Count > 0) RL.UnloadSoundAlias(stack.Pop());
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        idleAliases.Clear();
        sounds.Clear();
        pcm.Clear();
        disposed = true;
        if (ownsDevice) RL.CloseAudioDevice();
    }

    // ---- voices --------------------------------------------------------------------------------

    private void StartSound(Voice v)
    {
        if (!idleAliases.TryGetValue(v.Clip, out var idle) || !idle.TryPop(out v.Alias))
            v.Alias = RL.LoadSoundAlias(SoundOf(v.Clip));
        RL.PlaySound(v.Alias);
    }

    private void StartStream(Voice v)
    {
        v.IsStream = true;
        v.Stream = RL.LoadAudioStream((uint)v.Clip.SampleRate, 16, 1);
        // both halves of the stream's buffer are filled before it starts, so it starts with sound
        Feed(v);
        RL.PlayAudioStream(v.Stream);
    }

    /// <summary>Tops up a stream: the next frames of the clip, wrapping at its end into its start while it loops,
    /// silence after its end once it no longer does.</summary>
    private void Feed(Voice v)
    {
        var src = v.Pcm;
        for (int guard = 0; guard < 2 && RL.IsAudioStreamProcessed(v.Stream); guard++)
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                if (v.Cursor < 0)
                {
                    streamScratch[i] = 0;
                    continue;
                }
                streamScratch[i] = src[v.Cursor];
                if (++v.Cursor == src.Length) v.Cursor = v.Loop ? 0 : -1;
            }
            fixed (short* p = streamScratch) RL.UpdateAudioStream(v.Stream, p, StreamFrames);
        }
    }

    private void Release(Voice v)
    {
        if (v.IsStream)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
            return;
        }
        RL.StopSound(v.Alias);
        if (!idleAliases.TryGetValue(v.Clip, out var idle)) idleAliases[v.Clip] = idle = new Stack<Sound>();
        idle.Push(v.Alias);
    }

    private void MakeRoomFor(AudioClip clip)
    {
        int count = 0, oldest = -1;
        for (int i = 0; i < voices.Count; i++)
        {
            if (!ReferenceEquals(voices[i].Clip, clip)) continue;
            if (oldest < 0) oldest = i;
            count++;
        }
        if (count < MaxVoicesPerClip || oldest < 0) return;
        var v = voices[oldest];
        voices.RemoveAt(oldest);
        Release(v);
    }

    private void Apply(Voice v, float volume, float pan)
    {
        if (v.IsStream)
        {
            RL.SetAudioStreamVolume(v.Stream, Level(volume));
            RL.SetAudioStreamPan(v.Stream, DevicePan(pan));
        }
        else
        {
            RL.SetSoundVolume(v.Alias, Level(volume));
            RL.SetSoundPan(v.Alias, DevicePan(pan));
        }
    }

    // ---- clip data ---------------------------------------------------------------------------------

    /// <summary>The clip as mono 16-bit samples. The game's own clips are mono; a stereo file is mixed down,
    /// so one path feeds the device.</summary>
    private short[] PcmOf(AudioClip clip)
    {
        if (pcm.TryGetValue(clip, out var data)) return data;
        int ch = Math.Max(1, clip.Channels);
        var s = clip.Samples;
        data = new short[Math.Max(1, s.Length / ch)];
        for (int f = 0; f < s.Length / ch; f++)
        {
            float sum = 0f;
            for (int c = 0; c < ch; c++) sum += s[f * ch + c];
            data[f] = WavFile.ToPcm16(sum / ch);
        }
        pcm[clip] = data;
        return data;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        var data = PcmOf(clip);
        fixed (short* p = data)
        {
            // the device copies the samples; the wave only lends them, so it is not unloaded
            var wave = new Wave
            {
                SampleCount = (uint)data.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            sound = RL.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private int NextId()
    {
        if (++nextId == 0) nextId = 1;
        return nextId;
    }

    private int IndexOf(VoiceId voice)
    {
        if (!voice.IsValid) return -1;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Id == voice.Value) return i;
        return -1;
    }

    private static float Level(float v) => v > 0f ? MathF.Min(v, 1f) : 0f;

    /// <summary>Our pan runs −1 (left) to 1 (right); the device's runs 0 to 1 with 0.5 in the middle and 1 on the left.</summary>
    private static float DevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
}
