using System.Numerics;

namespace Sluice.Engine.Tweening;

/// <summary>
/// Travels from where the object is when the tween starts through each point in turn, at an even speed
/// along the whole path (the ease shapes progress along its length). A from-tween travels the given points
/// first and arrives where the object was.
/// </summary>
internal sealed class PathTween : Tween
{
    private const int SamplesPerSegment = 16;

    private readonly Transform transform;
    private readonly Vector3[] given;
    private readonly PathMode mode;
    private Vector3[] points = Array.Empty<Vector3>();
    private float[] lengths = Array.Empty<float>(); // cumulative length at each point

    public PathTween(GameObject target, ReadOnlySpan<Vector3> waypoints, float duration, PathMode mode)
        : base(target.Runtime, duration, target, null)
    {
        transform = target.Transform;
        given = waypoints.ToArray();
        this.mode = mode;
    }

    private Vector3 Current => IsLocal ? transform.LocalPosition : transform.Position;

    private protected override void Begin()
    {
        var route = new List<Vector3>(given.Length + 1);
        if (!IsFrom) route.Add(Current);
        route.AddRange(given);
        if (IsFrom) route.Add(Current);

        // repeated points add no length and would give a smooth curve no direction there
        var distinct = new List<Vector3>(route.Count);
        foreach (var p in route)
            if (distinct.Count == 0 || Vector3.DistanceSquared(distinct[^1], p) > 1e-12f) distinct.Add(p);

        points = mode == PathMode.Smooth && distinct.Count >= 3 ? SampleCurve(distinct) : distinct.ToArray();
        lengths = new float[points.Length];
        for (int i = 1; i < points.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    private protected override void Apply(float eased)
    {
        if (points.Length == 0) return;
        Vector3 p;
        float total = lengths[^1];
        if (points.Length == 1 || total <= 0f) p = eased >= 1f ? points[^1] : points[0];
        else if (eased == 1f) p = points[^1];
        else
        {
            float d = eased * total;
            // overshooting eases carry on along the first or last segment
            int seg = d <= 0f ? 0 : d >= total ? points.Length - 2 : Segment(d);
            float segLen = lengths[seg + 1] - lengths[seg];
            float t = segLen <= 0f ? 0f : (d - lengths[seg]) / segLen;
            p = TweenMath.Lerp(points[seg], points[seg + 1], t);
        }
        if (IsLocal) transform.LocalPosition = p;
        else transform.Position = p;
    }

    private int Segment(float d)
    {
        int lo = 0, hi = lengths.Length - 1; // lengths[lo] <= d < lengths[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>A curve through every point (Catmull-Rom), as a fine polyline.</summary>
    private static Vector3[] SampleCurve(List<Vector3> p)
    {
        int n = p.Count;
        var result = new Vector3[(n - 1) * SamplesPerSegment + 1];
        int k = 0;
        for (int i = 0; i < n - 1; i++)
        {
            var p1 = p[i];
            var p2 = p[i + 1];
            var p0 = i > 0 ? p[i - 1] : 2f * p1 - p2;
            var p3 = i + 2 < n ? p[i + 2] : 2f * p2 - p1;
            for (int s = 0; s < SamplesPerSegment; s++)
            {
                float t = s / (float)SamplesPerSegment;
                float t2 = t * t, t3 = t2 * t;
                result[k++] = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
            }
        }
        result[k] = p[n - 1];
        return result;
    }
}
