using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>Where a ray met a 3D volume.</summary>
/// <param name="Collider">The volume hit.</param>
/// <param name="Point">World position of the hit.</param>
/// <param name="Normal">Surface normal at the hit, facing the ray's origin.</param>
/// <param name="Distance">Distance from the ray's origin.</param>
public readonly record struct RaycastHit3D(Collider3D Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
