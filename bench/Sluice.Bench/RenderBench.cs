/*
 * Times how long a crowded 2D scene takes to draw, both as engine work alone and as full window
 * frames. Run first checks for a display, then calls Measure four times: each of the two scenes
 * with antialiasing on and off. Each Measure call creates its own runtime, camera and window, so
 * nothing carries over between cases. The scene builders take no arguments and create their
 * objects while that runtime is live, so they must run after it is constructed.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Raylib;

namespace Sluice.Bench;

/// <summary>
/// Frame time of the window with many world renderers, vsync off, under whatever display there is (a virtual
/// screen in CI): 2,000 mixed shapes (plain, gradient, outlined, polygons), and 2,000 small circles.
/// </summary>
public sealed class RenderBench : IBenchScene
{
    public string Name => "render";
    public string Description => "window frame time: 2,000 mixed shapes; 2,000 small circles (vsync off)";

    public void Run(BenchReport report, BenchOptions options)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# render: skipped, {reason}");
            return;
        }
        Measure(report, options, "2000 shapes", MixedShapes, antialias: true);
        Measure(report, options, "2000 small circles", SmallCircles, antialias: true);
        // the same without multisampling, to tell edge cost from the rest
        Measure(report, options, "2000 shapes no-msaa", MixedShapes, antialias: false);
        Measure(report, options, "2000 small circles no-msaa", SmallCircles, antialias: false);
    }

    private static void Measure(BenchReport report, BenchOptions options, string name, Action build, bool antialias)
    {
        using var runtime = new Runtime();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // Both builders scatter y from -8 to 8 and x from -4.5 to 4.5, so a change here or there
        // alters how much of the scene is in view.
        cam.OrthographicSize = 8;
        build();
        // Multisampling cannot affect a pass that sends nothing to the GPU, so this runs once per
        // scene.
        if (antialias)
        {
            // the engine's share alone: ordering the renderers and running their draw code, nothing sent to the GPU
            var drawer = new SceneDrawer();
            var registry = runtime.GetSystem<RenderRegistry>();
            report.Measure("render", $"{name} engine side only", warmup: 20, Math.Max(30, options.Frames),
                () => drawer.DrawCamera(registry, cam, NullDrawContext.Instance));
        }
        // Declared after the runtime, so it is disposed before the runtime it draws.
        using var window = new RaylibHost(runtime, new HostOptions { VSync = false, Antialias = antialias, FixedFrameSeconds = 1.0 / 60.0 });
        // At least 30 samples, even when options ask for fewer: Frames of 10 still gives 30.
        int samples = Math.Max(30, options.Frames);
        report.Measure("render", $"{name} ({window.RenderSize.Width}x{window.RenderSize.Height})", warmup: 20, samples, () => window.Step());
        Console.WriteLine($"# render: {name}: {window.Renderer.LastTriangleCount} triangles per frame");
    }

    private static void MixedShapes()
    {
        // The fixed seed gives the antialiased and plain runs the same layout. An extra NextDouble
        // call in the loop shifts every later value.
        var rng = new Random(11);
        var kinds = new[] { ShapeType.Rect, ShapeType.RoundedRect, ShapeType.Circle, ShapeType.Ellipse, ShapeType.Capsule, ShapeType.Polygon };
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Shape");
            go.Transform.LocalPosition = new Vector3(-4.5f + (float)rng.NextDouble() * 9f, -8f + (float)rng.NextDouble() * 16f, 0);
            go.Transform.LocalRotation = (float)rng.NextDouble() * 360f;
            var s = go.AddComponent<ShapeRenderer>();
            s.Shape = kinds[i % kinds.Length];
            s.Size = new Vector2(0.2f + (float)rng.NextDouble() * 0.6f, 0.2f + (float)rng.NextDouble() * 0.6f);
            s.Fill = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            // The fourth point, (0, 0), dips between the upper corners, making the polygon
            // concave.
            if (s.Shape == ShapeType.Polygon)
                s.Points.AddRange(new Vector2[] { new(-0.3f, -0.3f), new(0.3f, -0.3f), new(0.3f, 0.3f), new(0f, 0f), new(-0.3f, 0.3f) });
            // With six kinds in rotation, multiples of 3 land only on Rect and Ellipse, and
            // multiples of 4 only on Rect, Capsule and Circle; i = 12 is a Rect with both gradient
            // and outline.
            if (i % 3 == 0) { s.FillTop = Color.White; s.FillBottom = s.Fill; }
            if (i % 4 == 0) { s.Outline = Color.Black; s.OutlineWidth = 0.03f; }
        }
    }

    private static void SmallCircles()
    {
        var rng = new Random(12);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Drop");
            go.Transform.LocalPosition = new Vector3(-4.5f + (float)rng.NextDouble() * 9f, -8f + (float)rng.NextDouble() * 16f, 0);
            var s = go.AddComponent<ShapeRenderer>();
            s.Shape = ShapeType.Circle;
            s.Size = new Vector2(0.12f);
            s.Fill = new Color(0.2f, 0.5f, 0.9f, 0.9f);
        }
    }
}
