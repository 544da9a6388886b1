using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>A disc. Under a non-uniform scale the radius follows the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { value = float.IsFinite(value) ? Math.Max(0f, value) : 0.5f; if (radius != value) { radius = value; ShapeChanged(); } }
    }

    internal override void Emit<TSink>(in Matrix3x2 m, ref TSink sink) =>
        sink.Circle(Vector2.Transform(Offset, m), radius * PhysicsInterop.RadiusScale(m));
}
