using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local space), turned with its object about z.</summary>
public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Volume3D ToWorld() => Volume3D.Box(Transform, Center, Size);
}
