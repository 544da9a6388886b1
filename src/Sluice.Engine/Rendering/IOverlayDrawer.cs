namespace Sluice.Engine.Rendering;

/// <summary>Something drawn over the world in reference-canvas space (1080×1920, y up): UI canvases, fades, debug views.</summary>
public interface IOverlayDrawer
{
    /// <summary>Overlays draw in ascending order.</summary>
    int Order { get; }

    void Draw(IDrawContext context);
}

/// <summary>The overlays the window host draws after the world cameras, in order.</summary>
public sealed class OverlayRegistry : RuntimeSystem
{
    private readonly List<IOverlayDrawer> drawers = new();
    private bool sorted = true;

    public void Add(IOverlayDrawer drawer)
    {
        if (drawers.Contains(drawer)) return;
        drawers.Add(drawer);
        sorted = false;
    }

    public void Remove(IOverlayDrawer drawer) => drawers.Remove(drawer);

    /// <summary>Call when an overlay's order changed.</summary>
    public void Resort() => sorted = false;

    public IReadOnlyList<IOverlayDrawer> Drawers
    {
        get
        {
            if (!sorted)
            {
                // stable: equal orders keep the order they were added in
                var ordered = drawers.Select((d, i) => (d, i)).OrderBy(x => x.d.Order).ThenBy(x => x.i).Select(x => x.d).ToList();
                drawers.Clear();
                drawers.AddRange(ordered);
                sorted = true;
            }
            return drawers;
        }
    }
}
