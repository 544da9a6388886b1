using System.Numerics;

namespace Sluice.Engine.UI;

/// <summary>Nine points of a rectangle: corners, edge middles and the centre (anchoring, text alignment, layout blocks).</summary>
public enum UIAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class UIAnchorExtensions
{
    /// <summary>The point as fractions of a rectangle, 0–1 from the bottom left.</summary>
    public static Vector2 ToFraction(this UIAnchor anchor) => anchor switch
    {
        UIAnchor.TopLeft => new(0f, 1f),
        UIAnchor.Top => new(0.5f, 1f),
        UIAnchor.TopRight => new(1f, 1f),
        UIAnchor.Left => new(0f, 0.5f),
        UIAnchor.Center => new(0.5f, 0.5f),
        UIAnchor.Right => new(1f, 0.5f),
        UIAnchor.BottomLeft => new(0f, 0f),
        UIAnchor.Bottom => new(0.5f, 0f),
        UIAnchor.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>The point inside <paramref name="rect"/>.</summary>
    public static Vector2 PointIn(this UIAnchor anchor, Rect rect)
    {
        var f = anchor.ToFraction();
        return new Vector2(rect.X + rect.Width * f.X, rect.Y + rect.Height * f.Y);
    }
}
