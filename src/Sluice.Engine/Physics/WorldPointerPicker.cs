using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Physics;

/// <summary>
/// Finds the world object under a pointer press: any 2D collider (triggers too) containing the point, or a
/// 3D volume the camera's line of sight through it crosses. Of several, the one nearest the camera wins
/// (smallest z), then the one enabled most recently. Asked after the UI (priority 0).
/// </summary>
internal sealed class WorldPointerPicker : IPointerPicker
{
    private readonly PhysicsWorld2D world;
    private readonly List<Collider2D> hits = new();

    public WorldPointerPicker(PhysicsWorld2D world) => this.world = world;

    public int Priority => 0;

    public bool TryPick(Vector2 screen, out GameObject? target)
    {
        target = null;
        var camera = Camera.Main;
        if (camera == null) return false;
        var wp = camera.ScreenToWorld(screen);
        var p = new Vector2(wp.X, wp.Y);

        float bestZ = float.PositiveInfinity;
        long bestSerial = long.MinValue;
        GameObject? best = null;
        world.QueryPoint(p, hits);
        foreach (var c in hits)
        {
            float z = c.Transform.Position.Z;
            if (best == null || PickOrder.Before(z, c.PickSerial, bestZ, bestSerial))
            {
                best = c.GameObject;
                bestZ = z;
                bestSerial = c.PickSerial;
            }
        }
        hits.Clear();
        var volumes = world.Runtime.FindSystem<PhysicsWorld3D>();
        if (volumes != null && volumes.PickAlongDepth(p, out var vol, out float vz) &&
            (best == null || PickOrder.Before(vz, vol.PickSerial, bestZ, bestSerial)))
            best = vol.GameObject;
        target = best;
        return best != null;
    }
}
