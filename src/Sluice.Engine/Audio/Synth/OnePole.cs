using System.Runtime.CompilerServices;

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x, float a) => Step(x, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x, float a) => x - Step(x, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Step(float x, float a)
    {
        y += a * (x - y);
        // a state dying away into silence would sink into denormal numbers, which are many times slower to
        // compute with; anything this small is silence anyway
        if (MathF.Abs(y) < 1e-20f) y = 0f;
        return y;
    }
}
