using System.Numerics;
using System.Runtime.InteropServices;

namespace Sluice.Engine.Rendering;

/// <summary>A line through points in local coordinates, optionally closed into a loop (ropes, paths, trajectories).</summary>
public sealed class LineRenderer : Renderer, IColorTarget
{
    public List<Vector2> Points = new();
    public float Width = 0.1f;
    public Color Color { get; set; } = Color.White;
    public bool Loop;

    public override void Draw(IDrawContext context)
    {
        if (Points.Count < 2 || !(Width > 0f) || Color.A <= 0f) return;
        context.Polyline(CollectionsMarshal.AsSpan(Points), Width, Color, Loop);
    }
}
