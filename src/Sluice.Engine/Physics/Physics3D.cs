using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>Queries against the 3D volumes of the runtime running on this thread.</summary>
public static class Physics3D
{
    /// <summary>The nearest volume along the ray, or null (also when no runtime or no volume exists).</summary>
    public static RaycastHit3D? RayCast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true) =>
        Runtime.Current?.FindSystem<PhysicsWorld3D>()?.RayCast(origin, direction, maxDistance, layerMask, hitTriggers);
}
