using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>Text in the world (signs, level numbers, floating hints). It stays upright whatever the object's rotation;
/// its origin is the left, centre or right end of the first line's baseline.</summary>
public sealed class TextRenderer : Renderer, IColorTarget
{
    public string Text = "";

    /// <summary>Line height in local units.</summary>
    public float Size = 0.5f;

    public Color Color { get; set; } = Color.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>The default font when null.</summary>
    public FontAsset? Font;

    public override void Draw(IDrawContext context)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0f || !(Size > 0f)) return;
        context.DrawText(Text, Vector2.Zero, Size, Color, Align, Font);
    }
}
