/*
 * Builds a level-select screen of two canvases once, then times four operations on that same tree:
 * drawing, picking, a whole frame and a relayout of the grid. Build creates the objects and hands
 * back what the measurements act on: the canvas registry, the grid and the timer image. The host
 * must exist before Build is called and outlive the measurements, as they all share it.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Bench;

/// <summary>
/// A level-select screen as the game builds it: a gradient background, a title, a grid of 40 level buttons
/// (rounded, shadowed, outlined, with a label and three stars each) and a HUD with a radial timer.
/// Measures drawing the canvases, pointer picking, a whole headless frame and a forced relayout.
/// Drawing, picking and frames should allocate nothing.
/// </summary>
public sealed class UiScreenBench : IBenchScene
{
    public string Name => "ui-screen";
    public string Description => "UI: draw, pick, frame and relayout of a 40-button level grid";

    public void Run(BenchReport report, BenchOptions options)
    {
        using var host = new HeadlessHost();
        var (registry, grid, timer) = Build();
        // Gives the new screen a few frames to settle, so that the first samples don't include its
        // initial layout.
        host.Frames(3);
        var context = NullDrawContext.Instance;
        int samples = options.Frames;

        report.Measure(Name, "draw", 30, samples, () =>
        {
            var canvases = registry.Canvases;
            // Indexing needs no enumerator, so the loop itself adds nothing to the allocation
            // figure.
            for (int i = 0; i < canvases.Count; i++) canvases[i].Draw(context);
        });

        var points = new Vector2[64];
        // The fixed seed repeats the same points on each run. Next excludes its upper bound, so x
        // is 0 to 1079 and y 0 to 1919.
        var rng = new Random(7);
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(rng.Next(0, 1080), rng.Next(0, 1920));
        report.Measure(Name, "pick x64", 30, samples, () =>
        {
            // One sample is 64 picks; divide the row by 64 for the cost of one.
            for (int i = 0; i < points.Length; i++) registry.PickTarget(points[i]);
        });

        report.Measure(Name, "frame", 30, samples, () =>
        {
            // Keeps only the fraction of the clock, so 12.75 seconds gives a fill of 0.75, and the
            // ring changes from frame to frame.
            timer.FillAmount = (float)(host.Clock.RealTime % 1.0);
            host.Frame();
        });

        // Nothing on the grid changes between samples, so the layout is called directly; only the
        // grid is laid out, not the whole canvas.
        report.Measure(Name, "relayout", 10, samples, () => grid.LayoutNow());
    }

    private static (CanvasRegistry, GridLayout, UIImage) Build()
    {
        var canvas = new GameObject("Levels").AddComponent<Canvas>();
        var bg = canvas.AddComponent<UIImage>();
        bg.Gradient = true;
        bg.GradientBottom = Color.Hex("#1B3A5C");
        bg.GradientTop = Color.Hex("#3F7CB8");

        var title = Child(canvas.Transform, "Title");
        title.AnchorTo(UIAnchor.Top, new Vector2(900, 160), new Vector2(0, -80));
        var titleText = title.AddComponent<UIText>();
        titleText.Text = "Choose a level";
        titleText.FontSize = 84;
        titleText.OutlineWidth = 4;
        titleText.AutoShrink = true;

        var gridRt = Child(canvas.Transform, "Grid");
        gridRt.Stretch(60, 200, 60, 300);
        var grid = gridRt.AddComponent<GridLayout>();
        // 40 cells in 5 columns make 8 rows; a row is 5 * 170 + 4 * 24 = 946 wide.
        grid.Columns = 5;
        grid.CellSize = new Vector2(170, 170);
        grid.Spacing = new Vector2(24, 40);
        grid.Alignment = UIAnchor.Top;

        for (int i = 0; i < 40; i++)
        {
            var cell = Child(gridRt.Transform, "Level" + (i + 1));
            var face = cell.AddComponent<UIImage>();
            face.Shape = UIShape.RoundedRect;
            face.CornerRadius = 28;
            face.Color = Color.Hex("#F6C343");
            face.Gradient = true;
            face.GradientBottom = new Color(0.8f, 0.8f, 0.8f);
            face.OutlineWidth = 5;
            face.OutlineColor = Color.Hex("#8A5A00");
            face.ShadowColor = new Color(0, 0, 0, 0.35f);
            // The last ten buttons are not interactable, so the screen holds both kinds.
            cell.AddComponent<UIButton>().Interactable = i < 30;

            var label = Child(cell.Transform, "Number");
            label.Fill(10);
            var text = label.AddComponent<UIText>();
            text.Text = (i + 1).ToString();
            text.FontSize = 64;
            text.ShadowColor = new Color(0, 0, 0, 0.4f);

            for (int s = 0; s < 3; s++)
            {
                var star = Child(cell.Transform, "Star" + s);
                // Offsets of -44, 0 and 44 centre the three stars; at 36 wide they leave gaps of
                // 8.
                star.AnchorTo(UIAnchor.Bottom, new Vector2(36, 36), new Vector2(-44 + 44 * s, 8));
                var img = star.AddComponent<UIImage>();
                img.Shape = UIShape.Circle;
                // i % 4 is the number of yellow stars, 0 to 3: the button with i = 6 gets two
                // yellow and one gray.
                img.Color = s < i % 4 ? Color.Yellow : Color.Gray;
                // Keeps the stars out of picking, so they don't take a point meant for their
                // button.
                img.RaycastTarget = false;
            }
        }

        var hud = new GameObject("Hud").AddComponent<Canvas>();
        hud.SortOrder = 10;
        var ring = Child(hud.Transform, "Timer");
        ring.AnchorTo(UIAnchor.TopRight, new Vector2(140, 140), new Vector2(-30, -30));
        var timer = ring.AddComponent<UIImage>();
        timer.Shape = UIShape.Circle;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.6f;

        // The registry comes from the canvas's own runtime, which is why Build needs no host
        // parameter.
        return (canvas.Runtime.GetSystem<CanvasRegistry>(), grid, timer);
    }

    /// <summary>
    /// Returns the RectTransform so that callers can place the child and add further components
    /// through it.
    /// </summary>
    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }
}
