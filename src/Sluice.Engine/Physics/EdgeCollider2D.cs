using System.Buffers;
using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>
/// An open line through <see cref="Points"/> (local space). With <see cref="Thickness"/> 0 it is a bare edge,
/// which small fast bodies can pass through between two steps; walls and floors that liquids pour against
/// should be given a thickness, which turns the line into a solid band of that width with rounded joints.
/// Assign a new array to change the points, or call <see cref="Collider2D.ShapeChanged"/>.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private float thickness;

    public Vector2[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector2>(); ShapeChanged(); }
    }

    /// <summary>Width of the band around the line, in local units (scaled like a radius).</summary>
    public float Thickness
    {
        get => thickness;
        set { value = float.IsFinite(value) ? Math.Max(0f, value) : 0f; if (thickness != value) { thickness = value; ShapeChanged(); } }
    }

    internal override void Emit<TSink>(in Matrix3x2 m, ref TSink sink)
    {
        int n = points.Length;
        if (n < 2) return;
        Vector2[]? rented = null;
        Span<Vector2> buf = n <= 64 ? stackalloc Vector2[n] : (rented = ArrayPool<Vector2>.Shared.Rent(n)).AsSpan(0, n);
        var off = Offset;
        for (int i = 0; i < n; i++) buf[i] = Vector2.Transform(points[i] + off, m);
        sink.Chain(buf, thickness * PhysicsInterop.RadiusScale(m));
        if (rented != null) ArrayPool<Vector2>.Shared.Return(rented);
    }
}
