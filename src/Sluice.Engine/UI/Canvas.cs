using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the world in canvas pixels. It draws its tree in hierarchy order:
/// an object's graphics, then its children in order, so later siblings are on top. Inactive objects and
/// disabled graphics are skipped; a canvas further down the tree draws its own subtree in its own turn.
/// Canvases are drawn in ascending <see cref="SortOrder"/>, and presses go to the highest first.
/// A root canvas fills the reference canvas, (0, 0)–(1080, 1920).
/// </summary>
public sealed class Canvas : Component, IOverlayDrawer
{
    private int sortOrder;
    [NotCloned] private RectTransform? rectTransform;
    internal long Serial;

    /// <summary>Draw and press order among canvases; higher is drawn later, on top.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (!IsActiveAndEnabled) return;
            Runtime.GetSystem<CanvasRegistry>().Resort();
            Runtime.GetSystem<OverlayRegistry>().Resort();
        }
    }

    int IOverlayDrawer.Order => sortOrder;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is { IsDestroyed: false }) return rectTransform;
            rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    /// <summary>True when no UI element is above this canvas: it fills the screen.</summary>
    public bool IsRoot => Transform.Parent?.Layout is not UI.RectTransform;

    protected internal override void OnCreate()
    {
        var rt = RectTransform;
        rt.Bind();
        if (IsRoot) rt.Fill();
    }

    protected internal override void OnEnable()
    {
        Runtime.GetSystem<CanvasRegistry>().Add(this);
        Runtime.GetSystem<OverlayRegistry>().Add(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.GetSystem<CanvasRegistry>().Remove(this);
        Runtime.GetSystem<OverlayRegistry>().Remove(this);
    }

    // ---- drawing ---------------------------------------------------------------------------------

    public void Draw(IDrawContext context)
    {
        if (!IsActiveAndEnabled) return;
        var tint = Color.White;
        bool blocks = true, interactable = true;
        UIGroup.Inherit(Transform.Parent, ref tint, ref blocks, ref interactable);
        if (tint.A <= 0f) return;
        bool tinted = tint != Color.White;
        if (tinted) context.PushTint(tint);
        DrawNode(context, Transform, Matrix3x2.Identity, false, true);
        if (tinted) context.PopTint();
    }

    private void DrawNode(IDrawContext context, Transform t, Matrix3x2 extra, bool hasExtra, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;

        var groupTint = Color.White;
        bool grouped = false;
        UIButton? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Canvas when !isRoot: return; // it draws itself
                case UIGroup g: groupTint *= g.Color; grouped = true; break;
                case UIButton b: button ??= b; break;
            }
        }
        if (grouped && groupTint.A <= 0f) return;

        int pushed = 0;
        if (grouped && groupTint != Color.White) { context.PushTint(groupTint); pushed++; }
        if (button != null)
        {
            var tint = button.VisualTint;
            if (tint != Color.White) { context.PushTint(tint); pushed++; }
            float s = button.VisualScale;
            if (s != 1f && Matrix3x2.Invert(t.WorldMatrix, out var inv))
            {
                // scale the button and everything on it about the middle of its rect, on screen only: its hit area stays put
                var centre = go.GetComponent<RectTransform>()?.Rect.Center ?? Vector2.Zero;
                extra = inv * Matrix3x2.CreateScale(s, centre) * t.WorldMatrix * extra;
                hasExtra = true;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic g || !g.IsActiveAndEnabled) continue;
            var m = hasExtra ? t.WorldMatrix * extra : t.WorldMatrix;
            context.PushMatrix(m);
            try { g.Draw(context); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(g, e); }
            finally { context.PopMatrix(); }
        }

        for (int i = 0; i < t.ChildCount; i++) DrawNode(context, t.GetChild(i), extra, hasExtra, false);

        for (int i = 0; i < pushed; i++) context.PopTint();
    }

    // ---- picking ---------------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic of this canvas under a canvas-pixel point, or null.</summary>
    public UIGraphic? Raycast(Vector2 screen)
    {
        if (!IsActiveAndEnabled) return null;
        var tint = Color.White;
        bool blocks = true, interactable = true;
        UIGroup.Inherit(Transform.Parent, ref tint, ref blocks, ref interactable);
        if (!blocks || tint.A <= 0f) return null;
        return RaycastNode(Transform, screen, tint.A, true);
    }

    private static UIGraphic? RaycastNode(Transform t, Vector2 screen, float alpha, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Canvas && !isRoot) return null; // picked in its own turn
            if (c is UIGroup g)
            {
                if (!g.BlocksRaycasts) return null;
                alpha *= g.Color.A;
            }
        }
        if (alpha <= 0f) return null;

        // reverse drawing order: later children are on top, children are over their parent
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastNode(t.GetChild(i), screen, alpha, false);
            if (hit != null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is UIGraphic g && g.IsActiveAndEnabled && g.RaycastTarget && alpha * g.Color.A > 0f && g.HitTest(screen))
                return g;
        }
        return null;
    }

    /// <summary>The object a press on <paramref name="hit"/> goes to: the nearest button at or above it inside this canvas, else the graphic's own object.</summary>
    internal GameObject PressTarget(UIGraphic hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<UIButton>();
            if (b != null && b.IsActiveAndEnabled) return b.GameObject;
            if (t == Transform) break;
        }
        return hit.GameObject;
    }
}
