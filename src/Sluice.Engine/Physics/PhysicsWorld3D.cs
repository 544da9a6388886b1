using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>
/// The 3D trigger volumes of a runtime: a handful of zones and pointer targets, tested pair by pair each
/// fixed step. When two enabled volumes on active objects (at least one a trigger, on different objects)
/// start overlapping, both objects get <see cref="Component.OnTriggerEnter3D"/>; when they stop, or one is
/// disabled or destroyed, both get <see cref="Component.OnTriggerExit3D"/>. Exits are sent before enters,
/// each in a fixed order.
/// </summary>
public sealed class PhysicsWorld3D : RuntimeSystem
{
    private sealed class Pair
    {
        public Collider3D A = null!, B = null!;
        public int Seen;
    }

    private readonly List<Collider3D> volumes = new();
    private Volume3D[] shapes = new Volume3D[16];
    private readonly Dictionary<(int, int), Pair> map = new();
    private readonly List<Pair> active = new();
    private readonly List<Pair> exits = new(), enters = new();
    private readonly Stack<Pair> pool = new();
    private int step;
    private int nextId;

    public override int Order => 60;

    public int VolumeCount => volumes.Count;

    // The world picker lives with the 2D world; make sure there is one so volumes can be pressed.
    protected internal override void Attached() => Runtime.GetSystem<PhysicsWorld2D>();

    internal void Add(Collider3D c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = ++nextId;
        c.Registered = true;
        c.PickSerial = PickOrder.Next();
        volumes.Add(c);
    }

    internal void Remove(Collider3D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        volumes.Remove(c);
    }

    protected internal override void FixedStep(float dt)
    {
        int n = volumes.Count;
        if (n == 0 && active.Count == 0) return;
        if (shapes.Length < n) shapes = new Volume3D[Math.Max(n, shapes.Length * 2)];
        for (int i = 0; i < n; i++) shapes[i] = volumes[i].ToWorld();

        step++;
        for (int i = 0; i < n; i++)
        {
            var a = volumes[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = volumes[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.GameObject == b.GameObject) continue;
                if (!Volume3D.Overlap(shapes[i], shapes[j])) continue;
                Touch(a, b);
            }
        }

        exits.Clear();
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var p = active[r];
            if (p.Seen == step) { active[w++] = p; continue; }
            exits.Add(p);
            map.Remove((p.A.Id, p.B.Id));
        }
        active.RemoveRange(w, active.Count - w);

        foreach (var p in exits) { Send(p.A, p.B, false); Send(p.B, p.A, false); }
        foreach (var p in enters) { Send(p.A, p.B, true); Send(p.B, p.A, true); }
        foreach (var p in exits) { p.A = null!; p.B = null!; pool.Push(p); }
        exits.Clear();
        enters.Clear();
    }

    private void Touch(Collider3D x, Collider3D y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        if (map.TryGetValue((a.Id, b.Id), out var p))
        {
            p.Seen = step;
            return;
        }
        p = pool.Count > 0 ? pool.Pop() : new Pair();
        p.A = a;
        p.B = b;
        p.Seen = step;
        map.Add((a.Id, b.Id), p);
        active.Add(p);
        enters.Add(p);
    }

    private void Send(Collider3D self, Collider3D other, bool enter)
    {
        var go = self.GameObject;
        if (go.IsDestroyed) return;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || c.IsDestroyed) continue;
            try
            {
                if (enter) c.OnTriggerEnter3D(other);
                else c.OnTriggerExit3D(other);
            }
            catch (Exception e) { Runtime.Lifecycle.ReportError(c, e); }
        }
    }

    /// <summary>
    /// The nearest volume the ray enters within <paramref name="maxDistance"/>, on a layer in
    /// <paramref name="layerMask"/>; triggers only with <paramref name="hitTriggers"/>. A ray starting inside a volume does not hit it.
    /// </summary>
    public RaycastHit3D? RayCast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return null;
        var dir = direction / len;
        RaycastHit3D? best = null;
        float bestDist = maxDistance;
        foreach (var c in volumes)
        {
            if (!hitTriggers && c.IsTrigger) continue;
            if ((PhysicsInterop.LayerBit(c.GameObject.Layer) & layerMask) == 0) continue;
            if (!c.ToWorld().Ray(origin, dir, bestDist, out float d, out var normal)) continue;
            if (best != null && d == bestDist) continue;
            bestDist = d;
            best = new RaycastHit3D(c, origin + dir * d, normal, d);
        }
        return best;
    }

    /// <summary>The volume that a line along z through the plane point crosses nearest the camera, for pointer picking.</summary>
    internal bool PickAlongDepth(Vector2 p, out Collider3D best, out float z)
    {
        best = null!;
        z = float.PositiveInfinity;
        long serial = long.MinValue;
        foreach (var c in volumes)
        {
            var v = c.ToWorld();
            if (!v.ContainsXY(p)) continue;
            float fz = v.FrontZ;
            if (best == null || PickOrder.Before(fz, c.PickSerial, z, serial))
            {
                best = c;
                z = fz;
                serial = c.PickSerial;
            }
        }
        return best != null;
    }

    protected internal override void Disposed()
    {
        volumes.Clear();
        map.Clear();
        active.Clear();
    }
}
