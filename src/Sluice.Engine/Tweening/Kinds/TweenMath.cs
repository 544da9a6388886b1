using System.Numerics;

namespace Sluice.Engine.Tweening;

/// <summary>Interpolation that lands exactly on both ends (a + (b − a)·t can miss b by a rounding step).</summary>
internal static class TweenMath
{
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    public static Color Lerp(Color a, Color b, float t) => new(
        Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));

    public static Color Clamp(Color c) => new(Maths.Clamp01(c.R), Maths.Clamp01(c.G), Maths.Clamp01(c.B), Maths.Clamp01(c.A));
}

/// <summary>Which components of a vector a tween drives; the others follow whatever else sets them.</summary>
[Flags]
internal enum Axes { X = 1, Y = 2, Z = 4, XY = X | Y, All = X | Y | Z }
