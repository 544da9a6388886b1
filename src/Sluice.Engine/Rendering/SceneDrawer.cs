namespace Sluice.Engine.Rendering;

/// <summary>
/// The graphics-free half of drawing a frame: which cameras draw in which order, which renderers each draws, and
/// calling them with their world matrices pushed. A backend sets up the target and projection of each camera and
/// hands in its drawing context.
/// </summary>
public sealed class SceneDrawer
{
    private readonly List<Renderer> renderers = new();
    private readonly HashSet<object> failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Enabled cameras in the order they draw: those with a target texture first, each group in registry order.</summary>
    public static void OrderCameras(RenderRegistry registry, List<Camera> into)
    {
        into.Clear();
        foreach (var c in registry.Cameras)
            if (c.IsActiveAndEnabled && c.TargetTexture != null) into.Add(c);
        foreach (var c in registry.Cameras)
            if (c.IsActiveAndEnabled && c.TargetTexture == null) into.Add(c);
    }

    /// <summary>Draws the renderers <paramref name="camera"/> sees into <paramref name="context"/>, whose current matrix maps the world.
    /// A renderer that throws is logged once and skipped; the frame goes on.</summary>
    public void DrawCamera(RenderRegistry registry, Camera camera, IDrawContext context)
    {
        registry.Collect(camera, renderers);
        foreach (var r in renderers)
        {
            if (r.IsDestroyed) continue;
            int matrices = context.MatrixDepth, tints = context.TintDepth;
            context.PushMatrix(r.Transform.WorldMatrix);
            try { r.Draw(context); }
            catch (Exception e)
            {
                if (failed.Add(r)) Log.Error($"{r} failed to draw and is skipped: {e.Message}");
                Restore(context, matrices + 1, tints);
            }
            context.PopMatrix();
        }
        renderers.Clear();
    }

    /// <summary>Pops what a failed drawer left pushed, so the next one draws in the right space.</summary>
    private static void Restore(IDrawContext context, int matrices, int tints)
    {
        while (context.MatrixDepth > matrices) context.PopMatrix();
        while (context.TintDepth > tints) context.PopTint();
    }

    /// <summary>Draws every overlay of the runtime, in order, into <paramref name="context"/>, whose current matrix maps the reference canvas.</summary>
    public void DrawOverlays(Runtime runtime, IDrawContext context)
    {
        var drawers = runtime.GetSystem<OverlayRegistry>().Drawers;
        for (int i = 0; i < drawers.Count; i++)
        {
            int matrices = context.MatrixDepth, tints = context.TintDepth;
            try { drawers[i].Draw(context); }
            catch (Exception e)
            {
                if (failed.Add(drawers[i])) Log.Error($"Overlay {drawers[i].GetType().Name} failed to draw: {e.Message}");
                Restore(context, matrices, tints);
            }
        }
    }
}
