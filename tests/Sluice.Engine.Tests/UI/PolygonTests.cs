/*
 * Checks the outline points and draw calls of UIPolygon for custom points, stars and arcs. Build
 * makes the polygon with a centred pivot, so local coordinates run from minus half to plus half of
 * the rect's size. LocalOutline gives the geometry directly, while Draw passes the polygon a
 * RecordingDrawContext and returns the calls it made; no frame is needed for either. The caller
 * must dispose the host that Build returns.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class PolygonTests
{
    private static (HeadlessHost Host, UIPolygon Polygon) Build(float w = 200, float h = 100)
    {
        var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var polygon = UiKit.Box(canvas, "poly", 100, 100, w, h).AddComponent<UIPolygon>();
        polygon.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return (host, polygon);
    }

    private static List<DrawCall> Draw(UIPolygon polygon)
    {
        var rec = new RecordingDrawContext();
        polygon.Draw(rec);
        return rec.Calls;
    }

    /// <summary>
    /// Takes three points per triangle and adds half the absolute cross product of two edges.
    /// Because of the absolute value, winding does not matter and overlapping triangles count
    /// twice, so a total equal to the polygon's area speaks against both gaps and overlaps.
    /// </summary>
    private static float Area(Vector2[] tris)
    {
        float area = 0;
        for (int i = 0; i < tris.Length; i += 3)
            area += MathF.Abs((tris[i + 1].X - tris[i].X) * (tris[i + 2].Y - tris[i].Y) - (tris[i + 1].Y - tris[i].Y) * (tris[i + 2].X - tris[i].X)) * 0.5f;
        return area;
    }

    [Fact]
    public void Points_are_fractions_of_the_rect_so_the_shape_follows_its_size()
    {
        var (host, poly) = Build(200, 100);
        using var _ = host;
        poly.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1) };
        // With the pivot in the middle, fraction f maps to (f - 0.5) × size: (1, 0) gives (100,
        // -50).
        poly.LocalOutline().ShouldBe(new[] { new Vector2(-100, -50), new Vector2(100, -50), new Vector2(0, 50) });

        poly.RectTransform.SizeDelta = new Vector2(400, 100);
        poly.LocalOutline()[1].ShouldBe(new Vector2(200, -50));
    }

    [Theory]
    [InlineData(5, 0.5f)]
    [InlineData(8, 0.7f)]
    public void A_star_has_its_tips_on_the_edge_and_its_corners_inside(int tips, float inner)
    {
        var (host, poly) = Build(200, 200);
        using var _ = host;
        poly.Shape = UIPolygonShape.Star;
        poly.StarPoints = tips;
        poly.InnerRadius = inner;
        var outline = poly.LocalOutline();
        outline.Count.ShouldBe(tips * 2);
        outline[0].X.ShouldBe(0f, 1e-3f);
        outline[0].Y.ShouldBe(100f, 1e-3f); // the first tip points up
        // Even indices are tips on the radius of 100, half the rect's side; odd ones are the inner
        // corners.
        for (int k = 0; k < outline.Count; k++)
            outline[k].Length().ShouldBe(k % 2 == 0 ? 100f : 100f * inner, 1e-2f);
    }

    [Fact]
    public void A_gradient_star_is_cut_into_triangles_that_cover_it_shaded_bottom_to_top()
    {
        var (host, poly) = Build(200, 200);
        using var _ = host;
        poly.Shape = UIPolygonShape.Star;
        poly.Gradient = true;
        poly.GradientBottom = Color.Hex("#FF0000");
        poly.GradientTop = Color.Hex("#0000FF");
        poly.OutlineWidth = 6;
        var calls = Draw(poly);

        calls.Select(c => c.Op).ShouldBe(new[] { "FillTriangles", "Polyline" });
        var tris = calls[0];
        var outline = poly.LocalOutline().ToArray();
        // Shoelace sum over the outline, with the last point joined to the first. Its sign depends
        // on the winding, hence the Abs below.
        float polygonArea = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % outline.Length];
            polygonArea += a.X * b.Y - b.X * a.Y;
        }
        Area(tris.Points!).ShouldBe(MathF.Abs(polygonArea) * 0.5f, 1f);
        // Points and Colors run in parallel, so the index of the highest point also finds its
        // colour.
        int top = Array.IndexOf(tris.Points!, tris.Points!.MaxBy(p => p.Y));
        int bottom = Array.IndexOf(tris.Points!, tris.Points!.MinBy(p => p.Y));
        tris.Colors![top].B.ShouldBeGreaterThan(0.9f);
        // Looser than the top bound: the lowest tips of a five-tipped star of radius 100 are at
        // about y = -81, short of the rect's bottom edge, so a blend over the rect is not yet pure
        // red there.
        tris.Colors![bottom].R.ShouldBeGreaterThan(0.6f);
    }

    [Fact]
    public void An_arc_stays_inside_its_rect_and_its_arrow_head_points_the_way_it_runs()
    {
        var (host, poly) = Build(200, 200);
        using var _ = host;
        poly.Shape = UIPolygonShape.Arc;
        poly.StartAngle = 90;
        poly.SweepAngle = -270; // clockwise from the top round to the left
        poly.LineWidth = 20;
        poly.OutlineWidth = 5;
        poly.ArrowHead = 2;
        var line = poly.LocalOutline();
        // The centre line is pulled in by half the line width and the full outline, 10 + 5, so the
        // outer edge of the stroke just touches the rect.
        foreach (var p in line) p.Length().ShouldBe(100f - 15f, 1e-2f);
        // The arc ends at 90 - 270 = -180 degrees, the leftmost point.
        line[^1].X.ShouldBe(-85f, 1e-2f);

        var calls = Draw(poly);
        var heads = calls.Where(c => c.Op == "FillPolygon").ToList();
        heads.Count.ShouldBe(2); // the outline colour under the fill
        var tip = heads[1].Points!.MaxBy(p => p.Y); // at the left end, running clockwise, the arc heads upward
        // The head must reach more than one line width beyond the end of the arc.
        tip.Y.ShouldBeGreaterThan(line[^1].Y + 20f);
        calls.Count(c => c.Op == "Polyline").ShouldBe(3); // arc outline, head outline, arc
    }
}
