/*
 * Checks grid and stack layouts by the world rects their children end up with. A test builds a
 * panel under a canvas, adds a layout component and children, then runs host.Frame(), which is
 * when the layout moves them; after a change, another frame has to pass before the rects are read.
 * World y grows upward, so the first row of a top-down layout has the largest y. The tests share
 * no state beyond the Children helper, and each disposes its own host.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The boxes all start at (0, 0) on top of each other, so any spread seen later comes from the
    /// layout. List order is creation order, which is also the order the layouts place them in.
    /// </summary>
    private static List<RectTransform> Children(Component parent, int count, float w = 50, float h = 50)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < count; i++) list.Add(UiKit.Box(parent, "c" + i, 0, 0, w, h));
        return list;
    }

    [Theory]
    // start corner, alignment → world rects of children 0, 1 and 4 (5 cells, 2 columns, 100×50 cells, spacing 10×20,
    // in a 400×400 panel at (100, 100) padded by 10 on every side)
    [InlineData(GridCorner.TopLeft, UIAnchor.TopLeft, 110f, 440f, 220f, 440f, 110f, 300f)]
    [InlineData(GridCorner.TopRight, UIAnchor.TopLeft, 220f, 440f, 110f, 440f, 220f, 300f)]
    [InlineData(GridCorner.BottomLeft, UIAnchor.TopLeft, 110f, 300f, 220f, 300f, 110f, 440f)]
    [InlineData(GridCorner.BottomRight, UIAnchor.BottomRight, 390f, 110f, 280f, 110f, 390f, 250f)]
    [InlineData(GridCorner.TopLeft, UIAnchor.Center, 195f, 345f, 305f, 345f, 195f, 205f)]
    public void Grid_cells_run_in_rows_from_the_start_corner(GridCorner corner, UIAnchor alignment, float x0, float y0, float x1, float y1, float x4, float y4)
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var panel = UiKit.Box(canvas, "grid", 100, 100, 400, 400);
        var grid = panel.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Columns = 2;
        grid.StartCorner = corner;
        grid.Alignment = alignment;
        grid.Padding = UIPadding.All(10);
        // The children are 30×30 on purpose different from CellSize: the 100×50 rects expected
        // below show that the grid sizes its children as well as placing them.
        var cells = Children(panel, 5, 30, 30);
        host.Frame();

        // Padding leaves 110 to 490 on both axes, and the block of cells is 210×190. Centred, its
        // left edge is 110 + (380 - 210) / 2 = 195 and its bottom 110 + (380 - 190) / 2 = 205, so
        // the top row sits at 205 + 2 × 70 = 345. The corner only picks which cell of the block
        // comes first; the alignment places the block.
        cells[0].GetWorldRect().ShouldBeNear(new Rect(x0, y0, 100, 50));
        cells[1].GetWorldRect().ShouldBeNear(new Rect(x1, y1, 100, 50));
        cells[4].GetWorldRect().ShouldBeNear(new Rect(x4, y4, 100, 50));
        grid.GetContentSize().ShouldBe(new Vector2(210 + 20, 190 + 20));
    }

    [Fact]
    public void A_grid_lays_out_again_when_its_children_or_settings_change()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var panel = UiKit.Box(canvas, "grid", 0, 0, 1000, 1000);
        var grid = panel.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = Vector2.Zero;
        grid.Columns = 3;
        var cells = Children(panel, 4);
        host.Frame();
        // Index 3 with three columns opens the second row: y = 1000 - 2 × 100 = 800.
        cells[3].GetWorldRect().ShouldBeNear(new Rect(0, 800, 100, 100));

        cells[0].GameObject.SetActive(false);
        host.Frame();
        // Inactive children take no cell, so this one moves up to index 2, the end of the first
        // row.
        cells[3].GetWorldRect().ShouldBeNear(new Rect(200, 900, 100, 100));

        grid.Columns = 1;
        host.Frame();
        cells[3].GetWorldRect().ShouldBeNear(new Rect(0, 700, 100, 100));

        // a child moved by code stays put until something the layout depends on changes
        cells[3].Transform.Position = new Vector3(500, 500, 0);
        host.Frame();
        cells[3].Transform.Position.ShouldBe(new Vector3(500, 500, 0));
        // Adding a child is the change that triggers a new layout, which also pulls the hand-moved
        // cell back to its slot.
        var extra = UiKit.Box(panel, "new", 0, 0, 10, 10);
        host.Frame();
        cells[3].GetWorldRect().ShouldBeNear(new Rect(0, 700, 100, 100));
        extra.GetWorldRect().ShouldBeNear(new Rect(0, 600, 100, 100));
    }

    [Fact]
    public void A_vertical_stack_runs_top_down_with_spacing_and_padding_and_closes_gaps()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var panel = UiKit.Box(canvas, "menu", 100, 100, 600, 1000);
        var stack = panel.AddComponent<StackLayout>();
        stack.Spacing = 20;
        // The third value is the top padding: the first child's upper edge lands at 1100 - 30 =
        // 1070.
        stack.Padding = new UIPadding(10, 10, 30, 10);
        stack.Alignment = UIAnchor.Top;
        var a = UiKit.Box(panel, "a", 0, 0, 200, 100);
        var b = UiKit.Box(panel, "b", 0, 0, 400, 50);
        var c = UiKit.Box(panel, "c", 0, 0, 300, 80);
        host.Frame();

        a.GetWorldRect().ShouldBeNear(new Rect(300, 970, 200, 100));
        b.GetWorldRect().ShouldBeNear(new Rect(200, 900, 400, 50));
        c.GetWorldRect().ShouldBeNear(new Rect(250, 800, 300, 80));
        // Width is the widest child plus side padding, 400 + 20. Height is 100 + 50 + 80 plus two
        // gaps of 20, then 30 + 10 of padding.
        stack.GetContentSize().ShouldBe(new Vector2(420, 270 + 40));

        b.GameObject.SetActive(false);
        host.Frame();
        // The hidden child gives up its height and one gap: 970 - 20 - 80 = 870.
        c.GetWorldRect().ShouldBeNear(new Rect(250, 870, 300, 80));

        a.SizeDelta = new Vector2(200, 200); // a child growing pushes the rest down
        host.Frame();
        c.GetWorldRect().ShouldBeNear(new Rect(250, 770, 300, 80));

        // Stretching replaces only the width, with 600 - 20 = 580. Bottom alignment keeps the
        // top-down order, so the last child rests on the padding at 110 and the first sits above
        // it at 110 + 80 + 20 = 210.
        stack.StretchChildren = true;
        stack.Alignment = UIAnchor.Bottom;
        host.Frame();
        c.GetWorldRect().ShouldBeNear(new Rect(110, 110, 580, 80));
        a.GetWorldRect().ShouldBeNear(new Rect(110, 210, 580, 200));
    }

    [Fact]
    public void A_horizontal_stack_runs_left_to_right_and_follows_its_own_resize()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var bar = UiKit.Box(canvas, "stars", 0, 0, 500, 100);
        var stack = bar.AddComponent<StackLayout>();
        stack.Direction = StackDirection.Horizontal;
        stack.Spacing = 10;
        stack.Alignment = UIAnchor.Center;
        var stars = Children(bar, 3, 80, 80);
        host.Frame();
        // The row is 3 × 80 + 2 × 10 = 260 wide, so it starts at (500 - 260) / 2 = 120.
        stars[0].GetWorldRect().ShouldBeNear(new Rect(120, 10, 80, 80));
        stars[2].GetWorldRect().ShouldBeNear(new Rect(300, 10, 80, 80));

        bar.SizeDelta = new Vector2(1000, 100);
        host.Frame();
        // No child changed, only the bar's own width: (1000 - 260) / 2 = 370.
        stars[0].GetWorldRect().ShouldBeNear(new Rect(370, 10, 80, 80));
    }
}
