namespace Sluice.Engine.Particles;

/// <summary>A multiplier running in a straight line from <see cref="Start"/> to <see cref="End"/> over a particle's life.</summary>
public struct FloatRamp
{
    public float Start;
    public float End;

    public FloatRamp(float start, float end) { Start = start; End = end; }

    public readonly float Evaluate(float t) => Start + (End - Start) * Maths.Clamp01(t);

    public static readonly FloatRamp None = new(1f, 1f);
}
