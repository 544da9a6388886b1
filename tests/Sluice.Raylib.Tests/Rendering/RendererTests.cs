/*
 * Runs each renderer against a context that records its calls, then checks the kind, colours and
 * rectangles of what was asked for, so no pixels are compared. Each test opens a headless host,
 * adds objects to its scene and passes a renderer to the Draw helper. Recorded Points have the
 * pushed matrix applied and are in world space, while Dest stays in the renderer's local space;
 * the expected numbers depend on that difference.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Raylib.Tests.Support;

namespace Sluice.Raylib.Tests.Rendering;

/// <summary>What each world renderer asks of the drawing context, recorded in the headless host.</summary>
public sealed class RendererTests
{
    private static List<RecordingDrawContext.Call> Draw(HeadlessHost host, Renderer r)
    {
        var ctx = new RecordingDrawContext();
        // Renderers draw in local space, so the object's world matrix has to be in place before
        // Draw for the recorded points to land in the world.
        ctx.PushMatrix(r.Transform.WorldMatrix);
        r.Draw(ctx);
        ctx.PopMatrix();
        return ctx.Calls;
    }

    [Theory]
    [InlineData(ShapeType.Rect, "FillRect")]
    [InlineData(ShapeType.RoundedRect, "FillRoundedRect")]
    [InlineData(ShapeType.Capsule, "FillRoundedRect")]
    [InlineData(ShapeType.Circle, "FillCircle")]
    [InlineData(ShapeType.Ellipse, "FillEllipse")]
    public void Plain_shapes_use_the_matching_primitive_tinted_by_their_colour(ShapeType shape, string call)
    {
        using var host = new HeadlessHost();
        var s = Scenes.Add<ShapeRenderer>("S", 2, 3, s => { s.Shape = shape; s.Size = new(2, 1); s.Fill = new Color(1, 0.5f, 0.2f); s.Color = new Color(1, 1, 1, 0.5f); });
        var calls = Draw(host, s);
        calls.Count.ShouldBe(1);
        calls[0].Kind.ShouldBe(call);
        // The fill is multiplied by the renderer's colour, channel by channel: alpha 1 × 0.5 gives
        // 0.5 and the white leaves the rest unchanged.
        calls[0].Colors[0].ShouldBe(new Color(1, 0.5f, 0.2f, 0.5f));
        // The range covers both kinds of first point: the left edge of a shape 2 wide at x = 1, or
        // the centre at x = 2.
        calls[0].Points[0].X.ShouldBeInRange(1f - 1e-4f, 2f + 1e-4f); // centred on the object at x = 2
        if (shape == ShapeType.Capsule) calls[0].Subject.ShouldBe(0.5f); // radius of half the shorter side
        if (shape == ShapeType.Circle) calls[0].Subject.ShouldBe(0.5f);  // the smaller side is the diameter
    }

    [Fact]
    public void A_gradient_runs_from_the_bottom_colour_to_the_top_colour()
    {
        using var host = new HeadlessHost();
        Color bottom = new(0, 0, 1), top = new(1, 0, 0);
        var s = Scenes.Add<ShapeRenderer>("S", 0, 0, s => { s.Shape = ShapeType.Ellipse; s.Size = new(2, 4); s.FillBottom = bottom; s.FillTop = top; });
        var call = Draw(host, s).Single();
        call.Kind.ShouldBe("FillTriangles");
        for (int i = 0; i < call.Points.Length; i++)
        {
            // Height within the shape from 0 at y = -2 to 1 at y = 2: a vertex at y = -1 has t =
            // 0.25, so red 0.25 and blue 0.75.
            float t = (call.Points[i].Y + 2) / 4;
            call.Colors[i].R.ShouldBe(t, 1e-3f);
            call.Colors[i].B.ShouldBe(1 - t, 1e-3f);
        }
        call.Points.Min(p => p.Y).ShouldBe(-2f, 1e-3f);
        call.Points.Max(p => p.Y).ShouldBe(2f, 1e-3f);
    }

    [Fact]
    public void Patterned_shapes_share_one_repeating_texture_and_map_it_by_pattern_scale()
    {
        using var host = new HeadlessHost();
        var a = Scenes.Add<ShapeRenderer>("A", 0, 0, s => { s.Size = new(4, 2); s.Pattern = "brick"; s.PatternScale = 2; s.Fill = new Color(1, 0.9f, 0.8f); });
        var b = Scenes.Add<ShapeRenderer>("B", 5, 0, s => { s.Shape = ShapeType.Circle; s.Pattern = "brick"; });
        var ca = Draw(host, a).Single();
        var cb = Draw(host, b).Single();
        ca.Kind.ShouldBe("FillTexturedTriangles");
        var (texA, uvs) = ((Texture, Vector2[]))ca.Subject!;
        var (texB, _) = ((Texture, Vector2[]))cb.Subject!;
        // Size and shape differ, yet the texture must be the same instance, because it depends on
        // the pattern and not on the object.
        texA.ShouldBeSameAs(texB);
        // The coordinates below leave the range 0 to 1, so the texture has to wrap.
        texA.Repeat.ShouldBeTrue();
        // one repeat per two units; v runs down as y goes up
        uvs.Max(u => u.X).ShouldBe(1f, 1e-4f);
        // Local x runs from -2 to 2 and is divided by the scale of 2, with the pattern anchored at
        // the shape's centre.
        uvs.Min(u => u.X).ShouldBe(-1f, 1e-4f);
        uvs.Max(u => u.Y).ShouldBe(0.5f, 1e-4f);
        ca.Colors.ShouldAllBe(c => c == new Color(1, 0.9f, 0.8f));
    }

    [Fact]
    public void An_unknown_pattern_is_logged_once_and_drawn_as_a_plain_fill()
    {
        using var host = new HeadlessHost();
        // Capture starts before the shape exists, so a warning given as early as its creation
        // would be counted too.
        using var log = Log.Capture();
        var s = Scenes.Add<ShapeRenderer>("S", 0, 0, s => s.Pattern = "marble");
        Draw(host, s).Single().Kind.ShouldBe("FillRect");
        // The second draw shows that the fallback lasts and that the warning is not repeated every
        // frame.
        Draw(host, s).Single().Kind.ShouldBe("FillRect");
        log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("marble")).ShouldBe(1);
    }

    [Theory]
    [InlineData(ShapeType.Rect, "StrokeRoundedRect")]
    [InlineData(ShapeType.Circle, "StrokeCircle")]
    [InlineData(ShapeType.Ellipse, "Polyline")]
    [InlineData(ShapeType.Polygon, "Polyline")]
    public void Outlines_follow_the_shape_edge(ShapeType shape, string call)
    {
        using var host = new HeadlessHost();
        var s = Scenes.Add<ShapeRenderer>("S", 0, 0, s =>
        {
            s.Shape = shape; s.OutlineWidth = 0.1f; s.Outline = Color.Black;
            s.Points.AddRange(new Vector2[] { new(0, 0), new(1, 0), new(0, 1) });
        });
        var calls = Draw(host, s);
        // The fill comes first and the outline second, so the outline lies on top.
        calls.Count.ShouldBe(2);
        calls[1].Kind.ShouldBe(call);
        calls[1].Colors[0].ShouldBe(Color.Black);
        // The second item is the closed flag; without it the last edge back to the first point
        // would be missing.
        if (call == "Polyline") ((ValueTuple<float, bool>)calls[1].Subject!).Item2.ShouldBeTrue();
    }

    [Fact]
    public void Changing_a_polygon_rebuilds_its_triangles_and_copies_do_not_share_them()
    {
        using var host = new HeadlessHost();
        var s = Scenes.Add<ShapeRenderer>("S", 0, 0, s =>
        {
            s.Shape = ShapeType.Polygon;
            s.Points.AddRange(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        });
        // Drawing once before the copy and the edit makes sure triangles have already been built,
        // so a stale result would show up below.
        Draw(host, s).Single().Points.Max(p => p.X).ShouldBe(1f);
        var copy = GameObject.Instantiate(s).GetComponent<ShapeRenderer>()!;
        // Changes the list in place, without assigning any property of the renderer, and the next
        // draw still has to notice it.
        s.Points[1] = new Vector2(3, 0);
        Draw(host, s).Single().Points.Max(p => p.X).ShouldBe(3f);
        // The copy was made before the edit and keeps its own points; a shared list would give 3
        // here.
        Draw(host, copy).Single().Points.Max(p => p.X).ShouldBe(1f);
    }

    [Fact]
    public void Invisible_shapes_draw_nothing()
    {
        using var host = new HeadlessHost();
        // The outline has a width of its own, so this also proves that a zero alpha in Color hides
        // the outline along with the fill.
        var s = Scenes.Add<ShapeRenderer>("S", 0, 0, s => { s.OutlineWidth = 0.2f; s.Color = new Color(1, 1, 1, 0); });
        Draw(host, s).ShouldBeEmpty();
    }

    [Fact]
    public void Sprites_sit_on_their_pivot_at_their_size()
    {
        using var host = new HeadlessHost();
        // Blank pixels are enough, since the draw is only recorded.
        var tex = new Texture("t", 50, 100, _ => new byte[50 * 100 * 4]);
        var sprite = new Sprite("s", tex, pivot: new Vector2(0.5f, 0f), pixelsPerUnit: 50);
        var r = Scenes.Add<SpriteRenderer>("R", 10, 0, r => { r.Sprite = sprite; r.FlipX = true; });
        var call = Draw(host, r).Single();
        call.Kind.ShouldBe("DrawSprite");
        // 50 × 100 pixels at 50 per unit make 1 × 2 units; the pivot at the bottom centre puts the
        // left edge at -0.5 and the bottom at 0.
        call.Dest.ShouldBe(new Rect(-0.5f, 0, 1, 2));
        call.Points[0].ShouldBe(new Vector2(9.5f, 0));
        ((ValueTuple<Sprite, bool, bool>)call.Subject!).ShouldBe((sprite, true, false));

        r.Size = new Vector2(4, 1);
        // An explicit Size replaces the natural one and the pivot stays a fraction of it: half of
        // 4 puts the left edge at -2.
        Draw(host, r).Single().Dest.ShouldBe(new Rect(-2, 0, 4, 1));
    }

    [Fact]
    public void Nine_slice_keeps_corner_size_and_stretches_edges_and_middle()
    {
        using var host = new HeadlessHost();
        var tex = new Texture("t", 64, 64, _ => new byte[64 * 64 * 4]);
        var sprite = new Sprite("s", tex, pixelsPerUnit: 32);
        var r = Scenes.Add<SpriteRenderer>("R", 0, 0, r =>
        {
            // Borders are in source pixels. At 32 per unit they become 0.5 left and right, 0.25 at
            // the bottom and 0.75 at the top.
            r.Sprite = sprite; r.DrawMode = SpriteDrawMode.Sliced; r.Size = new(6, 3); r.Border = new Vector4(16, 8, 16, 24); // l b r t
        });
        var calls = Draw(host, r);
        // The pieces start at the bottom left and end at the top right with the middle at index 4,
        // an order the checks below rely on.
        calls.Count.ShouldBe(9);
        calls.ShouldAllBe(c => c.Kind == "DrawTexture");
        // bottom-left corner: 16×8 pixels of the source's bottom rows, at half a unit by a quarter
        calls[0].Source.ShouldBe(new Rect(0, 56, 16, 8));
        // Source rows count down from the top of the texture, so its bottom 8 rows start at 64 − 8
        // = 56, while Dest counts upwards.
        calls[0].Dest.ShouldBe(new Rect(-3, -1.5f, 0.5f, 0.25f));
        // top-right corner from the source's top rows
        calls[8].Source.ShouldBe(new Rect(48, 0, 16, 24));
        // The area ends at (3, 1.5), and taking off the 0.5 × 0.75 corner leaves (2.5, 0.75).
        calls[8].Dest.ShouldBe(new Rect(2.5f, 0.75f, 0.5f, 0.75f));
        // the middle stretches over what is left
        calls[4].Dest.ShouldBe(new Rect(-2.5f, -1.25f, 5f, 2f));
        // Between the borders remain 64 − 16 − 16 columns and 64 − 24 − 8 rows, 32 of each.
        calls[4].Source.ShouldBe(new Rect(16, 24, 32, 32));
    }

    [Fact]
    public void Nine_slice_borders_shrink_together_when_the_area_is_too_small()
    {
        using var host = new HeadlessHost();
        var sprite = new Sprite("s", new Texture("t", 64, 64, _ => new byte[64 * 64 * 4]), pixelsPerUnit: 32);
        // All four borders are 16 pixels, or 0.5 units. Left and right together want 1 unit but
        // have only 0.5, so each shrinks to 0.25.
        var r = Scenes.Add<SpriteRenderer>("R", 0, 0, r => { r.Sprite = sprite; r.DrawMode = SpriteDrawMode.Sliced; r.Size = new(0.5f, 2); r.Border = new Vector4(16); });
        var calls = Draw(host, r);
        // Two columns times three rows; the height of 2 still has room for a middle row.
        calls.Count.ShouldBe(6); // no middle column left
        calls.Sum(c => c.Dest.Width) .ShouldBe(0.5f * 3, 1e-4f); // each of three rows spans the width
    }

    [Fact]
    public void Tiles_repeat_at_sprite_size_and_cut_the_last_ones()
    {
        using var host = new HeadlessHost();
        var sprite = new Sprite("s", new Texture("t", 32, 32, _ => new byte[32 * 32 * 4]), pixelsPerUnit: 32);
        var r = Scenes.Add<SpriteRenderer>("R", 0, 0, r => { r.Sprite = sprite; r.DrawMode = SpriteDrawMode.Tiled; r.Size = new(2.5f, 1.5f); });
        var calls = Draw(host, r);
        // A tile is 1 × 1 unit, so an area of 2.5 × 1.5 takes three columns and two rows, the last
        // of each cut in half.
        calls.Count.ShouldBe(6);
        var corner = calls.Last();
        // Tiling starts at the bottom left, (-1.25, -0.75). The third column begins 2 further
        // right at 0.75 and the second row 1 higher at 0.25, each with 0.5 left.
        corner.Dest.ShouldBe(new Rect(0.75f, 0.25f, 0.5f, 0.5f));
        // its bottom-left quarter: the left half of the bottom rows
        corner.Source.ShouldBe(new Rect(0, 16, 16, 16));
    }

    [Fact]
    public void Text_and_lines_draw_at_their_object()
    {
        using var host = new HeadlessHost();
        var t = Scenes.Add<TextRenderer>("T", 1, 2, t => { t.Text = "Hi"; t.Size = 0.7f; });
        Draw(host, t).Single().Points[0].ShouldBe(new Vector2(1, 2));
        var l = Scenes.Add<LineRenderer>("L", 1, 0, l => { l.Points.AddRange(new Vector2[] { new(0, 0), new(2, 0) }); l.Loop = true; });
        var line = Draw(host, l).Single();
        // The points are local to the object, whose x of 1 moves both of them.
        line.Points.ShouldBe(new[] { new Vector2(1, 0), new Vector2(3, 0) });
        ((ValueTuple<float, bool>)line.Subject!).Item2.ShouldBeTrue();
    }

    [Fact]
    public void A_render_texture_view_covers_its_source_cameras_view()
    {
        using var host = new HeadlessHost();
        var cam = Scenes.AddCamera(orthographicSize: 4);
        cam.Transform.LocalPosition = new Vector3(1, 2, -10);
        // The texture's 90:160 shape sets the width of the view: the orthographic size 4 is half
        // the height, so 8 × 90 / 160 = 4.5 wide.
        cam.TargetTexture = new RenderTexture("rt", 90, 160);
        var view = Scenes.Add<RenderTextureRenderer>("V", 3, 0, r => { r.Source = cam; r.Material = new Material("liquid"); });
        var call = Draw(host, view).Single();
        call.Kind.ShouldBe("DrawRenderTexture");
        // The view's lower left corner is (-1.25, -2) in the world; taking off the renderer's own
        // x of 3 gives -4.25 locally, and its world matrix adds the 3 back.
        call.Dest.ShouldBe(new Rect(1 - 2.25f - 3, 2 - 4, 4.5f, 8)); // in the renderer's local space
        call.Points[0].ShouldBe(new Vector2(1 - 2.25f, -2));        // which lands on the camera's view in the world
        ((ValueTuple<RenderTexture, Material?>)call.Subject!).Item1.ShouldBeSameAs(cam.TargetTexture);
    }
}
