using System.Numerics;
using Sluice.Engine;

namespace Sluice.Raylib.Tests.Hosting;

public sealed class LetterboxTests
{
    [Theory]
    // window size → picture rectangle (top-left origin)
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact portrait
    [InlineData(960, 540, 328, 0, 304, 540)]    // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // a full-HD monitor
    public void Picture_is_the_largest_centred_portrait_area(int w, int h, float x, float y, float pw, float ph)
    {
        Letterbox.Fit(w, h).ShouldBe(new PixelRect(x, y, pw, ph));
    }

    [Theory]
    // window size, click in window pixels → reference canvas (bottom-left origin, y up)
    [InlineData(540, 960, 0, 960, 0, 0)]
    [InlineData(540, 960, 270, 480, 540, 960)]
    [InlineData(540, 960, 540, 0, 1080, 1920)]
    [InlineData(960, 540, 328, 540, 0, 0)]        // bottom-left corner of the picture, right of the left bar
    [InlineData(960, 540, 480, 270, 540, 960)]    // centre
    [InlineData(960, 540, 632, 0, 1080, 1920)]    // top-right corner of the picture
    [InlineData(960, 540, 404, 135, 270, 1440)]   // a quarter in from the left, a quarter down
    [InlineData(540, 1200, 270, 120, 540, 1920)]  // top edge of the picture under the top bar
    [InlineData(540, 1200, 135, 840, 270, 480)]
    public void Click_maps_to_canvas_coordinates_under_letterboxing(int w, int h, float clickX, float clickY, float canvasX, float canvasY)
    {
        var canvas = Letterbox.WindowToCanvas(new Vector2(clickX, clickY), Letterbox.Fit(w, h));
        canvas.X.ShouldBe(canvasX, 0.01f);
        canvas.Y.ShouldBe(canvasY, 0.01f);
    }

    [Fact]
    public void Clicks_on_the_bars_fall_outside_the_canvas()
    {
        var picture = Letterbox.Fit(960, 540);
        Letterbox.WindowToCanvas(new Vector2(100, 270), picture).X.ShouldBeLessThan(0);
        Letterbox.WindowToCanvas(new Vector2(900, 270), picture).X.ShouldBeGreaterThan(Runtime.ScreenSize.X);
    }

    [Fact]
    public void Canvas_and_window_mappings_are_inverse()
    {
        var picture = Letterbox.Fit(777, 555);
        var p = new Vector2(123, 1700);
        var back = Letterbox.WindowToCanvas(Letterbox.CanvasToWindow(p, picture), picture);
        back.X.ShouldBe(p.X, 0.01f);
        back.Y.ShouldBe(p.Y, 0.01f);
    }

    [Fact]
    public void Projection_puts_the_top_of_a_y_up_view_at_the_top_of_the_pixels()
    {
        var m = Letterbox.Projection(new Rect(-4.5f, -8, 9, 16), new PixelRect(10, 20, 90, 160));
        Vector2.Transform(new Vector2(-4.5f, 8), m).ShouldBe(new Vector2(10, 20));
        Vector2.Transform(new Vector2(4.5f, -8), m).ShouldBe(new Vector2(100, 180));
        Vector2.Transform(new Vector2(0, 0), m).ShouldBe(new Vector2(55, 100));
    }
}
