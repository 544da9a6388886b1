using System.Buffers;
using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>A closed outline through <see cref="Points"/> (local space, either winding). Concave outlines are
/// split into convex pieces. Assign a new array to change it, or call <see cref="Collider2D.ShapeChanged"/>.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = DefaultPoints();

    public Vector2[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector2>(); ShapeChanged(); }
    }

    private static Vector2[] DefaultPoints() => new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };

    internal override void Emit<TSink>(in Matrix3x2 m, ref TSink sink)
    {
        int n = points.Length;
        if (n < 3) return;
        Vector2[]? rented = null;
        Span<Vector2> buf = n <= 64 ? stackalloc Vector2[n] : (rented = ArrayPool<Vector2>.Shared.Rent(n)).AsSpan(0, n);
        var off = Offset;
        for (int i = 0; i < n; i++) buf[i] = Vector2.Transform(points[i] + off, m);
        sink.Polygon(buf);
        if (rented != null) ArrayPool<Vector2>.Shared.Return(rented);
    }
}
