using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>What a <see cref="UIPolygon"/> draws.</summary>
public enum UIPolygonShape
{
    /// <summary>The outline <see cref="UIPolygon.Points"/>, filled (concave outlines are fine).</summary>
    Points,

    /// <summary>A star of <see cref="UIPolygon.StarPoints"/> tips touching the edge of the rect.</summary>
    Star,

    /// <summary>A thick curved stroke along the ellipse inside the rect, from <see cref="UIPolygon.StartAngle"/> over <see cref="UIPolygon.SweepAngle"/>.</summary>
    Arc,
}

/// <summary>
/// A drawn outline that the rounded looks of <see cref="UIImage"/> cannot give: stars, triangles, arrows, roofs
/// and curved strokes for icons. Points are fractions of the element's rect, (0, 0) at its bottom left and
/// (1, 1) at its top right, so the icon follows the rect's size. Like <see cref="UIImage"/> it takes a vertical
/// gradient, an outline (centred on the edge) and a drop shadow; <see cref="UIGraphic.Color"/> multiplies all of them.
/// Presses land anywhere in the rect.
/// </summary>
public sealed class UIPolygon : UIGraphic
{
    private const int ArcStepDegrees = 6;

    [ThreadStatic] private static List<Vector2>? outlineScratch;
    [ThreadStatic] private static List<int>? indexScratch, earScratch;
    [ThreadStatic] private static Vector2[]? triangleScratch, shiftScratch;
    [ThreadStatic] private static Color[]? colorScratch;

    public UIPolygonShape Shape = UIPolygonShape.Points;

    /// <summary>The outline for <see cref="UIPolygonShape.Points"/>, in order, as fractions of the rect.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();

    public int StarPoints = 5;

    /// <summary>Radius of a star's inner corners as a fraction of its tips' radius.</summary>
    public float InnerRadius = 0.48f;

    /// <summary>Degrees, counter-clockwise from the right: where a star's first tip points, where an arc begins.</summary>
    public float StartAngle = 90f;

    /// <summary>How far an arc runs, in degrees; negative runs clockwise.</summary>
    public float SweepAngle = 270f;

    /// <summary>Thickness of an arc in canvas pixels.</summary>
    public float LineWidth = 12f;

    /// <summary>An arrow head at the end of an arc, this many line widths long; 0 for none.</summary>
    public float ArrowHead;

    public bool Gradient;
    public Color GradientTop = Color.White;
    public Color GradientBottom = Color.White;

    public Color OutlineColor = Color.Black;

    /// <summary>Outline thickness, centred on the edge; 0 for none. An arc gets it on both sides of its stroke.</summary>
    public float OutlineWidth;

    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(0f, -8f);

    /// <summary>The outline in the element's local space (for <see cref="UIPolygonShape.Arc"/>, the stroke's centre line).</summary>
    public IReadOnlyList<Vector2> LocalOutline()
    {
        var list = new List<Vector2>();
        BuildOutline(RectTransform.Rect, list);
        return list;
    }

