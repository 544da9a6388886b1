using System.Numerics;

namespace Sluice.Engine.UI;

/// <summary>
/// Makes a UI element clickable. A click happens when a press that landed on the button is released over
/// the same button (a press that slides off and is released elsewhere does nothing). On a click the button
/// raises <see cref="OnClick"/>, then makes the calls in <see cref="Bindings"/> that content set up.
///
/// While held the button and everything on it shrinks a little about its middle and darkens; a button that is not
/// interactable (its own flag, or a <see cref="UIGroup"/> above it) is greyed out and ignores presses,
/// though it still keeps them from reaching the world. The looks are drawn, not written into the
/// transform or the colours, so tweens on the button are never fought. They animate in real time, so
/// buttons respond while the game is paused.
/// </summary>
public sealed class UIButton : Component, IFocusTarget
{
    public bool Interactable = true;

    /// <summary>The keys start on this button when nothing has the focus yet (a page's main action).</summary>
    public bool DefaultFocus;

    /// <summary>Content-bound calls made on every click, after <see cref="OnClick"/>.</summary>
    public List<ButtonBinding> Bindings = new();

    /// <summary>Visual scale while held (1 for none).</summary>
    public float PressedScale = 0.93f;

    /// <summary>Tint while held (white for none).</summary>
    public Color PressedTint = new(0.85f, 0.85f, 0.85f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.8f);

    /// <summary>Real seconds the pressed and disabled looks take to come and go.</summary>
    public float TransitionSeconds = 0.06f;

    private bool pressed;
    private bool over;
    private float visualScale = 1f;
    private Color visualTint = Color.White;

    /// <summary>Raised on every click.</summary>
    [field: NotCloned]
    public event Action? OnClick;

    /// <summary>True while a press that began on the button is held over it.</summary>
    public bool IsPressed => pressed && over;

    /// <summary>Whether the button takes clicks: its flag, its enabled state and every group above it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            var tint = Color.White;
            bool blocks = true, interactable = true;
            UIGroup.Inherit(Transform, ref tint, ref blocks, ref interactable);
            return interactable;
        }
    }

    internal float VisualScale => visualScale;
    internal Color VisualTint => visualTint;

    /// <summary>Clicks the button by code (keyboard shortcuts, tests): nothing when it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        try { OnClick?.Invoke(); }
        catch (Exception e) { Runtime.Lifecycle.ReportError(this, e); }
        foreach (var binding in Bindings.ToArray())
        {
            if (IsDestroyed) break;
            try { binding.Invoke(this); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(this, e); }
        }
        if (!IsDestroyed) Runtime.GetSystem<CanvasRegistry>().RaiseClicked(this);
        return true;
    }

    // ---- keys ----------------------------------------------------------------------------------

    Rect? IFocusTarget.FocusRect
    {
        get
        {
            if (!IsInteractable) return null;
            var rect = GetComponent<RectTransform>();
            return rect == null ? null : rect.GetWorldRect();
        }
    }

    // covered parts do not count, as for the pointer
    bool IFocusTarget.ReachableAt(Vector2 screen) => IsOver(screen);

    bool IFocusTarget.PreferredFocus => DefaultFocus;

    bool IFocusTarget.InWorld => false;

    void IFocusTarget.FocusPress() => Click();

    protected internal override void OnPointerDown()
    {
        if (!IsInteractable) return;
        pressed = true;
        over = true;
    }

    protected internal override void OnPointerDrag()
    {
        if (pressed) over = IsOver(Input.PointerPosition);
    }

    protected internal override void OnPointerUp()
    {
        if (!pressed) return;
        pressed = false;
        over = false;
        if (IsOver(ReleasePosition())) Click();
    }

    protected internal override void OnEnable() => Snap();

    protected internal override void OnDisable()
    {
        pressed = over = false;
        Snap();
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        bool interactable = IsInteractable;
        float targetScale = interactable && IsPressed ? PressedScale : 1f;
        var targetTint = !interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
        if (TransitionSeconds <= 0f)
        {
            visualScale = targetScale;
            visualTint = targetTint;
            return;
        }
        float step = dt / TransitionSeconds;
        visualScale = Maths.MoveTowards(visualScale, targetScale, MathF.Max(MathF.Abs(1f - PressedScale), 1e-3f) * step);
        visualTint = new Color(
            Maths.MoveTowards(visualTint.R, targetTint.R, step),
            Maths.MoveTowards(visualTint.G, targetTint.G, step),
            Maths.MoveTowards(visualTint.B, targetTint.B, step),
            Maths.MoveTowards(visualTint.A, targetTint.A, step));
    }

    protected internal override void OnCloned(Component template, CloneMap map)
    {
        // bindings that point into the copied tree must point at the copy
        var copies = new List<ButtonBinding>(Bindings.Count);
        foreach (var b in Bindings) copies.Add(b.CopyFor(map));
        Bindings = copies;
        pressed = over = false;
    }

    private void Snap()
    {
        visualScale = 1f;
        visualTint = IsInteractable ? Color.White : DisabledTint;
    }

    // the pointer is over the button when a press there would reach this button: covered parts do not count
    private bool IsOver(Vector2 screen) => Runtime.GetSystem<CanvasRegistry>().PickTarget(screen) == GameObject;

    // the router calls OnPointerUp while it walks this frame's events; the release is the frame's last one
    private Vector2 ReleasePosition()
    {
        var events = Input.PointerEvents;
        for (int i = events.Count - 1; i >= 0; i--)
            if (events[i].Kind == PointerEventKind.Up) return events[i].Position;
        return Input.PointerPosition;
    }
}
