using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Sluice.Engine.Physics;

// Liquid drops: rigidbodies whose Liquid is set have no body in the library. Their collider (a circle) makes them a
// drop of the world's particle solver, which steps them right after the library, against every fixture the library
// holds, and pushes the dynamic bodies back. They stay scene objects: their transforms follow the solver, code that
// moves a transform moves the drop, and their contacts with other colliders are reported like any other (drop
// against drop never is). Queries see them as the circles they are.
public sealed partial class PhysicsWorld2D
{
    private readonly LiquidSolver2D liquid = new();

    /// <summary>The particle solver's settings: the parameters of each liquid and the work done per step.</summary>
    public LiquidSettings Liquids { get; } = new();

    /// <summary>Liquid drops in the solver.</summary>
    public int DropCount => liquid.Count;

    /// <summary>How far a drop feels its neighbours (metres), for the largest drop in the world.</summary>
    public float LiquidKernelRadius => liquid.KernelRadius;

    // ---- drops in and out ---------------------------------------------------------------------------

    /// <summary>Makes <paramref name="c"/> the drop of its liquid rigidbody, or updates the drop it already is.</summary>
    private void BindDrop(Collider2D c, Rigidbody2D rb)
    {
        if (c.Handle != null) Detach(c);
        rb.World = this;
        if (!rb.IsActiveAndEnabled || !c.IsActiveAndEnabled) return;
        var (radius, mass) = DropShape(c, rb);
        int layer = c.GameObject.Layer & 31;
        c.BuiltLayer = layer;
        c.BuiltParent = c.Transform.Parent;
        if (rb.LiquidSlot >= 0)
        {
            int i = rb.LiquidSlot;
            if (liquid.Collider[i] != c)
            {
                Log.Warning($"{c}: a drop of liquid takes one collider; {liquid.Collider[i]} is already its shape, this one is left out");
                return;
            }
            liquid.Radius[i] = radius;
            liquid.Mass[i] = mass;
            liquid.Kind[i] = (byte)rb.Liquid;
            liquid.Category[i] = PhysicsInterop.LayerBit(layer);
            liquid.Mask[i] = layerMasks[layer];
            return;
        }
        int slot = liquid.Add(rb, c, rb.Transform.Position.XY(), rb.InitialVelocity, radius, mass, PhysicsInterop.LayerBit(layer), layerMasks[layer]);
        rb.LiquidSlot = slot;
        c.LiquidBody = rb;
        // each drop can be in a listener's pair (the hero's trigger, a surface): room for all of them at once
        contacts.Reserve(liquid.Count);
    }

    private static (float Radius, float Mass) DropShape(Collider2D c, Rigidbody2D rb)
    {
        float radius;
        if (c is CircleCollider2D circle) radius = circle.Radius * PhysicsInterop.RadiusScale(c.Transform.WorldMatrix);
        else
        {
            var b = c.Bounds;
            radius = 0.5f * MathF.Max(b.Width, b.Height);
        }
        radius = MathF.Max(radius, 1e-3f);
        float mass = rb.MassOverride > 0f ? rb.MassOverride : MathF.Max(c.Density * MathF.PI * radius * radius, 1e-6f);
        return (radius, mass);
    }

    /// <summary>Takes the drop of <paramref name="rb"/> out of the solver, keeping its velocity on the component.</summary>
    private void RemoveDrop(Rigidbody2D rb)
    {
        int i = rb.LiquidSlot;
        if (i < 0) return;
        rb.KeepVelocity(new Vector2(liquid.Vx[i], liquid.Vy[i]));
        var c = liquid.Collider[i];
        if (c != null) c.LiquidBody = null;
        int moved = liquid.Remove(i);
        if (moved >= 0) liquid.Body[moved].LiquidSlot = moved;
        rb.LiquidSlot = -1;
    }

    /// <summary>Its liquid changed: the body goes from the library to the solver or back at the next step.</summary>
    internal void LiquidChanged(Rigidbody2D rb)
    {
        if (rb.Handle != null) RigidbodyDestroyed(rb);
        else if (rb.LiquidSlot >= 0)
        {
            var c = liquid.Collider[rb.LiquidSlot];
            RemoveDrop(rb);
            if (c != null && c.Registered) MarkDirty(c);
        }
        foreach (var comp in rb.GameObject.Components)
            if (comp is Collider2D c && c.Registered) MarkDirty(c);
    }

    private void DropEnabled(Rigidbody2D rb)
    {
        foreach (var comp in rb.GameObject.Components)
            if (comp is Collider2D c && c.Registered) MarkDirty(c);
    }

    // ---- the step -------------------------------------------------------------------------------------

