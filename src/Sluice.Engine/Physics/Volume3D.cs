using System.Numerics;

namespace Sluice.Engine.Physics;

/// <summary>
/// A volume in world space: a ball, or a box whose only rotation is about z (objects turn only about the
/// depth axis), so box tests split into a 2D test in the plane and an interval test in depth.
/// </summary>
internal readonly struct Volume3D
{
    public readonly bool IsBall;
    public readonly Vector3 Center;
    public readonly Vector2 AxisX, AxisY; // unit axes of the box in the plane
    public readonly Vector3 Half;         // half extents of the box
    public readonly float Radius;

    private Volume3D(bool ball, Vector3 center, Vector2 ax, Vector2 ay, Vector3 half, float radius)
    {
        IsBall = ball;
        Center = center;
        AxisX = ax;
        AxisY = ay;
        Half = half;
        Radius = radius;
    }

    public static Volume3D Box(Transform t, Vector3 center, Vector3 size)
    {
        var m = t.WorldMatrix;
        var c = t.TransformPoint(center);
        var xa = new Vector2(m.M11, m.M12);
        float sx = xa.Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        var ax = sx > 1e-9f ? xa / sx : Vector2.UnitX;
        var ay = new Vector2(-ax.Y, ax.X);
        float sz = MathF.Abs(t.LossyScale.Z);
        var half = new Vector3(MathF.Abs(size.X) * sx, MathF.Abs(size.Y) * sy, MathF.Abs(size.Z) * sz) * 0.5f;
        return new Volume3D(false, c, ax, ay, half, 0f);
    }

    public static Volume3D Ball(Transform t, Vector3 center, float radius)
    {
        var m = t.WorldMatrix;
        var c = t.TransformPoint(center);
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        float s = MathF.Max(MathF.Max(sx, sy), MathF.Abs(t.LossyScale.Z));
        return new Volume3D(true, c, Vector2.UnitX, Vector2.UnitY, Vector3.Zero, MathF.Abs(radius) * s);
    }

    /// <summary>The point in the box's own axes, relative to its centre.</summary>
    private Vector3 Local(Vector3 p)
    {
        var d = p - Center;
        var dxy = new Vector2(d.X, d.Y);
        return new Vector3(Vector2.Dot(dxy, AxisX), Vector2.Dot(dxy, AxisY), d.Z);
    }

    public bool Contains(Vector3 p)
    {
        if (IsBall) return Vector3.DistanceSquared(p, Center) <= Radius * Radius;
        var l = Local(p);
        return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y && MathF.Abs(l.Z) <= Half.Z;
    }

    /// <summary>Whether a line along z through the plane point crosses the volume.</summary>
    public bool ContainsXY(Vector2 p)
    {
        if (IsBall) return Vector2.DistanceSquared(p, new Vector2(Center.X, Center.Y)) <= Radius * Radius;
        var l = Local(new Vector3(p, Center.Z));
        return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y;
    }

    /// <summary>Depth of the face nearest the camera (which looks along +z).</summary>
    public float FrontZ => IsBall ? Center.Z - Radius : Center.Z - Half.Z;

    public static bool Overlap(in Volume3D a, in Volume3D b)
    {
        if (a.IsBall && b.IsBall)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsBall) return BoxBall(b, a);
        if (b.IsBall) return BoxBall(a, b);
        return BoxBox(a, b);
    }

    private static bool BoxBall(in Volume3D box, in Volume3D ball)
    {
        var l = box.Local(ball.Center);
        var q = Vector3.Clamp(l, -box.Half, box.Half);
        return Vector3.DistanceSquared(l, q) <= ball.Radius * ball.Radius;
    }

    private static bool BoxBox(in Volume3D a, in Volume3D b)
    {
        var d = b.Center - a.Center;
        if (MathF.Abs(d.Z) > a.Half.Z + b.Half.Z) return false;
        var dxy = new Vector2(d.X, d.Y);
        return Separates(a, b, a.AxisX, dxy) && Separates(a, b, a.AxisY, dxy)
            && Separates(a, b, b.AxisX, dxy) && Separates(a, b, b.AxisY, dxy);
    }

    // true when the projections on the axis overlap (the axis does not separate them)
    private static bool Separates(in Volume3D a, in Volume3D b, Vector2 axis, Vector2 d)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) <= ra + rb;
    }

    /// <summary>Where a ray with unit <paramref name="dir"/> enters the volume within <paramref name="max"/>; a ray starting inside misses.</summary>
    public bool Ray(Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (IsBall)
        {
            var oc = origin - Center;
            float c = Vector3.Dot(oc, oc) - Radius * Radius;
            if (c <= 0f) return false;
            float b = Vector3.Dot(oc, dir);
            if (b > 0f) return false;
            float disc = b * b - c;
            if (disc < 0f) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t > max) return false;
            distance = t;
            normal = Vector3.Normalize(origin + dir * t - Center);
            return true;
        }
        var o = Local(origin);
        var dxy = new Vector2(dir.X, dir.Y);
        var d = new Vector3(Vector2.Dot(dxy, AxisX), Vector2.Dot(dxy, AxisY), dir.Z);
        if (MathF.Abs(o.X) <= Half.X && MathF.Abs(o.Y) <= Half.Y && MathF.Abs(o.Z) <= Half.Z) return false;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f || tmin > max) return false;
        distance = tmin;
        normal = axis switch
        {
            0 => new Vector3(AxisX * sign, 0f),
            1 => new Vector3(AxisY * sign, 0f),
            _ => new Vector3(0f, 0f, sign),
        };
        return true;
    }
}
