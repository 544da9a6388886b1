namespace Sluice.Engine.Particles;

/// <summary>A colour running from <see cref="Start"/> to <see cref="End"/>, alpha included, over a particle's life; it multiplies the start colour.</summary>
public struct ColorGradient
{
    public Color Start;
    public Color End;

    public ColorGradient(Color start, Color end) { Start = start; End = end; }

    public readonly Color Evaluate(float t) => Color.Lerp(Start, End, t);

    public static readonly ColorGradient None = new(Color.White, Color.White);

    /// <summary>Full colour fading to transparent.</summary>
    public static readonly ColorGradient FadeOut = new(Color.White, Color.White.WithAlpha(0f));
}
