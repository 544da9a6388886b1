namespace Sluice.Engine.Particles;

/// <summary>The start colour of each particle: a random blend of two colours, or with <see cref="PickOne"/> one of the two (confetti).</summary>
public struct ColorRange
{
    public Color A;
    public Color B;
    public bool PickOne;

    public ColorRange(Color color) { A = color; B = color; PickOne = false; }

    public ColorRange(Color a, Color b, bool pickOne = false) { A = a; B = b; PickOne = pickOne; }

    public Color Pick(ref SeededRandom random)
    {
        if (A == B) return A;
        float t = random.NextFloat();
        return PickOne ? (t < 0.5f ? A : B) : Color.Lerp(A, B, t);
    }

    public static implicit operator ColorRange(Color color) => new(color);
}
