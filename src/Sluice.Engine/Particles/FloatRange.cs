namespace Sluice.Engine.Particles;

/// <summary>A number picked at random between two bounds for each particle (equal bounds: always that number).</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float value) { Min = value; Max = value; }

    public FloatRange(float min, float max) { Min = min; Max = max; }

    public float Pick(ref SeededRandom random) => Min == Max ? Min : random.Range(Min, Max);

    public static implicit operator FloatRange(float value) => new(value);

    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}
