/*
 * Builds canvases, plain boxes and images for UI tests, and compares rects and vectors within a
 * tolerance. Image goes through Box, which makes a new GameObject under the given parent on each
 * call. Nothing is kept here between calls.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiKit
{
    public static Canvas NewCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element whose rect is (x, y, w, h) measured from its parent rect's bottom-left corner.</summary>
    public static RectTransform Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorTo(UIAnchor.BottomLeft, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    public static UIImage Image(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var image = Box(parent, name, x, y, w, h).AddComponent<UIImage>();
        image.Color = color ?? Color.White;
        return image;
    }

    public static void ShouldBeNear(this Rect actual, Rect expected, float tolerance = 1e-2f)
    {
        // The four values are checked one by one, so by default each may be 0.009 off and the rect
        // still passes, while a single one 0.02 off fails it.
        bool near = MathF.Abs(actual.X - expected.X) <= tolerance && MathF.Abs(actual.Y - expected.Y) <= tolerance
                    && MathF.Abs(actual.Width - expected.Width) <= tolerance && MathF.Abs(actual.Height - expected.Height) <= tolerance;
        near.ShouldBeTrue($"expected {expected} but was {actual}");
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance: 0.008 off on both axes is about 0.0113 and
    /// fails, though either axis alone would pass.
    /// </summary>
    public static void ShouldBeNear(this Vector2 actual, Vector2 expected, float tolerance = 1e-2f) =>
        Vector2.Distance(actual, expected).ShouldBeLessThanOrEqualTo(tolerance, $"expected {expected} but was {actual}");
}
