/*
 * Answers ray and overlap questions about the world in metres, while the library works in physics
 * units. A public call flushes pending colliders, rejects unusable input, stores its filters and
 * shape in fields, and hands a prebuilt callback to the library, which reads those fields as it
 * reports fixtures. Liquid drops get no fixtures from Build, so a second pass (RayDrops or
 * OverlapDrops) adds them to the same result. The fields hold one query at a time, so a query must
 * finish before another starts on the same world.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Sluice.Engine.Physics;

// Ray casts and overlap queries. They see the world as of the latest step, plus colliders enabled since.
// None allocates except the ones that return a new array.
public sealed partial class PhysicsWorld2D
{
    /// <summary>
    /// In metres: Ray applies it before converting to physics units.
    /// </summary>
    private const float MaxRayLength = 1e5f;

    private enum QueryKind { Point, Shape }

    /// <summary>
    /// Created once in InitQueries, because passing the instance methods directly would allocate a
    /// delegate on each query.
    /// </summary>
    private RayCastReportFixtureDelegate closestRay = null!, allRays = null!;
    private QueryReportFixtureDelegate overlapReport = null!;
    private int rayMask;
    private bool rayTriggers;
    /// <summary>
    /// Length of the current ray in metres after capping. The library reports hits as fractions of
    /// the ray, so 0.25 of an 8 m ray becomes a distance of 2 m.
    /// </summary>
    private float rayLength;
    private RaycastHit2D rayBest;
    private bool rayFound;
    private readonly List<RaycastHit2D> rayHits = new();

    private QueryKind queryKind;
    private AVec queryPoint;
    private int queryMask;
    private bool queryTriggers;
    private List<Collider2D> queryResults = null!;
    /// <summary>
    /// Raised before each pass that removes duplicates. A collider whose QueryStamp equals it is
    /// already in the results, which spares a set or a search of the list.
    /// </summary>
    private int queryStamp;
    private readonly CircleShape queryCircle = new(0.5f, 0f);
    private PolygonShape? queryBox;
    private Vector2 queryBoxSize;
    private Shape queryShape = null!;
    private ATransform queryXf;
    private readonly List<Collider2D> scratchResults = new();

    private static readonly Comparison<Collider2D> pickOrder = PickOrder.Compare;
    /// <summary>
    /// Ties go to the lower collider id, so the order of equal distances does not depend on the
    /// order in which the library reports them.
    /// </summary>
    private static readonly Comparison<RaycastHit2D> byDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
    };

    private void InitQueries()
    {
        closestRay = ReportClosest;
        allRays = ReportAll;
        overlapReport = ReportOverlap;
        InitTriggerScan();
    }

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>
    /// The closest collider along the ray, or null. Only colliders on layers in <paramref name="layerMask"/>
    /// count; triggers only with <paramref name="hitTriggers"/>. A ray that starts inside a shape does not hit it.
    /// </summary>
    public RaycastHit2D? RayCast(Vector2 origin, Vector2 dir, float distance, int layerMask = ~0, bool hitTriggers = true)
    {
        Flush();
        if (!Ray(origin, dir, distance, out var p1, out var p2)) return null;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        // Only the flag is reset: rayBest still holds the previous ray's hit and means nothing
        // until rayFound is true.
        rayFound = false;
        world.RayCast(closestRay, p1, p2);
        // Runs after the library cast and receives its best hit by reference, so drops and
        // fixtures compete for one answer.
        RayDrops(origin, Vector2.Normalize(dir), rayLength, layerMask, hitTriggers, null, ref rayBest, ref rayFound);
        return rayFound ? rayBest : null;
    }

    /// <summary>Every collider along the ray, nearest first, one hit per collider.</summary>
    public RaycastHit2D[] RayCastAll(Vector2 origin, Vector2 dir, float distance, int layerMask = ~0, bool hitTriggers = true)
    {
        var list = new List<RaycastHit2D>();
        RayCastAll(origin, dir, distance, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider along the ray, nearest first; returns the count.</summary>
    public int RayCastAll(Vector2 origin, Vector2 dir, float distance, List<RaycastHit2D> results, int layerMask = ~0, bool hitTriggers = true)
    {
        results.Clear();
        Flush();
        if (!Ray(origin, dir, distance, out var p1, out var p2)) return 0;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        rayHits.Clear();
        world.RayCast(allRays, p1, p2);
        RaycastHit2D none = default;
        bool unused = false;
        RayDrops(origin, Vector2.Normalize(dir), rayLength, layerMask, hitTriggers, rayHits, ref none, ref unused);
        rayHits.Sort(byDistance);
        // The hits must be sorted by now, since the loop keeps the first one of each collider.
        // Hits A at 2 m, B at 3 m and A at 5 m leave A at 2 m and B at 3 m.
        queryStamp++;
        foreach (var hit in rayHits)
        {
            var c = hit.Collider;
            if (c.QueryStamp == queryStamp) continue; // a farther piece of the same collider
            c.QueryStamp = queryStamp;
            results.Add(hit);
        }
        rayHits.Clear();
        return results.Count;
    }

    /// <summary>
    /// Turns a ray in metres into end points in physics units and sets rayLength; false means there
    /// is nothing to cast. With 2 units per metre, origin (1, 0), direction (0, 3) and distance 4
    /// end at (1, 4) m, which is (2, 8) units.
    /// </summary>
    private bool Ray(Vector2 origin, Vector2 dir, float distance, out AVec p1, out AVec p2)
    {
        p1 = ToUnits(origin);
        p2 = default;
        float len = dir.Length();
        // The negated comparisons also reject NaN, which a plain "less than or equal" test would
        // let through.
        if (!(len > 1e-9f) || !(distance > 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        // An infinite distance is accepted and becomes the maximum length.
        rayLength = MathF.Min(distance, MaxRayLength);
        p2 = ToUnits(origin + dir / len * rayLength);
        return true;
    }

    /// <summary>
    /// Filters by the layer last applied to the fixtures, not the object's present one. A layer
    /// changed since the last step therefore counts only once CheckColliders or a rebuild has
    /// applied it.
    /// </summary>
    private bool RayAccepts(AFixture f, out Collider2D c)
    {
        c = null!;
        if (f.Tag is not Collider2D col) return false;
        if (!rayTriggers && f.IsSensor) return false;
        if ((PhysicsInterop.LayerBit(col.BuiltLayer) & rayMask) == 0) return false;
        c = col;
        return true;
    }

    /// <summary>
    /// Returning -1 makes the library ignore the fixture and go on. Returning the fraction cuts the
    /// ray off at this hit, so later reports cannot be farther and the last one stored is the
    /// closest.
    /// </summary>
    private float ReportClosest(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (!RayAccepts(f, out var c)) return -1f;
        rayBest = new RaycastHit2D(c, ToMetres(point), normal.ToNumerics(), fraction * rayLength);
        rayFound = true;
        return fraction;
    }

    /// <summary>
    /// Returning 1 keeps the ray at full length. Hits arrive in no useful order, and a collider
    /// made of several shapes can appear more than once; RayCastAll sorts that out.
    /// </summary>
    private float ReportAll(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (RayAccepts(f, out var c)) rayHits.Add(new RaycastHit2D(c, ToMetres(point), normal.ToNumerics(), fraction * rayLength));
        return 1f;
    }

    // ---- overlaps -----------------------------------------------------------------------------

    /// <summary>The collider containing the point, or null; of several, the nearest to the camera (smallest z), then the most recently enabled.</summary>
    public Collider2D? OverlapPoint(Vector2 p, int layerMask = ~0, bool includeTriggers = true) =>
        QueryPoint(p, scratchResults, layerMask, includeTriggers) > 0 ? TakeFirst() : null;

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider containing the point; returns the count. Allocates nothing.</summary>
    public int QueryPoint(Vector2 p, List<Collider2D> results, int layerMask = ~0, bool includeTriggers = true)
    {
        // Cleared before any check, so rejected input leaves an empty list rather than old
        // answers.
        results.Clear();
        Flush();
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return 0;
        queryKind = QueryKind.Point;
        queryPoint = ToUnits(p);
        var q = queryPoint;
        // A tiny box around the point, in physics units, only finds candidates; ReportOverlap
        // makes the exact test.
        var box = new AABB(new AVec(q.X - 1e-4f, q.Y - 1e-4f), new AVec(q.X + 1e-4f, q.Y + 1e-4f));
        return RunQuery(ref box, results, layerMask, includeTriggers, DropTest.Point, p, 0f, Vector2.Zero, 0f);
    }

    /// <summary>A collider overlapping the circle, or null (same preference as <see cref="OverlapPoint"/>).</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0, bool includeTriggers = true) =>
        OverlapCircleAll(center, radius, scratchResults, layerMask, includeTriggers) > 0 ? TakeFirst() : null;

    /// <summary>
    /// Fills the list, cleared first, with colliders overlapping the circle, in pick order, and
    /// returns the count. A zero, negative or NaN radius gives 0.
    /// </summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = ~0, bool includeTriggers = true)
    {
        results.Clear();
        Flush();
        if (!(radius > 0f) || !float.IsFinite(center.X) || !float.IsFinite(center.Y)) return 0;
        float r = radius * k;
        var cu = ToUnits(center);
        queryCircle.Radius = r;
        // The shape stays centred on its own origin because queryXf carries the position; setting
        // both would shift the circle twice.
        queryCircle.Position = AVec.Zero;
        queryShape = queryCircle;
        queryXf = new ATransform(cu, 0f);
        queryKind = QueryKind.Shape;
        var box = new AABB(new AVec(cu.X - r, cu.Y - r), new AVec(cu.X + r, cu.Y + r));
        return RunQuery(ref box, results, layerMask, includeTriggers, DropTest.Circle, center, radius, Vector2.Zero, 0f);
    }

    /// <summary>A collider overlapping the box (<paramref name="angle"/> in degrees), or null (same preference as <see cref="OverlapPoint"/>).</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0f, int layerMask = ~0, bool includeTriggers = true) =>
        OverlapBoxAll(center, size, angle, scratchResults, layerMask, includeTriggers) > 0 ? TakeFirst() : null;

    /// <summary>
    /// As OverlapCircleAll, for a box with full side lengths in metres and an angle in degrees.
    /// Both sides must be positive.
    /// </summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = ~0, bool includeTriggers = true)
    {
        results.Clear();
        Flush();
        if (!(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(center.X) || !float.IsFinite(center.Y)) return 0;
        if (queryBox == null || queryBoxSize != size)
        {
            // kept while callers ask with the same size, which they mostly do
            queryBox = new PolygonShape(PolygonTools.CreateRectangle(size.X * 0.5f * k, size.Y * 0.5f * k), 0f);
            queryBoxSize = size;
        }
        queryShape = queryBox;
        float rad = angle * Maths.Deg2Rad;
        var cu = ToUnits(center);
        queryXf = new ATransform(cu, rad);
        queryKind = QueryKind.Shape;
        float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
        // Half extents of the upright box enclosing the turned one. A 4 by 2 m box at 90° with 2
        // units per metre gives ex = 2 and ey = 4 units. The absolute sine and cosine keep them
        // positive at any angle.
        float ex = (size.X * c + size.Y * s) * 0.5f * k, ey = (size.X * s + size.Y * c) * 0.5f * k;
        var box = new AABB(new AVec(cu.X - ex, cu.Y - ey), new AVec(cu.X + ex, cu.Y + ey));
        return RunQuery(ref box, results, layerMask, includeTriggers, DropTest.Box, center, 0f, size * 0.5f, rad);
    }

    /// <summary>
    /// Shared end of the overlap queries. The caller must already have flushed, cleared the results
    /// and set queryKind with its point or shape; center, radius and halfSize are in metres and
    /// angle in radians, for the drop test.
    /// </summary>
    private int RunQuery(ref AABB box, List<Collider2D> results, int layerMask, bool includeTriggers,
        DropTest test, Vector2 center, float radius, Vector2 halfSize, float angle)
    {
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryResults = results;
        queryStamp++;
        world.QueryAABB(overlapReport, ref box);
        OverlapDrops(test, center, radius, halfSize, angle, layerMask, includeTriggers, results);
        // Lets go of the caller's list, which the world would otherwise keep alive until the next
        // query.
        queryResults = null!;
        queryShape = null!;
        if (results.Count > 1) results.Sort(pickOrder);
        return results.Count;
    }

    /// <summary>
    /// Needs at least one result. RunQuery has sorted them, so the first is the preferred one;
    /// clearing keeps the scratch list from holding on to colliders.
    /// </summary>
    private Collider2D TakeFirst()
    {
        var first = scratchResults[0];
        scratchResults.Clear();
        return first;
    }

    /// <summary>
    /// Tests one candidate exactly. Every path returns true, because false would end the library's
    /// search early.
    /// </summary>
    private bool ReportOverlap(AFixture f)
    {
        if (f.Tag is not Collider2D c || c.QueryStamp == queryStamp) return true;
        if (!queryTriggers && f.IsSensor) return true;
        if ((PhysicsInterop.LayerBit(c.BuiltLayer) & queryMask) == 0) return true;
        bool hit;
        if (queryKind == QueryKind.Point)
        {
            hit = f.TestPoint(ref queryPoint);
        }
        else
        {
            hit = false;
            f.Body.GetTransform(out var xf);
            int children = f.Shape.ChildCount;
            // This k is a child index and hides the field k, the units-per-metre scale.
            for (int k = 0; k < children && !hit; k++)
                hit = Collision.TestOverlap(queryShape, 0, f.Shape, k, ref queryXf, ref xf);
        }
        if (hit)
        {
            // Stamped only on a hit: a collider whose first piece misses must still have its other
            // pieces tested.
            c.QueryStamp = queryStamp;
            queryResults.Add(c);
        }
        return true;
    }
}
