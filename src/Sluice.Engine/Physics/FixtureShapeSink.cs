using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;

namespace Sluice.Engine.Physics;

/// <summary>
/// Turns a collider's pieces into physics shapes: convex polygons of at most the library's vertex limit
/// (concave outlines are partitioned), bare edges, and thick lines as bands with round joints.
/// Degenerate pieces are skipped with a warning naming the collider.
/// </summary>
internal struct FixtureShapeSink : IShapeSink
{
    // Points closer than this are merged: the library rejects chain vertices nearer than its linear slop.
    private const float MergeDistance = 0.006f;
    private const float MinArea = 1e-7f;

    private readonly List<Shape> shapes;
    private readonly float density;
    private readonly Collider2D owner;

    public FixtureShapeSink(List<Shape> shapes, float density, Collider2D owner)
    {
        this.shapes = shapes;
        this.density = density;
        this.owner = owner;
    }

    public void Circle(Vector2 center, float radius)
    {
        if (!(radius > 1e-5f) || !float.IsFinite(center.X) || !float.IsFinite(center.Y))
        {
            Warn("a circle of no size");
            return;
        }
        shapes.Add(new CircleShape(radius, density) { Position = center.ToAether() });
    }

    public void Polygon(ReadOnlySpan<Vector2> points)
    {
        var verts = Clean(points, closed: true);
        if (verts.Count < 3 || MathF.Abs(verts.GetSignedArea()) < MinArea)
        {
            Warn("an outline with no area");
            return;
        }
        verts.ForceCounterClockWise();
        if (verts.Count <= Settings.MaxPolygonVertices && verts.IsConvex())
        {
            shapes.Add(new PolygonShape(verts, density));
            return;
        }
        List<Vertices> pieces;
        try
        {
            pieces = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e)
        {
            Warn($"an outline that could not be split into convex pieces ({e.Message})");
            return;
        }
        foreach (var piece in pieces)
        {
            if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < MinArea) continue;
            piece.ForceCounterClockWise();
            if (piece.Count > Settings.MaxPolygonVertices)
            {
                // Very long convex runs: fan them into pieces the library accepts.
                for (int i = 1; i + 1 < piece.Count; i += Settings.MaxPolygonVertices - 2)
                {
                    var fan = new Vertices { piece[0] };
                    for (int k = i; k < Math.Min(piece.Count, i + Settings.MaxPolygonVertices - 1); k++) fan.Add(piece[k]);
                    if (fan.Count >= 3) shapes.Add(new PolygonShape(fan, density));
                }
                continue;
            }
            shapes.Add(new PolygonShape(piece, density));
        }
    }

    public void Chain(ReadOnlySpan<Vector2> points, float thickness)
    {
        var verts = Clean(points, closed: false);
        if (verts.Count < 2)
        {
            Warn("a line of no length");
            return;
        }
        if (thickness <= 1e-5f)
        {
            // One edge per segment, each knowing its neighbours as the library's chains do, so a body slides over
            // the joints without catching. Not a chain: the library collides and casts chains through scratch
            // edges shared by the whole process, which worlds stepping on other threads overwrite.
            for (int i = 0; i + 1 < verts.Count; i++)
            {
                var edge = new EdgeShape(verts[i], verts[i + 1]);
                if (i > 0) { edge.Vertex0 = verts[i - 1]; edge.HasVertex0 = true; }
                if (i + 2 < verts.Count) { edge.Vertex3 = verts[i + 2]; edge.HasVertex3 = true; }
                shapes.Add(edge);
            }
            return;
        }
        float h = thickness * 0.5f;
        for (int i = 0; i + 1 < verts.Count; i++)
        {
            var a = verts[i];
            var b = verts[i + 1];
            var d = b - a;
            d.Normalize();
            var nrm = new AVec(-d.Y * h, d.X * h);
            var band = new Vertices(4) { a - nrm, b - nrm, b + nrm, a + nrm };
            shapes.Add(new PolygonShape(band, density));
        }
        foreach (var p in verts) shapes.Add(new CircleShape(h, density) { Position = p });
    }

    private static Vertices Clean(ReadOnlySpan<Vector2> points, bool closed)
    {
        var verts = new Vertices(points.Length);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            var v = p.ToAether();
            if (verts.Count > 0 && (verts[^1] - v).LengthSquared() < MergeDistance * MergeDistance) continue;
            verts.Add(v);
        }
        if (closed && verts.Count > 1 && (verts[0] - verts[^1]).LengthSquared() < MergeDistance * MergeDistance) verts.RemoveAt(verts.Count - 1);
        return verts;
    }

    private readonly void Warn(string what) =>
        Log.Warning($"{owner}: skipped {what}; the collider has no shape there.");
}
