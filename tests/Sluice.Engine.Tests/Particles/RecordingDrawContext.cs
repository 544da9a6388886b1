/*
 * Records drawing instead of painting it: each shape, sprite or text call appends its name, one
 * representative point and one colour to a shared list, in call order. A renderer under test draws
 * into it, then the test reads the list or counts entries by name. Sizes, widths, matrices and
 * tints are not kept, so the points stay in the caller's local space.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tests.Particles;

/// <summary>Notes each drawing call by name with its colour, for checking what a renderer drew.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public readonly List<(string Call, Vector2 At, Color Color)> Calls = new();
    /// <summary>
    /// Goes up on a matrix push and down on a pop, so it is back at 0 once the two balance.
    /// </summary>
    public int Pushes;

    /// <summary>
    /// Matches the name exactly, case included, so a misspelt name gives 0 rather than an error.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c.Call == call);

    public void PushMatrix(in Matrix3x2 local) => Pushes++;
    public void PopMatrix() => Pushes--;
    public void PushTint(Color tint) { }
    public void PopTint() { }
    public void FillRect(Rect rect, Color color) => Calls.Add(("rect", rect.Center, color));
    public void FillRectGradient(Rect rect, Color bottom, Color top) => Calls.Add(("rectGradient", rect.Center, bottom));
    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls.Add(("roundedRect", rect.Center, color));
    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Calls.Add(("strokeRoundedRect", rect.Center, color));
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add(("circle", center, color));
    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Calls.Add(("softCircle", center, inner));
    public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Calls.Add(("strokeCircle", center, color));
    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls.Add(("ellipse", center, color));
    /// <summary>
    /// The first vertex stands for the whole shape, so an empty span throws here.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(("polygon", points[0], color));
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => Calls.Add(("triangles", points[0], colors[0]));
    /// <summary>
    /// Keeps the end point b, not the start.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Add(("line", b, color));
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) => Calls.Add(("polyline", points[0], color));
    public void DrawSprite(Sprite sprite, Rect dest, Color tint, bool flipX = false, bool flipY = false) => Calls.Add(("sprite", dest.Center, tint));
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Calls.Add(("texture", dest.Center, tint));
    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, FontAsset? font = null) => Calls.Add(("text", position, color));
    /// <summary>
    /// Half the size per character whatever the font: 4 characters at size 10 measure (20, 10).
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontAsset? font = null) => new(text.Length * size * 0.5f, size);
}
