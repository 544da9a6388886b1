namespace Sluice.Engine.Audio.Synth;

/// <summary>
/// Attack, decay, sustain, release. The level rises from 0 to 1 over <see cref="Attack"/>, falls to
/// <see cref="Sustain"/> over <see cref="Decay"/>, holds until the gate closes, then falls to 0 over
/// <see cref="Release"/>. Falls are curved (quick at first, soft at the end) like struck and plucked things.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Default = new(0.005f, 0.1f, 0.6f, 0.1f);

    /// <summary>Level at <paramref name="t"/> seconds for a gate held <paramref name="gate"/> seconds.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float At(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(t);
        if (Release <= 0f) return 0f;
        float x = (t - gate) / Release;
        if (x >= 1f) return 0f;
        float k = 1f - x;
        return Held(gate) * k * k;
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            float k = 1f - t / Decay;
            return Sustain + (1f - Sustain) * k * k;
        }
        return Sustain;
    }
}
