using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>
/// Shows a render texture stretched over a rectangle, optionally through a <see cref="Material"/> — the way a layer
/// that a camera drew off screen (the liquid, for one) comes back into the picture with its own look.
/// </summary>
public sealed class RenderTextureRenderer : Renderer, IColorTarget
{
    public RenderTexture? Texture;
    public Material? Material;
    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the rectangle centred on the object, in local units.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>When set, the rectangle is exactly what this camera sees, wherever the renderer's object is,
    /// so a layer drawn by that camera lands back where it was in the world.</summary>
    public Camera? Source;

    /// <summary>The rectangle drawn, in local coordinates.</summary>
    public Rect LocalRect
    {
        get
        {
            if (!Source.Alive()) return Rect.FromCenter(Vector2.Zero, Size);
            var view = Source.ViewRect;
            var a = Transform.InverseTransformPoint(new Vector3(view.X, view.Y, 0)).XY();
            var b = Transform.InverseTransformPoint(new Vector3(view.XMax, view.YMax, 0)).XY();
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    public override void Draw(IDrawContext context)
    {
        var texture = Texture ?? (Source.Alive() ? Source.TargetTexture : null);
        if (texture == null || Color.A <= 0f) return;
        context.DrawRenderTexture(texture, LocalRect, Color, Material);
    }
}
