namespace Sluice.Engine.Rendering;

/// <summary>
/// A component that draws its object in the world. Renderers are drawn by every camera whose culling mask
/// holds their object's layer, ordered by <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then
/// depth (larger z is farther and drawn first), then the order they were enabled in.
/// </summary>
public abstract class Renderer : Component
{
    private static long nextSerial;

    /// <summary>Coarse draw order; higher layers are drawn over lower ones.</summary>
    public int SortingLayer;

    /// <summary>Draw order inside the sorting layer.</summary>
    public int SortingOrder;

    internal long Serial;

    /// <summary>Draws in the object's local coordinates; the world matrix is already applied.</summary>
    public abstract void Draw(IDrawContext context);

    protected internal override void OnEnable()
    {
        Serial = Interlocked.Increment(ref nextSerial);
        Runtime.GetSystem<RenderRegistry>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.GetSystem<RenderRegistry>().Remove(this);
}

/// <summary>The renderers and cameras that are enabled, for the window backend to draw.</summary>
public sealed class RenderRegistry : RuntimeSystem
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;

    internal void Add(Renderer r) => renderers.Add(r);
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Camera c) { cameras.Add(c); cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth)); }
    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>Enabled renderers a camera draws, in draw order.</summary>
    public void Collect(Camera camera, List<Renderer> into)
    {
        into.Clear();
        foreach (var r in renderers)
            if ((camera.CullingMask & (1 << r.GameObject.Layer)) != 0) into.Add(r);
        into.Sort(static (a, b) =>
        {
            int c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        });
    }
}
