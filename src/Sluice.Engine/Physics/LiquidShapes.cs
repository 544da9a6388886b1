using nkast.Aether.Physics2D.Collision.Shapes;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Sluice.Engine.Physics;

/// <summary>The solid world as liquid drops see it during one step: every fixture of the library's bodies, in metres.</summary>
internal sealed class LiquidShapes
{
    public enum Kind : byte { Circle, Polygon, Edge }

    public struct Solid
    {
        public Kind Kind;
        public bool Sensor;
        /// <summary>Index into <see cref="Movers"/> when the shape's body is dynamic (the liquid pushes it), else −1.</summary>
        public int Mover;
        public int First, Count;            // vertices (polygon: its outline; edge: its two ends)
        public float Cx, Cy, Radius;        // circle centre, or the polygon's and edge's skin
        public float MinX, MinY, MaxX, MaxY; // the shape's box, skin included
        // the body's motion over the step, to sweep drops against a moving pin and drag them along with it
        public float Vx, Vy, W, Ox, Oy;
        public int Category, Mask;
        public ContactHook Hooks;
        public Collider2D Collider;
        public PhysicsBody Body;
    }

    /// <summary>A dynamic body the liquid pushes: its share of the drops' corrections over the step, applied after it.</summary>
    public struct Mover
    {
        public PhysicsBody Body;
        public float InvMass, Mass;
        public float Dx, Dy;          // where the liquid has moved it during the step, metres
        public float Jx, Jy, Torque;  // the impulse it has had from the liquid, in kilograms and metres
        public float Cx, Cy;          // its centre of mass, metres
    }

    public Solid[] Shapes = new Solid[32];
    public int Count;
    public Mover[] Movers = new Mover[8];
    public int MoverCount;
    public float[] X = new float[128], Y = new float[128], Nx = new float[128], Ny = new float[128];
    private int vertexCount;

    /// <summary>Collects the fixtures of <paramref name="bodies"/> (the world's rigidbodies and implicit static bodies).</summary>
    public void Begin()
    {
        for (int i = 0; i < Count; i++) { Shapes[i].Collider = null!; Shapes[i].Body = null!; }
        for (int i = 0; i < MoverCount; i++) Movers[i].Body = null!;
        Count = 0;
        MoverCount = 0;
        vertexCount = 0;
    }

    public void Add(PhysicsBody h, float invK, float dt)
    {
        var body = h.Body;
        if (!body.Enabled) return;
        int mover = -1;
        body.GetTransform(out ATransform xf);
        float bx = xf.p.X * invK, by = xf.p.Y * invK;
        var v = body.LinearVelocity;
        float vx = v.X * invK, vy = v.Y * invK, w = body.AngularVelocity;
        foreach (var c in h.Colliders)
        {
            var list = c.Fixtures;
            if (list == null || list.Count == 0) continue;
            for (int f = 0; f < list.Count; f++)
            {
                var fixture = list[f];
                if (mover < 0 && body.BodyType == ABodyType.Dynamic && !fixture.IsSensor && body.Mass > 0f) mover = AddMover(h, invK);
                AddShape(fixture, c, h, ref xf, invK, fixture.IsSensor ? -1 : mover, bx, by, vx, vy, w, dt);
            }
        }
    }

    private int AddMover(PhysicsBody h, float invK)
    {
        if (MoverCount == Movers.Length) Array.Resize(ref Movers, Movers.Length * 2);
        var wc = h.Body.WorldCenter;
        Movers[MoverCount] = new Mover { Body = h, Mass = h.Body.Mass, InvMass = 1f / h.Body.Mass, Cx = wc.X * invK, Cy = wc.Y * invK };
        return MoverCount++;
    }

