/*
 * Checks the draw calls that images issue for fills, shapes, gradients, shadows, outlines, sprites
 * and raw textures. Build places one image on a canvas, and Draw calls the image directly with a
 * fresh recorder, so the rects and points are in the image's local space, measured from its pivot.
 * Tests therefore often set the pivot first to get easy numbers. Shapes that come out as triangles
 * are judged by TriangleArea, which sums their area and checks their winding.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class ImageTests
{
    private static (HeadlessHost Host, UIImage Image) Build(float w = 400, float h = 200)
    {
        var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var image = UiKit.Image(canvas, "img", 100, 100, w, h);
        return (host, image);
    }

    /// <summary>
    /// Bypasses the canvas, so no matrix or group tint is applied and each call returns only what
    /// this one draw recorded.
    /// </summary>
    private static List<DrawCall> Draw(UIImage image)
    {
        var rec = new RecordingDrawContext();
        image.Draw(rec);
        return rec.Calls;
    }

    /// <summary>
    /// Expects a flat list with three points per triangle. The area is signed: a clockwise triangle
    /// subtracts from the sum, so wrong winding shows up in the area as well as in the flag.
    /// </summary>
    private static float TriangleArea(Vector2[] p, out bool allCounterClockwise)
    {
        float area = 0;
        allCounterClockwise = true;
        for (int i = 0; i < p.Length; i += 3)
        {
            // Twice the signed area, positive for counter-clockwise. For (0,0), (2,0), (0,2) it is
            // 2 * 2 - 0 * 0 = 4, giving an area of 2.
            float cross = (p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 1].Y - p[i].Y) * (p[i + 2].X - p[i].X);
            // The small margin lets triangles of almost no area pass, since rounding can push
            // their product slightly below zero.
            if (cross < -1e-3f) allCounterClockwise = false;
            area += cross * 0.5f;
        }
        return area;
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so an ordinary clamp would let
    /// it through; it has to end up as 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_between_zero_and_one(float set, float expected)
    {
        var (host, image) = Build();
        using var _ = host;
        image.FillAmount = set;
        image.FillAmount.ShouldBe(expected);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, -200f, -100f, 100f, 200f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 100f, -100f, 100f, 200f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, -200f, -100f, 400f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, -200f, 50f, 400f, 50f)]
    public void Linear_fills_cut_the_rect_from_their_origin(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        var (host, image) = Build();
        using var _ = host;
        // With the pivot in the middle the rect runs from -200 to 200 and -100 to 100. A quarter
        // is then 100 wide or 50 high, so from the right it starts at 200 - 100 = 100 and from the
        // top at 100 - 50 = 50.
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        var fill = Draw(image).ShouldHaveSingleItem();
        fill.Op.ShouldBe("FillRect");
        fill.Local.ShouldBeNear(new Rect(x, y, w, h));

        // An empty fill must issue no call at all, not a rect of zero width.
        image.FillAmount = 0;
        Draw(image).ShouldBeEmpty();
    }

    /// <summary>
    /// The amount 0.125 is a sweep of 45 degrees, which ends exactly in a corner: 150 * 150 / 2 =
    /// 11250, one eighth of 90000. At 0.4 the sweep ends 9 degrees past a corner and covers about
    /// 0.409 of the square, hence the wider tolerance for such cases.
    /// </summary>
    [Theory]
    [InlineData(UIShape.Rect, 0.125f)]
    [InlineData(UIShape.Rect, 0.4f)]
    [InlineData(UIShape.Rect, 0.9f)]
    [InlineData(UIShape.RoundedRect, 0.6f)]
    [InlineData(UIShape.Circle, 0.3f)]
    [InlineData(UIShape.Circle, 0.75f)]
    public void Radial_fills_cover_their_share_of_the_shape(UIShape shape, float amount)
    {
        var (host, image) = Build(300, 300);
        using var _ = host;
        image.Shape = shape;
        image.CornerRadius = 60;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;

        var tris = Draw(image).ShouldHaveSingleItem();
        tris.Op.ShouldBe("FillTriangles");
        float area = TriangleArea(tris.Points!, out bool ccw);
        // The winding must stay counter-clockwise even though the fill itself sweeps clockwise.
        ccw.ShouldBeTrue();
        // Rounding cuts four corner squares down to quarter circles, which removes (4 - pi) * 60 *
        // 60, about 3090, and leaves about 86910. The circle has about 70686.
        float full = shape switch
        {
            UIShape.Circle => MathF.PI * 150 * 150,
            UIShape.RoundedRect => 300 * 300 - (4 - MathF.PI) * 60 * 60,
            _ => 300 * 300,
        };
        // a square rect is swept evenly in angle only by eighths; rounded and round shapes are polygons
        float tolerance = shape == UIShape.Rect && amount != 0.125f ? 0.06f : 0.02f;
        (area / full).ShouldBe(amount, tolerance);
    }

    [Fact]
    public void A_radial_fill_starts_at_its_origin_and_runs_clockwise_unless_told_otherwise()
    {
        var (host, image) = Build(200, 200);
        using var _ = host;
        // Puts the centre of the sweep at the origin, so the quarter that was filled can be read
        // from the signs of the points.
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;

        // from the top going clockwise: the upper right quarter
        var pts = Draw(image).Single().Points!;
        pts.ShouldAllBe(p => p.X >= -0.01f && p.Y >= -0.01f);

        image.FillClockwise = false;
        image.FillOrigin = FillOrigin.Bottom;
        pts = Draw(image).Single().Points!;
        pts.ShouldAllBe(p => p.X >= -0.01f && p.Y <= 0.01f); // from the bottom going anticlockwise: lower right
    }

    [Fact]
    public void A_circle_fills_like_a_tank_and_keeps_its_gradient_over_the_whole_height()
    {
        var (host, image) = Build(200, 200);
        using var _ = host;
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        image.Shape = UIShape.Circle;
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 0.5f;
        image.Gradient = true;
        image.GradientBottom = Color.Black;
        image.GradientTop = Color.White;

        var tris = Draw(image).Single();
        tris.Points!.ShouldAllBe(p => p.Y <= 0.01f);
        tris.Points!.Min(p => p.Y).ShouldBe(-100f, 0.5f);
        float area = TriangleArea(tris.Points!, out bool _);
        // Half the circle is about 15708. The margin of 150, about one percent, allows for the
        // circle being built from straight edges, which cover slightly less.
        area.ShouldBe(MathF.PI * 100 * 100 / 2, 150f);
        // the cut edge is half way up the gradient, the bottom is the bottom colour
        var colorAtTop = tris.Colors![Array.FindIndex(tris.Points!, p => MathF.Abs(p.Y) < 0.01f)];
        // The gradient spans the full 200 units of height, so the cut at y 0 is half way from
        // black to white. If it were stretched over the filled part alone, the cut would be pure
        // white.
        colorAtTop.R.ShouldBe(0.5f, 0.01f);
        tris.Colors!.Min(c => c.R).ShouldBe(0f, 0.01f);
    }

    [Fact]
    public void The_built_in_look_draws_shadow_then_body_then_outline_all_fading_with_the_colour()
    {
        var (host, image) = Build(300, 100);
        using var _ = host;
        image.RectTransform.Pivot = Vector2.Zero;
        image.Shape = UIShape.RoundedRect;
        image.CornerRadius = 80; // more than half the height: clamped
        // The alpha of 0.5 scales the other layers too: the shadow's 0.4 becomes 0.2 and the
        // opaque outline becomes 0.5.
        image.Color = new Color(0.2f, 0.6f, 1f, 0.5f);
        image.ShadowColor = new Color(0, 0, 0, 0.4f);
        image.ShadowOffset = new Vector2(0, -10);
        image.OutlineColor = Color.White;
        image.OutlineWidth = 6;

        var calls = Draw(image);
        calls.Select(c => c.Op).ShouldBe(new[] { "FillRoundedRect", "FillRoundedRect", "StrokeRoundedRect" });
        calls[0].Local.ShouldBeNear(new Rect(0, -10, 300, 100));
        calls[0].Color.A.ShouldBe(0.2f, 1e-5);
        // The radius of 80 is limited to half the shorter side, 100 / 2 = 50, for the shadow as
        // well as the body.
        calls[0].Size.ShouldBe(50f);
        calls[1].Local.ShouldBeNear(new Rect(0, 0, 300, 100));
        calls[1].Color.ShouldBe(image.Color);
        // The stroke is centred on its rect, so insetting by half the width of 6 keeps its outer
        // edge on the image's edge.
        calls[2].Local.ShouldBeNear(new Rect(3, 3, 294, 94)); // drawn inside the edge
        calls[2].Color.A.ShouldBe(0.5f, 1e-5);

        image.Gradient = true;
        image.GradientTop = Color.White;
        image.GradientBottom = new Color(0.5f, 0.5f, 0.5f);
        // The shadow is still drawn first, so the body is at index 1. Only its operation changes,
        // because the gradient needs a colour for each point.
        var body = Draw(image)[1];
        body.Op.ShouldBe("FillTriangles");
        // The full 30000 less (4 - pi) * 50 * 50 for the corners, about 27854, using the limited
        // radius and not the 80 that was set.
        TriangleArea(body.Points!, out bool ccw).ShouldBe(300 * 100 - (4 - MathF.PI) * 50 * 50, 60f);
        ccw.ShouldBeTrue();
        var top = body.Colors![Array.FindIndex(body.Points!, p => p.Y > 99.9f)];
        // The gradient is multiplied by the image colour, so a white top gives back exactly that
        // colour, alpha included.
        top.ShouldBe(image.Color);
    }

    [Fact]
    public void Sprites_keep_their_aspect_and_fill_by_cutting_the_texture_region()
    {
        var (host, image) = Build(400, 200);
        using var _ = host;
        image.RectTransform.Pivot = Vector2.Zero;
        var texture = new Texture("atlas", 256, 256, _ => new byte[256 * 256 * 4]);
        image.Sprite = new Sprite("star", texture, new Rect(0, 0, 100, 100));
        image.PreserveAspect = true;

        var full = Draw(image).Single();
        full.Op.ShouldBe("DrawSprite");
        // The square sprite is scaled to the height of 200 and centred, which leaves 100 free on
        // either side of the 400 wide rect.
        full.Local.ShouldBeNear(new Rect(100, 0, 200, 200));

        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 0.25f;
        var part = Draw(image).Single();
        part.Op.ShouldBe("DrawTexture");
        part.Local.ShouldBeNear(new Rect(100, 0, 200, 50));
        // For DrawTexture the recorder keeps the source region in Points, position first and size
        // second. A quarter of 100 rows is 25, starting at row 75. The destination is cut to
        // match, so the picture is not squashed.
        part.Points![0].ShouldBe(new Vector2(0, 75)); // the bottom quarter of the source, which runs top-down
        part.Points![1].ShouldBe(new Vector2(100, 25));

        // Takes the size from the sprite's region of 100 by 100, not from the 256 by 256 texture
        // behind it.
        image.SetNativeSize();
        image.RectTransform.Size.ShouldBe(new Vector2(100, 100));
    }

    /// <summary>A recorder that can also show render textures.</summary>
    private sealed class RecordingSurface : Sluice.Engine.Rendering.IDrawContext, IRenderTextureDrawContext
    {
        /// <summary>
        /// All the ordinary drawing calls are forwarded here; only render textures are kept apart,
        /// so an empty Calls proves that nothing was drawn in the ordinary way.
        /// </summary>
        private readonly RecordingDrawContext inner = new();
        public readonly List<(RenderTexture Texture, Rect Source, Rect Dest)> RenderTextures = new();
        public List<DrawCall> Calls => inner.Calls;
        public void DrawRenderTexture(RenderTexture texture, Rect source, Rect dest, Color tint) => RenderTextures.Add((texture, source, dest));
        public void PushMatrix(in Matrix3x2 local) => inner.PushMatrix(local);
        public void PopMatrix() => inner.PopMatrix();
        public void PushTint(Color tint) => inner.PushTint(tint);
        public void PopTint() => inner.PopTint();
        public void FillRect(Rect rect, Color color) => inner.FillRect(rect, color);
        public void FillRectGradient(Rect rect, Color bottom, Color top) => inner.FillRectGradient(rect, bottom, top);
        public void FillRoundedRect(Rect rect, float radius, Color color) => inner.FillRoundedRect(rect, radius, color);
        public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => inner.StrokeRoundedRect(rect, radius, width, color);
        public void FillCircle(Vector2 center, float radius, Color color) => inner.FillCircle(center, radius, color);
        public void FillCircleGradient(Vector2 center, float radius, Color a, Color b) => inner.FillCircleGradient(center, radius, a, b);
        public void StrokeCircle(Vector2 center, float radius, float width, Color color) => inner.StrokeCircle(center, radius, width, color);
        public void FillEllipse(Vector2 center, Vector2 radii, Color color) => inner.FillEllipse(center, radii, color);
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => inner.FillPolygon(points, color);
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => inner.FillTriangles(points, colors);
        public void Line(Vector2 a, Vector2 b, float width, Color color) => inner.Line(a, b, width, color);
        public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) => inner.Polyline(points, width, color, closed);
        public void DrawSprite(Sprite sprite, Rect dest, Color tint, bool flipX = false, bool flipY = false) => inner.DrawSprite(sprite, dest, tint, flipX, flipY);
        public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => inner.DrawTexture(texture, source, dest, tint);
        public void DrawText(string text, Vector2 position, float size, Color color, Sluice.Engine.Rendering.TextAlign align = default, FontAsset? font = null) => inner.DrawText(text, position, size, color, align, font);
        public Vector2 MeasureText(string text, float size, FontAsset? font = null) => inner.MeasureText(text, size, font);
    }

    [Fact]
    public void Raw_images_show_the_uv_part_of_a_texture_or_a_render_texture_where_the_context_can()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var raw = UiKit.Box(canvas, "preview", 0, 0, 300, 200).AddComponent<UIRawImage>();
        raw.Texture = new Texture("sky", 512, 256, _ => new byte[512 * 256 * 4]);
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 0.25f); // the bottom right: the last rows of a top-down texture

        var surface = new RecordingSurface();
        raw.Draw(surface);
        var call = surface.Calls.Single();
        call.Op.ShouldBe("DrawTexture");
        // x starts at 0.5 * 512 = 256. v counts from the bottom while rows count from the top, so
        // the region starts at row (1 - 0 - 0.25) * 256 = 192 and is 0.25 * 256 = 64 rows high.
        call.Points![0].ShouldBe(new Vector2(256, 192));
        call.Points![1].ShouldBe(new Vector2(256, 64));
        call.Local.ShouldBeNear(new Rect(0, 0, 300, 200));

        // The ordinary texture is still set, so this also shows that a render texture takes
        // precedence over it.
        raw.RenderTexture = new RenderTexture("liquid", 540, 960);
        // Back to the whole area; the region set earlier would otherwise carry over and cut the
        // render texture as well.
        raw.UvRect = new Rect(0, 0, 1, 1);
        surface = new RecordingSurface();
        raw.Draw(surface);
        surface.Calls.ShouldBeEmpty();
        surface.RenderTextures.ShouldHaveSingleItem().Source.ShouldBe(new Rect(0, 0, 540, 960));
        // This recorder does not implement IRenderTextureDrawContext. The image then draws
        // nothing, and does not fall back to the sky texture it still holds.
        var plain = new RecordingDrawContext();
        raw.Draw(plain);
        plain.Calls.ShouldBeEmpty(); // nothing to show it with
    }
}
