using System.Numerics;
using System.Runtime.InteropServices;

namespace Sluice.Engine.Rendering;

public enum ShapeType { Rect, RoundedRect, Circle, Ellipse, Capsule, Polygon }

/// <summary>
/// Draws a filled, optionally outlined shape centred on its object: a plain colour, a vertical gradient, or a
/// procedural pattern (stone, wood, brick, planks, sand, metal) tinted by the fill. <see cref="Color"/> multiplies
/// everything the shape draws, so fades and flashes work on any fill.
/// </summary>
public sealed class ShapeRenderer : Renderer, IColorTarget
{
    public ShapeType Shape = ShapeType.Rect;

    /// <summary>Width and height in local units; a circle uses the smaller of the two as its diameter. Polygons ignore it.</summary>
    public Vector2 Size = Vector2.One;

    public Color Fill = Color.White;

    /// <summary>When either end is set the fill runs from <see cref="FillBottom"/> to <see cref="FillTop"/> (the missing end is <see cref="Fill"/>).</summary>
    public Color? FillTop;
    public Color? FillBottom;

    public Color Outline = Color.Black;

    /// <summary>Width of the outline in local units, centred on the edge; 0 draws none.</summary>
    public float OutlineWidth;

    /// <summary>Corner radius of <see cref="ShapeType.RoundedRect"/>.</summary>
    public float CornerRadius = 0.1f;

    /// <summary>Outline of <see cref="ShapeType.Polygon"/> in local coordinates, in order; concave outlines are fine.</summary>
    public List<Vector2> Points = new();

    /// <summary>Name of a procedural pattern the fill is textured with (see <see cref="Patterns"/>); none when empty.</summary>
    public string? Pattern;

    /// <summary>Local units covered by one repeat of the pattern.</summary>
    public float PatternScale = 2f;

    /// <summary>Picks a variant of the pattern.</summary>
    public int PatternSeed;

    /// <summary>Multiplies every colour the shape draws.</summary>
    public Color Color { get; set; } = Color.White;

    [NotCloned] private Mesh? mesh;

    public bool HasGradient => FillTop.HasValue || FillBottom.HasValue;

