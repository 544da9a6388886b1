using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// How a pour feels: where falling water or lava lands, a few droplets fly up, and a splash (or a sizzle) is
/// heard, never twice alike in pitch and loudness. It only watches the level's liquid drops and changes none of
/// them, so a level plays exactly the same with it or without it.
/// </summary>
public sealed class PourFeel : Component
{
    /// <summary>Droplets thrown up where drops land; in world space, moved to each landing.</summary>
    public ParticleEmitter? Splash;

    public AudioClip? WaterSplash;
    public AudioClip? LavaFall;

    /// <summary>Where the splashes are heard; made when missing.</summary>
    public AudioSource? Source;

    /// <summary>A drop falling faster than this (m/s) that loses most of its speed at once has landed.</summary>
    public float LandingSpeed = 2.5f;

    /// <summary>Seconds between two splash sounds at most; drops landing meanwhile make the next one louder.</summary>
    public float SoundGap = 0.14f;

    /// <summary>Droplets thrown per landing drop, and landings shown per physics step at most.</summary>
    public int DropletsPerLanding = 3;
    public int LandingsPerStep = 3;

    /// <summary>Pitches the splash is played at, cycled through so no two in a row sound alike.</summary>
    public static readonly float[] Pitches = { 1f, 0.92f, 1.07f, 0.96f, 1.13f, 0.88f };

    private const float RescanSeconds = 0.25f;

    private readonly List<Rigidbody2D> drops = new();
    private readonly Dictionary<Rigidbody2D, float> falling = new();
    private float rescan, sinceSound = float.MaxValue;
    private int landedWater, landedLava, splashes;

    /// <summary>Splash sounds played so far in this level.</summary>
    public int Splashes => splashes;

    protected override void OnCreate()
    {
        if (Source == null)
        {
            Source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
            Source.Volume = 1f;
        }
    }

    protected override void OnFixedUpdate()
    {
        rescan -= Time.DeltaTime;
        sinceSound += Time.DeltaTime;
        if (rescan <= 0f)
        {
            rescan = RescanSeconds;
            Rescan();
        }

        int shown = 0;
        foreach (var body in drops)
        {
            if (!body.Alive() || !body.GameObject.ActiveInHierarchy) continue;
            float vy = body.Velocity.Y;
            float before = falling.GetValueOrDefault(body);
            falling[body] = vy;
            // falling fast last step, and most of that speed gone now: it hit something
            if (!(before < -LandingSpeed) || vy < before * 0.4f) continue;
            bool lava = IsLava(body.GameObject);
            if (lava) landedLava++;
            else landedWater++;
            if (shown++ < LandingsPerStep) Throw(body.Position, lava);
        }

        if (landedWater + landedLava > 0 && sinceSound >= SoundGap) Sound();
    }

    private void Rescan()
    {
        drops.Clear();
        var level = Levelshandler.Obj.Alive() ? Levelshandler.Obj.CurrentLevelRoot : null;
        if (level == null || !level.ActiveInHierarchy) return;
        foreach (var body in level.GetComponentsInChildren<Rigidbody2D>())
            if (IsLiquid(body.GameObject)) drops.Add(body);
        // bodies gone since the last look are forgotten
        if (falling.Count > drops.Count * 2 + 16)
            foreach (var gone in falling.Keys.Where(b => !b.Alive()).ToList()) falling.Remove(gone);
    }

    private static bool IsLiquid(GameObject go) => go.Tag is "water" or "Lava";
    private static bool IsLava(GameObject go) => go.Tag == "Lava";

    private void Throw(Vector2 at, bool lava)
    {
        if (!Splash.Alive()) return;
        Splash.Transform.Position = new Vector3(at, Splash.Transform.Position.Z);
        Splash.StartColor = lava ? new ColorRange(Color.Hex("#FFB347"), Color.Hex("#FF5A1F")) : new ColorRange(Color.Hex("#E8F7FF"), Color.Hex("#7CC8F2"));
        Splash.Emit(DropletsPerLanding);
    }

    private void Sound()
    {
        bool lava = landedLava > landedWater;
        int landed = landedWater + landedLava;
        landedWater = landedLava = 0;
        sinceSound = 0f;
        var clip = lava ? LavaFall : WaterSplash;
        if (clip == null || !Source.Alive() || Settingspagehandler.GetSound()) return;
        int n = splashes++;
        float pitch = Pitches[n % Pitches.Length];
        // louder the more drops came down together, and a little different each time
        float volume = Math.Clamp(0.22f + 0.06f * landed, 0.22f, 0.7f) * (0.85f + 0.3f * Wobble(n));
        Source.PlayOneShot(Pitched(clip, pitch), volume);
    }

    /// <summary>A steady, unrelated number in 0–1 for the n-th splash.</summary>
    private static float Wobble(int n) => (n * 0.618034f) % 1f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, Dictionary<float, AudioClip>> pitched = new();

    /// <summary>The clip played faster or slower (higher or lower): resampled once, kept for as long as the clip.</summary>
    public static AudioClip Pitched(AudioClip clip, float pitch)
    {
        if (Math.Abs(pitch - 1f) < 1e-3f || clip.Samples.Length == 0) return clip;
        var variants = pitched.GetOrCreateValue(clip);
        lock (variants)
        {
            if (variants.TryGetValue(pitch, out var made)) return made;
            int channels = Math.Max(1, clip.Channels);
            int frames = clip.Samples.Length / channels;
            int outFrames = Math.Max(1, (int)(frames / pitch));
            var samples = new float[outFrames * channels];
            for (int f = 0; f < outFrames; f++)
            {
                float src = f * pitch;
                int i = (int)src;
                float t = src - i;
                int j = Math.Min(i + 1, frames - 1);
                i = Math.Min(i, frames - 1);
                for (int c = 0; c < channels; c++)
                    samples[f * channels + c] = clip.Samples[i * channels + c] * (1f - t) + clip.Samples[j * channels + c] * t;
            }
            made = new AudioClip(clip.Name + FormattableString.Invariant($"@{pitch:0.00}"), samples, clip.SampleRate, channels);
            variants[pitch] = made;
            return made;
        }
    }
}
