using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sluice.Engine.Physics;

/// <summary>Conversions between the engine's numerics types and the physics library's own.</summary>
internal static class PhysicsInterop
{
    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    /// <summary>The collision category bit of an object layer; layers outside 0–31 wrap.</summary>
    public static int LayerBit(int layer) => 1 << (layer & 31);

    /// <summary>Angle in radians wrapped into (−π, π], so a move turns the short way round.</summary>
    public static float WrapRadians(float a)
    {
        const float twoPi = MathF.PI * 2f;
        a %= twoPi;
        if (a > MathF.PI) a -= twoPi;
        else if (a <= -MathF.PI) a += twoPi;
        return a;
    }

    /// <summary>Lengths of the matrix's x and y axes: the scale a shape gets from it.</summary>
    public static Vector2 AxisScale(in Matrix3x2 m) =>
        new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>How a radius scales under the matrix: by the larger axis scale, so a circle never shrinks inside its drawing.</summary>
    public static float RadiusScale(in Matrix3x2 m)
    {
        var s = AxisScale(m);
        return MathF.Max(s.X, s.Y);
    }

    public static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b, float eps) =>
        MathF.Abs(a.M11 - b.M11) <= eps && MathF.Abs(a.M12 - b.M12) <= eps &&
        MathF.Abs(a.M21 - b.M21) <= eps && MathF.Abs(a.M22 - b.M22) <= eps &&
        MathF.Abs(a.M31 - b.M31) <= eps && MathF.Abs(a.M32 - b.M32) <= eps;
}
