using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>Point outlines of the basic shapes, counter-clockwise in a y-up space, appended to a caller's list.</summary>
public static class Outlines
{
    /// <summary>Segments for a full circle that looks round at <paramref name="pixelRadius"/> pixels on screen.</summary>
    public static int CircleSegments(float pixelRadius)
    {
        if (!(pixelRadius > 0)) return 8;
        // keeps the gap between chord and arc near a quarter pixel
        int n = (int)MathF.Ceiling(MathF.PI / MathF.Acos(MathF.Max(-1f, 1f - 0.25f / MathF.Max(pixelRadius, 0.5f))));
        return Math.Clamp(n, 8, 360);
    }

    private static readonly int[] Ladder = { 8, 12, 16, 24, 32, 48, 64, 96, 128, 192, 256, 360 };

    /// <summary>Like <see cref="CircleSegments"/>, rounded up to a few fixed counts, so cached outlines are rebuilt
    /// only when the size on screen changes a lot.</summary>
    public static int CircleSegmentsStepped(float pixelRadius)
    {
        int n = CircleSegments(pixelRadius);
        foreach (int s in Ladder)
            if (s >= n) return s;
        return Ladder[^1];
    }

    public static void Rect(List<Vector2> into, Rect r)
    {
        into.Add(new Vector2(r.X, r.Y));
        into.Add(new Vector2(r.XMax, r.Y));
        into.Add(new Vector2(r.XMax, r.YMax));
        into.Add(new Vector2(r.X, r.YMax));
    }

    public static void Ellipse(List<Vector2> into, Vector2 center, Vector2 radii, int segments)
    {
        segments = Math.Max(segments, 3);
        float step = MathF.Tau / segments;
        for (int i = 0; i < segments; i++)
        {
            var (s, c) = MathF.SinCos(i * step);
            into.Add(new Vector2(center.X + c * radii.X, center.Y + s * radii.Y));
        }
    }

    /// <summary>A rectangle with round corners; the radius is limited to half the shorter side, so a full radius gives a capsule.</summary>
    public static void RoundedRect(List<Vector2> into, Rect r, float radius, int segmentsPerCorner)
    {
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 1e-6f) { Rect(into, r); return; }
        segmentsPerCorner = Math.Max(segmentsPerCorner, 1);
        Corner(into, new Vector2(r.XMax - radius, r.Y + radius), radius, -MathF.PI / 2, segmentsPerCorner);
        Corner(into, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0, segmentsPerCorner);
        Corner(into, new Vector2(r.X + radius, r.YMax - radius), radius, MathF.PI / 2, segmentsPerCorner);
        Corner(into, new Vector2(r.X + radius, r.Y + radius), radius, MathF.PI, segmentsPerCorner);
    }

    private static void Corner(List<Vector2> into, Vector2 c, float radius, float start, int segments)
    {
        float step = MathF.PI / 2 / segments;
        for (int i = 0; i <= segments; i++)
        {
            var (s, co) = MathF.SinCos(start + i * step);
            var p = new Vector2(c.X + co * radius, c.Y + s * radius);
            // neighbouring corners meet on a straight edge; skip the duplicate where the radius fills the side
            if (into.Count > 0 && Vector2.DistanceSquared(into[^1], p) < 1e-12f) continue;
            into.Add(p);
        }
        if (into.Count > 2 && Vector2.DistanceSquared(into[0], into[^1]) < 1e-12f) into.RemoveAt(into.Count - 1);
    }
}
