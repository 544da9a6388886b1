using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>Turns a polyline into triangles of a given width, centred on the line, with mitred joins that
/// fall back to bevels at sharp corners.</summary>
public static class Strokes
{
    private const float MiterLimit = 4f;

    /// <summary>Appends triangles (three points each) to <paramref name="into"/>.</summary>
    public static void Build(ReadOnlySpan<Vector2> points, float width, bool closed, List<Vector2> into)
    {
        int n = points.Length;
        // a closing point equal to the first one is the same as a loop
        while (n > 1 && points[n - 1] == points[0] && closed) n--;
        if (n < 2 || !(width > 0)) return;
        float hw = width * 0.5f;
        int segments = closed ? n : n - 1;

        for (int s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % n];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-9f) continue;
            var nrm = new Vector2(-d.Y, d.X) / len * hw;
            Quad(into, a + nrm, a - nrm, b - nrm, b + nrm);
        }

        int firstJoin = closed ? 0 : 1, lastJoin = closed ? n - 1 : n - 2;
        for (int j = firstJoin; j <= lastJoin; j++)
        {
            var p = points[j];
            var prev = points[(j - 1 + n) % n];
            var next = points[(j + 1) % n];
            var d1 = p - prev; var d2 = next - p;
            float l1 = d1.Length(), l2 = d2.Length();
            if (l1 < 1e-9f || l2 < 1e-9f) continue;
            d1 /= l1; d2 /= l2;
            float cross = d1.X * d2.Y - d1.Y * d2.X;
            if (MathF.Abs(cross) < 1e-6f && Vector2.Dot(d1, d2) > 0) continue; // straight on
            var n1 = new Vector2(-d1.Y, d1.X);
            var n2 = new Vector2(-d2.Y, d2.X);
            // the outer side of a left turn is the right side
            float side = cross > 0 ? -1f : 1f;
            var o1 = p + n1 * hw * side;
            var o2 = p + n2 * hw * side;
            var bis = n1 + n2;
            float bl = bis.Length();
            if (bl > 1e-6f)
            {
                bis /= bl;
                float cosHalf = Vector2.Dot(bis, n1);
                float miter = cosHalf > 1e-6f ? hw / cosHalf : float.MaxValue;
                if (miter <= hw * MiterLimit)
                {
                    var m = p + bis * miter * side;
                    into.Add(p); into.Add(o1); into.Add(m);
                    into.Add(p); into.Add(m); into.Add(o2);
                    continue;
                }
            }
            into.Add(p); into.Add(o1); into.Add(o2);
        }
    }

    private static void Quad(List<Vector2> into, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        into.Add(a); into.Add(b); into.Add(c);
        into.Add(a); into.Add(c); into.Add(d);
    }
}
