/*
 * Checks the world's ray casts, overlap tests and point queries against shapes whose edges are
 * known exactly. Each test places a few colliders in a host without gravity and queries them
 * directly; no frames are run, so a query must itself take in colliders just added or changed.
 * Sizes and positions are chosen so that a hit or a miss is decided by a small margin, and
 * altering one usually means working out the expected values again.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

public class QueryTests
{
    // Along +x from the origin: a trigger at x=2 (layer 0), a wall at x=4 (layer 3), a wall at x=6 (layer 0).
    private static (HeadlessHost host, Collider2D trigger, Collider2D wall3, Collider2D wall0) Corridor()
    {
        // The colliders are 0.5 m thick, so a ray from the origin meets their near faces at 1.75,
        // 3.75 and 5.75. The host goes back to the caller, who has to dispose of it.
        var host = Host(gravity: false);
        var zone = Object("zone", 2f, 0f);
        var trigger = zone.Box(0.5f, 2f, trigger: true);
        var w3 = Object("wall3", 4f, 0f);
        w3.Layer = 3;
        var wall3 = w3.Box(0.5f, 2f);
        var wall0 = Object("wall0", 6f, 0f).Box(0.5f, 2f);
        return (host, trigger, wall3, wall0);
    }

    /// <summary>
    /// Each row gives a layer mask, whether triggers count, and the expected name and distance. ~(1
    /// &lt;&lt; 3) leaves out the wall on layer 3, so the ray passes it and ends at 5.75; 1
    /// &lt;&lt; 5 selects a layer nothing is on, and the 0 in that row is not read.
    /// </summary>
    [Theory]
    [InlineData(~0, true, "zone", 1.75f)]
    [InlineData(~0, false, "wall3", 3.75f)]
    [InlineData(~(1 << 3), false, "wall0", 5.75f)]
    [InlineData(1 << 3, true, "wall3", 3.75f)]
    [InlineData(1 << 5, true, null, 0f)]
    public void Ray_cast_finds_the_closest_collider_on_the_masked_layers(int mask, bool hitTriggers, string? expected, float distance)
    {
        var (host, _, _, _) = Corridor();
        using var _host = host;

        // The direction has length 2 on purpose: distances must still come out in metres, not in
        // multiples of the vector.
        var hit = host.World().RayCast(Vector2.Zero, new Vector2(2f, 0f), 10f, mask, hitTriggers);

        if (expected == null)
        {
            hit.ShouldBeNull();
            return;
        }
        hit.ShouldNotBeNull();
        hit.Value.GameObject.Name.ShouldBe(expected);
        hit.Value.Distance.ShouldBe(distance, 1e-3f);
        hit.Value.Point.ShouldBe(new Vector2(distance, 0f));
        hit.Value.Normal.X.ShouldBe(-1f, 1e-4f);
    }

    [Fact]
    public void Ray_cast_stops_at_its_distance_and_ray_cast_all_lists_every_collider_nearest_first()
    {
        var (host, trigger, wall3, wall0) = Corridor();
        using var _host = host;
        var world = host.World();

        // The nearest face is at 1.75, so a ray of 1.7 stops just short of it. A direction of zero
        // length gives no hit rather than an error.
        world.RayCast(Vector2.Zero, Vector2.UnitX, 1.7f).ShouldBeNull();
        world.RayCast(Vector2.Zero, Vector2.Zero, 10f).ShouldBeNull();
        world.RayCastAll(Vector2.Zero, Vector2.UnitX, 100f).Select(h => h.Collider).ShouldBe(new Collider2D[] { trigger, wall3, wall0 });

        var results = new List<RaycastHit2D>();
        // Cast from the far end, the ray meets the same walls in reverse, so the order must come
        // from distance along the ray and not from the order of creation. The trigger is left out,
        // hence 2.
        world.RayCastAll(new Vector2(10f, 0f), -Vector2.UnitX, 100f, results, hitTriggers: false).ShouldBe(2);
        results.Select(h => h.Collider).ShouldBe(new Collider2D[] { wall0, wall3 });
    }

    [Fact]
    public void Overlap_queries_test_the_exact_shape_and_respect_masks_and_triggers()
    {
        using var host = Host(gravity: false);
        var world = host.World();
        var disc = Object("disc", 0f, 0f).Circle(1f);
        var zoneGo = Object("zone", 3f, 0f);
        zoneGo.Layer = 2;
        var zone = zoneGo.Box(1f, 1f, trigger: true);

        world.OverlapPoint(new Vector2(0.6f, 0.6f)).ShouldBe(disc);
        world.OverlapPoint(new Vector2(0.75f, 0.75f)).ShouldBeNull(); // inside the disc's box, outside the disc
        world.OverlapPoint(new Vector2(3f, 0f)).ShouldBe(zone);
        world.OverlapPoint(new Vector2(3f, 0f), includeTriggers: false).ShouldBeNull();
        // The zone is on layer 2, so a mask of layer 0 alone hides it.
        world.OverlapPoint(new Vector2(3f, 0f), layerMask: 1 << 0).ShouldBeNull();

        // The query's centre is 0.6 m from the disc's edge: a radius of 0.65 reaches it and 0.55
        // does not.
        world.OverlapCircle(new Vector2(1.6f, 0f), 0.65f).ShouldBe(disc);
        world.OverlapCircle(new Vector2(1.6f, 0f), 0.55f).ShouldBeNull();
        var found = new List<Collider2D>();
        // The circle spans x = 0.3 to 2.7 and so reaches both the disc, which ends at 1, and the
        // zone, which begins at 2.5. The box in the next query covers only 1.8 to 2.2, in the gap
        // between them.
        world.OverlapCircleAll(new Vector2(1.5f, 0f), 1.2f, found).ShouldBe(2);
        world.OverlapBox(new Vector2(2f, 0f), new Vector2(0.4f, 0.4f)).ShouldBeNull();
        world.OverlapBox(new Vector2(2f, 0f), new Vector2(2f, 0.2f), 0f).ShouldNotBeNull();
        // The quarter turn, given in degrees, stands the long box upright: it covers x = 1.9 to
        // 2.1 and passes between the two shapes.
        world.OverlapBoxAll(new Vector2(2f, 1.2f), new Vector2(3f, 0.2f), 90f, found).ShouldBe(0);
        world.OverlapBoxAll(new Vector2(1.5f, 0f), new Vector2(3f, 0.2f), 0f, found).ShouldBe(2);
    }

    [Fact]
    public void Query_point_fills_the_list_nearest_first_without_allocating()
    {
        using var host = Host(gravity: false);
        var world = host.World();
        var back = Object("back", 0f, 0f, z: 1f).Circle(1f);
        var front = Object("front", 0f, 0f, z: -1f).Circle(1f, trigger: true);
        // Room for eight keeps the list from growing, and the first query does the one-off work,
        // so both are out of the way before allocation is measured.
        var results = new List<Collider2D>(8);
        world.QueryPoint(Vector2.Zero, results).ShouldBe(2); // builds the new colliders
        results.ShouldBe(new[] { front, back });

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The list is reused and must be emptied by each call; otherwise the check below would
        // find a hundred entries instead of one.
        for (int i = 0; i < 100; i++) world.QueryPoint(new Vector2(0.1f, 0.1f), results, ~0, includeTriggers: false);
        (GC.GetAllocatedBytesForCurrentThread() - before).ShouldBe(0);
        results.ShouldBe(new[] { back });
    }

    [Theory]
    [InlineData(1f, 1f, 0.8f, 0.2f, true)]
    [InlineData(-1f, 1f, 0.8f, 0.2f, false)]  // mirrored in x: the point is now outside
    [InlineData(-1f, 1f, -0.8f, 0.2f, true)]
    [InlineData(2f, 1f, 1.6f, 0.2f, true)]    // stretched along x
    [InlineData(0.5f, 1f, 0.8f, 0.2f, false)]
    public void Shapes_follow_the_world_scale_of_their_object(float sx, float sy, float px, float py, bool inside)
    {
        using var host = Host(gravity: false);
        var parent = Object("parent", 0f, 0f);
        // The scale sits on the parent, so the collider has to take it from the hierarchy. With sx
        // = 2 the point 1.6 falls at 0.8 of the unscaled triangle, where its height is 0.8, and y
        // = 0.2 is inside; with sx = 0.5 the point 0.8 falls at 1.6, past the tip at 1.
        parent.Transform.LocalScale = new Vector3(sx, sy, 1f);
        var go = new GameObject("ramp");
        go.Transform.SetParent(parent.Transform, false);
        var poly = go.AddComponent<PolygonCollider2D>();
        // a right triangle leaning to +x: (0,0), (1,0), (1,1)
        poly.Points = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f) };

        (host.World().OverlapPoint(new Vector2(px, py)) == poly).ShouldBe(inside);
    }

    [Fact]
    public void Concave_outlines_and_thick_edges_are_solid_where_they_are_drawn()
    {
        using var host = Host(gravity: false);
        var world = host.World();
        // a U: the notch between the arms is empty
        var u = Object("u", 0f, 0f).AddComponent<PolygonCollider2D>();
        // The notch runs from x = 1 to 2 above y = 1. A convex hull of these points would fill it,
        // so the empty result at (1.5, 2) shows that the outline is kept as drawn.
        u.Points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 3), new Vector2(2, 3), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        var line = Object("line", 10f, 0f).AddComponent<EdgeCollider2D>();
        // Points are relative to the object at x = 10, so the line runs from (10, 0) to (12, 0)
        // and up to (12, 2). A thickness of 0.2 puts 0.1 on either side: 0.05 off the line is a
        // hit, 0.2 is a miss.
        line.Points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2) };
        line.Thickness = 0.2f;

        world.OverlapPoint(new Vector2(0.5f, 2.5f)).ShouldBe(u);
        world.OverlapPoint(new Vector2(2.5f, 2.5f)).ShouldBe(u);
        world.OverlapPoint(new Vector2(1.5f, 0.5f)).ShouldBe(u);
        world.OverlapPoint(new Vector2(1.5f, 2f)).ShouldBeNull();
        world.OverlapPoint(new Vector2(11f, 0.05f)).ShouldBe(line);
        world.OverlapPoint(new Vector2(12.05f, 1f)).ShouldBe(line);
        world.OverlapPoint(new Vector2(11f, 0.2f)).ShouldBeNull();
        // The bounds include the half thickness at the ends: 10 - 0.1 = 9.9 and 2 + 0.1 = 2.1.
        line.Bounds.Min.X.ShouldBe(9.9f, 1e-4f);
        line.Bounds.Max.Y.ShouldBe(2.1f, 1e-4f);
    }
}
