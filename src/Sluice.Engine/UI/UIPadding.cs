namespace Sluice.Engine.UI;

/// <summary>Space kept free inside a rectangle's edges, in canvas pixels.</summary>
public record struct UIPadding(float Left, float Right, float Top, float Bottom)
{
    public static UIPadding All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary><paramref name="rect"/> shrunk by the padding (never below zero size).</summary>
    public Rect Apply(Rect rect) =>
        new(rect.X + Left, rect.Y + Bottom, MathF.Max(0f, rect.Width - Left - Right), MathF.Max(0f, rect.Height - Top - Bottom));
}
