using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>
/// Turns a polyline into triangles of a given width, centred on the line. Each point gets one point on either
/// side, at the mitre of its two segments, and neighbouring points are joined by a quad, so no part of the stroke
/// is covered twice and translucent lines blend evenly. Very sharp corners have their mitre cut short.
/// </summary>
public static class Strokes
{
    /// <summary>How far a mitre may reach, in half widths.</summary>
    public const float MiterLimit = 4f;

    /// <summary>Appends triangles (three points each) to <paramref name="into"/>.</summary>
    public static void Build(ReadOnlySpan<Vector2> points, float width, bool closed, List<Vector2> into)
    {
        int n = points.Length;
        // a closing point equal to the first one is the same as a loop
        while (closed && n > 1 && points[n - 1] == points[0]) n--;
        if (n < 2 || !(width > 0)) return;
        float hw = width * 0.5f;

        Vector2 prevLeft = default, prevRight = default;
        int last = closed ? n : n - 1;
        for (int i = 0; i <= last; i++)
        {
            int k = i % n;
            Offset(points, n, k, closed, hw, out var left, out var right);
            if (i > 0)
            {
                into.Add(prevLeft); into.Add(prevRight); into.Add(right);
                into.Add(prevLeft); into.Add(right); into.Add(left);
            }
            prevLeft = left; prevRight = right;
        }
    }

    private static void Offset(ReadOnlySpan<Vector2> p, int n, int i, bool closed, float hw, out Vector2 left, out Vector2 right)
    {
        var here = p[i];
        bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
        var dIn = hasPrev ? Direction(here - p[(i - 1 + n) % n]) : Vector2.Zero;
        var dOut = hasNext ? Direction(p[(i + 1) % n] - here) : Vector2.Zero;
        if (dIn == Vector2.Zero) dIn = dOut;
        if (dOut == Vector2.Zero) dOut = dIn;
        if (dIn == Vector2.Zero) { left = right = here; return; }

        var nIn = new Vector2(-dIn.Y, dIn.X);
        var nOut = new Vector2(-dOut.Y, dOut.X);
        var bis = nIn + nOut;
        float bl = bis.Length();
        if (bl < 1e-6f)
        {
            // the line doubles back on itself: square it off across the incoming segment
            left = here + nIn * hw;
            right = here - nIn * hw;
            return;
        }
        bis /= bl;
        float cosHalf = Vector2.Dot(bis, nIn);
        float miter = MathF.Min(hw / MathF.Max(cosHalf, 1e-6f), hw * MiterLimit);
        left = here + bis * miter;
        right = here - bis * miter;
    }

    private static Vector2 Direction(Vector2 d)
    {
        float l = d.Length();
        return l < 1e-9f ? Vector2.Zero : d / l;
    }
}
