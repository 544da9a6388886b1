using System.Numerics;

namespace Sluice.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Immediate 2D drawing, implemented by the window backend (and by recorders in tests). Coordinates are
/// y-up in the current space: world units for world renderers, reference-canvas pixels for the UI. The
/// current matrix maps the caller's local coordinates into that space; renderers are called with their
/// object's world matrix already pushed, so they draw in their own local coordinates.
/// Text is always drawn upright; its position is the left, centre or right end of the baseline.
/// Strokes and lines are centred on the outline they follow.
/// </summary>
public interface IDrawContext
{
    /// <summary>Multiplies <paramref name="local"/> onto the current matrix until the matching <see cref="PopMatrix"/>.</summary>
    void PushMatrix(in Matrix3x2 local);
    void PopMatrix();

    /// <summary>Multiplies every colour drawn until <see cref="PopTint"/> (fades whole groups).</summary>
    void PushTint(Color tint);
    void PopTint();

    void FillRect(Rect rect, Color color);

    /// <summary>Vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    void FillRectGradient(Rect rect, Color bottom, Color top);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void StrokeRoundedRect(Rect rect, float radius, float width, Color color);
    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>A disc whose colour runs from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer);
    void StrokeCircle(Vector2 center, float radius, float width, Color color);
    void FillEllipse(Vector2 center, Vector2 radii, Color color);

    /// <summary>A simple (possibly concave) polygon, points in order.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>Raw triangles: every three points one triangle, with one colour per point.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors);
    void Line(Vector2 a, Vector2 b, float width, Color color);
    void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false);

    /// <summary>Draws a sprite into <paramref name="dest"/> (local coordinates).</summary>
    void DrawSprite(Sprite sprite, Rect dest, Color tint, bool flipX = false, bool flipY = false);

    /// <summary>Draws a texture region (<paramref name="source"/> in texture pixels, y down from the top) into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint);

    void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, FontAsset? font = null);
    Vector2 MeasureText(string text, float size, FontAsset? font = null);

    /// <summary>Roughly how many target pixels one unit of the current space covers; renderers use it to pick how finely to cut curves.</summary>
    float PixelsPerUnit => 1f;

    /// <summary>Matrices pushed and not yet popped; after a drawer fails halfway its caller pops back to the depth it started at.</summary>
    int MatrixDepth => 0;

    /// <summary>Tints pushed and not yet popped.</summary>
    int TintDepth => 0;

    /// <summary>Textured triangles: every three points one triangle, with a texture coordinate (0–1, v down from the
    /// top of the texture, repeating when the texture repeats) and a tint per point. Contexts that cannot texture
    /// fill the triangles with the tints.</summary>
    void FillTexturedTriangles(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) =>
        FillTriangles(points, colors);

    /// <summary>Shows a render texture stretched over <paramref name="dest"/>, through <paramref name="material"/>'s shader when given.
    /// The texture's own texture offset and scale (from the material) pick the part shown.</summary>
    void DrawRenderTexture(RenderTexture texture, Rect dest, Color tint, Material? material = null) { }
}

/// <summary>A drawing context that draws nothing (headless runs); a test that counts one kind of call overrides just that one.</summary>
public class NullDrawContext : IDrawContext
{
    public static readonly NullDrawContext Instance = new();
    public virtual void PushMatrix(in Matrix3x2 local) { }
    public virtual void PopMatrix() { }
    public virtual void PushTint(Color tint) { }
    public virtual void PopTint() { }
    public virtual void FillRect(Rect rect, Color color) { }
    public virtual void FillRectGradient(Rect rect, Color bottom, Color top) { }
    public virtual void FillRoundedRect(Rect rect, float radius, Color color) { }
    public virtual void StrokeRoundedRect(Rect rect, float radius, float width, Color color) { }
    public virtual void FillCircle(Vector2 center, float radius, Color color) { }
    public virtual void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) { }
    public virtual void StrokeCircle(Vector2 center, float radius, float width, Color color) { }
    public virtual void FillEllipse(Vector2 center, Vector2 radii, Color color) { }
    public virtual void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public virtual void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) { }
    public virtual void Line(Vector2 a, Vector2 b, float width, Color color) { }
    public virtual void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) { }
    public virtual void DrawSprite(Sprite sprite, Rect dest, Color tint, bool flipX = false, bool flipY = false) { }
    public virtual void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) { }
    public virtual void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, FontAsset? font = null) { }
    public virtual Vector2 MeasureText(string text, float size, FontAsset? font = null) => new(text.Length * size * 0.55f, size);
}
