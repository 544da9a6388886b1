using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>Where a 2D ray met a collider.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">World position of the hit.</param>
/// <param name="Normal">Surface normal at the hit, facing the ray's origin.</param>
/// <param name="Distance">Distance from the ray's origin to the hit.</param>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.Attached;
}