    private void AddShape(AFixture fixture, Collider2D c, PhysicsBody h, ref ATransform xf, float invK, int mover,
        float bx, float by, float vx, float vy, float w, float dt)
    {
        if (Count == Shapes.Length) Array.Resize(ref Shapes, Shapes.Length * 2);
        ref var s = ref Shapes[Count];
        s = default;
        s.Collider = c;
        s.Body = h;
        s.Mover = mover;
        s.Sensor = fixture.IsSensor;
        s.Category = (int)fixture.CollisionCategories;
        s.Mask = (int)fixture.CollidesWith;
        s.Hooks = ContactHooks.Of(c);
        s.Vx = vx; s.Vy = vy; s.W = w; s.Ox = bx; s.Oy = by;
        float cos = xf.q.R, sin = xf.q.i;
        switch (fixture.Shape)
        {
            case CircleShape circle:
            {
                var p = circle.Position;
                s.Kind = Kind.Circle;
                s.Cx = (xf.p.X + cos * p.X - sin * p.Y) * invK;
                s.Cy = (xf.p.Y + sin * p.X + cos * p.Y) * invK;
                s.Radius = circle.Radius * invK;
                s.MinX = s.Cx - s.Radius; s.MaxX = s.Cx + s.Radius;
                s.MinY = s.Cy - s.Radius; s.MaxY = s.Cy + s.Radius;
                break;
            }
            case PolygonShape poly:
            {
                var verts = poly.Vertices;
                var normals = poly.Normals;
                s.Kind = Kind.Polygon;
                s.Radius = poly.Radius * invK;
                s.First = vertexCount;
                s.Count = verts.Count;
                Reserve(verts.Count);
                float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                for (int i = 0; i < verts.Count; i++)
                {
                    var p = verts[i];
                    var n = normals[i];
                    float x = (xf.p.X + cos * p.X - sin * p.Y) * invK, y = (xf.p.Y + sin * p.X + cos * p.Y) * invK;
                    X[vertexCount] = x; Y[vertexCount] = y;
                    Nx[vertexCount] = cos * n.X - sin * n.Y;
                    Ny[vertexCount] = sin * n.X + cos * n.Y;
                    vertexCount++;
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
                s.MinX = minX - s.Radius; s.MaxX = maxX + s.Radius;
                s.MinY = minY - s.Radius; s.MaxY = maxY + s.Radius;
                break;
            }
            case EdgeShape edge:
            {
                s.Kind = Kind.Edge;
                s.Radius = edge.Radius * invK;
                s.First = vertexCount;
                s.Count = 2;
                Reserve(2);
                var a = edge.Vertex1;
                var b = edge.Vertex2;
                float ax = (xf.p.X + cos * a.X - sin * a.Y) * invK, ay = (xf.p.Y + sin * a.X + cos * a.Y) * invK;
                float bx2 = (xf.p.X + cos * b.X - sin * b.Y) * invK, by2 = (xf.p.Y + sin * b.X + cos * b.Y) * invK;
                X[vertexCount] = ax; Y[vertexCount] = ay;
                X[vertexCount + 1] = bx2; Y[vertexCount + 1] = by2;
                vertexCount += 2;
                s.MinX = MathF.Min(ax, bx2) - s.Radius; s.MaxX = MathF.Max(ax, bx2) + s.Radius;
                s.MinY = MathF.Min(ay, by2) - s.Radius; s.MaxY = MathF.Max(ay, by2) + s.Radius;
                break;
            }
            default:
                return; // chains are never made by the engine's colliders
        }
        Count++;
    }

    private void Reserve(int more)
    {
        if (vertexCount + more <= X.Length) return;
        int size = Math.Max(X.Length * 2, vertexCount + more);
        Array.Resize(ref X, size);
        Array.Resize(ref Y, size);
        Array.Resize(ref Nx, size);
        Array.Resize(ref Ny, size);
    }

    /// <summary>
    /// The nearest point of shape <paramref name="s"/>'s surface to (<paramref name="px"/>, <paramref name="py"/>):
    /// the signed distance to it (negative inside) and the outward normal there. False when the point is farther than
    /// <paramref name="reach"/> (then the outputs are not set). <paramref name="sx"/>, <paramref name="sy"/> is a point on
    /// the side of a bare edge the drop came from.
    /// </summary>
    public bool Nearest(in Solid s, float px, float py, float reach, float sx, float sy, out float distance, out float nx, out float ny)
    {
        distance = 0f; nx = 0f; ny = 1f;
        if (px < s.MinX - reach || px > s.MaxX + reach || py < s.MinY - reach || py > s.MaxY + reach) return false;
        switch (s.Kind)
        {
            case Kind.Circle:
            {
                float dx = px - s.Cx, dy = py - s.Cy;
                float d2 = dx * dx + dy * dy;
                float limit = s.Radius + reach;
                if (d2 > limit * limit) return false;
                float d = MathF.Sqrt(d2);
                if (d > 1e-7f) { nx = dx / d; ny = dy / d; }
                distance = d - s.Radius;
                return true;
            }
            case Kind.Polygon:
            {
                int first = s.First, n = s.Count;
                // the face the point lies farthest out of
                float best = float.MinValue;
                int face = 0;
                for (int i = 0; i < n; i++)
                {
                    int k = first + i;
                    float sep = Nx[k] * (px - X[k]) + Ny[k] * (py - Y[k]);
                    if (sep > best) { best = sep; face = i; }
                }
                if (best > s.Radius + reach) return false;
                if (best <= 0f)
                {
                    // inside: back out through the face it came in by, when it came from outside (pushed deep into
                    // a thin pin or past a corner, the nearest face may be the far one); else the nearest face
                    int entered = EnteredBy(first, n, sx, sy, px, py);
                    if (entered >= 0) face = entered;
                    int k = first + face;
                    nx = Nx[k]; ny = Ny[k];
                    distance = Nx[k] * (px - X[k]) + Ny[k] * (py - Y[k]) - s.Radius;
                    return true;
                }
                // outside: the nearest point of the outline, on a face or at a corner
                float bestD2 = float.MaxValue, bx = 0f, by = 0f;
                for (int i = 0; i < n; i++)
                {
                    int a = first + i, b = first + (i + 1 == n ? 0 : i + 1);
                    float ex = X[b] - X[a], ey = Y[b] - Y[a];
                    float len2 = ex * ex + ey * ey;
                    float t = len2 > 0f ? Math.Clamp(((px - X[a]) * ex + (py - Y[a]) * ey) / len2, 0f, 1f) : 0f;
                    float cx = X[a] + ex * t, cy = Y[a] + ey * t;
                    float dx = px - cx, dy = py - cy;
                    float d2 = dx * dx + dy * dy;
                    if (d2 < bestD2) { bestD2 = d2; bx = cx; by = cy; }
                }
                float dist = MathF.Sqrt(bestD2);
                if (dist - s.Radius > reach) return false;
                if (dist > 1e-7f) { nx = (px - bx) / dist; ny = (py - by) / dist; }
                else { int k = first + face; nx = Nx[k]; ny = Ny[k]; }
                distance = dist - s.Radius;
                return true;
            }
            default:
            {
                int a = s.First, b = s.First + 1;
                float ex = X[b] - X[a], ey = Y[b] - Y[a];
                float len2 = ex * ex + ey * ey;
                float t = len2 > 0f ? Math.Clamp(((px - X[a]) * ex + (py - Y[a]) * ey) / len2, 0f, 1f) : 0f;
                float cx = X[a] + ex * t, cy = Y[a] + ey * t;
                float dx = px - cx, dy = py - cy;
                float d2 = dx * dx + dy * dy;
                float limit = s.Radius + reach;
                if (d2 > limit * limit) return false;
                float d = MathF.Sqrt(d2);
                // a bare edge has no inside: the drop belongs on the side it came from
                float side = (sx - X[a]) * -ey + (sy - Y[a]) * ex;
                float here = (px - X[a]) * -ey + (py - Y[a]) * ex;
                if (len2 > 0f && (side >= 0f) != (here >= 0f) && MathF.Abs(side) > 1e-9f)
                {
                    // crossed: back to the side it belongs to
                    float inv = 1f / MathF.Sqrt(len2);
                    float sgn = side >= 0f ? 1f : -1f;
                    nx = -ey * inv * sgn; ny = ex * inv * sgn;
                    distance = -d - s.Radius;
                    return true;
                }
                if (d > 1e-7f) { nx = dx / d; ny = dy / d; }
                else if (len2 > 0f)
                {
                    float inv = 1f / MathF.Sqrt(len2);
                    float sgn = side >= 0f ? 1f : -1f;
                    nx = -ey * inv * sgn; ny = ex * inv * sgn;
                }
                distance = d - s.Radius;
                return true;
            }
        }
    }

    // The face of a polygon the segment from (sx, sy), outside, to (px, py), inside, crosses its outline by: the face
    // whose line it crosses last going in. −1 when the start is inside too.
    private int EnteredBy(int first, int n, float sx, float sy, float px, float py)
    {
        float dx = px - sx, dy = py - sy;
        float enter = float.MinValue;
        int face = -1;
        for (int i = 0; i < n; i++)
        {
            int k = first + i;
            float start = Nx[k] * (sx - X[k]) + Ny[k] * (sy - Y[k]);
            if (start <= 0f) continue;           // the start is behind this face's line: not the way in
            float den = Nx[k] * dx + Ny[k] * dy;
            if (den >= 0f) continue;
            float t = -start / den;
            if (t > enter) { enter = t; face = i; }
        }
        return face;
    }

    /// <summary>
    /// The first moment (0 to 1) at which a disc of radius <paramref name="r"/> (its core: a drop resting on a
    /// shape is a little inside its full radius, so the core is what must never cross) moving from (<paramref name="px"/>,
    /// <paramref name="py"/>) by (<paramref name="dx"/>, <paramref name="dy"/>) touches shape <paramref name="s"/>, and the
    /// shape's outward normal there; false when it does not within the move.
    /// </summary>
    public bool Sweep(in Solid s, float px, float py, float dx, float dy, float r, out float time, out float nx, out float ny)
    {
        time = 1f; nx = 0f; ny = 1f;
        float R = r + s.Radius;
        // the box of the move against the shape's
        float lox = MathF.Min(px, px + dx) - R, hix = MathF.Max(px, px + dx) + R;
        float loy = MathF.Min(py, py + dy) - R, hiy = MathF.Max(py, py + dy) + R;
        if (hix < s.MinX - s.Radius || lox > s.MaxX + s.Radius || hiy < s.MinY - s.Radius || loy > s.MaxY + s.Radius) return false;
        bool hit = false;
        float best = 1f;
        switch (s.Kind)
        {
            case Kind.Circle:
                hit = RayCircle(px, py, dx, dy, s.Cx, s.Cy, R, ref best, ref nx, ref ny);
                break;
            case Kind.Polygon:
            {
                int first = s.First, n = s.Count;
                for (int i = 0; i < n; i++)
                {
                    int a = first + i, b = first + (i + 1 == n ? 0 : i + 1);
                    hit |= RaySide(px, py, dx, dy, X[a], Y[a], X[b], Y[b], Nx[a], Ny[a], R, ref best, ref nx, ref ny);
                    hit |= RayCircle(px, py, dx, dy, X[a], Y[a], R, ref best, ref nx, ref ny);
                }
                break;
            }
            default:
            {
                int a = s.First, b = s.First + 1;
                float ex = X[b] - X[a], ey = Y[b] - Y[a];
                float len = MathF.Sqrt(ex * ex + ey * ey);
                if (len > 1e-7f)
                {
                    float ux = -ey / len, uy = ex / len;
                    hit |= RaySide(px, py, dx, dy, X[a], Y[a], X[b], Y[b], ux, uy, R, ref best, ref nx, ref ny);
                    hit |= RaySide(px, py, dx, dy, X[b], Y[b], X[a], Y[a], -ux, -uy, R, ref best, ref nx, ref ny);
                }
                hit |= RayCircle(px, py, dx, dy, X[a], Y[a], R, ref best, ref nx, ref ny);
                hit |= RayCircle(px, py, dx, dy, X[b], Y[b], R, ref best, ref nx, ref ny);
                break;
            }
        }
        time = best;
        return hit;
    }

    // the move crossing the face a-b pushed out by R along its outward normal n, between its ends
    private static bool RaySide(float px, float py, float dx, float dy, float ax, float ay, float bx, float by, float nx0, float ny0, float R,
        ref float best, ref float nx, ref float ny)
    {
        float den = nx0 * dx + ny0 * dy;
        if (den >= -1e-12f) return false; // moving along or away from the face
        float sep = nx0 * (px - ax) + ny0 * (py - ay) - R;
        float t;
        if (sep < 0f)
        {
            // already within reach of the face (a pin moved up into a drop resting on it): caught where it is, as long as
            // its centre is still outside; one deeper in is the nearest-point pass's
            if (sep + R <= 0f) return false;
            t = 0f;
        }
        else t = -sep / den;
        if (t >= best) return false;
        float hx = px + dx * t - nx0 * R, hy = py + dy * t - ny0 * R;
        float ex = bx - ax, ey = by - ay;
        float along = (hx - ax) * ex + (hy - ay) * ey;
        if (along < 0f || along > ex * ex + ey * ey) return false;
        best = t; nx = nx0; ny = ny0;
        return true;
    }

    private static bool RayCircle(float px, float py, float dx, float dy, float cx, float cy, float R, ref float best, ref float nx, ref float ny)
    {
        float fx = px - cx, fy = py - cy;
        float a = dx * dx + dy * dy;
        if (a < 1e-14f) return false;
        float b = fx * dx + fy * dy;
        if (b >= 0f) return false; // moving away
        float c = fx * fx + fy * fy - R * R;
        if (c < 0f)
        {
            // within reach already and moving closer: caught where it is
            if (0f >= best) return false;
            best = 0f;
            float l0 = MathF.Sqrt(fx * fx + fy * fy);
            if (l0 > 1e-9f) { nx = fx / l0; ny = fy / l0; }
            return true;
        }
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best) return false;
        best = t;
        float hx = fx + dx * t, hy = fy + dy * t;
        float l = MathF.Sqrt(hx * hx + hy * hy);
        if (l > 1e-9f) { nx = hx / l; ny = hy / l; }
        return true;
    }
}
