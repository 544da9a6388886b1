/*
 * Stands in for a real renderer in tests: it paints nothing and appends a Call to Calls for each
 * drawing or tint method, in the order they arrive. Positions go through P or R, which apply the
 * matrix in force at that moment, so a test reads them in the outermost space. Radii, widths, text
 * sizes and the Source and Dest rectangles are not transformed. Matrix pushes and pops leave no
 * Call and show only in later points, while tints are recorded and counted but never mixed into
 * the recorded colors.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Raylib.Tests.Support;

/// <summary>A drawing context that writes down each call, with points moved through the current matrix.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    /// <summary>
    /// What Subject holds depends on Kind: a lone radius or width, a tuple such as (radius, width),
    /// a texture, or the text. Record equality compares the arrays by reference, so compare Points
    /// and Colors element by element.
    /// </summary>
    public sealed record Call(string Kind, Vector2[] Points, Color[] Colors, object? Subject = null, Rect Source = default, Rect Dest = default);

    /// <summary>
    /// Holds the matrices to go back to, not the one in force, so its count is zero when pushes and
    /// pops balance.
    /// </summary>
    private readonly Stack<Matrix3x2> stack = new();
    private Matrix3x2 current = Matrix3x2.Identity;

    public List<Call> Calls { get; } = new();
    private int tints;
    public int Depth => stack.Count;
    public int MatrixDepth => stack.Count;
    public int TintDepth => tints;

    private Vector2 P(Vector2 p) => Vector2.Transform(p, current);
    /// <summary>
    /// Copies into a new array, because a span cannot be kept in a record and the caller may reuse
    /// its buffer.
    /// </summary>
    private Vector2[] P(ReadOnlySpan<Vector2> ps) { var r = new Vector2[ps.Length]; for (int i = 0; i < ps.Length; i++) r[i] = P(ps[i]); return r; }
    /// <summary>
    /// Only two corners are kept. Under a rotation they need not be the smallest and largest: a
    /// quarter turn takes a Max of (2, 1) to (-1, 2).
    /// </summary>
    private Vector2[] R(Rect r) => new[] { P(r.Min), P(r.Max) };

    /// <summary>
    /// With row vectors, local applies first and the outer matrix after it. Inside a scale of 2,
    /// pushing a move by (1, 0) takes the origin to (1, 0) and then to (2, 0).
    /// </summary>
    public void PushMatrix(in Matrix3x2 local) { stack.Push(current); current = local * current; }
    public void PopMatrix() => current = stack.Pop();
    public void PushTint(Color tint) { tints++; Record(new Call("PushTint", Array.Empty<Vector2>(), new[] { tint })); }
    /// <summary>
    /// An unmatched pop takes TintDepth below zero, whereas an unmatched PopMatrix throws from the
    /// empty stack.
    /// </summary>
    public void PopTint() { tints--; Record(new Call("PopTint", Array.Empty<Vector2>(), Array.Empty<Color>())); }
    private void Record(Call c) => Calls.Add(c);
    public void FillRect(Rect rect, Color color) => Calls.Add(new Call("FillRect", R(rect), new[] { color }));
    public void FillRectGradient(Rect rect, Color bottom, Color top) => Calls.Add(new Call("FillRectGradient", R(rect), new[] { bottom, top }));
    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls.Add(new Call("FillRoundedRect", R(rect), new[] { color }, radius));
    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Calls.Add(new Call("StrokeRoundedRect", R(rect), new[] { color }, (radius, width)));
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add(new Call("FillCircle", new[] { P(center) }, new[] { color }, radius));
    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Calls.Add(new Call("FillCircleGradient", new[] { P(center) }, new[] { inner, outer }, radius));
    public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Calls.Add(new Call("StrokeCircle", new[] { P(center) }, new[] { color }, (radius, width)));
    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Calls.Add(new Call("FillEllipse", new[] { P(center) }, new[] { color }, radii));
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(new Call("FillPolygon", P(points), new[] { color }));
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => Calls.Add(new Call("FillTriangles", P(points), colors.ToArray()));
    public void FillTexturedTriangles(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) =>
        Calls.Add(new Call("FillTexturedTriangles", P(points), colors.ToArray(), (texture, uvs.ToArray())));
    public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Add(new Call("Line", new[] { P(a), P(b) }, new[] { color }, width));
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) => Calls.Add(new Call("Polyline", P(points), new[] { color }, (width, closed)));
    public void DrawSprite(Sprite sprite, Rect dest, Color tint, bool flipX = false, bool flipY = false) =>
        Calls.Add(new Call("DrawSprite", R(dest), new[] { tint }, (sprite, flipX, flipY), sprite.Source, dest));
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Calls.Add(new Call("DrawTexture", R(dest), new[] { tint }, texture, source, dest));
    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, FontAsset? font = null) =>
        Calls.Add(new Call("DrawText", new[] { P(position) }, new[] { color }, text));
    /// <summary>
    /// Needs no font: each character counts as half the size, so "PLAY" at 72 measures 144 by 72.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontAsset? font = null) => new(text.Length * size * 0.5f, size);
    public void DrawRenderTexture(RenderTexture texture, Rect dest, Color tint, Material? material = null) =>
        Calls.Add(new Call("DrawRenderTexture", R(dest), new[] { tint }, (texture, material), default, dest));
}