    public override void Draw(IDrawContext context)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var outline = outlineScratch ??= new List<Vector2>();
        outline.Clear();
        BuildOutline(rect, outline);
        if (outline.Count < 2) return;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outline);

        var color = Color;
        var bottom = Gradient ? color * GradientBottom : color;
        var top = Gradient ? color * GradientTop : color;
        var shadow = ShadowColor with { A = ShadowColor.A * color.A };
        var edge = OutlineColor with { A = OutlineColor.A * color.A };

        if (Shape == UIPolygonShape.Arc)
        {
            Span<Vector2> head = stackalloc Vector2[3];
            bool hasHead = ArrowHead > 0f && Head(points, head);
            float outer = LineWidth + 2f * OutlineWidth;
            if (shadow.A > 0f)
            {
                context.Polyline(Shifted(points, ShadowOffset), outer, shadow);
                if (hasHead) context.FillPolygon(Shifted(head, ShadowOffset), shadow);
            }
            if (OutlineWidth > 0f && edge.A > 0f)
            {
                context.Polyline(points, outer, edge);
                if (hasHead)
                {
                    context.FillPolygon(head, edge);
                    context.Polyline(head, OutlineWidth * 2f, edge, closed: true);
                }
            }
            context.Polyline(points, LineWidth, top);
            if (hasHead) context.FillPolygon(head, top);
            return;
        }

        if (points.Length < 3) return;
        if (shadow.A > 0f) context.FillPolygon(Shifted(points, ShadowOffset), shadow);
        if (bottom == top) context.FillPolygon(points, bottom);
        else FillGradient(context, points, rect, bottom, top);
        if (OutlineWidth > 0f && edge.A > 0f) context.Polyline(points, OutlineWidth, edge, closed: true);
    }

    private void BuildOutline(Rect r, List<Vector2> into)
    {
        switch (Shape)
        {
            case UIPolygonShape.Star:
            {
                int tips = Math.Max(3, StarPoints);
                var c = r.Center;
                var outer = r.Size * 0.5f;
                var inner = outer * Maths.Clamp01(InnerRadius);
                for (int k = 0; k < tips * 2; k++)
                {
                    float a = (StartAngle + 180f * k / tips) * Maths.Deg2Rad;
                    var radius = k % 2 == 0 ? outer : inner;
                    into.Add(c + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y));
                }
                break;
            }
            case UIPolygonShape.Arc:
            {
                // the stroke stays inside the rect: its centre runs half a width in from the edge
                var c = r.Center;
                float inset = LineWidth * 0.5f + OutlineWidth;
                var radius = new Vector2(MathF.Max(0f, r.Width * 0.5f - inset), MathF.Max(0f, r.Height * 0.5f - inset));
                int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(SweepAngle) / ArcStepDegrees));
                for (int k = 0; k <= steps; k++)
                {
                    float a = (StartAngle + SweepAngle * k / steps) * Maths.Deg2Rad;
                    into.Add(c + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y));
                }
                break;
            }
            default:
                foreach (var p in Points) into.Add(new Vector2(r.X + p.X * r.Width, r.Y + p.Y * r.Height));
                break;
        }
    }

    // a triangle past the arc's last point, pointing the way the arc runs
    private bool Head(ReadOnlySpan<Vector2> points, Span<Vector2> head)
    {
        var end = points[^1];
        var dir = end - points[^2];
        if (dir.LengthSquared() < 1e-8f) return false;
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        float length = LineWidth * ArrowHead;
        float half = length * 0.62f;
        var back = end - dir * (length * 0.15f);
        head[0] = back + side * half;
        head[1] = back - side * half;
        head[2] = end + dir * (length * 0.85f);
        return true;
    }

    private static ReadOnlySpan<Vector2> Shifted(ReadOnlySpan<Vector2> points, Vector2 by)
    {
        var buf = Grow(ref shiftScratch, points.Length);
        for (int i = 0; i < points.Length; i++) buf[i] = points[i] + by;
        return buf.AsSpan(0, points.Length);
    }

    private static void FillGradient(IDrawContext context, ReadOnlySpan<Vector2> points, Rect rect, Color bottom, Color top)
    {
        var indices = indexScratch ??= new List<int>();
        var ears = earScratch ??= new List<int>();
        indices.Clear();
        Triangulator.Triangulate(points, indices, ears);
        var tri = Grow(ref triangleScratch, indices.Count);
        var col = Grow(ref colorScratch, indices.Count);
        for (int i = 0; i < indices.Count; i++)
        {
            var p = points[indices[i]];
            tri[i] = p;
            col[i] = UIShapes.ColorAt(p.Y, rect, bottom, top);
        }
        context.FillTriangles(tri.AsSpan(0, indices.Count), col.AsSpan(0, indices.Count));
    }

    private static T[] Grow<T>(ref T[]? buffer, int size)
    {
        if (buffer == null || buffer.Length < size) buffer = new T[Math.Max(size, 64)];
        return buffer;
    }
}