    private void StepLiquid(float dt)
    {
        if (liquid.Count == 0) return;
        var solver = liquid;
        int n = solver.Count;
        // code that moved a drop's object (or its parent) put it there
        for (int i = 0; i < n; i++)
        {
            var rb = solver.Body[i];
            if (rb.PendingMove)
            {
                rb.PendingMove = false;
                var to = rb.PendingMoveTarget;
                solver.Vx[i] = (to.X - solver.Px[i]) / dt;
                solver.Vy[i] = (to.Y - solver.Py[i]) / dt;
                solver.Px[i] = to.X;
                solver.Py[i] = to.Y;
            }
            rb.PendingRotate = false;
            var t = solver.Transform[i];
            var lp = t.LocalPosition;
            int pv = t.Parent?.WorldVersion ?? 0;
            if (lp.X == solver.LocalX[i] && lp.Y == solver.LocalY[i] && pv == solver.ParentVersion[i]) continue;
            solver.LocalX[i] = lp.X;
            solver.LocalY[i] = lp.Y;
            solver.ParentVersion[i] = pv;
            var p = t.Position;
            solver.Px[i] = p.X;
            solver.Py[i] = p.Y;
        }
        var shapes = solver.Shapes;
        shapes.Begin();
        for (int i = 0; i < bodies.Count; i++) shapes.Add(bodies[i], invK, dt);
        for (int i = 0; i < implicitBodies.Count; i++) shapes.Add(implicitBodies[i], invK, dt);
        solver.Step(dt, Gravity, Liquids);
        // the bodies the liquid pushed: moved by their share, and their velocity changed by the same
        for (int m = 0; m < shapes.MoverCount; m++)
        {
            ref var mover = ref shapes.Movers[m];
            if (mover.Dx == 0f && mover.Dy == 0f && mover.Jx == 0f && mover.Jy == 0f) continue;
            var body = mover.Body.Body;
            body.SetTransform(body.Position + new AVec(mover.Dx * k, mover.Dy * k), body.Rotation);
            body.ApplyLinearImpulse(new AVec(mover.Jx * k, mover.Jy * k));
            if (!body.FixedRotation) body.ApplyAngularImpulse(mover.Torque * k * k);
            body.Awake = true;
        }
    }

    // The drops' objects follow them: the local position under their parent (the parent's inverse kept while it is
    // the same parent, as the drops of one body share theirs), their depth left as it was. The objects' world matrices
    // are left for whoever reads them next.
    private void WriteDrops()
    {
        var solver = liquid;
        int n = solver.Count;
        Transform? parent = null;
        int parentVersion = 0;
        Matrix3x2 inverse = Matrix3x2.Identity;
        for (int i = 0; i < n; i++)
        {
            var t = solver.Transform[i];
            var up = t.Parent;
            float x = solver.Px[i], y = solver.Py[i];
            int pv = 0;
            if (up != null)
            {
                if (!ReferenceEquals(up, parent) || up.WorldVersion != parentVersion)
                {
                    parent = up;
                    parentVersion = up.WorldVersion;
                    if (!Matrix3x2.Invert(up.WorldMatrix, out inverse)) inverse = Matrix3x2.Identity;
                }
                pv = parentVersion;
                float lx = x * inverse.M11 + y * inverse.M21 + inverse.M31;
                float ly = x * inverse.M12 + y * inverse.M22 + inverse.M32;
                x = lx;
                y = ly;
            }
            if (x != solver.LocalX[i] || y != solver.LocalY[i])
            {
                t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
                solver.LocalX[i] = x;
                solver.LocalY[i] = y;
            }
            solver.ParentVersion[i] = pv;
        }
    }

    private void ReportDrops()
    {
        var list = liquid.Contacts;
        var shapes = liquid.Shapes.Shapes;
        for (int k2 = 0; k2 < list.Count; k2++)
        {
            var c = list[k2];
            var drop = liquid.Collider[c.Drop];
            ref var s = ref shapes[c.Shape];
            var other = s.Collider;
            if (drop == null || other == null || !other.Registered) continue;
            var pair = contacts.Touch(drop, other, s.Sensor);
            if (s.Sensor) continue;
            // the shape's normal points at the drop; each side's normal points at itself
            var normal = new Vector2(c.Nx, c.Ny);
            ContactTracker2D.AddPoint(pair, drop, new Vector2(c.X, c.Y), normal, c.Impulse);
        }
    }

    // ---- what a drop is to the rest of the engine -----------------------------------------------------

    internal Vector2 DropPosition(Rigidbody2D rb) => new(liquid.Px[rb.LiquidSlot], liquid.Py[rb.LiquidSlot]);

    internal Vector2 DropVelocity(Rigidbody2D rb) => new(liquid.Vx[rb.LiquidSlot], liquid.Vy[rb.LiquidSlot]);

    internal void SetDropVelocity(Rigidbody2D rb, Vector2 v)
    {
        liquid.Vx[rb.LiquidSlot] = v.X;
        liquid.Vy[rb.LiquidSlot] = v.Y;
    }

