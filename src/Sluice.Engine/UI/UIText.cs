using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// A label inside the element's rect: one or more lines ('\n' breaks them), placed by one of nine
/// <see cref="Alignment"/> points, with an optional outline and drop shadow. With <see cref="AutoShrink"/>
/// the font gets smaller (down to <see cref="MinFontSize"/>) until every line fits the rect's width and the
/// lines fit its height; it never grows. Text does not take presses unless <see cref="UIGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UIText : UIGraphic
{
    // Baselines sit this far below the top of a line box, as a fraction of the font size.
    private const float Ascent = 0.8f;

    private string text = "";
    [NotCloned] private string? splitFrom;
    [NotCloned] private string[] lines = Array.Empty<string>();
    [NotCloned] private FitKey fitKey;
    [NotCloned] private float fitSize;

    public float FontSize = 40f;
    public UIAnchor Alignment = UIAnchor.Center;
    public FontAsset? Font;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;

    public Color OutlineColor = Color.Black;

    /// <summary>Outline thickness in canvas pixels; 0 for none.</summary>
    public float OutlineWidth;

    /// <summary>The text drawn again under itself, offset, in this colour; transparent for none.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(3f, -4f);

    public bool AutoShrink;
    public float MinFontSize = 18f;

    public UIText() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The font size the text is drawn at in <paramref name="context"/>: <see cref="FontSize"/>, or smaller when shrunk to fit.</summary>
    public float FittedFontSize(IDrawContext context)
    {
        if (!AutoShrink || text.Length == 0) return FontSize;
        var rect = RectTransform.Rect;
        var key = new FitKey(text, FontSize, MinFontSize, LineSpacing, OutlineWidth, Font, rect.Width, rect.Height, context);
        if (key == fitKey) return fitSize;
        var ls = Lines();
        float size = FontSize;
        // widths grow about linearly with the size; a few rounds settle fonts that do not
        for (int round = 0; round < 4 && size > MinFontSize; round++)
        {
            float width = 0f;
            foreach (var line in ls) width = MathF.Max(width, context.MeasureText(line, size, Font).X);
            width += 2f * OutlineWidth;
            float height = BlockHeight(size, ls.Length);
            float scale = 1f;
            if (width > rect.Width && width > 0f) scale = rect.Width / width;
            if (height > rect.Height && height > 0f) scale = MathF.Min(scale, rect.Height / height);
            if (scale >= 0.999f) break;
            size = MathF.Max(MinFontSize, size * scale * 0.995f);
        }
        fitKey = key;
        fitSize = size;
        return size;
    }

    public override void Draw(IDrawContext context)
    {
        if (text.Length == 0) return;
        var rect = RectTransform.Rect;
        var ls = Lines();
        float size = FittedFontSize(context);
        if (size <= 0f) return;

        float step = size * LineSpacing;
        float blockHeight = BlockHeight(size, ls.Length);
        var f = Alignment.ToFraction();
        float top = rect.Y + blockHeight + (rect.Height - blockHeight) * f.Y;
        float x = rect.X + rect.Width * f.X;
        var align = f.X < 0.25f ? TextAlign.Left : f.X > 0.75f ? TextAlign.Right : TextAlign.Center;

        var color = Color;
        var shadow = ShadowColor with { A = ShadowColor.A * color.A };
        var outline = OutlineColor with { A = OutlineColor.A * color.A };
        for (int i = 0; i < ls.Length; i++)
        {
            if (ls[i].Length == 0) continue;
            var at = new Vector2(x, top - i * step - size * Ascent);
            if (shadow.A > 0f) context.DrawText(ls[i], at + ShadowOffset, size, shadow, align, Font);
            if (OutlineWidth > 0f && outline.A > 0f)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    context.DrawText(ls[i], at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * OutlineWidth, size, outline, align, Font);
                }
            }
            context.DrawText(ls[i], at, size, color, align, Font);
        }
    }

    private float BlockHeight(float size, int lineCount) => size + (lineCount - 1) * size * LineSpacing;

    private string[] Lines()
    {
        if (ReferenceEquals(splitFrom, text)) return lines;
        splitFrom = text;
        lines = text.Contains('\n') ? text.Replace("\r", "").Split('\n') : new[] { text };
        return lines;
    }

    private readonly record struct FitKey(string? Text, float Size, float Min, float Spacing, float Outline, FontAsset? Font, float Width, float Height, IDrawContext? Context);
}
