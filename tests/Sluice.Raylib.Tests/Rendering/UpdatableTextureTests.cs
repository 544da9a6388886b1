/*
 * Checks in a real window that the pixels last set on a Texture are the ones on screen. Screen
 * draws the texture as an overlay stretched over the canvas, Fill makes one-colour pixel data, and
 * the tests read back the window's middle pixel, so its colour tells which data was shown. A
 * change can be seen only after the window has stepped, so each read follows a step.
 */
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Rendering;

/// <summary>A texture whose pixels the game replaces (video frames) shows its latest pixels in the window, at
/// whatever size they come, and nothing once they are cleared.</summary>
public sealed class UpdatableTextureTests(ITestOutputHelper output)
{
    /// <summary>Draws one texture over the whole canvas.</summary>
    private sealed class Screen(Texture texture) : IOverlayDrawer
    {
        public int Order => 0;

        public void Draw(IDrawContext context)
        {
            // The black ground makes a missing texture read as (0, 0, 0) whatever the scene behind
            // it holds.
            context.FillRect(new Rect(0, 0, 1080, 1920), Color.Black);
            // The size is read on each draw, so the source rectangle covers the whole texture
            // after a change from 4 × 4 to 8 × 2.
            if (texture.Width > 0) context.DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), new Rect(0, 0, 1080, 1920), Color.White);
        }
    }

    private static byte[] Fill(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        // Four bytes a pixel with alpha at 255; a 4 × 4 fill is 64 bytes, written in 16 passes.
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return pixels;
    }

    [WindowFact]
    public void The_window_shows_the_latest_pixels_of_an_updatable_texture()
    {
        using var host = new HeadlessHost();
        var texture = new Texture("frames");
        host.Runtime.GetSystem<OverlayRegistry>().Add(new Screen(texture));
        using var window = TestWindow.Open(host.Runtime, output, width: 270, height: 480);

        (byte, byte, byte) Middle()
        {
            window.Step();
            var (r, g, b, _) = window.CaptureFrame()[135, 240];
            return (r, g, b);
        }

        Middle().ShouldBe(((byte)0, (byte)0, (byte)0), "no pixels yet: nothing drawn");
        texture.SetPixels(Fill(4, 4, 255, 0, 0), 4, 4);
        Middle().ShouldBe(((byte)255, (byte)0, (byte)0));
        texture.SetPixels(Fill(4, 4, 0, 0, 255), 4, 4); // same size: uploaded into the texture there
        Middle().ShouldBe(((byte)0, (byte)0, (byte)255));
        // 8 × 2 holds 16 pixels, as 4 × 4 does, so the byte count is still 64 and only the
        // dimensions tell the two apart.
        texture.SetPixels(Fill(8, 2, 0, 255, 0), 8, 2); // a new size: a new texture
        Middle().ShouldBe(((byte)0, (byte)255, (byte)0));
        texture.ClearPixels();
        Middle().ShouldBe(((byte)0, (byte)0, (byte)0));
        texture.SetPixels(Fill(4, 4, 255, 255, 255), 4, 4);
        Middle().ShouldBe(((byte)255, (byte)255, (byte)255));
    }

    [WindowFact]
    public void A_texture_left_undrawn_gives_its_GPU_copy_back_and_shows_again_when_drawn()
    {
        using var host = new HeadlessHost();
        var texture = new Texture("frames");
        texture.SetPixels(Fill(4, 4, 255, 0, 0), 4, 4);
        var screen = new Screen(texture);
        var overlays = host.Runtime.GetSystem<OverlayRegistry>();
        overlays.Add(screen);
        using var window = TestWindow.Open(host.Runtime, output, width: 270, height: 480);
        window.Step();
        window.CaptureFrame()[135, 240].ShouldBe(((byte)255, (byte)0, (byte)0, (byte)255));

        overlays.Remove(screen);
        // 120 + 60 = 180 frames without a draw, well past the limit.
        window.Frames(GpuTexturesKept + 60);
        overlays.Add(screen);
        window.Step();
        // No pixels were set since the removal, so the red must come from what the texture already
        // held.
        window.CaptureFrame()[135, 240].ShouldBe(((byte)255, (byte)0, (byte)0, (byte)255));
        texture.SetPixels(Fill(4, 4, 0, 255, 0), 4, 4);
        window.Step();
        window.CaptureFrame()[135, 240].ShouldBe(((byte)0, (byte)255, (byte)0, (byte)255));
    }

    // frames an undrawn updatable texture keeps its GPU copy (the backend's own figure)
    private const int GpuTexturesKept = 120;
}
