using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// Something a canvas draws inside its element's rect: images, text, raw textures. A graphic draws in its
/// element's local space (the pivot at the origin); the canvas has already pushed the element's matrix and
/// the tints of the groups and buttons above it.
/// </summary>
public abstract class UIGraphic : Component, IColorTarget
{
    [NotCloned] private RectTransform? rectTransform;
    private Color color = Color.White;

    /// <summary>Whether presses can land on this graphic. Off for decorations that must not swallow presses.</summary>
    public bool RaycastTarget = true;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The element's rect; one is added when the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is { IsDestroyed: false }) return rectTransform;
            rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    /// <summary>The canvas that draws this graphic (the nearest one above it), if any.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Draws in the element's local space.</summary>
    public abstract void Draw(IDrawContext context);

    /// <summary>Whether a canvas-pixel point is on the graphic.</summary>
    public bool HitTest(Vector2 screen)
    {
        var rt = RectTransform;
        var local = rt.ToLocal(screen);
        return local.HasValue && ContainsLocal(local.Value, rt.Rect);
    }

    /// <summary>The shape presses land on, in local space; the whole rect unless the graphic knows better.</summary>
    protected virtual bool ContainsLocal(Vector2 local, Rect rect) => rect.Contains(local);

    protected internal override void OnCreate() => _ = RectTransform;
}
