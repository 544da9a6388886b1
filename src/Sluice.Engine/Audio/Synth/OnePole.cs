namespace Sluice.Engine.Audio.Synth;

/// <summary>A one-pole filter: a gentle 6 dB/octave slope, soft enough to never ring.</summary>
internal struct OnePole
{
    private float y;

    /// <summary>The smoothing coefficient for a cutoff at <paramref name="hz"/>.</summary>
    public static float Coefficient(float hz, int sampleRate)
    {
        float w = 2f * MathF.PI * MathF.Max(hz, 1f) / sampleRate;
        return w / (1f + w);
    }

    public float LowPass(float x, float a) => y += a * (x - y);

    public float HighPass(float x, float a) => x - (y += a * (x - y));
}
