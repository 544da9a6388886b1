using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>
/// Cuts simple polygons into triangles by ear clipping. Works for either winding and for concave outlines;
/// a self-intersecting outline still yields triangles (a fan of what is left) so drawing never stalls.
/// </summary>
public static class Triangulator
{
    /// <summary>Appends indices into <paramref name="points"/>, three per counter-clockwise triangle, to <paramref name="indices"/>.
    /// <paramref name="scratch"/> is working space the caller keeps so repeated calls do not allocate.</summary>
    public static void Triangulate(ReadOnlySpan<Vector2> points, List<int> indices, List<int> scratch)
    {
        int n = points.Length;
        if (n < 3) return;

        float area = SignedArea(points);
        if (IsConvex(points, area))
        {
            for (int i = 1; i < n - 1; i++)
            {
                indices.Add(0);
                if (area >= 0) { indices.Add(i); indices.Add(i + 1); }
                else { indices.Add(i + 1); indices.Add(i); }
            }
            return;
        }

        // work on a counter-clockwise ring of indices
        scratch.Clear();
        if (area >= 0) for (int i = 0; i < n; i++) scratch.Add(i);
        else for (int i = n - 1; i >= 0; i--) scratch.Add(i);

        int guard = 0;
        int cursor = 0;
        while (scratch.Count > 3)
        {
            int count = scratch.Count;
            bool clipped = false;
            for (int k = 0; k < count; k++)
            {
                int i = (cursor + k) % count;
                int ia = scratch[(i + count - 1) % count], ib = scratch[i], ic = scratch[(i + 1) % count];
                if (!IsEar(points, scratch, ia, ib, ic)) continue;
                indices.Add(ia); indices.Add(ib); indices.Add(ic);
                scratch.RemoveAt(i);
                cursor = i % scratch.Count;
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // not simple (self-crossing or degenerate): cut the next vertex anyway
                int i = cursor % count;
                indices.Add(scratch[(i + count - 1) % count]); indices.Add(scratch[i]); indices.Add(scratch[(i + 1) % count]);
                scratch.RemoveAt(i);
                cursor = i % scratch.Count;
            }
            if (++guard > n * n) break;
        }
        if (scratch.Count == 3) { indices.Add(scratch[0]); indices.Add(scratch[1]); indices.Add(scratch[2]); }
    }

    /// <summary>The signed area (positive for counter-clockwise points in a y-up space).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        float a = 0;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            a += points[j].X * points[i].Y - points[i].X * points[j].Y;
        return a * 0.5f;
    }

    private static bool IsConvex(ReadOnlySpan<Vector2> p, float area)
    {
        int n = p.Length;
        float sign = area >= 0 ? 1 : -1;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            var c = p[(i + 2) % n];
            if (Cross(b - a, c - b) * sign < -1e-9f) return false;
        }
        return true;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> p, List<int> ring, int ia, int ib, int ic)
    {
        var a = p[ia]; var b = p[ib]; var c = p[ic];
        // reflex or flat corners are not ears
        if (Cross(b - a, c - b) <= 1e-12f) return false;
        for (int k = 0; k < ring.Count; k++)
        {
            int v = ring[k];
            if (v == ia || v == ib || v == ic) continue;
            var q = p[v];
            if (q == a || q == b || q == c) continue;
            if (InTriangle(q, a, b, c)) return false;
        }
        return true;
    }

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
