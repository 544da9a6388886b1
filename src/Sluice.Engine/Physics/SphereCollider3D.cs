using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/> (local space); the radius follows the largest axis scale.</summary>
public sealed class SphereCollider3D : Collider3D
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override Volume3D ToWorld() => Volume3D.Ball(Transform, Center, Radius);
}
