using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// A whole texture, or what a camera renders into a <see cref="RenderTexture"/> (previews, the liquid layer),
/// stretched over the element's rect and tinted by <see cref="UIGraphic.Color"/>.
/// </summary>
public sealed class UIRawImage : UIGraphic
{
    public Texture? Texture;

    /// <summary>Shown instead of <see cref="Texture"/> when set.</summary>
    public RenderTexture? RenderTexture;

    /// <summary>The part of the texture shown, 0–1 from the bottom left.</summary>
    public Rect UvRect = new(0f, 0f, 1f, 1f);

    public override void Draw(IDrawContext context)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (RenderTexture is { } rt)
        {
            if (context is IRenderTextureDrawContext surface) surface.DrawRenderTexture(rt, Source(rt.Width, rt.Height), rect, Color);
            return;
        }
        if (Texture is { } tex) context.DrawTexture(tex, Source(tex.Width, tex.Height), rect, Color);
    }

    // texture regions run top-down; the uv rect is bottom-up like everything else in the UI
    private Rect Source(int width, int height) =>
        new(UvRect.X * width, (1f - UvRect.Y - UvRect.Height) * height, UvRect.Width * width, UvRect.Height * height);
}
