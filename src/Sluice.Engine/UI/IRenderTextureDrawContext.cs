using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// A drawing context that can show what a camera rendered into a <see cref="RenderTexture"/>. Raw images ask
/// their context for it; a context without it shows nothing for render textures.
/// </summary>
public interface IRenderTextureDrawContext
{
    /// <summary>Draws a region (<paramref name="source"/> in texture pixels, y down from the top) into <paramref name="dest"/>.</summary>
    void DrawRenderTexture(RenderTexture texture, Rect source, Rect dest, Color tint);
}
