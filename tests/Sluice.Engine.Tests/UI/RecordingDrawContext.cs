/*
 * Stands in for a renderer by turning drawing calls into a list that tests can inspect. Matrix and
 * tint pushes update the current values and save the previous ones on stacks; each DrawCall stores
 * the values in force when it was made, so later pushes and pops do not alter it. World and Final
 * then combine those stored values on demand. Pushes and pops must be balanced, and a pop on an
 * empty stack throws.
 */
using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tests.UI;

/// <summary>One drawing call as the context saw it, with the matrix and tint in force.</summary>
public sealed record DrawCall(string Op, Rect Local, Color Color, Matrix3x2 Matrix, Color Tint, string? Text = null, float Size = 0f,
    Vector2[]? Points = null, Color[]? Colors = null, Vector2 Position = default, TextAlign Align = TextAlign.Left, Color Color2 = default)
{
    /// <summary>The local rect mapped through the matrix (bounds of its corners).</summary>
    public Rect World
    {
        // All four corners are needed once the matrix rotates. A 100×100 box at the origin turned
        // by 45 degrees has Min at (0, 0) and Max at (0, 141), which alone would give no width;
        // the other two corners supply x from -71 to 71. Calls that carry points or a text
        // position leave Local at its default, so World does not describe them.
        get
        {
            var a = Vector2.Transform(Local.Min, Matrix);
            var b = Vector2.Transform(Local.Max, Matrix);
            var c = Vector2.Transform(new Vector2(Local.X, Local.YMax), Matrix);
            var d = Vector2.Transform(new Vector2(Local.XMax, Local.Y), Matrix);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The colour actually put on screen: the call's colour times the tints pushed around it.</summary>
    public Color Final => Color * Tint;
}

/// <summary>Records what the UI draws; text is measured as 0.55 × size per character, one size high.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    private readonly Stack<Matrix3x2> matrices = new();
    private readonly Stack<Color> tints = new();
    private Matrix3x2 matrix = Matrix3x2.Identity;
    private Color tint = Color.White;

    public List<DrawCall> Calls { get; } = new();
    /// <summary>
    /// Number of pushes not yet popped; zero after a draw means that it cleaned up after itself.
    /// </summary>
    public int MatrixDepth => matrices.Count;
    public int TintDepth => tints.Count;

    /// <summary>
    /// Selects by name prefix: fills, sprites, textures and text are in, while strokes, lines and
    /// PushTint entries are out.
    /// </summary>
    public IEnumerable<DrawCall> Fills => Calls.Where(c => c.Op.StartsWith("Fill") || c.Op.StartsWith("Draw"));

    public void PushMatrix(in Matrix3x2 local)
    {
        matrices.Push(matrix);
        // System.Numerics multiplies row vectors from the left, so this order applies the new
        // local matrix first and the enclosing one after it. Swapping the operands would misplace
        // nested elements that are scaled or rotated.
        matrix = local * matrix;
    }

    public void PopMatrix() => matrix = matrices.Pop();

    public void PushTint(Color t)
    {
        tints.Push(tint);
        tint *= t;
        // Tint pushes are logged among the drawing calls, unlike matrix pushes and both pops, so
        // they count in Calls. The stored tint already includes t.
        Calls.Add(new DrawCall("PushTint", default, t, matrix, tint));
    }

    public void PopTint() => tint = tints.Pop();

    /// <summary>
    /// For gradients, c is the bottom or inner colour and c2 the top or outer one.
    /// </summary>
    private void Add(string op, Rect r, Color c, Color c2 = default) => Calls.Add(new DrawCall(op, r, c, matrix, tint, Color2: c2));

    public void FillRect(Rect rect, Color color) => Add("FillRect", rect, color);
    public void FillRectGradient(Rect rect, Color bottom, Color top) => Add("FillRectGradient", rect, bottom, top);
    /// <summary>
    /// Size holds the corner radius here, but the stroke width in StrokeRoundedRect and the font
    /// size in DrawText.
    /// </summary>
    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls.Add(new DrawCall("FillRoundedRect", rect, color, matrix, tint, Size: radius));
    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Calls.Add(new DrawCall("StrokeRoundedRect", rect, color, matrix, tint, Size: width));
    public void FillCircle(Vector2 center, float radius, Color color) => Add("FillCircle", Rect.FromCenter(center, new Vector2(radius * 2)), color);
    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Add("FillCircleGradient", Rect.FromCenter(center, new Vector2(radius * 2)), inner, outer);
    public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Add("StrokeCircle", Rect.FromCenter(center, new Vector2(radius * 2)), color);
    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Add("FillEllipse", Rect.FromCenter(center, radii * 2), color);
    /// <summary>
    /// A span cannot be kept in a record, and its buffer may be reused by the caller, so the points
    /// are copied.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls.Add(new DrawCall("FillPolygon", default, color, matrix, tint, Points: points.ToArray()));

    /// <summary>
    /// Color takes the first vertex colour, or Clear when there is none; the full set is in Colors.
    /// </summary>
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) =>
        Calls.Add(new DrawCall("FillTriangles", default, colors.Length > 0 ? colors[0] : Color.Clear, matrix, tint, Points: points.ToArray(), Colors: colors.ToArray()));

    public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Add(new DrawCall("Line", default, color, matrix, tint, Points: new[] { a, b }));
    /// <summary>
    /// Width and closed are not recorded, so tests cannot check them through this context.
    /// </summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) => Calls.Add(new DrawCall("Polyline", default, color, matrix, tint, Points: points.ToArray()));
    public void DrawSprite(Sprite sprite, Rect dest, Color color, bool flipX = false, bool flipY = false) => Calls.Add(new DrawCall("DrawSprite", dest, color, matrix, tint, Text: sprite.Name));
    /// <summary>
    /// Points holds the source rect as its minimum corner and its size, not as two corners.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color color) => Calls.Add(new DrawCall("DrawTexture", dest, color, matrix, tint, Text: texture.Name, Points: new[] { source.Min, source.Size }));

    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, FontAsset? font = null) =>
        Calls.Add(new DrawCall("DrawText", default, color, matrix, tint, Text: text, Size: size, Position: position, Align: align));

    /// <summary>
    /// Ten characters at size 40 measure 220×40. A line break counts as one more character and adds
    /// no height, so text has to be measured line by line.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontAsset? font = null) => new(text.Length * size * 0.55f, size);
}
