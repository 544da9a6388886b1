namespace Sluice.Engine.Audio.Synth;

/// <summary>
/// A value that moves through evenly spaced points over a span of time ("880 -> 440", "900 -> 1400 -> 1100").
/// Positive values glide on a log scale, so pitch and cutoff sweeps sound even; a single point is constant.
/// </summary>
public sealed class Sweep
{
    private readonly float[] points;
    private readonly float[] logs;
    private readonly bool logScale;

    public Sweep(params float[] points)
    {
        if (points.Length == 0) throw new ArgumentException("A sweep needs at least one point.", nameof(points));
        this.points = points;
        logScale = points.All(p => p > 0f);
        logs = logScale ? points.Select(p => MathF.Log(p)).ToArray() : points;
    }

    public IReadOnlyList<float> Points => points;
    public bool IsConstant => points.Length == 1 || points.All(p => p == points[0]);
    public float Start => points[0];
    public float End => points[^1];
    public float Max => points.Max();

    /// <summary>The value at <paramref name="x"/>, 0 (start) to 1 (end); held outside that range.</summary>
    public float At(float x)
    {
        if (points.Length == 1) return points[0];
        if (!(x > 0f)) return points[0];
        if (x >= 1f) return points[^1];
        float f = x * (points.Length - 1);
        int i = (int)f;
        float u = f - i;
        return logScale ? MathF.Exp(logs[i] + (logs[i + 1] - logs[i]) * u) : points[i] + (points[i + 1] - points[i]) * u;
    }

    /// <summary>The same sweep with every point multiplied.</summary>
    public Sweep Scaled(float factor) => new(points.Select(p => p * factor).ToArray());

    public override string ToString() => string.Join(" -> ", points.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
