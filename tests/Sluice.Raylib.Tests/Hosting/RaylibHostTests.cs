/*
 * Runs the real window host on small scenes and judges it by the pixels, clock and log it leaves.
 * Each test makes a HeadlessHost first, since the window needs its runtime and the scene helpers
 * are used while it exists, and then opens a window on it. Frames advances the game, while
 * CaptureFrame only draws it, so tests step first and then read pixels. Pixel coordinates start at
 * the top left, whereas the scene's y grows upwards.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>The window host itself, under the virtual screen.</summary>
public sealed class RaylibHostTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Screenshot_option_saves_the_window_after_the_requested_frames_and_returns()
    {
        using var host = new HeadlessHost();
        Scenes.AddCamera(background: new Color(0.1f, 0.6f, 0.3f));
        var file = Path.Combine(Path.GetTempPath(), $"sluice-shot-{Guid.NewGuid():N}.png");
        try
        {
            // Asking for a screenshot also fixes the time step at 1/60 second, which is why the
            // clock can be compared with exactly 4/60 below however slowly the machine draws.
            HostOptions.TryParse(new[] { "--size", "300x600", "--no-vsync", "--screenshot", file, "--frames", "4" }, out var options, out _, out var error).ShouldBeTrue(error);
            int code;
            // The window is closed before the checks, but the runtime belongs to the outer host,
            // so its clock can still be read.
            using (var window = new RaylibHost(host.Runtime, options)) code = window.Run();
            code.ShouldBe(0);
            host.Clock.FrameCount.ShouldBe(4);
            host.Clock.RealTime.ShouldBe(4 / 60.0, 1e-9);
            var shot = FrameImage.LoadPng(file).ShouldNotBeNull();
            (shot.Width, shot.Height).ShouldBe((300, 600));
            // The middle pixel shows the camera's background in bytes: 0.1, 0.6 and 0.3 times 255
            // are 25.5, 153 and 76.5, expected as 26, 153 and 77.
            var (r, g, b, _) = shot[150, 300];
            ((int)r, (int)g, (int)b).ShouldBe((26, 153, 77));
        }
        finally { File.Delete(file); }
    }

    [WindowFact]
    public void Only_one_window_at_a_time_and_the_default_font_is_registered()
    {
        using var host = new HeadlessHost();
        using var window = TestWindow.Open(host.Runtime, output);
        // The second host gets a runtime of its own, so the refusal comes from the window that is
        // already open and not from a shared runtime.
        Should.Throw<InvalidOperationException>(() => new RaylibHost(new Runtime())).Message.ShouldContain("already open");
        // No frame has run yet, so the font has to be in the catalog as soon as the window is
        // open.
        var font = host.Runtime.GetService<AssetCatalog>().ShouldNotBeNull().Find<FontAsset>(Fonts.Default).ShouldNotBeNull();
        File.Exists(font.FilePath).ShouldBeTrue();
        font.FilePath.ShouldEndWith("Comfortaa-Bold.ttf");
    }

    [WindowFact]
    public void Capturing_draws_the_game_as_it_is_without_advancing_it()
    {
        using var host = new HeadlessHost();
        Scenes.AddCamera();
        // At 500 pixels high a 9:16 picture is about 281 wide, which leaves bars of about 59 on
        // each side: x = 2 below lies in a bar and x = 200 in the picture.
        using var window = TestWindow.Open(host.Runtime, output, 400, 500);
        window.Frames(2);
        var frame = window.CaptureFrame();
        host.Clock.FrameCount.ShouldBe(2);
        (frame.Width, frame.Height).ShouldBe(window.RenderSize);
        // a window wider than 9:16 shows bars at the sides and the camera's background between them
        frame[2, 250].ShouldBe(((byte)0, (byte)0, (byte)0, (byte)255));
        frame[200, 250].ShouldNotBe(((byte)0, (byte)0, (byte)0, (byte)255));
    }

    [WindowFact]
    public void A_render_texture_shows_the_right_way_up()
    {
        using var host = new HeadlessHost();
        var main = Scenes.AddCamera(background: Color.White);
        // Mask 1 lets the main camera see layer 0 only. The shapes sit on layer 3, so they can
        // reach the window only through the render texture, which is the path under test.
        main.CullingMask = 1;
        var layerCam = Scenes.AddCamera(background: Color.Clear);
        layerCam.IsMain = false;
        layerCam.CullingMask = 1 << 3;
        layerCam.TargetTexture = new RenderTexture("layer", 90, 160);
        // red over the top half of the layer, blue in its bottom-left corner
        var top = Scenes.Add<ShapeRenderer>("Top", 0, 4, s => { s.Size = new(9, 8); s.Fill = Color.Red; });
        var corner = Scenes.Add<ShapeRenderer>("Corner", -3.5f, -7, s => { s.Size = new(2, 2); s.Fill = Color.Blue; });
        top.GameObject.Layer = corner.GameObject.Layer = 3;
        Scenes.Add<RenderTextureRenderer>("View", 0, 0, r => r.Source = layerCam);

        using var window = TestWindow.Open(host.Runtime, output, 360, 640);
        window.Frames(2);
        var frame = window.CaptureFrame();
        // The view is 9x16 units in 360x640 pixels, 40 pixels a unit. Red covers y 0 to 8, the
        // upper 320 rows, and blue covers the lowest 80 rows at the left. A picture flipped upside
        // down would fail the first two checks, and a mirrored one the last two.
        frame[180, 100].ShouldBe(((byte)255, (byte)0, (byte)0, (byte)255));
        frame[180, 500].ShouldBe(((byte)255, (byte)255, (byte)255, (byte)255));
        frame[20, 620].ShouldBe(((byte)0, (byte)0, (byte)255, (byte)255));
        frame[340, 620].ShouldBe(((byte)255, (byte)255, (byte)255, (byte)255));
    }

    [WindowFact]
    public void Missing_shaders_and_texture_files_are_logged_once_and_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        Scenes.AddCamera(background: Color.White);
        var layerCam = Scenes.AddCamera(background: Color.Clear);
        layerCam.IsMain = false;
        layerCam.TargetTexture = new RenderTexture("layer", 90, 160);
        layerCam.CullingMask = 1 << 3;
        Scenes.Add<ShapeRenderer>("Layer", 0, 0, s => { s.Size = new(9, 16); s.Fill = Color.Green; }).GameObject.Layer = 3;
        // The unknown shader is on the view and not on the shape, so the layer itself is drawn
        // normally and only showing it has to do without the shader.
        Scenes.Add<RenderTextureRenderer>("View", 0, 0, r => { r.Source = layerCam; r.Material = new Material("no-such-shader"); });
        var missing = new Texture("ghost", "/no/such/ghost.png");
        Scenes.Add<SpriteRenderer>("Ghost", 0, 0, s => { s.Sprite = new Sprite("ghost", missing); s.Size = new(1, 1); s.SortingOrder = 5; });

        using var window = TestWindow.Open(host.Runtime, output);
        // Capturing starts once the window is open, so the counts below cover drawing only.
        // Several frames and a capture are drawn, and a message repeated on each draw would push a
        // count above one.
        using var log = Log.Capture();
        window.Frames(3);
        var frame = window.CaptureFrame();
        log.Entries.Count(e => e.Message.Contains("no-such-shader")).ShouldBe(1);
        log.Entries.Count(e => e.Message.Contains("ghost.png")).ShouldBe(1);
        // the layer is still shown, just without its look
        frame[180, 320].ShouldBe(((byte)0, (byte)255, (byte)0, (byte)255));
    }

    [WindowFact]
    public void Text_is_drawn_upright_from_its_baseline_at_its_size()
    {
        using var host = new HeadlessHost();
        Scenes.AddCamera(orthographicSize: 8, background: Color.White);
        // 40 pixels per unit in a 360×640 window: a 2-unit line is 80 pixels high
        Scenes.Add<TextRenderer>("T", 0, 0, t => { t.Text = "HHHH"; t.Size = 2f; t.Color = Color.Black; t.Transform.LocalRotation = 90; });
        using var window = TestWindow.Open(host.Runtime, output, 360, 640);
        window.Frames(1);
        var frame = window.CaptureFrame();
        // The box starts inside out, so the first dark pixel sets all four sides. If nothing is
        // drawn, bottom stays at -1 and the range check on it fails.
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        for (int y = 0; y < frame.Height; y++)
        for (int x = 0; x < frame.Width; x++)
            if (frame[x, y].R < 128) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); left = Math.Min(left, x); right = Math.Max(right, x); }
        output.WriteLine($"ink: x {left}..{right}, y {top}..{bottom}");
        // capitals stand on the baseline (the object's y, pixel 320) and are wider than tall: upright
        bottom.ShouldBeInRange(317, 321);
        (bottom - top).ShouldBeInRange(40, 72);
        (right - left).ShouldBeGreaterThan(2 * (bottom - top));
        ((left + right) / 2f).ShouldBe(180f, 4f);
    }
}
