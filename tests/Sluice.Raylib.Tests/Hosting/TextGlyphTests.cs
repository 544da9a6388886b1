using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>The window's fonts hold plain ASCII to start with and take in other characters as text uses them.</summary>
public sealed class TextGlyphTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_character_beyond_ascii_is_drawn_with_its_own_glyph_once_a_text_uses_it()
    {
        using var host = new HeadlessHost();
        Scenes.AddCamera(orthographicSize: 8, background: Color.White);
        var text = Scenes.Add<TextRenderer>("T", 0, 0, t => { t.Text = "H"; t.Size = 2f; t.Color = Color.Black; });
        using var window = TestWindow.Open(host.Runtime, output, 360, 640).ShouldNotBeNull();
        window.Frames(1);
        var capital = Ink(window.CaptureFrame());

        // an ellipsis is three dots on the baseline: low and wide, where a missing glyph's stand-in is tall
        text.Text = "\u2026";
        window.Frames(1);
        var dots = Ink(window.CaptureFrame());
        output.WriteLine($"H: {capital}, ellipsis: {dots}");
        dots.Height.ShouldBeGreaterThan(0);
        dots.Height.ShouldBeLessThan(capital.Height / 3);
        dots.Width.ShouldBeGreaterThan(dots.Height * 3);
        dots.Bottom.ShouldBeInRange(capital.Bottom - 3, capital.Bottom + 3);
    }

    private static (int Width, int Height, int Bottom) Ink(FrameImage frame)
    {
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        for (int y = 0; y < frame.Height; y++)
        for (int x = 0; x < frame.Width; x++)
            if (frame[x, y].R < 128) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); left = Math.Min(left, x); right = Math.Max(right, x); }
        return bottom < 0 ? (0, 0, -1) : (right - left + 1, bottom - top + 1, bottom);
    }
}
