/*
 * Records what a canvas draws and checks order, transforms, group tints, sorting between canvases
 * and recovery from a failing graphic. Images are given colours made by Id, and DrawnIds turns the
 * recorded fills back into those numbers, so an expected drawing order reads as a plain list.
 * Tests that need matrices or tints use a RecordingDrawContext directly and inspect its fills.
 */
using System.Numerics;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class CanvasDrawingTests
{
    // each element gets its own red value so the calls say who drew them
    private static Color Id(int n) => new(n / 100f, 0, 0);
    /// <summary>
    /// Rounds because n / 100f times 100 may land just under n, which a bare cast would cut to n -
    /// 1. It reads the colour passed to the call, not the tint, so ids survive group fading.
    /// </summary>
    private static int IdOf(DrawCall c) => (int)MathF.Round(c.Color.R * 100f);

    /// <summary>
    /// The two depth checks make each use of this helper also prove that the pushed matrices and
    /// tints were popped again, including after a graphic has thrown.
    /// </summary>
    private static List<int> DrawnIds(Canvas canvas)
    {
        var rec = new RecordingDrawContext();
        canvas.Draw(rec);
        rec.MatrixDepth.ShouldBe(0);
        rec.TintDepth.ShouldBe(0);
        return rec.Fills.Select(IdOf).ToList();
    }

    [Fact]
    public void Parents_draw_before_children_and_children_in_order_skipping_inactive_objects_and_disabled_graphics()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        canvas.AddComponent<UIImage>().Color = Id(1);
        var b = UiKit.Image(canvas, "B", 0, 0, 500, 500, Id(2));
        var b1 = UiKit.Image(b, "B1", 0, 0, 100, 100, Id(3));
        var b2 = UiKit.Image(b, "B2", 0, 0, 100, 100, Id(4));
        UiKit.Image(b1, "B1a", 0, 0, 10, 10, Id(5));
        var c = UiKit.Image(canvas, "C", 0, 0, 100, 100, Id(6));

        DrawnIds(canvas).ShouldBe(new[] { 1, 2, 3, 5, 4, 6 });

        // Deactivating the B1 object also removes its child, 5. Disabling the component on C
        // removes only that graphic, 6.
        b1.GameObject.SetActive(false);
        c.Enabled = false;
        DrawnIds(canvas).ShouldBe(new[] { 1, 2, 4 });

        // C is still disabled, so 6 stays out of the list while 4 moves ahead of 3 and its child
        // 5.
        b2.Transform.SetAsFirstSibling();
        b1.GameObject.SetActive(true);
        DrawnIds(canvas).ShouldBe(new[] { 1, 2, 4, 3, 5 });
    }

    [Fact]
    public void Graphics_draw_in_their_local_space_under_their_world_matrix()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var panel = UiKit.Box(canvas, "panel", 100, 200, 400, 400);
        var image = UiKit.Image(panel, "img", 50, 60, 120, 80);
        // Moving the pivot keeps its position, (100 + 50, 200 + 60) = (150, 260), and shifts the
        // rect around it. Locally the rect becomes -60 to 60 by -40 to 40, and the scale of 2 then
        // shows only in the world rect.
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        image.Transform.LocalScale = new Vector3(2, 2, 1);

        var rec = new RecordingDrawContext();
        canvas.Draw(rec);
        var fill = rec.Fills.Single();
        fill.Op.ShouldBe("FillRect");
        fill.Local.ShouldBeNear(new Rect(-60, -40, 120, 80));
        fill.World.ShouldBeNear(image.RectTransform.GetWorldRect());
        fill.World.ShouldBeNear(new Rect(30, 180, 240, 160)); // doubled about the pivot at (150, 260)
    }

    [Fact]
    public void Groups_tint_their_subtree_and_a_transparent_group_draws_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var panel = UiKit.Image(canvas, "panel", 0, 0, 500, 500, Id(1));
        var group = panel.AddComponent<UIGroup>();
        group.Alpha = 0.5f;
        var inner = UiKit.Image(panel, "inner", 0, 0, 100, 100, Id(2));
        inner.AddComponent<UIGroup>().Color = new Color(1, 1, 1, 0.5f);
        UiKit.Image(canvas, "after", 0, 0, 100, 100, Id(3));

        var rec = new RecordingDrawContext();
        canvas.Draw(rec);
        var fills = rec.Fills.ToList();
        fills.Select(IdOf).ShouldBe(new[] { 1, 2, 3 });
        // A group tints the graphic on its own object too, and nested groups multiply: 0.5 for the
        // panel, 0.5 * 0.5 = 0.25 for the inner image, and 1 for the sibling outside.
        fills[0].Tint.A.ShouldBe(0.5f, 1e-5);
        fills[1].Tint.A.ShouldBe(0.25f, 1e-5);
        fills[2].Tint.A.ShouldBe(1f);

        group.Alpha = 0f;
        DrawnIds(canvas).ShouldBe(new[] { 3 });
        // Alpha is still 0 here, so the subtree coming back shows that a disabled group is ignored
        // altogether.
        group.Enabled = false;
        DrawnIds(canvas).ShouldBe(new[] { 1, 2, 3 });
    }

    [Fact]
    public void A_canvas_inside_a_tree_draws_its_subtree_itself_in_its_own_sort_order()
    {
        using var host = new HeadlessHost();
        var main = UiKit.NewCanvas("Main", sortOrder: 5);
        UiKit.Image(main, "a", 0, 0, 10, 10, Id(1));
        var popupRoot = UiKit.Box(main, "popup", 0, 0, 300, 300);
        var popup = popupRoot.AddComponent<Canvas>();
        UiKit.Image(popupRoot, "p", 0, 0, 10, 10, Id(2));
        popup.SortOrder = 10;
        var hud = UiKit.NewCanvas("Hud", sortOrder: 0);

        DrawnIds(main).ShouldBe(new[] { 1 });
        DrawnIds(popup).ShouldBe(new[] { 2 });
        popup.IsRoot.ShouldBeFalse();

        var overlays = host.Runtime.GetSystem<OverlayRegistry>().Drawers;
        overlays.ShouldBe(new IOverlayDrawer[] { hud, main, popup });
        host.Runtime.GetSystem<CanvasRegistry>().Canvases.ShouldBe(new[] { hud, main, popup });

        // The order must follow a change made after registration: 5, 10, 20 now puts the hud last,
        // and so on top.
        hud.SortOrder = 20;
        host.Runtime.GetSystem<OverlayRegistry>().Drawers.ShouldBe(new IOverlayDrawer[] { main, popup, hud });

        // The popup canvas hangs below main in the tree, so it leaves both registries with it
        // despite its own sort order.
        main.GameObject.SetActive(false);
        host.Runtime.GetSystem<OverlayRegistry>().Drawers.ShouldBe(new IOverlayDrawer[] { hud });
        host.Runtime.GetSystem<CanvasRegistry>().Canvases.ShouldBe(new[] { hud });
    }

    [Fact]
    public void A_graphic_that_throws_is_reported_and_the_rest_still_draws()
    {
        using var host = new HeadlessHost(strict: false);
        var canvas = UiKit.NewCanvas();
        // Added before the good image, so the exception comes first and the later sibling has to
        // survive it.
        UiKit.Box(canvas, "bad", 0, 0, 10, 10).AddComponent<ThrowingGraphic>();
        UiKit.Image(canvas, "good", 0, 0, 10, 10, Id(7));
        using var log = Log.Capture();
        DrawnIds(canvas).ShouldBe(new[] { 7 });
        host.Runtime.TakeErrors().ShouldHaveSingleItem().Message.ShouldBe("broken look");
    }

    private sealed class ThrowingGraphic : UIGraphic
    {
        public override void Draw(IDrawContext context) => throw new InvalidOperationException("broken look");
    }
}
