/*
 * Checks the geometry helpers that turn outlines and lines into triangles: ear clipping, stroke
 * building, circle segment counts and rounded rectangles. Most tests compare areas, because a
 * total that matches the exact figure reveals gaps and overlaps without fixing which triangles are
 * produced. The private helpers at the end work out areas and point-in-polygon independently of
 * the code under test, apart from SignedArea, which supplies the expected area of a polygon.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Raylib.Tests.Rendering;

public sealed class GeometryTests
{
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2) } },
        { "C block", new Vector2[] { new(-1, -1), new(1, -1), new(1, -0.5f), new(-0.4f, -0.5f), new(-0.4f, 0.5f), new(1, 0.5f), new(1, 1), new(-1, 1) } },
        { "star", Star(5, 1f, 0.4f) },
        { "comb", new Vector2[] { new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "collinear points on an edge", new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 1), new(0, 1) } },
        { "arrow", new Vector2[] { new(0, 0), new(2, 1), new(0, 2), new(0.5f, 1) } },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Ear_clipping_covers_concave_polygons_exactly_in_either_winding(string name, Vector2[] polygon)
    {
        // Reversing the points flips the winding, and the triangles must come out
        // counter-clockwise for both orders.
        foreach (var points in new[] { polygon, polygon.Reverse().ToArray() })
        {
            var indices = new List<int>();
            Triangulator.Triangulate(points, indices, new List<int>());

            // A simple polygon of n points splits into n − 2 triangles: the square gives 2 and 6
            // indices, the 12-point comb 10 and 30 indices.
            indices.Count.ShouldBe((points.Length - 2) * 3, name);
            float sum = 0;
            for (int i = 0; i < indices.Count; i += 3)
            {
                var a = points[indices[i]]; var b = points[indices[i + 1]]; var c = points[indices[i + 2]];
                float area = Cross(b - a, c - a) / 2;
                // every triangle is counter-clockwise and lies inside the outline
                area.ShouldBeGreaterThanOrEqualTo(-1e-5f, name);
                // The centroid of a triangle without area can lie on the outline itself, where the
                // inside test may go either way, so such triangles are passed over.
                if (area > 1e-5f) Inside(points, (a + b + c) / 3).ShouldBeTrue($"{name}: triangle {i / 3} sticks out");
                sum += area;
            }
            // A gap would make the sum too small and an overlap too large. The signed area changes
            // sign with the winding, hence the absolute value.
            sum.ShouldBe(MathF.Abs(Triangulator.SignedArea(points)), 1e-3f, name);
        }
    }

    [Fact]
    public void Self_crossing_outlines_still_end_in_triangles()
    {
        var bowtie = new Vector2[] { new(0, 0), new(2, 2), new(2, 0), new(0, 2) };
        var indices = new List<int>();
        Triangulator.Triangulate(bowtie, indices, new List<int>());
        // Four points still owe two triangles although the edges cross; only the count is checked,
        // as a bowtie has no single right cover.
        indices.Count.ShouldBe(6);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(5f, 0.2f)]
    public void A_square_ring_is_covered_once_with_mitred_corners(float side, float width)
    {
        var square = new Vector2[] { new(0, 0), new(side, 0), new(side, side), new(0, side) };
        var tris = new List<Vector2>();
        Strokes.Build(square, width, closed: true, tris);
        // (s + w)² − (s − w)²: the outer square less the inner one, nothing twice
        Area(tris).ShouldBe(4 * side * width, 1e-3f);
        // A mitred corner reaches half the width outwards on both axes, (-0.25, -0.25) for width
        // 0.5; a bevelled one would have no point there.
        tris.ShouldContain(p => Vector2.Distance(p, new Vector2(-width / 2, -width / 2)) < 1e-4f);
    }

    [Fact]
    public void An_open_line_is_as_long_as_its_points_and_as_wide_as_asked()
    {
        var tris = new List<Vector2>();
        // The repeated (3, 0) makes a segment of no length, which must add no area and leave no
        // invalid coordinates: 6 × 0.5 = 3.
        Strokes.Build(new Vector2[] { new(0, 0), new(3, 0), new(3, 0), new(6, 0) }, 0.5f, closed: false, tris);
        Area(tris).ShouldBe(6 * 0.5f, 1e-3f);
        tris.Min(p => p.X).ShouldBe(0f, 1e-5f);
        tris.Max(p => p.Y).ShouldBe(0.25f, 1e-5f);
    }

    [Fact]
    public void Sharp_corners_keep_their_mitre_within_the_limit()
    {
        var tris = new List<Vector2>();
        Strokes.Build(new Vector2[] { new(0, 0), new(10, 0.2f), new(0, 0.4f) }, 1f, closed: false, tris);
        // The line nearly doubles back at x = 10, where an unlimited mitre would run about 25
        // units past the corner. The limit is a multiple of half the width, here 0.5.
        tris.Max(p => p.X).ShouldBeLessThanOrEqualTo(10 + Strokes.MiterLimit * 0.5f + 1e-3f);
    }

    [Theory]
    [InlineData(1f, 8, 16)]
    [InlineData(10f, 12, 40)]
    [InlineData(200f, 60, 160)]
    public void Circles_get_more_segments_as_they_grow_on_screen(float pixelRadius, int atLeast, int atMost)
    {
        Outlines.CircleSegments(pixelRadius).ShouldBeInRange(atLeast, atMost);
    }

    [Fact]
    public void A_full_corner_radius_makes_a_capsule_without_repeated_points()
    {
        var outline = new List<Vector2>();
        // A radius of 5 cannot fit a height of 1, so it has to shrink to 0.5. The short sides then
        // vanish and neighbouring arcs meet in one point, which must be listed only once.
        Outlines.RoundedRect(outline, new Rect(0, 0, 4, 1), 5f, 8);
        outline.Distinct().Count().ShouldBe(outline.Count);
        outline.Min(p => p.Y).ShouldBe(0f, 1e-5f);
        outline.Max(p => p.X).ShouldBe(4f, 1e-5f);
        // A 3 × 1 middle plus two half circles of radius 0.5 makes about 3.785; the tolerance
        // allows for arcs built from straight pieces.
        MathF.Abs(Triangulator.SignedArea(outline.ToArray())).ShouldBe(3f + MathF.PI * 0.25f, 0.02f);
    }

    private static Vector2[] Star(int points, float outer, float inner) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            // Starts at the top and alternates the radii counter-clockwise: five points give ten
            // corners, 36 degrees apart.
            float a = MathF.PI / 2 + i * MathF.PI / points, r = i % 2 == 0 ? outer : inner;
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }).ToArray();

    /// <summary>
    /// Twice the signed area of the triangle spanned by u and v, positive when v lies
    /// counter-clockwise of u.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float Area(List<Vector2> tris)
    {
        float sum = 0;
        // Absolute areas keep triangles of opposite winding from cancelling out, so a region
        // covered twice is also counted twice.
        for (int i = 0; i < tris.Count; i += 3) sum += MathF.Abs(Cross(tris[i + 1] - tris[i], tris[i + 2] - tris[i])) / 2;
        return sum;
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        // Counts the edges crossed by a ray towards +X; an odd number means inside. The first
        // condition skips horizontal edges, which also keeps the division from meeting a zero.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
