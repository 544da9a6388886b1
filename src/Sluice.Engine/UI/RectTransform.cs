using System.Numerics;

namespace Sluice.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed relative to its parent's rectangle.
///
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> mark a region of the parent rect (0–1 on each axis).
/// The element's size is that region's size plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> sits at
/// the same fraction of the anchor region, moved by <see cref="AnchoredPosition"/> (which is the transform's
/// local x/y). Anchors that coincide give a fixed-size element pinned to a point; anchors that differ make
/// the element stretch with its parent.
///
/// The pivot is the transform's origin, so scale and rotation apply around it, and an element's world
/// position is its pivot in canvas pixels. An element with no rect parent (a canvas root) is placed in the
/// reference canvas, (0, 0)–(1080, 1920).
/// </summary>
public sealed class RectTransform : Component, ILayoutShift
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2? pendingPosition; // set before the component was added to an object

    /// <summary>The rectangle of the reference canvas: what a root element is placed in.</summary>
    public static Rect ScreenRect => new(0f, 0f, Runtime.ScreenSize.X, Runtime.ScreenSize.Y);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Changed(); } }
    }

    /// <summary>The point of the rect at the transform's origin, 0–1 from the bottom left.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Changed(); } }
    }

    /// <summary>Size added to the anchor region: the full size for pinned elements, the inset (negative) for stretched ones.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Changed(); } }
    }

    /// <summary>The pivot's offset from its anchor point: the transform's local position x/y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!IsAttached) return pendingPosition ?? Vector2.Zero;
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!IsAttached) { pendingPosition = value; return; }
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>The element's rectangle in its own local space, around the pivot (so the pivot is at 0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentRect());
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => ComputeSize(ParentRect());

    /// <summary>The lower-left edge of the rect relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>The upper-right edge of the rect relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            AnchoredPosition += delta * pivot;
            Changed();
        }
    }

    /// <summary>The offset the anchors add to the local position (<see cref="ILayoutShift"/>).</summary>
    public Vector2 LayoutShift
    {
        get
        {
            var parent = ParentRect();
            return new Vector2(
                parent.X + parent.Width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X),
                parent.Y + parent.Height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y));
        }
    }

    /// <summary>The rect of the parent element in the parent's local space, or the reference canvas for a root.</summary>
    public Rect ParentRect() =>
        IsAttached && Transform.Parent?.Layout is RectTransform parent ? parent.Rect : ScreenRect;

    /// <summary>The axis-aligned bounds of the rect in canvas pixels (exact unless rotated).</summary>
    public Rect GetWorldRect()
    {
        Bind();
        var r = Rect;
        var m = Transform.WorldMatrix;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Whether a canvas-pixel point lies inside the rect, honouring rotation and scale.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = ToLocal(screen);
        return local.HasValue && Rect.Contains(local.Value);
    }

    /// <summary>A canvas-pixel point in the element's local space; null when the element is scaled to nothing.</summary>
    public Vector2? ToLocal(Vector2 screen)
    {
        Bind();
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var inv)) return null;
        return Vector2.Transform(screen, inv);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        Changed();
    }

    /// <summary>Stretches the element over its parent, keeping the given distances from the parent's edges.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - (left + right) * pivot.X, bottom - (bottom + top) * pivot.Y);
        Changed();
    }

    /// <summary>Fills the parent, inset by <paramref name="padding"/> on every side.</summary>
    public void Fill(float padding = 0f) => Stretch(padding, padding, padding, padding);

    /// <summary>Pins a fixed-size element to a point of its parent: anchors and pivot at <paramref name="point"/>,
    /// moved by <paramref name="offset"/> (positive is right and up).</summary>
    public void AnchorTo(UIAnchor point, Vector2 size, Vector2 offset = default)
    {
        var f = point.ToFraction();
        anchorMin = anchorMax = pivot = f;
        sizeDelta = size;
        AnchoredPosition = offset;
        Changed();
    }

    /// <summary>Makes the rect exactly <paramref name="size"/>, whatever the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var region = AnchorRegionSize(ParentRect());
        SizeDelta = size - region;
    }

    /// <summary>Pins the element to the point <paramref name="anchor"/> of its parent (0–1) and sizes and moves it so
    /// its rect covers <paramref name="target"/>, given in the parent's local space. Layouts place children with it.</summary>
    public void PlaceInParent(Rect target, Vector2 anchor)
    {
        var parent = ParentRect();
        anchorMin = anchorMax = anchor;
        sizeDelta = target.Size;
        var pivotAt = new Vector2(target.X + pivot.X * target.Width, target.Y + pivot.Y * target.Height);
        var anchorAt = new Vector2(parent.X + parent.Width * anchor.X, parent.Y + parent.Height * anchor.Y);
        AnchoredPosition = pivotAt - anchorAt;
        Changed();
    }

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected internal override void OnCreate() => Bind();

    // a copy is placed (parented, moved to a world position) before it is created: anchor it at once
    protected internal override void OnCloned(Component template, CloneMap map) => Bind();

    protected internal override void OnDestroy()
    {
        if (GameObject.Transform.Layout == this) GameObject.Transform.Layout = null;
    }

    /// <summary>Makes the transform use this rect's anchoring. Also done lazily, for elements not created yet.</summary>
    internal void Bind()
    {
        if (!IsAttached || IsDestroyed) return;
        var t = Transform;
        if (t.Layout == this) return;
        t.Layout = this;
        if (pendingPosition is { } p)
        {
            pendingPosition = null;
            t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
        }
    }

    private Vector2 AnchorRegionSize(Rect parent) =>
        new(parent.Width * (anchorMax.X - anchorMin.X), parent.Height * (anchorMax.Y - anchorMin.Y));

    private Vector2 ComputeSize(Rect parent)
    {
        var s = AnchorRegionSize(parent) + sizeDelta;
        return new Vector2(MathF.Max(0f, s.X), MathF.Max(0f, s.Y));
    }

    private void Changed()
    {
        if (!IsAttached) return;
        var t = Transform;
        if (t.Layout == this) t.MarkDirty();
        else Bind(); // binding marks it dirty
    }
}
