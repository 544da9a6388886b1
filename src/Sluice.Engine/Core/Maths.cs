/*
 * Stateless float and vector arithmetic in which each result depends on the arguments alone; plain
 * interpolation clamps its factor to 0..1, and the divisions by a length or a span test for zero
 * first.
 */
using System.Numerics;

namespace Sluice.Engine;

/// <summary>Small numeric helpers shared by the engine and the game.</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// NaN passes through unchanged, because both comparisons are false for it.
    /// </summary>
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The equality test avoids dividing by zero. A descending range works too: a = 10, b = 0, v =
    /// 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// Vector3.Lerp itself extrapolates, so t is clamped here to match the float version.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>, landing exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float dist = d.Length();
        // The zero test matters when maxDelta is negative: without it, equal points would reach 0
        // / 0 below. From (0,0,0) to (3,4,0) with maxDelta 2, dist is 5 and the result is (1.2,
        // 1.6, 0).
        if (dist <= maxDelta || dist == 0f) return target;
        return current + d / dist * maxDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float dist = d.Length();
        if (dist <= maxDelta || dist == 0f) return target;
        return current + d / dist * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static bool Approximately(float a, float b, float epsilon = 1e-5f) => MathF.Abs(a - b) <= epsilon;

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>, or zero when they are 1e-5 or less apart.</summary>
    public static Vector3 DirectionTo(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        // The threshold keeps a tiny length from being used as a divisor, so callers must expect a
        // zero vector as well as a unit one.
        return len <= 1e-5f ? Vector3.Zero : d / len;
    }

    /// <summary>Angle in degrees wrapped into [0, 360).</summary>
    public static float WrapDegrees(float deg)
    {
        // The remainder keeps the sign of its left operand, hence the correction below: 725
        // becomes 5, while -450 becomes -90 and then 270.
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }
}