    /// <summary>The box the shape covers before its outline, in local coordinates.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Shape != ShapeType.Polygon) return Rect.FromCenter(Vector2.Zero, Size);
            if (Points.Count == 0) return default;
            Vector2 min = Points[0], max = Points[0];
            foreach (var p in Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            return Rect.FromMinMax(min, max);
        }
    }

    public override void Draw(IDrawContext context)
    {
        var tint = Color;
        if (tint.A <= 0f) return;
        bool hasPattern = !string.IsNullOrEmpty(Pattern);
        Texture? pattern = hasPattern ? Runtime.GetSystem<PatternLibrary>().Get(Pattern!, PatternSeed) : null;
        var fill = Fill * tint;

        if (fill.A > 0f)
        {
            if (pattern == null && !HasGradient && Shape != ShapeType.Polygon) DrawPlain(context, fill);
            else DrawMesh(context, tint, pattern);
        }

        if (OutlineWidth > 0f && Outline.A > 0f) DrawOutline(context, Outline * tint);
    }

    /// <summary>Segments for a full turn of this shape's curves at the size it has on screen.</summary>
    private int Segments(IDrawContext context)
    {
        float radius = Shape switch
        {
            ShapeType.RoundedRect => CornerRadius,
            ShapeType.Capsule or ShapeType.Circle => MathF.Min(Size.X, Size.Y) * 0.5f,
            ShapeType.Ellipse => MathF.Max(Size.X, Size.Y) * 0.5f,
            _ => 0f,
        };
        return radius <= 0f ? 0 : Outlines.CircleSegmentsStepped(radius * context.PixelsPerUnit);
    }

    private void DrawPlain(IDrawContext context, Color fill)
    {
        var rect = Rect.FromCenter(Vector2.Zero, Size);
        switch (Shape)
        {
            case ShapeType.Rect: context.FillRect(rect, fill); break;
            case ShapeType.RoundedRect: context.FillRoundedRect(rect, CornerRadius, fill); break;
            case ShapeType.Capsule: context.FillRoundedRect(rect, MathF.Min(Size.X, Size.Y) * 0.5f, fill); break;
            case ShapeType.Circle: context.FillCircle(Vector2.Zero, MathF.Min(Size.X, Size.Y) * 0.5f, fill); break;
            case ShapeType.Ellipse: context.FillEllipse(Vector2.Zero, Size * 0.5f, fill); break;
        }
    }

    private void DrawOutline(IDrawContext context, Color color)
    {
        var rect = Rect.FromCenter(Vector2.Zero, Size);
        switch (Shape)
        {
            case ShapeType.Rect: context.StrokeRoundedRect(rect, 0f, OutlineWidth, color); break;
            case ShapeType.RoundedRect: context.StrokeRoundedRect(rect, CornerRadius, OutlineWidth, color); break;
            case ShapeType.Capsule: context.StrokeRoundedRect(rect, MathF.Min(Size.X, Size.Y) * 0.5f, OutlineWidth, color); break;
            case ShapeType.Circle: context.StrokeCircle(Vector2.Zero, MathF.Min(Size.X, Size.Y) * 0.5f, OutlineWidth, color); break;
            default:
                var m = GetMesh(context);
                if (m.Outline.Count >= 2) context.Polyline(CollectionsMarshal.AsSpan(m.Outline), OutlineWidth, color, closed: true);
                break;
        }
    }

    private void DrawMesh(IDrawContext context, Color tint, Texture? pattern)
    {
        var m = GetMesh(context);
        int count = m.Vertices.Length;
        if (count == 0) return;

        var bounds = m.Bounds;
        Color bottom = (FillBottom ?? Fill) * tint, top = (FillTop ?? Fill) * tint;
        bool gradient = HasGradient;
        for (int i = 0; i < count; i++)
        {
            if (!gradient) { m.Colors[i] = bottom; continue; }
            float t = bounds.Height > 0 ? (m.Vertices[i].Y - bounds.Y) / bounds.Height : 0f;
            m.Colors[i] = Color.Lerp(bottom, top, t);
        }

        if (pattern == null)
        {
            context.FillTriangles(m.Vertices, m.Colors);
            return;
        }

        float scale = PatternScale > 1e-4f ? PatternScale : 1f;
        if (m.UvScale != scale)
        {
            // texture rows run down: v grows as y falls
            for (int i = 0; i < count; i++) m.Uvs[i] = new Vector2(m.Vertices[i].X / scale, -m.Vertices[i].Y / scale);
            m.UvScale = scale;
        }
        context.FillTexturedTriangles(pattern, m.Vertices, m.Uvs, m.Colors);
    }

    /// <summary>The outline and triangles of the current shape, rebuilt only when the shape changed.</summary>
    private Mesh GetMesh(IDrawContext context)
    {
        var key = new MeshKey(Shape, Size, CornerRadius, PointsHash(), Segments(context));
        if (mesh != null && mesh.Key == key) return mesh;
        mesh ??= new Mesh();
        mesh.Build(key, this);
        return mesh;
    }

    private int PointsHash()
    {
        if (Shape != ShapeType.Polygon) return 0;
        var h = new HashCode();
        h.Add(Points.Count);
        foreach (var p in Points) h.Add(p);
        return h.ToHashCode();
    }

    private readonly record struct MeshKey(ShapeType Shape, Vector2 Size, float Radius, int Points, int Segments);

    private sealed class Mesh
    {
        public MeshKey Key;
        public readonly List<Vector2> Outline = new();
        private readonly List<int> indices = new();
        private readonly List<int> scratch = new();
        public Vector2[] Vertices = Array.Empty<Vector2>();
        public Color[] Colors = Array.Empty<Color>();
        public Vector2[] Uvs = Array.Empty<Vector2>();
        public float UvScale = float.NaN;
        public Rect Bounds;

        public void Build(MeshKey key, ShapeRenderer shape)
        {
            Key = key;
            Outline.Clear();
            indices.Clear();
            var size = key.Size;
            var rect = Rect.FromCenter(Vector2.Zero, size);
            switch (key.Shape)
            {
                case ShapeType.Rect: Outlines.Rect(Outline, rect); break;
                case ShapeType.RoundedRect: Outlines.RoundedRect(Outline, rect, key.Radius, Math.Max(2, key.Segments / 4)); break;
                case ShapeType.Capsule: Outlines.RoundedRect(Outline, rect, MathF.Min(size.X, size.Y) * 0.5f, Math.Max(2, key.Segments / 4)); break;
                case ShapeType.Circle: Outlines.Ellipse(Outline, Vector2.Zero, new Vector2(MathF.Min(size.X, size.Y) * 0.5f), key.Segments); break;
                case ShapeType.Ellipse: Outlines.Ellipse(Outline, Vector2.Zero, size * 0.5f, key.Segments); break;
                case ShapeType.Polygon: Outline.AddRange(shape.Points); break;
            }

            var outline = CollectionsMarshal.AsSpan(Outline);
            Triangulator.Triangulate(outline, indices, scratch);
            if (Vertices.Length != indices.Count)
            {
                Vertices = new Vector2[indices.Count];
                Colors = new Color[indices.Count];
                Uvs = new Vector2[indices.Count];
            }
            for (int i = 0; i < indices.Count; i++) Vertices[i] = outline[indices[i]];
            UvScale = float.NaN;

            if (outline.Length == 0) { Bounds = default; return; }
            Vector2 min = outline[0], max = outline[0];
            foreach (var p in outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            Bounds = Rect.FromMinMax(min, max);
        }
    }
}
