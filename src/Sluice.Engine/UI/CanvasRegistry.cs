using System.Numerics;

namespace Sluice.Engine.UI;

/// <summary>
/// The live canvases of a runtime, in drawing order, and the pointer picker that lets the UI take presses
/// before the world: the topmost raycast-target graphic under the pointer, in the highest sorting canvas,
/// claims the press, and the press goes to the button it sits on (or to the graphic's object).
/// </summary>
public sealed class CanvasRegistry : RuntimeSystem, IPointerPicker
{
    private static readonly Comparison<Canvas> byDrawOrder = static (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    };

    private readonly List<Canvas> canvases = new();
    private bool sorted = true;
    private long nextSerial;

    /// <summary>UI presses are decided before the world's.</summary>
    public int Priority => 100;

    /// <summary>Raised after any button's click ran (click sounds, analytics).</summary>
    public event Action<UIButton>? ButtonClicked;

    /// <summary>Live canvases from the bottom to the top.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { Sort(); return canvases; }
    }

    protected internal override void Attached() => Runtime.Pointer.AddPicker(this);

    protected internal override void Disposed()
    {
        Runtime.Pointer.RemovePicker(this);
        canvases.Clear();
    }

    internal void Add(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Serial = ++nextSerial;
        canvases.Add(canvas);
        sorted = false;
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    internal void Resort() => sorted = false;

    /// <summary>The topmost raycast-target graphic under a canvas-pixel point, over all canvases.</summary>
    public UIGraphic? Raycast(Vector2 screen, out Canvas? canvas)
    {
        Sort();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = canvases[i].Raycast(screen);
            if (hit != null) { canvas = canvases[i]; return hit; }
        }
        canvas = null;
        return null;
    }

    /// <summary>The object a press at <paramref name="screen"/> would go to, or null when the UI has nothing there.</summary>
    public GameObject? PickTarget(Vector2 screen)
    {
        var hit = Raycast(screen, out var canvas);
        return hit == null ? null : canvas!.PressTarget(hit);
    }

    public bool TryPick(Vector2 screen, out GameObject? target)
    {
        target = PickTarget(screen);
        return target != null;
    }

    internal void RaiseClicked(UIButton button)
    {
        try { ButtonClicked?.Invoke(button); }
        catch (Exception e) { Runtime.Lifecycle.ReportError(button, e); }
    }

    private void Sort()
    {
        if (sorted) return;
        canvases.Sort(byDrawOrder);
        sorted = true;
    }
}
