using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// Outline, wedge and clipping geometry of the built-in image looks, and filling them as triangle fans with
/// a vertical gradient. Results live in per-thread scratch buffers, valid until the next call on the same
/// thread, so drawing allocates nothing once the buffers have grown.
/// </summary>
internal static class UIShapes
{
    private const float MaxWedgeStepDegrees = 4f;
    private const int EllipseSegments = 48;

    [ThreadStatic] private static Vector2[]? shapeBuffer;
    [ThreadStatic] private static Vector2[]? clipBuffer;
    [ThreadStatic] private static Vector2[]? triangleBuffer;
    [ThreadStatic] private static Color[]? colorBuffer;

    public static float ClampRadius(Rect r, float radius) =>
        MathF.Max(0f, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));

    /// <summary>The closed outline of the shape filling <paramref name="r"/>, counter-clockwise.</summary>
    public static ReadOnlySpan<Vector2> Outline(UIShape shape, Rect r, float radius)
    {
        int n = 0;
        switch (shape)
        {
            case UIShape.Circle:
            {
                var buf = Grow(ref shapeBuffer, EllipseSegments);
                var c = r.Center;
                float a = r.Width * 0.5f, b = r.Height * 0.5f;
                for (int k = 0; k < EllipseSegments; k++)
                {
                    float t = MathF.Tau * k / EllipseSegments;
                    buf[n++] = new Vector2(c.X + a * MathF.Cos(t), c.Y + b * MathF.Sin(t));
                }
                return buf.AsSpan(0, n);
            }
            case UIShape.RoundedRect when ClampRadius(r, radius) > 0.01f:
            {
                float rad = ClampRadius(r, radius);
                int seg = Math.Clamp((int)(rad / 6f) + 3, 3, 12);
                var buf = Grow(ref shapeBuffer, 4 * (seg + 1));
                Span<Vector2> centers = stackalloc Vector2[]
                {
                    new(r.XMax - rad, r.Y + rad), new(r.XMax - rad, r.YMax - rad),
                    new(r.X + rad, r.YMax - rad), new(r.X + rad, r.Y + rad),
                };
                for (int corner = 0; corner < 4; corner++)
                {
                    float a0 = -90f + 90f * corner;
                    for (int k = 0; k <= seg; k++)
                    {
                        float t = (a0 + 90f * k / seg) * Maths.Deg2Rad;
                        buf[n++] = centers[corner] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * rad;
                    }
                }
                return buf.AsSpan(0, n);
            }
            default:
            {
                var buf = Grow(ref shapeBuffer, 4);
                buf[0] = r.Min;
                buf[1] = new Vector2(r.XMax, r.Y);
                buf[2] = r.Max;
                buf[3] = new Vector2(r.X, r.YMax);
                return buf.AsSpan(0, 4);
            }
        }
    }

    /// <summary>Distance from the centre of the shape to its edge along the unit direction <paramref name="dir"/>.</summary>
    public static float Extent(UIShape shape, Rect r, float radius, Vector2 dir)
    {
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        if (shape == UIShape.Circle)
        {
            if (hw <= 0f || hh <= 0f) return 0f;
            return 1f / MathF.Sqrt(dir.X * dir.X / (hw * hw) + dir.Y * dir.Y / (hh * hh));
        }
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        if (shape != UIShape.RoundedRect) return t;
        float rad = ClampRadius(r, radius);
        var p = dir * t;
        if (rad <= 0f || MathF.Abs(p.X) <= hw - rad || MathF.Abs(p.Y) <= hh - rad) return t;
        // the ray leaves through a rounded corner: meet the corner's circle instead
        var cc = new Vector2(MathF.Sign(dir.X) * (hw - rad), MathF.Sign(dir.Y) * (hh - rad));
        float b = Vector2.Dot(dir, cc);
        float disc = b * b - cc.LengthSquared() + rad * rad;
        return b + MathF.Sqrt(MathF.Max(0f, disc));
    }

    /// <summary>The pie wedge of the shape from <paramref name="startDeg"/> sweeping <paramref name="sweepDeg"/>
    /// (positive is counter-clockwise): the centre first, then edge points in sweep order.</summary>
    public static ReadOnlySpan<Vector2> Wedge(UIShape shape, Rect r, float radius, float startDeg, float sweepDeg)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweepDeg) / MaxWedgeStepDegrees));
        var buf = Grow(ref shapeBuffer, steps + 1 + 4 + 1);
        var c = r.Center;
        int n = 0;
        buf[n++] = c;
        float dirSign = sweepDeg < 0 ? -1f : 1f;
        float total = MathF.Abs(sweepDeg);
        float cornerDeg = MathF.Atan2(r.Height, r.Width) * Maths.Rad2Deg;
        Span<float> corners = stackalloc float[] { cornerDeg, 180f - cornerDeg, 180f + cornerDeg, 360f - cornerDeg };
        Span<float> between = stackalloc float[4];

        for (int k = 0; k <= steps; k++)
        {
            float rel = total * k / steps;
            buf[n++] = EdgePoint(shape, r, radius, c, startDeg + dirSign * rel);
            if (k == steps || shape != UIShape.Rect) continue;
            // keep the rect's corners: a chord across one would cut it off
            float next = total * (k + 1) / steps;
            int found = 0;
            foreach (var corner in corners)
            {
                float cr = Maths.WrapDegrees(dirSign * (corner - startDeg));
                if (cr > rel && cr < next) between[found++] = cr;
            }
            between[..found].Sort();
            for (int i = 0; i < found; i++) buf[n++] = EdgePoint(shape, r, radius, c, startDeg + dirSign * between[i]);
        }
        return buf.AsSpan(0, n);
    }

    private static Vector2 EdgePoint(UIShape shape, Rect r, float radius, Vector2 c, float deg)
    {
        float t = deg * Maths.Deg2Rad;
        var dir = new Vector2(MathF.Cos(t), MathF.Sin(t));
        return c + dir * Extent(shape, r, radius, dir);
    }

    /// <summary>The part of a convex polygon on one side of an axis-aligned line (x when <paramref name="axis"/> is 0, y otherwise).</summary>
    public static ReadOnlySpan<Vector2> Clip(ReadOnlySpan<Vector2> poly, int axis, float limit, bool keepBelow)
    {
        var buf = Grow(ref clipBuffer, poly.Length * 2 + 2);
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var cur = poly[i];
            var prev = poly[(i + poly.Length - 1) % poly.Length];
            bool curIn = Inside(cur, axis, limit, keepBelow), prevIn = Inside(prev, axis, limit, keepBelow);
            if (curIn != prevIn)
            {
                float pc = axis == 0 ? prev.X : prev.Y, cc = axis == 0 ? cur.X : cur.Y;
                float t = (limit - pc) / (cc - pc);
                buf[n++] = Vector2.Lerp(prev, cur, t);
            }
            if (curIn) buf[n++] = cur;
        }
        return buf.AsSpan(0, n);
    }

    private static bool Inside(Vector2 p, int axis, float limit, bool keepBelow)
    {
        float v = axis == 0 ? p.X : p.Y;
        return keepBelow ? v <= limit : v >= limit;
    }

    /// <summary>Fills the fan of triangles from <paramref name="center"/> over consecutive points (closing back to the
    /// first when <paramref name="closed"/>), coloured from <paramref name="bottom"/> to <paramref name="top"/> over the
    /// height of <paramref name="gradient"/>.</summary>
    public static void Fan(IDrawContext context, Vector2 center, ReadOnlySpan<Vector2> points, bool closed, Rect gradient, Color bottom, Color top)
    {
        int count = closed ? points.Length : points.Length - 1;
        if (count <= 0) return;
        var tri = Grow(ref triangleBuffer, count * 3);
        var col = Grow(ref colorBuffer, count * 3);
        var cc = ColorAt(center.Y, gradient, bottom, top);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var b = points[i];
            var c = points[(i + 1) % points.Length];
            float cross = (b.X - center.X) * (c.Y - center.Y) - (b.Y - center.Y) * (c.X - center.X);
            if (cross < 0f) (b, c) = (c, b); // counter-clockwise whatever the sweep
            tri[n] = center; col[n++] = cc;
            tri[n] = b; col[n++] = ColorAt(b.Y, gradient, bottom, top);
            tri[n] = c; col[n++] = ColorAt(c.Y, gradient, bottom, top);
        }
        context.FillTriangles(tri.AsSpan(0, n), col.AsSpan(0, n));
    }

    public static Color ColorAt(float y, Rect gradient, Color bottom, Color top) =>
        bottom == top || gradient.Height <= 0f ? bottom : Color.Lerp(bottom, top, (y - gradient.Y) / gradient.Height);

    public static Vector2 Centroid(ReadOnlySpan<Vector2> poly)
    {
        var sum = Vector2.Zero;
        foreach (var p in poly) sum += p;
        return poly.Length == 0 ? sum : sum / poly.Length;
    }

    private static T[] Grow<T>(ref T[]? buffer, int size)
    {
        if (buffer == null || buffer.Length < size) buffer = new T[Math.Max(size, Math.Max(64, (buffer?.Length ?? 0) * 2))];
        return buffer;
    }
}
