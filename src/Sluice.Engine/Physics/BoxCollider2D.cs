/*
 * Turns a local rectangle into a single closed outline: the setters clamp their input and call
 * ShapeChanged only when the stored value really changes, and Emit reads the fields afresh to hand
 * the sink four or eight transformed points.
 */
using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>A rectangle centred on <see cref="Collider2D.Offset"/>. With an <see cref="EdgeRadius"/> the box grows
/// by that much on every side and its corners are bevelled, so things slide off its corners.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;
    private float edgeRadius;

    public Vector2 Size
    {
        get => size;
        set { value = Vector2.Max(value, Vector2.Zero); if (size != value) { size = value; ShapeChanged(); } }
    }

    public float EdgeRadius
    {
        get => edgeRadius;
        // NaN and infinities become 0, which selects the plain four-corner outline in Emit.
        set { value = float.IsFinite(value) ? Math.Max(0f, value) : 0f; if (edgeRadius != value) { edgeRadius = value; ShapeChanged(); } }
    }

    internal override void Emit<TSink>(in Matrix3x2 m, ref TSink sink)
    {
        var c = Offset;
        var h = size * 0.5f;
        float r = edgeRadius;
        if (r <= 0f)
        {
            // Corners run in order around the rim, as Polygon requires; a mirroring matrix
            // reverses the winding, which the sink accepts.
            Span<Vector2> quad = stackalloc Vector2[4];
            quad[0] = Vector2.Transform(c + new Vector2(-h.X, -h.Y), m);
            quad[1] = Vector2.Transform(c + new Vector2(h.X, -h.Y), m);
            quad[2] = Vector2.Transform(c + new Vector2(h.X, h.Y), m);
            quad[3] = Vector2.Transform(c + new Vector2(-h.X, h.Y), m);
            sink.Polygon(quad);
            return;
        }
        // Each corner becomes two points joined by a straight cut: size (2, 2) with radius 0.5
        // gives (1, -1.5) and (1.5, -1). The radius is added before the transform, so it scales
        // with the object.
        Span<Vector2> oct = stackalloc Vector2[8];
        oct[0] = Vector2.Transform(c + new Vector2(-h.X, -h.Y - r), m);
        oct[1] = Vector2.Transform(c + new Vector2(h.X, -h.Y - r), m);
        oct[2] = Vector2.Transform(c + new Vector2(h.X + r, -h.Y), m);
        oct[3] = Vector2.Transform(c + new Vector2(h.X + r, h.Y), m);
        oct[4] = Vector2.Transform(c + new Vector2(h.X, h.Y + r), m);
        oct[5] = Vector2.Transform(c + new Vector2(-h.X, h.Y + r), m);
        oct[6] = Vector2.Transform(c + new Vector2(-h.X - r, h.Y), m);
        oct[7] = Vector2.Transform(c + new Vector2(-h.X - r, -h.Y), m);
        sink.Polygon(oct);
    }
}