    internal float DropMass(Rigidbody2D rb) => liquid.Mass[rb.LiquidSlot];

    internal void PushDrop(Rigidbody2D rb, Vector2 amount, bool impulse)
    {
        int i = rb.LiquidSlot;
        if (impulse)
        {
            liquid.Vx[i] += amount.X / liquid.Mass[i];
            liquid.Vy[i] += amount.Y / liquid.Mass[i];
        }
        else
        {
            liquid.Fx[i] += amount.X;
            liquid.Fy[i] += amount.Y;
        }
    }

    internal void DropSettingsChanged(Rigidbody2D rb)
    {
        int i = rb.LiquidSlot;
        liquid.Gravity[i] = rb.GravityScale;
        liquid.Damping[i] = rb.LinearDamping;
        if (rb.MassOverride > 0f) liquid.Mass[i] = rb.MassOverride;
    }

    /// <summary>The velocity a collider's body had when the latest step began (drops and library bodies alike).</summary>
    internal static Vector2 VelocityBefore(Collider2D c)
    {
        if (c.LiquidBody is { } rb && rb.LiquidSlot >= 0 && rb.World is { } w)
            return new Vector2(w.liquid.V0x[rb.LiquidSlot], w.liquid.V0y[rb.LiquidSlot]);
        return c.Handle?.PreStepVelocity ?? Vector2.Zero;
    }

    // ---- queries --------------------------------------------------------------------------------------

    private bool DropAccepted(int i, int layerMask, bool triggers)
    {
        var c = liquid.Collider[i];
        if (!triggers && c.IsTrigger) return false;
        return (PhysicsInterop.LayerBit(c.BuiltLayer) & layerMask) != 0;
    }

    /// <summary>The nearest drop the ray (from <paramref name="o"/> along unit <paramref name="d"/>) enters within <paramref name="length"/>.</summary>
    private void RayDrops(Vector2 o, Vector2 d, float length, int layerMask, bool triggers, List<RaycastHit2D>? all, ref RaycastHit2D best, ref bool found)
    {
        var s = liquid;
        float bestDistance = found ? best.Distance : length;
        for (int i = 0; i < s.Count; i++)
        {
            float r = s.Radius[i];
            float fx = o.X - s.Px[i], fy = o.Y - s.Py[i];
            float b = fx * d.X + fy * d.Y;
            float c = fx * fx + fy * fy - r * r;
            if (c <= 0f) continue; // starts inside: not a hit, as for the library's shapes
            if (b >= 0f) continue;
            float disc = b * b - c;
            if (disc < 0f) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t > length || (all == null && t >= bestDistance)) continue;
            if (!DropAccepted(i, layerMask, triggers)) continue;
            var point = o + d * t;
            var normal = Vector2.Normalize(point - new Vector2(s.Px[i], s.Py[i]));
            var hit = new RaycastHit2D(s.Collider[i], point, normal, t);
            if (all != null) all.Add(hit);
            else
            {
                best = hit;
                bestDistance = t;
                found = true;
            }
        }
    }

    private enum DropTest { Point, Circle, Box }

    private void OverlapDrops(DropTest test, Vector2 center, float radius, Vector2 halfSize, float angleRad, int layerMask, bool triggers, List<Collider2D> results)
    {
        var s = liquid;
        float cos = MathF.Cos(angleRad), sin = MathF.Sin(angleRad);
        for (int i = 0; i < s.Count; i++)
        {
            float r = s.Radius[i];
            float x = s.Px[i] - center.X, y = s.Py[i] - center.Y;
            bool hit;
            switch (test)
            {
                case DropTest.Point:
                    hit = x * x + y * y <= r * r;
                    break;
                case DropTest.Circle:
                {
                    float reach = r + radius;
                    hit = x * x + y * y <= reach * reach;
                    break;
                }
                default:
                {
                    // into the box's frame, then the nearest point of the box
                    float lx = cos * x + sin * y, ly = -sin * x + cos * y;
                    float nx = Math.Clamp(lx, -halfSize.X, halfSize.X), ny = Math.Clamp(ly, -halfSize.Y, halfSize.Y);
                    float ex = lx - nx, ey = ly - ny;
                    hit = ex * ex + ey * ey <= r * r;
                    break;
                }
            }
            if (!hit || !DropAccepted(i, layerMask, triggers)) continue;
            var c = s.Collider[i];
            if (c.QueryStamp == queryStamp) continue;
            c.QueryStamp = queryStamp;
            results.Add(c);
        }
    }

    internal bool DropContains(Collider2D c, Vector2 point)
    {
        var rb = c.LiquidBody;
        if (rb == null || rb.LiquidSlot < 0) return false;
        int i = rb.LiquidSlot;
        float x = point.X - liquid.Px[i], y = point.Y - liquid.Py[i];
        return x * x + y * y <= liquid.Radius[i] * liquid.Radius[i];
    }
}
