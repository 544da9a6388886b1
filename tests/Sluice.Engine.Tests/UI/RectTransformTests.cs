/*
 * Checks how anchors, pivot, size and position turn into world rects on a 1080×1920 canvas whose
 * origin is the bottom left. Elements are parented first and configured afterwards, and the rects
 * are read without running a frame, so RectTransform has to work them out on demand. The later
 * tests go the other way and write world positions, sizes or edges, then check that the rect
 * agrees. Transform.Position is the world position of the pivot, not of a corner, and many
 * expected numbers rest on that.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Sets the five layout values directly, without the AnchorTo or Stretch helpers, so the table
    /// below tests the basic rule alone. Position comes last but is only an offset from the
    /// anchors, so it stays valid for any size.
    /// </summary>
    private static RectTransform Element(Component parent, float minX, float minY, float maxX, float maxY, float px, float py, float sx, float sy, float ax, float ay)
    {
        var go = new GameObject("e");
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sx, sy);
        rt.AnchoredPosition = new Vector2(ax, ay);
        return rt;
    }

    [Theory]
    // anchors min → max,  pivot,    size delta,   anchored position  → world rect on the 1080×1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0f, 0f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 300f, 120f, 40f, -60f, 40f, 1740f, 300f, 120f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 100f, 100f, -20f, 30f, 960f, 30f, 100f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -100f, -200f, 0f, 0f, 50f, 100f, 980f, 1720f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, -40f, 150f, 0f, -10f, 20f, 1760f, 1040f, 150f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 10f, 10f, 550f, 970f, 100f, 50f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 270f, 0f, 540f, 960f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -1200f, 80f, 0f, 0f, 540f, 0f, 0f, 80f)] // inset past nothing: width clamps to 0
    public void Anchors_pivot_and_size_place_the_rect_in_the_canvas(
        float minX, float minY, float maxX, float maxY, float px, float py, float sx, float sy, float ax, float ay,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var rt = Element(canvas, minX, minY, maxX, maxY, px, py, sx, sy, ax, ay);
        // Size is the anchor span times the parent's size plus the size delta, not below 0. The
        // pivot sits at the same fraction of the anchor span, plus the anchored position. Second
        // row: the anchor (0, 1) is at (0, 1920), the offset makes it (40, 1860), and with the
        // pivot at the top left the rect starts at y = 1860 - 120 = 1740.
        rt.GetWorldRect().ShouldBeNear(new Rect(x, y, w, h));
        var pivotWorld = new Vector2(rt.Transform.Position.X, rt.Transform.Position.Y);
        // Turns the rect back into its pivot point, which must match the transform's own position.
        pivotWorld.ShouldBeNear(new Vector2(x + px * w, y + py * h));
    }

    [Fact]
    public void The_root_canvas_covers_the_reference_canvas()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        canvas.RectTransform.GetWorldRect().ShouldBeNear(new Rect(0, 0, 1080, 1920));
        canvas.IsRoot.ShouldBeTrue();
    }

    [Fact]
    public void Nested_stretched_rects_follow_their_parent_when_it_changes()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var panel = UiKit.Box(canvas, "panel", 100, 200, 600, 800);
        var inner = new GameObject("inner");
        inner.Transform.SetParent(panel.Transform, false);
        var innerRt = inner.AddComponent<RectTransform>();
        innerRt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(inner.Transform, false);
        var leafRt = leaf.AddComponent<RectTransform>();
        leafRt.Fill(5);

        // Stretch insets are 10 + 30 across and 20 + 40 up, so 600×800 becomes 560×740, and
        // Fill(5) takes another 10 off each. Reading both rects here also fills the caches that
        // the resize below must invalidate.
        innerRt.GetWorldRect().ShouldBeNear(new Rect(110, 220, 560, 740));
        leafRt.GetWorldRect().ShouldBeNear(new Rect(115, 225, 550, 730));

        // world values are cached: a parent resize must reach the cached children
        panel.SizeDelta = new Vector2(400, 400);
        innerRt.GetWorldRect().ShouldBeNear(new Rect(110, 220, 360, 340));
        leafRt.GetWorldRect().ShouldBeNear(new Rect(115, 225, 350, 330));

        // The panel moves by (-100, -200), and the change must reach the leaf two levels down.
        panel.AnchoredPosition = new Vector2(0, 0);
        leafRt.GetWorldRect().ShouldBeNear(new Rect(15, 25, 350, 330));
    }

    [Theory]
    // pivot, scale, rotation → world rect of a 200×100 box whose rect starts at (300, 400) unscaled
    [InlineData(0f, 0f, 2f, 0f, 300f, 400f, 400f, 200f)]
    [InlineData(1f, 1f, 2f, 0f, 100f, 300f, 400f, 200f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 350f, 425f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 1f, 90f, 350f, 350f, 100f, 200f)]
    [InlineData(0f, 0f, 1f, 90f, 200f, 400f, 100f, 200f)]
    public void Scale_and_rotation_turn_the_rect_about_its_pivot(float px, float py, float scale, float rotation, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var rt = UiKit.Box(canvas, "box", 0, 0, 200, 100);
        rt.Pivot = new Vector2(px, py);
        // Offsets the position by the pivot's share of the size, so the unscaled rect starts at
        // (300, 400) for any pivot in the table.
        rt.AnchoredPosition = new Vector2(300 + px * 200, 400 + py * 100);
        rt.GetWorldRect().ShouldBeNear(new Rect(300, 400, 200, 100));

        rt.Transform.LocalScale = new Vector3(scale, scale, 1);
        rt.Transform.LocalRotation = rotation;
        // Last row: the pivot is the corner (300, 400). A quarter turn anticlockwise sends the 200
        // width upward and the 100 height to the left, giving x 200 to 300 and y 400 to 600. The
        // rect is the axis-aligned box around the turned element.
        rt.GetWorldRect().ShouldBeNear(new Rect(x, y, w, h));
    }

    [Fact]
    public void World_positions_are_canvas_pixels_both_ways()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var panel = UiKit.Box(canvas, "panel", 100, 100, 500, 500);
        var badge = new GameObject("badge");
        badge.Transform.SetParent(panel.Transform, false);
        var rt = badge.AddComponent<RectTransform>();
        rt.AnchorTo(UIAnchor.TopRight, new Vector2(80, 80), new Vector2(-10, -10));
        // AnchorTo puts anchor and pivot on the same corner, so this is the panel's top right
        // (600, 600) plus the offset (-10, -10).
        rt.Transform.Position.ShouldBe(new Vector3(590, 590, 0));
        rt.AnchoredPosition.ShouldBe(new Vector2(-10, -10));

        // what a tween does: write the world position, read it back
        rt.Transform.Position = new Vector3(300, 250, 0);
        rt.Transform.Position.ShouldBe(new Vector3(300, 250, 0));
        // The pivot is the top right corner, so the rect reaches 80 left of and below the position
        // written: 300 - 80 and 250 - 80.
        rt.GetWorldRect().ShouldBeNear(new Rect(220, 170, 80, 80));

        // moving to another parent keeps the element where it is on screen
        var other = UiKit.Box(canvas, "other", 700, 900, 300, 300);
        // The new parent has another origin and size, so the anchored position must be worked out
        // again for the rect to stay put.
        rt.Transform.SetParent(other.Transform, worldPositionStays: true);
        rt.GetWorldRect().ShouldBeNear(new Rect(220, 170, 80, 80));
    }

    [Fact]
    public void Helpers_set_exact_sizes_and_edges_whatever_the_anchors()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var go = new GameObject("bar");
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f));
        // The anchors span 0.8 × 1080 = 864, so an exact width of 500 needs a negative size delta.
        // The centred pivot keeps the middle at 540, hence x = 290.
        rt.SetSize(new Vector2(500, 60));
        rt.Size.ShouldBe(new Vector2(500, 60));
        rt.GetWorldRect().ShouldBeNear(new Rect(290, 930, 500, 60));

        // Offsets are measured from the anchors: zero in x puts the edges on them, at 108 and 972,
        // and ±30 in y gives the height of 60 around 960.
        rt.OffsetMin = new Vector2(0, -30);
        rt.OffsetMax = new Vector2(0, 30);
        rt.GetWorldRect().ShouldBeNear(new Rect(108, 930, 864, 60));

        // parent-local space is around the parent's pivot: the canvas centre
        rt.PlaceInParent(new Rect(10, 20, 30, 40), new Vector2(1, 1));
        // The canvas centre is (540, 960), so the rect starts at (540 + 10, 960 + 20). The pivot
        // argument does not move it.
        rt.GetWorldRect().ShouldBeNear(new Rect(550, 980, 30, 40));
    }

    [Fact]
    public void A_rect_set_up_before_it_joins_an_object_lands_where_it_was_told()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var go = new GameObject("late");
        go.Transform.SetParent(canvas.Transform, false);
        // Inactive before the component is added, so anchors and size are set before it is first
        // active; activation must not overwrite them.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorTo(UIAnchor.BottomLeft, new Vector2(10, 10), new Vector2(5, 5));
        go.SetActive(true);
        rt.GetWorldRect().ShouldBeNear(new Rect(5, 5, 10, 10));
    }

    [Fact]
    public void A_copy_placed_at_a_world_position_lands_there()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var hud = UiKit.Box(canvas, "hud", 0, 1700, 1080, 220);
        var coin = UiKit.Box(hud, "coin", 0, 0, 60, 60);
        // The top right anchor of the HUD makes the copy's parent-relative position very different
        // from the world position asked for below.
        coin.AnchorTo(UIAnchor.TopRight, new Vector2(60, 60), new Vector2(-40, -40));

        var copy = GameObject.Instantiate(coin, new Vector3(540, 960, 0), 0, hud.Transform);
        copy.Transform.Position.ShouldBe(new Vector3(540, 960, 0));
        // The copy keeps the top right pivot, so the given point is its upper right corner: 540 -
        // 60 and 960 - 60.
        copy.GetWorldRect().ShouldBeNear(new Rect(480, 900, 60, 60));
    }
}
