using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>A route: its active children, in child order, are the points of the path. The hero's routes
/// also carry the walking speed and the camera framing; creatures swim routes too.</summary>
public sealed class Checkpoint : Component
{
    public float Assignspeedtoplayer = 1f;
    public float CameraXoffsetvalue;
    public float Cameraorthographicvalue = 10f;
    public float Yvalue;

    /// <summary>World positions of the active points in order; none when the route object itself is inactive.</summary>
    public void CollectPoints(List<Vector3> into)
    {
        into.Clear();
        if (!GameObject.ActiveSelf) return;
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf) into.Add(child.Position);
    }
}
