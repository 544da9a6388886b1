/*
 * Checks where UIText puts its lines and which font size it picks, from the calls it makes on a
 * RecordingDrawContext. Build gives the label a pivot at its bottom left, so recorded positions
 * are measured from that corner. Expected widths depend on the context's fixed measure of 0.55 ×
 * size per character, and would change with it. The host returned by Build belongs to the test.
 */
using System.Numerics;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class TextTests
{
    private static (HeadlessHost Host, UIText Text) Build(float w, float h)
    {
        var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var rt = UiKit.Box(canvas, "label", 100, 100, w, h);
        rt.Pivot = Vector2.Zero;
        var text = rt.AddComponent<UIText>();
        return (host, text);
    }

    [Theory]
    [InlineData(UIAnchor.TopLeft, 0f, 168f, TextAlign.Left)]
    [InlineData(UIAnchor.Top, 200f, 168f, TextAlign.Center)]
    [InlineData(UIAnchor.Center, 200f, 88f, TextAlign.Center)]
    [InlineData(UIAnchor.BottomRight, 400f, 8f, TextAlign.Right)]
    public void Alignment_places_the_baseline_inside_the_rect(UIAnchor alignment, float x, float baseline, TextAlign align)
    {
        var (host, text) = Build(400, 200);
        using var _ = host;
        text.Text = "Level 12";
        text.FontSize = 40;
        text.Alignment = alignment;
        var rec = new RecordingDrawContext();
        text.Draw(rec);
        var call = rec.Calls.Single();
        // The baseline is 0.2 × size above the bottom of the line, so at size 40 it is 8 up. Top:
        // 200 - 40 + 8 = 168; centre: 80 + 8 = 88. The x is the left edge, middle or right edge
        // that Align refers to, not the start of the glyphs.
        call.Position.ShouldBeNear(new Vector2(x, baseline));
        call.Align.ShouldBe(align);
        call.Size.ShouldBe(40f);
    }

    [Fact]
    public void Lines_stack_downwards_with_outline_and_shadow_under_the_text()
    {
        var (host, text) = Build(400, 200);
        using var _ = host;
        text.Text = "Well\ndone!";
        text.FontSize = 50;
        text.LineSpacing = 1.2f;
        text.Alignment = UIAnchor.TopLeft;
        text.OutlineWidth = 3;
        text.ShadowColor = Color.Black.WithAlpha(0.5f);
        var rec = new RecordingDrawContext();
        text.Draw(rec);
        // Two lines, each with one shadow, eight outline copies and the text itself. A line is
        // finished before the next begins, so the text proper is at indices 9 and 19.
        rec.Calls.Count.ShouldBe(2 * (1 + 8 + 1));
        rec.Calls[0].Color.ShouldBe(text.ShadowColor);
        rec.Calls[9].Color.ShouldBe(Color.White);
        rec.Calls[9].Position.ShouldBe(new Vector2(0, 160));
        rec.Calls[19].Text.ShouldBe("done!");
        // One line step lower: 160 - 50 × 1.2 = 100.
        rec.Calls[19].Position.ShouldBeNear(new Vector2(0, 100));
    }

    [Theory]
    [InlineData("ABCDEFGHIJ", 40f, 110f, 200f, 20f)]   // 220 wide at 40: halves to fit
    [InlineData("ABCDEFGHIJ", 40f, 400f, 200f, 40f)]   // fits: never grows
    [InlineData("ABCDEFGHIJKLMNOPQRST", 40f, 55f, 200f, 18f)] // would need 5: stops at the minimum
    [InlineData("AB\nCD\nEF", 40f, 400f, 68f, 20f)]    // three lines in 68 high: 40 + 2 × 48 → 20 + 2 × 24
    public void Auto_shrink_fits_the_rect_down_to_the_minimum_size(string content, float size, float w, float h, float expected)
    {
        var (host, text) = Build(w, h);
        using var _ = host;
        text.Text = content;
        text.FontSize = size;
        text.AutoShrink = true;
        text.MinFontSize = 18;
        var rec = new RecordingDrawContext();
        // The tolerance of one percent leaves room for a size found by approximation. LineSpacing
        // is left at its default, which the last row takes to be 1.2.
        text.FittedFontSize(rec).ShouldBe(expected, expected * 0.01f);
        text.Draw(rec);
        // Drawing has to use the fitted size, not FontSize.
        rec.Calls.ShouldAllBe(c => Math.Abs(c.Size - text.FittedFontSize(rec)) < 1e-4);

        text.AutoShrink = false;
        // Without shrinking, the full size comes back even where the text overflows the rect.
        text.FittedFontSize(rec).ShouldBe(size);
    }
}
